using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>Something a canvas draws in its rect transform's rectangle; may catch pointers (<see cref="RaycastTarget"/>).</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>When true the graphic takes pointer presses and blocks graphics under it.</summary>
    public bool RaycastTarget = true;
    /// <summary>Multiplied into the colour by a button, slider or field that uses this graphic as its target.</summary>
    internal Color Tint = Color.White;
    [NonCloned] RectTransform? _rect;

    /// <summary>The rect transform of this object, added when missing.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect != null && !_rect.IsDestroyed) return _rect;
            return _rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnCreate() => _ = RectTransform;

    /// <summary>The colour drawn: <see cref="Color"/> times the tint.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Adds its quads for a screen rectangle (pixels, y down) of a canvas with <paramref name="scale"/> pixels per unit.</summary>
    internal abstract void Draw(in UiRect screen, float scale, UiBatch batch);
}
