using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Missions;

/// <summary>
/// The start button of the mission screen. Holds a copy of the selected mission (filled by the mission buttons) and,
/// when pressed, writes the run's keys for its kind while the driving scene starts loading.
/// </summary>
public class MZ_CarrierStart : Behaviour
{
    /// <summary>The object carrying the showroom controller; null: the scene's controller, found at the press.</summary>
    public SceneObject? Handler;
    /// <summary>The mission kind text; anything but the three kinds makes the press do nothing.</summary>
    public string mode = "";
    public int timeAttackDistance;
    public float timeAttackTime;
    public int escapeDistance;
    public float escapeMinSpeed;
    public int comboPiece;
    public float comboTime;
    public bool isOneWay;
    public int coin;

    [NonCloned] Action? _onClick;

    protected override void OnCreate()
    {
        var button = GetComponent<Button>();
        if (button != null) { _onClick = StartCarrier; button.OnClick += _onClick; }
    }

    protected override void OnDestroy()
    {
        var button = GetComponent<Button>();
        if (button != null && _onClick != null) button.OnClick -= _onClick;
    }

    /// <summary>The showroom controller the press goes through, or null (then <see cref="CarrierLauncher"/> starts the run).</summary>
    public VL_MainMenuHandler? Menu
    {
        get
        {
            var menu = Handler != null && !Handler.IsDestroyed ? Handler.GetComponent<VL_MainMenuHandler>() : null;
            menu ??= VL_MainMenuHandler.Instance;
            if (menu != null) Handler = menu.SceneObject;
            return menu;
        }
    }

    void SelectModeCarrier(int modeIndex)
    {
        var menu = Menu;
        if (menu != null) menu.SelectModeCarrier(modeIndex);
        else CarrierLauncher.SelectModeCarrier(modeIndex);
    }

    void TimeAttackDistanceCarrier(int distance)
    {
        var menu = Menu;
        if (menu != null) menu.TimeAttackDistanceCarrier(distance);
        else CarrierLauncher.TimeAttackDistanceCarrier(distance);
    }

    /// <summary>The run setup of the selected mission.</summary>
    public RunSetup? Setup => mode switch
    {
        CarrierMissions.TimeRace => RunSetup.ForTimeRace(timeAttackDistance, timeAttackTime, coin, isOneWay),
        CarrierMissions.EscapeRace => RunSetup.ForEscapeRace(escapeDistance, escapeMinSpeed, coin, isOneWay),
        CarrierMissions.ScoreRace => RunSetup.ForScoreRace(comboPiece, comboTime, coin, isOneWay),
        _ => null,
    };

    /// <summary>Starts the selected mission: loads a driving scene and stores the keys of its kind, in order.</summary>
    public void StartCarrier()
    {
        var setup = Setup;
        if (setup == null) return;
        if (setup.Mode == Mode.Bomb) SelectModeCarrier((int)Mode.Bomb);
        else TimeAttackDistanceCarrier(setup.FinishDistance);
        setup.Store();
    }
}
