using System.Numerics;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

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
        cam.AddComponent<VL_CarCamera>();
        cam.AddComponent<VL_ImageEffects>();
        // Bodies ahead are driven every step and must never sleep, so far bodies are not put to sleep here.
        cam.AddComponent<FloatingOrigin>(f => f.physicsThreshold = 0f);
    }

    public static DrivingHud BuildHud()
    {
        var hud = RunHud.Build();
        return new DrivingHud(hud.GameplayCanvas, hud.GameoverCanvas, hud.GameOverText, hud.Options.pausedMenu);
    }

    /// <summary>The traffic pool with its lanes and the default mix of traffic models.</summary>
    public static void BuildTraffic(Transform[] lanes, SceneObject handler)
    {
        var pool = new SceneObject("TrafficPool");
        var p = pool.AddComponent<VL_TrafficPooling>();
        p.lines = lanes;
        p.trafficCars = TrafficModels.DefaultMix();
        p.handler = handler;
    }

    /// <summary>Push-back volumes along both road sides, inside the guard rails, on every road segment model.</summary>
    public static void AddBarrierGuards(SceneObject segment)
    {
        foreach (var side in new[] { VL_BarrierCollisionProtector.CollisionSide.Left, VL_BarrierCollisionProtector.CollisionSide.Right })
        {
            float sign = side == VL_BarrierCollisionProtector.CollisionSide.Left ? -1f : 1f;
            var guard = segment.AddChild("BarrierGuard_" + side);
            guard.Transform.LocalPosition = new Vector3(sign * (RoadModels.BarrierX - 0.9f), 1f, RoadModels.SegmentLength * 0.5f);
            var box = guard.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.4f, 2.2f, RoadModels.SegmentLength);
            guard.AddComponent<VL_BarrierCollisionProtector>().collisionSide = side;
        }
    }
}
