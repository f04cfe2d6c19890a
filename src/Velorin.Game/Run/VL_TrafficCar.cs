using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Run;

/// <summary>
/// A computer-driven traffic car: drives along its lane by setting its body's velocity, slows down behind a
/// traffic car seen by its forward sensing box, changes lane on a timer or when flashed (one-way roads only),
/// blinks its indicators, and stops with hazards on after a hard contact until the pool places it again.
/// Main thread; no allocation while driving.
/// </summary>
public class VL_TrafficCar : Behaviour, ILaneChanger
{
    /// <summary>The lane change in progress.</summary>
    public enum ChangingLines { Straight = 0, Right = 1, Left = 2 }

    /// <summary>Indicator state.</summary>
    public enum SignalsOn { Off = 0, Right = 1, Left = 2, All = 3 }

    /// <summary>Distance that means nothing is ahead.</summary>
    public const float ClearDistance = 50f;
    /// <summary>Contacts this soon after a placement are ignored (seconds).</summary>
    public const float SpawnProtectionTime = 0.5f;
    /// <summary>Layer of the car and its parts when the settings record names none.</summary>
    public const int DefaultTrafficLayer = 8;
    /// <summary>Layer of the sensing box when no layer is named "TrafficCarVolume".</summary>
    public const int DefaultVolumeLayer = 9;

    static readonly Quaternion SteerLeft = VMath.Euler(0f, -5f, 0f);
    static readonly Quaternion SteerRight = VMath.Euler(0f, 5f, 0f);

    public VL_GamePlayHandler? VL_GamePlayHandlerInstance;
    public VL_TrafficPooling? VL_TrafficPoolingInstance;
    public Rigidbody? rigid;
    public bool immobilized;
    public BoxCollider? bodyCollider;
    public BoxCollider? triggerCollider;
    public ChangingLines changingLines;
    public int currentLine;
    /// <summary>m/s; redrawn at each placement from the model's value up to one and a half times it.</summary>
    public float maximumSpeed = 10f;
    /// <summary>m/s; the model's <see cref="maximumSpeed"/>, kept when the car is created.</summary>
    public float _maximumSpeed;
    /// <summary>This car's share of its lane's speed (the spread between cars of a lane), drawn at each placement.</summary>
    public float laneSpeedFactor = 1f;
    /// <summary>m/s; the speed the body is pulled towards.</summary>
    public float desiredSpeed;
    /// <summary>m; distance to the traffic car ahead; <see cref="ClearDistance"/> when clear.</summary>
    public float distance = ClearDistance;
    /// <summary>The heading the car turns towards (one-way roads).</summary>
    public Quaternion steeringAngle = Quaternion.Identity;
    public Light[] headLights = Array.Empty<Light>();
    public Light[] brakeLights = Array.Empty<Light>();
    /// <summary>Indicators; a light left of the car's centre (x &lt; 0) is a left one, right of it a right one.</summary>
    public Light[] signalLights = Array.Empty<Light>();
    public bool brakingOn;
    public SignalsOn signalsOn;
    /// <summary>Blink phase, 0 to 1.</summary>
    public float signalTimer;
    /// <summary>Seconds since the last placement.</summary>
    public float spawnProtection;

    /// <summary>Body mass from which a vehicle is heavy (lorries, buses): it keeps to the slow lanes.</summary>
    public const float HeavyMass = 5000f;

    /// <summary>A lorry or bus: the pool keeps it in the slow lanes of its side.</summary>
    public bool Heavy => rigid != null && rigid.Mass >= HeavyMass;

    // Frame of the last sensing report: a report older than the last frame means the way ahead is clear again.
    [NonCloned] long _senseFrame = -10;
    [NonCloned] float _stuck, _wrecked;

    // -1 left, +1 right, 0 centre: one entry per indicator, found when the car is created.
    [NonCloned] sbyte[] _signalSide = Array.Empty<sbyte>();
    [NonCloned] int _trafficMask;

