/*
 * Builds the headless scene the vehicle tests drive in, and steps it. The constructor sets the
 * static profile keys and lays the ground, so both exist before a test spawns a car. SpawnCar
 * makes a template, passes it to Setup, instantiates a copy and hands it the shared Driver. Tests
 * then change Driver.Inputs or Script and advance with Run or RunUntil, which count 60 frames to a
 * second.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Prefs;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Platform.Tests.Vehicle;

/// <summary>Scripted input for the car under test.</summary>
public sealed class ScriptedDriver : IVehicleDriver
{
    public VehicleInputs Inputs;
    public Func<VehicleController, VehicleInputs>? Script;
    /// <summary>
    /// A Script decides every call while it is set, and Inputs serves only without one. The result
    /// replaces the whole of inputs, whatever the controller had put there.
    /// </summary>
    public void Drive(VehicleController controller, ref VehicleInputs inputs) => inputs = Script?.Invoke(controller) ?? Inputs;
}

/// <summary>A road of a given half-width for the highway assist.</summary>
public sealed class TestRoad : Behaviour, IRoadInfo
{
    public float HalfWidth = 8f;
    public float RoadHalfWidth => HalfWidth;
}

/// <summary>A headless engine with physics, an in-memory store, a long flat ground and a car made by <see cref="VehicleController.Setup"/>.</summary>
public abstract class VehicleFixture : Tests.Engine.EngineTestBase
{
    /// <summary>
    /// Every car from SpawnCar gets this one instance, so two cars in a test receive the same
    /// Inputs.
    /// </summary>
    protected readonly ScriptedDriver Driver = new();

    /// <summary>The profile keys a game hands the controller; these are the stored names the game uses.</summary>
    public static readonly VehicleProfileKeys Keys = new()
    {
        Snapshot = Enum.GetValues<VehicleSetting>().Select(s => (s, s switch
        {
            VehicleSetting.Abs => "_ABS", VehicleSetting.Esp => "_ESP", VehicleSetting.Tcs => "_TCS", VehicleSetting.SteeringHelper => "_SH",
            VehicleSetting.Nitro => "NOS", VehicleSetting.Turbo => "Turbo", VehicleSetting.ExhaustFlame => "ExhaustFlame",
            VehicleSetting.SteeringSensitivity => "SteeringSensitivity", VehicleSetting.RevLimiter => "RevLimiter",
            VehicleSetting.ClutchMargin => "ClutchMargin",
            _ => "_" + s,
        })).ToArray(),
        SirenSuffix = "SirenAttached",
        ControllerTypeKey = "ControllerType",
        PlayerLayer = 11,
    };

    protected VehicleFixture()
    {
        VehicleController.ProfileKeys = Keys;
        PhysicsSystem.Get();
        var ground = new SceneObject("Ground") { Layer = 10 };
        // A box 1 high centred at y = -0.5 puts the surface at y = 0. Along z it reaches from -200
        // to 6200, so a car at the origin has its long run ahead, towards +Z.
        ground.Transform.Position = new Vector3(0f, -0.5f, 3000f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 6400f);
    }

    /// <summary>A car template shaped like the game's: body, four wheel models, lamp markers, COM.</summary>
    public static SceneObject CarTemplate(string name = "TestCar", float wheelRadius = 0.33f)
    {
        var root = SceneObject.CreateTemplate(name);
        var body = root.AddChild("Body");
        body.AddComponent<MeshRenderer>().Mesh = new MeshBuilder().AddBox(new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.8f, 4.3f)).Build("Body");
        var wheels = root.AddChild("Wheels");
        var mesh = WheelMesh(wheelRadius);
        foreach (var (n, x, z) in new[] { ("Wheel_FL", -0.76f, 1.3f), ("Wheel_FR", 0.76f, 1.3f), ("Wheel_RL", -0.76f, -1.3f), ("Wheel_RR", 0.76f, -1.3f) })
        {
            var w = wheels.AddChild(n);
            // Raising the centre by the radius puts the bottom of each wheel at the root's y = 0.
            // The left wheels are turned half round, so one mesh serves both sides.
            w.Transform.LocalPosition = new Vector3(x, wheelRadius, z);
            if (x < 0) w.Transform.LocalRotation = VMath.Euler(0, 180, 0);
            w.AddComponent<MeshRenderer>().Mesh = mesh;
        }
        root.AddChild("COM").Transform.LocalPosition = new Vector3(0, 0.42f, 0.1f);
        root.AddChild("HoodCamera").Transform.LocalPosition = new Vector3(0, 1.2f, 0.4f);
        var col = root.AddComponent<Rigidbody>();
        _ = col;
        var box = root.AddComponent<BoxCollider>();
        // Same box as the body mesh: it spans y 0.35 to 1.15 and so stays clear of the ground
        // while the wheels carry the car.
        box.Center = new Vector3(0, 0.75f, 0);
        box.Size = new Vector3(1.8f, 0.8f, 4.3f);
        return root;
    }

    public static Mesh WheelMesh(float radius) => new MeshBuilder().AddCylinder(Vector3.Zero, Vector3.UnitX, radius, 0.25f, 12).Build("Wheel");

    protected VehicleController SpawnCar(VehicleTuning? tuning = null, Vector3? at = null, float speedKmh = 0f)
    {
        var template = CarTemplate();
        VehicleController.Setup(template, tuning ?? new VehicleTuning());
        var car = SceneObject.Instantiate(template, at ?? new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var c = car.GetComponent<VehicleController>()!;
        c.Driver = Driver;
        c.StartEngine();
        // km/h becomes m/s along +Z, so 72 gives 20. Zero leaves the velocity as it was.
        if (speedKmh != 0f) c.Body!.Velocity = new Vector3(0, 0, speedKmh / 3.6f);
        return c;
    }

    /// <summary>Steps until the condition holds or the seconds run out; returns the seconds taken (or NaN).</summary>
    protected float RunUntil(Func<bool> condition, float maxSeconds)
    {
        // The cast drops a partial frame. The condition is tested before each step and once after
        // the last, so one that already holds returns 0. NaN fails every less-than or greater-than
        // check, so a timeout cannot pass for a quick result.
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return i / 60f;
            Engine.Step();
        }
        return condition() ? frames / 60f : float.NaN;
    }

    /// <summary>
    /// Rounds to the nearest frame: 0.05 s is 3 frames and 0.02 s (1.2) is 1.
    /// </summary>
    protected void Run(float seconds) => Engine.RunFrames((int)MathF.Round(seconds * 60f));

}
