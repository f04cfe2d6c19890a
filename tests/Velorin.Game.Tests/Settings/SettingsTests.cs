/*
 * Follows the game settings from their setters to the profile, the render, audio and input
 * systems, and the driving HUD and pause menu. The tests change a setting through GameSettings or
 * the settings screen, then check the effect at once or after a few stepped frames; calling Load
 * again stands for a new session. Small helpers press keys and raise near misses. The last class
 * checks the quality level picked from the graphics driver's name and frame time, and the sentence
 * that reports it.
 */
using Velorin.Game.Run;
using Velorin.Game.Tests.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Settings;

/// <summary>The settings screen's settings: stored, read back, applied at once, shown in the driving HUD.</summary>
public sealed class SettingsTests : IDisposable
{
    readonly HudScope _s = new();

    /// <summary>
    /// Bindings and steering rate are static, so they are put back by hand; disposing the scope
    /// comes last.
    /// </summary>
    public void Dispose()
    {
        VehicleInput.Bindings = new InputBindings();
        VehicleInput.KeyboardSteerRate = 1f;
        _s.Dispose();
    }

    RenderSystem Render => _s.Engine.GetSystem<RenderSystem>()!;
    AudioSystem Audio => _s.Engine.GetSystem<AudioSystem>()!;

    [Fact]
    public void Every_setting_is_stored_applied_at_once_and_read_back_from_a_new_session()
    {
        GameSettings.SetWindowMode(WindowMode.Borderless);
        GameSettings.SetVSync(true);
        GameSettings.SetFrameRateCap(144);
        GameSettings.SetRenderScale(0.7f);
        GameSettings.SetQualityLevel(0);
        GameSettings.SetMasterVolume(0.5f);
        GameSettings.SetMusicVolume(0.25f);
        GameSettings.SetKeyboardSteerRate(1.5f);
        GameSettings.SetSpeedUnit(SpeedUnit.Mph);
        GameSettings.SetPauseOnFocusLoss(false);
        // Checked before Load and without stepping a frame, so each setter must have passed its
        // value on to the engine itself.
        Assert.Equal((WindowMode.Borderless, true, 144, 0.7f, 0), (Render.WindowMode, Render.VSync, Render.TargetFps, Render.Settings.RenderScale, Render.QualityLevel));
        Assert.Equal((0.5f, 0.25f), (Audio.PlayerVolume, Audio.GetGroupVolume(AudioGroup.Music)));
        Assert.Equal(1.5f, VehicleInput.KeyboardSteerRate);

        // Load rebuilds the current values from the profile, so what follows proves they were
        // stored and not just kept in memory.
        GameSettings.Load();
        var v = GameSettings.Current;
        Assert.Equal((WindowMode.Borderless, true, 144, 0.7f), (v.WindowMode, v.VSync, v.FrameRateCap, v.RenderScale));
        Assert.Equal((0.5f, 0.25f, 1.5f), (v.MasterVolume, v.MusicVolume, v.KeyboardSteerRate));
        Assert.Equal((SpeedUnit.Mph, false), (v.SpeedUnit, v.PauseOnFocusLoss));
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.QualityLevel));
    }

    [Fact]
    public void Out_of_range_entries_fall_back_to_the_defaults_with_a_log_line()
    {
        // Each entry is bad in its own way: a cap that is not offered, a number that is not a
        // number, an undefined enum value and text that cannot be parsed. NaN deserves care,
        // because ordinary comparisons with it are false and a simple "below minimum or above
        // maximum" test lets it through.
        ProfileStore.SetInt(ProfileKeys.FrameRateCap, 77);
        ProfileStore.SetFloat(ProfileKeys.RenderScale, float.NaN);
        ProfileStore.SetInt(ProfileKeys.WindowMode, 9);
        ProfileStore.SetString(ProfileKeys.KeyBindings, "nonsense");
        GameSettings.Load();
        var v = GameSettings.Current;
        Assert.Equal((60, 1f, WindowMode.Windowed), (v.FrameRateCap, v.RenderScale, v.WindowMode));
        Assert.Equal(Key.Up, v.Bindings.GetKey(DriveAction.Throttle, 0));
        // The log names the key for the bad cap but quotes the raw text for the bad bindings.
        Assert.True(_s.Log.ContainsText("FrameRateCap"));
        Assert.True(_s.Log.ContainsText("nonsense"));
    }

    [Fact]
    public void A_speed_is_shown_in_mph_on_the_dashboard_and_in_mission_texts_once_chosen()
    {
        var hud = RunHud.Build();
        var run = HudScope.DataRun();
        // A bare data run feeds the dashboard, so the speed stays at exactly 100 with no physics
        // involved.
        hud.Dashboard.handler = run;
        run.speed = 100f;
        _s.Frames(4);
        var unit = hud.GameplayCanvas.Transform.FindDeep("SpeedUnit")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(("100", "km/h"), (hud.Dashboard.speed!.Content, unit.Content));
        GameSettings.SetSpeedUnit(SpeedUnit.Mph);
        _s.Frames(4);
        Assert.Equal(("62", "mph"), (hud.Dashboard.speed!.Content, unit.Content));
        // Numbers are converted along with their units and rounded to whole miles: 60 km/h is 37.3
        // and becomes 37, 120 is 74.6 and becomes 75, and 100 on the dashboard is 62.1 and becomes
        // 62. Both the Chinese and the Latin unit spellings are replaced.
        Assert.Equal("车速保持在 37 英里/小时以上", GameSettings.SpeedsInText("车速保持在 60 公里/小时以上"));
        Assert.Equal("低于 75 mph", GameSettings.SpeedsInText("低于 120 km/h"));
    }

    [Fact]
    public void Colour_blind_cues_give_near_misses_a_side_arrow_and_the_bomb_bar_a_safe_colour_and_a_mark()
    {
        var hud = RunHud.Build();
        hud.GameplayCanvas.Transform.FindDeep("PoliceIndicator")!.SceneObject.SetActive(true); // the bomb is armed
        _s.Frames(1);
        // The bar holds several images, so the fill is recognised by its cue component; inactive
        // children are searched too.
        var fill = hud.GameplayCanvas.Transform.FindDeep("BombBar")!.SceneObject.GetComponentsInChildren<Image>(true)
            .Single(i => i.SceneObject.GetComponent<ColourBlindCue>() != null);
        var mark = hud.GameplayCanvas.Transform.FindDeep("BombMark")!.SceneObject;
        Assert.Equal(CueColours.BombNormal, fill.Color);
        Assert.False(mark.ActiveSelf);

        // No frame follows, so the armed bomb bar has to change colour and show its mark as soon
        // as the setting changes.
        GameSettings.SetColourBlindCues(true);
        Assert.Equal(CueColours.BombSafe, fill.Color);
        Assert.True(mark.ActiveSelf);
        NearMissRaiser.Fire(HudScope.DataRun(), 100, VL_DynamicScoreDisplayer.Side.Left);
        // The labels are used in turn, and index points at the one just shown. Its alpha is
        // levelled before the colours are compared, as fading is not what is tested.
        var shown = hud.NearMissLabels.scoreTexts[hud.NearMissLabels.index];
        Assert.Equal("◀ +100", shown.Content);
        Assert.Equal(CueColours.NearMissSafe, shown.Color.WithAlpha(1f));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)] // a screenshot run plays on
    public void Losing_the_window_focus_pauses_a_run_when_the_setting_is_on(bool setting, bool scripted, bool pauses)
    {
        var hud = RunHud.Build();
        var run = new SceneObject("GamePlayHandler").AddComponent<VL_GamePlayHandler>();
        GameSettings.SetPauseOnFocusLoss(setting);
        // A scripted run overrides the player's setting, so the third row expects no pause
        // although the setting is on.
        GameSettings.IgnoreFocusLoss = scripted;
        _s.Frames(2);
        Render.SimulatedFocus = false;
        _s.Frames(2);
        // The run and the options menu each hold a pause state, and the two must agree.
        Assert.Equal(pauses, run.paused);
        Assert.Equal(pauses, hud.Options.IsPaused);
        Render.SimulatedFocus = true;
        _s.Frames(2);
        Assert.Equal(pauses, run.paused); // coming back does not resume by itself
    }

    [Fact]
    public void Losing_the_focus_mutes_the_game_when_the_setting_is_on()
    {
        GameSettings.SetMuteOnFocusLoss(true);
        Render.SimulatedFocus = false;
        _s.Frames(1);
        Assert.True(Audio.FocusMuted);
        // The window is still unfocused here; switching the setting off must lift the mute by
        // itself.
        GameSettings.SetMuteOnFocusLoss(false);
        _s.Frames(1);
        Assert.False(Audio.FocusMuted);
    }

    [Fact]
    public void The_pause_menu_opens_the_settings_and_a_rebinding_made_there_drives_and_a_conflict_is_refused()
    {
        var hud = RunHud.Build();
        new SceneObject("GamePlayHandler").AddComponent<VL_GamePlayHandler>();
        _s.Frames(1);
        // Despite its name, this call is made while the run is going: the test needs the game
        // paused from here on, as the IsPaused check after the first Esc shows.
        hud.Options.ResumeGame();
        hud.GameplayCanvas.Transform.FindDeep("Settings")!.SceneObject.GetComponent<Button>()!.Click();
        var screen = hud.Options.optionsMenu!.GetComponent<SettingsMenu>()!;
        Assert.True(screen.SceneObject.ActiveSelf);
        screen.ShowGroup(4);
        _s.Frames(1);

        // Brake's first key: J.
        screen.BeginCapture(DriveAction.Brake, 0);
        // A free key is taken at once and ends the capture, so CaptureAction is null again.
        Press(Key.J);
        Assert.Equal(Key.J, VehicleInput.Bindings.GetKey(DriveAction.Brake, 0));
        Assert.Null(screen.CaptureAction);

        // W belongs to the throttle: refused with a warning naming it.
        screen.BeginCapture(DriveAction.Brake, 1);
        Press(Key.W);
        // The slot keeps its earlier key S, so a refused key must not clear the binding.
        Assert.Equal(Key.S, VehicleInput.Bindings.GetKey(DriveAction.Brake, 1));
        Assert.Contains("油门", screen.status!.Content);

        // Esc ends a capture without leaving the settings.
        screen.BeginCapture(DriveAction.Nitro, 0);
        Press(Key.Escape);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.Equal(Key.LeftShift, VehicleInput.Bindings.GetKey(DriveAction.Nitro, 0));

        // The stored layout is the one driving now.
        GameSettings.Load();
        Assert.Equal(Key.J, GameSettings.Current.Bindings.GetKey(DriveAction.Brake, 0));
        // J is held by hand because Press releases the key before it returns, and the brake reads
        // 1 only while the key is down.
        _s.Keys.PressKey(Key.J);
        _s.Frames(1);
        Assert.Equal(1f, VehicleInput.Read(VehicleInputType.Buttons, 1920f).Brake);
        _s.Keys.ReleaseKey(Key.J);

        // Esc now backs out of the settings to the pause buttons, then resumes.
        Press(Key.Escape);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.True(hud.Options.IsPaused);
        Press(Key.Escape);
        Assert.False(hud.Options.IsPaused);
    }

    /// <summary>
    /// Holds the key for one full frame so the screens can see it go down, then steps two more
    /// after the release so the resulting changes settle before the next check or press.
    /// </summary>
    void Press(Key k)
    {
        _s.Keys.PressKey(k);
        _s.Frames(1);
        _s.Keys.ReleaseKey(k);
        _s.Frames(2);
    }
}

