using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Modes;

/// <summary>
/// What starts a mission run in the showroom: the showroom controller offers these two (the mission start calls
/// them on the object in <see cref="MZ_CarrierStart.Handler"/>).
/// </summary>
public interface ICarrierLauncher
{
    /// <summary>Stores "SelectedModeIndex" = <paramref name="mode"/> and starts loading a random driving scene (1–9).</summary>
    void SelectModeCarrier(int mode);
    /// <summary>Stores "TimeAttackDistance" = <paramref name="distance"/>, then as <see cref="SelectModeCarrier"/>(2).</summary>
    void TimeAttackDistanceCarrier(int distance);
}

/// <summary>
/// The mission start used when no showroom controller is found: the same key writes, the shown car kept as it is
/// stored, and an asynchronous load of a driving scene drawn from 1 to 9.
/// </summary>
public sealed class CarrierLauncher : ICarrierLauncher
{
    public static readonly CarrierLauncher Standalone = new();

    /// <summary>The last load started, or null.</summary>
    public SceneLoadOperation? LastLoad { get; private set; }

    public void SelectModeCarrier(int mode)
    {
        ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, mode);
        int scene = RunRandom.Range(1, 10);
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex, 0));
        LastLoad = SceneManager.LoadSceneAsync(scene);
    }

    public void TimeAttackDistanceCarrier(int distance)
    {
        ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, distance);
        SelectModeCarrier(2);
    }
}

/// <summary>
/// The start button of the mission screen. Holds a copy of the selected mission (filled by the mission buttons) and,
/// when pressed, writes the run's keys for its kind while the driving scene starts loading.
/// </summary>
public class MZ_CarrierStart : Behaviour
{
    /// <summary>The object carrying the showroom controller (an <see cref="ICarrierLauncher"/>); null: found in the scene.</summary>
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

    /// <summary>The launcher used by a press: the handler's, else any in the scene, else <see cref="CarrierLauncher.Standalone"/>.</summary>
    public ICarrierLauncher Launcher =>
        Handler?.GetComponent<ICarrierLauncher>() ?? SceneObject.FindAnyOfType<ICarrierLauncher>() ?? CarrierLauncher.Standalone;

    /// <summary>Starts the selected mission: loads a driving scene and stores the keys of its kind, in order.</summary>
    public void StartCarrier()
    {
        int road = isOneWay ? 0 : 1;
        switch (mode)
        {
            case CarrierMissions.TimeRace:
                Launcher.TimeAttackDistanceCarrier(timeAttackDistance);
                ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, timeAttackTime);
                ProfileStore.SetInt(ProfileKeys.ComboLimit, 0);
                ProfileStore.SetInt(ProfileKeys.EkCoin, coin);
                ProfileStore.SetInt(ProfileKeys.IsOneWay, road);
                break;
            case CarrierMissions.EscapeRace:
                Launcher.SelectModeCarrier(3);
                ProfileStore.SetInt(ProfileKeys.IsOneWay, road);
                ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, escapeDistance);
                ProfileStore.SetInt(ProfileKeys.ComboLimit, 0);
                ProfileStore.SetInt(ProfileKeys.EkCoin, coin);
                ProfileStore.SetFloat(ProfileKeys.EscapeSpeedLimit, escapeMinSpeed);
                break;
            case CarrierMissions.ScoreRace:
                Launcher.TimeAttackDistanceCarrier(0);
                ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, comboTime);
                ProfileStore.SetInt(ProfileKeys.ComboLimit, comboPiece);
                ProfileStore.SetInt(ProfileKeys.EkCoin, coin);
                ProfileStore.SetInt(ProfileKeys.IsOneWay, road);
                break;
        }
    }
}
