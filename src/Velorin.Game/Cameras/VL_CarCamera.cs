using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Cameras;

/// <summary>
/// The chase camera of the driving scene: top, third-person and bonnet views cycled on request, a forward drift for
/// the first 1.5 s, a glide after the fatal crash, field-of-view easing and the scene's audio listener on a child kept
/// level with the car. Moves in the late frame, after everything else. Main thread.
/// </summary>
public class VL_CarCamera : Behaviour
{
    public enum CameraMode { Top = 0, TPS = 1, FPS = 2 }

    /// <summary>Name of the hood (first-person) marker child on a car.</summary>
    public const string HoodMarkerName = "HoodCamera";
    /// <summary>Name of the car's interior object shown only in the first-person view.</summary>
    public const string InteriorName = "Interior";

    public CameraMode cameraMode;
    public SceneObject? audioListener;
    public int cameraSwitchCount = 1;
    /// <summary>View a run starts in (1, third person, unless a screenshot run asks for another).</summary>
    public static int StartView
    {
        get => GameEngine.CurrentOrNull?.Local<StartViewBox>().View ?? 1;
        set { if (GameEngine.CurrentOrNull is { } e) e.Local<StartViewBox>().View = value; }
    }
    sealed class StartViewBox { public int View = 1; }
    /// <summary>First-person eye point on the car.</summary>
    public Transform? hoodCam;
    public TPSCameraMarker? tpsCam;
    public float targetFieldOfView = 50f;
    public float topFOV = 48f;
    public float tpsFOV = 55f;
    public float fpsFOV = 65f;
    public Transform? playerCar;
    public Rigidbody? playerRigid;
    public bool gameover;
    public Camera? cam;
    public Vector3 targetPosition = new(0f, 0f, 50f);
    public Vector3 pastFollowerPosition;
    public Vector3 pastTargetPosition;
    public float distance = 8f;
    public float height = 4.4f;
    public float rotation = 30f;
    public float currentT;
    public float oldT;
    public float speed;
    public float maxShakeAmount = 0.00025f;
    public SceneObject? mirrors;

    [NonCloned] SceneObject? _interior;

    [NonCloned] VehicleController? _controller;
    [NonCloned] Vector3 _shake;
    [NonCloned] bool _loggedNoCar;

    protected override void OnEnable()
    {
        VL_PlayerHandler.OnPlayerSpawned += PlayerSpawned;
        VL_PlayerHandler.OnPlayerDied += PlayerDied;
        FloatingOrigin.Shifted += OriginMoved;
    }

    // The remembered positions move with the world, so the follow carries on smoothly.
    void OriginMoved(System.Numerics.Vector3 delta)
    {
        oldT += delta.Z;
        pastFollowerPosition += delta;
        pastTargetPosition += delta;
        targetPosition += delta;
    }

    protected override void OnDisable()
    {
        VL_PlayerHandler.OnPlayerSpawned -= PlayerSpawned;
        VL_PlayerHandler.OnPlayerDied -= PlayerDied;
        FloatingOrigin.Shifted -= OriginMoved;
    }

    protected override void OnStart()
    {
        cam = GetComponent<Camera>();
        Transform.Position = new Vector3(2f, 1f, 55f);
        Transform.Rotation = VMath.Euler(0f, -40f, 0f);
        var own = GetComponent<AudioListener>();
        if (own != null) Destroy(own);
        audioListener = SceneObject.AddChild("Audio Listener");
        audioListener.Transform.LocalPosition = Vector3.Zero;
        audioListener.AddComponent<AudioListener>();
        if (VL_GamePlayHandler.Instance?.mode == Mode.Bomb) distance = 10f;
        cameraSwitchCount = StartView;
        oldT = Transform.Position.Z;
        pastFollowerPosition = Transform.Position;
        pastTargetPosition = targetPosition;
    }

    /// <summary>Cycles the views Top → TPS → FPS → Top; the new view takes effect at the end of the next frame step.</summary>
    public void ChangeCamera() => cameraSwitchCount = cameraSwitchCount + 1 > 2 ? 0 : cameraSwitchCount + 1;

    void PlayerSpawned(VL_PlayerHandler player)
    {
        if (VL_RunDashboard.IsLocalPlayer != null && !VL_RunDashboard.IsLocalPlayer(player)) return;
        var root = player.carController?.SceneObject ?? player.SceneObject.Transform.Root.SceneObject;
        Bind(root.Transform, player.rigid);
    }

    void PlayerDied(VL_PlayerHandler player) => gameover = true;

    /// <summary>Follows this car; its markers and interior are looked up once here.</summary>
    public void Bind(Transform car, Rigidbody? body = null)
    {
        playerCar = car;
        playerRigid = body ?? car.SceneObject.GetComponent<Rigidbody>();
        _controller = car.SceneObject.GetComponentInChildren<VehicleController>(true);
        hoodCam = car.FindDeep(HoodMarkerName);
        tpsCam = car.SceneObject.GetComponentInChildren<TPSCameraMarker>(true);
        _interior = car.FindDeep(InteriorName)?.SceneObject;
        var m = SceneObject.Find("Mirrors");
        if (m != null) mirrors = m;
        _loggedNoCar = false;
    }

