using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Models;

/// <summary>The 13 player car templates, registered by their catalogue names ("0-VW-Golf" …).</summary>
public static class PlayerCarTemplates
{
    public static void Register()
    {
        var names = ProfileKeys.CarTemplateNames;
        for (int i = 0; i < names.Count && i < CarModels.PlayerCars.Length; i++)
        {
            string name = names[i];
            var shape = CarModels.PlayerCars[i];
            Resources.RegisterTemplate(name, () => Build(name, shape));
        }
    }

    static SceneObject Build(string name, CarShape shape)
    {
        var root = CarModels.BuildTemplate(name, shape);
        root.Layer = Host.GameContent.PlayerLayer;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = shape.Style == CarBodyStyle.Suv ? 2100f : 1400f;
        var col = root.AddComponent<BoxCollider>();
        float y0 = shape.RideHeight + shape.WheelRadius * 0.35f;
        col.Center = new Vector3(0, y0 + shape.BodyHeight * 0.5f + 0.05f, 0);
        col.Size = new Vector3(shape.Width, shape.BodyHeight + 0.1f, shape.Length);
        var controller = root.AddComponent<VehicleController>();
        controller.CenterOfMass = root.Transform.Find("COM");
        controller.MaximumSpeed = 180f + 12f * Array.IndexOf(CarModels.PlayerCars, shape);
        root.AddComponent<VL_PlayerHandler>();
        return root;
    }
}
