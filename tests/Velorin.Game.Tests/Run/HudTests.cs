/*
 * Builds the HUD from code and feeds it a player run that is plain data, then checks what the
 * dashboard, the near-miss labels and the on-screen pedals show. A test sets fields on _run,
 * advances some frames through _s and reads the widgets. The run object is inactive, so its values
 * change only when a test sets them. The HUD must be built after the HudScope, which supplies the
 * engine.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Run;

public sealed class HudTests : IDisposable
{
    readonly HudScope _s = new();
    readonly RunHudObjects _hud;
    readonly VL_PlayerHandler _run;

    public HudTests()
    {
        // _s is a field initialiser and so runs before this body, which means the engine exists
        // when the HUD is built.
        _hud = RunHud.Build();
        _run = HudScope.DataRun();
        _hud.Dashboard.handler = _run;
    }

    public void Dispose() => _s.Dispose();

    VL_RunDashboard D => _hud.Dashboard;

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_combo_badge_slides_in_from_a_combo_of_two(int combo, bool shown)
    {
        _run.combo = combo;
        // 120 frames are two seconds, long enough for the slide to settle to within the 1 unit
        // allowed below.
        _s.Frames(120);
        var rest = D.comboDefPos;
        var at = D.comboMImage!.RectTransform.AnchoredPosition;
        // The hidden place is 500 units to the left of the resting one.
        var expected = shown ? rest : rest - new Vector2(500f, 0f);
        Assert.True(Vector2.Distance(at, expected) < 1f, $"badge at {at}, expected {expected}");
        Assert.Equal("加分x" + combo, D.combo!.Content);
    }

    [Fact]
    public void The_badges_wait_off_screen_from_the_start_even_when_the_run_is_paused_at_once()
    {
        // With time frozen no slide can progress, so the badges must be placed off screen directly
        // and not moved there.
        Velorin.Platform.Engine.Time.TimeScale = 0f;
        _s.Frames(2);
        Assert.Equal(D.comboDefPos - new Vector2(500f, 0f), D.comboMImage!.RectTransform.AnchoredPosition);
        Assert.Equal(D.highSpeedDefPos + new Vector2(1500f, 0f), D.highSpeedImage!.RectTransform.AnchoredPosition);
        Assert.Equal(D.oppositeDirectionDefPos - new Vector2(1500f, 0f), D.oppositeDirectionImage!.RectTransform.AnchoredPosition);
    }

    [Theory]
    [InlineData(9.6f, "10")]
    [InlineData(0f, "00")]
    [InlineData(42.4f, "42")]
    public void The_clock_shows_rounded_seconds_with_two_digits(float left, string shown)
    {
        _run.timeLeft = left;
        // Figures are rewritten every 0.04 s; four frames last about 0.067 s, so at least one
        // rewrite falls within them.
        _s.Frames(4);
        Assert.Equal(shown, D.timeLeft!.Content);
    }

    [Fact]
    public void Numbers_are_rewritten_every_four_hundredths_of_game_time_and_stand_still_while_paused()
    {
        _run.score = 1234.4f; _run.speed = 187.6f; _run.distance = 3.456f; _run.highSpeedCurrent = 2.34f;
        _s.Frames(4);
        Assert.Equal(("1234", "188", "3.46 km", "2.3"), (D.score!.Content, D.speed!.Content, D.distance!.Content, D.highSpeed!.Content));
        Velorin.Platform.Engine.Time.TimeScale = 0f;
        _run.score = 99f;
        // Ten frames would be enough for several rewrites if time were running, so the old score
        // proves that the pause holds them back.
        _s.Frames(10);
        Assert.Equal("1234", D.score.Content);
    }

    [Theory]
    [InlineData(Mode.TimeAttack, true)]
    [InlineData(Mode.OneWay, false)]
    public void The_time_panel_shows_only_in_time_attack_runs(Mode mode, bool shown)
    {
        D.runController = HudScope.ModeOnly(mode);
        // The panel starts in the opposite state, so the test passes only if the dashboard really
        // switches it.
        D.timeAttackImage!.SceneObject.SetActive(!shown);
        _s.Frames(2);
        Assert.Equal(shown, D.timeAttackImage.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The distance is five times the health: 20 gives 100 M, and the indicator sits 100 units
    /// below its zero position. It closes in and its siren grows louder as the health falls, while
    /// the slider shows the health as a fraction of 100.
    /// </summary>
    [Theory]
    [InlineData(100f, "500 M", 0f, -500f)]
    [InlineData(20f, "100 M", 0.318f, -100f)]
    [InlineData(0f, "000 M", 0.5f, 0f)]
    public void The_police_indicator_follows_the_bomb_health(float health, string text, float siren, float y)
    {
        D.runController = HudScope.ModeOnly(Mode.Bomb);
        _run.bombTriggered = true;
        _run.bombHealth = health;
        _s.Frames(4);
        Assert.True(D.polis!.SceneObject.ActiveSelf && D.polisIcon!.SceneObject.ActiveSelf);
        // The metres are written in a text on the icon's first child.
        Assert.Equal(text, D.polisIcon.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(siren, D.polis.SceneObject.GetComponent<AudioSource>()!.Volume, 2);
        Assert.Equal(y, D.polis.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(health / 100f, D.bombSlider!.Value, 3);
    }

    [Fact]
    public void The_police_indicator_is_hidden_until_the_bomb_arms()
    {
        D.runController = HudScope.ModeOnly(Mode.Bomb);
        _s.Frames(2);
        Assert.False(D.polis!.SceneObject.ActiveSelf || D.polisIcon!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(900f, 35f)]
    [InlineData(5200f, -30f)]
    public void The_rev_needle_turns_with_the_engine(float rpm, float roll)
    {
        var car = new Velorin.Platform.Engine.SceneObject("Car");
        // The car is inactive, so none of its callbacks run and the engine speed set below stays
        // as given.
        car.SetActive(false);
        _run.carController = car.AddComponent<VehicleController>();
        _run.carController.EngineRpm = rpm;
        _s.Frames(1);
        var e = Velorin.Platform.Engine.VMath.ToEuler(D.devir!.Transform.LocalRotation);
        Assert.Equal(50.54f, e.X, 1);
        // The angle is compared within 0 to 360, so a roll of -30 is expected as 330, while 35
        // stays 35.
        Assert.Equal((roll + 360f) % 360f, e.Z, 1);
    }

    /// <summary>
    /// The values include exact ties, where rounding could differ: 2.5 and 3.5 for whole numbers,
    /// 7.25 for tenths and 0.125 for hundredths. A large and a negative figure are included too.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(3.5f)]
    [InlineData(7.25f)]
    [InlineData(7.35f)]
    [InlineData(9.6f)]
    [InlineData(0.125f)]
    [InlineData(12345.5f)]
    [InlineData(-3.4f)]
    public void Cached_figures_read_exactly_as_the_number_formats(float v)
    {
        // The invariant culture keeps the decimal point the same whatever the machine's language.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(v.ToString("F0", inv), HudText.Whole(v));
        Assert.Equal(v.ToString("F1", inv), HudText.Tenths(v));
        Assert.Equal(v.ToString("F2", inv) + " km", HudText.Kilometres(v));
        Assert.Equal(v.ToString("00", inv), HudText.TwoDigits(v));
        Assert.Equal((v * 5f).ToString("000", inv) + " M", HudText.PoliceMetres(v));
    }

    [Fact]
    public void Eleven_near_misses_reuse_label_one_for_the_eleventh()
    {
        var labels = _hud.NearMissLabels;
        Assert.Equal(10, labels.scoreTexts.Length);
        _s.Frames(1);
        // Unused labels stay active and are hidden by zero alpha alone.
        Assert.All(labels.scoreTexts, t => Assert.True(t.Color.A == 0f && t.SceneObject.ActiveSelf));
        // The first call fills slot 1, so call i lands in slot i modulo 10: the tenth goes to slot
        // 0 and the eleventh back to slot 1. Odd calls pass -75, which is why the last label sits
        // 75 to the left.
        for (int i = 1; i <= 11; i++) labels.DisplayScore(100 + i, i % 2 == 0 ? 75f : -75f);
        Assert.Equal(1, labels.index);
        Assert.Equal("+111", labels.scoreTexts[1].Content);
        Assert.Equal("+110", labels.scoreTexts[0].Content);
        Assert.Equal(labels.defPos.X - 75f, labels.scoreTexts[1].RectTransform.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_near_miss_label_stays_opaque_for_its_life_then_rises_and_fades()
    {
        var labels = _hud.NearMissLabels;
        labels.DisplayScore(133, 0f);
        _s.Frames(30);
        var label = labels.scoreTexts[1];
        Assert.Equal(1f, label.Color.A);
        // The label rises 75 units a second, so after half a second it is 37.5 higher.
        Assert.Equal(labels.defPos.Y + 75f * 0.5f, label.RectTransform.AnchoredPosition.Y, 0);
        _s.Frames(60);
        Assert.True(label.Color.A < 0.05f);
    }

    [Fact]
    public void Holding_an_on_screen_pedal_presses_the_car_button_until_released()
    {
        var ui = _s.Engine.GetSystem<UiSystem>()!;
        _s.Frames(1);
        var gas = _hud.GameplayCanvas.Transform.FindDeep("Gas")!.SceneObject.GetComponent<Image>()!;
        // The rectangle is read after a frame has run, and its centre is where the simulated
        // pointer presses.
        var centre = gas.RectTransform.GetScreenRect().Center;
        _s.Keys.SetPointer(centre.X, centre.Y, true);
        _s.Frames(2);
        Assert.True(VehicleInput.GetButton(VehicleButton.Gas));
        _s.Keys.SetPointer(centre.X, centre.Y, false);
        _s.Frames(2);
        Assert.False(VehicleInput.GetButton(VehicleButton.Gas));
        Assert.NotNull(ui);
    }
}
