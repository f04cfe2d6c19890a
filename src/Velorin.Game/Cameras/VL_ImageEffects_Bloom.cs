namespace Velorin.Game.Cameras;

/// <summary>The bloom toggle ("Bloom", 0 when absent).</summary>
public sealed class VL_ImageEffects_Bloom : VL_ImageEffectsToggle
{
    protected override string Key => ProfileKeys.Bloom;
    protected override int DefaultValue => 0;
}
