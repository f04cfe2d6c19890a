namespace Velorin.Game.Cameras;

/// <summary>The high-quality lights toggle ("HQLights", 0 when absent).</summary>
public sealed class VL_ImageEffects_Lights : VL_ImageEffectsToggle
{
    protected override string Key => ProfileKeys.HQLights;
    protected override int DefaultValue => 0;
}
