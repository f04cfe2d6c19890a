/*
 * Checks how a run is scored and paid out. The theories at the top call the static coin, token and
 * bonus formulas directly. The other tests open a RunScope, store the run setup, load the small
 * driving scene, move the car with Drive and step frames before reading the player run's counters
 * and the store. Setup and any Config change come before the scene is loaded, because the scene is
 * built from them at that moment. Handlers put on the static events are removed in a finally
 * block, or they would go on firing in later tests.
 */
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Game.Shell;

namespace Velorin.Game.Tests.Run;

public class PlayerRunTests
{
    /// <summary>
    /// Coins per unit of each part. With the first row below: 5.5 × 100 = 550, 12 × 20 = 240, 40.5
    /// × 5 = 202.5 cut to 202, and 7.25 × 10 = 72.5 cut to 72, which add up to 1064.
    /// </summary>
    static readonly VL_VelorinProperties Mp = new()
    {
        _totalDistanceMoneyMP = 100, _totalNearMissMoneyMP = 20, _totalOverspeedMoneyMP = 5, _totalOppositeDirectionMP = 10,
    };

    [Theory]
    [InlineData(5.5f, 12, 40.5f, 7.25f, 1064)]
    [InlineData(0f, 0, 0f, 0f, 0)]
    [InlineData(0.019f, 0, 0.19f, 0.09f, 1)] // 1.9 + 0.95 + 0.9: each part is floored before the sum
    public void Base_coins_floor_each_part(float km, int nearMisses, float highSpeed, float opposite, int expected)
        => Assert.Equal(expected, VL_PlayerHandler.BaseCoins(km, nearMisses, highSpeed, opposite, Mp));

    /// <summary>
    /// The steps are exclusive at their lower end: exactly 2.0 km still gives 0 tokens and 2.01
    /// gives 1, just as 7.0 stays at 2 and 10.0 stays at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.0f, 0)]
    [InlineData(2.01f, 1)]
    [InlineData(4.5f, 1)]
    [InlineData(5.5f, 2)]
    [InlineData(7.0f, 2)]
    [InlineData(7.5f, 3)]
    [InlineData(10.0f, 3)]
    [InlineData(10.01f, 4)]
    public void Token_table(float km, int tokens) => Assert.Equal(tokens, VL_PlayerHandler.TokensFor(km));

    /// <summary>
    /// From combo 2 to 30 the values fit combo × 66.67 with the fraction cut, so 2 gives 133 and 4
    /// gives 266. Combo 1 gets 100 instead of 66, and 45 shows the cap at 2000.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 133)]
    [InlineData(3, 200)]
    [InlineData(4, 266)]
    [InlineData(6, 400)]
    [InlineData(30, 2000)]
    [InlineData(45, 2000)]
    public void Near_miss_bonus_table(int combo, int bonus) => Assert.Equal(bonus, (int)VL_PlayerHandler.NearMissBonus(combo));

    /// <summary>
    /// Calls OnGameOver twice to separate the two effects: the event fires on both calls, while
    /// coins, tokens, experience and distance are added to the stored profile on one of them only.
    /// </summary>
    [Fact]
    public void Payout_goes_into_the_store_once_and_the_died_event_repeats()
    {
        using var s = new RunScope();
        s.Setup(mode: 0);
        s.Store.SetInt(ProfileKeys.Currency, 3500);
        s.Store.SetInt(ProfileKeys.Token, 2);
        // 4.5 km stored plus 5.5 km in this run makes 10 km, just enough for the distance
        // achievement checked at the end.
        s.Store.SetFloat(ProfileKeys.TotalDistance, 4.5f);
        s.StartRun();
        var p = s.Player;
        int died = 0;
        Action<VL_PlayerHandler> onDied = _ => died++;
        VL_PlayerHandler.OnPlayerDied += onDied;
        try
        {
            // The same figures as the first row of the coin theory, so 1064 coins are expected,
            // and 5.5 km is worth 2 tokens.
            p.distance = 5.5f; p.nearMisses = 12; p.highSpeedTotal = 40.5f; p.opposideDirectionTotal = 7.25f;
            p.OnGameOver();
            p.OnGameOver();
        }
        finally { VL_PlayerHandler.OnPlayerDied -= onDied; }

        Assert.Equal(2, died);
        Assert.True(p.gameOver);
        Assert.False(s.Car.CanControl);
        Assert.False(s.Car.EngineRunning);
        Assert.Equal(1064, p.money);
        Assert.Equal(2, p.tokenForGame);
        Assert.Equal(3500 + 1064, s.Store.GetInt(ProfileKeys.Currency));
        Assert.Equal(1064, s.Store.GetInt(ProfileKeys.Exp));
        Assert.Equal(4, s.Store.GetInt(ProfileKeys.Token));
        // A range instead of equality, since the total is a sum of floats.
        Assert.InRange(s.Store.GetFloat(ProfileKeys.TotalDistance), 9.999f, 10.001f);
        Assert.True(s.Log.Contains("Helal kanka çark çevirdin."), "10 km in total reports the distance achievement");
    }

