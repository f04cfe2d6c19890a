namespace Velorin.Game.Cameras;

/// <summary>The lens-flare toggle ("LensFlare", 1 when absent).</summary>
public sealed class VL_ImageEffects_LensFlare : VL_ImageEffectsToggle
{
    protected override string Key => ProfileKeys.LensFlare;
    protected override int DefaultValue => 1;
}
