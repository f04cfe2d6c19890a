using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Run;

/// <summary>
/// A driver for the player car. Every physics step it looks along each lane it may use (the traffic pool's cars,
/// their positions, sizes and velocities) and, a few times a second, drives short sequences of lane changes in its
/// head over the next seconds with the traffic carried on at the speeds it shows; it makes the first move of the plan
/// that covers the most road, one lane at a time and only when the lane beside it is clear. It cruises at
/// <see cref="targetSpeed"/>, keeps a time gap behind the car it follows and brakes early enough to stop behind it. Overtaking, it moves a little towards the car it passes so the side
/// feelers count a near miss. On a two-way road it keeps to the right half. It uses no randomness, so a seeded run
/// repeats. It is the vehicle controller's <see cref="VehicleController.Driver"/> while enabled; no allocation
/// after the first step. Main thread.
/// </summary>
public sealed class Autopilot : Behaviour, IVehicleDriver
{
    /// <summary>Cruising speed, km/h; 0 cruises just under the car's own top speed.</summary>
    public float targetSpeed;
    /// <summary>How far under the car's top speed it cruises when <see cref="targetSpeed"/> is 0, km/h.</summary>
    public float topSpeedMargin = 6f;
    /// <summary>How far ahead (m) a lane's traffic is looked at.</summary>
    public float lookAhead = 160f;
    /// <summary>A neighbouring lane is free when no car is within this many metres behind (bumper to bumper, plus what a faster car closes in 1.5 s) …</summary>
    public float sideClearBehind = 4f;
    /// <summary>… or ahead of the car in it.</summary>
    public float sideClearAhead = 4f;
    /// <summary>How far (m) the car moves off its lane centre towards a car it overtakes in the next lane: close enough for a near miss.</summary>
    public float nearMissOffset = 1.0f;
    /// <summary>Gap (m, bumper to bumper) kept behind a car when every way forward is blocked.</summary>
    public float followGap = 12f;
    /// <summary>Time gap (s) kept behind a car followed on top of <see cref="followGap"/>: traffic can stop hard.</summary>
    public float headway = 0.6f;
    /// <summary>Seconds between two lane decisions.</summary>
    public float laneChangeCooldown = 0.5f;
    /// <summary>Braking the autopilot plans with, m/s² (the cars brake harder).</summary>
    public float plannedDeceleration = 8f;

    public VehicleController? controller;
    public Rigidbody? body;
    /// <summary>Index into the traffic pool's lanes the car heads for; −1 until the first decision.</summary>
    public int targetLane = -1;

    // Last commands, readable by tests and the HUD.
    public float Throttle, Brake, Steer;
    /// <summary>True while the car brakes for the one ahead because no lane with more room is free.</summary>
    public bool Boxed;
    public int LaneChanges;
    /// <summary>The x the car steers for this step.</summary>
    public float TargetX;
    /// <summary>Last step's view of each lane: the worth, the gap to the first car ahead (m) and whether its side is taken.</summary>
    public float[] LaneScores => _score;
    public float[] LaneGaps => _gap;
    public bool[] LaneSideBusy => _sideBusy;

    const float HalfLength = 2.3f, HalfWidth = 0.95f; // the player car, roughly
    const float LateralMargin = 0.5f;
    // How quickly (m/s²) the car can take its sideways speed off again, for planning lateral moves.
    const float LateralBraking = 1.3f;
    // Edge-to-edge gap kept from a car being passed close for a near miss, m.
    const float PassingClearance = 0.6f;
    // … and from oncoming cars, which close in much faster.
    const float OncomingClearance = 0.6f;
    // Most the car moves off its lane centre towards the centre line, m.
    const float OncomingOffset = 1.2f;
    // What driving by the centre line of a two-way road is worth in lane choice, m/s: each oncoming car is a near miss.
    const float InnermostBonus = 3f;
    const float AheadSpeedTrust = 0.8f;
    // How far over the speed it wants (m/s) the car only lifts off the throttle.
    const float LiftBand = 1f;

    [NonCloned] float _cooldown;
    [NonCloned] VL_RoadPooling? _road;
    [NonCloned] float[] _gap = Array.Empty<float>(), _aheadSpeed = Array.Empty<float>(), _score = Array.Empty<float>();
    [NonCloned] bool[] _sideBusy = Array.Empty<bool>();
    // Slowest forward speed of the cars that make a lane's side busy and are not behind the car (+∞ when none).
    [NonCloned] float[] _sideSpeed = Array.Empty<float>();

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
        float speed = MathF.Max(0f, v.Z);
        float speedKmh = controller != null && controller.Speed > 0f ? controller.Speed : speed * 3.6f;
        _cooldown -= dt;

