/*
 * Tests the prize wheel from token to prize. The fixture builds the screen on its own canvas with
 * a seeded random source, then drives it by calling spin and running frames. A spin takes a token
 * and pays the prize straight away, while the disc turns for twenty seconds and spinSon reveals
 * the result; tests that need many spins call spinSon themselves instead of waiting. Balances go
 * through ProfileStore, so each test sets its tokens and coins before it spins.
 */
using Velorin.Game.Garage;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.LuckyWheel;

public sealed class LuckyWheelTests : IDisposable
{
    readonly GameScope _game = new();
    readonly SceneObject _screen;
    readonly MZ_LuckyWheel _wheel;

    public LuckyWheelTests()
    {
        var canvas = UiFactory.CreateCanvas("WheelCanvas");
        _screen = LuckyWheelUi.Build(canvas.Transform);
        _screen.SetActive(true);
        _wheel = _screen.GetComponent<MZ_LuckyWheel>()!;
        // A fixed seed makes the sequence of sectors and amounts the same on every run.
        _wheel.random = new Random(7);
        _game.Engine.Step();
    }

    public void Dispose() => _game.Dispose();

    Transform Disc => _wheel.cark!.Transform.GetChild(0).GetChild(0);
    /// <summary>
    /// Counts sixty frames to a second and rounds up, so Seconds(0.5f) runs 30 frames and
    /// Seconds(14.8f) runs 888.
    /// </summary>
    void Seconds(float s) => _game.Engine.RunFrames((int)MathF.Ceiling(s * 60f));

