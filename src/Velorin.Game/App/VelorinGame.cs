#pragma warning disable RS0030 // the composition root opens, flushes and closes the profile store
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.App;

/// <summary>How to assemble one game: where its profile lives, whether it has a window, which host and seed.</summary>
public sealed record GameOptions
{
    /// <summary>No window, no sound device, fixed frame time.</summary>
    public bool Headless { get; init; } = true;
    /// <summary>Window size and mode (ignored when headless).</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>A store to use as it is (the caller keeps owning it); wins over <see cref="ProfileDir"/>.</summary>
    public PreferenceStore? Store { get; init; }
    /// <summary>Profile folder; null with <see cref="InMemoryProfile"/> false: the default folder.</summary>
    public string? ProfileDir { get; init; }
    /// <summary>Keeps the profile in memory only (tests, benchmarks).</summary>
    public bool InMemoryProfile { get; init; }
    /// <summary>Writes the log to "velorin.log" in the profile folder.</summary>
    public bool LogToProfile { get; init; }
    /// <summary>Keeps a copy of the profile as it was at launch (the player's game and its headless runs).</summary>
    public bool BackUpProfile { get; init; }
    /// <summary>The room service to use (--server HOST:PORT) and its port; null: found on the local network or started here.</summary>
    public string? Server { get; init; }
    public int? Port { get; init; }
    /// <summary>The host bridge to select ("none", "simulated"); null leaves the quiet default host.</summary>
    public string? Host { get; init; }
    /// <summary>With no <see cref="Host"/> and no environment choice, pick none instead of simulated (screenshots).</summary>
    public bool QuietHost { get; init; }
    /// <summary>Seed of the run's random source; null leaves it unseeded.</summary>
    public int? Seed { get; init; }
    /// <summary>The autopilot drives the player car in driving scenes.</summary>
    public bool Autopilot { get; init; }
    /// <summary>A moment of the run to set up once it starts ("nearmiss", "crash"), for pictures of the feedback; null for none.</summary>
    public string? Stage { get; init; }
    /// <summary>Exceptions from callbacks are rethrown (tests).</summary>
    public bool RethrowExceptions { get; init; }
    /// <summary>Runs once the systems are in, before the content is registered (the player's stored settings).</summary>
    public Action<GameEngine>? Configure { get; init; }
    /// <summary>Tests of one piece may leave the platform systems or the game's content out.</summary>
    internal bool InstallSystems { get; init; } = true;
    internal bool RegisterContent { get; init; } = true;

    /// <summary>The game the command line asks for.</summary>
    public static GameOptions From(LaunchOptions o) => new()
    {
        Headless = o.Headless,
        Width = o.Width,
        Height = o.Height,
        Fullscreen = o.Fullscreen,
        ProfileDir = o.ProfileDir,
        LogToProfile = true,
        BackUpProfile = true,
        Server = o.Server,
        Port = o.Port,
        Host = o.Host ?? "",
        QuietHost = o.ScreenshotPath != null,
        Seed = o.Seed,
        Autopilot = o.Autopilot,
        Stage = o.Stage,
    };
}

/// <summary>
/// The composition root: one game assembled in one place — the profile store, the engine with every system, the
/// game's content, the host bridge and the run's random source. The window, headless runs, benchmarks and tests
/// all start here. Services reach game code through the engine (<see cref="PreferenceStore.Current"/>,
/// <see cref="Platform.Host.HostBridge.Current"/>, the singletons), resolved on the engine's thread.
/// </summary>
public sealed class VelorinGame : IDisposable
{
    bool _ownsStore;
    bool _disposed;
    ProfileSession? _profile;

    public GameOptions Options { get; }
    public GameEngine Engine { get; }
    public PreferenceStore Store { get; private set; }
    /// <summary>The window, or null when headless.</summary>
    public IGameWindow? Window { get; }
    /// <summary>The profile folder, its lock, log and store; null when the store was given or kept in memory.</summary>
    public ProfileSession? Profile => _profile;
    /// <summary>Another running game holds the profile: nothing may be written to it (no scene is loaded).</summary>
    public bool ProfileInUse => _profile?.InUse ?? false;

    VelorinGame(GameOptions options, GameEngine engine, PreferenceStore store, bool ownsStore, ProfileSession? profile, IGameWindow? window)
    {
        Options = options; Engine = engine; Store = store; _ownsStore = ownsStore; _profile = profile; Window = window;
    }

    /// <summary>Opens the store, makes the engine current on this thread, plugs in its systems and registers the content.</summary>
    public static VelorinGame Create(GameOptions? options = null)
    {
        options ??= new GameOptions();
        var (store, owns, profile) = OpenStore(options);
        GameEngine? engine = null;
        try
        {
            engine = new GameEngine(new EngineOptions { Headless = options.Headless, RethrowExceptions = options.RethrowExceptions });
            engine.Set(store);
            Shell.Lang.LoadFromProfile();
            IGameWindow? window = null;
            if (options.InstallSystems)
                window = options.Headless
                    ? Systems.InstallHeadless(engine)
                    : Systems.InstallWindow(engine, options);
            options.Configure?.Invoke(engine);
            if (options.Autopilot) engine.AddSystem(new AutopilotSystem());
            if (options.Stage != null) engine.AddSystem(new StageSystem(options.Stage));
            if (options.RegisterContent)
            {
                GameContent.Register();
                Garage.VL_PlayerCars.RequireUsableCar();
            }
            if (options.Host != null) Shell.HostSetup.Install(options.Host.Length == 0 ? null : options.Host, options.QuietHost);
            if (options.Seed is int seed) RunRandom.Seed(seed);
            return new VelorinGame(options, engine, store, owns, profile, window);
        }
        catch
        {
            engine?.Dispose();
            if (profile != null) profile.Dispose();
            else if (owns) store.Dispose();
            throw;
        }
    }

    // The one place the profile is opened: in its folder (see ProfileLocation), or given, or in memory.
    static (PreferenceStore Store, bool Owned, ProfileSession? Profile) OpenStore(GameOptions o)
    {
        if (o.Store != null) return (o.Store, false, null);
        if (o.InMemoryProfile) return (PreferenceStore.CreateInMemory(), true, null);
        var profile = ProfileSession.Open(o.ProfileDir, backUp: o.BackUpProfile, openLog: o.LogToProfile);
        return (profile.Store, false, profile);
    }

    /// <summary>Closes the profile and swaps in the one <paramref name="open"/> gives (which this game then owns): a test's "next session".</summary>
    internal void ReplaceStore(Func<PreferenceStore> open)
    {
        if (_ownsStore || _profile != null) Store.Dispose();
        var store = open();
        Store = store;
        _ownsStore = true;
        Engine.Set(store);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Dispose();
        if (_ownsStore)
        {
            Store.Flush();
            Store.Dispose();
        }
        else if (_profile != null) Store.Flush();
        _profile?.Dispose();
    }
}
