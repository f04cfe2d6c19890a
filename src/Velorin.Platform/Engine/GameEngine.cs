namespace Velorin.Platform.Engine;

/// <summary>
/// The engine: scenes, objects, callbacks, time, the plugged systems and the services of one game. Several engines
/// may live in one process (parallel tests); the one a static facade (<see cref="Time"/>, singletons, the store)
/// resolves to is the engine current on the calling flow: the thread that made or last stepped it, and the tasks it starts.
/// </summary>
public sealed class GameEngine : IDisposable
{
    static readonly AsyncLocal<GameEngine?> s_current = new();

    /// <summary>The engine of the calling thread.</summary>
    public static GameEngine Current => s_current.Value ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static bool HasCurrent => s_current.Value != null;
    /// <summary>The engine of the calling thread, or null.</summary>
    public static GameEngine? CurrentOrNull => s_current.Value;

    public EngineOptions Options { get; }
    public EngineTime Time { get; } = new();
    public SceneRegistry Scenes { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    internal InvokeScheduler Invokes { get; }
    readonly List<IEngineSystem> _systems = new();
    public IReadOnlyList<IEngineSystem> Systems => _systems;
    public bool Headless => Options.Headless;
    public bool QuitRequested { get; private set; }
    /// <summary>Exceptions caught from callbacks since start.</summary>
    public int ExceptionCount { get; private set; }
    readonly Dictionary<Type, IEngineSystem> _byType = new();
    readonly Dictionary<string, object> _services = new();
    readonly Dictionary<Type, object> _locals = new();
    bool _disposed;

    /// <summary>Raised at the very end of each frame.</summary>
    public event Action? FrameEnded;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneRegistry(this);
        s_current.Value?.Dispose();
        s_current.Value = this;
    }

    /// <summary>Makes this engine the one the static facades of the calling thread resolve to.</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this;
    }

    /// <summary>This engine's one instance of <typeparamref name="T"/>, made on first use (per-engine state behind static facades).</summary>
    public T Local<T>() where T : class, new()
    {
        if (_locals.TryGetValue(typeof(T), out var o)) return (T)o;
        var v = new T();
        _locals[typeof(T)] = v;
        return v;
    }

    /// <summary>Puts a service in (the store, the host bridge, content): <see cref="Get{T}"/> hands it out.</summary>
    public void Set<T>(T value) where T : class => _locals[typeof(T)] = value;

    /// <summary>Takes the service of <typeparamref name="T"/> out again.</summary>
    public void Remove<T>() where T : class => _locals.Remove(typeof(T));

    /// <summary>The service set for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => _locals.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Plugs a system in; systems run in the order added.</summary>
    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        _systems.Add(system);
        _byType[typeof(T)] = system;
        _byType[system.GetType()] = system;
        return system;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        if (_byType.TryGetValue(typeof(T), out var s)) return (T)s;
        foreach (var sys in _systems) if (sys is T t) { _byType[typeof(T)] = sys; return t; }
        return null;
    }

    /// <summary>Process-wide objects of the platform by key (kept per engine).</summary>
    public T GetService<T>(string key, Func<T> create) where T : class
    {
        if (_services.TryGetValue(key, out var o)) return (T)o;
        var v = create();
        _services[key] = v;
        return v;
    }

    /// <summary>Runs one frame; headless engines use the fixed frame time when none is given.</summary>
    /// <summary>When set, each frame's phases are timed into it (benchmarks read it to say where a slow frame went).</summary>
    public FramePhases? Phases { get; set; }

    public void Step(float? realDelta = null)
    {
        float dt = realDelta ?? Options.FixedFrameTime;
        MakeCurrent();
        var phases = Phases;
        long mark = phases != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var t = Time;
        t.InFrame = true;
        t.Advance(dt);
        for (int i = 0; i < _systems.Count; i++) _systems[i].BeginFrame(); // a system may be added from a BeginFrame handler
        Lifecycle.RunStarts();

        phases?.Lap(ref phases.Begin, ref mark);
        // Fixed physics steps from scaled time.
        t.Accumulator += t.FrameDelta;
        int steps = 0;
        float fixedDt = t.FixedDeltaTime;
        while (t.Accumulator >= fixedDt - 1e-6f && steps < t.MaxPhysicsStepsPerFrame)
        {
            t.InPhysicsStep = true;
            Lifecycle.Fixed.Run(this);
            for (int i = 0; i < _systems.Count; i++) _systems[i].PhysicsStep(fixedDt);
            for (int i = 0; i < _systems.Count; i++) _systems[i].AfterPhysicsStep();
            Routines.Run(1);
            t.InPhysicsStep = false;
            t.Accumulator -= fixedDt;
            steps++;
            Lifecycle.RunStarts();
        }
        // A frame too long to catch up drops the rest: running it next frame would only fall further behind.
        if (steps == t.MaxPhysicsStepsPerFrame && t.Accumulator > fixedDt) t.Accumulator = 0f;
        if (t.Accumulator < 0f) t.Accumulator = 0f;
        phases?.Lap(ref phases.Physics, ref mark);

        Lifecycle.Updates.Run(this);
        Routines.Run(0);
        Invokes.Run();
        phases?.Lap(ref phases.Updates, ref mark);
        Lifecycle.Late.Run(this);
        for (int i = 0; i < _systems.Count; i++) _systems[i].LateFrame();
        phases?.Lap(ref phases.Late, ref mark);
        for (int i = 0; i < _systems.Count; i++) _systems[i].Render();
        phases?.Lap(ref phases.Render, ref mark);
        Routines.Run(2);
        Lifecycle.FlushDestroys();
        Scenes.ProcessPending();
        Lifecycle.FlushDestroys();
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndFrame();
        phases?.Lap(ref phases.End, ref mark);
        t.FrameCount++;
        t.InFrame = false;
        FrameEnded?.Invoke();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames, float? realDelta = null)
    {
        for (int i = 0; i < frames; i++) Step(realDelta);
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float? realDelta = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(realDelta);
        }
        return condition();
    }

    /// <summary>Asks the host loop to end after this frame.</summary>
    public void Quit() => QuitRequested = true;

    internal void ReportException(Component? c, Exception e)
    {
        ExceptionCount++;
        if (Options.RethrowExceptions) throw new CallbackException(c, e);
        Log.Error($"{(c == null ? "engine" : c.ToString())}: {e}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = s_current.Value;
        MakeCurrent();
        try { Scenes.ActiveScene.RootList.ToArray().ToList().ForEach(Lifecycle.DestroyNow); } catch (Exception e) { Log.Error("Shutdown: " + e.Message); }
        try { Scenes.KeptScene.RootList.ToArray().ToList().ForEach(Lifecycle.DestroyNow); } catch (Exception e) { Log.Error("Shutdown: " + e.Message); }
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            try { _systems[i].Shutdown(); } catch (Exception e) { Log.Error("Shutdown of " + _systems[i].GetType().Name + ": " + e.Message); }
        }
        _systems.Clear();
        Routines.Clear(); Invokes.Clear(); Lifecycle.Clear();
        _locals.Clear();
        s_current.Value = ReferenceEquals(previous, this) ? null : previous;
    }
}
