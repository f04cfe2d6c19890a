namespace Velorin.Game.App;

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
