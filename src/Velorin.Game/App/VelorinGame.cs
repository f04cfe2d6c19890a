#pragma warning disable RS0030 // the composition root opens, flushes and closes the profile store
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.App;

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
