/*
 * Runs the autopilot through traffic in the RunScope scene, once per mode, and checks that the
 * printed result agrees with the store and with the coin formula. RunOnce performs one complete
 * run in a fresh scope, and the test calls it twice with one seed to show that the outcome
 * repeats.
 */
using System.Text.Json;
using Velorin.Game.Run;

namespace Velorin.Game.Tests.Run;

/// <summary>Autopilot runs through traffic, one per mode, checked against the store and repeated with the same seed.</summary>
public class EndToEndTests
{
    /// <summary>
    /// 75 seconds at 60 frames a second, which leaves 15 seconds beyond the 60 s clock, so a clock
    /// run can end within the limit.
    /// </summary>
    const int Frames = 60 * 75;

    static (string json, Dictionary<string, double> store, RunResult result, int laneChanges) RunOnce(int mode, int seed)
    {
        using var s = new RunScope();
        // Traffic is switched on before the run starts; without it there would be no near misses
        // or reason to change lanes.
        s.Config.Traffic = true;
        var setup = new HeadlessRunSetup(RunScope.SceneIndex, mode, 0, Distance: mode >= 2 ? 1200 : null, Time: 60f);
        var result = HeadlessRun.Run(s.Engine, Frames, seed, setup);
        var store = new Dictionary<string, double>
        {
            ["Currency"] = s.Store.GetInt(ProfileKeys.Currency),
            ["EXP"] = s.Store.GetInt(ProfileKeys.Exp),
            ["Token"] = s.Store.GetInt(ProfileKeys.Token),
            ["TotalDistance"] = s.Store.GetFloat(ProfileKeys.TotalDistance),
            ["TotalPlayedCount"] = s.Store.GetInt(ProfileKeys.TotalPlayedCount),
            ["TotalCombo"] = s.Store.GetInt(ProfileKeys.TotalCombo),
        };
        // Gives -1 when there is no player or no autopilot, so a missing pilot fails the lane
        // check instead of passing as a count.
        int changes = s.Run.player?.GetComponent<Autopilot>()?.LaneChanges ?? -1;
        return (result.ToJson(), store, result, changes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_autopilot_run_pays_into_the_store_what_it_prints_and_repeats_for_its_seed(int mode)
    {
        var (json, store, result, laneChanges) = RunOnce(mode, seed: 11);
        using var doc = JsonDocument.Parse(json);
        var j = doc.RootElement;
        Assert.Equal(((Mode)mode).ToString(), j.GetProperty("mode").GetString());
        string endedBy = j.GetProperty("endedBy").GetString()!;
        Assert.Contains(endedBy, new[] { "crash", "clock", "bomb", "finish", "combo", "frames" });
        // On the two-way road the car keeps to the lane by the centre line, the passing lane, which can stay clear for
        // a whole run: there the near misses with oncoming cars show it drives through the traffic.
        if (mode == 1) Assert.True(laneChanges > 0 || j.GetProperty("nearMisses").GetInt32() > 10, "the autopilot drove close by traffic: " + json);
        else Assert.True(laneChanges > 0, "the autopilot changed lanes: " + json);
        Assert.True(j.GetProperty("distance").GetDouble() > 0.3, json);

        int coins = j.GetProperty("coins").GetInt32();
        int tokens = j.GetProperty("tokens").GetInt32();
        bool ended = endedBy != "frames";
        // Exact equality works because a fresh scope starts with empty balances: the store holds
        // this run's payout and nothing else.
        Assert.Equal(coins, store["Currency"]);
        Assert.Equal(coins, store["EXP"]);
        Assert.Equal(tokens, store["Token"]);
        Assert.Equal(j.GetProperty("nearMisses").GetInt32(), store["TotalCombo"]);
        // A run stopped by the frame limit does not count as played, though its coins and tokens
        // are still compared above.
        Assert.Equal(ended ? 1 : 0, store["TotalPlayedCount"]);
        if (ended)
        {
            Assert.Equal(j.GetProperty("distance").GetDouble(), store["TotalDistance"], 2);
            // The formula gets the result's own figures and newly made properties, so the expected
            // coins do not depend on values read back from the store.
            int expected = VL_PlayerHandler.BaseCoins(result.Distance, result.NearMisses, result.HighSpeedSeconds, result.OppositeSeconds, new VL_VelorinProperties());
            Assert.Equal(expected, coins);
        }
        if (mode == 2) Assert.True(ended, "a 60 s clock ends the run within the frames: " + json);

        var (again, _, _, _) = RunOnce(mode, seed: 11);
        // Comparing the whole JSON text catches a difference in any printed figure, not just in
        // the coins.
        Assert.Equal(json, again);
    }
}
