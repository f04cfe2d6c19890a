using Velorin.Platform.Engine;

namespace Velorin.Platform.Tests.Engine;

/// <summary>A headless engine per test, disposed afterwards.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly GameEngine Engine = new(new EngineOptions { Headless = true, RethrowExceptions = true });
    public virtual void Dispose() => Engine.Dispose();
}

/// <summary>Records every callback into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>Journal given to recorders made from now on.</summary>
    public static List<string>? Ambient;
    public List<string> Journal = Ambient ?? new();
    public string Label = "r";
    void Add(string what) => Journal.Add(Label + "." + what);
    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnUpdate() => Add("update");
    protected internal override void OnFixedUpdate() => Add("fixed");
    protected internal override void OnLateUpdate() => Add("late");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
}