        float cruise = targetSpeed > 0f ? targetSpeed : (controller != null ? controller.MaximumSpeed - topSpeedMargin : 140f);
        float cruiseMs = MathF.Max(cruise, 20f) / 3.6f;
        float floorMs = BombFloor() / 3.6f;

        var pool = VL_TrafficPooling.Instance;
        var lanes = pool?.lines;
        float targetX = p.X;
        bool rightHalfOnly = false;
        float pathGap = float.PositiveInfinity, pathSpeed = 0f, yieldSpeed = float.PositiveInfinity;
        Boxed = false;

        if (pool != null && lanes != null && lanes.Length > 0)
        {
            rightHalfOnly = RightHalfOnly();
            if (targetLane < 0 || targetLane >= lanes.Length || !Allowed(lanes, targetLane, rightHalfOnly))
                targetLane = NearestLane(lanes, p.X, rightHalfOnly);
            float laneWidth = LaneWidth(lanes);
            EnsureLaneArrays(lanes.Length);

            // Room in every lane: the gap to the first car ahead and how fast it closes.
            for (int i = 0; i < lanes.Length; i++)
            {
                if (!Allowed(lanes, i, rightHalfOnly)) { _score[i] = float.NegativeInfinity; continue; }
                float lx = lanes[i].Position.X;
                Ahead(pool, p, lx, out _gap[i], out _aheadSpeed[i]);
                _sideBusy[i] = SideBusy(pool, p, lx, speed, out _sideSpeed[i]);
                // What the lane is worth: the speed the car could hold in it (cruise, or what still stops behind the
                // first car ahead), a little more for more room, a little less for every lane to cross.
                float room = MathF.Min(_gap[i], lookAhead);
                float hold = MathF.Min(cruiseMs, MathF.Max(0f, _aheadSpeed[i])
                    + MathF.Sqrt(2f * plannedDeceleration * MathF.Max(0f, room - followGap * 0.4f)));
                _score[i] = MeanSpeed(cruiseMs, _gap[i], _aheadSpeed[i]) + room / lookAhead * 2f - MathF.Abs(i - targetLane) * 0.5f
                    + (rightHalfOnly && IsInnermost(lanes, i) ? InnermostBonus : 0f)
                    // With the bomb on board a lane that forces the car under the escape limit is close to useless.
                    - (hold < floorMs ? 8f : 0f);
            }

            float laneX = lanes[targetLane].Position.X;
            bool settled = MathF.Abs(p.X - laneX) < 0.3f * laneWidth + nearMissOffset;
            PathAhead(pool, p, speed, laneX, out pathGap, out pathSpeed);

            // Is something in the way soon? Then a lane change may come before the cool-down is over.
            float closingNow = MathF.Max(0f, speed - pathSpeed);
            bool urgent = pathGap < 4f + closingNow * 1.5f || (floorMs > 0f && _score[targetLane] < floorMs);
            _planTimer -= dt;
            if ((_cooldown <= 0f && settled) || urgent)
            {
                if (usePlanner && lanes.Length <= MaxLanes)
                {
                    if (_planTimer <= 0f || urgent)
                    {
                        _planTimer = PlanInterval;
                        Plan(pool, lanes, p, speed, cruiseMs, floorMs, rightHalfOnly, laneWidth);
                    }
                    int step = _planMove;
                    if (step != targetLane && step >= 0 && _planGain > (urgent ? 0.5f : PlanMargin))
                    {
                        bool further = Math.Sign(step - NearestLane(lanes, p.X, rightHalfOnly)) == Math.Sign(step - targetLane)
                            && MathF.Abs(p.X - laneX) > 1f;
                        if (!further && !_sideBusy[step] && CanSettle(_gap[step], speed - _aheadSpeed[step]))
                        {
                            targetLane = step;
                            LaneChanges++;
                            _cooldown = laneChangeCooldown;
                            _planTimer = 0f;
                            laneX = lanes[step].Position.X;
                            PathAhead(pool, p, speed, laneX, out pathGap, out pathSpeed);
                        }
                        if (_sideBusy[step] && _sideSpeed[step] > speed - 3f && _sideSpeed[step] < float.PositiveInfinity
                            && _planGain > 15f && pathGap < 40f)
                            // Held beside the way out: drop back behind the car alongside instead of waiting next to it.
                            yieldSpeed = _sideSpeed[step] - 2.5f;
                    }
                }
                else
                {
                    int best = targetLane;
                    for (int i = 0; i < lanes.Length; i++)
                        if (_score[i] > _score[best]) best = i;
                    if (best != targetLane && _score[best] > _score[targetLane] + (urgent ? 0.5f : 1.5f))
                    {
                        int step = targetLane + Math.Sign(best - targetLane);
                        // One lane at a time, into a lane whose side is clear and that is not much worse than staying.
                        if (_sideBusy[step] && _sideSpeed[step] > speed - 3f && _sideSpeed[step] < float.PositiveInfinity
                            && _score[best] > _score[targetLane] + 3f && pathGap < 40f)
                            // Held beside the way out: drop back behind the car alongside instead of waiting next to it.
                            yieldSpeed = _sideSpeed[step] - 2.5f;
                        // A further lane in the same direction only once the car is about in the lane it heads for.
                        bool further = Math.Sign(step - NearestLane(lanes, p.X, rightHalfOnly)) == Math.Sign(best - targetLane)
                            && MathF.Abs(p.X - laneX) > 1f;
                        if (!further && !_sideBusy[step] && _score[step] >= _score[targetLane] - 2f && CanSettle(_gap[step], speed - _aheadSpeed[step]))
                        {
                            targetLane = step;
                            LaneChanges++;
                            _cooldown = laneChangeCooldown;
                            laneX = lanes[step].Position.X;
                            PathAhead(pool, p, speed, laneX, out pathGap, out pathSpeed);
                        }
                    }
                }
            }

            targetX = laneX;
            if (speedKmh > 70f && MathF.Abs(targetX - p.X) < 0.6f * laneWidth && (pathGap > 20f || rightHalfOnly && IsInnermost(lanes, targetLane) && Brake < 0.3f))
            {
                // Towards the car being passed, keeping a hand's breadth more than a near miss needs from a wide one.
                // The room is measured to where the passed car really is, which may be off its lane's centre.
                float side = PassingSide(pool, p, speed, targetX, laneWidth, out float otherHalfWidth, out float otherOffset);
                float room = otherOffset - otherHalfWidth - HalfWidth - PassingClearance, most = nearMissOffset;
                // On a two-way road the lane by the centre line hugs it: oncoming cars keep to their lanes and each
                // one that goes by is a near miss.
                if (rightHalfOnly && IsInnermost(lanes, targetLane) && Brake < 0.5f)
                {
                    side = -MathF.Sign(targetX);
                    otherHalfWidth = MathF.Max(otherHalfWidth, OncomingHalfWidth(pool, p, targetX + side * laneWidth));
                    room = laneWidth - otherHalfWidth - HalfWidth - OncomingClearance;
                    most = OncomingOffset;
                }
                targetX += side * Math.Clamp(room, 0f, most);
            }
        }

