/*
 * Runs the driving scene through RunScope and checks what a run does from loading to game over,
 * pause and restart. A test first writes the setup and profile keys, then calls Load, which leaves
 * the run in its start wait, or StartRun where the run must be under way, then steps frames and
 * reads the handler, the player and the store. Keys are written before the scene loads because the
 * run takes its mode, finish and mission from them. Waits are counted in frames at 60 a second.
 */
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Run;

public class RunControllerTests
{
    /// <summary>
    /// A stored index of 0 to 3 picks the mode, while 7 leaves the scene's TwoWay in place and is
    /// still reported as selectedModeIndex. The finish survives in time attack only without a combo
    /// limit: 3000 with limit 0 moves it to z 3000, 2000 with limit 5 removes it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false, 0f, Mode.OneWay)]
    [InlineData(1, 0, 0, false, 0f, Mode.TwoWay)]
    [InlineData(2, 5, 2000, false, 0f, Mode.TimeAttack)]
    [InlineData(2, 0, 3000, true, 3000f, Mode.TimeAttack)]
    [InlineData(3, 0, 1500, true, 900f, Mode.Bomb)]   // stays where the scene put it
    [InlineData(7, 0, 1500, true, 900f, Mode.TwoWay)] // not a mode: the scene's mode and finish stay
    public void Mode_and_finish_line_follow_the_stored_setup(int modeIndex, int comboLimit, int distance, bool finishKept, float finishZ, Mode mode)
    {
        using var s = new RunScope();
        // The scene's finish at 900 differs from the stored distances, so the asserted z tells
        // whether the finish was moved or left alone.
        s.Config.FinishZ = 900f;
        s.Config.SceneMode = Mode.TwoWay;
        s.Setup(modeIndex, distance: distance, comboLimit: comboLimit);
        s.Load();
        s.Frames(1);
        var run = s.Run;
        Assert.Equal(mode, run.mode);
        Assert.Equal(modeIndex, run.selectedModeIndex);
        Assert.Equal(finishKept, run.HasFinish);
        if (finishKept) Assert.Equal(new Vector3(0f, 5.5f, finishZ), run.Finish!.Transform.Position);
    }

    [Fact]
    public void Spawn_places_the_catalogue_car_and_holds_it_for_four_seconds()
    {
        using var s = new RunScope();
        s.Config.MinimumSpeed = 35f;
        s.Config.Weather = DayOrNight.Night;
        s.Setup(0);
        // The stored flag says two-way, yet isOneWay must come out true: mode 0 overrides it.
        s.Store.SetInt(ProfileKeys.IsOneWay, 0);
        s.Load();
        s.Frames(1);
        var run = s.Run;
        Assert.NotNull(run.player);
        Assert.Equal(RunScope.CarTemplate + "(Clone)", run.player!.Name);
        Assert.True(run.isOneWay);
        Assert.InRange(s.Body.Velocity.Z, 19.9f, 20.1f); // 35 / 1.75
        Assert.True(s.Car.LowBeamHeadlightsOn);
        Assert.False(s.Car.CanControl);
        Assert.False(run.gameStarted);
        Assert.True(run.gameplayCanvas!.GetComponent<Canvas>()!.Enabled);
        s.Frames(30);
        Assert.True(run.PlayerRun!.speed > 30f, $"the rolling car reads {run.PlayerRun.speed} km/h during the start wait");
        // With the 1 and 30 frames above this makes 238, two frames short of the 240 in four
        // seconds, so the run must still be waiting.
        s.Frames(60 * 4 - 33);
        Assert.False(run.gameStarted);
        Assert.True(s.Until(() => run.gameStarted, 5));
        Assert.True(s.Car.CanControl);
    }