    [Fact]
    public void The_screen_is_built_hidden_with_its_panels_closed()
    {
        // A second screen is needed here because the constructor has already activated the first;
        // the panels are then checked on the first one, which shows that activating it opens none
        // of them.
        var canvas = UiFactory.CreateCanvas("Other");
        var screen = LuckyWheelUi.Build(canvas.Transform);
        _game.Engine.Step();
        Assert.Equal("LuckyWheelMenu", screen.Name);
        Assert.False(screen.ActiveSelf);
        Assert.False(_wheel.enoughTokenPanel!.ActiveSelf);
        Assert.False(_wheel.infoPanel!.ActiveSelf);
        Assert.False(_wheel.text!.ActiveSelf);
        Assert.Equal("旋转", _screen.Transform.FindDeep("SpinButton")!.Find("Text")!.SceneObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_last_token_spins_for_twenty_seconds_and_the_next_press_finds_none()
    {
        ProfileStore.SetInt(ProfileKeys.Token, 1);
        _wheel.spin();
        Assert.True(_wheel.Spinning);
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.Token));
        Assert.False(_wheel.backbttn!.ActiveSelf);
        Assert.True(_wheel.cark!.GetComponent<AudioSource>()!.OneShotsPlaying > 0);
        // The sector is settled when the spin starts, so it can be compared with a later press and
        // with the resting angle.
        int sector = _wheel.rand;

        // A second press mid-spin changes nothing, even with a token to spend.
        Seconds(5f);
        ProfileStore.SetInt(ProfileKeys.Token, 1);
        _wheel.spin();
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.Token));
        Assert.Equal(sector, _wheel.rand);
        Assert.False(_wheel.enoughTokenPanel!.ActiveSelf);
        ProfileStore.SetInt(ProfileKeys.Token, 0);

        // With the 5 seconds above this makes 19.8, just short of the end; the next half second
        // reaches 20.3 and must have stopped the wheel.
        Seconds(14.8f);
        Assert.True(_wheel.Spinning);
        Assert.False(_wheel.infoPanel!.ActiveSelf);
        Seconds(0.5f);
        Assert.False(_wheel.Spinning);
        Assert.True(_wheel.infoPanel!.ActiveSelf);
        Assert.True(_wheel.backbttn!.ActiveSelf);
        // Sectors are 45 degrees apart, so sector 3 would come to rest at 135 degrees.
        Assert.Equal(sector * 45f, Disc.LocalEulerAngles.Z, 2);

        _wheel.spin();
        Assert.True(_wheel.enoughTokenPanel!.ActiveSelf);
        Assert.False(_wheel.Spinning);
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.Token));
    }

    [Fact]
    public void A_spin_takes_the_token_and_pays_the_prize_in_one_frame_and_the_spin_only_reveals_it()
    {
        ProfileStore.SetInt(ProfileKeys.Token, 1);
        ProfileStore.SetInt(ProfileKeys.Currency, 1000);
        _game.Engine.Step();
        var balances = _screen.GetComponent<LuckyWheelBalances>()!;
        // Spins until the prize is coins or tokens, because the balance checks below need a prize
        // that changes a balance. The index bounds the search.
        for (int i = 0; ; i++)
        {
            _wheel.spin();
            // The spin only queues its writes; the single frame that follows must bring them to
            // the file together.
            Assert.True(_game.Store.PendingWrites > 0);
            _game.Engine.Step();
            Assert.Equal(0, _game.Store.PendingWrites);  // token and prize are in the store before the wheel has turned
            if (_wheel.LastPrize is MZ_LuckyWheel.Prize.Coins or MZ_LuckyWheel.Prize.Tokens || i > 20) break;
            // Ends the spin directly, so the next round can start without running twenty seconds
            // of frames.
            _wheel.spinSon();
            _wheel.infoPanel!.SetActive(false);
            ProfileStore.SetInt(ProfileKeys.Token, 1);
        }
        int coins = _wheel.LastPrize == MZ_LuckyWheel.Prize.Coins ? _wheel.LastAmount : 0;
        int tokens = _wheel.LastPrize == MZ_LuckyWheel.Prize.Tokens ? _wheel.LastAmount : 0;
        // Takes the prize back out of the stored balance: with 1,500 stored and a prize of 500,
        // the screen must still show 1,000.
        int coinsBefore = ProfileStore.GetInt(ProfileKeys.Currency) - coins;
        // The one token was spent, so what remains is exactly the token prize, or zero if coins
        // were won.
        Assert.Equal(tokens, ProfileStore.GetInt(ProfileKeys.Token));
        // What a launch after a kill at this moment reads from the file: the token spent and the prize paid.
        using (var afterKill = Velorin.Platform.Prefs.PreferenceStore.Open(_game.Store.FilePath!))
        {
            Assert.Equal(tokens, afterKill.GetInt(ProfileKeys.Token));
            Assert.Equal(coinsBefore + coins, afterKill.GetInt(ProfileKeys.Currency));
        }
        // While it turns, the screen shows the balances without the prize, and no prize text.
        Assert.Equal("令牌  0", balances.tokens!.Content);
        Assert.Equal("金币  " + coinsBefore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), balances.coins!.Content);
        Assert.False(_wheel.infoPanel!.ActiveSelf);

        // Leaving the screen mid-spin shows the prize at once and leaves the wheel ready.
        Seconds(3f);
        _screen.SetActive(false);
        Assert.False(_wheel.Spinning);
        Assert.True(_wheel.infoPanel.ActiveSelf);
        // The balance labels are read after the screen is active again and a frame has run, which
        // gives them the chance to update.
        _screen.SetActive(true);
        _game.Engine.Step();
        Assert.Equal("令牌  " + tokens, balances.tokens.Content);
        Assert.Equal(coinsBefore + coins, ProfileStore.GetInt(ProfileKeys.Currency));
    }

    [Fact]
    public void The_disc_turns_many_times_and_slows_before_it_stops_on_the_sector()
    {
        ProfileStore.SetInt(ProfileKeys.Token, 1);
        _wheel.spin();
        // The samples fall at 2, 15, 18 and 20 seconds. ShownAngle goes on counting past 360, so
        // differences measure whole turns: more than 720 in the first two seconds means over two
        // turns, while the last two seconds must add less than 10 degrees and never run backwards.
        var anim = _wheel.cark!.GetComponent<LuckyWheelAnimator>()!;
        float a0 = anim.ShownAngle;
        Seconds(2f);
        float early = anim.ShownAngle - a0;
        Seconds(13f);
        float creep0 = anim.ShownAngle;
        Seconds(3f);
        float creep = anim.ShownAngle - creep0;
        float late0 = anim.ShownAngle;
        Seconds(2f);
        float late = anim.ShownAngle - late0;
        Assert.True(early > 720f, $"turned {early}° in the first 2 s");
        Assert.True(creep > 40f, $"turned only {creep}° from 15 s to 18 s: the wheel looks stopped long before the prize");
        Assert.True(late < 10f && late >= 0f, $"turned {late}° in the last 2 s");
        // Runs past the twenty-second mark, so the disc is compared at rest and not in its last
        // moving frame.
        Seconds(0.2f);
        Assert.Equal(_wheel.rand * 45f, Disc.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Every_sector_comes_up_and_every_prize_stays_in_its_range()
    {
        ProfileStore.SetInt(ProfileKeys.Token, 1000);
        var seen = new HashSet<int>();
        int coinsBefore = 0, tokensBefore = 0;
        string info = "";
        // Checks each payment against the balances noted before the spin and prepares the text
        // that spinSon must show. An unexpected sector, amount or balance fails inside the
        // handler.
        _wheel.PrizePaid += (sector, prize, amount) =>
        {
            seen.Add(sector);
            Assert.Equal(MZ_LuckyWheel.Sectors[sector], prize);
            switch (prize)
            {
                case MZ_LuckyWheel.Prize.Coins:
                    Assert.InRange(amount, 200, 6000);
                    Assert.Equal(coinsBefore + amount, ProfileStore.GetInt(ProfileKeys.Currency));
                    info = "你赢了 " + amount + " 金币";
                    break;
                case MZ_LuckyWheel.Prize.Tokens:
                    Assert.InRange(amount, 1, 5);
                    Assert.Equal(tokensBefore + amount, ProfileStore.GetInt(ProfileKeys.Token));
                    info = "你赢了 " + amount + " 令牌";
                    break;
                case MZ_LuckyWheel.Prize.Paint:
                    Assert.InRange(amount, 1, 10);
                    Assert.Equal(amount, _screen.GetComponent<VL_ModificationColor>()!.rndmclr);
                    info = MZ_LuckyWheel.PaintTexts[amount];
                    break;
                case MZ_LuckyWheel.Prize.Sticker:
                    Assert.InRange(amount, 1, 9);
                    Assert.Equal(amount, _screen.GetComponent<MZ_Sticker>()!.stickerIndex);
                    info = "你赢得了汽车贴纸";
                    break;
                default:
                    Assert.InRange(amount, 1, 10);
                    Assert.Equal(amount, _screen.GetComponent<VL_ModificationWheel>()!.wheelIndex);
                    info = "你赢了车轮";
                    break;
            }
        };
        // A second handler records the smallest and largest amount of each prize kind, to show
        // that the limits themselves are reached and not just respected.
        var amounts = new Dictionary<MZ_LuckyWheel.Prize, (int Min, int Max)>();
        _wheel.PrizePaid += (_, prize, amount) =>
            amounts[prize] = amounts.TryGetValue(prize, out var m) ? (Math.Min(m.Min, amount), Math.Max(m.Max, amount)) : (amount, amount);
        // Each spin costs one token, so the 1,000 tokens set above outlast 700 spins even if no
        // token is won.
        for (int i = 0; i < 700; i++)
        {
            coinsBefore = ProfileStore.GetInt(ProfileKeys.Currency);
            // Subtracts the token this spin will cost, so the handler sees a difference equal to
            // the prize alone. With 1,000 tokens and a prize of 3, it expects 999 + 3 = 1,002.
            tokensBefore = ProfileStore.GetInt(ProfileKeys.Token) - 1;
            _wheel.spin();
            _wheel.spinSon();
            Assert.Equal(info, _wheel.info!.Content);  // the prize's text shows when the wheel stops
            // No frame runs between rounds, so delayed calls still queued on the wheel are dropped
            // here instead of piling up.
            _wheel.CancelInvoke();
        }
        // Coins have no check on reached limits below, only the range check in the handler,
        // because their range of 200 to 6000 is much wider.
        Assert.Equal(7, seen.Count);
        Assert.Equal((1, 5), amounts[MZ_LuckyWheel.Prize.Tokens]);
        Assert.Equal((1, 9), amounts[MZ_LuckyWheel.Prize.Sticker]);
        Assert.Equal((1, 10), amounts[MZ_LuckyWheel.Prize.Wheel]);
        Assert.Equal((1, 10), amounts[MZ_LuckyWheel.Prize.Paint]);
    }

    /// <summary>
    /// The cases are one coin short, the exact price, and a balance with change left: 60000 - 25000
    /// = 35000.
    /// </summary>
    [Theory]
    [InlineData(24999, 24999, 0, false)]
    [InlineData(25000, 0, 1, true)]
    [InlineData(60000, 35000, 1, true)]
    public void A_token_costs_25000_coins_and_never_takes_the_balance_below_zero(int coins, int coinsAfter, int tokensAfter, bool bought)
    {
        ProfileStore.SetInt(ProfileKeys.Currency, coins);
        _wheel.enoughTokenPanel!.SetActive(true);
        _wheel.BuyTokenWithCoin();
        Assert.Equal(coinsAfter, ProfileStore.GetInt(ProfileKeys.Currency));
        Assert.Equal(tokensAfter, ProfileStore.GetInt(ProfileKeys.Token));
        // A purchase swaps the token panel for the info panel. A refusal leaves the token panel
        // open and shows the warning text instead.
        Assert.Equal(bought, _wheel.infoPanel!.ActiveSelf);
        Assert.Equal(!bought, _wheel.enoughTokenPanel.ActiveSelf);
        Assert.Equal(!bought, _wheel.text!.ActiveSelf);
        if (bought) Assert.Equal("收到 1 个令牌", _wheel.info!.Content);
        // The warning hides by itself, so just over two seconds of frames must be enough to clear
        // it.
        Seconds(2.1f);
        Assert.False(_wheel.text.ActiveSelf);
    }
}
