/*
 * Runs the autopilot on driving scene 1 once per mode and compares the printed result with what
 * reached the store. RunOnce does a whole run in its own GameScope and returns the JSON, the
 * result and a copy of the store's values; the test then calls it again and expects the same JSON.
 */
using System.Text.Json;
using Velorin.Game.Run;
using Velorin.Game.Tests.Scenes;

namespace Velorin.Game.Tests.Run;

/// <summary>Autopilot runs on the real driving scene 1 (full traffic pool), one per mode, checked against the store and repeated for their seed.</summary>
public class EndToEndDrivingSceneTests
{
    // 50 s of driving at most: enough for a run to end (or not) in every mode, short enough for a test.
    const int Frames = 60 * 50;
    const int Seed = 5;

    /// <summary>
    /// The store is copied into a dictionary while the scope is still open, since the scope is
    /// disposed on return.
    /// </summary>
    static (string Json, RunResult Result, Dictionary<string, double> Store) RunOnce(int mode)
    {
        using var game = new GameScope();
        // Modes 2 and 3 get a distance of 900 and the others none; every mode gets the 40 s clock.
        var setup = new HeadlessRunSetup(1, mode, 0, Distance: mode >= 2 ? 900 : null, Time: 40f);
        var result = HeadlessRun.Run(game.Engine, Frames, Seed, setup);
        var s = game.Store;
        var store = new Dictionary<string, double>
        {
            ["Currency"] = s.GetInt(ProfileKeys.Currency),
            ["EXP"] = s.GetInt(ProfileKeys.Exp),
            ["Token"] = s.GetInt(ProfileKeys.Token),
            ["TotalDistance"] = s.GetFloat(ProfileKeys.TotalDistance),
            ["TotalPlayedCount"] = s.GetInt(ProfileKeys.TotalPlayedCount),
            ["TotalCombo"] = s.GetInt(ProfileKeys.TotalCombo),
        };
        return (result.ToJson(), result, store);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void An_autopilot_run_on_the_highway_pays_what_it_prints_and_repeats_for_its_seed(int mode)
    {
        var (json, result, store) = RunOnce(mode);
        using var doc = JsonDocument.Parse(json);
        var j = doc.RootElement;
        Assert.Equal(((Mode)mode).ToString(), j.GetProperty("mode").GetString());
        Assert.True(result.Distance > 0.2f, "the autopilot drives: " + json);

        // "frames" means that the frame limit stopped the run. Coins, tokens and near misses must
        // match the store even then, but the played count and total distance stay 0.
        bool ended = result.EndedBy != "frames";
        Assert.Equal(result.Coins, store["Currency"]);
        Assert.Equal(result.Coins, store["EXP"]);
        Assert.Equal(result.Tokens, store["Token"]);
        Assert.Equal(result.NearMisses, store["TotalCombo"]);
        Assert.Equal(ended ? 1 : 0, store["TotalPlayedCount"]);
        if (ended)
        {
            // The printed distance has three decimals.
            Assert.InRange(store["TotalDistance"] - j.GetProperty("distance").GetDouble(), -0.0006, 0.0006);
            // Recomputes the coins from the unrounded figures in the result, not from the rounded
            // ones in the JSON.
            Assert.Equal(VL_PlayerHandler.BaseCoins(result.Distance, result.NearMisses, result.HighSpeedSeconds, result.OppositeSeconds, VL_VelorinProperties.Instance), result.Coins);
        }
        else Assert.Equal(0, store["TotalDistance"]);
        if (mode == 2) Assert.True(ended, "a 40 s clock ends the run within the frames: " + json);

        var (again, _, _) = RunOnce(mode);
        Assert.Equal(json, again);
    }
}
