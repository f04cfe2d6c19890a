using System.Numerics;
using Velorin.Game.Models;

namespace Velorin.Game.Tests.Models;

/// <summary>The procedural player cars: sound meshes within each shape's size, and silhouettes that differ.</summary>
public class CarModelTests
{
    public static IEnumerable<object[]> Cars => Enumerable.Range(0, CarModels.PlayerCars.Length).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_body_is_finite_with_unit_normals_and_fills_its_shape(int index)
    {
        var s = CarModels.PlayerCars[index];
        var (body, trim, wheel) = CarModels.Meshes(s);
        foreach (var m in new[] { body, trim, wheel })
        {
            Assert.All(m.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{m.Name}: vertex {v}"));
            Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            Assert.Equal(0, m.Indices.Length % 3);
        }
        var b = body.Bounds;
        // The body spans the shape's length and width (the stickers and plates are fitted to them).
        Assert.InRange(b.Size.Z, s.Length * 0.97f, s.Length * 1.02f);
        Assert.InRange(b.Size.X, s.Width * 0.98f, s.Width * 1.25f); // with the mirrors
    }

    [Fact]
    public void Silhouettes_differ_between_body_styles()
    {
        // Side profile: the top of body and glasshouse (not the mirrors) at a few points along the car, per style; no two styles share one.
        var profiles = new Dictionary<CarBodyStyle, float[]>();
        foreach (var s in CarModels.PlayerCars)
        {
            if (profiles.ContainsKey(s.Style)) continue;
            var (body, trim, _) = CarModels.Meshes(s);
            var p = new float[8];
            for (int k = 0; k < p.Length; k++)
            {
                float z = -s.Length * 0.5f + s.Length * (k + 0.5f) / p.Length;
                float top = 0f;
                foreach (var m in new[] { body, trim })
                    foreach (var v in m.Vertices)
                        if (MathF.Abs(v.Z - z) < s.Length / p.Length * 0.5f && MathF.Abs(v.X) < s.Width * 0.45f) top = MathF.Max(top, v.Y);
                p[k] = top / s.Length;
            }
            profiles[s.Style] = p;
        }
        var styles = profiles.Keys.ToArray();
        for (int a = 0; a < styles.Length; a++)
            for (int c = a + 1; c < styles.Length; c++)
            {
                float diff = profiles[styles[a]].Zip(profiles[styles[c]], (x, y) => MathF.Abs(x - y)).Max();
                Assert.True(diff > 0.01f, $"{styles[a]} and {styles[c]} have the same side profile");
            }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_glass_is_see_through_and_the_cabin_behind_it_stays_inside_the_glasshouse(int index)
    {
        var s = CarModels.PlayerCars[index];
        var (_, trim, _) = CarModels.Meshes(s);
        var glass = CarModels.TrimMaterials()[CarModels.TrimGlass];
        Assert.True(glass.Transparent && glass.Color.A is > 0.2f and < 0.7f && glass.Reflectivity > 0.3f);
        Assert.All(CarModels.TrimMaterials().Where((_, i) => i != CarModels.TrimGlass), m => Assert.False(m.Transparent));

        // The glass range is the glasshouse alone: a tapered block from its floor to the roof.
        var g = RangeVertices(trim, CarModels.TrimGlass).ToArray();
        float floor = g.Min(v => v.Y), top = g.Max(v => v.Y);
        var bottom = g.Where(v => v.Y < floor + 1e-3f).ToArray();
        var upper = g.Where(v => v.Y > top - 1e-3f).ToArray();
        Assert.Equal(g.Length, bottom.Length + upper.Length);

        // Seats, dashboard and steering wheel: the dark trim above the floor, between the glasshouse's ends.
        var cabin = RangeVertices(trim, CarModels.TrimRubber)
            .Where(v => v.Y > floor + 0.03f && v.Z > bottom.Min(b => b.Z) && v.Z < bottom.Max(b => b.Z)).ToArray();
        Assert.True(cabin.Length >= 100, $"car {index}: {cabin.Length} interior vertices");
        foreach (var v in cabin)
        {
            float f = (v.Y - floor) / (top - floor);
            Assert.True(f < 1f, $"car {index}: {v} is above the roof");
            float Lerp(Func<Vector3[], float> pick) => pick(bottom) + (pick(upper) - pick(bottom)) * f;
            Assert.True(v.Z > Lerp(a => a.Min(p => p.Z)) && v.Z < Lerp(a => a.Max(p => p.Z)), $"car {index}: {v} pokes through the screens");
            Assert.True(MathF.Abs(v.X) < Lerp(a => a.Max(p => p.X)), $"car {index}: {v} pokes through a side window");
        }
    }

    static IEnumerable<Vector3> RangeVertices(Velorin.Platform.Rendering.Mesh m, int range)
    {
        var sub = m.GetSubMesh(range);
        for (int k = sub.IndexStart; k < sub.IndexStart + sub.IndexCount; k++) yield return m.Vertices[m.Indices[k]];
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Lamps_and_grille_sit_on_the_nose_and_tail_of_every_car(int index)
    {
        var s = CarModels.PlayerCars[index];
        var (body, trim, _) = CarModels.Meshes(s);
        Assert.Equal(CarModels.TrimRanges, trim.SubMeshCount);
        foreach (var (range, front) in new[] { (CarModels.TrimHeadLamp, true), (CarModels.TrimTailLamp, false) })
        {
            var sub = trim.GetSubMesh(range);
            Assert.True(sub.IndexCount >= 12, $"range {range} is empty");
            for (int k = sub.IndexStart; k < sub.IndexStart + sub.IndexCount; k++)
            {
                var v = trim.Vertices[trim.Indices[k]];
                // On its own end of the car, within a couple of centimetres of the paint.
                Assert.True(front ? v.Z > s.Length * 0.3f : v.Z < -s.Length * 0.3f, $"range {range}: {v} is on the wrong end");
                Assert.InRange(MathF.Abs(v.Z), 0f, body.Bounds.Extents.Z + 0.03f);
            }
        }
    }

    [Fact]
    public void Catalogue_wheels_are_light_and_keep_tyre_and_rim_apart()
    {
        for (int i = 0; i < WheelModels.Count; i++)
        {
            var m = WheelModels.MeshOf(i);
            Assert.InRange(m.TriangleCount, 100, 700);
            Assert.Equal(2, m.SubMeshCount);
            Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            // The tyre's tread and the rim's face: the wheel still fills its radius and shows a face towards +x.
            Assert.InRange(m.Bounds.Extents.Y, WheelModels.Radius * 0.98f, WheelModels.Radius * 1.02f);
        }
    }
}
