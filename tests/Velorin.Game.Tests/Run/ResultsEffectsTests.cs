/*
 * Tests two effects of a run on hand-built objects, without loading a run scene. The barrier tests
 * place a long trigger box beside a car that overlaps it from the start, give the body a speed,
 * step a few frames and read how the guard changed its motion. InertCar supplies the vehicle
 * controller in those tests without touching the body, so a change of speed comes from the guard
 * or the physics. The bomb test sets the player run's bomb fields by hand and samples the timer
 * and light after each engine step.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Run;

/// <summary>A vehicle controller that does nothing, so the body keeps the speeds the test gives it.</summary>
public sealed class InertCar : VehicleController
{
    /// <summary>
    /// The empty overrides do not call the base methods, so none of the controller's own start-up
    /// or driving work runs and the body is left alone.
    /// </summary>
    protected override void OnCreate() { }
    protected override void OnStart() { }
    protected override void OnUpdate() { }
    protected override void OnFixedUpdate() { }
    protected override void OnDisable() { }
}

/// <summary>The run effects that sit beside the results: the barrier push-back and the bomb light and beep.</summary>
public sealed class ResultsEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row gets its own scope
    /// and Dispose ends it.
    /// </summary>
    readonly HudScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The untagged row is the control: same position and speed, yet the slide must stay at 3 m/s,
    /// which shows that the guard acts on the tag.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void A_player_car_drifting_into_the_right_barrier_loses_its_slide_and_is_pushed_left(string tag, bool guarded)
    {
        var guard = new SceneObject("BarrierGuard");
        guard.Transform.Position = new Vector3(6.5f, 0.5f, 0f);
        guard.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f, 2f, 200f); c.IsTrigger = true; });
        guard.AddComponent<VL_BarrierCollisionProtector>(b => b.collisionSide = VL_BarrierCollisionProtector.CollisionSide.Right);

        var car = new SceneObject("Car") { Tag = tag };
        // The right side of the car is at 5.2 + 0.9 = 6.1 and the inner face of the trigger at 6.5
        // - 1 = 5.5, so they overlap by 0.6 m from the first frame.
        car.Transform.Position = new Vector3(5.2f, 0.5f, 0f);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 4f));
        var body = car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        car.AddComponent<InertCar>();
        // 3 m/s towards the barrier and 10 m/s along it. The guard may take away the first part
        // only; the second is checked to be unchanged.
        body.Velocity = new Vector3(3f, 0f, 10f);
        body.AngularVelocity = new Vector3(0f, 0.5f, 0f);

        _s.Frames(3);
        if (!guarded)
        {
            Assert.Equal(3f, body.Velocity.X, 1);
            return;
        }
        Assert.True(body.Velocity.X <= 0f, $"sideways speed {body.Velocity.X}");
        Assert.InRange(body.AngularVelocity.Y, -0.1f, 0.001f); // no longer turning into the barrier
        Assert.Equal(10f, body.Velocity.Z, 1);
        // Measured after the slide has been stopped, so the further 0.1 m to the left must come
        // from the push and not from the car's starting speed.
        float x = car.Transform.Position.X;
        _s.Frames(20);
        Assert.True(car.Transform.Position.X < x - 0.1f, $"pushed from {x} to {car.Transform.Position.X}");
        Assert.Same(body, guard.GetComponent<VL_BarrierCollisionProtector>()!.playerRigid);
    }

    [Fact]
    public void A_car_turned_into_the_left_barrier_is_turned_back_along_it_without_being_sped_up()
    {
        var guard = new SceneObject("BarrierGuard");
        guard.Transform.Position = new Vector3(-6.5f, 0.5f, 0f);
        guard.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f, 2f, 400f); c.IsTrigger = true; });
        guard.AddComponent<VL_BarrierCollisionProtector>(b => b.collisionSide = VL_BarrierCollisionProtector.CollisionSide.Left);

        var car = new SceneObject("Car") { Tag = "Player" };
        // Turned 50 degrees to the left, nose towards the barrier, and already reaching into the
        // trigger, whose inner face is at x = -5.5.
        car.Transform.SetPositionAndRotation(new Vector3(-5.2f, 0.5f, 0f), VMath.Euler(0f, -50f, 0f));
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 4f));
        var body = car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        car.AddComponent<InertCar>();
        body.Velocity = new Vector3(-8f, 0f, 9f);

        _s.Frames(30);
        // The car starts with 9 m/s along the road. The limit of 10 allows for small changes but
        // fails if the sideways speed or the push is turned into forward speed.
        Assert.True(body.Velocity.Z < 10f, $"not driven along the road: {body.Velocity.Z}");
        // Heading 0 points along +Z and negative values to the left, so it must come back from -50
        // to above -20 degrees within 30 frames.
        float heading = MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * Mathf.Rad2Deg;
        Assert.True(heading > -20f, $"turned back along the barrier, heading {heading}");
    }

    /// <summary>
    /// Some 180 frames make 3 s, so full health gives about one beep a second and zero health about
    /// five.
    /// </summary>
    [Theory]
    [InlineData(100f, 3)]
    [InlineData(0f, 15)]
    public void The_armed_bomb_beeps_and_flashes_faster_as_its_health_drops(float health, int beeps)
    {
        var car = new SceneObject("Car");
        var run = car.AddComponent<VL_PlayerHandler>(); // no dashboard here: it switches itself off
        var bombObj = new SceneObject("BombLight", car.Transform);
        var bomb = bombObj.AddComponent<VL_Bomb>();
        new SceneObject("Light", bombObj.Transform).AddComponent<Light>();
        // One frame lets the bomb find its light and player run. Unarmed, the light must be dark.
        _s.Frames(1);
        Assert.Equal(0f, bomb.bombLight!.Intensity);
        Assert.Same(run, bomb.handler);

        run.bombTriggered = true;
        run.bombHealth = health;
        int wraps = 0;
        // The extremes start at the wrong ends, max at 0 and min at 1, so the samples themselves
        // have to move them.
        float last = bomb.signalTimer, max = 0f, min = 1f;
        for (int i = 0; i < 180 + 1; i++)
        {
            _s.Engine.Step();
            // The timer climbs and then starts over, so a value below the last one marks one
            // finished beep period.
            if (bomb.signalTimer < last) wraps++;
            last = bomb.signalTimer;
            max = MathF.Max(max, bomb.bombLight.Intensity);
            min = MathF.Min(min, bomb.bombLight.Intensity);
        }
        // Up to two fewer are accepted, as the period depends on frame steps and the last one may
        // be cut off by the end of the loop.
        Assert.InRange(wraps, beeps - 2, beeps);
        Assert.True(max > 0.9f && min < 0.1f, $"light between {min} and {max}");
        Assert.Equal("Bomb Timer AudioSource", bomb.bombTimerAudioSource!.Name);
        Assert.Equal(0.25f, bomb.bombTimerAudioSource.Volume);
    }
}
