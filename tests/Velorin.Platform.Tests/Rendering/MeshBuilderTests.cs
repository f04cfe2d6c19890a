/*
 * Checks the geometry that the mesh builder produces: counts, bounds, winding, normals, transforms
 * and sub-meshes. Primitives are made by name through one factory, so the count table and the
 * winding test look at the same shapes. Front faces are clockwise, and the cross product of a
 * triangle's first two edges, taken in index order, must point out of the solid.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Counts follow from the arguments in Make. The 8 by 8 sphere has 9 × 9 = 81 vertices and 384
    /// − 48 = 336 indices, one triangle fewer per segment at each pole. The 2 by 3 plane has 3 × 4
    /// = 12 vertices and 6 cells of 6 indices.
    /// </summary>
    public static TheoryData<string, int, int, Vector3, Vector3> Primitives => new()
    {
        // name, vertices, indices, bounds min, bounds max
        { "box", 24, 36, new(-1, -0.5f, -2), new(1, 0.5f, 2) },
        { "cylinder", 36, 96, new(-0.15f, -0.4f, -0.4f), new(0.15f, 0.4f, 0.4f) },
        { "plane", 12, 36, new(-2, 0, -3), new(2, 0, 3) },
        { "sphere", 9 * 9, 6 * 8 * 8 - 3 * 8 * 2, new(-1, -1, -1), new(1, 1, 1) },
        { "prism", 24, 36, new(-1, 0, -2), new(1, 1, 2) },
        { "wedge", 18, 24, new(-1, -1, -1), new(1, 1, 1) },
    };

    /// <summary>
    /// Sizes here are tied to the bounds in Primitives: a box of (2, 1, 4) around zero must span −1
    /// to 1, −0.5 to 0.5 and −2 to 2. Change both together.
    /// </summary>
    static MeshBuilder Make(string name) => name switch
    {
        "box" => new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2, 1, 4)),
        "cylinder" => new MeshBuilder().AddCylinder(Vector3.Zero, Vector3.UnitX, 0.4f, 0.3f, 8),
        "plane" => new MeshBuilder().AddPlane(Vector3.Zero, 4, 6, 2, 3),
        "sphere" => new MeshBuilder().AddSphere(Vector3.Zero, 1f, 8, 8),
        "prism" => new MeshBuilder().AddPrism(new Vector3(0, 0.5f, 0), new Vector2(2, 4), new Vector2(1.4f, 2f), 1f, new Vector2(0, -0.5f)),
        "wedge" => new MeshBuilder().AddWedge(Vector3.Zero, new Vector3(2, 2, 2)),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Primitives))]
    public void Primitive_has_expected_counts_and_bounds(string name, int vertices, int indices, Vector3 min, Vector3 max)
    {
        var mesh = Make(name).Build();
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Indices.Length);
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.UVs.Length);
        AssertNear(min, mesh.Bounds.Min);
        AssertNear(max, mesh.Bounds.Max);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, vertices - 1));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("prism")]
    [InlineData("wedge")]
    public void Closed_primitive_faces_are_clockwise_from_outside_and_normals_agree(string name)
    {
        // The plane is left out of this test because it encloses no volume, and has its own check
        // below.
        var mesh = Make(name).Build();
        var v = mesh.Vertices; var n = mesh.Normals; var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            // Left unnormalised so that its length, twice the triangle's area, can reveal
            // degenerate triangles before the division in Normalize.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // sphere pole slivers
            // Convex solids: every vertex lies behind the front of each face.
            var unit = Vector3.Normalize(face);
            Assert.True(v.All(p => Vector3.Dot(unit, p - a) < 1e-3f), $"{name} triangle {i / 3} faces inward");
            // Only the first corner's normal is compared, and only its side, so smooth normals
            // that lean away from the face still pass.
            Assert.True(Vector3.Dot(face, n[idx[i]]) > 0f, $"{name} triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Plane_faces_up()
    {
        var mesh = Make("plane").Build();
        var v = mesh.Vertices; var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
            Assert.True(Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]).Y > 0f);
    }

    [Fact]
    public void AddTransformed_moves_vertices_turns_normals_and_keeps_winding_under_mirroring()
    {
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build();
        var moved = new MeshBuilder()
            .AddTransformed(box, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0), Color.Red)
            .Build();
        // A quarter turn maps the centred unit box onto itself, so only the move shows: −0.5 + 10
        // = 9.5 in x. It also proves the order, as moving first would swing the box round the
        // origin.
        AssertNear(new Vector3(9.5f, -0.5f, -0.5f), moved.Bounds.Min);
        Assert.NotNull(moved.Colors);
        Assert.All(moved.Colors!, c => Assert.Equal(Color.Red, c));

        // A negative scale on one axis reverses winding, so the builder must swap the index order
        // to keep faces outward.
        var mirrored = new MeshBuilder().AddTransformed(box, Matrix4x4.CreateScale(-1, 1, 1)).Build();
        var v = mirrored.Vertices; var idx = mirrored.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            // The box is centred on the origin, so a triangle's centroid is itself an outward
            // direction to test against.
            Assert.True(Vector3.Dot(face, (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f) > 0f);
            Assert.True(Vector3.Dot(face, mirrored.Normals[idx[i]]) > 0f);
        }
    }

    [Fact]
    public void Sub_meshes_split_the_index_list_and_uncoloured_meshes_have_no_colours()
    {
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).NextSubMesh().AddQuad(
            new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)).Build();
        Assert.Null(mesh.Colors);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new SubMesh(0, 36), mesh.GetSubMesh(0));
        // The second range starts where the box's 36 indices end and holds the quad's two
        // triangles.
        Assert.Equal(new SubMesh(36, 6), mesh.GetSubMesh(1));
    }

    [Fact]
    public void RecalculateNormals_points_away_from_clockwise_faces()
    {
        var mesh = new MeshBuilder().AddQuad(new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)).Build();
        // Clears the builder's normals so that the assertion can only see recalculated ones.
        mesh.Normals = [];
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => AssertNear(-Vector3.UnitZ, n)); // facing a camera that looks along +z
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
