using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests;

/// <summary>A bare headless game (no systems, no content): a fresh profile file in a temp folder and a log capture.</summary>
public sealed class ProfileScope : IDisposable
{
    readonly TestGame _game = new(systems: false, content: false);

    public string Folder => _game.Folder;
    public GameEngine Engine => _game.Engine;
    public PreferenceStore Store => _game.Store;
    public LogCapture Log => _game.Log;

    /// <summary>Closes the profile and opens the same file again, as a new session would.</summary>
    public void Reopen() => _game.Reopen();

    public void Dispose() => _game.Dispose();
}
