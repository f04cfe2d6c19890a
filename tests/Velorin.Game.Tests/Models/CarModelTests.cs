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
        // Side profile: the body's height at a few points along the car, per style; no two styles share one.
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
                        if (MathF.Abs(v.Z - z) < s.Length / p.Length * 0.5f && MathF.Abs(v.X) < s.Width * 0.3f) top = MathF.Max(top, v.Y);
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
}
