using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Models;

/// <summary>The 13 player car templates, registered by their catalogue names ("0-VW-Golf" …), each with its own tuning.</summary>
public static class PlayerCarTemplates
{
    /// <summary>Handling of each car, in catalogue order: from the gentle free car to the all-wheel-drive supercar.
    /// Sleeker cars carry less drag, so the fast ones also get to their top speed sooner.</summary>
    public static readonly VehicleTuning[] Tunings =
    {
        T(1250, 250, 170, DrivetrainMode.FWD, 1.15f, 0.40f),
        T(1320, 285, 180, DrivetrainMode.FWD, 1.15f, 0.38f),
        T(1350, 320, 190, DrivetrainMode.RWD, 1.18f, 0.36f),
        T(1200, 300, 195, DrivetrainMode.FWD, 1.2f, 0.36f),
        T(1500, 470, 215, DrivetrainMode.RWD, 1.2f, 0.32f),
        T(1650, 640, 225, DrivetrainMode.RWD, 1.22f, 0.32f),
        T(1680, 670, 230, DrivetrainMode.RWD, 1.22f, 0.32f),
        T(2150, 680, 215, DrivetrainMode.AWD, 1.15f, 0.40f),
        T(2100, 710, 225, DrivetrainMode.AWD, 1.15f, 0.38f),
        T(1450, 660, 245, DrivetrainMode.RWD, 1.25f, 0.27f),
        T(1550, 740, 260, DrivetrainMode.AWD, 1.28f, 0.26f),
        T(1400, 800, 270, DrivetrainMode.RWD, 1.3f, 0.25f),
        T(1550, 860, 280, DrivetrainMode.AWD, 1.3f, 0.25f),
    };

    /// <summary>What each car reaches at upgrade level 5: top speed (km/h), highway steering help and braking help.
    /// Every level adds a fifth of the step, so each of the five is worth about 6 to 8 km/h.</summary>
    public static readonly (float Speed, float Handling, float Brake)[] Level5 =
    {
        (200, 4.5f, 4.5f), (210, 4.5f, 4.5f), (222, 4.8f, 4.8f), (228, 4.8f, 4.8f), (250, 5f, 5f), (262, 5f, 5f), (268, 5f, 5f),
        (250, 5f, 5.2f), (262, 5f, 5.2f), (285, 5.5f, 5.5f), (302, 5.8f, 5.8f), (312, 6f, 6f), (325, 6f, 6f),
    };

    static VehicleTuning T(float mass, float torque, float maxSpeed, DrivetrainMode drive, float grip, float drag) => new()
    {
        Mass = mass,
        MaximumTorque = torque,
        MaximumSpeed = maxSpeed,
        Drivetrain = drive,
        Grip = grip,
        Drag = drag,
        // A little more lock at speed than the default, so a quick tap of a key at 120 km/h is one lane change.
        HighSpeedSteerAngle = 3.6f,
        HeadlightIntensity = 3.2f,
        HeadlightRange = 60f,
    };

    /// <summary>
    /// The paint a car wears until the player stores one: its own factory colour by car key ("0-…(Clone)") or
    /// template name, else the settings asset's default body colour. A stored colour always wins over this.
    /// </summary>
    public static Color FactoryColor(string? carKey)
    {
        var name = carKey ?? "";
        if (name.EndsWith(ProfileKeys.CloneSuffix, StringComparison.Ordinal)) name = name[..^ProfileKeys.CloneSuffix.Length];
        var names = ProfileKeys.CarTemplateNames;
        for (int i = 0; i < names.Count && i < CarModels.PlayerCars.Length; i++)
            if (names[i] == name)
            {
                var c = CarModels.PlayerCars[i].DefaultPaint;
                return new Color(c.R, c.G, c.B, 1f);
            }
        return VL_VelorinProperties.Instance._defaultBodyColor;
    }

    public static void Register()
    {
        var names = ProfileKeys.CarTemplateNames;
        for (int i = 0; i < names.Count && i < CarModels.PlayerCars.Length; i++)
        {
            string name = names[i];
            var shape = CarModels.PlayerCars[i];
            var tuning = Tunings[Math.Min(i, Tunings.Length - 1)];
            var level5 = Level5[Math.Min(i, Level5.Length - 1)];
            Resources.RegisterTemplate(name, () => Build(name, shape, tuning, level5));
        }
    }

    static SceneObject Build(string name, CarShape shape, VehicleTuning tuning, (float Speed, float Handling, float Brake) level5)
    {
        var root = CarModels.BuildTemplate(name, shape);
        root.Layer = GameContent.PlayerLayer;
        VehicleController.Setup(root, tuning);
        root.AddComponent<VL_PlayerHandler>();
        VL_ModApplier.AttachTo(root);
        var applier = root.GetComponent<VL_ModApplier>()!;
        applier.maxUpgradeSpeed = level5.Speed;
        applier.maxUpgradeHandling = level5.Handling;
        applier.maxUpgradeBrake = level5.Brake;
        NetRaceManager.AttachTo(root);
        root.Transform.Find("TPCamera")!.SceneObject.AddComponent<TPSCameraMarker>();
        // The bomb's warning lamp on the roof: red, glowing, flashing faster as the bomb runs down.
        var bomb = root.Transform.Find("BombLight")!.SceneObject;
        var lamp = bomb.AddChild("Lamp");
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.1f, 0.05f);
        light.Range = 6f;
        light.Intensity = 0f;
        light.Halo = true;
        light.HaloSize = 0.5f;
        bomb.AddComponent<VL_Bomb>();
        AddLightExtras(root);
        return root;
    }

    /// <summary>
    /// Under each headlight a projector throws its cone on the road and a flare glows towards the camera; a third
    /// brake light sits high in the rear window.
    /// </summary>
    static void AddLightExtras(SceneObject root)
    {
        foreach (var name in new[] { "Headlight_L", "Headlight_R" })
        {
            var head = root.Transform.FindDeep(name);
            if (head == null) continue;
            var projector = head.SceneObject.AddChild("Projector");
            projector.Transform.LocalRotation = VMath.Euler(12f, 0f, 0f);
            var cone = projector.AddComponent<Light>();
            cone.Type = LightType.Spot;
            cone.Enabled = false;
            projector.AddComponent<VL_HeadlightProjector>(p => p.projector = cone);
            var flare = head.SceneObject.AddChild("Flare");
            var glow = flare.AddComponent<Light>();
            glow.Type = LightType.Point;
            glow.GlowOnly = true;
            glow.HaloSize = 1.1f;
            glow.Enabled = false;
            flare.AddComponent<VL_LensFlare>(f => f.flare = glow);
        }
        var lights = root.Transform.Find("Lights");
        if (lights == null) return;
        var third = lights.SceneObject.AddChild("ThirdBrakeLight");
        third.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1.25f, -1.55f);
        var stop = third.AddComponent<Light>();
        stop.Type = LightType.Point;
        stop.GlowOnly = true;
        stop.Color = new Color(1f, 0.05f, 0.03f, 1f);
        stop.Intensity = 1.8f;
        stop.HaloSize = 0.3f;
        stop.Enabled = false;
        third.AddComponent<MZ_light>();
    }
}
