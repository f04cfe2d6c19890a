using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Host;

/// <summary>Starts the game: the engine with every system, the profile store and the first scene.</summary>
public static class GameHost
{
    /// <summary>Exit code when the authored content cannot run a game (no usable car).</summary>
    public const int ExitContentError = 5;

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
                // The log only: the run itself opens its profile through ProfileSession.
                if (options.ProfileDir != null && ProfileLocation.Resolve(options.ProfileDir, out _) is { } odir)
                    Log.OpenFile(Path.Combine(odir, ProfileLocation.LogFileName));
                stdout.WriteLine(OnlineHeadlessRun.RunHeadless(options));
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
        catch (Garage.ContentException e)
        {
            Log.Error("Velorin cannot start: " + e.Message);
            stderr.WriteLine("velorin: " + e.Message);
            return ExitContentError;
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
        GameEngine? engine = null;
        try
        {
            engine = new GameEngine(new EngineOptions { Headless = options.Headless });
            var window = Systems.Install(engine, options);
            // The player's settings: command-line window options win over the stored ones for this run.
            bool windowFromCommandLine = options.Fullscreen || options.WidthGiven || options.ScreenshotPath != null;
            Modes.GameSettings.ApplyAll(engine, window: !windowFromCommandLine);
            // The first-launch measurement writes the profile: not on one another game holds.
            if (options.ScreenshotPath == null && !profile.InUse) QualityProbe.InstallIfFirstLaunch(engine);
            if (options.Autopilot) engine.AddSystem(new AutopilotSystem());
            GameContent.Register();
            Garage.VL_PlayerCars.RequireUsableCar();
            Shell.HostSetup.Install(options.Host, quietByDefault: options.ScreenshotPath != null);
            Velorin.Game.Run.RunRandom.Seed(options.Seed);
            ProfileNoticeOverlay.Install(profile);
            Velorin.Game.Modes.VL_CarCamera.StartView = options.Camera ?? 1;
            // On a profile another game holds, only the notice shows: nothing here may write to it.
            if (!profile.InUse)
            {
                if (options.Scene is int scene && scene != 0) StoreRunSetup(options);
                engine.Scenes.LoadSceneNow(options.Scene ?? 0);
                if (options.SettingsGroup is int group) engine.AddSystem(new OpenSettingsAtStart(group));
            }
            return new GameSession(options, engine, profile, window);
        }
        catch
        {
            // A start that fails releases the profile, so nothing stays locked or unsaved.
            engine?.Dispose();
            PreferenceStore.SetCurrent(null);
            profile.Dispose();
            throw;
        }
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
            if (_window != null && Input.GetKeyDown(Key.F11) && Engine.GetSystem<Velorin.Platform.Rendering.RenderSystem>() is { } render)
                Modes.GameSettings.SetWindowMode(render.IsFullscreen ? Velorin.Platform.Rendering.WindowMode.Windowed : Velorin.Platform.Rendering.WindowMode.Fullscreen);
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

/// <summary>Opens the settings screen a few frames after start (the --settings option, for pictures and trying it out).</summary>
sealed class OpenSettingsAtStart(int group) : IEngineSystem
{
    int _frames;
    bool _done;

    public void EndFrame()
    {
        if (_done || ++_frames < 3) return;
        _done = true;
        if (Garage.VL_MainMenuHandler.Instance is { } showroom && showroom.optionsMenu != null)
        {
            showroom.EnableMenu(showroom.optionsMenu);
            showroom.optionsMenu.GetComponent<Modes.SettingsMenu>()?.ShowGroup(group);
            return;
        }
        var options = Velorin.Platform.Engine.SceneObject.FindAnyOfType<Modes.VL_OptionsHandler>();
        if (options == null) return;
        if (!options.IsPaused) options.ResumeGame();
        options.OptionsMenu(true);
        options.optionsMenu?.GetComponent<Modes.SettingsMenu>()?.ShowGroup(group);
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
