/*
 * Checks which mesh a renderer draws at a given distance, and how the cheap mesh is counted and
 * released as renderers copy, swap and drop it. The last renderer to let go of an uploaded mesh
 * puts it on the render world's release list.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.Tests.Engine;

namespace Velorin.Platform.Tests.Rendering;

public class LevelOfDetailTests : EngineTestBase
{
    static Mesh Box() => new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build();

    [Theory]
    [InlineData(0f, true, 500f, "full")]   // no distance set: always the full mesh
    [InlineData(40f, true, 39.9f, "full")]
    [InlineData(40f, true, 40f, "full")]
    [InlineData(40f, true, 40.1f, "lod")]
    [InlineData(40f, false, 40.1f, "none")] // no cheap mesh: small detail is skipped far away
    public void The_drawn_mesh_follows_the_distance(float lodDistance, bool hasLod, float distance, string expected)
    {
        // Two separate but identical boxes, since the assertion compares references, not shapes.
        var full = Box();
        var lod = Box();
        var r = new SceneObject("car").AddComponent<MeshRenderer>();
        r.Mesh = full;
        r.LodDistance = lodDistance;
        if (hasLod) r.LodMesh = lod;
        // MeshAt takes the squared distance: 40.1 gives 1608.01, past 40 squared (1600), while
        // exactly 40 still draws the full mesh.
        var drawn = r.MeshAt(distance * distance);
        Assert.Same(expected switch { "full" => full, "lod" => lod, _ => null }, drawn);
    }

    [Fact]
    public void Copies_share_the_cheap_mesh_and_release_it_with_the_last_renderer()
    {
        var lod = Box();
        var template = SceneObject.CreateTemplate("car");
        var tr = template.AddComponent<MeshRenderer>();
        tr.Mesh = Box();
        tr.LodMesh = lod;
        tr.LodDistance = 30f;
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        Assert.Same(lod, b.GetComponent<MeshRenderer>()!.LodMesh);
        Assert.Equal(30f, b.GetComponent<MeshRenderer>()!.LodDistance);
        // Two, not three: the template's own renderer does not count.
        Assert.Equal(2, lod.RendererCount);
        lod.GpuSlot = 0; // as if uploaded
        var other = Box();
        // Swapping the mesh moves the count at once, from 2 to 1, without a step.
        a.GetComponent<MeshRenderer>()!.LodMesh = other;
        Assert.Equal(1, lod.RendererCount);
        Assert.Equal(1, other.RendererCount);
        SceneObject.Destroy(b);
        Engine.Step();
        Assert.Equal(0, lod.RendererCount);
        Assert.Contains(lod, RenderWorld.Current.ReleasedMeshes);
    }
}
