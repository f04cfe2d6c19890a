using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>A licence plate: shows its text on the plate's face (own material per plate, shared textures per text).</summary>
public sealed class LicensePlate : Component
{
    /// <summary>The textured face in front of the plate.</summary>
    public MeshRenderer? face;
    [NonCloned] string? _text;
    [NonCloned] Material? _material;

    /// <summary>The text shown (already cut to what fits: <see cref="PlateFont.MaxCharacters"/> characters).</summary>
    public string Text => _text ?? "";

    /// <summary>The texture on the face.</summary>
    public Texture2DData? Texture => face?.Material?.Texture;

    /// <summary>Shows <paramref name="text"/> (upper-cased, cut to eight characters).</summary>
    public void SetText(string? text)
    {
        string shown = PlateFont.Normalise(text);
        if (_text == shown && _material != null) return;
        _text = shown;
        if (face == null) return;
        _material ??= face.Material?.Clone() ?? new Material(Color.White) { Name = "PlateText" };
        _material.Texture = PlateTextures.Get(shown);
        face.Material = _material;
    }

    /// <summary>Shows <paramref name="text"/> on <paramref name="plate"/>'s licence plate, if it has one.</summary>
    public static void Show(SceneObject? plate, string? text)
    {
        if (plate == null || plate.IsDestroyed) return;
        plate.GetComponent<LicensePlate>()?.SetText(text);
    }
}
