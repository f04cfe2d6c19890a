#pragma warning disable RS0030 // the composition root opens, flushes and closes the profile store
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Prefs;

namespace Velorin.Game.App;

/// <summary>One running game: engine, store and (unless headless) the window.</summary>
public sealed class GameSession : IDisposable
{
    readonly VelorinGame _game;
    readonly IGameWindow? _window;

    public LaunchOptions Options { get; }
    public GameEngine Engine => _game.Engine;
    public PreferenceStore Store => _game.Store;
    /// <summary>The profile folder, its lock, log and store.</summary>
    public ProfileSession Profile => _game.Profile!;

    GameSession(LaunchOptions options, VelorinGame game)
    {
        Options = options; _game = game; _window = game.Window;
    }

    /// <summary>Assembles the game the command line asks for and loads the first scene.</summary>
    public static GameSession Start(LaunchOptions options)
    {
        // The player's settings: command-line window options win over the stored ones for this run.
        bool windowFromCommandLine = options.Fullscreen || options.WidthGiven || options.ScreenshotPath != null;
        var game = VelorinGame.Create(GameOptions.From(options) with
        {
            Configure = engine =>
            {
                GameSettings.ApplyAll(engine, window: !windowFromCommandLine);
                // A picture is a script: a window opened by another program must not pause it.
                if (options.ScreenshotPath != null) GameSettings.IgnoreFocusLoss = true;
                if (options.Quality is int quality && engine.GetSystem<Velorin.Platform.Rendering.RenderSystem>() is { } render) render.QualityLevel = quality;
                else if (options.ScreenshotPath == null) QualityProbe.InstallIfFirstLaunch(engine);
            },
        });
        try
        {
            var engine = game.Engine;
            var profile = game.Profile!;
            if (profile.InUse) Log.Warning($"The profile in '{profile.Where}' is in use by another running game; this one keeps nothing there.");
            ProfileNoticeOverlay.Install(profile);
            VL_CarCamera.StartView = options.Camera ?? 1;
            // On a profile another game holds, only the notice shows: nothing here may write to it.
            if (!profile.InUse)
            {
                // A driving scene chosen on the command line gets the run setup a mode button would store.
                if (options.Scene is int scene && scene != 0)
                    RunSetup.FromCommandLine(options.Mode, options.Car, options.Distance, options.TimeLimit).Store();
                engine.Scenes.LoadSceneNow(options.Scene ?? 0);
                if (options.SettingsGroup is int group) engine.AddSystem(new OpenSettingsAtStart(group));
                if (options.Nickname != null) NetMenuManager.NicknameOverride = options.Nickname;
                if (options.Online && (options.Scene ?? 0) == 0) NetMenuManager.OpenAtStart();
            }
            return new GameSession(options, game);
        }
        catch
        {
            // A start that fails releases the profile, so nothing stays locked or unsaved.
            game.Dispose();
            throw;
        }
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
                // F11 leaves either kind of full screen for the window, and takes the window to full screen.
                GameSettings.SetWindowMode(render.WindowMode != Velorin.Platform.Rendering.WindowMode.Windowed
                    ? Velorin.Platform.Rendering.WindowMode.Windowed : Velorin.Platform.Rendering.WindowMode.Fullscreen);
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

    public void Dispose() => _game.Dispose();
}
