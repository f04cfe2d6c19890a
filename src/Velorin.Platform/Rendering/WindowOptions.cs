namespace Velorin.Platform.Rendering;

/// <summary>How the window is opened.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Velorin";
    public bool Resizable { get; init; } = true;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; }
    /// <summary>4× multisampling; costly on software GL.</summary>
    public bool Msaa { get; init; }
    /// <summary>Frame cap (0 = none).</summary>
    public int TargetFps { get; init; }
}