    [Fact]
    public void Scoring_counts_speed_distance_and_high_speed_only_while_the_run_is_on()
    {
        using var s = new RunScope();
        s.Setup(mode: 0);
        // Load is used in place of StartRun so that the start wait can be watched: 60 frames pass
        // and the score must still be 0.
        s.Load();
        s.Frames(60);
        Assert.Equal(0f, s.Player.score); // start wait
        s.Until(() => s.Run.gameStarted);
        s.Drive(130f);
        s.Frames(2); // the first counted frame adds the distance from the origin
        // Taken as a baseline, so the checks below measure the next 60 frames alone. At 130 km/h
        // one second covers 36.1 m, or 0.0361 km, and earns 5 × 1.3 = 6.5 points.
        float d0 = s.Player.distance, score0 = s.Player.score;
        s.Frames(60);
        var p = s.Player;
        Assert.InRange(p.distance - d0, 0.0355f, 0.0367f); // 130 km/h for 1 s
        Assert.InRange(p.score - score0, 6.4f, 6.6f);       // 5 points a second at 100 km/h
        Assert.True(p.highSpeedCurrent > 0.9f && p.highSpeedTotal >= p.highSpeedCurrent);
        Assert.Equal(0f, p.opposideDirectionTotal); // one-way road
    }

    [Fact]
    public void Oncoming_time_runs_on_the_left_half_of_a_two_way_road()
    {
        using var s = new RunScope();
        s.Setup(mode: 1);
        s.StartRun();
        // x = -1.75 is the lane left of the centre line. 100 km/h keeps the high-speed counter out
        // of the picture.
        s.Drive(100f, x: -1.75f);
        s.Frames(60);
        Assert.True(s.Player.opposideDirectionTotal > 0.9f);
        Assert.Equal(0f, s.Player.highSpeedTotal); // 100 < 120
        // Moving to the right half must clear the current oncoming streak within two frames.
        s.Drive(100f, x: 1.75f);
        s.Frames(2);
        Assert.Equal(0f, s.Player.opposideDirectionCurrent);
    }

    [Fact]
    public void Passing_a_car_on_the_left_counts_a_near_miss_when_it_leaves_the_feeler()
    {
        using var s = new RunScope();
        s.Setup(mode: 0);
        s.StartRun();
        var events = new List<(int score, VL_DynamicScoreDisplayer.Side side)>();
        Action<VL_PlayerHandler, int, VL_DynamicScoreDisplayer.Side> onNear = (_, sc, side) => events.Add((sc, side));
        VL_PlayerHandler.OnNearMiss += onNear;
        try
        {
            s.Drive(100f);
            float z = s.Body.Transform.Position.Z;
            // The player car is centred on x = 1.75 and both boxes are 1.8 m wide, so a car at
            // -0.65 leaves a gap of 0.6 m on the left: close enough for the feeler, with no
            // contact.
            s.Traffic(-0.65f, z + 20f, 4f);
            s.Frames(10);
            // Ten frames at 100 km/h cover about 4.6 m of the 20 m, so the feeler must not have
            // found the car yet.
            Assert.Null(s.Player.currentTrafficCarNameLeft);
            Assert.True(s.Until(() => s.Player.currentTrafficCarNameLeft != null, 120));
            // Being beside the car is not enough. The event comes when the feeler loses it again,
            // and at combo 1 it carries a bonus of 100.
            Assert.Empty(events);
            Assert.True(s.Until(() => s.Player.nearMisses == 1, 60));
        }
        finally { VL_PlayerHandler.OnNearMiss -= onNear; }
        Assert.Equal([(100, VL_DynamicScoreDisplayer.Side.Left)], events);
        Assert.Equal(1, s.Player.combo);
        Assert.Equal(1, s.Store.GetInt(ProfileKeys.TotalCombo));
        Assert.Null(s.Player.currentTrafficCarNameLeft);
    }

    [Theory]
    [InlineData(60f, 0)] // exactly the threshold: not a near miss
    [InlineData(61f, 1)]
    public void A_near_miss_needs_more_than_the_score_speed(float kmh, int expected)
    {
        using var s = new RunScope();
        s.Setup(mode: 0);
        s.StartRun();
        s.Drive(100f);
        // Changes the reported speed only. The body still moves at 100 km/h, so both rows pass the
        // traffic car in the same way and differ just in the value compared with the threshold.
        s.Car.SpeedOverride = kmh;
        float z = s.Body.Transform.Position.Z;
        s.Traffic(3.05f + 1.2f, z + 15f, 3f); // right side
        s.Frames(120);
        Assert.Equal(expected, s.Player.nearMisses);
    }