/// <summary>
/// Deriving from VL_PlayerHandler lets the tests call its RaiseNearMiss for any run they pass in,
/// without driving past traffic.
/// </summary>
sealed class NearMissRaiser : VL_PlayerHandler
{
    public static void Fire(VL_PlayerHandler run, int score, VL_DynamicScoreDisplayer.Side side) => RaiseNearMiss(run, score, side);
}

public class QualityProbeTests
{
    /// <summary>
    /// A software renderer's name decides alone: 8 ms a frame still gives level 0. For other names
    /// the time counts, with 6 ms giving 2 and 45 ms giving 1.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 12.0, 0)]
    [InlineData("SwiftShader Device", 8.0, 0)]
    [InlineData("Microsoft Basic Render Driver", 8.0, 0)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 6.0, 2)]
    [InlineData("Mesa Intel(R) UHD Graphics 620", 45.0, 1)]
    public void Software_gl_starts_at_low_and_a_gpu_at_high_unless_it_draws_slowly(string gpu, double frameMs, int level)
        => Assert.Equal(level, QualityProbe.Choose(gpu, frameMs));

    [Fact]
    public void The_settings_screen_words_what_the_first_launch_found()
    {
        // The stored note has three parts split by bars: the kind of renderer, its name and the
        // milliseconds per frame. Level 0 is worded as 低.
        Assert.Equal("首次启动时已测量本机（软件渲染 llvmpipe, 61.1 毫秒/帧），自动选择「低」画质。",
            SettingsTexts.MeasuredNote(0, "software|llvmpipe|61.1"));
    }
}