    protected override void OnFixedUpdate()
    {
        if (playerRigid == null || playerRigid.IsDestroyed) return;
        speed = Mathf.Lerp(speed, playerRigid.Velocity.Length() * 3.6f, Time.DeltaTime * 1.5f);
    }

    protected override void OnUpdate()
    {
        if (VehicleInput.ActionPressed(DriveAction.ChangeCamera)) ChangeCamera();
    }

    protected override void OnLateUpdate()
    {
        var t = Transform;
        t.Position -= _shake; // the shake is drawn, never followed
        _shake = Vector3.Zero;

        if (playerCar == null || playerCar.IsDestroyed)
        {
            if (!_loggedNoCar) { Log.Info("Chase camera: no car to follow yet; taking the first vehicle controller."); _loggedNoCar = true; }
            var vc = SceneObject.FindAnyOfType<VehicleController>();
            if (vc != null) Bind(vc.Transform.Root, vc.SceneObject.GetComponentInParent<Rigidbody>());
            return;
        }
        var body = playerCar.SceneObject.GetComponent<Rigidbody>();
        if (body != null && playerRigid != body) playerRigid = body;
        if (cam == null || cam.IsDestroyed) cam = GetComponent<Camera>();

        float dt = Time.DeltaTime;
        if (Time.SinceLevelLoad < 1.5f || playerRigid == null || playerRigid.IsDestroyed)
        {
            t.Position += new Vector3(0f, 0f, dt * 3f);
        }
        else
        {
            if (cam != null) cam.FieldOfView = Mathf.Lerp(cam.FieldOfView, targetFieldOfView + SpeedWidening() + _fovKick, dt * 3f);
            if (gameover)
            {
                if (Time.TimeScale >= 1f) t.Position += new Vector3(0f, 0f, MathF.Max(currentT, 0f));
            }
            else
            {
                switch (cameraMode)
                {
                    case CameraMode.Top:
                        TopStep(dt);
                        mirrors?.SetActive(false);
                        break;
                    case CameraMode.TPS:
                        if (tpsCam != null && !tpsCam.IsDestroyed) ThirdPersonStep(dt); else FallBack();
                        break;
                    case CameraMode.FPS:
                        if (hoodCam != null && !hoodCam.IsDestroyed) { FirstPersonStep(dt); mirrors?.SetActive(true); }
                        else FallBack();
                        break;
                }
            }
            if (cameraSwitchCount is >= 0 and <= 2) cameraMode = (CameraMode)cameraSwitchCount;
        }

        var p = t.Position;
        if (audioListener != null && !audioListener.IsDestroyed)
            audioListener.Transform.Position = new Vector3(playerCar.Position.X, p.Y, p.Z);
        pastFollowerPosition = p;
        pastTargetPosition = targetPosition;
        currentT = p.Z - oldT;
        oldT = p.Z;

        if (!gameover && cameraMode != CameraMode.Top && VL_VelorinProperties.Instance._shakeCamera) Shake();
        ImpactShake();
        UpdateStreaks();
        _fovKick = MathF.Max(0f, _fovKick - Time.UnscaledDeltaTime * NearMissFovKick * 2.5f);
    }

    /// <summary>Degrees the view widens for a moment at a near miss.</summary>
    public const float NearMissFovKick = 4f;
    /// <summary>Most the view widens at high speed, degrees (reached 100 km/h above the high-speed threshold).</summary>
    public const float HighSpeedWidening = 9f;

    [NonCloned] float _fovKick, _impact;
    [NonCloned] ParticleSystem? _streaks;

    /// <summary>A short widening of the view (a near miss).</summary>
    public void NearMissKick() => _fovKick = NearMissFovKick;

    /// <summary>Shakes the view after a hit or an explosion; <paramref name="strength"/> 0..1, fading in about half a second of real time.</summary>
    public void Impact(float strength) => _impact = MathF.Max(_impact, Math.Clamp(strength, 0f, 1f));

    // Wider above the high-speed threshold, so speed reads as speed.
    float SpeedWidening()
    {
        if (gameover || cameraMode == CameraMode.Top) return 0f;
        float over = speed - VL_VelorinProperties.Instance._minimumSpeedForHighSpeed;
        return over <= 0f ? 0f : Mathf.Clamp01(over / 100f) * HighSpeedWidening;
    }

    void ImpactShake()
    {
        if (_impact <= 0f) return;
        float a = _impact * 0.35f;
        float s = Time.RealSinceStart * 53f;
        var extra = new Vector3(MathF.Sin(s) * a, MathF.Sin(s * 1.31f + 0.7f) * a, 0f);
        _shake += extra;
        Transform.Position += extra;
        _impact = MathF.Max(0f, _impact - Time.UnscaledDeltaTime * 2f);
    }

