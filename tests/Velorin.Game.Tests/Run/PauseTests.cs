/*
 * Checks pausing through the Escape key and through the menu's own buttons, on a HUD and a run
 * controller built without a driving scene. The constructor creates the HUD, then the controller,
 * and runs one frame before any test begins. Esc and the button clicks change the state, and
 * AssertPaused compares all its signs together.
 */
using Velorin.Game.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Run;

public sealed class PauseTests : IDisposable
{
    readonly HudScope _s = new();
    readonly RunHudObjects _hud;
    readonly VL_GamePlayHandler _run;

    public PauseTests()
    {
        _hud = RunHud.Build();
        _run = new SceneObject("GamePlayHandler").AddComponent<VL_GamePlayHandler>();
        _s.Frames(1);
    }

    public void Dispose() => _s.Dispose();

    VL_OptionsHandler O => _hud.Options;

    /// <summary>
    /// Press and release each get a frame of their own, so a second call counts as a new press and
    /// not as a key still held.
    /// </summary>
    void Esc()
    {
        _s.Keys.PressKey(Key.Escape);
        _s.Frames(1);
        _s.Keys.ReleaseKey(Key.Escape);
        _s.Frames(1);
    }

    /// <summary>
    /// Menu, buttons, time scale, sound and the run's own flag must change together; a pause that
    /// misses one of them fails here.
    /// </summary>
    void AssertPaused(bool paused)
    {
        Assert.Equal(paused, O.pausedMenu!.ActiveSelf);
        Assert.Equal(paused, O.pausedButtons!.ActiveSelf);
        Assert.Equal(paused ? 0f : 1f, Time.TimeScale);
        Assert.Equal(paused, AudioListener.Pause);
        Assert.Equal(paused, _run.paused);
    }

    [Fact]
    public void Esc_pauses_with_the_menu_and_frozen_time_and_esc_again_resumes()
    {
        AssertPaused(false);
        Esc();
        AssertPaused(true);
        Esc();
        AssertPaused(false);
    }

    [Fact]
    public void The_pause_button_opens_the_menu_and_its_resume_button_closes_it()
    {
        Button ButtonNamed(string name) => _hud.GameplayCanvas.Transform.FindDeep(name)!.SceneObject.GetComponent<Button>()!;
        ButtonNamed("PauseButton").Click();
        AssertPaused(true);
        // These frames pass with time frozen, so the resume button has to work at a time scale of
        // 0.
        _s.Frames(3);
        ButtonNamed("Resume").Click();
        AssertPaused(false);
    }

    [Fact]
    public void The_change_camera_button_cycles_the_chase_camera()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent<VL_CarCamera>();
        _s.Frames(1);
        int before = chase.cameraSwitchCount;
        Esc();
        _hud.GameplayCanvas.Transform.FindDeep("ChangeCamera")!.SceneObject.GetComponent<Button>()!.Click();
        // The count wraps after three views, so 2 is followed by 0.
        Assert.Equal((before + 1) % 3, chase.cameraSwitchCount);
    }

    [Fact]
    public void The_options_panel_takes_the_place_of_the_pause_buttons_and_gives_it_back()
    {
        Esc();
        O.OptionsMenu(true);
        Assert.True(O.optionsMenu!.ActiveSelf);
        Assert.False(O.pausedButtons!.ActiveSelf);
        O.OptionsMenu(false);
        Assert.False(O.optionsMenu.ActiveSelf);
        Assert.True(O.pausedButtons.ActiveSelf);
    }
}
