using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>The live cameras, renderers, lights and particle systems of one engine, with its render settings.</summary>
internal sealed class RenderWorld
{
    // Room for a full driving scene (road pool, scenery, some 45 cars of six to eight parts), so the list never grows mid-run.
    public readonly SlotList<MeshRenderer> Renderers = SlotList.Of<MeshRenderer>(1024);
    public readonly SlotList<Camera> Cameras = SlotList.Of<Camera>();
    public readonly SlotList<Light> Lights = SlotList.Of<Light>();
    public readonly SlotList<ParticleSystem> Particles = SlotList.Of<ParticleSystem>();
    public readonly SlotList<PlanarMirror> Mirrors = SlotList.Of<PlanarMirror>(4);
    public readonly RenderSettings Settings = new();
    /// <summary>Meshes whose last renderer went away; the render system frees their GPU copy.</summary>
    public readonly List<Mesh> ReleasedMeshes = new(64);
    /// <summary>Meshes that got their first renderer and are not on the GPU yet (kept only when a window draws).</summary>
    public readonly List<Mesh> PendingUploads = new(64);
    /// <summary>Set by a render system that uploads meshes ahead of their first draw.</summary>
    public bool UploadsAhead;
    public int ScreenWidth = 1280, ScreenHeight = 720;
    int _cameraSequence;

    public static RenderWorld Of(GameEngine engine) => engine.GetService("Velorin.Rendering.World", static () => new RenderWorld());
    public static RenderWorld Current => Of(GameEngine.Current);

    public int NextCameraSequence() => ++_cameraSequence;

    public void MeshUsed(Mesh? m)
    {
        if (m == null) return;
        if (m.RendererCount++ == 0 && UploadsAhead && m.GpuSlot < 0) PendingUploads.Add(m);
    }

    public void MeshReleased(Mesh? m)
    {
        if (m == null) return;
        if (--m.RendererCount <= 0)
        {
            m.RendererCount = 0;
            if (m.GpuSlot >= 0) ReleasedMeshes.Add(m);
        }
    }
}
