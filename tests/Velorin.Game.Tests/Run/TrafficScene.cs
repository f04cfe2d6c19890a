using System.Numerics;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests.Run;

/// <summary>
/// A headless engine with physics, a temp profile, a run controller (not running its own logic) with a chosen
/// mode, a main camera and lane markers; traffic pools are made from the registered traffic models.
/// </summary>
public sealed class TrafficScene : IDisposable
{
    public const string Saloon = "Traffic_Saloon_Blue";

    readonly TestGame _game;
    public readonly GameEngine Engine;
    public readonly PreferenceStore Store;
    public readonly LogCapture Log;
    public readonly VL_GamePlayHandler Run;
    public readonly SceneObject Handler;
    public readonly Transform Camera;
    public readonly Transform[] Lanes;
    public VL_TrafficPooling Pool = null!;

    public TrafficScene(Mode mode = Mode.OneWay, bool oneWay = true, float[]? lanes = null, int seed = 7)
    {
        _game = new TestGame(systems: false, content: false, rethrow: true);
        Engine = _game.Engine;
        Store = _game.Store;
        Log = _game.Log;
        PhysicsSystem.Get();
        Layers.SetName(8, "TrafficCar");
        Layers.SetName(9, "TrafficCarVolume");
        for (int i = 0; i < Layers.Count; i++) Layers.IgnoreCollision(9, i, i != 8);
        RunRandom.Seed(seed);
        TrafficModels.Register();

        // The controller's own run logic stays off: the tests set the fields the traffic reads.
        Handler = new SceneObject("GamePlayHandler");
        Handler.SetActive(false);
        Run = Handler.AddComponent<VL_GamePlayHandler>();
        Run.mode = mode;
        Run.isOneWay = oneWay;
        Run.gameStarted = true;

        Camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.Transform;
        lanes ??= new[] { -3.5f, 0f, 3.5f };
        Lanes = new Transform[lanes.Length];
        for (int i = 0; i < lanes.Length; i++)
        {
            var m = new SceneObject("Lane" + i);
            m.Transform.Position = new Vector3(lanes[i], 0f, 0f);
            Lanes[i] = m.Transform;
        }
    }

    /// <summary>Makes the pool with <paramref name="count"/> copies of <paramref name="template"/> and runs its first frame with the run not started.</summary>
    public VL_TrafficPooling CreatePool(int count, string template = Saloon)
    {
        var model = Resources.Template(template)!;
        var obj = new SceneObject("TrafficPool");
        Pool = obj.AddComponent<VL_TrafficPooling>();
        Pool.lines = Lanes;
        Pool.handler = Handler;
        Pool.trafficCars = new[] { new TrafficCars(model, count) };
        bool started = Run.gameStarted;
        Run.gameStarted = false;
        Engine.Step();
        Run.gameStarted = started;
        return Pool;
    }

    /// <summary>One active car on lane <paramref name="lane"/> at <paramref name="z"/>, freshly placed, camera 50 m behind it.</summary>
    public VL_TrafficCar SpawnCar(int lane, float z = 1000f, string template = Saloon)
    {
        CreatePool(1, template);
        var car = Pool._trafficCars[0];
        Camera.Position = new Vector3(0, 5, z - 50f);
        Engine.Step(); // the pool places it somewhere ahead
        Place(car, lane, z);
        return car;
    }

    /// <summary>Puts a car on a lane at <paramref name="z"/>, active and reset as after a placement.</summary>
    public void Place(VL_TrafficCar car, int lane, float z)
    {
        car.SceneObject.SetActive(true);
        var p = new Vector3(Lanes[lane].Position.X, car.Transform.Position.Y, z);
        bool twoWay = Run.mode == Mode.TwoWay || (Run.mode is Mode.TimeAttack or Mode.Bomb && !Run.isOneWay);
        car.Transform.SetPositionAndRotation(p, twoWay && p.X <= 0f ? VMath.Euler(0f, 180f, 0f) : Quaternion.Identity);
        car.rigid!.Position = p;
        car.currentLine = lane;
        car.SendMessage("OnReAligned");
    }

    /// <summary>A static collider on the traffic layer whose object stands <paramref name="ahead"/> m in front of the car, its box 6 to 12 m ahead.</summary>
    public SceneObject Obstacle(VL_TrafficCar car, float ahead)
    {
        var o = new SceneObject("Obstacle") { Layer = 8 };
        var p = car.Transform.Position;
        o.Transform.Position = new Vector3(p.X, 0f, p.Z + ahead);
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1f, 1f, 6f); c.Center = new Vector3(0f, 1f, 9f - ahead); });
        return o;
    }

    public void Step(int frames = 1) => Engine.RunFrames(frames);

    public void Dispose() => _game.Dispose();
}
