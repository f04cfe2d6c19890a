/*
 * Checks the traffic models and the templates built from them: how their meshes thin out with
 * distance, whether each paint yields a complete car, and whether the default mix can fill a road.
 * The tests look templates up by model and paint name in Resources and inspect their parts,
 * colliders and lights directly. The last test hands the default mix to a pool and drives the
 * camera along a road to see the cars in use. A TrafficScene is opened first in each test.
 */
using System.Numerics;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Tests.Run;

public class TrafficModelTests
{
    [Theory]
    [InlineData(TrafficKind.Saloon)]
    [InlineData(TrafficKind.Hatchback)]
    [InlineData(TrafficKind.Van)]
    [InlineData(TrafficKind.Lorry)]
    [InlineData(TrafficKind.Bus)]
    public void Distant_traffic_draws_a_fraction_of_its_trim(TrafficKind kind)
    {
        using var s = new TrafficScene();
        var model = TrafficModels.Models.Single(m => m.Kind == kind);
        // The first paint stands for the model here; the test below goes through the others.
        var t = Resources.Template(TrafficModels.TemplateName(model, model.Paints[0].Name))!;
        MeshRenderer Part(string name) => t.Transform.Find(name)!.SceneObject.GetComponent<MeshRenderer>()!;
        var trim = Part("Trim");
        var glass = Part("Glass");
        // MeshAt takes a squared distance, so these are one metre inside and one metre outside the
        // detail distance. Multiplying far by 4 further down therefore doubles the distance.
        float near = (TrafficModels.DetailDistance - 1f) * (TrafficModels.DetailDistance - 1f);
        float far = (TrafficModels.DetailDistance + 1f) * (TrafficModels.DetailDistance + 1f);
        int nearTriangles = trim.MeshAt(near)!.TriangleCount + glass.MeshAt(near)!.TriangleCount;
        int farTriangles = trim.MeshAt(far)!.TriangleCount + glass.MeshAt(far)!.TriangleCount;
        Assert.Null(Part("HeadLamps").MeshAt(far));
        // Trim and glass are counted together because the glass may gain triangles far away, where
        // it stands in for the windows; the sum must still fall below half.
        Assert.True(farTriangles * 2 < nearTriangles, $"{kind}: {farTriangles} far against {nearTriangles} near");
        var body = Part("Body");
        // A body without a separate distant mesh passes as it is; one that has such a mesh must at
        // least halve its triangles.
        Assert.True(body.MeshAt(far)!.TriangleCount * 2 <= body.MeshAt(near)!.TriangleCount || body.LodMesh == null, $"{kind}: the far body is not cheaper");
        // Paint, glass and tail lamps stay at every distance, so a far car still reads as a car at night.
        foreach (var name in new[] { "Body", "Glass", "TailLamps" }) Assert.NotNull(Part(name).MeshAt(far * 4f));
        Assert.True(Part("HeadLamps").Material!.Emission.R > 0.2f);
        // Cars with a cabin show it through see-through windows near by; far away their glass is opaque and instanced.
        Assert.False(Part("Glass").Material!.Transparent);
        if (kind is TrafficKind.Saloon or TrafficKind.Hatchback)
        {
            var windows = Part("Windows");
            Assert.True(windows.Material!.Transparent && windows.Material.Color.A < 0.7f);
            Assert.NotNull(windows.MeshAt(near));
            Assert.Null(windows.MeshAt(far));
            // Far away the windows are gone and the opaque glass has to cover their openings, so
            // it needs at least as many triangles as they had.
            Assert.True(glass.MeshAt(far)!.TriangleCount >= windows.MeshAt(near)!.TriangleCount);
        }
        else Assert.Null(t.Transform.Find("Windows"));
    }

