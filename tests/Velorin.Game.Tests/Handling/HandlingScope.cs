using System.Numerics;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Handling;

/// <summary>Scripted pedals and steering for a player car under test.</summary>
public sealed class ScriptedDriver : IVehicleDriver
{
    public VehicleInputs Inputs;
    public void Drive(VehicleController controller, ref VehicleInputs inputs) => inputs = Inputs;
}

/// <summary>A headless game with a long flat asphalt strip and one of the catalogue's player cars on it.</summary>
public sealed class HandlingScope : IDisposable
{
    readonly GameScope _game = new();
    public readonly ScriptedDriver Driver = new();
    public GameEngine Engine => _game.Engine;

    public HandlingScope()
    {
        var ground = new SceneObject("Ground") { Layer = GameContent.AsphaltLayer };
        ground.Transform.Position = new Vector3(0f, -0.5f, 4000f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 9000f);
    }

    /// <summary>Spawns catalogue car <paramref name="index"/> at the origin, engine running, driven by <see cref="Driver"/>.</summary>
    public VehicleController Spawn(int index, float speedKmh = 0f)
    {
        var template = Resources.Template(ProfileKeys.CarTemplateNames[index])!;
        var car = SceneObject.Instantiate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        var c = car.GetComponent<VehicleController>()!;
        c.Driver = Driver;
        c.StartEngine();
        Engine.RunFrames(30);
        if (speedKmh != 0f) c.Body!.Velocity = new Vector3(0f, 0f, speedKmh / 3.6f);
        return c;
    }

    public void Run(float seconds) => Engine.RunFrames((int)MathF.Round(seconds * 60f));

    public static float Heading(VehicleController c) => MathF.Atan2(c.Transform.Forward.X, c.Transform.Forward.Z) * Mathf.Rad2Deg;

    public void Dispose() => _game.Dispose();
}