    /// <summary>The traffic layer mask this car senses (a single layer).</summary>
    public int TrafficLayerMask => _trafficMask;

    /// <summary>The run controller: the pool's, else the scene's.</summary>
    public VL_GamePlayHandler? RunController
    {
        get
        {
            var h = VL_GamePlayHandlerInstance;
            if (h != null && !h.IsDestroyed) return h;
            h = Pool?.RunController ?? VL_GamePlayHandler.Instance;
            VL_GamePlayHandlerInstance = h;
            return h;
        }
    }

    /// <summary>The traffic pool whose lanes this car drives on.</summary>
    public VL_TrafficPooling? Pool
    {
        get
        {
            var p = VL_TrafficPoolingInstance;
            if (p != null && !p.IsDestroyed) return p;
            return VL_TrafficPoolingInstance = VL_TrafficPooling.Instance;
        }
    }

    protected override void OnCreate()
    {
        // Body: moves in the road plane and turns only about the vertical axis.
        rigid = GetComponent<Rigidbody>();
        if (rigid == null)
        {
            Log.Warning($"{Name}: traffic car without a rigid body; one is added.");
            rigid = SceneObject.AddComponent<Rigidbody>();
        }
        rigid.Drag = 1f;
        rigid.AngularDrag = 4f;
        rigid.MaxAngularVelocity = 2.5f;
        rigid.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;

        // Lights glow and light nothing.
        foreach (var l in GetComponentsInChildren<Light>(true)) l.GlowOnly = true;

        distance = ClearDistance;
        bodyCollider ??= GetComponentInChildren<BoxCollider>(true);
        if (bodyCollider != null) CreateSensingBox(bodyCollider);
        else Log.Warning($"{Name}: traffic car without a box collider; it senses nothing.");

        _maximumSpeed = maximumSpeed;

        _trafficMask = ResolveTrafficMask();
        int layer = System.Numerics.BitOperations.Log2((uint)_trafficMask);
        SetLayerRecursively(SceneObject, layer);
        if (triggerCollider != null)
        {
            int volume = Layers.NameToLayer("TrafficCarVolume");
            triggerCollider.SceneObject.Layer = volume >= 0 ? volume : DefaultVolumeLayer;
        }

        // Timers are set up with the copy (calls wait while it is hidden), so a car's first showing allocates nothing.
        InvokeRepeating(nameof(SpeedUp), 4f, 4f);
        float first = RunRandom.Range(15, 45);
        float every = RunRandom.Range(15, 45);
        InvokeRepeating(nameof(ChangeLines), first, every);

        // Traffic drives without headlights; they go with the copy's set-up, not its first showing on the road.
        foreach (var l in headLights)
            if (l != null) Destroy(l.SceneObject);
        headLights = Array.Empty<Light>();

        _signalSide = new sbyte[signalLights.Length];
        for (int i = 0; i < signalLights.Length; i++)
        {
            var l = signalLights[i];
            if (l == null) continue;
            float x = Transform.InverseTransformPoint(l.Transform.Position).X;
            _signalSide[i] = (sbyte)(x < 0f ? -1 : x > 0f ? 1 : 0);
        }
    }

