using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests.Garage;

/// <summary>A headless engine, a fresh profile file in a temp folder made current, and a log capture.</summary>
public sealed class ProfileScope : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "velorin-game-" + Guid.NewGuid().ToString("N"));
    public readonly GameEngine Engine;
    public PreferenceStore Store { get; private set; }
    public readonly LogCapture Log;

    public ProfileScope()
    {
        Directory.CreateDirectory(Folder);
        Velorin.Platform.Engine.Log.WriteToStderr = false;
        Log = Velorin.Platform.Engine.Log.Capture();
        Engine = new GameEngine(new EngineOptions { Headless = true, RethrowExceptions = false });
        Store = PreferenceStore.Open(Path.Combine(Folder, PreferenceStore.FileName));
        PreferenceStore.SetCurrent(Store);
    }

    /// <summary>Closes the profile and opens the same file again, as a new session would.</summary>
    public void Reopen()
    {
        Store.Dispose();
        Store = PreferenceStore.Open(Path.Combine(Folder, PreferenceStore.FileName));
        PreferenceStore.SetCurrent(Store);
    }

    public void Dispose()
    {
        Engine.Dispose();
        PreferenceStore.SetCurrent(null);
        Store.Dispose();
        Log.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
