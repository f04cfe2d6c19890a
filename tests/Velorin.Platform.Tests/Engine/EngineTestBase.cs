using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Tests.Engine;

/// <summary>
/// The one test base of the platform tests: a headless engine per test, current on the test's thread, with an
/// in-memory profile store it hands out; disposed afterwards. Subclasses plug in the systems they test.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly GameEngine Engine = new(new EngineOptions { Headless = true, RethrowExceptions = true });
    protected readonly PreferenceStore Store = PreferenceStore.CreateInMemory();

    protected EngineTestBase() => Engine.Set(Store);

    public virtual void Dispose()
    {
        Engine.Dispose();
        Store.Dispose();
    }
}

/// <summary>Records every callback into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>Journal given to recorders made from now on.</summary>
    public static List<string>? Ambient { get => s_ambient.Value; set => s_ambient.Value = value; }
    static readonly AsyncLocal<List<string>?> s_ambient = new();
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
