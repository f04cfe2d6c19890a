using Velorin.Game.Host;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests.Scenes;

/// <summary>A headless game: engine with every system, a fresh profile in a temp folder and the game's content.</summary>
public sealed class GameScope : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "velorin-game-" + Guid.NewGuid().ToString("N"));
    public readonly GameEngine Engine;
    public readonly PreferenceStore Store;

    public GameScope()
    {
        Directory.CreateDirectory(Dir);
        Log.WriteToStderr = false;
        Store = PreferenceStore.Open(Path.Combine(Dir, PreferenceStore.FileName));
        PreferenceStore.SetCurrent(Store);
        Engine = new GameEngine(new EngineOptions { Headless = true });
        Systems.InstallHeadless(Engine);
        // A host another test selected would put its placeholders over these screens.
        if (Velorin.Platform.Host.HostBridge.Current is Velorin.Platform.Host.SimulatedHost) Velorin.Platform.Host.HostBridge.Current = new Velorin.Platform.Host.NoneHost();
        GameContent.Register();
    }

    public void Dispose()
    {
        Engine.Dispose();
        PreferenceStore.SetCurrent(null);
        Store.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