        float halfWidth = RoadHalfWidth() - 1.5f;
        targetX = Math.Clamp(targetX, -halfWidth, halfWidth);
        TargetX = targetX;

        // Speed: cruise, or the speed from which the car still stops behind the one ahead with planned braking.
        float desired = cruiseMs;
        if (float.IsFinite(pathGap))
        {
            float room = MathF.Max(0f, pathGap - followGap * 0.4f - headway * speed);
            // Traffic can slow hard without warning: plan as if the car ahead might drop to a fraction of its speed.
            float safe = MathF.Max(0f, pathSpeed) + MathF.Sqrt(2f * plannedDeceleration * room);
            if (safe < desired) { desired = safe; Boxed = true; }
        }
        // Dropping back is worth it unless it takes the car under the bomb's limit when it is above it now.
        if (yieldSpeed < desired && yieldSpeed > desired * 0.6f && (yieldSpeed > floorMs || speed < floorMs)) desired = yieldSpeed;
        float err = desired - speed;
        Throttle = Math.Clamp(err / 3f, 0f, 1f);
        // A little too fast: lift off and let the car slow by itself; brake only beyond that.
        Brake = pathGap < followGap * 0.35f && speed > pathSpeed ? 1f : Math.Clamp((-err - LiftBand) / 2.5f, 0f, 1f);
        if (Brake > 0.05f) Throttle = 0f;

