using System.Collections;
using System.Numerics;

namespace Velorin.Platform.Engine;

/// <summary>
/// A part attached to a scene object. Callbacks run on the main thread:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// as it goes live or not, <see cref="OnStart"/> before its first frame, then every frame, physics step and late frame.
/// </summary>
public abstract class Component
{
    SceneObject? _sceneObject;
    bool _enabled = true;
    [NonCloned] internal ComponentState State = new();

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool IsDestroyed => State.Destroyed;

    /// <summary>A disabled component gets no frame callbacks; disabling calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || this is Transform) return;
            _enabled = value;
            GameEngine.Current.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => State.Live;

    internal void AttachTo(SceneObject obj) { _sceneObject = obj; }
    internal bool EnabledRaw { get => _enabled; set => _enabled = value; }
    internal SceneObject? SceneObjectOrNull => _sceneObject;

    // ---- callbacks ----
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A solid contact with another collider began.</summary>
    protected internal virtual void OnContactEnter(Physics.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    /// <summary>Called on the copy after instantiation finished remapping, before its <see cref="OnCreate"/>.</summary>
    protected internal virtual void OnCloned(Component source) { }

    // ---- look-ups ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component!);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- routines ----
    /// <summary>Starts a time-sliced routine owned by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameEngine.Current.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) GameEngine.Current.Routines.Stop(routine); }
    public void StopAllRoutines() => GameEngine.Current.Routines.StopAll(this);

    // ---- invocation ----
    /// <summary>Calls the named method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => GameEngine.Current.Invokes.Add(this, methodName, null, delay, -1f);
    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => GameEngine.Current.Invokes.Add(this, methodName, null, delay, MathF.Max(rate, 1e-4f));
    public void Invoke(Action action, float delay) => GameEngine.Current.Invokes.Add(this, null, action, delay, -1f);
    public void InvokeRepeating(Action action, float delay, float rate) => GameEngine.Current.Invokes.Add(this, null, action, delay, MathF.Max(rate, 1e-4f));
    public void CancelInvoke() => GameEngine.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => GameEngine.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => GameEngine.Current.Invokes.IsInvoking(this, methodName);

    public void SendMessage(string methodName, object? arg = null) => SceneObject.SendMessage(methodName, arg);

    // ---- object helpers ----
    public static SceneObject Instantiate(SceneObject template) => SceneObject.Instantiate(template);
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) => SceneObject.Instantiate(template, position, rotation);
    public static SceneObject Instantiate(SceneObject template, Transform? parent) => SceneObject.Instantiate(template, parent);
    public static void Destroy(SceneObject? obj, float delay = 0f) => SceneObject.Destroy(obj, delay);
    public static void Destroy(Component? component) => SceneObject.Destroy(component);

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c._sceneObject = null;
        c.State = new ComponentState();
        return c;
    }

    public override string ToString() => $"{_sceneObject?.Name ?? "?"} ({GetType().Name})";
}

/// <summary>Engine book-keeping of one component.</summary>
internal sealed class ComponentState
{
    public bool Created, Started, Live, Destroyed, DestroyQueued, StartQueued;
    public int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
}