    // The forward sensing box: from the body's rear face to three body lengths ahead of its front.
    void CreateSensingBox(BoxCollider body)
    {
        var bt = body.Transform;
        var size = body.Size;
        var center = body.Center;
        var box = new SceneObject("TriggerVolume", Transform);
        var t = box.Transform;
        t.Position = bt.TransformPoint(center);
        t.Rotation = bt.Rotation;
        var parentScale = Transform.LossyScale;
        var s = bt.LocalScale;
        t.LocalScale = new Vector3(s.X / NonZero(parentScale.X), s.Y / NonZero(parentScale.Y), s.Z / NonZero(parentScale.Z));
        triggerCollider = box.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(size.X * 1.5f, size.Y, size.Z * 4f);
            c.Center = new Vector3(center.X, 0f, center.Z + size.Z * 1.5f);
        });
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;

    static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i).SceneObject, layer);
    }

    // The settings record's traffic layer; it must hold exactly one layer.
    static int ResolveTrafficMask()
    {
        int mask = 0;
        try { mask = VL_VelorinProperties.Instance?.trafficCarsLayer ?? 0; }
        catch (Exception e) { Log.Warning($"Traffic layer could not be read from the settings: {e.Message}"); }
        if (mask != 0 && System.Numerics.BitOperations.PopCount((uint)mask) == 1) return mask;
        if (mask != 0) Log.Warning($"trafficCarsLayer {mask} holds more than one layer; layer {DefaultTrafficLayer} is used.");
        return 1 << DefaultTrafficLayer;
    }

    protected override void OnStart()
    {
        foreach (var l in brakeLights) if (l != null) l.GlowOnly = true;
        foreach (var l in signalLights) if (l != null) l.GlowOnly = true;
    }

    /// <summary>Seconds after a crash when a wrecked car out of the player's sight is taken off the road, so it does not hold up the traffic behind it.</summary>
    public const float WreckClearTime = 2.5f;

    protected override void OnUpdate()
    {
        spawnProtection += Time.DeltaTime;
        if (!immobilized) return;
        _wrecked += Time.DeltaTime;
        if (_wrecked < WreckClearTime) return;
        var cam = Pool?.reference;
        if (cam == null) return;
        float dz = Transform.Position.Z - cam.Position.Z;
        // Behind the camera or far ahead: the player does not see it go.
        if (dz < -5f || dz > 90f) SceneObject.SetActive(false);
    }

    protected override void OnFixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var run = RunController;
        bool oneWay = run != null && run.isOneWay;

        UpdateLights(dt);

        // The car ahead has left the sensing box (changed lane, been placed elsewhere): drive on at once rather
        // than crawl until the next "SpeedUp".
        if (distance < ClearDistance && Time.FrameCount - _senseFrame > 1) distance = ClearDistance;
        SensePlayer();

        if (immobilized) desiredSpeed = Mathf.LerpUnclamped(desiredSpeed, 0f, dt);
        else desiredSpeed = maximumSpeed * Mathf.Clamp01((distance - 10f) / ClearDistance);
        brakingOn = distance < ClearDistance;

        var body = rigid;
        if (body == null) return;

        if (!immobilized && oneWay)
        {
            var rot = body.Rotation;
            if (MathF.Abs(Quaternion.Dot(rot, steeringAngle)) < 0.99999994f)
                body.Rotation = Quaternion.Lerp(rot, steeringAngle, dt * 3f);
        }

        var forward = Vector3.Transform(VMath.Forward, body.Rotation);
        var target = forward * desiredSpeed;
        if (body.IsSleeping && (target - body.Velocity).LengthSquared() > 1e-4f) body.WakeUp();
        body.Velocity = Slerp(body.Velocity, target, dt * 3f);
        body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, Mathf.Clamp01(dt * 10f));

        if (immobilized || !oneWay) return;
        // Held up close behind a car that barely moves: look for a way round instead of waiting behind it.
        if (distance < 22f && changingLines == ChangingLines.Straight && desiredSpeed < maximumSpeed * 0.25f)
        {
            _stuck += dt;
            if (_stuck > 1.5f) { _stuck = 0f; ChangeLines(); }
        }
        else _stuck = 0f;
        ChangeLane(body.Position.X);
    }

    // The player's car ahead in the sensing box counts like a traffic car, so traffic never drives into it from behind.
    void SensePlayer()
    {
        var player = RunController?.player;
        var box = triggerCollider;
        if (player == null || player.IsDestroyed || box == null) return;
        var local = Transform.InverseTransformPoint(player.Transform.Position);
        float halfWidth = box.Size.X * 0.5f + 0.9f;
        float reach = box.Center.Z + box.Size.Z * 0.5f + 2.3f;
        if (local.Z <= 0f || local.Z > reach || MathF.Abs(local.X) > halfWidth) return;
        float d = local.Length();
        if (d < distance) distance = d;
    }

    void ChangeLane(float x)
    {
        var lines = Pool?.lines;
        switch (changingLines)
        {
            case ChangingLines.Straight:
                steeringAngle = Quaternion.Identity;
                // Back to the middle of the lane after a change given up half way.
                if (lines != null && currentLine >= 0 && currentLine < lines.Length)
                {
                    // Turned in proportion to how far off it is (at most as far as a lane change turns), so a
                    // fast car comes back without swinging past the centre.
                    float off = x - LaneX(lines, currentLine);
                    if (MathF.Abs(off) > 0.05f)
                    {
                        float along = rigid != null ? MathF.Max(MathF.Abs(rigid.Velocity.Z), 1f) : 10f;
                        float yaw = MathF.Atan2(-off * CentringRate, along) * (180f / MathF.PI);
                        steeringAngle = VMath.Euler(0f, Math.Clamp(yaw, -5f, 5f), 0f);
                    }
                }
                break;
            case ChangingLines.Left:
                if (lines == null || currentLine <= 0 || currentLine >= lines.Length) { changingLines = ChangingLines.Straight; break; }
                if (x > LaneX(lines, currentLine - 1) + 0.5f)
                {
                    if (GiveUpChange(lines, x, currentLine - 1)) break;
                    // Signal, and wait in the lane until the one beside is clear.
                    signalsOn = SignalsOn.Left;
                    steeringAngle = (StillInLane(lines, x) && LaneBusy(LaneX(lines, currentLine - 1))) || PlayerAlongside(-1f) ? Quaternion.Identity : SteerLeft;
                }
                else
                {
                    signalsOn = SignalsOn.Off;
                    currentLine--;
                    changingLines = ChangingLines.Straight;
                    Pool?.TakeLaneSpeed(this, currentLine);
                }
                break;
            case ChangingLines.Right:
                if (lines == null || currentLine >= lines.Length - 1 || currentLine < 0) { changingLines = ChangingLines.Straight; break; }
                if (x < LaneX(lines, currentLine + 1) - 0.5f)
                {
                    if (GiveUpChange(lines, x, currentLine + 1)) break;
                    signalsOn = SignalsOn.Right;
                    steeringAngle = (StillInLane(lines, x) && LaneBusy(LaneX(lines, currentLine + 1))) || PlayerAlongside(1f) ? Quaternion.Identity : SteerRight;
                }
                else
                {
                    signalsOn = SignalsOn.Off;
                    currentLine++;
                    changingLines = ChangingLines.Straight;
                    Pool?.TakeLaneSpeed(this, currentLine);
                }
                break;
        }
    }

    // Sideways speed (m/s per metre off the lane's centre) a car steers back to its lane's centre with.
    const float CentringRate = 1f;

    static float LaneX(Transform[] lines, int i) => lines[i] != null ? lines[i].Position.X : 0f;

    /// <summary>Margin (m) kept ahead of and behind another car when moving into its lane.</summary>
    public const float LaneChangeClearance = 6f;

    // Not yet moved off its lane's centre: the change has not begun.
    bool StillInLane(Transform[] lines, float x) =>
        currentLine >= 0 && currentLine < lines.Length && MathF.Abs(x - LaneX(lines, currentLine)) < 0.4f;

    /// <summary>True when another pool car or the player is alongside lane x, within the clearance ahead or behind.</summary>
    /// <summary>Metres behind a traffic car (plus 3 s of the player's closing speed) within which it makes no lane change.</summary>
    public const float PlayerClearance = 25f;

    // The player's car is coming up from behind (or is just ahead) in this lane or the next: a lane change now could cut it off.
    bool PlayerClosingIn()
    {
        var player = RunController?.player;
        if (player == null || player.IsDestroyed || rigid == null) return false;
        var d = player.Transform.Position - Transform.Position;
        if (MathF.Abs(d.X) > 6f) return false;
        var forward = Vector3.Transform(VMath.Forward, rigid.Rotation);
        float along = Vector3.Dot(d, forward);
        var pb = player.GetComponent<Rigidbody>();
        float closing = pb != null ? MathF.Max(0f, Vector3.Dot(pb.Velocity - rigid.Velocity, forward)) : 0f;
        return along < 8f && along > -(PlayerClearance + closing * 3f);
    }

    // A change not yet half way over, with the player closing in: back to the middle of the own lane.
    bool GiveUpChange(Transform[] lines, float x, int target)
    {
        float from = LaneX(lines, currentLine), to = LaneX(lines, target);
        if (MathF.Abs(x - from) > MathF.Abs(to - from) * 0.5f || !PlayerClosingIn()) return false;
        changingLines = ChangingLines.Straight;
        signalsOn = SignalsOn.Off;
        return true;
    }

    // The player's car beside this one on the side it is moving to: the change holds until the player has gone by.
    bool PlayerAlongside(float side)
    {
        var player = RunController?.player;
        if (player == null || player.IsDestroyed) return false;
        var d = player.Transform.Position - Transform.Position;
        float ownHalf = bodyCollider != null ? bodyCollider.Size.Z * 0.5f : 2.3f;
        return d.X * side > 0f && MathF.Abs(d.X) < 3.6f && MathF.Abs(d.Z) < ownHalf + 2.3f + 3f + Closing(player.GetComponent<Rigidbody>(), d.Z) * 2f;
    }

    // How fast (m/s) a car dz metres along the road closes in on this one: from behind when faster, from ahead when slower.
    float Closing(Rigidbody? other, float dz)
    {
        if (other == null || rigid == null) return 0f;
        float rel = other.Velocity.Z - rigid.Velocity.Z;
        return MathF.Max(0f, dz < 0f ? rel : -rel);
    }

    public bool LaneBusy(float laneX)
    {
        var p = Transform.Position;
        float ownHalf = bodyCollider != null ? bodyCollider.Size.Z * 0.5f : 2.3f;
        var pool = Pool;
        if (pool != null)
        {
            var cars = pool._trafficCars;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (c == null || c == this || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
                var cp = c.Transform.Position;
                if (MathF.Abs(cp.X - laneX) > 2.4f) continue;
                float reach = ownHalf + (c.bodyCollider != null ? c.bodyCollider.Size.Z * 0.5f : 2.3f) + LaneChangeClearance;
                if (MathF.Abs(cp.Z - p.Z) < reach + Closing(c.rigid, cp.Z - p.Z) * 2.5f) return true;
            }
        }
        var player = RunController?.player;
        if (player != null && !player.IsDestroyed)
        {
            var pp = player.Transform.Position;
            var pb = player.GetComponent<Rigidbody>();
            if (MathF.Abs(pp.X - laneX) < 2.4f && MathF.Abs(pp.Z - p.Z) < ownHalf + 2.3f + LaneChangeClearance + Closing(pb, pp.Z - p.Z) * 2.5f) return true;
        }
        return false;
    }

    void UpdateLights(float dt)
    {
        signalTimer += 2f * dt;
        var signals = signalLights;
        if (signalsOn == SignalsOn.Off)
        {
            for (int i = 0; i < signals.Length; i++)
            {
                var l = signals[i];
                if (l == null) continue;
                l.Intensity = 0f;
                l.Enabled = false;
            }
        }
        else
        {
            if (signalTimer >= 1f) signalTimer = 0f;
            float blink = signalTimer < 0.5f ? 1f : 0f;
            int side = signalsOn switch { SignalsOn.Left => -1, SignalsOn.Right => 1, _ => 0 };
            for (int i = 0; i < signals.Length; i++)
            {
                var l = signals[i];
                if (l == null) continue;
                l.Enabled = true;
                // Hazards blink every indicator; a turn blinks one side and keeps the other dark.
                bool lit = side == 0 || (i < _signalSide.Length && _signalSide[i] == side);
                l.Intensity = lit ? blink : 0f;
            }
        }

        var brakes = brakeLights;
        for (int i = 0; i < brakes.Length; i++)
        {
            var l = brakes[i];
            if (l == null) continue;
            if (brakingOn) { l.Enabled = true; l.Intensity = 1f; }
            else { l.Intensity = 0f; l.Enabled = false; }
        }
    }

    /// <summary>Every 4 s: forget the car ahead until the sensing box reports it again.</summary>
    public void SpeedUp() => distance = ClearDistance;

    /// <summary>Starts a lane change to a random side unless one is in progress (carried out on one-way roads only).</summary>
    public void ChangeLines()
    {
        if (changingLines != ChangingLines.Straight) return;
        // Never across the path of the player closing in from behind.
        if (PlayerClosingIn()) return;
        var side = RunRandom.Range(0, 2) == 0 ? ChangingLines.Left : ChangingLines.Right;
        // Lorries and buses keep to the slow lanes.
        if (Heavy && Pool is { } pool && !pool.HeavyMayUse(currentLine + (side == ChangingLines.Left ? -1 : 1))) return;
        changingLines = side;
    }

    /// <summary>After each placement by the pool: back to cruising with a new top speed.</summary>
    public void OnReAligned()
    {
        immobilized = false;
        _wrecked = 0f;
        spawnProtection = 0f;
        if (rigid != null)
        {
            rigid.Velocity = Vector3.Zero;
            rigid.AngularVelocity = Vector3.Zero;
        }
        signalsOn = SignalsOn.Off;
        changingLines = ChangingLines.Straight;
        steeringAngle = Quaternion.Identity;
        maximumSpeed = RunRandom.Range(_maximumSpeed, _maximumSpeed * 1.5f);
        distance = ClearDistance;
    }

    /// <summary>Relative speed (m/s) from which a contact is a crash that stops the car; a graze or a nudge leaves it
    /// driving, so a light touch does not block a lane.</summary>
    public const float ImmobilizingImpact = 8f;

    protected override void OnContactEnter(Collision collision)
    {
        if (immobilized || spawnProtection < SpawnProtectionTime) return;
        if (collision.RelativeVelocity.LengthSquared() < ImmobilizingImpact * ImmobilizingImpact) return;
        immobilized = true;
        signalsOn = SignalsOn.All;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.IsTrigger) return;
        var obj = other.SceneObject;
        if ((1 << (obj.Layer & 31)) != _trafficMask) return;
        // Only a car ahead counts: two cars side by side (one changing lanes) would otherwise each wait for the other.
        var otherPosition = obj.Transform.Position;
        if (Transform.InverseTransformPoint(otherPosition).Z <= 0.5f) return;
        // The nearest of the cars in the box counts.
        float d = Vector3.Distance(Transform.Position, otherPosition);
        long frame = Time.FrameCount;
        if (frame != _senseFrame || d < distance) distance = d;
        _senseFrame = frame;
    }

    // Direction turned by angle, length blended linearly.
    static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Mathf.Clamp01(t);
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var da = from / la;
        var db = to / lb;
        float dot = Mathf.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float length = la + (lb - la) * t;
        if (dot > 0.9999f) return Vector3.Normalize(Vector3.Lerp(da, db, t)) * length;
        float angle = MathF.Acos(dot);
        Vector3 dir;
        if (dot < -0.9999f)
        {
            // Opposite directions: turn about the vertical (or another perpendicular) axis.
            var axis = VMath.Up - da * Vector3.Dot(da, VMath.Up);
            if (axis.LengthSquared() < 1e-8f) axis = VMath.Right - da * Vector3.Dot(da, VMath.Right);
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        else
        {
            float sin = MathF.Sin(angle);
            dir = (da * MathF.Sin((1f - t) * angle) + db * MathF.Sin(t * angle)) / sin;
        }
        return dir * length;
    }
}
