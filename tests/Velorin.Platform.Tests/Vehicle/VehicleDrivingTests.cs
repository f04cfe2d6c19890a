/*
 * Drives a simulated car through scripted inputs and checks speed, stopping, turning, lane assist,
 * gears and memory use against ranges. Most tests spawn a car, let it settle on its wheels, give
 * the body a starting velocity along +Z, set Driver.Inputs and step the engine. Speed is in km/h
 * while body velocity is in m/s, hence the divisions by 3.6. Peak values are gathered step by
 * step, so a brief slide or spin is not missed.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Vehicle;
using Velorin.Tests;

namespace Velorin.Platform.Tests.Vehicle;

[Collection(QuietHeapCollection.Name)] // counts allocated bytes
public class VehicleDrivingTests : VehicleFixture
{
    /// <summary>
    /// Degrees from +Z, positive towards +X, which is a turn to the right.
    /// </summary>
    static float Heading(VehicleController c) => MathF.Atan2(c.Transform.Forward.X, c.Transform.Forward.Z) * Mathf.Rad2Deg;

    /// <summary>
    /// The angle between where the car points and where it moves: 1 m/s sideways at 10 m/s forward
    /// is about 5.7 degrees. The floor of 0.1 keeps the result steady when the car stands still or
    /// rolls back.
    /// </summary>
    static float SideSlip(VehicleController c)
    {
        var v = c.Body!.Velocity;
        return MathF.Atan2(Vector3.Dot(v, c.Transform.Right), MathF.Max(Vector3.Dot(v, c.Transform.Forward), 0.1f)) * Mathf.Rad2Deg;
    }

    [Fact]
    public void A_car_rests_on_its_wheels_and_accelerates_past_100_then_holds_the_speed_cap()
    {
        var c = SpawnCar(new VehicleTuning { MaximumSpeed = 180f });
        Run(1f);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Transform.Position.Y, -0.05f, 0.05f);
        Assert.InRange(MathF.Abs(c.Speed), 0f, 0.5f);

        Driver.Inputs = new VehicleInputs { Throttle = 1f };
        float to100 = RunUntil(() => c.Speed >= 100f, 15f);
        Assert.InRange(to100, 3f, 10f);
        // RunUntil gives the time taken; a result below zero counts as never getting there.
        Assert.True(RunUntil(() => c.Speed >= 177f, 40f) >= 0f, $"reaches the cap, got {c.Speed}");
        float top = 0f;
        // Keeps full throttle on after the cap is near, to catch any overshoot: at most 1 km/h
        // above 180 is allowed.
        for (int i = 0; i < 300; i++) { Engine.Step(); top = MathF.Max(top, c.Speed); }
        Assert.InRange(top, 177f, 181f);
        // Gears count from 1, so the top gear equals the number of ratios.
        Assert.Equal(c.GearRatios.Length, c.CurrentGear);
    }

    [Fact]
    public void Brakes_stop_the_car_from_120()
    {
        var c = SpawnCar();
        Run(0.5f);
        c.Body!.Velocity = new Vector3(0, 0, 120f / 3.6f);
        Run(0.5f);
        float z0 = c.Transform.Position.Z;
        Driver.Inputs = new VehicleInputs { Brake = 1f };
        float t = RunUntil(() => c.Speed < 1f, 8f);
        // From about 33 m/s, this range means a mean deceleration of roughly 7 to 22 m/s².
        Assert.InRange(t, 1.5f, 4.5f);
        Assert.InRange(c.Transform.Position.Z - z0, 25f, 75f);
        Assert.True(c.BrakeInput > 0f);
        // Braking must not pull the car to one side.
        Assert.InRange(MathF.Abs(Heading(c)), 0f, 1f);
    }

    [Fact]
    public void Full_lock_at_120_turns_without_spinning_or_rolling_over()
    {
        var c = SpawnCar();
        Run(0.5f);
        c.Body!.Velocity = new Vector3(0, 0, 120f / 3.6f);
        Driver.Inputs = new VehicleInputs { Throttle = 0.5f };
        Run(1f);
        Driver.Inputs = new VehicleInputs { Throttle = 0.5f, Steer = 1f };
        float maxYaw = 0f, maxSlip = 0f, minUp = 1f;
        for (int i = 0; i < 180; i++)
        {
            Engine.Step();
            maxYaw = MathF.Max(maxYaw, MathF.Abs(c.Body.AngularVelocity.Y));
            maxSlip = MathF.Max(maxSlip, MathF.Abs(SideSlip(c)));
            minUp = MathF.Min(minUp, c.Transform.Up.Y);
        }
        Assert.True(Heading(c) > 25f, $"turns right, heading {Heading(c)}");
        // The lower bound shows that the car really turns, the upper one that it does not spin.
        Assert.InRange(maxYaw, 0.15f, 0.5f);
        Assert.InRange(maxSlip, 0f, 6f);
        // An up.y of 0.98 is a tilt of about 11.5 degrees.
        Assert.True(minUp > 0.98f, $"stays upright, up.y {minUp}");
    }

    [Fact]
    public void At_200_the_car_holds_straight_and_a_steering_tap_settles_back()
    {
        // The cap is above 200, so the car is still free to gain speed while it is watched.
        var c = SpawnCar(new VehicleTuning { MaximumSpeed = 240f });
        Run(0.5f);
        c.Body!.Velocity = new Vector3(0, 0, 200f / 3.6f);
        Driver.Inputs = new VehicleInputs { Throttle = 1f };
        Run(1f);
        float x0 = c.Transform.Position.X;
        Run(8f);
        // Allows 20 cm of sideways drift over eight seconds without steering.
        Assert.InRange(c.Transform.Position.X - x0, -0.2f, 0.2f);
        Assert.True(c.Speed > 200f);

        Driver.Inputs = new VehicleInputs { Throttle = 1f, Steer = 1f };
        Run(0.15f);
        Driver.Inputs = new VehicleInputs { Throttle = 1f };
        float maxSlip = 0f, maxHeading = 0f;
        for (int i = 0; i < 240; i++)
        {
            Engine.Step();
            maxSlip = MathF.Max(maxSlip, MathF.Abs(SideSlip(c)));
            maxHeading = MathF.Max(maxHeading, MathF.Abs(Heading(c)));
        }
        // The lower bound proves that the short tap moved the car at all; otherwise settling back
        // would mean nothing.
        Assert.InRange(maxHeading, 0.1f, 3f);
        Assert.InRange(maxSlip, 0f, 1.5f);
        Assert.InRange(MathF.Abs(Heading(c)), 0f, 0.3f);
    }

    [Theory]
    [InlineData(9f, 1f)]
    [InlineData(-9f, -1f)]
    public void The_highway_assist_stops_steering_further_out_beyond_the_road_edge(float x, float steer)
    {
        // The road's edge is at 8 m, so a car at x = 9 or -9 starts 1 m beyond it.
        new SceneObject("Road").AddComponent<TestRoad>().HalfWidth = 8f;
        var c = SpawnCar(at: new Vector3(x, 0.05f, 0));
        Assert.NotNull(c.Road);
        Run(0.5f);
        c.Body!.Velocity = new Vector3(0, 0, 80f / 3.6f);
        // The driver steers away from the road on either side.
        Driver.Inputs = new VehicleInputs { Throttle = 0.5f, Steer = steer };
        for (int i = 0; i < 120; i++)
        {
            Engine.Step();
            // Multiplying by the sign makes outward positive on both sides, so the applied
            // steering must be zero or point back to the road.
            Assert.True(c.SteerInput * MathF.Sign(steer) <= 0f, $"steer {c.SteerInput} at x {c.Transform.Position.X}");
        }
        // Starting at 9, the car may drift at most 0.3 m further out.
        Assert.InRange(MathF.Abs(c.Transform.Position.X), 8.5f, 9.3f);
    }

    [Fact]
    public void Highway_braking_help_adds_deceleration_above_25_kmh()
    {
        float StopDistance(float help)
        {
            // The help value also sets the starting place: 0 and 80 m to the side.
            var c = SpawnCar(new VehicleTuning { HighwayBrakingHelp = help }, new Vector3(help * 20f, 0.05f, 0));
            Run(0.5f);
            c.Body!.Velocity = new Vector3(0, 0, 100f / 3.6f);
            Run(0.3f);
            float z0 = c.Transform.Position.Z;
            // Replaces the driver of this car only, so the brake starts exactly where the distance
            // is measured from.
            c.Driver = new ScriptedDriver { Inputs = new VehicleInputs { Brake = 1f } };
            // Measuring ends at 25 km/h, because the help being tested works above that speed.
            RunUntil(() => c.Speed < 25f, 8f);
            float d = c.Transform.Position.Z - z0;
            // Removes the car before the next run spawns its own.
            SceneObject.Destroy(c.SceneObject);
            return d;
        }
        float none = StopDistance(0f), strong = StopDistance(4f);
        Assert.True(strong < none * 0.75f, $"with help {strong} m, without {none} m");
    }

    [Fact]
    public void The_gear_change_timer_is_set_at_each_shift_and_counts_down_to_zero()
    {
        var c = SpawnCar();
        Run(0.5f);
        Driver.Inputs = new VehicleInputs { Throttle = 1f };
        int gear = c.CurrentGear, shifts = 0;
        float last = c.GearChangeTimer;
        // Stops at the third shift; the 900 steps are only a limit, and the count checked below
        // fails if it is reached first.
        for (int i = 0; i < 900 && shifts < 3; i++)
        {
            Engine.Step();
            if (c.CurrentGear != gear)
            {
                Assert.True(c.CurrentGear == gear + 1, "shifts up one gear at a time");
                // The timer is read after the step, so up to 0.02 s of it may already have run
                // off.
                Assert.InRange(c.GearChangeTimer, c.ShiftTime - 0.02f, c.ShiftTime);
                gear = c.CurrentGear;
                shifts++;
            }
            else Assert.True(c.GearChangeTimer <= last, "counts down between shifts");
            last = c.GearChangeTimer;
        }
        Assert.Equal(3, shifts);
        // Another shift would set the timer again before it reaches zero, so that ends the wait as
        // well.
        Assert.True(RunUntil(() => c.GearChangeTimer == 0f || c.CurrentGear != gear, 1f) >= 0f);
        Assert.InRange(c.EngineRpm, c.MinEngineRpm, c.MaxEngineRpm);
    }

    [Fact]
    public void Without_control_input_the_car_coasts_and_ignores_its_driver()
    {
        var c = SpawnCar();
        c.CanControl = false;
        Run(0.5f);
        c.Body!.Velocity = new Vector3(0, 0, 30f);
        Driver.Inputs = new VehicleInputs { Throttle = 1f, Steer = 1f };
        Run(2f);
        // 30 m/s is 108 km/h: the car may not gain speed despite the driver's full throttle, and
        // may lose at most 18 km/h in two seconds.
        Assert.InRange(c.Speed, 90f, 108f);
        Assert.InRange(MathF.Abs(c.SteerInput), 0f, 0.01f);
        Assert.InRange(MathF.Abs(Heading(c)), 0f, 0.5f);
    }

    [Fact]
    public void Driving_allocates_nothing_per_frame()
    {
        var c = SpawnCar();
        Driver.Inputs = new VehicleInputs { Throttle = 1f, Steer = 0.3f };
        // Lets first-use allocations happen before counting starts.
        Run(2f);
        // The budget is for the whole five seconds. An object takes at least 24 bytes in a 64-bit
        // process, so one a step would break it after 43 steps.
        Allocations.AtMost(1024, () => Run(5f), "five seconds of driving");
        // Shows that the car was really driving while the bytes were counted.
        Assert.True(c.Speed > 50f);
    }
}
