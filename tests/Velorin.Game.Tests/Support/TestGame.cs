using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests;

/// <summary>
/// One headless game for one test, built by the game's own composition root: a fresh profile file in a temp folder,
/// the engine current on the test's thread, the platform systems and the game's content (each may be left out), and
/// a capture of the lines this test logs. Tests run side by side, each in its own game.
/// </summary>
public sealed class TestGame : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "velorin-test-" + Guid.NewGuid().ToString("N"));
    public readonly VelorinGame Game;
    public readonly LogCapture Log;

    public GameEngine Engine => Game.Engine;
    public PreferenceStore Store => Game.Store;
    public string ProfilePath => Path.Combine(Folder, PreferenceStore.FileName);
    public SimulatedInput Keys => Engine.GetSystem<InputSystem>()!.Simulated;
    /// <summary>The window of a window test.</summary>
    public IGameWindow Window => Game.Window ?? throw new InvalidOperationException("No window could be opened.");

    /// <param name="systems">Plug in input, physics, UI, audio, drawing and the store flush.</param>
    /// <param name="content">Register the game's scenes, templates and layers.</param>
    /// <param name="rethrow">Callback exceptions fail the test instead of being logged.</param>
    /// <param name="window">Open a real window (window tests only).</param>
    /// <param name="width">Width of the window.</param>
    /// <param name="height">Height of the window.</param>
    public TestGame(bool systems = true, bool content = true, bool rethrow = false, bool window = false, int width = 1280, int height = 720)
    {
        Directory.CreateDirectory(Folder);
        Velorin.Platform.Engine.Log.WriteToStderr = false;
        Log = Velorin.Platform.Engine.Log.Capture();
        Game = VelorinGame.Create(new GameOptions
        {
            Headless = !window,
            Width = width,
            Height = height,
            ProfileDir = Folder,
            RethrowExceptions = rethrow,
            InstallSystems = systems,
            RegisterContent = content,
        });
    }

    /// <summary>Closes the profile and opens the same file again, as a new session would.</summary>
    public void Reopen()
    {
        Game.ReplaceStore(() => PreferenceStore.Open(ProfilePath));
    }

    /// <summary>
    /// Forgets what the current game has loaded of <typeparamref name="T"/> (a catalogue, a settings asset, a
    /// one-per-game object), so its next use reads the content again.
    /// </summary>
    public static void Forget<T>() where T : class => EngineSlot<T>.Value = null;

    /// <summary>Gives the current game <paramref name="value"/> as its <typeparamref name="T"/> instead of what the content holds.</summary>
    public static void Provide<T>(T value) where T : class => EngineSlot<T>.Value = value;

    public void Frames(int n) => Engine.RunFrames(n);

    public bool Until(Func<bool> condition, int maxFrames = 2000) => Engine.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Game.Dispose();
        Log.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
