using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Cameras;

/// <summary>
/// Applies the stored picture settings to the renderer: "Bloom" to the bloom pass, "LensFlare" to the flares,
/// "HQLights" to the number of per-pixel lights. On a fresh profile it first stores the settings asset's defaults.
/// </summary>
public class VL_ImageEffects : Behaviour
{
    /// <summary>Pixel lights allowed with "HQLights" 1.</summary>
    public const int HighQualityPixelLights = 10;

    [NonCloned] RenderSettings? _settings;

    protected override void OnCreate()
    {
        var props = VL_VelorinProperties.Instance;
        StoreIfAbsent(ProfileKeys.LensFlare, props._defaultFlares);
        StoreIfAbsent(ProfileKeys.Bloom, props._defaultBloom);
        StoreIfAbsent(ProfileKeys.HQLights, props._defaultHQLights);
        _settings = GameEngine.Current.GetSystem<RenderSystem>()?.Settings;
        Check();
    }

    static void StoreIfAbsent(string key, bool value)
    {
        if (!ProfileStore.HasKey(key)) ProfileStore.SetInt(key, value ? 1 : 0);
    }

    /// <summary>Re-applies the three keys; values other than 0 and 1 change nothing.</summary>
    public void Check()
    {
        var s = _settings ?? GameEngine.Current.GetSystem<RenderSystem>()?.Settings;
        if (s == null) return;
        switch (ProfileStore.GetInt(ProfileKeys.Bloom))
        {
            case 0: if (s.BloomEnabled) s.BloomEnabled = false; break;
            case 1: if (!s.BloomEnabled) s.BloomEnabled = true; break;
        }
        switch (ProfileStore.GetInt(ProfileKeys.LensFlare))
        {
            case 0: s.LensFlaresEnabled = false; break;
            case 1: s.LensFlaresEnabled = true; break;
        }
        switch (ProfileStore.GetInt(ProfileKeys.HQLights))
        {
            case 0: s.MaxPixelLights = 0; break;
            case 1: s.MaxPixelLights = HighQualityPixelLights; break;
        }
    }
}
