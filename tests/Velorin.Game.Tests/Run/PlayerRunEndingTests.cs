/*
 * Plays runs in a RunScope and checks what ends them, what is recorded, and which contacts or
 * lines must not end them. A test configures the scope, calls Setup and then StartRun, sets a
 * speed with Drive, and advances frames until a result shows. Config values such as the finish
 * position are set before StartRun. The mode numbers are 0 one-way, 1 two-way, 2 time attack and 3
 * bomb.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Run;

public class PlayerRunEndingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_hard_traffic_hit_ends_the_run(int mode)
    {
        using var s = new RunScope();
        s.Setup(mode, distance: 5000, time: 60f);
        s.StartRun();
        s.Drive(100f);
        s.Traffic(1.75f, s.Body.Transform.Position.Z + 20f);
        Assert.True(s.Until(() => s.Player.gameOver, 120));
        Assert.Equal(RunEnd.Crash, s.Player.endedBy);
        // A crash freezes the car by making its body kinematic, whereas running out of time leaves
        // it rolling.
        Assert.True(s.Body.IsKinematic);
        Assert.Equal(0, s.Player.combo);
        // In time attack a crash also clears the clock, although most of the 60 seconds was left.
        if (mode == 2) Assert.Equal(0f, s.Player.timeLeft);
    }

    [Theory]
    [InlineData(0, "bestScoreOneWay")]
    [InlineData(1, "bestScoreTwoWay")]
    [InlineData(2, "bestScoreTimeAttack")]
    [InlineData(3, "bestScoreBomb")]
    public void A_run_that_beats_its_modes_best_score_is_kept_as_the_new_best(int mode, string key)
    {
        using var s = new RunScope();
        // Starts from an older best, so the run has to replace a value and not just fill an empty
        // entry.
        s.Store.SetInt(key, 900);
        s.Setup(mode, distance: 5000, time: 60f);
        s.StartRun();
        s.Player.score = 1234.8f;
        s.Player.OnGameOver();
        s.Frames(1);
        // The fraction is cut off, not rounded: 1234.8 is stored as 1234.
        Assert.Equal(1234, s.Store.GetInt(key)); // as the results show it
        // The other modes' entries must stay unset, which shows that the score went to its own
        // mode only.
        foreach (var other in new[] { "bestScoreOneWay", "bestScoreTwoWay", "bestScoreTimeAttack", "bestScoreBomb" })
            if (other != key) Assert.Equal(0, s.Store.GetInt(other, 0));

        // A lower score leaves the best alone.
        s.Setup(mode, distance: 5000, time: 60f);
        s.StartRun();
        s.Player.score = 300f;
        s.Player.OnGameOver();
        s.Frames(1);
        Assert.Equal(1234, s.Store.GetInt(key));
    }

    [Fact]
    public void In_the_bomb_run_a_hit_costs_half_its_speed_in_health()
    {
        using var s = new RunScope();
        s.Setup(3, escape: 120f);
        s.StartRun();
        s.Drive(144f); // 40 m/s; arms the bomb
        s.Frames(2);
        Assert.True(s.Player.bombTriggered);
        float before = s.Player.bombHealth;
        s.Traffic(1.75f, s.Body.Transform.Position.Z + 15f);
        Assert.True(s.Until(() => s.Player.bombHealth < before - 5f, 60));
        // Half of 40 m/s is 20. The margin of 1 leaves room for the health that changes by itself
        // over the same frames.
        Assert.InRange(before - s.Player.bombHealth, 19f, 21f);
        Assert.False(s.Player.gameOver);
        Assert.False(s.Body.IsKinematic);
    }

    [Theory]
    [InlineData(7f, 0)]    // too soft
    [InlineData(100f, 12)] // a barrier, not traffic
    public void Soft_hits_and_other_layers_do_not_end_the_run(float kmh, int layer)
    {
        using var s = new RunScope();
        s.Config.Road = false; // keep the stopped car where it is
        s.Setup(0);
        s.StartRun();
        s.Player.combo = 3;
        s.Player.comboTime = 0f;
        s.Drive(kmh);
        var o = s.Traffic(1.75f, s.Body.Transform.Position.Z + 6f);
        // Layer 0 in the test data stands for the real traffic layer, so the first row tests speed
        // alone and the second tests the layer alone.
        o.Layer = layer == 0 ? GameContent.TrafficCarLayer : layer;
        s.Frames(90);
        Assert.False(s.Player.gameOver);
        Assert.Equal(0, s.Player.combo); // any contact resets the combo
    }

    [Fact]
    public void The_clock_ends_a_time_attack_run()
    {
        using var s = new RunScope();
        s.Setup(2, distance: 5000, time: 1.5f);
        s.StartRun();
        s.Drive(100f);
        s.Frames(60);
        Assert.False(s.Player.gameOver);
        // 60 frames use up one of the 1.5 seconds. The half second left needs about 30 more,
        // within the 40 allowed below.
        Assert.InRange(s.Player.timeLeft, 0.45f, 0.55f);
        Assert.True(s.Until(() => s.Player.gameOver, 40));
        Assert.Equal(RunEnd.Clock, s.Player.endedBy);
        Assert.Equal(0f, s.Player.timeLeft);
        Assert.False(s.Body.IsKinematic);
    }

    [Fact]
    public void The_bomb_arms_above_the_limit_drains_below_it_and_explodes()
    {
        using var s = new RunScope();
        s.Setup(3, escape: 120f);
        s.StartRun();
        s.Drive(100f);
        s.Frames(30);
        Assert.False(s.Player.bombTriggered); // slow before arming: nothing happens
        Assert.Equal(100f, s.Player.bombHealth);
        s.Drive(130f);
        s.Frames(1);
        Assert.True(s.Player.bombTriggered);
        Assert.True(s.Player.polisFinish);
        // Set to the middle so that the health has room to move both up and down.
        s.Player.bombHealth = 50f;
        s.Frames(60);
        Assert.InRange(s.Player.bombHealth, 54.8f, 55.2f); // +5 a second above the limit
        s.Car.SpeedOverride = 120f; // at the limit counts as too slow
        s.Frames(60);
        Assert.InRange(s.Player.bombHealth, 44.8f, 45.2f); // −10 a second
        // At 10 a second the last point lasts 0.1 s, or about six frames.
        s.Player.bombHealth = 1f;
        Assert.True(s.Until(() => s.Player.gameOver, 20));
        Assert.Equal(RunEnd.Bomb, s.Player.endedBy);
        Assert.Equal(0f, s.Player.bombHealth);
        Assert.True(s.Body.IsKinematic);
        s.Frames(1);
        Assert.NotNull(SceneObject.Find(RunScope.ExplosionTemplate + "(Clone)"));
    }

    [Theory]
    [InlineData(2, 1500)]
    [InlineData(3, 0)]
    public void Driving_through_the_finish_line_ends_the_run(int mode, int distance)
    {
        using var s = new RunScope();
        s.Config.FinishZ = 150f; // the bomb run keeps the scene's finish
        s.Setup(mode, distance: mode == 2 ? 150 : distance, time: 60f);
        s.StartRun();
        s.Drive(130f);
        Assert.True(s.Until(() => s.Player.gameOver, 600));
        Assert.Equal(RunEnd.Finish, s.Player.endedBy);
        Assert.True(s.Player.finish);
        // At 130 km/h the car moves about 0.6 m a frame, so 5 m either side of the line allows for
        // several frames and for the size of the bodies.
        Assert.InRange(s.Body.Transform.Position.Z, 145f, 155f);
    }

    [Fact]
    public void A_run_ended_by_the_clock_does_not_end_again_at_the_finish_line_it_coasts_into()
    {
        using var s = new RunScope();
        s.Config.FinishZ = 60f;
        // The clock runs out after about 12 frames, when the car has covered some 6 m and is still
        // far from the line at 60.
        s.Setup(2, distance: 60, time: 0.2f);
        int died = 0;
        Action<VL_PlayerHandler> count = _ => died++;
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails.
        VL_PlayerHandler.OnPlayerDied += count;
        try
        {
            s.StartRun();
            s.Drive(100f);
            Assert.True(s.Until(() => s.Player.gameOver, 60));
            Assert.Equal(RunEnd.Clock, s.Player.endedBy);
            s.Drive(100f); // still rolling on through the line
            s.Frames(240);
            Assert.True(s.Body.Transform.Position.Z > 65f, "passed the line");
            Assert.Equal(1, died);
            Assert.False(s.Player.finish);
            // The played count is the stored sign that the end of the run was handled once only.
            Assert.Equal(1, s.Store.GetInt(ProfileKeys.TotalPlayedCount));
        }
        finally { VL_PlayerHandler.OnPlayerDied -= count; }
    }

    [Fact]
    public void In_one_way_runs_the_finish_line_is_gone()
    {
        using var s = new RunScope();
        s.Config.FinishZ = 100f;
        s.Setup(0);
        s.StartRun();
        s.Drive(130f);
        s.Frames(200);
        Assert.False(s.Player.gameOver);
        // This is 50 m beyond the place configured for the line, so the car has driven through it
        // without the run ending.
        Assert.True(s.Body.Transform.Position.Z > 150f);
    }

    [Fact]
    public void A_bomb_mission_moves_the_finish_ahead_of_where_the_bomb_armed()
    {
        using var s = new RunScope();
        s.Setup(3, distance: 1500, escape: 120f);
        s.StartRun();
        s.Drive(130f);
        s.Frames(1);
        // The first frame arms the bomb and the second moves the line, so the position is noted in
        // between. The line must then lie 1500 m further on, with a little room for the distance
        // driven in a frame.
        float armedAt = s.Body.Transform.Position.Z;
        s.Frames(1);
        Assert.False(s.Player.polisFinish);
        Assert.InRange(s.Run.Finish!.Transform.Position.Z, armedAt + 1499f, armedAt + 1502f);
    }

    [Fact]
    public void An_ordinary_bomb_run_never_moves_the_finish()
    {
        using var s = new RunScope();
        s.Config.FinishZ = 2500f;
        s.Setup(3, distance: 0, escape: 120f);
        s.StartRun();
        s.Drive(130f);
        s.Frames(3);
        // With no distance set the flag stays up and the line keeps its place; in the mission
        // above it drops once the line has moved.
        Assert.True(s.Player.polisFinish);
        Assert.Equal(new Vector3(0f, 5.5f, 2500f), s.Run.Finish!.Transform.Position);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Reaching_the_combo_target_ends_only_a_time_attack_run(int mode, bool ends)
    {
        using var s = new RunScope();
        s.Setup(mode, distance: 2000, time: 60f, comboLimit: 2);
        s.StartRun();
        s.Drive(108f);
        float z = s.Body.Transform.Position.Z;
        // Both cars stand 2.4 m to the side of x = 1.75, one on the left and one on the right, so
        // the player passes between them. At 30 m/s the 150 frames cover about 75 m, enough to
        // pass both.
        s.Traffic(-0.65f, z + 20f);
        s.Traffic(4.15f, z + 40f);
        s.Frames(150);
        Assert.Equal(2, s.Player.nearMisses);
        Assert.Equal(ends, s.Player.gameOver);
        if (!ends) return;
        Assert.Equal(RunEnd.Combo, s.Player.endedBy);
        Assert.True(s.Player.finish);
        // Time left on the clock rules out that the run ended by the clock.
        Assert.True(s.Player.timeLeft > 0f);
        Assert.False(s.Run.HasFinish);
    }

    [Fact]
    public void High_beams_push_the_car_ahead_to_change_lanes()
    {
        using var s = new RunScope();
        s.Setup(0);
        s.StartRun();
        s.Drive(60f);
        var ahead = s.Traffic(1.75f, s.Body.Transform.Position.Z + 30f);
        // The probe sits on the car ahead and counts the lane-change calls that reach it.
        var probe = ahead.AddComponent<LaneChangeProbe>();
        s.Frames(3);
        // Nothing may be sent while the beams are off, even with a car in front.
        Assert.Equal(0, probe.Calls);
        s.Car.HighBeamHeadlightsOn = true;
        s.Frames(3);
        Assert.Equal(3, probe.Calls); // every physics step while the beams are on
    }

    /// <summary>
    /// Stands in for a traffic car's own lane changer: it receives the call through ILaneChanger
    /// and only counts it, so the car stays in its lane.
    /// </summary>
    sealed class LaneChangeProbe : Behaviour, ILaneChanger
    {
        public int Calls;
        public void ChangeLines() => Calls++;
    }
}