        // Steering: a lateral speed towards the target x, then the heading that gives it.
        float lateralError = targetX - p.X;
        float maxVx = speed > 25f ? 3.5f : 5f;
        // Never faster sideways than lets the car straighten up by the time it gets there (no overshoot into the next lane).
        float approach = MathF.Min(MathF.Abs(lateralError) * 1.5f, MathF.Sqrt(2f * LateralBraking * MathF.Abs(lateralError)));
        float wantVx = MathF.Sign(lateralError) * MathF.Min(approach, maxVx);
        Vector3 fwd = car.Forward;
        float heading = MathF.Atan2(fwd.X, MathF.Max(0.1f, fwd.Z));
        float forwardSpeed = MathF.Max(3f, MathF.Abs(v.Z));
        float wantHeading = MathF.Atan2(wantVx, forwardSpeed);
        float yawRate = body != null ? body.AngularVelocity.Y : 0f;
        Steer = Math.Clamp((wantHeading - heading) * 5f - yawRate * 0.45f, -1f, 1f);
    }

    // ---- Planning over lane sequences ----
    // The traffic in sight is looked at as a driver sees it (where each car is, its lane or lanes, its speed, its
    // brake lights), carried forward at those speeds, and short sequences of up to two lane changes over the next
    // few seconds are driven in the head: the plan that covers the most road, ending fast, wins. Only its first move
    // is made; the plan is made again a moment later.

    /// <summary>Plans lane sequences (true) or picks the lane that scores best one lane at a time (false).</summary>
    public bool usePlanner = true;
    /// <summary>How far ahead in time plans are driven, s.</summary>
    public float planHorizon = 8f;

    /// <summary>The first lane of the best plan (the lane the car heads for now), and what it gains on staying, m.</summary>
    public int PlannedLane => _planMove;
    public float PlanGain => _planGain;

    const float PlanInterval = 0.1f;
    const float PlanStep = 0.25f;
    // A lane change must gain this much road over staying (m) before it is made.
    const float PlanMargin = 4f;
    // Road a lane change costs in the plan, m: each change is a risk.
    const float ChangeCost = 3f;
    // What the speed at the end of a plan is worth: seconds of road at that speed.
    const float EndSpeedWorth = 2f;
    const float SightBehind = 40f, SightAhead = 220f;
    const int MaxSeen = 64, MaxLanes = 8;
    // Hard braking the plan allows itself when a car in its way slows, m/s².
    const float PlanBraking = 9f;

    [NonCloned] float _planTimer, _planGain;
    [NonCloned] int _planMove = -1;
    [NonCloned] readonly float[] _seenZ = new float[MaxSeen], _seenU = new float[MaxSeen], _seenHalf = new float[MaxSeen];
    [NonCloned] readonly int[] _laneSeen = new int[MaxLanes * MaxSeen];
    [NonCloned] readonly int[] _laneSeenCount = new int[MaxLanes];
    [NonCloned] readonly float[] _laneX = new float[MaxLanes];

    // The free car's pull at full throttle, m/s², as it is felt on the road: strong off the line, weak near the top.
    static float Pull(float v) => MathF.Min(5f, 80f / MathF.Max(v, 1f));

    void Plan(VL_TrafficPooling pool, Transform[] lanes, Vector3 p, float speed, float cruise, float floor, bool rightHalfOnly, float laneWidth)
    {
        int n = Math.Min(lanes.Length, MaxLanes);
        for (int i = 0; i < n; i++) { _laneSeenCount[i] = 0; _laneX[i] = lanes[i] != null ? lanes[i].Position.X : float.NaN; }
        int seen = 0;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count && seen < MaxSeen; i++)
        {
            var c = cars[i];
            if (!Live(c)) continue;
            Vector3 cp = c.Transform.Position;
            float dz = cp.Z - p.Z;
            if (dz < -SightBehind || dz > SightAhead) continue;
            Vector3 cv = c.rigid != null ? c.rigid.Velocity : Vector3.Zero;
            Size(c, out float hl, out float hw);
            bool any = false;
            for (int l = 0; l < n; l++)
            {
                if (float.IsNaN(_laneX[l]) || !InCorridor(cp.X, cv.X, hw, _laneX[l])) continue;
                _laneSeen[l * MaxSeen + _laneSeenCount[l]++] = seen;
                any = true;
            }
            if (!any) continue;
            _seenZ[seen] = dz;
            _seenU[seen] = dz > 0f ? PlannedSpeed(c, cv.Z) : (c.immobilized ? 0f : cv.Z);
            _seenHalf[seen] = hl + HalfLength;
            seen++;
        }

        int from = targetLane;
        float stay = Drive(from, -1, 0f, p.X, speed, cruise, floor, rightHalfOnly, lanes, laneWidth);
        float best = stay;
        int move = from;
        for (int d = -1; d <= 1; d += 2)
        {
            int a = from + d;
            if (a < 0 || a >= n || !Allowed(lanes, a, rightHalfOnly)) continue;
            // Staying for now and going over later keeps the car where it is: it counts for staying.
            for (int k = 0; k < FirstMoveTimes.Length; k++)
                stay = MathF.Max(stay, Drive(from, a, FirstMoveTimes[k], p.X, speed, cruise, floor, rightHalfOnly, lanes, laneWidth));
            // Going over now only where the side is clear and the car can fall in behind that lane's first car.
            if (_sideBusy[a] || !CanSettle(_gap[a], speed - _aheadSpeed[a])) continue;
            float cross = CrossingTime * Math.Clamp(MathF.Abs(_laneX[a] - p.X) / laneWidth, 0.3f, 1.5f);
            // Over now, and maybe on again a little later, either way.
            float score = Drive(a, -1, 0f, p.X, speed, cruise, floor, rightHalfOnly, lanes, laneWidth);
            for (int e = -1; e <= 1; e += 2)
            {
                int b = a + e;
                if (b == from || b < 0 || b >= n || !Allowed(lanes, b, rightHalfOnly)) continue;
                for (int k = 0; k < SecondMoveTimes.Length; k++)
                    score = MathF.Max(score, Drive(a, b, cross + SecondMoveTimes[k], p.X, speed, cruise, floor, rightHalfOnly, lanes, laneWidth));
            }
            if (score > best) { best = score; move = a; }
        }
        if (stay >= best) { move = from; best = stay; }
        _planMove = move;
        _planGain = best - stay;
    }

    static readonly float[] FirstMoveTimes = { 0.5f, 1f, 1.5f, 2.25f, 3f, 4f };
    static readonly float[] SecondMoveTimes = { 0f, 0.75f, 1.5f, 2.5f, 3.5f };

    // Drives one plan in the head: to lane a now (when it is not where the car is), on to lane b at time tb.
    // Returns the road covered over the horizon plus what the end speed is worth, less what the changes cost;
    // a plan that runs into a car is worth next to nothing.
    float Drive(int a, int b, float tb, float x0, float speed, float cruise, float floor,
        bool rightHalfOnly, Transform[] lanes, float laneWidth)
    {
        float z = 0f, v = speed, bonus = 0f;
        int from = NearestLaneIndex(x0, lanes.Length);
        float crossA = a == from && MathF.Abs(x0 - _laneX[a]) < 0.6f ? 0f
            : CrossingTime * Math.Clamp(MathF.Abs(_laneX[a] - x0) / laneWidth, 0.3f, 1.5f);
        int changes = (a != targetLane ? 1 : 0) + (b >= 0 ? 1 : 0);
        int steps = (int)(planHorizon / PlanStep);
        bool hit = false;
        for (int k = 0; k < steps; k++)
        {
            float t = k * PlanStep;
            // The lanes the car covers at t: both while it crosses, one once it is over.
            int l1, l2;
            if (b >= 0 && t >= tb) { l1 = t < tb + CrossingTime ? a : b; l2 = b; }
            else { l1 = t < crossA ? from : a; l2 = a; }
            float gap = float.PositiveInfinity, lead = 0f;
            Look(l1, t, z, ref gap, ref lead, ref hit);
            if (l2 != l1) Look(l2, t, z, ref gap, ref lead, ref hit);
            if (hit) break;
            float want = cruise;
            if (float.IsFinite(gap))
                want = MathF.Min(want, MathF.Max(0f, lead) + MathF.Sqrt(2f * plannedDeceleration * MathF.Max(0f, gap - followGap * 0.4f - headway * v)));
            float v1 = want < v ? MathF.Max(want, v - PlanBraking * PlanStep) : MathF.Min(want, v + Pull(v) * PlanStep);
            z += (v + v1) * 0.5f * PlanStep;
            v = v1;
            if (rightHalfOnly && IsInnermost(lanes, l2)) bonus += InnermostBonus * PlanStep;
            if (floor > 0f && v < floor) bonus -= 20f * PlanStep;
        }
        float worth = z + v * EndSpeedWorth + bonus - changes * ChangeCost;
        return hit ? worth - 1000f : worth;
    }

    int NearestLaneIndex(float x, int n)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < Math.Min(n, MaxLanes); i++)
        {
            if (float.IsNaN(_laneX[i])) continue;
            float d = MathF.Abs(_laneX[i] - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    // The nearest car ahead in lane l at time t with the car at z (bumper gap and speed); a car alongside is a hit.
    void Look(int l, float t, float z, ref float gap, ref float lead, ref bool hit)
    {
        int count = _laneSeenCount[l];
        for (int k = 0; k < count; k++)
        {
            int s = _laneSeen[l * MaxSeen + k];
            float d = _seenZ[s] + _seenU[s] * t - z;
            float g = MathF.Abs(d) - _seenHalf[s];
            if (g < 0.5f && d > -_seenHalf[s] * 0.5f) { hit = true; return; }
            if (d <= 0f) continue;
            if (g < gap) { gap = g; lead = _seenU[s]; }
        }
    }

    // How far ahead in time a lane is judged, s.
    const float Horizon = 6f;

    // The mean speed (m/s) a lane gives over the horizon: cruise until the car has to slow for the first car ahead,
    // then that car's speed.
    static float MeanSpeed(float cruise, float gap, float speedAhead)
    {
        float u = MathF.Max(0f, speedAhead);
        float closing = cruise - u;
        if (closing <= 0f || !float.IsFinite(gap)) return cruise;
        float free = MathF.Max(0f, (gap - 8f - closing * closing / (2f * 6f)) / closing);
        if (free >= Horizon) return cruise;
        return (cruise * free + u * (Horizon - free)) / Horizon;
    }

    // Time a move into the next lane takes, s.
    const float CrossingTime = 1.6f;

    // True when the car can still fall in behind the first car of a lane gap metres ahead that it closes on at closing m/s:
    // the crossing at the present speed, then moderate braking.
    static bool CanSettle(float gap, float closing)
    {
        if (closing <= 0f) return gap > 3f;
        return gap > 6f + closing * CrossingTime * 0.6f + closing * closing / (2f * 5f);
    }

    // Bomb runs: the escape limit with a margin, km/h (0 in other runs).
    static float BombFloor()
    {
        var run = VL_GamePlayHandler.Instance;
        if (run == null || run.mode != Mode.Bomb) return 0f;
        float limit = ProfileStore.GetFloat(ProfileKeys.EscapeSpeedLimit, 0f);
        return limit > 0f ? limit + 10f : 0f;
    }

    // The allowed lane nearest the centre line of a two-way road.
    static bool IsInnermost(Transform[] lanes, int lane)
    {
        float x = lanes[lane].Position.X;
        for (int i = 0; i < lanes.Length; i++)
            if (lanes[i] != null && lanes[i].Position.X > 0f && lanes[i].Position.X < x) return false;
        return x > 0f;
    }

    // Half-width of the widest car coming the other way in the lane at laneX within 80 m ahead (a saloon when none).
    static float OncomingHalfWidth(VL_TrafficPooling pool, Vector3 p, float laneX)
    {
        float widest = 0.9f;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!Live(c)) continue;
            var cp = c.Transform.Position;
            if (MathF.Abs(cp.X - laneX) > 1.2f || cp.Z - p.Z < -5f || cp.Z - p.Z > 80f) continue;
            Size(c, out _, out float hw);
            widest = MathF.Max(widest, hw);
        }
        return widest;
    }

    void EnsureLaneArrays(int n)
    {
        if (_gap.Length == n) return;
        _gap = new float[n];
        _aheadSpeed = new float[n];
        _score = new float[n];
        _sideBusy = new bool[n];
        _sideSpeed = new float[n];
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

    static bool Live(VL_TrafficCar? c) => c != null && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    static void Size(VL_TrafficCar c, out float halfLength, out float halfWidth)
    {
        var box = c.bodyCollider;
        if (box == null) { halfLength = 2.3f; halfWidth = 0.9f; return; }
        var scale = c.Transform.LossyScale;
        halfLength = MathF.Abs(box.Size.Z * scale.Z) * 0.5f;
        halfWidth = MathF.Abs(box.Size.X * scale.X) * 0.5f;
    }

    // True when a car at cx (moving sideways at vx) covers any of the corridor of the player car driving at x.
    static bool InCorridor(float cx, float vx, float halfWidth, float x)
    {
        float reach = halfWidth + HalfWidth + LateralMargin;
        if (MathF.Abs(cx - x) < reach) return true;
        // A car drifting across: where it will be in a second.
        float later = cx + Math.Clamp(vx, -3f, 3f);
        return MathF.Abs(later - x) < reach;
    }

    /// <summary>Bumper-to-bumper distance to the nearest active traffic car ahead in the corridor at x, and its forward speed (m/s).</summary>
    static void Ahead(VL_TrafficPooling pool, Vector3 p, float x, out float gap, out float speedAhead)
    {
        gap = float.PositiveInfinity;
        speedAhead = 0f;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!Live(c)) continue;
            Vector3 cp = c.Transform.Position;
            Vector3 cv = c.rigid != null ? c.rigid.Velocity : Vector3.Zero;
            Size(c, out float hl, out float hw);
            if (!InCorridor(cp.X, cv.X, hw, x)) continue;
            float g = cp.Z - p.Z - hl - HalfLength;
            if (g >= gap) continue;
            // A car alongside counts only when it truly overlaps; beside the car it is a matter for the side check.
            if (g < 0f && (g < -2f * (hl + HalfLength) + 1f || MathF.Abs(cp.X - x) > hw + HalfWidth)) continue;
            gap = MathF.Max(0f, g);
            // A car after a crash is coming to a stop, whatever it still does.
            speedAhead = PlannedSpeed(c, cv.Z);
        }
    }

    // Where the car will be across the road over the next 3 s, every 0.1 s, moving as the steering below moves it
    // (the sideways speed lags the wanted one by about 0.4 s).
    const int SidewaysSteps = 31;
    const float SidewaysStep = 0.1f;
    [NonCloned] readonly float[] _sideways = new float[SidewaysSteps];

    void PlanSideways(float x, float vx, float toX)
    {
        for (int k = 0; k < SidewaysSteps; k++)
        {
            _sideways[k] = x;
            float e = toX - x;
            float want = MathF.Sign(e) * MathF.Min(MathF.Min(MathF.Abs(e) * 1.5f, MathF.Sqrt(2f * LateralBraking * MathF.Abs(e))), 3.5f);
            vx += (want - vx) * (SidewaysStep / 0.4f);
            x += vx * SidewaysStep;
        }
    }

    float SidewaysAt(float t)
    {
        float f = Math.Clamp(t / SidewaysStep, 0f, SidewaysSteps - 1.001f);
        int k = (int)f;
        return _sideways[k] + (_sideways[k + 1] - _sideways[k]) * (f - k);
    }

    /// <summary>
    /// The nearest car ahead that is in the way on the move from the car's x to <paramref name="toX"/>: a car counts
    /// when the car will still be beside it (the sideways move planned as the steering makes it) by the
    /// time it has closed the gap. Bumper-to-bumper gap and planned speed (m/s).
    /// </summary>
    void PathAhead(VL_TrafficPooling pool, Vector3 p, float speed, float toX, out float gap, out float speedAhead)
    {
        PlanSideways(p.X, body != null ? body.Velocity.X : 0f, toX);
        gap = float.PositiveInfinity;
        speedAhead = 0f;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!Live(c)) continue;
            Vector3 cp = c.Transform.Position;
            Vector3 cv = c.rigid != null ? c.rigid.Velocity : Vector3.Zero;
            Size(c, out float hl, out float hw);
            float g = cp.Z - p.Z - hl - HalfLength;
            if (g >= gap || g < -2f * (hl + HalfLength) + 1f) continue;
            float u = PlannedSpeed(c, cv.Z);
            float closing = speed - u;
            // When the car reaches it (looked at no further than 3 s ahead), and where both will be then.
            float t = closing > 0.1f ? Math.Clamp(MathF.Max(0f, g) / closing, 0f, 3f) : 3f;
            float x = SidewaysAt(t);
            bool nowBeside = MathF.Abs(cp.X - p.X) < hw + HalfWidth;
            if (!InCorridor(cp.X, cv.X, hw, x) && !(nowBeside && g < 3f)) continue;
            if (g < 0f && !nowBeside) continue;
            gap = MathF.Max(0f, g);
            speedAhead = u;
        }
    }

    /// <summary>The forward speed (m/s) to plan with for a car ahead: a wreck is stopping; a car with its brake
    /// lights on may keep slowing towards what its own gap allows; one with a clear road keeps its speed.</summary>
    static float PlannedSpeed(VL_TrafficCar c, float vz)
    {
        if (c.immobilized) return 0f;
        if (!c.brakingOn) return vz;
        // Brake lights on: it slows for the car ahead of it, which may itself be slower still.
        float u = MathF.Min(vz, c.desiredSpeed);
        var pool = c.Pool;
        if (pool != null) u = MathF.Min(u, LeaderSpeed(pool, c));
        return MathF.Max(0f, u) * AheadSpeedTrust;
    }

    // Forward speed of the nearest car within the sensing reach ahead of c in its lane (+∞ when none).
    static float LeaderSpeed(VL_TrafficPooling pool, VL_TrafficCar c)
    {
        Vector3 p = c.Transform.Position;
        float best = VL_TrafficCar.ClearDistance + 10f, speed = float.PositiveInfinity;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var o = cars[i];
            if (o == c || !Live(o)) continue;
            Vector3 q = o.Transform.Position;
            float dz = q.Z - p.Z;
            if (dz <= 0f || dz >= best || MathF.Abs(q.X - p.X) > 2.2f) continue;
            best = dz;
            speed = o.immobilized ? 0f : (o.rigid != null ? o.rigid.Velocity.Z : 0f);
        }
        return speed;
    }

    /// <summary>−1 or 1 towards the nearest car just ahead in a neighbouring lane that holds its lane, 0 when there is none;
    /// its half-width and how far its centre is from <paramref name="laneX"/>.</summary>
    static float PassingSide(VL_TrafficPooling pool, Vector3 p, float speed, float laneX, float laneWidth, out float halfWidth, out float offset)
    {
        float best = 30f, side = 0f;
        halfWidth = 0.9f;
        offset = laneWidth;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!Live(c)) continue;
            Vector3 cp = c.Transform.Position;
            float dx = cp.X - laneX;
            if (MathF.Abs(MathF.Abs(dx) - laneWidth) > laneWidth * 0.25f) continue;
            // Looked at a second ahead of time: oncoming cars close in fast.
            float closing = MathF.Max(0f, speed - (c.rigid != null ? c.rigid.Velocity.Z : 0f));
            float dz = cp.Z - p.Z - MathF.Max(0f, closing - 15f);
            if (cp.Z - p.Z < -3f || dz >= best) continue;
            // Not towards a car that is changing lanes or drifting.
            if (c.changingLines != VL_TrafficCar.ChangingLines.Straight) return 0f;
            if (c.rigid != null && MathF.Abs(c.rigid.Velocity.X) > 0.3f) return 0f;
            if (c.immobilized) return 0f;
            best = dz;
            side = MathF.Sign(dx);
            offset = MathF.Abs(dx);
            Size(c, out _, out halfWidth);
        }
        return side;
    }

    /// <summary>True when a car is alongside lane x, from a little behind (more when it is faster) to a little ahead.</summary>
    bool SideBusy(VL_TrafficPooling pool, Vector3 p, float laneX, float speed, out float blockerSpeed)
    {
        blockerSpeed = float.PositiveInfinity;
        bool busy = false;
        var cars = pool._trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!Live(c)) continue;
            Vector3 cp = c.Transform.Position;
            Vector3 cv = c.rigid != null ? c.rigid.Velocity : Vector3.Zero;
            Size(c, out float hl, out float hw);
            if (!InCorridor(cp.X, cv.X, hw, laneX)) continue;
            float dz = cp.Z - p.Z;
            float behind = hl + HalfLength + sideClearBehind + MathF.Max(0f, cv.Z - speed) * 1.2f;
            float ahead = hl + HalfLength + sideClearAhead + MathF.Max(0f, speed - cv.Z) * CrossingTime;
            if (dz > -behind && dz < ahead)
            {
                busy = true;
                if (dz > -(hl + HalfLength)) blockerSpeed = MathF.Min(blockerSpeed, c.immobilized ? 0f : cv.Z);
                else blockerSpeed = float.NegativeInfinity; // coming up from behind: dropping back does not help
            }
        }
        if (blockerSpeed == float.NegativeInfinity) blockerSpeed = float.PositiveInfinity;
        return busy;
    }
}
