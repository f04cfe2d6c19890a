/*
 * Registers each entry of a fixed scene table with the scene registry and assembles that scene's
 * objects in code. Register hands over two callbacks per entry: Prepare, which builds the player
 * car meshes step by step, and Build, which creates the scene. Build connects the parts by
 * reference: road segments go to the road pool, HUD canvases to the run controller, and lane
 * markers plus the controller's object to the traffic pool. No per-scene state is kept here.
 */
using System.Numerics;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>Builds the nine highway scenes (build indices 1 to 9).</summary>
public static class DrivingScene
{
    /// <summary>
    /// No entry sets the last two values of DrivingSceneInfo, so all nine use its defaults: minimum
    /// speed 20 and a finish line at z = 3000.
    /// </summary>
    public static readonly DrivingSceneInfo[] Scenes =
    {
        new(1, "Highway_Countryside_Day", DayOrNight.Day, RoadTheme.Countryside),
        new(2, "Highway_City_Night", DayOrNight.Night, RoadTheme.City),
        new(3, "Highway_Mountain_Rain", DayOrNight.Rainy, RoadTheme.Mountain),
        new(4, "Highway_Mountain_Snow", DayOrNight.Snowy, RoadTheme.Mountain),
        new(5, "Highway_Coast_Day", DayOrNight.Day, RoadTheme.Coast),
        new(6, "Highway_Countryside_Night", DayOrNight.Night, RoadTheme.Countryside),
        new(7, "Highway_City_Rain", DayOrNight.Rainy, RoadTheme.City),
        new(8, "Highway_Countryside_Snow", DayOrNight.Snowy, RoadTheme.Countryside),
        new(9, "Highway_City_Day", DayOrNight.Day, RoadTheme.City),
    };

    /// <summary>Where the player car is placed.</summary>
    public static readonly Vector3 SpawnPoint = new(1.75f, 0.6f, 20f);

    public static void Register()
    {
        foreach (var info in Scenes)
        {
            var s = info;
            SceneRegistry.Register(s.BuildIndex, s.Name, scene => Build(scene, s), () => Prepare(s));
        }
    }

    /// <summary>Builds the shared meshes ahead of an asynchronous load so the switch itself is quick.</summary>
    static IEnumerable<float> Prepare(DrivingSceneInfo info)
    {
        // As an iterator this builds one car per step the caller takes, then yields the share
        // done: four cars would give 0.25, 0.5, 0.75 and 1.
        for (int i = 0; i < CarModels.PlayerCars.Length; i++)
        {
            CarModels.Meshes(CarModels.PlayerCars[i]);
            yield return (i + 1f) / CarModels.PlayerCars.Length;
        }
    }