    /// <summary>
    /// The speeds are the models' base values. Placement later draws a car's top speed from this
    /// value up to one and a half times it, so a saloon at 22 can reach 33.
    /// </summary>
    [Theory]
    [InlineData(TrafficKind.Saloon, 22f)]
    [InlineData(TrafficKind.Hatchback, 20f)]
    [InlineData(TrafficKind.Van, 17f)]
    [InlineData(TrafficKind.Lorry, 14f)]
    [InlineData(TrafficKind.Bus, 13f)]
    public void Every_paint_of_a_model_is_a_complete_traffic_template(TrafficKind kind, float speed)
    {
        using var s = new TrafficScene();
        var model = TrafficModels.Models.Single(m => m.Kind == kind);
        Assert.True(model.Paints.Length >= 2);
        foreach (var (paint, _) in model.Paints)
        {
            var t = Resources.Template(TrafficModels.TemplateName(model, paint));
            Assert.NotNull(t);
            Assert.True(t!.IsTemplate);
            // Templates sit far behind the road, so positions on them have to be compared with the
            // template's own, as the brake light check does.
            Assert.Equal(-10000f, t.Transform.Position.Z);
            var rb = t.GetComponent<Rigidbody>()!;
            Assert.InRange(rb.Mass, 1200f, 9000f);
            var body = t.GetComponent<BoxCollider>()!;
            Assert.False(body.IsTrigger);
            // Centre height minus half the height is the underside of the collider, which must
            // clear the road by more than 0.2.
            Assert.True(body.Center.Y - body.Size.Y * 0.5f > 0.2f, "body clear of the road");
            var car = t.GetComponent<VL_TrafficCar>()!;
            Assert.Equal(speed, car.maximumSpeed);
            Assert.Same(body, car.bodyCollider);
            Assert.Equal(2, car.headLights.Length);
            Assert.Equal(2, car.brakeLights.Length);
            // Brake lights must be red, glow without lighting their surroundings, and sit behind
            // the car's origin, which is a smaller z.
            Assert.All(car.brakeLights, l => { Assert.True(l.GlowOnly); Assert.True(l.Color.R > 0.8f && l.Color.G < 0.2f); Assert.True(l.Transform.Position.Z < t.Transform.Position.Z); });
            Assert.Equal(4, car.signalLights.Length);
            // Two indicators on each side of x = 0: the lane change signals pick their lights by
            // that side.
            Assert.Equal(2, car.signalLights.Count(l => l.Transform.LocalPosition.X < 0f));
            Assert.Equal(2, car.signalLights.Count(l => l.Transform.LocalPosition.X > 0f));
            Assert.NotNull(t.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        }
    }

    [Fact]
    public void The_default_mix_holds_at_least_forty_cars_of_every_kind_in_several_paints()
    {
        using var s = new TrafficScene();
        var mix = TrafficModels.DefaultMix();
        Assert.True(mix.Sum(m => m.frequence) >= 40);
        // The kind is the second part of the template name between underscores, so changing the
        // name format breaks this check.
        var kinds = mix.Select(m => m.trafficCar!.Name.Split('_')[1]).Distinct().OrderBy(n => n);
        Assert.Equal(Enum.GetNames<TrafficKind>().OrderBy(n => n), kinds);
        // Counts different body colours, not entries, so two models painted alike count once.
        var paints = mix.Select(m => m.trafficCar!.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color).Distinct().Count();
        Assert.True(paints >= 8);
    }

    [Fact]
    public void A_full_pool_of_the_default_mix_drives_along_a_six_lane_road()
    {
        using var s = new TrafficScene(lanes: new[] { -8.75f, -5.25f, -1.75f, 1.75f, 5.25f, 8.75f });
        // The pool is put together by hand so that it takes the default mix and all six lanes; its
        // fields are filled before the first step runs.
        var obj = new SceneObject("TrafficPool");
        s.Pool = obj.AddComponent<VL_TrafficPooling>();
        s.Pool.lines = s.Lanes;
        s.Pool.handler = s.Handler;
        s.Pool.trafficCars = TrafficModels.DefaultMix();

        // The camera runs along at 30 m/s for 20 s.
        for (int i = 0; i < 1200; i++)
        {
            // Half a metre per step at 60 steps a second is 30 m/s, and the last position is
            // 599.5, which is why the range below is measured from 600.
            s.Camera.Position = new Vector3(0f, 5f, i * 0.5f);
            s.Step();
        }

        Assert.True(s.Pool.PoolSize >= 40);
        // Pooled cars that are not on the road are inactive and may be anywhere, so only active
        // ones are checked against the window.
        var active = s.Pool._trafficCars.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.True(active.Count >= 10, $"{active.Count} cars active");
        // Up to one frame of driving past the window edge before the next placement.
        Assert.All(active, c => Assert.InRange(c.Transform.Position.Z - 600f, -16f, 326f));
        Assert.Contains(active, c => c.rigid!.Velocity.Z > 5f);
        // An error logged in any of the 1200 steps fails the test, even if the cars end up in the
        // right places.
        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
