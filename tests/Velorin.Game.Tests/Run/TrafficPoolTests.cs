using System.Numerics;
using Velorin.Game.Run;

namespace Velorin.Game.Tests.Run;

public class TrafficPoolTests
{
    [Theory]
    [InlineData(984f, true)]   // 16 m behind the camera
    [InlineData(986f, false)]  // 14 m behind
    [InlineData(1324f, false)] // 324 m ahead
    [InlineData(1326f, true)]  // 326 m ahead
    public void A_car_outside_the_window_around_the_camera_is_placed_again(float carZ, bool placed)
    {
        using var s = new TrafficScene();
        s.CreatePool(1);
        var car = s.Pool._trafficCars[0];
        car.Transform.Position = new Vector3(0f, 0f, carZ);
        s.Camera.Position = new Vector3(0f, 5f, 1000f);

        s.Step();

        float z = car.Transform.Position.Z;
        // The run's first showing of the traffic lands closer, so the road is busy from the start.
        if (placed) Assert.InRange(z, 1000f + s.Pool.firstPlaceMin, 1299f);
        else
        {
            Assert.Equal(carZ, z);
            Assert.False(car.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Placed_cars_land_100_to_299_m_ahead_on_a_lane_marker()
    {
        using var s = new TrafficScene();
        s.CreatePool(30);
        s.Camera.Position = new Vector3(0f, 5f, 1000f);

        s.Step();

        var laneX = s.Lanes.Select(l => l.Position.X).ToArray();
        foreach (var car in s.Pool._trafficCars)
        {
            var p = car.Transform.Position;
            Assert.InRange(p.Z, 1000f + s.Pool.firstPlaceMin, 1299f);
            Assert.Equal(p.Z, MathF.Round(p.Z));
            Assert.Equal(laneX[car.currentLine], p.X);
        }
        Assert.Equal(laneX.Length, s.Pool._trafficCars.Select(c => c.currentLine).Distinct().Count());
    }

    [Theory]
    [InlineData(Mode.TwoWay, false, -3.5f, -1)]
    [InlineData(Mode.TwoWay, false, 0f, -1)]
    [InlineData(Mode.TwoWay, false, 3.5f, 1)]
    [InlineData(Mode.OneWay, true, -3.5f, 1)]
    [InlineData(Mode.Bomb, false, -3.5f, -1)]
    [InlineData(Mode.Bomb, true, -3.5f, 1)]
    [InlineData(Mode.TimeAttack, false, 0f, -1)]
    [InlineData(Mode.TimeAttack, false, 3.5f, 1)]
    public void Cars_face_the_way_their_half_of_the_road_drives(Mode mode, bool oneWay, float laneX, int facing)
    {
        using var s = new TrafficScene(mode, oneWay, new[] { laneX });
        s.CreatePool(1);

        s.Step();

        var forward = s.Pool._trafficCars[0].Transform.Forward;
        Assert.Equal(facing, MathF.Sign(MathF.Round(forward.Z, 3)));
        Assert.Equal(0f, forward.X, 3);
    }

    [Fact]
    public void A_car_placed_onto_another_is_hidden_there_until_the_camera_has_passed_it()
    {
        // Thirty cars on one lane within 200 m: placements must collide.
        using var s = new TrafficScene(lanes: new[] { 3.5f });
        s.CreatePool(30);
        s.Camera.Position = new Vector3(0f, 5f, 1000f);

        s.Step();

        var cars = s.Pool._trafficCars;
        var active = cars.Where(c => c.SceneObject.ActiveSelf).ToList();
        var hidden = cars.Where(c => !c.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(active);
        Assert.NotEmpty(hidden);
        Assert.All(active, c => Assert.False(s.Pool.Overlaps(c)));
        Assert.All(hidden, c => Assert.InRange(c.Transform.Position.Z, 1000f + s.Pool.firstPlaceMin, 1299f));

        var first = hidden.OrderBy(c => c.Transform.Position.Z).First();
        float hiddenAt = first.Transform.Position.Z;
        s.Camera.Position = new Vector3(0f, 5f, hiddenAt + 14f);
        s.Step();
        Assert.Equal(hiddenAt, first.Transform.Position.Z);

        s.Camera.Position = new Vector3(0f, 5f, hiddenAt + 16f);
        s.Step();
        Assert.InRange(first.Transform.Position.Z, hiddenAt + 116f, hiddenAt + 315f);
    }

    [Fact]
    public void Overlap_test_looks_at_active_cars_other_than_itself()
    {
        using var s = new TrafficScene();
        s.CreatePool(2);
        var (a, b) = (s.Pool._trafficCars[0], s.Pool._trafficCars[1]);
        s.Place(a, 1, 1000f);
        s.Place(b, 1, 1003f);
        Assert.True(s.Pool.Overlaps(b));
        Assert.True(s.Pool.Overlaps(a));

        s.Place(b, 2, 1003f);
        Assert.False(s.Pool.Overlaps(b));

        s.Place(b, 1, 1003f);
        a.SceneObject.SetActive(false);
        Assert.False(s.Pool.Overlaps(b));
    }

    [Fact]
    public void Nothing_shows_before_the_start_wait_ends()
    {
        using var s = new TrafficScene();
        s.Run.gameStarted = false;
        s.CreatePool(10);
        s.Camera.Position = new Vector3(0f, 5f, 1000f);

        s.Step(120);

        Assert.Equal(10, s.Pool.PoolSize);
        Assert.All(s.Pool._trafficCars, c =>
        {
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.Equal(-10000f, c.Transform.Position.Z);
        });

        s.Run.gameStarted = true;
        s.Step();
        Assert.Contains(s.Pool._trafficCars, c => c.SceneObject.ActiveSelf);
    }
}