    public static void Build(Scene scene, DrivingSceneInfo info)
    {
        // Snow sets neither flag; it reaches the road only through the palette, which is chosen
        // from the weather itself.
        bool night = info.Weather == DayOrNight.Night;
        bool wet = info.Weather == DayOrNight.Rainy;
        Weather.Apply(info.Weather);
        ContactWarmup.Create();
        // The camera carries the main-camera tag, by which the traffic pool finds it when it
        // starts.
        DrivingSceneParts.BuildCamera();

        // Road: three segment models of equal length; the pool lays them out and switches them off.
        var palette = Weather.Palette(info.Weather, info.Theme);
        var models = new RoadObjects[3];
        for (int i = 0; i < models.Length; i++)
        {
            var seg = RoadModels.BuildSegment("Road_" + i, info.Theme, palette, i, night, wet);
            // A segment's geometry guards run from its origin to one SegmentLength ahead, so here
            // they cover z from -SegmentLength to 0.
            seg.Transform.Position = new Vector3(0, 0, -RoadModels.SegmentLength);
            DrivingSceneParts.AddBarrierGuards(seg);
            models[i] = new RoadObjects { roadObject = seg };
        }
        var roadPool = new SceneObject("RoadPool");
        roadPool.AddComponent<VL_RoadPooling>(p =>
        {
            p.roadObjects = models;
            // The pool takes a bit mask, not a layer index: index 3 would become 8.
            p.asphaltLayer = 1 << RoadModels.AsphaltLayer;
            p.roadAmountInPool = 4;
            p.roadWidth = 11f;
        });

        // Lane markers, left to right.
        var lanes = new SceneObject("Lanes");
        var laneMarkers = new Transform[RoadModels.LaneCenters.Length];
        for (int i = 0; i < laneMarkers.Length; i++)
        {
            var m = lanes.AddChild("Lane" + i);
            // The traffic pool reads only X from a marker; on a two-way road x > 0 is the player's
            // direction and the rest is oncoming.
            m.Transform.Position = new Vector3(RoadModels.LaneCenters[i], 0f, 0f);
            laneMarkers[i] = m.Transform;
        }

        // Run controller with its spawn point and finish line.
        var handlerObj = new SceneObject("GamePlayHandler");
        var spawn = handlerObj.AddChild("SpawnLocation");
        spawn.Transform.Position = SpawnPoint;
        var finish = BuildFinishLine(info.BombFinishZ);
        // Built before the controller's fields are filled, because they take its canvases and
        // text.
        var hud = DrivingSceneParts.BuildHud();
        var handler = handlerObj.AddComponent<VL_GamePlayHandler>();
        handler.dayOrNight = info.Weather;
        handler.minimumSpeed = info.MinimumSpeed;
        handler.spawnLocation = spawn.Transform;
        handler.Finish = finish;
        handler.gameplayCanvas = hud.GameplayCanvas;
        handler.gameoverCanvas = hud.GameoverCanvas;
        handler.gameovertext = hud.GameOverText;
        handlerObj.AddComponent<NetRaceManager>();

        // The pool gets the controller's object and looks up VL_GamePlayHandler on it, keeping
        // traffic hidden until the run has started.
        DrivingSceneParts.BuildTraffic(laneMarkers, handlerObj);
        Velorin.Game.Shell.AdPlacements.AddToDrivingScene(hud.PausedMenu, hud.GameoverCanvas);
    }

    /// <summary>A gantry with a chequered banner over the road and the trigger named "Finish".</summary>
    static SceneObject BuildFinishLine(float z)
    {
        var finish = new SceneObject("Finish");
        finish.Transform.Position = new Vector3(0, 5.5f, z);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Centred at y = 5.5, the trigger spans y from -1.5 to 12.5 and x from -15 to 15, wider
        // than the posts at 12.8 either side.
        trigger.Size = new Vector3(30f, 14f, 2f);
        var mb = new MeshBuilder(128);
        var steel = new Color(0.75f, 0.76f, 0.78f);
        mb.AddBox(new Vector3(-12.8f, -2.25f, 0), new Vector3(0.4f, 7.5f, 0.4f), steel);
        mb.AddBox(new Vector3(12.8f, -2.25f, 0), new Vector3(0.4f, 7.5f, 0.4f), steel);
        var banner = new MeshBuilder(64).AddBox(new Vector3(0, 1.2f, 0), new Vector3(26f, 1.6f, 0.2f), Color.White).Build("FinishBanner");
        var frame = finish.AddChild("Gantry");
        frame.AddComponent<MeshRenderer>().Mesh = mb.Build("FinishGantry");
        frame.GetComponent<MeshRenderer>()!.Material = new Material(Color.White) { Glossiness = 0.6f, Metallic = 0.5f };
        var flag = finish.AddChild("Banner");
        var fr = flag.AddComponent<MeshRenderer>();
        fr.Mesh = banner;
        // The slight emission keeps the banner readable in the night scenes.
        fr.Material = new Material(Color.White)
        {
            Texture = Texture2DData.Checker(64, 8, Color.Black, Color.White),
            TextureScale = new Vector2(8f, 1f),
            Emission = new Color(0.2f, 0.2f, 0.2f),
        };
        return finish;
    }
}
