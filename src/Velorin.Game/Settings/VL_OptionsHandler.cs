using Velorin.Game.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Settings;

/// <summary>
/// The pause screen of the driving scene: shows the pause menu when the run controller pauses (also at game over),
/// freezing game time and the master audio, and hides it on resume. Esc toggles the pause while driving. Its buttons
/// resume, restart, return to the showroom and change the camera view; the options panel is opened from here.
/// Main thread.
/// </summary>
public class VL_OptionsHandler : Behaviour
{
    public SceneObject? pausedMenu;
    public SceneObject? pausedButtons;
    public SceneObject? optionsMenu;

    [NonCloned] bool _runOver;
    [NonCloned] bool _wasFocused = true;
    [NonCloned] RenderSystem? _render;

    /// <summary>True while the pause menu is up.</summary>
    public bool IsPaused { get; private set; }

    protected override void OnEnable()
    {
        VL_GamePlayHandler.OnPaused += OnPaused;
        VL_GamePlayHandler.OnResumed += OnResumed;
        VL_PlayerHandler.OnPlayerDied += PlayerDied;
    }

    protected override void OnDisable()
    {
        VL_GamePlayHandler.OnPaused -= OnPaused;
        VL_GamePlayHandler.OnResumed -= OnResumed;
        VL_PlayerHandler.OnPlayerDied -= PlayerDied;
    }

    void PlayerDied(VL_PlayerHandler player) => _runOver = true;

    protected override void OnCreate() => _render = GameEngine.Current.GetSystem<RenderSystem>();

    protected override void OnUpdate()
    {
        // After the crash the results screen owns the way out.
        if (_runOver) return;
        bool focused = _render == null || _render.IsFocused || GameSettings.IgnoreFocusLoss;
        if (_wasFocused && !focused && !IsPaused && GameSettings.Current.PauseOnFocusLoss)
        {
            _wasFocused = focused;
            ResumeGame();
            return;
        }
        _wasFocused = focused;
        if (SettingsMenu.OwnsEscape) return;
        // Esc, pad B or the pause binding: back out of the options, else pause or resume.
        bool back = MenuInput.BackPressed();
        if (back && IsPaused && optionsMenu != null && optionsMenu.ActiveSelf) { OptionsMenu(false); return; }
        if (back && IsPaused || Input.GetKeyDown(Key.Escape) || VehicleInput.ActionPressed(DriveAction.Pause)) ResumeGame();
    }

    /// <summary>The run controller's pause toggle.</summary>
    public void ResumeGame() => VL_GamePlayHandler.Instance?.Paused();

    public void RestartGame() => VL_GamePlayHandler.Instance?.RestartGame();

    public void MainMenu() => VL_GamePlayHandler.Instance?.MainMenu();

    /// <summary>Opens the options panel over the pause buttons, or closes it again.</summary>
    public void OptionsMenu(bool open)
    {
        optionsMenu?.SetActive(open);
        pausedButtons?.SetActive(!open);
    }

    public void ChangeCamera() => SceneObject.FindAnyOfType<VL_CarCamera>()?.ChangeCamera();

    void OnPaused()
    {
        pausedMenu?.SetActive(true);
        pausedButtons?.SetActive(true);
        optionsMenu?.SetActive(false);
        VehicleInput.ReleaseAll();
        AudioListener.Pause = true;
        Time.TimeScale = 0f;
        IsPaused = true;
    }

    void OnResumed()
    {
        pausedMenu?.SetActive(false);
        pausedButtons?.SetActive(false);
        optionsMenu?.SetActive(false);
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
        IsPaused = false;
    }
}
