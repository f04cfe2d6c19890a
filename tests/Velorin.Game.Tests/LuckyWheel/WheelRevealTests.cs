/*
 * Checks that the showroom's top bar does not give a prize away early. The wheel is opened inside
 * the loaded menu scene and spun until it pays coins or tokens; the wallet then already holds the
 * prize, while the bar must show the balance without it until the wheel stops.
 */
using System.Globalization;
using Velorin.Game.Garage;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.LuckyWheel;

public class WheelRevealTests
{
    /// <summary>
    /// Reads the label from the menu scene, so it works only after that scene has been loaded.
    /// </summary>
    static string TopBar(string box) => SceneObject.Find("MenuCanvas")!.Transform.Find(box)!.Find("Value")!.SceneObject.GetComponent<Text>()!.Content;

    [Fact]
    public void The_showroom_balances_show_a_wheel_prize_only_when_the_wheel_stops()
    {
        using var game = new GameScope();
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        ProfileStore.SetInt(ProfileKeys.Currency, 1000);
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        var h = VL_MainMenuHandler.Instance!;
        h.EnableMenu(h.LuckyWheelMenu);
        var wheel = h.LuckyWheelMenu!.GetComponent<MZ_LuckyWheel>()!;
        wheel.random = new Random(11);
        // Paint, wheel and sticker prizes leave the balances alone, so such spins are ended with
        // spinSon and tried again, 40 times at most.
        for (int i = 0; i < 40; i++)
        {
            ProfileStore.SetInt(ProfileKeys.Token, 1);
            game.Engine.RunFrames(2);
            wheel.spin();
            if (wheel.LastPrize is MZ_LuckyWheel.Prize.Coins or MZ_LuckyWheel.Prize.Tokens) break;
            wheel.spinSon();
        }
        Assert.True(wheel.LastPrize is MZ_LuckyWheel.Prize.Coins or MZ_LuckyWheel.Prize.Tokens);
        int coins = Wallet.Coins, tokens = Wallet.Tokens;
        game.Engine.RunFrames(60);
        // If 1,000 coins became 1,500, UnrevealedCoins is 500 and the bar must still read 1,000.
        Assert.Equal((coins - wheel.UnrevealedCoins).ToString("N0", CultureInfo.InvariantCulture), TopBar("Coins"));
        Assert.Equal((tokens - wheel.UnrevealedTokens).ToString("N0", CultureInfo.InvariantCulture), TopBar("Tokens"));
        Assert.True(wheel.UnrevealedCoins + wheel.UnrevealedTokens > 0);

        // With the 60 frames already run this makes 21 seconds, past the end of the spin.
        game.Engine.RunFrames(60 * 20);
        Assert.False(wheel.Spinning);
        Assert.Equal(coins.ToString("N0", CultureInfo.InvariantCulture), TopBar("Coins"));
        Assert.Equal(tokens.ToString("N0", CultureInfo.InvariantCulture), TopBar("Tokens"));
    }
}
