/*
 * Puts traffic cars on a test road and checks how they sense, brake, change lanes, signal and
 * react to contact. TrafficScene supplies the road, the camera and the pool; a test places cars,
 * overrides their fields, then steps the engine at 60 steps a second and reads the car's state.
 * Placement resets a car and draws a new top speed, so a test that needs a known speed sets it
 * after placing. A second class measures that steady traffic frames allocate no memory.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using static Velorin.Game.Run.VL_TrafficCar;
using Velorin.Tests;

namespace Velorin.Game.Tests.Run;

public class TrafficCarTests
{
    [Fact]
    public void A_clear_road_holds_the_target_at_four_fifths_of_the_top_speed()
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(1);
        // Placement drew a random top speed; fixing it at 20 makes the expected target 0.8 * 20 =
        // 16.
        car.maximumSpeed = 20f;

        s.Step(600);
        float speed = car.rigid!.Velocity.Length();
        s.Step(60);

        Assert.Equal(16f, car.desiredSpeed, 4);
        Assert.False(car.brakingOn);
        // Settled: linear drag keeps the body below the target, steady from second to second.
        Assert.Equal(speed, car.rigid.Velocity.Length(), 2);
        Assert.InRange(speed, 10f, 16f);
        Assert.Equal(0f, car.rigid.Velocity.X, 3);
    }

    /// <summary>
    /// At 35 m the target is halved, and at 10 m or nearer it is zero. The measured distance may be
    /// up to 0.3 m short because the car rolls on during the four steps.
    /// </summary>
    [Theory]
    [InlineData(35f, 10f)] // half of 20 m/s
    [InlineData(10f, 0f)]
    [InlineData(8f, 0f)]
    public void A_traffic_car_sensed_ahead_lowers_the_target_and_lights_the_brakes(float ahead, float target)
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(1);
        car.maximumSpeed = 20f;
        s.Obstacle(car, ahead);

        s.Step(4);

        Assert.InRange(car.distance, ahead - 0.3f, ahead);
        Assert.Equal(target, car.desiredSpeed, 0.15f);
        Assert.True(car.brakingOn);
        Assert.All(car.brakeLights, l => { Assert.True(l.Enabled); Assert.Equal(1f, l.Intensity); });
    }

    /// <summary>
    /// If both cars sensed each other, both targets would drop to zero and neither would ever move
    /// off. The car in front must therefore ignore the one 2 m behind it, even though their boxes
    /// and bodies overlap.
    /// </summary>
    [Fact]
    public void Of_two_cars_side_by_side_only_the_one_behind_slows_so_they_never_wait_for_each_other()
    {
        using var s = new TrafficScene();
        s.CreatePool(2);
        var behind = s.Pool._trafficCars[0];
        var ahead = s.Pool._trafficCars[1];
        // Keeps both cars about 50 m in front of the camera, inside the stretch where the pool
        // leaves cars where they are.
        s.Camera.Position = new Vector3(0, 5, 950f);
        s.Place(behind, 1, 1000f);
        s.Place(ahead, 1, 1002f);
        // Half way over into the lane, as in a lane change: each car's sensing box covers the other's body.
        ahead.Transform.Position = ahead.rigid!.Position = new Vector3(1.2f, ahead.Transform.Position.Y, 1002f);
        // Set after Place, which draws a new top speed for each car.
        behind.maximumSpeed = ahead.maximumSpeed = 20f;

        s.Step(4);

        Assert.Equal(ClearDistance, ahead.distance);
        Assert.Equal(16f, ahead.desiredSpeed, 0.5f);
        Assert.True(behind.distance < 5f, $"the car behind senses the one ahead at {behind.distance} m");
        Assert.Equal(0f, behind.desiredSpeed, 0.1f);
    }

    [Fact]
    public void Objects_off_the_traffic_layer_are_not_sensed()
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(1);
        // Lets layer 10 touch the sensing box on layer 9, so the block does reach the box and only
        // the car's own layer check can reject it. At 8 m a traffic car would have brought the
        // target to zero.
        Layers.IgnoreCollision(9, 10, false);
        s.Obstacle(car, 8f).Layer = 10;

        s.Step(4);

        Assert.Equal(ClearDistance, car.distance);
        Assert.False(car.brakingOn);
    }

    /// <summary>
    /// Lanes 0 and 2 are the outer ones, so neither change has a lane to go to. The request is
    /// dropped and the car keeps its lane and its x, with no signal left on.
    /// </summary>
    [Theory]
    [InlineData(0, ChangingLines.Left)]
    [InlineData(2, ChangingLines.Right)]
    public void A_change_off_the_road_edge_goes_straight_on(int lane, ChangingLines change)
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(lane);
        float x = car.Transform.Position.X;
        car.changingLines = change;

        s.Step(120);

        Assert.Equal(ChangingLines.Straight, car.changingLines);
        Assert.Equal(lane, car.currentLine);
        Assert.Equal(SignalsOn.Off, car.signalsOn);
        Assert.Equal(x, car.Transform.Position.X, 2);
    }

    [Theory]
    [InlineData(ChangingLines.Right, 2, 1)]
    [InlineData(ChangingLines.Left, 0, -1)]
    public void A_lane_change_steers_over_blinking_that_side_then_goes_straight(ChangingLines change, int toLane, int side)
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(1);
        car.changingLines = change;
        // Sides are told apart by the sign of x in the car's own space, which holds wherever the
        // car stands and however it is turned.
        var thisSide = car.signalLights.Where(l => MathF.Sign(car.Transform.InverseTransformPoint(l.Transform.Position).X) == side).ToArray();
        var otherSide = car.signalLights.Except(thisSide).ToArray();
        Assert.Equal(2, thisSide.Length);
        bool seenOn = false, seenOff = false;

        // The limit of 900 steps, 15 seconds, makes a change that never ends fail at the assertion
        // below instead of looping forever.
        for (int i = 0; i < 900 && car.changingLines != ChangingLines.Straight; i++)
        {
            s.Step();
            // The step that completes the change already resets the state, so the checks for a
            // change in progress no longer apply.
            if (car.changingLines == ChangingLines.Straight) break;
            Assert.Equal(change == ChangingLines.Right ? SignalsOn.Right : SignalsOn.Left, car.signalsOn);
            // The first six steps are skipped because the car has to turn before it gains sideways
            // speed.
            if (i > 5) Assert.Equal(side, MathF.Sign(car.rigid!.Velocity.X));
            if (thisSide[0].Intensity == 1f) seenOn = true; else seenOff = true;
            Assert.All(otherSide, l => Assert.Equal(0f, l.Intensity));
        }

        Assert.Equal(ChangingLines.Straight, car.changingLines);
        Assert.Equal(toLane, car.currentLine);
        // A change counts as done within half a metre of the lane's centre, not on it; the extra
        // 0.05 is tolerance.
        Assert.InRange(MathF.Abs(car.Transform.Position.X - s.Lanes[toLane].Position.X), 0f, 0.5f + 0.05f);
        Assert.True(seenOn && seenOff, "indicators blink");
        s.Step(2);
        Assert.Equal(SignalsOn.Off, car.signalsOn);
        Assert.All(car.signalLights, l => { Assert.False(l.Enabled); Assert.Equal(0f, l.Intensity); });
        s.Step(240);
        Assert.True(VMath.Angle(car.Transform.Rotation, Quaternion.Identity) < 0.5f, "heading eases back to straight");
    }

    [Fact]
    public void ChangeLines_picks_a_side_and_is_ignored_during_a_change()
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(1);

        // Sent by name, so renaming the method would not show up at compile time.
        car.SendMessage("ChangeLines");
        var chosen = car.changingLines;
        Assert.NotEqual(ChangingLines.Straight, chosen);
        // Repeated twenty times because a single call could happen to pick the same side again.
        for (int i = 0; i < 20; i++) car.SendMessage("ChangeLines");
        Assert.Equal(chosen, car.changingLines);
    }

    [Fact]
    public void On_a_two_way_road_no_car_turns_or_signals()
    {
        using var s = new TrafficScene(Mode.TwoWay, oneWay: false);
        var car = s.SpawnCar(2);
        var rotation = car.Transform.Rotation;

        for (int i = 0; i < 300; i++)
        {
            // Going back to Straight each step makes every ChangeLines call count as a new
            // request. The last one is still pending after the loop, which shows that requests are
            // accepted but not acted on.
            car.changingLines = ChangingLines.Straight;
            car.SendMessage("ChangeLines");
            s.Step();
            Assert.Equal(SignalsOn.Off, car.signalsOn);
        }

        Assert.NotEqual(ChangingLines.Straight, car.changingLines);
        Assert.Equal(2, car.currentLine);
        Assert.Equal(3.5f, car.Transform.Position.X, 2);
        Assert.True(VMath.Angle(car.Transform.Rotation, rotation) < 0.01f);
        Assert.All(car.signalLights, l => Assert.Equal(0f, l.Intensity));
    }

    /// <summary>
    /// The protection ends somewhere between these two times. spawnProtection counts up from zero
    /// after placement, so the contact is made once it reaches the given value.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.6f, true)]
    public void A_contact_after_the_spawn_protection_immobilizes_the_car(float after, bool immobilized)
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(1);
        s.Engine.RunUntil(() => car.spawnProtection >= after);

        var block = new SceneObject("Block");
        // One metre above the car's origin lies inside its body, so the two touch as soon as
        // physics runs.
        block.Transform.Position = car.Transform.Position + new Vector3(0f, 1f, 0f);
        block.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        s.Step(3);

        Assert.Equal(immobilized, car.immobilized);
        Assert.Equal(immobilized ? SignalsOn.All : SignalsOn.Off, car.signalsOn);
        if (!immobilized) return;

        // Hazards: every indicator blinks; the car slides to a stop and no longer steers.
        SceneObject.Destroy(block);
        // Asks for a change that an immobilized car must ignore; the lane is still 1 at the end.
        car.changingLines = ChangingLines.Right;
        bool allOn = false, allOff = false;
        // One second is long enough to catch the indicators both lit and dark.
        for (int i = 0; i < 60; i++)
        {
            s.Step();
            if (car.signalLights.All(l => l.Intensity == 1f)) allOn = true;
            if (car.signalLights.All(l => l.Intensity == 0f)) allOff = true;
        }
        Assert.True(allOn && allOff);
        s.Step(900);
        Assert.True(car.rigid!.Velocity.Length() < 0.2f);
        Assert.Equal(1, car.currentLine);

        // Placing the car again clears the immobilized state and the hazards, so a crashed car can
        // be reused.
        s.Place(car, 1, car.Transform.Position.Z);
        Assert.False(car.immobilized);
        Assert.Equal(SignalsOn.Off, car.signalsOn);
    }

    [Fact]
    public void Placement_draws_a_top_speed_from_the_model_value_to_one_and_a_half_times_it()
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(1);
        Assert.Equal(22f, car._maximumSpeed);
        var speeds = new List<float>();
        // With 200 draws over a range of 22 to 33, a spread above 8 shows that the values really
        // vary and do not cluster.
        for (int i = 0; i < 200; i++)
        {
            car.SendMessage("OnReAligned");
            speeds.Add(car.maximumSpeed);
        }
        Assert.All(speeds, v => Assert.InRange(v, 22f, 33f));
        Assert.True(speeds.Max() - speeds.Min() > 8f);
        Assert.Equal(ClearDistance, car.distance);
        Assert.Equal(0f, car.spawnProtection);
    }

    [Fact]
    public void Creation_sets_up_the_body_layers_and_a_sensing_box_reaching_three_lengths_ahead()
    {
        using var s = new TrafficScene();
        var car = s.SpawnCar(1);
        var rb = car.rigid!;
        Assert.Equal(1f, rb.Drag);
        Assert.Equal(4f, rb.AngularDrag);
        Assert.Equal(2.5f, rb.MaxAngularVelocity);
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, rb.Constraints);

        var body = car.bodyCollider!;
        var box = car.triggerCollider!;
        Assert.Equal("TriggerVolume", box.SceneObject.Name);
        Assert.True(box.IsTrigger);
        Assert.Equal(9, box.SceneObject.Layer);
        Assert.All(car.SceneObject.GetComponentsInChildren<Component>(true).Where(c => c.SceneObject != box.SceneObject),
            c => Assert.Equal(8, c.SceneObject.Layer));
        // Four body lengths with the rear faces level leave three lengths ahead: for a body 4 m
        // long, the box is 16 m long and reaches 12 m past the front.
        Assert.Equal(new Vector3(body.Size.X * 1.5f, body.Size.Y, body.Size.Z * 4f), box.Size);

        var bb = body.WorldBounds();
        var tb = box.WorldBounds();
        Assert.Equal(bb.Min.Z, tb.Min.Z, 3);
        Assert.Equal(bb.Max.Z + 3f * body.Size.Z, tb.Max.Z, 3);
        Assert.Equal(bb.Center.Y, tb.Center.Y, 3);

        // Headlights go at start; the remaining lights glow and light nothing.
        s.Step(2);
        Assert.Empty(car.headLights);
        Assert.Null(car.Transform.FindDeep("Headlight_L"));
        Assert.All(car.brakeLights.Concat(car.signalLights), l => Assert.True(l.GlowOnly));
    }
}

/// <summary>The traffic's steady frames allocate nothing (measured on a quiet heap).</summary>
[Collection(QuietHeapCollection.Name)]
public class TrafficAllocationTests
{
    [Fact]
    public void Driving_following_and_changing_lanes_allocate_nothing()
    {
        // A first scene runs the same frames to warm up every path (first calls, static set-up); in the second the same
        // drive runs twice and the second time is measured, so no store that fills on first use (in the scene or the
        // process) is counted.
        Drive(measure: false);
        var (braked, allocated) = Drive(measure: true);
        Assert.True(braked, "no car braked behind another in the measured frames");
        Assert.True(allocated == 0, $"traffic frames allocated {allocated} bytes");

        static (bool Braked, long Allocated) Drive(bool measure)
        {
            using var s = new TrafficScene();
            s.CreatePool(12);
            s.Camera.Position = new Vector3(0f, 5f, 900f);
            s.Step();
            var cars = s.Pool._trafficCars;
            long allocated = 0;
            bool braked = false;
            void Frames()
            {
                for (int f = 0; f < 240; f++)
                {
                    s.Step();
                    // This loop runs inside the measured frames, so it must not allocate either.
                    for (int i = 0; i < cars.Count; i++) braked |= cars[i].brakingOn;
                }
            }
            for (int round = 0; round < (measure ? 2 : 1); round++)
            {
                // Cars go round three lanes 9 m apart, so those sharing a lane are 27 m apart,
                // close enough to brake. Each round starts from the same positions.
                for (int i = 0; i < cars.Count; i++) s.Place(cars[i], i % 3, 960f + i * 9f);
                s.Step(60);
                // Starts lane changes just before the measured frames, so that steering and
                // blinking are part of what is measured.
                foreach (var c in cars) c.SendMessage("ChangeLines");
                s.Step(5);
                // Forgets braking seen so far; the result has to come from the frames that follow.
                braked = false;
                if (measure && round == 1) allocated = Allocations.Of(Frames);
                else Frames();
            }
            return (braked, allocated);
        }
    }
}

