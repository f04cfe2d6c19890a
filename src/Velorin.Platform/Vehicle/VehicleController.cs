using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;
using PhysicsQuery = Velorin.Platform.Physics.Physics;

namespace Velorin.Platform.Vehicle;

/// <summary>
/// A ray-cast wheel car on the <see cref="Rigidbody"/> of its object. Every physics step it casts one ray per
/// <see cref="WheelCollider"/>, pushes the body up with spring-damper forces, and adds tyre grip (slip based and
/// capped by each tyre's load), engine drive through a six-speed automatic gearbox, brakes, anti-roll bars,
/// aerodynamic drag and downforce, a yaw-rate limiter and the highway assist. Every frame it moves the wheel
/// models, switches the lights and follows the engine revolutions with its sound. Build one with
/// <see cref="Setup"/>. Main thread only; a physics step allocates nothing.
/// </summary>
public partial class VehicleController : Behaviour
{
    const float Gravity = 9.81f;
    const float Kmh = 3.6f;

    // ---- what the game reads and writes ----

    /// <summary>Player (or driver) input reaches the car; off, the car coasts with its wheels straight.</summary>
    public bool CanControl = true;
    /// <summary>The engine turns and drives; see <see cref="StartEngine"/>.</summary>
    public bool EngineRunning;
    /// <summary>Speed along the car's forward axis, km/h (negative when rolling backwards).</summary>
    public float Speed;
    /// <summary>Engine revolutions per minute.</summary>
    public float EngineRpm;
    /// <summary>Brake pedal in use, 0..1 (&gt; 0 while braking).</summary>
    public float BrakeInput;
    /// <summary>Seconds left of the gear change in progress; set at each change and counting down to 0.</summary>
    public float GearChangeTimer;
    /// <summary>The centre-of-mass point (the "COM" child); the body's centre of mass is put there.</summary>
    public Transform? CenterOfMass;
    public bool LowBeamHeadlightsOn;
    public bool HighBeamHeadlightsOn;
    /// <summary>Speed cap, km/h.</summary>
    public float MaximumSpeed = 220f;
    /// <summary>Highway steering help, 0..10: eases the car back to straight and adds a little grip.</summary>
    public float HighwaySteeringHelp;
    /// <summary>Highway braking help: extra deceleration of brake × help × 2 m/s² above 25 km/h.</summary>
    public float HighwayBrakingHelp;
    public bool UseNitro;
    public bool UseTurbo;

    // ---- wheels, lights, body ----

    public WheelCollider? FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel;
    /// <summary>All wheels: front left, front right, rear left, rear right.</summary>
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    /// <summary>Headlight beams (spot lights); at least two on a set-up car.</summary>
    public List<Light> HeadLights = new();
    /// <summary>Brake lamps (glowing lights); at least two on a set-up car.</summary>
    public List<Light> BrakeLights = new();
    /// <summary>The body object that add-ons (sirens) hang under.</summary>
    public Transform? Chassis;

    // ---- engine and handling ----

    /// <summary>Peak engine torque, N·m.</summary>
    public float MaximumTorque = 300f;
    /// <summary>Brake torque per wheel at full pedal, N·m.</summary>
    public float MaximumBrake = 2200f;
    public DrivetrainMode Drivetrain = DrivetrainMode.FWD;
    /// <summary>Up-shift point as a fraction of the rev range (0..1).</summary>
    public float GearShiftingThreshold = 0.87f;
    /// <summary>Clutch engagement point as a fraction of the rev range (0..1): revs held while pulling away.</summary>
    public float ClutchingThreshold = 0.3f;
    public float MinEngineRpm = 800f, MaxEngineRpm = 7000f;
    /// <summary>Forward ratios, first to top; the final drive follows the speed cap so top gear just reaches it.</summary>
    public float[] GearRatios = { 3.4f, 2.15f, 1.55f, 1.2f, 0.97f, 0.8f };
    public float ReverseRatio = 3.2f;
    /// <summary>Seconds of a gear change (no drive meanwhile).</summary>
    public float ShiftTime = 0.25f;
    /// <summary>Tyre friction coefficient.</summary>
    public float Grip = 1.15f;
    /// <summary>Rear grip relative to front.</summary>
    public float RearGripBias = 1.1f;
    /// <summary>Tyre slip angle of peak grip, degrees.</summary>
    public float PeakSlipAngle = 7f;
    /// <summary>Front lock at a standstill and at 200 km/h, degrees.</summary>
    public float MaxSteerAngle = 34f, HighSpeedSteerAngle = 2.2f;
    /// <summary>How fast the steering follows the input at low speed, full locks per second.</summary>
    public float SteerRate = 3.2f;
    /// <summary>Deceleration with the throttle and brake released while the player drives, m/s² (engine braking and rolling
    /// resistance): a car left alone slows down instead of rolling on at its speed.</summary>
    public float EngineBraking = 1.1f;
    /// <summary>Anti-roll bar stiffness per axle, N per metre of compression difference.</summary>
    public float AntiRoll = 25000f;
    /// <summary>Aerodynamic factors: drag = Drag · v², downforce = Downforce · v² (N, v in m/s).</summary>
    public float Drag = 0.38f, Downforce = 0.35f;
    public float NitroAcceleration = 4.5f, TurboTorqueFactor = 1.25f;
    /// <summary>Seconds of nitro in a full bottle, and bottle refilled per second.</summary>
    public float NitroCapacity = 5f, NitroRefillRate = 0.08f;
    /// <summary>Reverse speed cap, km/h.</summary>
    public float MaximumReverseSpeed = 35f;
    public Color HeadlightsColor = new(1f, 0.96f, 0.86f, 1f);
    public Color WheelsSmokeColor = new(0.85f, 0.85f, 0.85f, 1f);
    public float HeadlightIntensity = 1.6f, HeadlightRange = 40f;

