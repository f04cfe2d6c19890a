/*
 * Simulates the player cars with fixed inputs and measures how they lean, steer, coast and
 * accelerate. HandlingScope supplies the road, the car and a scripted driver; a test sets the
 * driver's inputs and then advances the engine, either frame by frame to track an extreme or for a
 * span of seconds. Time is counted at 60 frames per second and speeds are in km/h. The limits are
 * ranges, so tuning may move within them without breaking a test.
 */
using Velorin.Game.Garage;
using Velorin.Game.Models;
using Velorin.Platform.Prefs;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Handling;

/// <summary>Every car of the catalogue, driven on a flat road by scripted pedals and steering.</summary>
public class HandlingTests
{
    /// <summary>
    /// Hands out indices instead of tunings, so a car added to the table is tested without a change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> Cars() => Enumerable.Range(0, PlayerCarTemplates.Tunings.Length).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Cars))]
    public void No_car_rolls_over_at_full_lock_braking_or_on_the_handbrake(int index)
    {
        float top = PlayerCarTemplates.Tunings[index].MaximumSpeed;
        var failures = new List<string>();
        foreach (float kmh in new[] { 30f, 60f, 120f, top })
            foreach (var (what, inputs) in new (string, VehicleInputs)[]
            {
                ("full lock", new VehicleInputs { Throttle = 1f, Steer = 1f }),
                ("lock and brake", new VehicleInputs { Brake = 1f, Steer = -1f }),
                ("lock and handbrake", new VehicleInputs { Handbrake = 1f, Steer = 1f }),
            })
            {
                // Each of the 12 combinations of speed and inputs gets a fresh world, so a car
                // upset by one manoeuvre cannot spoil the next.
                using var scope = new HandlingScope();
                // Spawn lets the car settle for 30 frames before it sets the speed, so the inputs
                // are assigned afterwards and act from the full starting speed.
                var c = scope.Spawn(index, kmh);
                scope.Driver.Inputs = inputs;
                float minUp = 1f;
                // 180 frames are 3 seconds.
                for (int f = 0; f < 180; f++)
                {
                    scope.Engine.Step();
                    // The Y part of the up vector is the cosine of the lean: 1 when upright, 0 on
                    // its side. Keeping the minimum catches a car that tips and then rights
                    // itself.
                    minUp = MathF.Min(minUp, c.Transform.Up.Y);
                }
                // Upright: the body never leans past about 15°.
                if (minUp < 0.965f) failures.Add($"{what} at {kmh} km/h: up.y {minUp:F3}");
            }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(12)]
    public void A_quarter_second_tap_at_120_moves_the_car_about_one_lane_and_it_settles_straight(int index)
    {
        using var s = new HandlingScope();
        var c = s.Spawn(index, 120f);
        s.Driver.Inputs = new VehicleInputs { Throttle = 0.6f };
        s.Run(1f);
        // Measured after a second of straight driving, so any sideways movement while settling is
        // left out of the lane change.
        float x0 = c.Transform.Position.X;
        s.Driver.Inputs = new VehicleInputs { Throttle = 0.6f, Steer = 1f };
        // A quarter of a second is 15 frames of full steering. The 5 seconds that follow give the
        // car time to straighten before its heading is checked to within 1 degree.
        s.Run(0.25f);
        s.Driver.Inputs = new VehicleInputs { Throttle = 0.6f };
        s.Run(5f);
        float dx = c.Transform.Position.X - x0;
        Assert.InRange(dx, 2.3f, 4.8f); // lanes are 3.5 m apart
        Assert.InRange(MathF.Abs(HandlingScope.Heading(c)), 0f, 1f);
    }

    [Fact]
    public void Off_the_pedals_the_car_slows_down_instead_of_rolling_on()
    {
        using var s = new HandlingScope();
        var c = s.Spawn(0, 60f);
        s.Run(5f);
        // The upper limit catches a car that rolls on, the lower one a car that brakes too hard by
        // itself.
        Assert.InRange(c.Speed, 25f, 45f);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Full_throttle_reaches_the_top_speed_and_every_speed_upgrade_level_is_felt(int index)
    {
        var tuning = PlayerCarTemplates.Tunings[index];
        float previous = 0f;
        foreach (int level in new[] { 0, 1, 3, 5 })
        {
            using var s = new HandlingScope();
            // The level is stored before the car is spawned, so it is in place when the car is set
            // up. The key carries the "(Clone)" suffix of an instantiated template.
            PreferenceStore.Current.SetInt(ProfileKeys.SpeedLevel(ProfileKeys.CarTemplateNames[index] + "(Clone)"), level);
            var c = s.Spawn(index);
            float cap = c.MaximumSpeed;
            if (level == 0) Assert.Equal(tuning.MaximumSpeed, cap);
            if (level == 5) Assert.Equal(PlayerCarTemplates.Level5[index].Speed, cap);
            s.Driver.Inputs = new VehicleInputs { Throttle = 1f };
            float seconds = float.NaN, top = 0f;
            // Gives up after 45 seconds, or 2700 frames. NaN stands for not yet reached and also
            // ends the loop once a time is recorded.
            for (int f = 0; f < 60 * 45 && float.IsNaN(seconds); f++)
            {
                s.Engine.Step();
                top = MathF.Max(top, c.Speed);
                // Within 3 km/h counts as reached, since a car nears its limit ever more slowly.
                if (c.Speed >= cap - 3f) seconds = f / 60f;
            }
            Assert.False(float.IsNaN(seconds), $"level {level}: reaches {cap} km/h, got {top:F0}");
            // Quick cars get there sooner; none takes longer than half a minute at level 0.
            if (level == 0) Assert.InRange(seconds, 6f, tuning.MaximumSpeed >= 240f ? 16f : 20f);
            // Compares with the previous level tested, so each step must add at least 5 km/h. At
            // level 0 the previous value is 0 and the check is easily met.
            Assert.True(cap >= previous + 5f, $"level {level}: {cap} km/h after {previous}");
            previous = cap;
        }
    }
}
