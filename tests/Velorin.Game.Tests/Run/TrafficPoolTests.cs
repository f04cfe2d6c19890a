/*
 * Checks where traffic cars are placed around the camera, which way they face, when they stay
 * hidden, and how lanes are shared, priced in speed and changed. Each test builds its own
 * TrafficScene, lets CreatePool or SpawnCar make the cars, sets positions or run fields by hand,
 * then steps the engine or calls the pool directly and reads the cars back. CreatePool runs one
 * frame with the run not started, so cars begin inactive and the first later step places them. The
 * scene seeds the random numbers, which makes the statistical bounds repeatable.
 */
using System.Numerics;
using Velorin.Game.Run;
using static Velorin.Game.Run.VL_TrafficCar;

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
        // The car has not been shown yet, so this only moves an inactive object. The camera at
        // 1000 makes the kept window reach from about 985 to 1325, and the four cases sit 1 m to
        // either side of its two edges.
        car.Transform.Position = new Vector3(0f, 0f, carZ);
        s.Camera.Position = new Vector3(0f, 5f, 1000f);

        s.Step();

        float z = car.Transform.Position.Z;
        // The run's first showing of the traffic lands closer, so the road is busy from the start.
        if (placed) Assert.InRange(z, 1000f + s.Pool.firstPlaceMin, 1299f);
        else
        {
            Assert.Equal(carZ, z);
            // A car still inside the window is left alone, so it also keeps the inactive state it
            // got from CreatePool.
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
            // The lower bound is firstPlaceMin because this is the first placement of the run;
            // later placements start 100 m ahead.
            Assert.InRange(p.Z, 1000f + s.Pool.firstPlaceMin, 1299f);
            // Placement distances are whole metres, so with the camera at a whole number rounding
            // must change nothing.
            Assert.Equal(p.Z, MathF.Round(p.Z));
            Assert.Equal(laneX[car.currentLine], p.X);
        }
        // Thirty cars over three lanes must leave no lane empty, or the draw would be ignoring
        // one.
        Assert.Equal(laneX.Length, s.Pool._trafficCars.Select(c => c.currentLine).Distinct().Count());
    }

    /// <summary>
    /// On a two-way road a lane at X of 0 or less is oncoming and turns the car round, so 0 itself
    /// gives -1. In Bomb and TimeAttack the one-way flag decides: the same lane at -3.5 gives -1
    /// without it and 1 with it.
    /// </summary>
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
        // With a single lane the pool has no choice, so the car surely lands on the lane under
        // test.
        using var s = new TrafficScene(mode, oneWay, new[] { laneX });
        s.CreatePool(1);

        s.Step();

        var forward = s.Pool._trafficCars[0].Transform.Forward;
        // Rounding first turns a tiny remainder into 0, so a car standing across the road gives
        // sign 0 and matches neither expected value.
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
        // Hidden cars were moved as well: they wait at the spot that was taken, not at their
        // parking place.
        Assert.All(hidden, c => Assert.InRange(c.Transform.Position.Z, 1000f + s.Pool.firstPlaceMin, 1299f));

        var first = hidden.OrderBy(c => c.Transform.Position.Z).First();
        float hiddenAt = first.Transform.Position.Z;
        // 14 m past the hidden car is still inside the 15 m kept behind the camera, so it must not
        // move even though it is invisible.
        s.Camera.Position = new Vector3(0f, 5f, hiddenAt + 14f);
        s.Step();
        Assert.Equal(hiddenAt, first.Transform.Position.Z);

        s.Camera.Position = new Vector3(0f, 5f, hiddenAt + 16f);
        s.Step();
        // The camera stands at hiddenAt + 16 and a later placement lands 100 to 299 m ahead of it,
        // which gives 116 to 315.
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
        // Both cars are on lane 1 and only 3 m apart. No frame runs between Place and Overlaps, so
        // the test must see the new positions at once.
        Assert.True(s.Pool.Overlaps(b));
        Assert.True(s.Pool.Overlaps(a));

        s.Place(b, 2, 1003f);
        Assert.False(s.Pool.Overlaps(b));

        // Back on the lane where they overlapped before, so only the other car being inactive can
        // explain the different answer.
        s.Place(b, 1, 1003f);
        a.SceneObject.SetActive(false);
        Assert.False(s.Pool.Overlaps(b));
    }

    [Fact]
    public void Nothing_shows_before_the_start_wait_ends()
    {
        using var s = new TrafficScene();
        // Must be set before CreatePool, which puts back the value it found after its own first
        // frame.
        s.Run.gameStarted = false;
        s.CreatePool(10);
        s.Camera.Position = new Vector3(0f, 5f, 1000f);

        s.Step(120);

        Assert.Equal(10, s.Pool.PoolSize);
        Assert.All(s.Pool._trafficCars, c =>
        {
            Assert.False(c.SceneObject.ActiveSelf);
            // Cars that have not been placed are parked 10 km behind the origin.
            Assert.Equal(-10000f, c.Transform.Position.Z);
        });

        s.Run.gameStarted = true;
        s.Step();
        // One frame after the start is enough. Not all ten need to show, since a car placed onto
        // another stays hidden.
        Assert.Contains(s.Pool._trafficCars, c => c.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers the rules tied to a lane: how often it is drawn, the speed it gives, and which vehicles
/// may move into it.
/// </summary>
public class TrafficLaneRuleTests
{
    [Theory]
    // One-way: the leftmost lane is the passing lane.
    [InlineData(Mode.OneWay, true, new[] { -3.5f, 0f, 3.5f }, 0)]
    // Two-way: the forward lane by the centre line is; the oncoming lanes keep their full share.
    [InlineData(Mode.TwoWay, false, new[] { -5.25f, -1.75f, 1.75f, 5.25f }, 2)]
    public void The_passing_lane_of_the_players_direction_is_drawn_less_often_than_the_others(Mode mode, bool oneWay, float[] lanes, int passing)
    {
        using var s = new TrafficScene(mode, oneWay, lanes);
        s.CreatePool(1);
        var car = s.Pool._trafficCars[0];
        var counts = new int[lanes.Length];
        for (int i = 0; i < 3000; i++)
        {
            // Calling ReAlign directly draws a lane each time without running frames. With a
            // density of 0.5, for example, 3000 draws over three lanes would give about 600 for
            // the passing lane and 1200 for each other one.
            s.Pool.ReAlign(car, 1000f);
            counts[car.currentLine]++;
        }
        float normal = (float)counts.Where((_, i) => i != passing).Average();
        // The measured ratio may differ from the set density by a quarter, which leaves room for
        // chance in the draws.
        Assert.InRange(counts[passing] / normal, s.Pool.fastLaneDensity * 0.75f, s.Pool.fastLaneDensity * 1.25f);
        // Every other lane gets about the same share.
        Assert.All(counts.Where((_, i) => i != passing), c => Assert.InRange(c / normal, 0.85f, 1.15f));
    }

    [Fact]
    public void A_car_that_changes_lane_takes_up_the_speed_of_its_new_lane()
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(2);
        // SpawnCar puts the car on lane 2 by hand after the pool had placed it, perhaps on another
        // lane, so the speed of lane 2 has to be taken explicitly.
        s.Pool.TakeLaneSpeed(car, 2);
        float slow = car.maximumSpeed;
        car.changingLines = ChangingLines.Left;
        // The car sets itself back to Straight when the change is done. The limit of 900 frames
        // makes a change that never ends fail below instead of looping for ever.
        for (int i = 0; i < 900 && car.changingLines != ChangingLines.Straight; i++) s.Step();

        Assert.Equal(1, car.currentLine);
        // The top speed is the lane speed divided by CruiseShare, so that share of it is again the
        // lane speed.
        Assert.Equal(s.Pool.LaneSpeed(1) / VL_TrafficPooling.CruiseShare, car.maximumSpeed, 3);
        Assert.True(car.maximumSpeed > slow, "the middle lane is faster than the right one");
    }

    [Theory]
    // Of three lanes the two on the right are the slow ones: from the middle a lorry only moves right.
    [InlineData("Traffic_Lorry_Red", new[] { -3.5f, 0f, 3.5f }, 1, false, true)]
    [InlineData(TrafficScene.Saloon, new[] { -3.5f, 0f, 3.5f }, 1, true, true)]
    // Of two, the left one is the passing lane even though heavy vehicles may use two lanes.
    [InlineData("Traffic_Bus_Green", new[] { -1.75f, 1.75f }, 1, false, false)]
    public void Lorries_and_buses_change_only_among_the_slow_lanes_while_a_saloon_goes_either_way(string template, float[] lanes, int from, bool left, bool right)
    {
        using var s = new TrafficScene(lanes: lanes);
        var car = s.SpawnCar(from, template: template);
        var sides = new HashSet<ChangingLines>();
        // ChangeLines does not pick the same side on each call, so it is tried 40 times from the
        // same place, and resetting to Straight makes each try a new decision. No frames run, so
        // the car stays on its lane.
        for (int i = 0; i < 40; i++)
        {
            car.changingLines = ChangingLines.Straight;
            car.ChangeLines();
            sides.Add(car.changingLines);
        }
        Assert.Equal(template != TrafficScene.Saloon, car.Heavy);
        Assert.Equal(left, sides.Contains(ChangingLines.Left));
        Assert.Equal(right, sides.Contains(ChangingLines.Right));
    }
}