    // Streaks of air rushing past once the car is fast: more and longer the faster it goes.
    void UpdateStreaks()
    {
        if (_streaks == null || _streaks.IsDestroyed)
        {
            var obj = new SceneObject("SpeedStreaks", Transform);
            obj.Transform.LocalPosition = new Vector3(0f, 0f, 22f);
            _streaks = obj.AddComponent<ParticleSystem>(p =>
            {
                p.MaxParticles = 160; p.EmissionRate = 0f; p.Lifetime = 0.45f; p.LifetimeVariance = 0.3f;
                p.Velocity = new Vector3(0f, 0f, -30f); p.VelocityRandomness = new Vector3(0.3f, 0.3f, 4f);
                p.EmitBoxSize = new Vector3(16f, 7f, 10f); p.Streaks = true; p.StreakLength = 0.05f; p.Additive = true;
                p.StartColor = new Color(1f, 1f, 1f, 0.32f); p.EndColor = new Color(1f, 1f, 1f, 0f);
                p.StartSize = p.EndSize = 0.02f; p.Looping = true; p.PlayOnEnable = true;
            });
            // The particle buffer is made now, not on the first fast frame of the run.
            _streaks.Emit(0);
        }
        float over = gameover ? 0f : speed - VL_VelorinProperties.Instance._minimumSpeedForHighSpeed;
        _streaks.EmissionRate = over <= 0f ? 0f : 40f + Mathf.Clamp01(over / 100f) * 160f;
    }

    void FallBack() => cameraSwitchCount = cameraSwitchCount + 2 > 2 ? 0 : cameraSwitchCount + 2;

    float Ramp => Mathf.Clamp(Time.SinceLevelLoad - 1.5f, 0f, 0.85f);
    float GearTimer => _controller?.GearChangeTimer ?? 0f;

    void TopStep(float dt)
    {
        var t = Transform;
        t.Rotation = Nlerp(t.Rotation, VMath.Euler(rotation / 1.7f, 0f, 0f), dt * 2f);
        var car = playerCar!.Position;
        targetPosition = new Vector3(0f, car.Y, car.Z) - t.Forward * distance;
        targetPosition.Y = height;
        t.Position = SmoothApproach(pastFollowerPosition, pastTargetPosition, targetPosition, speed / 10f * Ramp, dt);
        targetFieldOfView = topFOV;
        _interior?.SetActive(false);
    }

    /// <summary>Most the view leans with the car's heading, degrees: the horizon stays level even when the car tumbles.</summary>
    public const float MaxRoll = 3f;

    // The y of a rotation about the vertical axis alone by the car's heading: a car on its side or roof does not
    // turn the view, and a car turned across the road leans it at most MaxRoll.
    float HeadingQ()
    {
        var f = playerCar!.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return 0f;
        float yaw = MathF.Atan2(f.X, f.Z);
        return Math.Clamp(MathF.Sin(yaw * 0.5f), -0.25f, 0.25f);
    }

    static float Roll(float gain, float q) => Math.Clamp(gain * q, -MaxRoll, MaxRoll);

    void ThirdPersonStep(float dt)
    {
        var t = Transform;
        float q = HeadingQ();
        float g = GearTimer;
        t.Rotation = Nlerp(t.Rotation, VMath.Euler(rotation / 5f + g * 5f, 0f, Roll(-400f, q)), dt * 2f);
        var anchor = tpsCam!.Transform.Position;
        targetPosition = new Vector3(playerCar!.Position.X + 3f * q, anchor.Y, anchor.Z - speed / 333f + 0.5f * g);
        t.Position = SmoothApproach(pastFollowerPosition, pastTargetPosition, targetPosition, speed / 3f * Ramp, dt);
        targetFieldOfView = tpsFOV;
        _interior?.SetActive(false);
    }

    void FirstPersonStep(float dt)
    {
        var t = Transform;
        float q = HeadingQ();
        t.Rotation = Nlerp(t.Rotation, VMath.Euler(7f * GearTimer, 0f, Roll(-350f, q)), dt * 4f);
        targetPosition = hoodCam!.Position;
        t.Position = targetPosition;
        targetFieldOfView = fpsFOV;
        _interior?.SetActive(true);
    }

    // A light rumble above 100 km/h, from smooth noise so that runs stay repeatable.
    void Shake()
    {
        float over = speed - 100f;
        if (over <= 0f) return;
        float a = MathF.Min(over * maxShakeAmount * 0.4f, 0.05f);
        float s = Time.Now * 37f;
        _shake = new Vector3(MathF.Sin(s) * a, MathF.Sin(s * 1.37f + 1.1f) * a, 0f);
        Transform.Position += _shake;
    }

    static Quaternion Nlerp(Quaternion from, Quaternion to, float t) => Quaternion.Normalize(Quaternion.Lerp(from, to, Mathf.Clamp01(t)));

    /// <summary>Exponential follow of a moving target from past position <paramref name="p"/>, past target <paramref name="a"/>, target <paramref name="b"/>.</summary>
    Vector3 SmoothApproach(Vector3 p, Vector3 a, Vector3 b, float k, float dt)
    {
        if (MathF.Abs(dt) < 1e-6f) return Transform.Position;
        float t = dt * k;
        if (MathF.Abs(t) < 1e-6f) return Transform.Position;
        var v = (b - a) / t;
        var f = p - a + v;
        return b - v + f * MathF.Exp(-t);
    }
}
