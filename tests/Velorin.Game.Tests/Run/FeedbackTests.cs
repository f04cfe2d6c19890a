/*
 * Drives the real scene frame by frame and checks what the player is shown: crash and near-miss
 * effects, the mode HUD, the nitro gauge and the controls card. Most tests call Start, which
 * stores a run setup, loads scene 1, waits out the countdown and clears the road; Put then places
 * single traffic cars relative to the player. Tests that need another setup or the first frames
 * load the scene themselves. The setup and any profile values are stored before the scene loads.
 * Frame counts stand for time at 60 frames a second.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Game.Tests.Handling;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Run;

/// <summary>Crash and near-miss feedback on the real driving scene, with the player car on scripted pedals.</summary>
public sealed class FeedbackTests : IDisposable
{
    readonly GameScope _game = new();
    readonly ScriptedDriver _driver = new() { Inputs = new VehicleInputs { Throttle = 1f } };
    VL_PlayerHandler _run = null!;
    VehicleController _car = null!;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Leaves the player at 100 km/h on an empty road, with _car and _run filled in. Put and the
    /// tests that use those fields depend on this having run. Modes appear as numbers: 2 is time
    /// attack and 3 is the bomb run.
    /// </summary>
    void Start(int mode = 0, int distance = 5000)
    {
        // Seeded before the load so that the traffic comes out the same each time.
        RunRandom.Seed(3);
        new HeadlessRunSetup(1, mode, 0, Distance: distance, Time: 60f).Store();
        _game.Engine.Scenes.LoadSceneNow(1);
        _game.Engine.RunFrames(2);
        _car = VL_GamePlayHandler.Instance!.player!.GetComponent<VehicleController>()!;
        // The driver is attached before the wait, so full throttle is already held when the
        // countdown ends.
        _car.Driver = _driver;
        _game.Engine.RunFrames(60 * 4 + 10); // the start wait
        _run = VL_GamePlayHandler.Instance.PlayerRun!;
        // An empty road but for the cars a test puts down.
        foreach (var c in VL_TrafficPooling.Instance!._trafficCars) c.SceneObject.SetActive(false);
        // Dividing by 3.6 turns km/h into m/s: 100 km/h is about 27.8 m/s, or 0.46 m a frame.
        _car.Body!.Velocity = new Vector3(0f, 0f, 100f / 3.6f);
    }

    /// <summary>
    /// Takes one pooled traffic car and places it dx to the side and dz ahead of where the player
    /// is now, at the car's own height. The speed becomes both its current and its stored maximum,
    /// and it sets off at 0.6 of that: a speed of 2 gives a forward velocity of 1.2.
    /// </summary>
    VL_TrafficCar Put(int index, float dx, float dz, float speed)
    {
        var c = VL_TrafficPooling.Instance!._trafficCars[index];
        c.SceneObject.SetActive(true);
        var p = _car.Transform.Position;
        var at = new Vector3(p.X + dx, c.Transform.Position.Y, p.Z + dz);
        c.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        // The body is moved along with the transform so that both hold the same position before
        // the next physics step.
        c.rigid!.Position = at;
        c.SendMessage("OnReAligned");
        c._maximumSpeed = c.maximumSpeed = speed;
        c.rigid.Velocity = new Vector3(0f, 0f, speed * 0.6f);
        return c;
    }

    [Fact]
    public void A_crash_flashes_sparks_at_the_contact_slows_time_for_half_a_second_and_the_results_say_what_was_hit()
    {
        Start();
        // The vehicle is chosen by its name prefix because the results text checked below must say
        // that a lorry was hit.
        var lorry = VL_TrafficPooling.Instance!._trafficCars.First(c => c.Name.StartsWith("Traffic_Lorry", StringComparison.Ordinal));
        // The lorry moves at only 0.6 m/s, so the player closes the 14 m in about half a second,
        // well inside the 180 frames allowed.
        Put(VL_TrafficPooling.Instance._trafficCars.IndexOf(lorry), 0f, 14f, 1f);
        Assert.True(_game.Engine.RunUntil(() => _run.gameOver, 180));
        Assert.Equal(RunEnd.Crash, _run.endedBy);
        // The run has just ended; one more frame lets the feedback react before the flash and the
        // time scale are read.
        _game.Engine.RunFrames(1);

        Assert.NotNull(SceneObject.Find(RunEffects.CrashSparks + "(Clone)"));
        var feedback = SceneObject.FindAnyOfType<RunFeedback>()!;
        Assert.True(feedback.flash!.Color.A > 0.2f, "the screen flashes");
        Assert.Equal(feedback.slowMotionScale, Time.TimeScale);

        _game.Engine.RunFrames(40); // 0.7 s of real time
        Assert.Equal(1f, Time.TimeScale);
        _game.Engine.RunFrames(30); // the results show after 1 s
        // With 1, 40 and 30 frames run, 71 have passed since the crash, about 1.18 s, so the
        // one-second delay is over.
        var cause = SceneObject.FindAnyOfType<VL_GameOverPanel>()!.cause!;
        Assert.Equal("撞上了卡车", cause.Content);
        Assert.True(cause.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_near_miss_pops_a_large_banner_with_the_combo_whooshes_and_widens_the_view()
    {
        Start();
        var cam = SceneObject.FindAnyOfType<VL_CarCamera>()!;
        // An offset of 2.5 m to the side lets the player pass close by without touching, so this
        // counts as a near miss and not a crash.
        Put(0, 2.5f, 12f, 2f);
        Assert.True(_game.Engine.RunUntil(() => _run.nearMisses == 1, 180), "passes the car closely");
        _game.Engine.RunFrames(1);

        var feedback = SceneObject.FindAnyOfType<RunFeedback>()!;
        Assert.Equal("擦肩而过！", feedback.banner!.Content);
        Assert.Equal("连击 x1", feedback.comboLine!.Content);
        Assert.True(feedback.banner.Color.A > 0.9f);
        Assert.True(feedback.banner.Transform.LocalScale.X > 1f, "pops in larger than its size");
        Assert.Contains(feedback.SceneObject.GetComponentsInChildren<Platform.Audio.AudioSource>(true), a => a.IsPlaying);
        // The first reading is taken one frame after the miss and the second six frames later, so
        // the test catches the view while it is still widening.
        float fov = cam.cam!.FieldOfView;
        _game.Engine.RunFrames(6);
        Assert.True(cam.cam.FieldOfView > fov, "the view widens for a moment");
        // The rising "+points" label stays clear of the combo line while either shows.
        var combo = feedback.comboLine.RectTransform.GetScreenRect();
        var labels = SceneObject.FindAnyOfType<VL_DynamicScoreDisplayer>()!.scoreTexts;
        // Follows the labels for 90 frames, or 1.5 s, because they move: a single check could miss
        // a later collision with the combo line.
        for (int f = 0; f < 90; f++)
        {
            foreach (var l in labels)
            {
                var r = l.RectTransform.GetScreenRect();
                // Two rectangles overlap only if their ranges cross on both axes. The comparisons
                // are strict, so edges that just touch do not count, and labels with an alpha of
                // 0.1 or less are ignored.
                bool overlap = r.X < combo.XMax && combo.X < r.XMax && r.Y < combo.Y + combo.Height && combo.Y < r.Y + r.Height;
                Assert.False(l.Color.A > 0.1f && overlap, $"frame {f}: {l.Content} {r} runs into the combo line {combo}");
            }
            _game.Engine.RunFrames(1);
        }

        // By the end of these frames 127 have passed since the miss, about 2.1 s.
        _game.Engine.RunFrames(30);
        Assert.True(feedback.banner.Color.A < 0.05f, "and fades");
        Assert.Equal(1f, feedback.banner.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_bomb_run_shows_the_bomb_and_the_limit_and_ends_in_an_explosion()
    {
        // Capture starts before the scene loads, so the last check covers the load as well as the
        // explosion: no template may be reported as missing.
        using var log = Log.Capture();
        Start(mode: 3);
        var hud = SceneObject.FindAnyOfType<ModeHud>()!;
        Assert.True(hud.bomb!.ActiveInHierarchy);
        Assert.Equal("保持 120 km/h 以上", hud.limitText!.Content);
        // 140 km/h is above the limit of 120, which is what arms the bomb.
        _car.Body!.Velocity = new Vector3(0f, 0f, 140f / 3.6f);
        Assert.True(_game.Engine.RunUntil(() => _run.bombTriggered, 60));
        _driver.Inputs = new VehicleInputs { Brake = 1f };
        // Little health is left so that the bomb goes off soon after braking takes the car below
        // the limit, within the ten seconds allowed.
        _run.bombHealth = 5f;
        Assert.True(_game.Engine.RunUntil(() => _run.gameOver, 600));
        Assert.Equal(RunEnd.Bomb, _run.endedBy);
        _game.Engine.RunFrames(1);
        Assert.NotNull(SceneObject.Find(RunEffects.Explosion + "(Clone)"));
        Assert.False(log.ContainsText("No template named"));
    }

    [Fact]
    public void An_escape_run_shows_the_metres_to_its_line_once_the_bomb_is_armed()
    {
        Start(mode: 3); // an escape of 5000 m
        var hud = SceneObject.FindAnyOfType<ModeHud>()!;
        // Before arming there is no distance to show, because an escape is measured from the place
        // where the bomb arms.
        Assert.False(hud.distanceLeft!.SceneObject.ActiveInHierarchy);
        _car.Body!.Velocity = new Vector3(0f, 0f, 140f / 3.6f);
        Assert.True(_game.Engine.RunUntil(() => _run.bombTriggered, 60));
        _game.Engine.RunFrames(2);
        Assert.True(hud.distanceLeft.SceneObject.ActiveInHierarchy);
        int told = int.Parse(hud.distanceLeft.Content.Replace("剩余 ", "").Replace(" m", ""));
        // At 140 km/h the car covers about 0.65 m a frame, so the 20 m of room allows for some 30
        // frames between arming and reading.
        Assert.InRange(told, 4980, 5000);
    }

    [Fact]
    public void An_ordinary_bomb_run_shows_the_metres_to_the_roads_line_from_the_start()
    {
        // A distance of 0 means an ordinary bomb run, which uses the line already on the road, so
        // the label can show before the bomb is armed.
        Start(mode: 3, distance: 0);
        _game.Engine.RunFrames(2);
        var hud = SceneObject.FindAnyOfType<ModeHud>()!;
        Assert.False(_run.bombTriggered);
        Assert.True(hud.distanceLeft!.SceneObject.ActiveInHierarchy);
        // Strips the prefix and the unit, then reads the number afresh at each call. Any other
        // text in the label makes the parse throw and the test fail.
        int Told() => int.Parse(hud.distanceLeft.Content.Replace("剩余 ", "").Replace(" m", ""));
        // Measured in one frame: the floating origin moves the line and the car together.
        int left = (int)MathF.Ceiling(VL_GamePlayHandler.Instance!.Finish!.Transform.Position.Z - _car.Transform.Position.Z);
        // The 3 m either way equal about six frames of driving at 100 km/h.
        Assert.InRange(Told(), left - 3, left + 3);
        int first = Told();
        _game.Engine.RunFrames(120);
        // At 100 km/h two seconds cover about 55 m, so a drop of more than 20 leaves ample margin.
        Assert.True(Told() < first - 20, $"counts down as the car drives: {first} then {Told()}");
    }

    /// <summary>
    /// The expected factors fall on a straight line from 2.5 at the limit to 1 at 40 km/h above it,
    /// and stay flat outside that range. At 140 with a limit of 120, half the band is left: 1 + 1.5
    /// × 0.5 = 1.75.
    /// </summary>
    [Theory]
    [InlineData(200f, 120f, 1f)]
    [InlineData(160f, 120f, 1f)]
    [InlineData(140f, 120f, 1.75f)]
    [InlineData(120f, 120f, 2.5f)]
    [InlineData(90f, 120f, 2.5f)]
    [InlineData(50f, 0f, 1f)] // no limit: the health alone sets the pace
    public void The_bomb_beeps_faster_as_the_speed_nears_the_limit(float kmh, float limit, float factor) =>
        Assert.Equal(factor, VL_Bomb.NearLimitFactor(kmh, limit), 3);

    [Fact]
    public void Time_attack_shows_the_metres_left_to_the_line()
    {
        Start(mode: 2);
        _game.Engine.RunFrames(2);
        var hud = SceneObject.FindAnyOfType<ModeHud>()!;
        Assert.False(hud.bomb!.ActiveInHierarchy);
        Assert.True(hud.distanceLeft!.SceneObject.ActiveInHierarchy);
        // Rounded up, so a part of a metre still counts as one to go.
        int left = (int)MathF.Ceiling(VL_GamePlayHandler.Instance!.Finish!.Transform.Position.Z - _car.Transform.Position.Z);
        Assert.InRange(int.Parse(hud.distanceLeft.Content.Replace("剩余 ", "").Replace(" m", "")), left - 3, left + 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_speedometer_shows_the_nitro_left_only_on_a_car_with_nitro(bool fitted)
    {
        // Stored before Start, so the nitro is already on record when the scene loads the car.
        if (fitted) _game.Store.SetInt(ProfileKeys.Nos("0-VW-Golf(Clone)"), 1);
        Start();
        var gauge = SceneObject.FindAnyOfType<NitroGauge>()!;
        _game.Engine.RunFrames(2);
        Assert.Equal(fitted, gauge.view!.ActiveInHierarchy);
        // Without nitro the hidden view is all there is to check.
        if (!fitted) return;
        Assert.Equal(1f, gauge.bar!.Value, 2);
        _driver.Inputs = new VehicleInputs { Throttle = 1f, Nitro = true };
        _game.Engine.RunFrames(60);
        Assert.True(_car.NitroActive);
        Assert.Equal(gauge.burning, gauge.fill!.Color);
        // The bar must follow the car's own amount, and the next check proves that this amount has
        // really gone down.
        Assert.InRange(gauge.bar.Value, _car.NitroAmount - 0.01f, _car.NitroAmount + 0.01f);
        Assert.True(gauge.bar.Value < 0.9f, $"a second of nitro leaves {gauge.bar.Value}");
        _driver.Inputs = new VehicleInputs { Throttle = 1f };
        _game.Engine.RunFrames(2);
        Assert.Equal(gauge.idle, gauge.fill.Color);
    }

    [Fact]
    public void A_score_mission_shows_its_combo_against_the_target_under_the_clock()
    {
        RunRandom.Seed(3);
        RunSetup.ForScoreRace(3, 90f, 800, oneWay: true).Store();
        // The mode is selected separately from the setup, and both must be stored before the scene
        // loads.
        _game.Store.SetInt(ProfileKeys.SelectedModeIndex, 2); // as the mission button's mode choice does
        _game.Engine.Scenes.LoadSceneNow(1);
        _game.Engine.RunFrames(3);
        var hud = SceneObject.FindAnyOfType<ModeHud>()!;
        var run = VL_GamePlayHandler.Instance!;
        Assert.True(hud.distanceLeft!.SceneObject.ActiveInHierarchy,
            $"mode {run.mode}, combo limit {run.Setup?.ComboLimit}, label active {hud.distanceLeft.SceneObject.ActiveSelf}, parent {hud.distanceLeft.Transform.Parent?.SceneObject.ActiveInHierarchy}");
        Assert.Equal("连击 0 / 3", hud.distanceLeft.Content);
        // The combo is set by hand, so the label is tested without having to stage two near
        // misses.
        VL_GamePlayHandler.Instance!.PlayerRun!.combo = 2;
        _game.Engine.RunFrames(1);
        Assert.Equal("连击 2 / 3", hud.distanceLeft.Content);
    }

    [Fact]
    public void The_finish_line_lies_the_stated_distance_from_where_the_car_starts()
    {
        RunRandom.Seed(3);
        new HeadlessRunSetup(1, 2, 0, Distance: 1000, Time: 60f).Store();
        _game.Engine.Scenes.LoadSceneNow(1);
        _game.Engine.RunFrames(2);
        var run = VL_GamePlayHandler.Instance!;
        // Measured from the spawn point and not from the car, which has already begun to move.
        Assert.Equal(1000f, run.Finish!.Transform.Position.Z - run.spawnLocation!.Position.Z, 1);
        var hud = SceneObject.FindAnyOfType<ModeHud>()!;
        int told = int.Parse(hud.distanceLeft!.Content.Replace("剩余 ", "").Replace(" m", ""));
        Assert.InRange(told, 995, 1000); // the car has rolled a frame or two
    }

    [Fact]
    public void The_controls_card_opens_by_itself_on_the_first_run_only_and_from_the_pause_menu()
    {
        RunRandom.Seed(3); // the same traffic every time: the second run must not end in a crash before the pause
        new HeadlessRunSetup(1, 0, 0).Store();
        _game.Engine.Scenes.LoadSceneNow(1);
        _game.Engine.RunFrames(3);
        var card = SceneObject.FindAnyOfType<ControlsCard>()!;
        Assert.True(card.IsOpen, "first run: the card shows during the start wait");
        Assert.Equal("← / A", card.keys[0].Content);
        Assert.Equal("RT", card.pads[2].Content);
        // The last row lists several keys, so only its ending is compared, using the name the
        // input bindings give for Escape.
        Assert.EndsWith("/ " + Velorin.Platform.Input.InputBindings.KeyName(Velorin.Platform.Input.Key.Escape), card.keys[^1].Content); // Esc pauses too
        var car = VL_GamePlayHandler.Instance!.player!.GetComponent<VehicleController>()!;
        car.Driver = _driver;
        _game.Engine.RunFrames(60 * 4 + 10);
        Assert.False(card.IsOpen, "driving off closes it");

        _game.Engine.Scenes.LoadSceneNow(1);
        _game.Engine.RunFrames(3);
        // Loading the scene again builds new objects, so the card has to be looked up again.
        card = SceneObject.FindAnyOfType<ControlsCard>()!;
        Assert.False(card.IsOpen, "later runs start without it");
        _game.Engine.RunFrames(60 * 4 + 10);
        VL_GamePlayHandler.Instance!.Paused();
        _game.Engine.RunFrames(2);
        // Single throws when no button or more than one has this name, so the lookup also checks
        // that the name is unique. Inactive buttons are included in the search.
        var button = SceneObject.FindAllOfType<Button>(includeInactive: true).Single(b => b.Name == "Controls");
        button.Click();
        Assert.True(card.IsOpen);
        _game.Engine.RunFrames(2);
        Assert.True(card.IsOpen, "opened from the pause menu, it stays over the menu");
        SceneObject.FindAllOfType<Button>(includeInactive: true).Single(b => b.Name == "GotIt").Click();
        Assert.False(card.IsOpen);
    }

    /// <summary>
    /// Unlike the test above, this one attaches no scripted driver, so nothing drives off and
    /// closes the card before the pause does.
    /// </summary>
    [Fact]
    public void Pausing_closes_the_first_run_controls_card_so_it_does_not_cover_the_pause_menu()
    {
        RunRandom.Seed(3);
        new HeadlessRunSetup(1, 0, 0).Store();
        _game.Engine.Scenes.LoadSceneNow(1);
        _game.Engine.RunFrames(60 * 4 + 10); // no key touched: the card is still up
        var card = SceneObject.FindAnyOfType<ControlsCard>()!;
        Assert.True(card.IsOpen);
        VL_GamePlayHandler.Instance!.Paused();
        _game.Engine.RunFrames(2);
        Assert.False(card.IsOpen);
    }
}