    /// <summary>Anti-lock brakes: without them a wheel braked past its grip locks and slides.</summary>
    public bool ABS = true;
    /// <summary>Stability control: keeps the yaw rate within what the tyres can hold.</summary>
    public bool ESP = true;
    /// <summary>Traction control: drive force kept below the tyre's grip.</summary>
    public bool TCS = true;
    /// <summary>Steering helper: turns the nose back into the direction of travel when the car slides.</summary>
    public bool SteeringHelper = true;
    public bool UseExhaustFlame;
    /// <summary>Steering lock eases with speed.</summary>
    public bool SteeringSensitivity = true;
    public bool UseRevLimiter = true;
    public bool UseClutchMargin = true;

    /// <summary>The highway assist (steering clamp at the road edges, braking help, straightening) is on.</summary>
    public bool HighwayAssist = true;
    /// <summary>Layers the wheel rays see; 0 works one out when created (everything but the car's own layers).</summary>
    public int WheelRayMask;
    /// <summary>When set, drives the car instead of the player (the autopilot).</summary>
    public IVehicleDriver? Driver;
    /// <summary>Whether player input (keys, pad, on-screen buttons) drives this car when no <see cref="Driver"/> is set.</summary>
    public bool ReadPlayerInput = true;
    public string EngineClipName = ClipSynth.EngineLoop, SkidClipName = ClipSynth.TyreScreech, SirenClipName = ClipSynth.Siren;

    // ---- state, read only ----

    /// <summary>Gear: 1..6 forward, −1 reverse.</summary>
    public int CurrentGear { get; private set; } = 1;
    /// <summary>Steering in use after smoothing and the assist, −1..1.</summary>
    public float SteerInput { get; private set; }
    /// <summary>Front wheel angle, degrees (positive right).</summary>
    public float SteerAngle { get; private set; }
    public float ThrottleInput { get; private set; }
    /// <summary>Nitro bottle, 0..1.</summary>
    public float NitroAmount { get; private set; } = 1f;
    public bool NitroActive { get; private set; }
    /// <summary>At least one wheel touches the ground.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>Fastest sideways or locked sliding of a tyre, m/s (tyre smoke and screech).</summary>
    public float MaxSlip { get; private set; }
    /// <summary>Input mode read from the store (the game's steering-mode key).</summary>
    public VehicleInputType InputType { get; private set; }
    /// <summary>A siren is fitted to this car (car name + the game's siren suffix).</summary>
    public bool SirenAttached { get; private set; }
    /// <summary>The road found for the highway assist.</summary>
    public IRoadInfo? Road => _road;
    public Rigidbody? Body => _rb;

    /// <summary>The body is asleep; writing false wakes it, true puts it to sleep.</summary>
    public bool BodySleeping
    {
        get => _rb != null && _rb.IsSleeping;
        set { if (_rb == null) return; if (value) _rb.Sleep(); else _rb.WakeUp(); }
    }

    [NonCloned] Rigidbody? _rb;
    [NonCloned] IRoadInfo? _road;
    [NonCloned] AudioSource? _engineSound, _skidSound, _sirenSound;
    [NonCloned] VehicleInputs _player;
    [NonCloned] float _steer, _reverseTimer, _soundThrottle;
    [NonCloned] int _mask, _lightState = -1;

    public virtual void StartEngine()
    {
        EngineRunning = true;
        if (EngineRpm < MinEngineRpm) EngineRpm = MinEngineRpm;
    }

    public virtual void KillEngine() => EngineRunning = false;

    /// <summary>Reads the steering mode again (the options screen changed it).</summary>
    public void ReadControllerType() => InputType = VehicleInput.StoredInputType();

    /// <summary>What the ground is made of, asked for each wheel's grip (none: full grip everywhere).</summary>
    [NonCloned] public ISurfaceInfo? Surface;
    /// <summary>Grip of each ground layer of <see cref="Surface"/> (asphalt, grass, gravel …); layers past the end grip fully.</summary>
    public float[] SurfaceGrip = [];