    [Fact]
    public void Combo_grows_with_quick_near_misses_and_times_out_after_two_seconds()
    {
        using var s = new RunScope();
        s.Setup(mode: 0);
        s.StartRun();
        // At 30 m/s the 30 m between the traffic cars takes 1 s, inside the two-second combo
        // window. The third car is on the other side, which shows that both sides feed one combo.
        s.Drive(108f); // 30 m/s
        float z = s.Body.Transform.Position.Z;
        s.Traffic(-0.65f, z + 20f);
        s.Traffic(-0.65f, z + 50f); // 1 s later
        s.Traffic(4.15f, z + 80f);  // right side, 1 s later
        Assert.True(s.Until(() => s.Player.nearMisses == 3, 240));
        Assert.Equal(3, s.Player.combo);
        Assert.Equal(3, s.Player.maxCombo);
        Assert.Equal(3, s.Store.GetInt(ProfileKeys.TotalCombo));
        Assert.True(s.Until(() => s.Player.combo == 0, 200));
        // The timer keeps its value when the combo drops to 0, so it can be read here: at least 2
        // s, and less than three frames over.
        Assert.True(s.Player.comboTime >= 2f && s.Player.comboTime < 2.05f);
        Assert.Equal(3, s.Player.maxCombo);
    }

    [Fact]
    public void Fifty_near_misses_in_total_report_the_achievement()
    {
        using var s = new RunScope();
        s.Setup(mode: 0);
        // One short of the goal, so a single near miss brings the stored total to 50.
        s.Store.SetInt(ProfileKeys.TotalCombo, 49);
        s.StartRun();
        s.Drive(100f);
        s.Traffic(-0.65f, s.Body.Transform.Position.Z + 15f);
        Assert.True(s.Until(() => s.Player.nearMisses == 1, 120));
        Assert.Equal(50, s.Store.GetInt(ProfileKeys.TotalCombo));
        Assert.True(Achievements.IsComplete(VL_PlayerHandler.NearMissAchievement));

        // Later near misses do not report it again (nor write its log line each time).
        int lines = s.Log.Entries.Count(e => e.Message.Contains("Helal kanka"));
        // Placed 15 m ahead of where the car is now, as the first one has already been passed.
        s.Traffic(-0.65f, s.Body.Transform.Position.Z + 15f);
        Assert.True(s.Until(() => s.Player.nearMisses == 2, 120));
        Assert.Equal(lines, s.Log.Entries.Count(e => e.Message.Contains("Helal kanka")));
    }

    /// <summary>
    /// In the first row x is already 0, so there the reset shows in the 10 m jump forward and the
    /// new speed. The second row also proves the sideways correction.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]    // nearly stopped
    [InlineData(100f, 10.5f)] // off the road sideways
    public void A_stray_car_is_put_back_on_the_centre_line(float kmh, float x)
    {
        using var s = new RunScope();
        s.Setup(mode: 0);
        s.StartRun();
        s.Drive(kmh, x);
        float z = s.Body.Transform.Position.Z;
        s.Frames(1);
        var p = s.Body.Transform.Position;
        Assert.Equal(0f, p.X, 2);
        // The car is set down 10 m further on. The spare metre covers its own travel in that one
        // frame, at most 0.46 m at 100 km/h.
        Assert.InRange(p.Z, z + 10f, z + 11f);
        Assert.Equal(10f, s.Body.Velocity.Z, 1);
        Assert.Equal(Quaternion.Identity, s.Body.Transform.Rotation);
    }

    [Fact]
    public void Without_a_road_pool_a_stray_car_is_left_alone()
    {
        using var s = new RunScope();
        // Has to be set before StartRun, because the scene builder reads it during loading.
        s.Config.Road = false;
        s.Setup(mode: 0);
        s.StartRun();
        // 3 km/h would trigger the reset if there were a road. The offset of 4 m must survive five
        // frames.
        s.Drive(3f, 4f);
        s.Frames(5);
        Assert.Equal(4f, s.Body.Transform.Position.X, 2);
        Assert.True(s.Player.distance > 0f, "scoring goes on");
    }

    [Fact]
    public void Without_a_dashboard_the_player_run_stays_off_and_never_announces_itself()
    {
        using var s = new RunScope();
        s.Config.Dashboard = false;
        s.Setup(mode: 0);
        int spawned = 0;
        Action<VL_PlayerHandler> onSpawn = _ => spawned++;
        // Subscribed before Load so that an announcement made during loading would be counted too.
        VL_PlayerHandler.OnPlayerSpawned += onSpawn;
        try { s.Load(); s.Frames(300); }
        finally { VL_PlayerHandler.OnPlayerSpawned -= onSpawn; }
        Assert.Equal(0, spawned);
        var p = s.Run.player!.GetComponent<VL_PlayerHandler>()!;
        Assert.False(p.Enabled);
        Assert.Equal(0f, p.distance);
    }
}
