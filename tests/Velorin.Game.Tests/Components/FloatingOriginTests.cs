/*
 * Checks that FloatingOrigin moves the scene back towards zero once its object is too far out,
 * without changing how a run plays. The first test makes one shift by hand and follows it through
 * transforms, particles, listeners and physics bodies. The second drives the same seeded run twice
 * through Drive, with and without shifts, and compares the traces. A shift is announced as a
 * negative offset while TotalShift grows by the positive amount, so a world position is the
 * current position plus TotalShift.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Game.Tests.Run;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Tests.Components;

public class FloatingOriginTests
{
    [Fact]
    public void Past_the_threshold_every_root_its_particles_and_the_listeners_move_back_and_far_bodies_may_sleep()
    {
        using var s = new HudScope();
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(3f, 0f, 250f);
        var farBody = far.AddComponent<Rigidbody>();
        far.AddComponent<BoxCollider>();
        var near = new SceneObject("Near");
        near.Transform.Position = new Vector3(0f, 0f, 160f);
        var nearBody = near.AddComponent<Rigidbody>();
        near.AddComponent<BoxCollider>();
        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(0f, 1f, 150f);
        // With no emission of its own, no velocity and a ten second life, the emitted particles
        // stay put, so any change in their Z comes from the shift.
        var ps = sparks.AddComponent<ParticleSystem>(p => { p.EmissionRate = 0f; p.Looping = false; p.Velocity = Vector3.Zero; p.Lifetime = 10f; });
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0f, 0f, 99f);
        var origin = eye.AddComponent<FloatingOrigin>();
        var heard = new List<Vector3>();
        Action<Vector3> listen = heard.Add;
        FloatingOrigin.Shifted += listen;
        try
        {
            s.Frames(1);
            Assert.Empty(heard); // 99 m: within the threshold
            // The eye goes from 99 to 150 and becomes the new zero, so 150 is taken off
            // everything: the far body goes from 250 to 100 and the near one from 160 to 10.
            eye.Transform.Position = new Vector3(0f, 0f, 150f);
            ps.Emit(3);
            float before = ps.ParticlePosition(0).Z;
            s.Frames(1);

            Assert.Equal(new[] { new Vector3(0f, 0f, -150f) }, heard);
            Assert.Equal(Vector3.Zero, eye.Transform.Position);
            Assert.Equal(100f, far.Transform.Position.Z, 2);
            Assert.Equal(10f, near.Transform.Position.Z, 2);
            Assert.Equal(before - 150f, ps.ParticlePosition(0).Z, 3);
            Assert.Equal(new Vector3(0f, 0f, 150f), FloatingOrigin.TotalShift);
            // The physics world follows at once: the body is where its transform is.
            Assert.Equal(100f, farBody.Position.Z, 3);
            // 100 m is beyond √1000: that body may sleep; the one 10 m away keeps the normal rest speed.
            Assert.True(farBody.SleepThreshold > 1e5f);
            // At 10 m the squared distance is 100, well under 1000, so this body keeps the default
            // threshold.
            Assert.Equal(origin.defaultSleepThreshold, nearBody.SleepThreshold);
        }
        finally { FloatingOrigin.Shifted -= listen; }
    }

    /// <summary>
    /// Car holds world positions with the shifts added back. CameraOffset is a difference of two
    /// current positions, so a shift cancels out of it. Farthest is the largest unshifted distance
    /// along Z, which is what the moving origin is meant to keep small.
    /// </summary>
    sealed record Trace(List<Vector3> Car, List<float> CameraOffset, int NearMisses, float Distance, int Shifts, float Farthest);

    /// <summary>An autopilot run on scene 1, sampled every second in world terms (the origin moves added back).</summary>
    static Trace Drive(bool moveOrigin, int frames)
    {
        using var game = new GameScope();
        // Both drives must start from the same seed, or they would differ for reasons unrelated to
        // the origin.
        RunRandom.Seed(5);
        new HeadlessRunSetup(1, 0, 0).Store();
        game.Engine.AddSystem(new AutopilotSystem());
        game.Engine.Scenes.LoadSceneNow(1);
        var origin = SceneObject.FindAnyOfType<FloatingOrigin>()!;
        // No distance exceeds float.MaxValue, so this turns the shifts off while the component
        // stays in the scene. It can be set only after the load that creates the component.
        if (!moveOrigin) origin.threshold = float.MaxValue;
        var cam = Camera.Main!.Transform;
        var cars = new List<Vector3>();
        var offsets = new List<float>();
        VL_PlayerHandler? run = null;
        float farthest = 0f;
        for (int f = 1; f <= frames; f++)
        {
            game.Engine.Step();
            // The player may not exist in the first frames, so the lookup repeats until it
            // succeeds and then keeps that object.
            run ??= VL_GamePlayHandler.Instance?.PlayerRun;
            // Frames without a car or after the end of the run are skipped, so a trace can hold
            // fewer samples than seconds. That is why the caller compares the counts before the
            // entries.
            if (run?.carController == null || run.gameOver) continue;
            var car = run.carController.Transform.Position;
            // Taken on each driven frame, ahead of the once-a-second filter, so a peak between two
            // samples is not missed.
            farthest = MathF.Max(farthest, MathF.Abs(car.Z));
            if (f % 60 != 0) continue;
            cars.Add(car + FloatingOrigin.TotalShift);
            offsets.Add(cam.Position.Z - car.Z);
        }
        return new Trace(cars, offsets, run!.nearMisses, run.distance, FloatingOrigin.ShiftCount, farthest);
    }

    [Fact]
    public void A_run_with_the_origin_moving_drives_the_same_as_without_and_stays_near_the_origin()
    {
        const int frames = 60 * 30; // long enough for a few near misses
        var moved = Drive(true, frames);
        var still = Drive(false, frames);

        Assert.True(moved.Shifts >= 3, $"the origin moved {moved.Shifts} times");
        Assert.True(moved.Farthest < 140f, $"the car went {moved.Farthest} m from the origin");
        // Guards the comparison itself: if the unshifted car stayed close to zero, equal traces
        // would say nothing about the shifts.
        Assert.True(still.Farthest > 300f, "without the moves the car drives far from the origin");
        // Positions, the chase camera and the near-miss rays come out the same.
        Assert.Equal(still.Car.Count, moved.Car.Count);
        for (int i = 0; i < still.Car.Count; i++)
        {
            // Half a metre of slack is allowed because floats round differently near zero than
            // hundreds of metres out, and small differences add up in the simulation. The
            // near-miss counts below must still match exactly.
            Assert.True(Vector3.Distance(still.Car[i], moved.Car[i]) < 0.5f, $"second {i + 1}: {moved.Car[i]} against {still.Car[i]}");
            Assert.True(MathF.Abs(still.CameraOffset[i] - moved.CameraOffset[i]) < 0.5f, $"second {i + 1}: camera {moved.CameraOffset[i]} against {still.CameraOffset[i]}");
        }
        Assert.True(moved.NearMisses > 0, "near misses are seen");
        Assert.Equal(still.NearMisses, moved.NearMisses);
        Assert.Equal(still.Distance, moved.Distance, 2);
    }
}
