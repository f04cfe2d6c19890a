namespace Velorin.Platform.Rendering;

/// <summary>Something drawn in screen space after the 3D scene, inside the frame's drawing (canvases, notices).</summary>
public interface IRenderOverlay
{
    /// <summary>Draws with raylib 2D calls; the size is the window's in pixels. Main thread.</summary>
    void DrawOverlay(int screenWidth, int screenHeight);
}
