using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>Token and coin balances on the wheel screen; the spin button greys while a spin runs.</summary>
public sealed class LuckyWheelBalances : Behaviour
{
    public Text? tokens, coins;
    public Button? spinButton;
    public MZ_LuckyWheel? wheel;
    [NonCloned] int _tokens = int.MinValue, _coins = int.MinValue;

    protected override void OnUpdate()
    {
        // A prize is paid when the spin starts; the balances show it only when the wheel stops.
        int t = Wallet.Tokens, c = Wallet.Coins;
        if (wheel != null) { t = Math.Max(0, t - wheel.UnrevealedTokens); c = Math.Max(0, c - wheel.UnrevealedCoins); }
        if (t != _tokens && tokens != null) { _tokens = t; Shell.Lang.Write(tokens, "令牌  {0}", t); }
        if (c != _coins && coins != null) { _coins = c; Shell.Lang.Write(coins, "金币  {0}", c.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)); }
        if (spinButton != null && wheel != null) spinButton.Interactable = !wheel.Spinning;
    }
}
