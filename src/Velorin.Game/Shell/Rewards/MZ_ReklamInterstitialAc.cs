using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>Runs the final interstitial check each time its object is enabled.</summary>
public sealed class MZ_ReklamInterstitialAc : Behaviour
{
    public SceneObject? reklamDestek;

    protected override void OnEnable()
    {
        var game = reklamDestek?.GetComponent<MZ_ReklamDestekGame>();
        if (game == null) return;
        game.FinalInterstitial();
        game.RefreshOffer();
    }
}
