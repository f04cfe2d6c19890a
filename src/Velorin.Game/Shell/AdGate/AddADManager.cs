using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// Puts the gate in a scene and asks it for the start-up advertisement: on the first click or touch at least 1.5 s
/// after it made the gate, and again each time a scene holding one starts after that.
/// </summary>
public sealed class AddADManager : Behaviour
{
    sealed class FirstTime;
    sealed class Awaited;

    /// <summary>True once the first-touch start-up request was made in this run (of the current engine).</summary>
    public static bool theFirstTime { get => EngineValue<FirstTime, bool>.Value; set => EngineValue<FirstTime, bool>.Value = value; }
    /// <summary>True 1.5 s after an <see cref="AddADManager"/> made the gate.</summary>
    public static bool Await { get => EngineValue<Awaited, bool>.Value; set => EngineValue<Awaited, bool>.Value = value; }

    public SceneObject? aDManager;
    [NonCloned] ADManager? _gate;

    ADManager? Gate => _gate != null && !_gate.IsDestroyed ? _gate : _gate = aDManager?.GetComponent<ADManager>();

    protected override void OnCreate()
    {
        var found = SceneObject.Find(ADManager.ResourcePath);
        if (found != null) { aDManager = found; return; }
        var template = Resources.Template(ADManager.ResourcePath);
        if (template == null) { Log.Error("The ad gate template ADManager is missing; no start-up advertisement."); return; }
        var copy = Instantiate(template);
        copy.Name = template.Name;
        SceneObject.KeepAcrossLoads(copy);
        aDManager = copy;
        Invoke(NoAwait, 1.5f);
    }

    protected override void OnStart()
    {
        var gate = Gate;
        if (theFirstTime && gate != null && gate.TimeShowAD) gate.OpenScreenVido();
    }

    protected override void OnUpdate()
    {
        var gate = Gate;
        if (gate == null || !gate.TimeShowAD || !Await || theFirstTime || !PointerWentDown()) return;
        gate.OpenScreenVido();
        theFirstTime = true;
    }

    static bool PointerWentDown()
    {
        if (Velorin.Platform.Input.Input.GetMouseButtonDown(Velorin.Platform.Input.MouseButton.Left)) return true;
        foreach (var t in Velorin.Platform.Input.Input.Touches)
            if (t.Phase == Velorin.Platform.Input.TouchPhase.Began && !t.FromMouse) return true;
        return false;
    }

    public void NoAwait() => Await = true;
}
