using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Run;

/// <summary>
/// A simple driver for the player car: holds a cruising speed, keeps to the centre of a lane, moves to a free
/// neighbouring lane when a traffic car is ahead within <see cref="lookAhead"/> metres, and brakes behind it when
/// boxed in. On a two-way road it keeps to the right half. It uses no randomness, so a seeded run repeats.
/// It is the vehicle controller's <see cref="VehicleController.Driver"/> while enabled, and decides once per
/// physics step when the controller asks; no allocation. Main thread.
/// </summary>
public sealed class Autopilot : Behaviour, IVehicleDriver
{
    /// <summary>Cruising speed, km/h (above the bomb's escape limit).</summary>
    public float targetSpeed = 130f;
    /// <summary>A car in the lane closer than this (m) makes the autopilot change lane or slow down.</summary>
    public float lookAhead = 40f;
    /// <summary>A neighbouring lane is free when no car is within this many metres behind …</summary>
    public float sideClearBehind = 6f;
    /// <summary>… or ahead of the car in it.</summary>
    public float sideClearAhead = 12f;
    /// <summary>How far (m) the car moves off its lane centre towards a car it overtakes in the next lane: close enough for a near miss.</summary>
    public float nearMissOffset = 0.9f;
    /// <summary>Gap kept behind a car when boxed in (m).</summary>
    public float followGap = 14f;
    /// <summary>Seconds between two lane decisions.</summary>
    public float laneChangeCooldown = 1.2f;

    public VehicleController? controller;
    public Rigidbody? body;
    /// <summary>Index into the traffic pool's lanes the car heads for; −1 until the first decision.</summary>
    public int targetLane = -1;

    // Last commands, readable by tests and the HUD.
    public float Throttle, Brake, Steer;
    /// <summary>True while every way forward is blocked and the car follows the one ahead.</summary>
    public bool Boxed;
    public int LaneChanges;

    [NonCloned] float _cooldown;
    [NonCloned] VL_RoadPooling? _road;

    protected override void OnCreate()
    {
        controller ??= GetComponentInParent<VehicleController>() ?? GetComponentInChildren<VehicleController>();
        body ??= GetComponentInParent<Rigidbody>() ?? GetComponentInChildren<Rigidbody>();
        if (controller == null) Log.Warning($"Autopilot on {Name}: no vehicle controller to drive.");
    }

    protected override void OnEnable()
    {
        if (controller != null) controller.Driver = this;
    }

    protected override void OnDisable()
    {
        if (controller != null && ReferenceEquals(controller.Driver, this)) controller.Driver = null;
    }

    /// <summary>Called by the controller once per physics step while it is driven by this autopilot.</summary>
    public void Drive(VehicleController car, ref VehicleInputs inputs)
    {
        Think(Time.FixedDeltaTime);
        inputs.Throttle = Throttle;
        inputs.Brake = Brake;
        inputs.Steer = Steer;
    }

    /// <summary>Works out throttle, brake and steering for this step.</summary>
    public void Think(float dt)
    {
        var car = body != null ? body.Transform : Transform;
        Vector3 p = car.Position;
        Vector3 v = body != null ? body.Velocity : Vector3.Zero;
        float speedKmh = controller != null && controller.Speed > 0f ? controller.Speed : v.Z * 3.6f;
        _cooldown -= dt;

        var pool = VL_TrafficPooling.Instance;
        var lanes = pool?.lines;
        float targetX = p.X;
        float gapAhead = float.PositiveInfinity, aheadSpeed = 0f;
        Boxed = false;

        if (lanes != null && lanes.Length > 0)
        {
            bool rightHalfOnly = RightHalfOnly();
            if (targetLane < 0 || targetLane >= lanes.Length || !Allowed(lanes, targetLane, rightHalfOnly))
                targetLane = NearestLane(lanes, p.X, rightHalfOnly);
            float laneWidth = LaneWidth(lanes);

            // What blocks the lane the car is in now, and the lane it heads for.
            const float overlap = 2.1f; // two car half-widths and a margin
            Gap(pool!, p, p.X, overlap, out gapAhead, out aheadSpeed);
            float laneX = lanes[targetLane].Position.X;
            Gap(pool!, p, laneX, overlap, out float targetGap, out float targetSpeedAhead);
            if (targetGap < gapAhead) { gapAhead = targetGap; aheadSpeed = targetSpeedAhead; }
            bool settled = MathF.Abs(p.X - laneX) < 0.25f * laneWidth + nearMissOffset;

            if (gapAhead < lookAhead && _cooldown <= 0f && settled)
            {
                int best = -1;
                float bestGap = gapAhead + 5f;
                for (int d = -1; d <= 1; d += 2)
                {
                    int lane = targetLane + d;
                    if (lane < 0 || lane >= lanes.Length || !Allowed(lanes, lane, rightHalfOnly)) continue;
                    float lx = lanes[lane].Position.X;
                    if (SideBusy(pool!, p, lx, overlap)) continue;
                    Gap(pool!, p, lx, overlap, out float g, out _);
                    if (g > bestGap) { bestGap = g; best = lane; }
                }
                if (best >= 0)
                {
                    targetLane = best;
                    LaneChanges++;
                    _cooldown = laneChangeCooldown;
                    gapAhead = float.PositiveInfinity;
                }
            }
            targetX = lanes[targetLane].Position.X;
            if (speedKmh > 70f && Math.Abs(targetX - p.X) < 0.6f * laneWidth)
                targetX += PassingSide(pool!, p, targetX, laneWidth) * nearMissOffset;
        }

        float halfWidth = RoadHalfWidth() - 1.5f;
        targetX = Math.Clamp(targetX, -halfWidth, halfWidth);

        // Speed: cruise, or follow the car ahead when it is close.
        float desired = targetSpeed;
        if (gapAhead < lookAhead)
        {
            Boxed = true;
            float follow = aheadSpeed * 3.6f + (gapAhead - followGap) * 3f;
            desired = Math.Clamp(follow, 0f, targetSpeed);
        }
        float err = desired - speedKmh;
        Throttle = Math.Clamp(err / 15f, 0f, 1f);
        Brake = gapAhead < followGap * 0.6f ? 1f : Math.Clamp(-err / 20f, 0f, 1f);
        if (Brake > 0f) Throttle = 0f;

        // Steering: a lateral speed towards the lane centre, then the heading that gives it.
        float lateralError = targetX - p.X;
        float wantVx = Math.Clamp(lateralError * 1.5f, -5f, 5f);
        Vector3 fwd = car.Forward;
        float heading = MathF.Atan2(fwd.X, MathF.Max(0.1f, fwd.Z));
        float forwardSpeed = MathF.Max(3f, MathF.Abs(v.Z));
        float wantHeading = MathF.Atan2(wantVx, forwardSpeed);
        float yawRate = body != null ? body.AngularVelocity.Y : 0f;
        Steer = Math.Clamp((wantHeading - heading) * 6f - yawRate * 0.3f, -1f, 1f);
    }

