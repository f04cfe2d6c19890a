/*
 * Supplies the scene and helpers for tests that need a whole run. RunScope starts a test game,
 * writes a one-car catalogue, registers the car and explosion templates and registers a scene
 * builder. A test then changes Config if needed, calls Setup to store the run choices, and calls
 * Load or StartRun, which runs the builder. After that Run, Player, Car and Body reach the live
 * objects, Drive and Traffic arrange a situation, and Frames or Until move time on. StandInCar
 * replaces the vehicle physics, so distances and speeds can be worked out by hand.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Game.Tests.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Prefs;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Run;

/// <summary>
/// A stand-in car for run tests: glides in the road plane (no gravity, no tyres), holds its speed unless driven,
/// and takes driver commands. Speed is the body's forward speed in km/h.
/// </summary>
public sealed class StandInCar : VehicleController
{
    /// <summary>
    /// In m/s² for full throttle and full brake, and in radians a second for full steer.
    /// </summary>
    public float acceleration = 6f, deceleration = 12f, yawRate = 0.6f;
    /// <summary>When 0 or more, the speed reported instead of the body's.</summary>
    public float SpeedOverride = -1f;
    /// <summary>
    /// The commands of the latest fixed step, kept for tests to read. They are all zero when the
    /// car has no driver or may not be controlled.
    /// </summary>
    public VehicleInputs Last;

    Rigidbody? _body;

    protected override void OnCreate() => _body = GetComponent<Rigidbody>();

    /// <summary>
    /// Reduces the motion to one number, the speed along the car's nose, changes it by the driver's
    /// commands and writes it back. Full throttle for one step of 1/60 s adds 6 / 60 = 0.1 m/s.
    /// </summary>
    protected override void OnFixedUpdate()
    {
        var body = _body;
        // Without a body, or while it is kinematic, nothing is updated, so Speed and Last keep
        // their earlier values.
        if (body == null || body.IsKinematic) return;
        float dt = Time.DeltaTime;
        var fwd = Transform.Forward;
        float v = Vector3.Dot(body.Velocity, fwd);
        var input = new VehicleInputs();
        if (CanControl && Driver != null) Driver.Drive(this, ref input);
        Last = input;
        // Commands are recorded above even with the engine off, but they move the car only while
        // it runs. Otherwise the car glides on at its present speed.
        if (CanControl && EngineRunning)
        {
            v += input.Throttle * acceleration * dt;
            v -= input.Brake * deceleration * dt;
            // Braking stops the car and never turns into reversing.
            if (v < 0f) v = 0f;
            // Steering grows with speed up to 10 m/s, so a standing car cannot turn on the spot.
            // At 5 m/s full steer gives 0.3 radians a second.
            float yaw = input.Steer * yawRate * MathF.Min(1f, v / 10f);
            body.AngularVelocity = new Vector3(0f, yaw, 0f);
        }
        // Drops any sideways or vertical part of the speed, so the car goes exactly where it
        // points.
        body.Velocity = fwd * v;
        // 3.6 turns m/s into km/h. The override changes the reported value only, while the body
        // keeps moving at v.
        Speed = SpeedOverride >= 0f ? SpeedOverride : v * 3.6f;
    }
}

/// <summary>Keeps the camera 12 m behind and 6 m above the player car.</summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>
    /// Placed in the late update so that the camera takes the position the car has after this
    /// frame's updates.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var car = VL_GamePlayHandler.Instance?.player;
        // Before the car exists, or once it is destroyed, the camera stays where it is.
        if (car == null || car.IsDestroyed) return;
        Transform.Position = car.Transform.Position + new Vector3(0f, 6f, -12f);
    }
}

/// <summary>What the run test scene holds.</summary>
public sealed class RunSceneConfig
{
    /// <summary>
    /// These values are read when the scene is built; changing them after loading has no effect on
    /// the scene.
    /// </summary>
    public bool Road = true;
    public bool Dashboard = true;
    public float FinishZ = 3000f;
    public float MinimumSpeed = 20f;
    public DayOrNight Weather = DayOrNight.Day;
    public Mode SceneMode = Mode.OneWay;
    /// <summary>
    /// The x position of each lane marker, 3.5 m apart and even about the centre line at 0.
    /// </summary>
    public float[] Lanes = [-5.25f, -1.75f, 1.75f, 5.25f];
    /// <summary>The game's traffic mix in the pool, and a camera that follows the player car.</summary>
    public bool Traffic;
    /// <summary>
    /// Called at the very end of the build, so it can find and change everything else in the scene.
    /// </summary>
    public Action<Scene>? Extra;
}

/// <summary>
/// A headless engine with every system, a fresh profile, a test car catalogue ("RunTestCar") and a small driving
/// scene (build index 50): road pool, run controller with spawn point and finish line, HUD and results canvases.
/// </summary>
public sealed class RunScope : IDisposable
{
    public const int SceneIndex = 50;
    public const string CarTemplate = "RunTestCar";
    public const string ExplosionTemplate = "RunTestExplosion";
    /// <summary>
    /// The first lane right of the centre line. The height of 0.6 is half of the car's 1.2 m box,
    /// so its underside lies at y = 0. The near-miss tests choose their traffic positions from this
    /// x.
    /// </summary>
    public static readonly Vector3 Spawn = new(1.75f, 0.6f, 0f);

    readonly TestGame _game;
    public string Dir => _game.Folder;
    public readonly GameEngine Engine;
    public readonly PreferenceStore Store;
    public readonly LogCapture Log;
    public readonly ContentScope Content;
    public readonly VL_VelorinProperties Props;
    public readonly RunSceneConfig Config = new();

    public RunScope()
    {
        _game = new TestGame(rethrow: true);
        Engine = _game.Engine;
        Store = _game.Store;
        Log = _game.Log;
        Content = new ContentScope();
        // The catalogue names the car by its template name, so it must match the template
        // registered below. It is the only entry, which is why Setup selects index 0.
        Content.Write("VL_Assets/VL_PlayerCars", "{\"cars\":[{\"playerCar\":\"" + CarTemplate + "\",\"unlocked\":true}]}");
        Props = new VL_VelorinProperties { explosionEffect = ExplosionTemplate, gameplayClips = ["WindLoop"] };
        TestGame.Provide(Props);
        Resources.RegisterTemplate(CarTemplate, BuildCar);
        Resources.RegisterTemplate(ExplosionTemplate, () => SceneObject.CreateTemplate(ExplosionTemplate));
        // A fixed seed makes the random choices of a run the same each time.
        RunRandom.Seed(7);
        // The builder holds the same Config object and runs only on loading, so a test may still
        // change it after the constructor.
        var config = Config;
        SceneRegistry.Register(SceneIndex, "RunTestScene", scene => Build(scene, config));
    }

    /// <summary>The stand-in player car: tagged "Player", body, box, controller with a centre-of-mass point, player run.</summary>
    public static SceneObject BuildCar()
    {
        var root = SceneObject.CreateTemplate(CarTemplate);
        root.Tag = "Player";
        root.Layer = GameContent.PlayerLayer;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        // No gravity and no drag, so a speed set by Drive stays as it is and distances can be
        // calculated.
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        // Pitch and roll are locked to keep the car level; yaw stays free for steering.
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.2f, 4.2f);
        var com = root.AddChild("COM");
        var car = root.AddComponent<StandInCar>();
        car.CenterOfMass = com.Transform;
        root.AddComponent<VL_PlayerHandler>();
        return root;
    }

    /// <summary>
    /// Builds the objects in order of need: lanes, spawn point, finish and canvases come first,
    /// because the run controller and the traffic pool are given references to them.
    /// </summary>
    static void Build(Scene scene, RunSceneConfig config)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Velorin.Platform.Rendering.Camera>();
        if (config.Traffic) cam.AddComponent<FollowCamera>();
        if (config.Road) new SceneObject("RoadPool").AddComponent<VL_RoadPooling>();

        var lanes = new Transform[config.Lanes.Length];
        var laneRoot = new SceneObject("Lanes");
        for (int i = 0; i < lanes.Length; i++)
        {
            var m = laneRoot.AddChild("Lane" + i);
            m.Transform.Position = new Vector3(config.Lanes[i], 0f, 0f);
            lanes[i] = m.Transform;
        }

        var handlerObj = new SceneObject("GamePlayHandler");
        var spawn = handlerObj.AddChild("SpawnLocation");
        spawn.Transform.Position = Spawn;
        var finish = new SceneObject("Finish");
        finish.Transform.Position = new Vector3(0f, 5.5f, config.FinishZ);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Spans the road from x = -15 to 15 and from y = -1.5 to 12.5, so a car at height 0.6
        // cannot pass beside or below it.
        trigger.Size = new Vector3(30f, 14f, 2f);

        var hud = UiFactory.CreateCanvas("GameplayCanvas");
        // Without the dashboard the player run switches itself off, which one test relies on.
        if (config.Dashboard) hud.SceneObject.AddComponent<VL_RunDashboard>();
        var results = UiFactory.CreateCanvas("GameoverCanvas", 10);
        results.SceneObject.AddComponent<VL_GameOverPanel>();
        var headline = UiFactory.CreateText(results.Transform, "Headline", "结果", 48f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));

        var handler = handlerObj.AddComponent<VL_GamePlayHandler>();
        handler.dayOrNight = config.Weather;
        handler.mode = config.SceneMode;
        handler.minimumSpeed = config.MinimumSpeed;
        handler.spawnLocation = spawn.Transform;
        handler.Finish = finish;
        handler.gameplayCanvas = hud.SceneObject;
        handler.gameoverCanvas = results.SceneObject;
        handler.gameovertext = headline;

        var pool = new SceneObject("TrafficPool").AddComponent<VL_TrafficPooling>();
        pool.lines = lanes;
        pool.handler = handlerObj;
        // The pool gets its car list only on request, so other tests meet just the boxes they
        // place with Traffic.
        if (config.Traffic) pool.trafficCars = Velorin.Game.Models.TrafficModels.DefaultMix();
        config.Extra?.Invoke(scene);
    }

    // ---------------- helpers ----------------

    public VL_GamePlayHandler Run => VL_GamePlayHandler.Instance ?? throw new InvalidOperationException("No run controller.");
    public VL_PlayerHandler Player => Run.PlayerRun ?? throw new InvalidOperationException("No player run.");
    /// <summary>
    /// Looked up anew on each use, so it follows the current run. It throws before a scene with a
    /// run controller is loaded.
    /// </summary>
    public StandInCar Car => Run.player!.GetComponent<StandInCar>()!;
    public Rigidbody Body => Run.player!.GetComponent<Rigidbody>()!;

    /// <summary>Stores the run setup of an ordinary run in <paramref name="mode"/>.</summary>
    public void Setup(int mode, int distance = 0, float time = 100f, int comboLimit = 0, int ekCoin = 0, int isOneWay = -1, float escape = 120f)
    {
        Store.SetInt(ProfileKeys.SelectedModeIndex, mode);
        // A negative isOneWay means "take it from the mode": mode 1 stores 1, any other stores 0.
        // Passing 0 or 1 overrides that.
        Store.SetInt(ProfileKeys.IsOneWay, isOneWay >= 0 ? isOneWay : mode == 1 ? 1 : 0);
        Store.SetInt(ProfileKeys.TimeAttackDistance, distance);
        Store.SetFloat(ProfileKeys.TimeAttackTime, time);
        Store.SetInt(ProfileKeys.ComboLimit, comboLimit);
        Store.SetInt(ProfileKeys.EkCoin, ekCoin);
        Store.SetFloat(ProfileKeys.EscapeSpeedLimit, escape);
        Store.SetInt(ProfileKeys.SelectedPlayerCarIndex, 0);
    }

    /// <summary>Loads the test scene.</summary>
    public void Load() => Engine.Scenes.LoadSceneNow(SceneIndex);

    /// <summary>Loads the scene and steps until the start wait has ended.</summary>
    public void StartRun()
    {
        Load();
        // The pattern is also false while there is no controller. A run that has not started after
        // 400 frames fails here and not in some later check.
        Assert.True(Engine.RunUntil(() => VL_GamePlayHandler.Instance is { gameStarted: true }, 400), "the run never started");
    }

    /// <summary>Sets the car's forward speed (km/h) and lateral position.</summary>
    public void Drive(float kmh, float? x = null)
    {
        var body = Body;
        if (x is float px)
        {
            var p = body.Transform.Position;
            // Only x changes, so the car keeps its progress along the road. With no x given it is
            // not moved at all.
            body.Transform.Position = new Vector3(px, p.Y, p.Z);
        }
        // Set along the world's Z axis, which is the car's nose as long as it has not been turned.
        // 100 km/h becomes 27.8 m/s.
        body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
        // Reported at once, so code that reads the speed before the car's next fixed step does not
        // see the old value.
        Car.Speed = kmh;
    }

    /// <summary>A static box on the traffic layer, the stand-in of a traffic car.</summary>
    public SceneObject Traffic(float x, float z, float length = 4f, string name = "Traffic")
    {
        // It has no rigid body and stands still, so the player car closes in at its full own
        // speed. That is what lets the tests work out the timing from distance.
        var o = new SceneObject(name) { Layer = GameContent.TrafficCarLayer };
        o.Transform.Position = new Vector3(x, 0.6f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, length);
        return o;
    }

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>
    /// Running out of frames returns false and does not throw, so callers that depend on the
    /// condition have to assert the result.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 2000) => Engine.RunUntil(condition, maxFrames);

    /// <summary>
    /// Released in the reverse order of the constructor: the content goes first, then the game it
    /// was set up on.
    /// </summary>
    public void Dispose()
    {
        Content.Dispose();
        _game.Dispose();
    }
}
