using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>How a surface is shaded. Shared by every renderer that holds it; copy with <see cref="Clone"/> to vary one.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    /// <summary>Base colour, multiplied with the texture and the vertex colours; alpha is used when <see cref="Transparent"/>.</summary>
    public Color Color { get; set; } = Color.White;
    public Texture2DData? Texture { get; set; }
    /// <summary>Texture repeats per UV unit.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Colour added after lighting: glows in the dark (lamps, tail lights, screens).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Ignores lights: colour × texture only (still fogged).</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended by alpha, drawn after opaque objects, far to near, without depth writes.</summary>
    public bool Transparent { get; set; }
    /// <summary>Draws both sides of each triangle (thin planes, leaves).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>0..1: tints highlights with the base colour and darkens the diffuse part (car paint, chrome).</summary>
    public float Metallic { get; set; }
    /// <summary>0..1: strength and tightness of highlights.</summary>
    public float Glossiness { get; set; } = 0.2f;
    /// <summary>0..1: how much of the sky the surface mirrors (clear-coat paint, glass); metallic surfaces mirror some anyway.</summary>
    public float Reflectivity { get; set; }
    /// <summary>Moving ripples and a mirror-like sheen (sea, lakes).</summary>
    public bool Water { get; set; }
    /// <summary>Not affected by fog (sky objects, UI in the world).</summary>
    public bool IgnoreFog { get; set; }

    static int s_nextId;
    /// <summary>Identity for batching draws that share a material.</summary>
    internal int Id = Interlocked.Increment(ref s_nextId);

    public Material() { }
    public Material(Color color) { Color = color; }

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.Id = Interlocked.Increment(ref s_nextId);
        return m;
    }

    public static Material UnlitColor(Color c) => new(c) { Unlit = true };
    public static Material Emissive(Color c, float strength = 1f) => new(c) { Emission = c * strength };
}
