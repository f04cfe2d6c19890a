/*
 * Checks particle emission, bursts and expiry, the sharing and release of meshes between copied
 * renderers, and a render system running without a window. Tests set up scene objects, advance the
 * engine by frames and read counts or shared render state afterwards. Destroyed objects are
 * checked only after a further engine step, which is when their meshes are expected to be
 * released.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.Tests.Engine;
using Velorin.Tests;

namespace Velorin.Platform.Tests.Rendering;

[Collection(QuietHeapCollection.Name)] // counts allocated bytes
public class ParticleAndLifetimeTests : EngineTestBase
{
    [Theory]
    [InlineData(2, 60)]
    [InlineData(0, 18)] // low quality emits 30 %
    public void Looping_system_emits_at_its_rate_scaled_by_quality(int quality, int expected)
    {
        RenderSettings.Current.QualityLevel = quality;
        var ps = new SceneObject("rain").AddComponent<ParticleSystem>();
        // The long lifetime and high cap keep deaths and the limit out of the count: 60 frames at
        // 60 per second give 60 particles, or 18 at 30 %.
        ps.EmissionRate = 60; ps.Lifetime = 10; ps.LifetimeVariance = 0; ps.MaxParticles = 1000;
        Engine.RunFrames(60);
        // One particle either way allows for rounding of the fractional emission carried between
        // frames.
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Burst_particles_fall_and_die_after_their_lifetime_without_allocating()
    {
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.ApplyPreset(ParticlePreset.Sparks);
        ps.Play();
        Assert.Equal(40, ps.ParticleCount);
        // Stepped directly, so that only the particle system's own allocations are measured, not
        // those of a whole engine frame.
        Allocations.None(() => { for (int i = 0; i < 10; i++) ps.Simulate(1f / 60f); }, "particle steps");
        Engine.RunFrames(60);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Copies_share_the_mesh_and_its_last_renderer_releases_it()
    {
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build();
        var template = SceneObject.CreateTemplate("car");
        template.AddComponent<MeshRenderer>().Mesh = mesh;
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        Assert.Same(mesh, b.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(2, mesh.RendererCount);
        // Marks the mesh as holding a GPU slot, so that there is something to release when the
        // last renderer goes.
        mesh.GpuSlot = 0; // as if uploaded
        SceneObject.Destroy(a);
        Engine.Step();
        Assert.Equal(1, mesh.RendererCount);
        // One renderer still uses the mesh, so releasing it here would pull it from under b.
        Assert.Empty(RenderWorld.Current.ReleasedMeshes);
        SceneObject.Destroy(b);
        Engine.Step();
        Assert.Equal(0, mesh.RendererCount);
        Assert.Contains(mesh, RenderWorld.Current.ReleasedMeshes);
    }

    [Fact]
    public void Headless_render_system_keeps_state_without_a_display()
    {
        var rs = Engine.AddSystem(RenderSystem.Create(Engine));
        Assert.False(rs.HasWindow);
        Assert.Equal((1280, 720), (rs.WindowWidth, rs.WindowHeight));
        rs.QualityLevel = 7;
        // An out-of-range level is clamped, 7 to 2, and reaches the shared settings.
        Assert.Equal(2, RenderSettings.Current.QualityLevel);
        rs.ToggleFullscreen();
        Assert.True(rs.IsFullscreen);
        // A camera and a mesh give the frames below something to process without a display.
        new SceneObject("cam").AddComponent<Camera>();
        new SceneObject("box").AddComponent<MeshRenderer>().Mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build();
        Engine.RunFrames(3);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
