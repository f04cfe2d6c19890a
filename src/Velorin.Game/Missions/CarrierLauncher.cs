using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;

namespace Velorin.Game.Missions;

/// <summary>
/// The mission start used where no showroom controller exists: the same key writes as the showroom's, the car
/// kept as stored, and an asynchronous load of a driving scene drawn from 1 to 9.
/// </summary>
public static class CarrierLauncher
{
    /// <summary>The last load started here, or null.</summary>
    public static SceneLoadOperation? LastLoad { get => EngineValue<MZ_CarrierStart, SceneLoadOperation>.Value; private set => EngineValue<MZ_CarrierStart, SceneLoadOperation>.Value = value; }

    /// <summary>Stores "SelectedModeIndex" = <paramref name="mode"/> and starts loading a random driving scene.</summary>
    public static void SelectModeCarrier(int mode)
    {
        ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, mode);
        int scene = VL_MainMenuHandler.RandomDrivingScene();
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex, 0));
        LastLoad = SceneManager.LoadSceneAsync(scene);
    }

    /// <summary>Stores "TimeAttackDistance" = <paramref name="distance"/>, then as <see cref="SelectModeCarrier"/>(2).</summary>
    public static void TimeAttackDistanceCarrier(int distance)
    {
        ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, distance);
        SelectModeCarrier((int)Mode.TimeAttack);
    }
}
