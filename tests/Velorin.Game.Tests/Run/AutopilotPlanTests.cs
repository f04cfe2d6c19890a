using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;

namespace Velorin.Game.Tests.Run;

/// <summary>The autopilot's lane plan on a three-lane one-way road, from traffic set out by hand around a car at 40 m/s.</summary>
public class AutopilotPlanTests
{
    // Each car: lane, metres ahead of the player (centre to centre), speed m/s.
    public static TheoryData<string, int, (int Lane, float Ahead, float Speed)[], int> Cases => new()
    {
        { "an open road: it stays", 1, new (int, float, float)[0], 1 },
        { "all lanes as slow: it does not weave for nothing", 1, new[] { (0, 45f, 25f), (1, 45f, 25f), (2, 45f, 25f) }, 1 },
        { "a slow car ahead, the right taken alongside: it passes on the left", 1, new[] { (1, 45f, 25f), (2, 0f, 38f) }, 0 },
        { "a slow car ahead, the left taken alongside: it passes on the right", 1, new[] { (1, 45f, 25f), (0, 0f, 38f) }, 2 },
        { "the way through is two lanes over: it takes the first step", 2, new[] { (2, 45f, 25f), (1, 110f, 30f) }, 1 },
        // The next lane on its own is worse than staying; it is the way to the open one beyond it.
        { "the open lane is two over, through a slower one: it goes through", 2, new[] { (2, 70f, 30f), (1, 45f, 30f) }, 1 },
        { "a slow car in the next lane just ahead: it stays behind its own, faster one", 1, new[] { (1, 40f, 36f), (0, 12f, 25f), (2, 12f, 25f) }, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_plan_heads_for_the_lane_that_gets_the_car_furthest(string situation, int from, (int Lane, float Ahead, float Speed)[] traffic, int expected)
    {
        using var s = new TrafficScene(lanes: new[] { -3.5f, 0f, 3.5f });
        s.CreatePool(Math.Max(traffic.Length, 1));
        foreach (var c in s.Pool._trafficCars) c.SceneObject.SetActive(false);
        const float z = 1000f;
        for (int i = 0; i < traffic.Length; i++)
        {
            var car = s.Pool._trafficCars[i];
            s.Place(car, traffic[i].Lane, z + traffic[i].Ahead);
            car.rigid!.Velocity = new Vector3(0f, 0f, traffic[i].Speed);
        }

        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(s.Lanes[from].Position.X, 0f, z);
        var body = player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Velocity = new Vector3(0f, 0f, 40f);
        var pilot = player.AddComponent<Autopilot>(a => { a.body = body; a.targetSpeed = 160f; });

        pilot.Think(1f / 60f);

        Assert.True(expected == pilot.targetLane, $"{situation}: heads for lane {pilot.targetLane} (plan {pilot.PlannedLane}, gain {pilot.PlanGain:0.0} m)");
    }
}
