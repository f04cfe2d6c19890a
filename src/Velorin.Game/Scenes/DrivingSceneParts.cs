using System.Numerics;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>What the HUD builder hands back to the scene.</summary>
public readonly record struct DrivingHud(SceneObject? GameplayCanvas, SceneObject? GameoverCanvas, Velorin.Platform.UI.Text? GameOverText);

/// <summary>The parts of a driving scene that come from the traffic, HUD and camera code.</summary>
public static class DrivingSceneParts
{
    public static void BuildCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = DrivingScene.SpawnPoint + new Vector3(0, 8.5f, -8f);
        cam.Transform.Rotation = VMath.Euler(30, 0, 0);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.Far = 700f;
    }

    public static DrivingHud BuildHud() => new(null, null, null);

    /// <summary>The traffic pool with its lanes and the default mix of traffic models.</summary>
    public static void BuildTraffic(Transform[] lanes, SceneObject handler)
    {
        var pool = new SceneObject("TrafficPool");
        var p = pool.AddComponent<VL_TrafficPooling>();
        p.lines = lanes;
        p.trafficCars = TrafficModels.DefaultMix();
        p.handler = handler;
    }

    /// <summary>Push-back volumes along both road sides.</summary>
    public static void BuildBarrierGuards() { }
}
