/*
 * Checks that the coins of a finished run reach the stored balance once, and that the sums hold at
 * the edges of int. Two tests go through a RunScope: Setup fixes mode, distance, time and reward,
 * the profile is filled before StartRun, and OnGameOver ends the run so that the store can be
 * compared with the player's own totals. The third test needs no run and calls BaseCoins with a
 * properties object of its own.
 */
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Game.Tests.Run;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests.Missions;

public class MissionPayoutTests
{
    [Theory]
    [InlineData(2)] // time race
    [InlineData(3)] // escape race
    public void A_won_mission_pays_and_steps_the_ladder_in_the_frame_the_run_ends(int mode)
    {
        using var s = new RunScope();
        s.Setup(mode, distance: 3000, time: 60f, ekCoin: 1000);
        s.Store.SetInt(ProfileKeys.CarrierLastLevel, 4);
        s.Store.SetInt(ProfileKeys.CarrierLevel, 4);
        s.Store.SetInt(ProfileKeys.Currency, 500);
        s.StartRun();
        // The escape row ends with bomb health at 40, and the asserts below expect that to count
        // as a win.
        if (mode == 3) s.Player.bombHealth = 40f;
        s.Player.OnGameOver();
        s.Frames(1);

        // Durable together before the delayed results: a kill now neither pays twice nor loses the step.
        Assert.Equal(0, s.Store.PendingWrites);
        Assert.Equal(500 + s.Player.money, s.Store.GetInt(ProfileKeys.Currency));
        Assert.True(s.Player.money >= 1000);
        Assert.Equal(1000, s.Player.missionReward);
        Assert.EndsWith(" · 任务奖励 +1,000 金币", RunTexts.Cause(s.Player)); // the results say where the total comes from
        Assert.Equal(5, s.Store.GetInt(ProfileKeys.CarrierLevel));
        // 1000 / 8 = 125: the win replaces the stored reward with one eighth of it.
        Assert.Equal(125, s.Store.GetInt(ProfileKeys.EkCoin));
        // What a launch after a kill at this moment reads from the file.
        using (var afterKill = PreferenceStore.Open(Path.Combine(s.Dir, PreferenceStore.FileName)))
        {
            Assert.Equal(500 + s.Player.money, afterKill.GetInt(ProfileKeys.Currency));
            Assert.Equal(5, afterKill.GetInt(ProfileKeys.CarrierLevel));
            Assert.Equal(125, afterKill.GetInt(ProfileKeys.EkCoin));
        }

        // Runs on past the delayed results; a second payout or ladder step made there would change
        // the two values below.
        s.Frames(70);
        Assert.Equal(5, s.Store.GetInt(ProfileKeys.CarrierLevel));
        Assert.Equal(500 + s.Player.money, s.Store.GetInt(ProfileKeys.Currency));
    }

    [Theory]
    [InlineData(2_147_483_600, 1000, int.MaxValue)]
    [InlineData(-40, 0, 0)]
    public void The_run_payout_saturates_and_never_leaves_a_negative_balance(int stored, int ekCoin, int expected)
    {
        using var s = new RunScope();
        s.Setup(2, distance: 3000, time: 60f, ekCoin: ekCoin);
        s.Store.SetInt(ProfileKeys.Currency, stored);
        s.StartRun();
        s.Player.OnGameOver();
        // From 2,147,483,600 only 47 more coins fit, so a reward of 1000 has to stop at
        // int.MaxValue. From -40 the debt is dropped: the balance equals the run's money, not
        // money - 40.
        Assert.Equal(expected == 0 ? s.Player.money : expected, Wallet.Coins);
        Assert.Equal(s.Player.missionReward > 0, RunTexts.Cause(s.Player).Contains("任务奖励"));
    }

    [Theory]
    [InlineData(-20, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Bad_multipliers_in_content_neither_take_nor_wrap_coins(int multiplier, int expected)
    {
        var props = new VL_VelorinProperties
        {
            _totalDistanceMoneyMP = multiplier,
            _totalNearMissMoneyMP = multiplier,
            _totalOverspeedMoneyMP = multiplier,
            _totalOppositeDirectionMP = multiplier,
        };
        Assert.Equal(expected, VL_PlayerHandler.BaseCoins(5f, 3, 10f, 10f, props));
        // Leaves the near-miss term alone: 3 × -20 = -60 must come out as 0 without help from the
        // other terms.
        props._totalDistanceMoneyMP = 0; props._totalOverspeedMoneyMP = 0; props._totalOppositeDirectionMP = 0;
        Assert.Equal(expected, VL_PlayerHandler.BaseCoins(0f, 3, 0f, 0f, props));  // 3 × int.MaxValue does not wrap
    }
}