    bool RightHalfOnly()
    {
        var run = VL_GamePlayHandler.Instance;
        if (run == null) return false;
        return run.mode == Mode.TwoWay || (run.mode is Mode.TimeAttack or Mode.Bomb && !run.isOneWay);
    }

    static bool Allowed(Transform[] lanes, int lane, bool rightHalfOnly)
    {
        if (lanes[lane] == null) return false;
        if (!rightHalfOnly) return true;
        if (lanes[lane].Position.X > 0f) return true;
        // A road without right-hand lanes: everything is allowed.
        for (int i = 0; i < lanes.Length; i++) if (lanes[i] != null && lanes[i].Position.X > 0f) return false;
        return true;
    }

    static int NearestLane(Transform[] lanes, float x, bool rightHalfOnly)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < lanes.Length; i++)
        {
            if (!Allowed(lanes, i, rightHalfOnly)) continue;
            float d = MathF.Abs(lanes[i].Position.X - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    static float LaneWidth(Transform[] lanes)
    {
        float w = float.PositiveInfinity;
        for (int i = 1; i < lanes.Length; i++)
            if (lanes[i] != null && lanes[i - 1] != null) w = MathF.Min(w, MathF.Abs(lanes[i].Position.X - lanes[i - 1].Position.X));
        return float.IsFinite(w) && w > 0.5f ? w : 3.5f;
    }

    float RoadHalfWidth()
    {
        if (_road == null || _road.IsDestroyed) _road = SceneObject.FindAnyOfType<VL_RoadPooling>(true);
        return _road?.RoadHalfWidth ?? 11f;
    }

    /// <summary>Distance to the nearest active traffic car ahead within <paramref name="halfWidth"/> of lane x, and its forward speed (m/s).</summary>
    static void Gap(VL_TrafficPooling pool, Vector3 p, float laneX, float halfWidth, out float gap, out float speedAhead)
    {
        gap = float.PositiveInfinity;
        speedAhead = 0f;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == null || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Vector3 cp = c.Transform.Position;
            if (MathF.Abs(cp.X - laneX) > halfWidth) continue;
            float dz = cp.Z - p.Z;
            if (dz < -1f || dz >= gap) continue;
            gap = MathF.Max(0f, dz - 4.5f); // bumper to bumper, roughly
            speedAhead = c.rigid != null ? c.rigid.Velocity.Z : 0f;
        }
    }

    /// <summary>−1 or 1 towards the nearest car just ahead in a neighbouring lane, 0 when there is none.</summary>
    static float PassingSide(VL_TrafficPooling pool, Vector3 p, float laneX, float laneWidth)
    {
        float best = 30f, side = 0f;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == null || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Vector3 cp = c.Transform.Position;
            float dx = cp.X - laneX;
            if (MathF.Abs(MathF.Abs(dx) - laneWidth) > laneWidth * 0.3f) continue;
            float dz = cp.Z - p.Z;
            if (dz < -3f || dz >= best) continue;
            best = dz;
            side = MathF.Sign(dx);
        }
        return side;
    }

    /// <summary>True when a car is alongside lane x, from a little behind to some way ahead.</summary>
    bool SideBusy(VL_TrafficPooling pool, Vector3 p, float laneX, float halfWidth)
    {
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c == null || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Vector3 cp = c.Transform.Position;
            if (MathF.Abs(cp.X - laneX) > halfWidth) continue;
            float dz = cp.Z - p.Z;
            if (dz > -sideClearBehind && dz < sideClearAhead) return true;
        }
        return false;
    }
}
