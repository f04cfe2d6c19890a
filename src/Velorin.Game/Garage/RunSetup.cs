using Velorin.Game.Run;

namespace Velorin.Game.Garage;

/// <summary>Writes the run setup keys exactly as the showroom's mode buttons do, before a driving scene loads.</summary>
public static class RunSetup
{
    public const float DefaultTimeAttackTime = 100f;
    public const float DefaultEscapeSpeedLimit = 120f;

    /// <summary>
    /// Stores the keys of a mode button in the showroom's order (time attack: its clock, distance and combo; the
    /// others: road, escape limit and no finish distance), then the car; <paramref name="time"/> overrides the clock.
    /// </summary>
    public static void StoreModeChoice(Mode mode, int carIndex, int timeAttackDistance = 0, float? time = null)
    {
        if (mode == Mode.TimeAttack)
        {
            ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, time ?? DefaultTimeAttackTime);
            ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, timeAttackDistance);
            ProfileStore.SetInt(ProfileKeys.ComboLimit, 0);
            ProfileStore.SetInt(ProfileKeys.IsOneWay, 0);
            ProfileStore.SetInt(ProfileKeys.EkCoin, 0);
            ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, (int)Mode.TimeAttack);
        }
        else
        {
            ProfileStore.SetInt(ProfileKeys.IsOneWay, mode == Mode.TwoWay ? 1 : 0);
            ProfileStore.SetFloat(ProfileKeys.EscapeSpeedLimit, DefaultEscapeSpeedLimit);
            ProfileStore.SetInt(ProfileKeys.EkCoin, 0);
            ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, 0);
            ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, (int)mode);
            if (time.HasValue) ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, time.Value);
        }
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, carIndex);
    }
}
