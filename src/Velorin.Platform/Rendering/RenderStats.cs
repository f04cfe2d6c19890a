namespace Velorin.Platform.Rendering;

/// <summary>Counts and times of the last drawn frame, and running totals of what was uploaded.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int VisibleRenderers;
    public int CulledRenderers;
    public int Triangles;
    public int Particles;
    public int LightsUsed;
    public int GpuMeshes;

    // Where the last frame's drawing went, in milliseconds of the main thread. The software rasteriser works behind
    // the calls, so most of its time shows where the frame is handed over (swap), unless FinishEachPhase is set.
    public double ShadowMs, SceneMs, PostMs, UiMs, SwapMs;
    /// <summary>Time the frame cap waited after the frame was shown.</summary>
    public double WaitMs;

    /// <summary>Meshes and textures sent to the GPU since the window opened.</summary>
    public int MeshUploads, TextureUploads;
    /// <summary>Combinations of shader, blending and vertex layout first drawn since the window opened (each may cost a shader build in the driver).</summary>
    public int NewDrawStates;

    /// <summary>When set, each upload and new draw state is named here (benchmarks, to say what a slow frame did).</summary>
    public List<string>? Firsts;

    /// <summary>Waits for the GPU after each phase, so the times above are each phase's own (benchmarks only: it costs overlap).</summary>
    public bool FinishEachPhase;

    internal void Reset()
    {
        DrawCalls = VisibleRenderers = CulledRenderers = Triangles = Particles = LightsUsed = 0;
        ShadowMs = SceneMs = PostMs = UiMs = SwapMs = WaitMs = 0;
    }
}
