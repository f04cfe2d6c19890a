using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Host;

/// <summary>Starts the game: the engine with every system, the profile store and the first scene.</summary>
public static class GameHost
{
    /// <summary>Entry point of the executable.</summary>
    public static int RunFromCommandLine(string[] args) => RunFromCommandLine(args, Console.Out, Console.Error);

    /// <summary>Runs the game for <paramref name="args"/>, writing results and messages to the given streams; returns the exit code.</summary>
    public static int RunFromCommandLine(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Help) { stdout.WriteLine(LaunchOptions.Usage); return 0; }
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) stderr.WriteLine("velorin: " + e);
            stderr.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        try
        {
            if (options.Serve)
            {
                return Velorin.Platform.Net.DedicatedService.Run(new Velorin.Platform.Net.RoomServiceOptions
                {
                    Port = options.Port ?? Velorin.Platform.Net.NetProtocol.DefaultPort,
                    NodeId = "serve-" + Environment.ProcessId,
                });
            }
            if (options.Headless && options.Online)
            {
                string? odir = options.ProfileDir;
                if (odir != null) { Directory.CreateDirectory(odir); Log.OpenFile(Path.Combine(odir, "velorin.log")); }
                Console.WriteLine(OnlineHeadlessRun.RunHeadless(options));
                return 0;
            }
            if (options.Headless && options.Scene != 0)
            {
                // A whole run with no window: one JSON line of results on stdout.
                options.Scene ??= LaunchOptions.SceneForSeed(options.Seed);
                return HeadlessRun.RunFromCommandLine(options, stdout, stderr);
            }
            using var session = GameSession.Start(options);
            return session.Run();
        }
        catch (Exception e)
        {
            Log.Error("Velorin stopped: " + e);
            return 1;
        }
    }
}

/// <summary>One running game: engine, store and (unless headless) the window.</summary>
public sealed class GameSession : IDisposable
{
    public LaunchOptions Options { get; }
    public GameEngine Engine { get; }
    public PreferenceStore Store => Profile.Store;
    /// <summary>The profile folder, its lock, log and store.</summary>
    public ProfileSession Profile { get; }
    readonly IGameWindow? _window;

    GameSession(LaunchOptions options, GameEngine engine, ProfileSession profile, IGameWindow? window)
    {
        Options = options; Engine = engine; Profile = profile; _window = window;
    }

    /// <summary>Opens the store, builds the engine and its systems and loads the first scene.</summary>
    public static GameSession Start(LaunchOptions options)
    {
        var profile = ProfileSession.Open(options.ProfileDir);
        if (profile.InUse) Log.Warning($"The profile in '{profile.Where}' is in use by another running game; this one keeps nothing there.");
        PreferenceStore.SetCurrent(profile.Store);
        Shell.Lang.LoadFromProfile();
        var engine = new GameEngine(new EngineOptions { Headless = options.Headless });
        var window = Systems.Install(engine, options);
        if (options.Autopilot) engine.AddSystem(new AutopilotSystem());
        GameContent.Register();
        Shell.HostSetup.Install(options.Host, quietByDefault: options.ScreenshotPath != null);
        Velorin.Game.Run.RunRandom.Seed(options.Seed);
        ProfileNoticeOverlay.Install(profile);
        // On a profile another game holds, only the notice shows: nothing here may write to it.
        if (!profile.InUse)
        {
            if (options.Scene is int scene && scene != 0) StoreRunSetup(options);
            engine.Scenes.LoadSceneNow(options.Scene ?? 0);
        }
        return new GameSession(options, engine, profile, window);
    }

    /// <summary>A driving scene chosen on the command line gets the run setup a mode button would store.</summary>
    static void StoreRunSetup(LaunchOptions o)
    {
        var mode = (Velorin.Game.Run.Mode)(o.Mode ?? 0);
        int car = o.Car ?? Garage.ProfileStore.GetInt(Garage.ProfileKeys.SelectedPlayerCarIndex);
        int distance = o.Distance ?? (mode == Velorin.Game.Run.Mode.TimeAttack ? 2000 : 0);
        Garage.RunSetup.StoreModeChoice(mode, car, distance, o.TimeLimit);
        if (o.Mode == (int)Velorin.Game.Run.Mode.Bomb && o.Distance.HasValue)
            Garage.ProfileStore.SetInt(Garage.ProfileKeys.TimeAttackDistance, o.Distance.Value);
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame budget is spent.</summary>
    public int Run()
    {
        int frame = 0;
        // A screenshot run steps a fixed time per frame, so the same command draws the same picture.
        bool fixedStep = Options.ScreenshotPath != null;
        float? StepTime() => fixedStep ? Engine.Options.FixedFrameTime : _window?.FrameTime;
        while (!Engine.QuitRequested)
        {
            if (_window != null && _window.ShouldClose) break;
            if (_window != null && Input.GetKeyDown(Key.F11)) _window.ToggleFullscreen();
            Engine.Step(StepTime());
            frame++;
            if (Options.Frames > 0 && frame >= Options.Frames)
            {
                if (Options.ScreenshotPath != null)
                {
                    if (_window == null) { Log.Error("A screenshot needs a window; run without --headless."); return 1; }
                    var path = Path.GetFullPath(Options.ScreenshotPath);
                    _window.RequestScreenshot(path);
                    Engine.Step(StepTime());
                    if (!File.Exists(path)) { Log.Error("The screenshot could not be saved to " + path); return 1; }
                    Log.Info("Screenshot saved to " + path);
                }
                break;
            }
        }
        return 0;
    }

    public void Dispose()
    {
        Engine.Dispose();
        PreferenceStore.SetCurrent(null);
        Profile.Dispose();
    }
}

/// <summary>What the host loop needs of the window.</summary>
public interface IGameWindow
{
    bool ShouldClose { get; }
    /// <summary>Real seconds since the last frame.</summary>
    float FrameTime { get; }
    /// <summary>Saves the next drawn frame as a PNG.</summary>
    void RequestScreenshot(string path);
    void ToggleFullscreen();
}
