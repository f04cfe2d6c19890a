using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>The licence-plate faces fitted in front of a car's plates.</summary>
public static class PlateModels
{
    /// <summary>Puts a text face on a car's plate object and gives it its <see cref="LicensePlate"/>; null stays null.</summary>
    internal static SceneObject? Fit(SceneObject? plate, bool front)
    {
        if (plate == null) return null;
        var face = plate.AddChild("PlateText");
        var r = face.AddComponent<MeshRenderer>();
        r.Mesh = front ? PlateFaceFront : PlateFaceRear;
        r.Material = new Material(Color.White) { Name = "PlateText", Texture = PlateTextures.Get(""), Glossiness = 0.3f };
        plate.AddComponent<LicensePlate>(p => p.face = r);
        return plate;
    }

    static Mesh? s_plateFront, s_plateRear;
    static Mesh PlateFaceFront => s_plateFront ??= PlateFace(Vector3.UnitZ);
    static Mesh PlateFaceRear => s_plateRear ??= PlateFace(-Vector3.UnitZ);

    static Mesh PlateFace(Vector3 n)
    {
        var b = new MeshBuilder(8);
        DecalModels.Decal(b, n * 0.0115f, n, 0.255f, 0.058f);
        return b.Build("PlateFace");
    }
}
