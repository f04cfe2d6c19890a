namespace Velorin.Platform.Rendering;

/// <summary>Counts of the last drawn frame.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int VisibleRenderers;
    public int CulledRenderers;
    public int Triangles;
    public int Particles;
    public int LightsUsed;
    public int GpuMeshes;

    internal void Reset() { DrawCalls = VisibleRenderers = CulledRenderers = Triangles = Particles = LightsUsed = 0; }
}
