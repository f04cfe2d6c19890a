using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests.Scenes;

/// <summary>A headless game: engine with every system, a fresh profile in a temp folder and the game's content.</summary>
public sealed class GameScope : IDisposable
{
    readonly TestGame _game = new();

    public string Dir => _game.Folder;
    public GameEngine Engine => _game.Engine;
    public PreferenceStore Store => _game.Store;
    public LogCapture Log => _game.Log;

    public void Dispose() => _game.Dispose();
}
