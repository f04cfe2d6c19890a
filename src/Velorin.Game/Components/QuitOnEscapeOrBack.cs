using Velorin.Game.Run;
using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>
/// Esc (the back key): in a driving run it belongs to the pause menu; in the showroom, at the main menu, it asks
/// whether to quit (<see cref="quitDialog"/>), and closes that question when it is open.
/// </summary>
public class QuitOnEscapeOrBack : Behaviour
{
    public SceneObject? quitDialog;
    /// <summary>True when the showroom has a sub-screen open (Esc goes back there instead).</summary>
    public Func<bool>? busy;

    protected override void OnUpdate()
    {
        if (!MenuInput.BackPressed() || SettingsMenu.OwnsEscape) return;
        if (VL_GamePlayHandler.Instance != null) return; // a run: the pause menu takes Esc
        if (quitDialog == null) { GameEngine.Current.Quit(); return; }
        if (quitDialog.ActiveSelf) { quitDialog.SetActive(false); return; }
        if (busy != null && busy()) return;
        quitDialog.SetActive(true);
    }
}
