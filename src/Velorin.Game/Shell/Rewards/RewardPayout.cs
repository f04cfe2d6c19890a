using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>Pays a watched video's reward through the support component of the current scene. Main thread.</summary>
internal static class RewardPayout
{
    /// <summary>Kind 0 coins and 1 tokens (showroom), anything else doubles the run's coins (results screen).</summary>
    public static void Pay(SceneObject? support, int kind)
    {
        if (kind == 0 || kind == 1)
        {
            var menu = support?.GetComponent<MZ_ReklamDestekMenu>();
            if (menu == null) { Log.Error("The reward has no showroom to pay from."); return; }
            if (kind == 0) menu.CoinVer();
            else menu.TokenVer();
            return;
        }
        var game = support?.GetComponent<MZ_ReklamDestekGame>();
        if (game == null) { Log.Error("The doubling has no results screen to pay from."); return; }
        game.x2Ver();
    }
}
