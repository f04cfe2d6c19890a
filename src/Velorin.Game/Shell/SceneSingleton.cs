using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// One-instance base for scene components: the first one created registers itself; a later one destroys its
/// own scene object when it is created (and stays disabled until then). Destroying the registered one clears it.
/// Subclasses that override <see cref="OnCreate"/> call the base first and stop when <see cref="IsRegistered"/> is false.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    // One per engine.
    static T? instance { get => EngineSlot<T>.Value; set => EngineSlot<T>.Value = value; }

    /// <summary>The registered component, or null.</summary>
    public static T? Instance => instance;

    /// <summary>This component is the registered one.</summary>
    public bool IsRegistered => ReferenceEquals(instance, this);

    protected override void OnCreate()
    {
        if (instance != null && !ReferenceEquals(instance, this) && !instance.IsDestroyed)
        {
            Log.Info($"{GetType().Name} is already in the scene; removing the duplicate on {Name}.");
            Enabled = false;
            Destroy(SceneObject);
            return;
        }
        instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