    /// <summary>Grip factor of the ground at <paramref name="point"/> (1 with no surface or no grip table).</summary>
    public float SurfaceGripAt(Vector3 point)
    {
        if (Surface == null || SurfaceGrip.Length == 0) return 1f;
        int layer = Surface.GetMainTexture(point);
        return layer >= 0 && layer < SurfaceGrip.Length ? SurfaceGrip[layer] : 1f;
    }

    /// <summary>Sets the steering mode of a running car (the game read it from the profile).</summary>
    public void SetInputType(VehicleInputType type) => InputType = type;

    // ================= lifecycle =================

    protected internal override void OnCreate()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb == null) Log.Warning($"{Name}: the vehicle controller needs a rigid body on the same object.");
        if (Wheels.Length == 0 || Array.IndexOf(Wheels, null) >= 0) BindWheels();
        if (HeadLights.Count == 0 && BrakeLights.Count == 0) BuildLights(this, SceneObject, new VehicleTuning());
        Chassis ??= Transform.Find("Body") ?? Transform;
        CenterOfMass ??= Transform.Find("COM");
        ApplyCenterOfMass();
        _road = SceneObject.FindAnyOfType<IRoadInfo>();
        Surface ??= SceneObject.FindAnyOfType<ISurfaceInfo>();
        ReadControllerType();
        var keys = ProfileKeys;
        SirenAttached = keys.SirenSuffix != null && Prefs.PreferenceStore.Current.GetInt(Name + keys.SirenSuffix, 0) == 1;
        _mask = WheelRayMask != 0 ? WheelRayMask : OwnLayersMask();
        _lightState = -1;
        FindOrMakeSounds();
    }

    protected internal override void OnStart()
    {
        _road ??= SceneObject.FindAnyOfType<IRoadInfo>();
        Surface ??= SceneObject.FindAnyOfType<ISurfaceInfo>();
        UpdateLights();
    }

    protected internal override void OnDisable()
    {
        _engineSound?.Stop();
        _skidSound?.Stop();
        _sirenSound?.Stop();
    }

    /// <summary>Puts the body's centre of mass at <see cref="CenterOfMass"/> (call after moving that point).</summary>
    public void ApplyCenterOfMass()
    {
        if (_rb == null || CenterOfMass == null) return;
        var t = Transform;
        _rb.CenterOfMass = Vector3.Transform(CenterOfMass.Position - t.Position, Quaternion.Inverse(t.Rotation));
    }

    /// <summary>Finds the wheels among the children when they were not set (a car built without <see cref="Setup"/>).</summary>
    void BindWheels()
    {
        var found = SceneObject.GetComponentsInChildren<WheelCollider>(true);
        if (found.Length < 4) { BuildWheels(this, SceneObject, null); return; }
        Array.Sort(found, (a, b) => WheelOrder(a).CompareTo(WheelOrder(b)));
        FrontLeftWheel = found[0]; FrontRightWheel = found[1]; RearLeftWheel = found[2]; RearRightWheel = found[3];
        Wheels = new[] { found[0], found[1], found[2], found[3] };
    }

    static int WheelOrder(WheelCollider w) => (w.IsFront ? 0 : 2) + (w.IsLeft ? 0 : 1);

    int OwnLayersMask()
    {
        int mask = PhysicsQuery.AllLayers & ~(1 << (SceneObject.Layer & 31)) & ~(1 << Layers.IgnoreRaycast);
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(true)) mask &= ~(1 << (c.SceneObject.Layer & 31));
        // The tyres stand only on what the body itself could touch.
        int own = SceneObject.Layer & 31;
        for (int l = 0; l < Layers.Count; l++) if (Layers.GetIgnoreCollision(own, l)) mask &= ~(1 << l);
        return mask;
    }

    void FindOrMakeSounds()
    {
        _engineSound = FindSound("Engine Sound") ?? CreateAudioSource(SceneObject, "Engine Sound", 3f, 80f, 0f, ClipSynth.Get(EngineClipName), true, false, false);
        _skidSound = FindSound("Skid Sound") ?? CreateAudioSource(SceneObject, "Skid Sound", 3f, 60f, 0f, ClipSynth.Get(SkidClipName), true, false, false);
        if (SirenAttached)
            _sirenSound = FindSound("Siren Sound") ?? CreateAudioSource(SceneObject, "Siren Sound", 5f, 150f, 0.45f, ClipSynth.Get(SirenClipName), true, false, false);
    }

    AudioSource? FindSound(string name) => Transform.Find(name)?.SceneObject.GetComponent<AudioSource>();

    // ================= every physics step =================

    protected internal override void OnFixedUpdate()
    {
        var rb = _rb;
        if (rb == null || Wheels.Length == 0) return;
        float dt = Time.FixedDeltaTime;
        if (!(dt > 0f)) return;

        var rot = rb.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var vel = rb.Velocity;
        float vFwd = Vector3.Dot(vel, fwd);
        Speed = vFwd * Kmh;
        if (rb.IsKinematic)
        {
            // A car on display rests on its wheels at half travel instead of hanging them at full droop.
            for (int i = 0; i < Wheels.Length; i++) Wheels[i].Compression = Wheels[i].SuspensionDistance * 0.5f;
            return;
        }

        var input = GatherInput();
        float absKmh = MathF.Abs(Speed);

        // ---- pedals, reverse ----
        float throttle, brake;
        if (CurrentGear > 0)
        {
            if (input.Brake > 0.05f && input.Throttle < 0.05f && vFwd < 0.8f) _reverseTimer += dt; else _reverseTimer = 0f;
            if (_reverseTimer > 0.35f) { CurrentGear = -1; _reverseTimer = 0f; GearChangeTimer = ShiftTime; }
            throttle = input.Throttle; brake = input.Brake;
        }
        else
        {
            if (input.Throttle > 0.05f && vFwd > -0.8f) { CurrentGear = 1; GearChangeTimer = ShiftTime; }
            throttle = input.Brake; brake = input.Throttle;
        }
        if (!EngineRunning) throttle = 0f;
        ThrottleInput = throttle;
        BrakeInput = brake;
        float handbrake = input.Handbrake;

        // ---- steering ----
        float steerTarget = input.Steer;
        float help = Math.Clamp(HighwaySteeringHelp / 10f, 0f, 1f);
        if (HighwayAssist && MathF.Abs(steerTarget) < 0.05f && help > 0f && vFwd > 3f)
        {
            // Ease the heading back to straight down the road.
            float heading = MathF.Atan2(fwd.X, fwd.Z);
            if (MathF.Abs(heading) < 1.2f)
            {
                float wantYaw = -heading * MathF.Min(8f * help, 2.5f);
                float wantAngle = MathF.Atan(wantYaw * WheelBase() / MathF.Max(vFwd, 1f)) * Mathf.Rad2Deg;
                steerTarget = Math.Clamp(wantAngle / MathF.Max(SteerLock(absKmh), 0.1f), -1f, 1f);
            }
        }
        steerTarget = ClampToRoad(steerTarget, rb.Position.X);
        float rate = SteerRate * (input.SteerRateScale > 0f ? input.SteerRateScale : 1f) * (0.45f + 0.55f / (1f + absKmh / 60f));
        bool toCentre = MathF.Abs(steerTarget) < MathF.Abs(_steer) || MathF.Sign(steerTarget) != MathF.Sign(_steer);
        _steer = Mathf.MoveTowards(_steer, steerTarget, (toCentre ? rate * 1.6f : rate) * dt);
        _steer = ClampToRoad(_steer, rb.Position.X);
        SteerInput = _steer;

        // Steering helper: turn the nose back into the direction of travel when the car slides.
        float sideSlip = vFwd > 2f ? MathF.Atan2(Vector3.Dot(vel, right), vFwd) : 0f;
        float steerDeg = _steer * SteerLock(absKmh);
        if (SteeringHelper && vFwd > 4f) steerDeg += Math.Clamp(sideSlip * Mathf.Rad2Deg * 0.5f, -8f, 8f);
        SteerAngle = steerDeg;

        // ---- engine and gearbox ----
        float driveForce = Powertrain(dt, throttle, vFwd, ref input);

        // ---- suspension ----
        int mask = _mask;
        bool anyGround = false;
        var downDir = -up;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            w.LastCompression = w.Compression;
            var origin = w.Transform.Position;
            float reach = w.SuspensionDistance + w.Radius;
            if (PhysicsQuery.Raycast(origin, downDir, out var hit, reach, mask))
            {
                float comp = Math.Clamp(w.SuspensionDistance - (hit.Distance - w.Radius), 0f, w.SuspensionDistance);
                float compVel = w.HadContact ? Math.Clamp((comp - w.LastCompression) / dt, -5f, 5f) : 0f;
                float f = w.Spring * comp + w.Damper * compVel;
                float stop = w.SuspensionDistance * 0.9f;
                if (comp > stop) f += w.Spring * 6f * (comp - stop);
                w.Compression = comp;
                w.SuspensionForce = MathF.Max(0f, f);
                w.IsGrounded = true;
                w.HitPoint = hit.Point;
                w.HitNormal = hit.Normal;
                w.GroundCollider = hit.Collider;
                anyGround = true;
            }
            else
            {
                w.Compression = 0f;
                w.SuspensionForce = 0f;
                w.IsGrounded = false;
                w.GroundCollider = null;
            }
            w.HadContact = w.IsGrounded;
        }
        IsGrounded = anyGround;
        AntiRollBar(FrontLeftWheel, FrontRightWheel);
        AntiRollBar(RearLeftWheel, RearRightWheel);

        // ---- tyres ----
        float massShare = rb.Mass / Wheels.Length;
        float gripScale = 1f + 0.25f * help;
        float peak = MathF.Max(PeakSlipAngle, 1f) * Mathf.Deg2Rad;
        int driven = DrivenCount();
        var comWorld = rb.WorldCenterOfMass;
        float sr = MathF.Sin(steerDeg * Mathf.Deg2Rad), cr = MathF.Cos(steerDeg * Mathf.Deg2Rad);
        float maxSlip = 0f;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            w.SteerAngleDeg = w.IsFront ? steerDeg : 0f;
            if (!w.IsGrounded)
            {
                w.SidewaysSlip = w.ForwardSlip = 0f;
                float spinTarget = IsDriven(w) ? throttle * 60f : 0f;
                w.AngularVelocity = Mathf.MoveTowards(w.AngularVelocity, spinTarget, 40f * dt);
                continue;
            }
            var n = up;
            var wf = w.IsFront ? fwd * cr + right * sr : fwd;
            var ws = Vector3.Cross(n, wf);
            var contact = w.HitPoint;
            var pv = rb.GetPointVelocity(contact);
            float vLong = Vector3.Dot(pv, wf), vLat = Vector3.Dot(pv, ws);
            float fz = w.SuspensionForce;
            float mu = Grip * gripScale * (w.IsFront ? 1f : RearGripBias) * SurfaceGripAt(contact);
            float maxF = mu * fz;
            float stopLong = MathF.Abs(vLong) * massShare / dt;

            // Lengthwise: drive, brakes, rolling resistance.
            float fx = 0f;
            if (IsDriven(w) && driven > 0) fx += driveForce / driven;
            bool rear = !w.IsFront;
            float brakeForce = brake * MaximumBrake * (w.IsFront ? 1.2f : 0.8f) / MathF.Max(w.Radius, 0.05f);
            if (rear && handbrake > 0f) brakeForce += handbrake * MaximumBrake * 2f / MathF.Max(w.Radius, 0.05f);
            bool locked = false;
            if (brakeForce > 0f)
            {
                if (!ABS && brakeForce > maxF) locked = true;
                fx -= MathF.Sign(vLong) * MathF.Min(brakeForce, stopLong);
            }
            fx -= MathF.Sign(vLong) * MathF.Min(0.012f * fz, stopLong);
            float longCap = TCS ? maxF * 0.95f : maxF;
            bool spinning = MathF.Abs(fx) > longCap;
            fx = Math.Clamp(fx, -longCap, longCap);
            if (rear && handbrake > 0.5f) locked = true;

            // Sideways: slip-angle grip, never more than stops the slide in one step.
            float alpha = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 2f));
            float s = alpha / peak;
            float shape = MathF.Abs(s) < 1f ? 1.5f * s - 0.5f * s * s * s : MathF.Sign(s);
            float fy = -shape * maxF;
            float stopLat = MathF.Abs(vLat) * massShare / dt * 0.9f;
            fy = Math.Clamp(fy, -stopLat, stopLat);
            float latCap = MathF.Sqrt(MathF.Max(0f, maxF * maxF - fx * fx));
            if (locked) latCap *= 0.35f;
            else if (spinning) latCap *= 0.6f;
            fy = Math.Clamp(fy, -latCap, latCap);

            // Forces act between the contact patch and the centre of mass height so the body rolls and pitches gently.
            float comHeight = Vector3.Dot(comWorld - contact, n);
            var at = contact + n * (comHeight * 0.5f);
            rb.AddForceAtPosition(n * fz, contact);
            rb.AddForceAtPosition(wf * fx + ws * fy, at);

            w.SidewaysSlip = vLat;
            w.ForwardSlip = locked ? vLong : spinning && driven > 0 ? throttle * 6f : 0f;
            w.AngularVelocity = locked ? 0f : vLong / MathF.Max(w.Radius, 0.05f) + (spinning ? throttle * 20f : 0f);
            float slip = MathF.Max(MathF.Abs(vLat), MathF.Abs(w.ForwardSlip));
            if (slip > maxSlip) maxSlip = slip;
        }
        MaxSlip = maxSlip;

        // ---- air, nitro, helpers ----
        float v2 = vel.LengthSquared();
        if (v2 > 1e-4f) rb.AddForce(-vel * (Drag * MathF.Sqrt(v2)));
        if (anyGround) rb.AddForce(-up * (Downforce * vFwd * vFwd));

        if (NitroActive && anyGround) rb.AddForce(fwd * NitroAcceleration, ForceMode.Acceleration);

        // Off the pedals the car slows down (only while someone drives it: the rolling start keeps its speed).
        if (anyGround && CanControl && EngineRunning && EngineBraking > 0f && throttle < 0.05f && brake < 0.05f && MathF.Abs(vFwd) > 0.1f)
        {
            float decel = MathF.Min(EngineBraking * (0.6f + MathF.Abs(vFwd) / 40f), MathF.Abs(vFwd) / dt);
            rb.AddForce(-fwd * (MathF.Sign(vFwd) * decel), ForceMode.Acceleration);
        }

        float cap = SpeedCap();
        if (Speed > cap + 1f && anyGround)
            rb.AddForce(-fwd * MathF.Min(4f, (Speed - cap) / Kmh * 2f), ForceMode.Acceleration);

        if (HighwayAssist && Speed > 25f && BrakeInput > 0f && HighwayBrakingHelp > 0f)
            rb.AddForce(new Vector3(0f, 0f, -BrakeInput * HighwayBrakingHelp * 2f), ForceMode.Acceleration);

        if (anyGround) StabilityControl(rb, up, vFwd, sideSlip);
    }

    VehicleInputs GatherInput()
    {
        var input = new VehicleInputs();
        if (!CanControl) return input;
        if (Driver != null) Driver.Drive(this, ref input);
        else if (ReadPlayerInput) input = _player;
        input.Throttle = Math.Clamp(input.Throttle, 0f, 1f);
        input.Brake = Math.Clamp(input.Brake, 0f, 1f);
        input.Steer = Math.Clamp(float.IsFinite(input.Steer) ? input.Steer : 0f, -1f, 1f);
        input.Handbrake = Math.Clamp(input.Handbrake, 0f, 1f);
        return input;
    }

    /// <summary>The highway assist's steering clamp: no steering further out once past the road's edge.</summary>
    float ClampToRoad(float steer, float x)
    {
        if (!HighwayAssist || _road == null) return steer;
        float half = _road.RoadHalfWidth;
        if (x > half) return Math.Clamp(steer, -1f, 0f);
        if (x < -half) return Math.Clamp(steer, 0f, 1f);
        return steer;
    }

    /// <summary>Front wheel lock in degrees at a speed: full lock when slow, easing to <see cref="HighSpeedSteerAngle"/> at 200 km/h.</summary>
    public float SteerLock(float kmh)
    {
        if (!SteeringSensitivity) return MaxSteerAngle;
        kmh = MathF.Abs(kmh);
        const float half = 30f;
        const float at200 = 1f / (1f + 200f * 200f / (half * half));
        if (kmh >= 200f) return HighSpeedSteerAngle * 200f / kmh;
        float f = 1f / (1f + kmh * kmh / (half * half));
        float g = (f - at200) / (1f - at200);
        return HighSpeedSteerAngle + (MaxSteerAngle - HighSpeedSteerAngle) * g;
    }

    /// <summary>Speed cap in force, km/h (nitro lets the car run a little past it).</summary>
    public float SpeedCap() => CurrentGear < 0 ? MaximumReverseSpeed : NitroActive ? MaximumSpeed * 1.08f : MaximumSpeed;

    float WheelBase()
    {
        if (FrontLeftWheel == null || RearLeftWheel == null) return 2.6f;
        var t = Transform;
        float d = MathF.Abs(Vector3.Dot(FrontLeftWheel.Transform.Position - RearLeftWheel.Transform.Position, t.Forward));
        return d > 0.5f ? d : 2.6f;
    }

    bool IsDriven(WheelCollider w) => Drivetrain == DrivetrainMode.AWD || (Drivetrain == DrivetrainMode.FWD) == w.IsFront;

    int DrivenCount()
    {
        int n = 0;
        for (int i = 0; i < Wheels.Length; i++) if (Wheels[i].IsGrounded && IsDriven(Wheels[i])) n++;
        return n;
    }

    float DrivenRadius()
    {
        float sum = 0f; int n = 0;
        for (int i = 0; i < Wheels.Length; i++) if (IsDriven(Wheels[i])) { sum += Wheels[i].Radius; n++; }
        return n > 0 ? MathF.Max(sum / n, 0.05f) : 0.33f;
    }

    /// <summary>Final drive that lets top gear reach a little past the speed cap at the red line.</summary>
    public float FinalDrive()
    {
        float top = GearRatios.Length > 0 ? GearRatios[^1] : 1f;
        float vmax = MathF.Max(MaximumSpeed, 20f) / Kmh * 1.06f;
        return MaxEngineRpm * 2f * MathF.PI / 60f * DrivenRadius() / (vmax * MathF.Max(top, 0.1f));
    }

    /// <summary>Torque as a fraction of the peak at a revolution count: flat-topped, peaking around 4500.</summary>
    public float TorqueCurve(float rpm)
    {
        float x = (rpm - 4500f) / 5000f;
        return Math.Clamp(1f - 0.8f * x * x, 0.35f, 1f);
    }

    /// <summary>Revolutions, gear changes, nitro; returns the drive force at the driven contact patches (N).</summary>
    float Powertrain(float dt, float throttle, float vFwd, ref VehicleInputs input)
    {
        if (GearChangeTimer > 0f) GearChangeTimer = MathF.Max(0f, GearChangeTimer - dt);
        int gears = GearRatios.Length;
        if (gears == 0) return 0f;
        if (CurrentGear > gears) CurrentGear = gears;
        if (CurrentGear == 0) CurrentGear = 1;
        float final = FinalDrive();
        float radius = DrivenRadius();
        float ratio = CurrentGear > 0 ? GearRatios[CurrentGear - 1] : ReverseRatio;
        float wheelRpm = MathF.Abs(vFwd) / radius * 60f / (2f * MathF.PI);
        float rpmFromWheels = wheelRpm * ratio * final;
        float range = MaxEngineRpm - MinEngineRpm;

        // Automatic shifting.
        if (CurrentGear > 0 && GearChangeTimer <= 0f)
        {
            float upRpm = MinEngineRpm + Math.Clamp(GearShiftingThreshold, 0.3f, 1f) * range;
            if (CurrentGear < gears && rpmFromWheels > upRpm)
            {
                CurrentGear++;
                GearChangeTimer = ShiftTime;
            }
            else if (CurrentGear > 1 && rpmFromWheels * GearRatios[CurrentGear - 2] / ratio < upRpm * 0.68f)
            {
                CurrentGear--;
                GearChangeTimer = ShiftTime * 0.6f;
            }
            ratio = GearRatios[CurrentGear - 1];
            rpmFromWheels = wheelRpm * ratio * final;
        }

        // Revolutions: the clutch slips below its engagement point while pulling away.
        float target;
        if (!EngineRunning) target = 0f;
        else
        {
            float clutchRpm = MinEngineRpm + Math.Clamp(ClutchingThreshold, 0f, 1f) * range;
            float floor = MinEngineRpm + throttle * (clutchRpm - MinEngineRpm);
            if (GearChangeTimer > 0f) floor = MathF.Max(floor, MinEngineRpm + throttle * range * 0.5f);
            target = MathF.Max(rpmFromWheels, floor);
            float limit = UseRevLimiter ? MaxEngineRpm : MaxEngineRpm * 1.05f;
            if (target > limit) target = limit - (UseRevLimiter && throttle > 0.9f ? 150f : 0f);
        }
        EngineRpm = Mathf.MoveTowards(EngineRpm, target, 14000f * dt);

        // Nitro bottle.
        bool nitro = UseNitro && input.Nitro && NitroAmount > 0f && EngineRunning && CurrentGear > 0 && vFwd > 1f;
        NitroActive = nitro;
        if (nitro) NitroAmount = MathF.Max(0f, NitroAmount - dt / MathF.Max(NitroCapacity, 0.1f));
        else NitroAmount = MathF.Min(1f, NitroAmount + NitroRefillRate * dt);

        if (!EngineRunning || throttle <= 0f || GearChangeTimer > 0f) return 0f;
        float torque = MaximumTorque * TorqueCurve(EngineRpm) * (UseTurbo ? TurboTorqueFactor : 1f);
        if (UseRevLimiter && rpmFromWheels >= MaxEngineRpm) torque = 0f;
        float force = torque * ratio * final * 0.85f / radius * throttle;

        // Ease off as the speed cap comes near.
        float cap = SpeedCap();
        float kmh = MathF.Abs(vFwd) * Kmh;
        force *= Math.Clamp((cap - kmh) / 2f, 0f, 1f);
        return CurrentGear < 0 ? -force : force;
    }

    void AntiRollBar(WheelCollider? left, WheelCollider? right)
    {
        if (left == null || right == null || AntiRoll <= 0f) return;
        float diff = (left.IsGrounded ? left.Compression : 0f) - (right.IsGrounded ? right.Compression : 0f);
        float f = AntiRoll * diff;
        if (left.IsGrounded) left.SuspensionForce = MathF.Max(0f, left.SuspensionForce + f);
        if (right.IsGrounded) right.SuspensionForce = MathF.Max(0f, right.SuspensionForce - f);
    }

    /// <summary>Keeps the yaw rate within what the tyres can hold and stops a slide from growing into a spin.</summary>
    void StabilityControl(Rigidbody rb, Vector3 up, float vFwd, float sideSlip)
    {
        var w = rb.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        float correction = 0f;
        if (ESP && vFwd > 3f)
        {
            float limit = Grip * Gravity * 1.1f / MathF.Max(vFwd, 3f);
            float excess = MathF.Abs(yaw) - limit;
            if (excess > 0f) correction -= MathF.Sign(yaw) * excess * 8f;
        }
        if (SteeringHelper && vFwd > 4f)
        {
            const float free = 5f * Mathf.Deg2Rad;
            float a = MathF.Abs(sideSlip);
            if (a > free) correction += MathF.Sign(sideSlip) * (a - free) * 4f;
        }
        if (correction != 0f) rb.AddTorque(up * correction, ForceMode.Acceleration);
    }

    // ================= every frame =================

    protected internal override void OnUpdate()
    {
        bool player = CanControl && Driver == null && ReadPlayerInput;
        if (player)
        {
            _player = VehicleInput.Read(InputType, ScreenWidth());
            if (VehicleInput.HighBeamTogglePressed()) HighBeamHeadlightsOn = !HighBeamHeadlightsOn;
        }
        else _player = default;

        if (_rb != null && _rb.IsKinematic) Speed = 0f;
        UpdateWheelModels(Time.DeltaTime);
        UpdateLights();
        UpdateSounds(Time.DeltaTime);
    }

    static float ScreenWidth()
    {
        var r = GameEngine.Current.GetSystem<RenderSystem>();
        return r != null ? r.WindowWidth : 1280f;
    }

    void UpdateWheelModels(float dt)
    {
        var root = Transform;
        var rootRot = root.Rotation;
        var up = root.Up;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            var m = w.Model;
            if (m == null || m.IsDestroyed) continue;
            w.SpinAngle += w.AngularVelocity * dt;
            if (w.SpinAngle > MathF.Tau || w.SpinAngle < -MathF.Tau) w.SpinAngle %= MathF.Tau;
            var centre = w.Transform.Position - up * (w.SuspensionDistance - w.Compression);
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngleDeg * Mathf.Deg2Rad);
            var camber = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (w.IsLeft ? w.Camber : -w.Camber) * Mathf.Deg2Rad);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            m.SetPositionAndRotation(centre, rootRot * steer * camber * spin * w.ModelBaseRotation);
            float k = w.ModelReferenceRadius > 1e-4f ? w.Radius / w.ModelReferenceRadius : 1f;
            var scale = w.ModelBaseScale * k;
            if (Vector3.DistanceSquared(m.LocalScale, scale) > 1e-10f) m.LocalScale = scale;
        }
    }

    void UpdateLights()
    {
        bool beams = LowBeamHeadlightsOn || HighBeamHeadlightsOn;
        bool braking = BrakeInput > 0.05f || (CanControl && _player.Handbrake > 0f);
        int state = (beams ? 1 : 0) | (HighBeamHeadlightsOn ? 2 : 0) | (braking ? 4 : 0);
        if (state == _lightState) return;
        _lightState = state;
        for (int i = 0; i < HeadLights.Count; i++)
        {
            var l = HeadLights[i];
            if (l == null || l.IsDestroyed) continue;
            l.Color = HeadlightsColor;
            l.Range = HighBeamHeadlightsOn ? HeadlightRange * 2f : HeadlightRange;
            l.Intensity = HighBeamHeadlightsOn ? HeadlightIntensity * 1.4f : HeadlightIntensity;
            l.SpotAngle = HighBeamHeadlightsOn ? 42f : 62f;
            l.Enabled = beams;
        }
        for (int i = 0; i < BrakeLights.Count; i++)
        {
            var l = BrakeLights[i];
            if (l == null || l.IsDestroyed) continue;
            l.Intensity = braking ? 2.2f : 0.6f;
            l.HaloSize = braking ? 0.45f : 0.28f;
            l.Enabled = braking || beams;
        }
    }

    /// <summary>Re-applies the light settings at the next frame (after changing colours or lists).</summary>
    public void RefreshLights() => _lightState = -1;

    void UpdateSounds(float dt)
    {
        _soundThrottle = Mathf.MoveTowards(_soundThrottle, ThrottleInput, 3f * dt);
        var e = _engineSound;
        if (e != null && !e.IsDestroyed && e.IsActiveAndEnabled)
        {
            if (EngineRunning && !e.IsPlaying && e.Clip != null) e.Play();
            else if (!EngineRunning && e.IsPlaying) e.Stop();
            float r = Math.Clamp((EngineRpm - MinEngineRpm) / MathF.Max(MaxEngineRpm - MinEngineRpm, 1f), 0f, 1.1f);
            e.Pitch = 0.55f + 1.35f * r;
            e.Volume = EngineRunning ? 0.22f + 0.25f * r + 0.3f * _soundThrottle : 0f;
        }
        var s = _skidSound;
        if (s != null && !s.IsDestroyed && s.IsActiveAndEnabled)
        {
            float v = IsGrounded ? Math.Clamp((MaxSlip - 2.5f) / 6f, 0f, 1f) * 0.7f : 0f;
            s.Volume = v;
            if (v > 0.02f && !s.IsPlaying && s.Clip != null) s.Play();
            else if (v <= 0.02f && s.IsPlaying) s.Stop();
        }
        var siren = _sirenSound;
        if (siren != null && !siren.IsDestroyed && siren.IsActiveAndEnabled)
        {
            if (EngineRunning && !siren.IsPlaying && siren.Clip != null) siren.Play();
            else if (!EngineRunning && siren.IsPlaying) siren.Stop();
        }
    }
}