    [Fact]
    public void Music_plays_through_the_pause_and_the_master_volume_fades_in_after_half_a_second()
    {
        using var s = new RunScope();
        s.Setup(0);
        s.Load();
        var music = s.Run.gameplaySoundtrack;
        Assert.NotNull(music);
        Assert.Equal("GamePlay Soundtrack", music!.Name);
        // Ignoring the listener's pause and volume keeps the music audible while the master volume
        // is still 0 and while the game is paused.
        Assert.True(music.IsPlaying && music.Loop && music.IgnoreListenerPause && music.IgnoreListenerVolume);
        Assert.Equal(0.35f, music.Volume, 3);
        // 28 frames end just before the half second. At 60 frames the fade is half a second in and
        // reads about 0.5; at 100 frames it has reached 1.
        s.Frames(28);
        Assert.Equal(0f, AudioListener.Volume);
        s.Frames(32);
        Assert.InRange(AudioListener.Volume, 0.4f, 0.55f);
        s.Frames(40);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Game_over_hides_the_hud_then_pauses_after_a_second_of_real_time_and_counts_the_play()
    {
        using var s = new RunScope();
        s.Setup(0);
        s.Store.SetInt(ProfileKeys.TotalPlayedCount, 4);
        s.StartRun();
        int paused = 0;
        // Held in a variable because the event is static: the same handler has to be removed in
        // the finally block, or it would go on counting in later tests.
        Action onPaused = () => paused++;
        VL_GamePlayHandler.OnPaused += onPaused;
        try
        {
            s.Player.OnGameOver();
            s.Frames(1);
            Assert.False(s.Run.gameplayCanvas!.GetComponent<Canvas>()!.Enabled);
            Time.TimeScale = 0f; // as the pause menu would; the wait counts real time
            s.Frames(55);
            // 1 + 55 = 56 frames is under a second; ten more make 66 and cross it.
            Assert.Equal(0, paused);
            s.Frames(10);
            Assert.Equal(1, paused);
        }
        finally { VL_GamePlayHandler.OnPaused -= onPaused; }
        Assert.Equal(5, s.Store.GetInt(ProfileKeys.TotalPlayedCount));
        // Game over raises OnPaused without setting the flag that Paused() toggles.
        Assert.False(s.Run.paused);
        Assert.Equal("结果", s.Run.gameovertext!.Content); // one-way runs keep the scene text
    }

    [Fact]
    public void Every_died_event_adds_one_play()
    {
        using var s = new RunScope();
        s.Setup(0);
        s.StartRun();
        s.Player.OnGameOver();
        // The second event raises the play count again, but the money reaches the stored currency
        // a single time.
        s.Player.OnGameOver();
        s.Frames(70);
        Assert.Equal(2, s.Store.GetInt(ProfileKeys.TotalPlayedCount));
        Assert.Equal(s.Player.money, s.Store.GetInt(ProfileKeys.Currency)); // paid once
    }

    [Fact]
    public void The_run_money_is_copied_into_the_results_panel()
    {
        using var s = new RunScope();
        s.Setup(0);
        s.StartRun();
        // Money comes from the distance at 100 per unit, so 3 gives 300. It is set right before
        // game over so that driving adds nothing to it.
        s.Player.distance = 3f;
        s.Player.OnGameOver();
        s.Frames(1);
        Assert.Equal(300, s.Run.gameoverCanvas!.GetComponent<VL_GameOverPanel>()!.moneySon);
    }

    /// <summary>
    /// The level steps up when the level last played equals the current one (3 and 3 give 4).
    /// Replaying level 1 while at level 3 pays out but leaves the level at 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(1, 3, 3)] // replay of a won mission
    public void A_won_time_mission_pays_the_reward_keeps_an_eighth_and_steps_the_ladder(int lastLevel, int level, int expectedLevel)
    {
        using var s = new RunScope();
        s.Setup(2, distance: 3000, time: 60f, ekCoin: 1000);
        s.Store.SetInt(ProfileKeys.CarrierLastLevel, lastLevel);
        s.Store.SetInt(ProfileKeys.CarrierLevel, level);
        s.StartRun();
        s.Player.distance = 1f;
        s.Player.OnGameOver();
        // 100 for the distance plus the 1000 reward. The payout happens inside OnGameOver and
        // leaves 1000 / 8 = 125 in the store; the result text and the level are checked only after
        // the one-second wait.
        Assert.Equal(1100, s.Player.money);
        Assert.Equal(125, s.Store.GetInt(ProfileKeys.EkCoin));
        s.Frames(70);
        Assert.Equal(VL_GamePlayHandler.TimeAttackWonText, s.Run.gameovertext!.Content);
        Assert.Equal(expectedLevel, s.Store.GetInt(ProfileKeys.CarrierLevel));
    }

    /// <summary>
    /// The eighth is a whole number, so 7 / 8 leaves 0. The result step then finds no reward
    /// stored, shows the plain score text and does not raise the level, although the 7 was paid.
    /// </summary>
    [Fact]
    public void A_small_mission_reward_reads_as_no_mission_after_the_payout()
    {
        using var s = new RunScope();
        s.Setup(2, distance: 3000, time: 60f, ekCoin: 7);
        s.Store.SetInt(ProfileKeys.CarrierLastLevel, 2);
        s.Store.SetInt(ProfileKeys.CarrierLevel, 2);
        s.StartRun();
        s.Player.OnGameOver();
        Assert.Equal(7, s.Player.money);
        s.Frames(70);
        Assert.Equal(0, s.Store.GetInt(ProfileKeys.EkCoin));
        Assert.Equal(VL_GamePlayHandler.ScoreText, s.Run.gameovertext!.Content);
        Assert.Equal(2, s.Store.GetInt(ProfileKeys.CarrierLevel));
    }

    /// <summary>
    /// A reward of 800 leaves 100 after the payout, so the run still reads as a mission, and time
    /// or bomb health above zero decides between won and lost. With no reward the score text shows
    /// whatever is left on the clock or the bomb.
    /// </summary>
    [Theory]
    [InlineData(2, 800, 0f, VL_GamePlayHandler.TimeAttackLostText, 5)]
    [InlineData(2, 0, 10f, VL_GamePlayHandler.ScoreText, 5)]
    [InlineData(3, 800, 0f, VL_GamePlayHandler.BombLostText, 5)]
    [InlineData(3, 800, 40f, VL_GamePlayHandler.BombWonText, 6)]
    [InlineData(3, 0, 40f, VL_GamePlayHandler.ScoreText, 5)]
    public void Mission_result_texts(int mode, int ekCoin, float timeOrHealth, string text, int expectedLevel)
    {
        using var s = new RunScope();
        s.Setup(mode, distance: 3000, time: 60f, ekCoin: ekCoin);
        s.Store.SetInt(ProfileKeys.CarrierLastLevel, 5);
        s.Store.SetInt(ProfileKeys.CarrierLevel, 5);
        s.StartRun();
        // The same column is the remaining clock in mode 2 and the bomb's health in mode 3.
        if (mode == 2) s.Player.timeLeft = timeOrHealth; else s.Player.bombHealth = timeOrHealth;
        s.Player.OnGameOver();
        s.Frames(70);
        Assert.Equal(text, s.Run.gameovertext!.Content);
        Assert.Equal(expectedLevel, s.Store.GetInt(ProfileKeys.CarrierLevel));
    }

    [Fact]
    public void Pause_toggles_and_raises_the_matching_event()
    {
        using var s = new RunScope();
        s.Setup(0);
        s.Load();
        var seen = new List<string>();
        Action p = () => seen.Add("paused"), r = () => seen.Add("resumed");
        VL_GamePlayHandler.OnPaused += p;
        VL_GamePlayHandler.OnResumed += r;
        try
        {
            s.Run.Paused();
            Assert.True(s.Run.paused);
            // Paused() is a toggle, so the second call resumes.
            s.Run.Paused();
            Assert.False(s.Run.paused);
        }
        finally { VL_GamePlayHandler.OnPaused -= p; VL_GamePlayHandler.OnResumed -= r; }
        Assert.Equal(["paused", "resumed"], seen);
    }

    [Fact]
    public void Restart_reloads_the_scene_running_and_unpaused()
    {
        using var s = new RunScope();
        s.Setup(0);
        s.StartRun();
        // Kept because s.Run returns the new scene's handler after the restart.
        var first = s.Run;
        // Time scale and listener pause are static and outlive a scene, so the restart has to
        // reset both or the new run would load frozen and silent.
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        first.RestartGame();
        s.Frames(1);
        Assert.NotSame(first, s.Run);
        Assert.Equal(RunScope.SceneIndex, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(s.Run.gameStarted);
    }
}
