using Velorin.Platform.Engine;

namespace Velorin.Game.Cameras;

/// <summary>Tints of the settings buttons.</summary>
public static class OptionTints
{
    /// <summary>An active toggle or the current quality level.</summary>
    public static readonly Color Active = new(0.667f, 1f, 0f);
    /// <summary>The selected controller type.</summary>
    public static readonly Color Selected = new(254f / 255f, 135f / 255f, 60f / 255f);
}
