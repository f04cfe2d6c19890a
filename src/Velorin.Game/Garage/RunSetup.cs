using Velorin.Game.Run;

namespace Velorin.Game.Garage;

/// <summary>Writes the run setup keys exactly as the showroom's mode buttons do, before a driving scene loads.</summary>
public static class RunSetup
{
    public const float DefaultTimeAttackTime = 100f;
    public const float DefaultEscapeSpeedLimit = 120f;

    /// <summary>The keys of an ordinary mode button (0 one-way, 1 two-way, 2, 3): road, escape limit, no mission, no finish distance, mode.</summary>
    public static void StoreMode(int modeIndex)
    {
        ProfileStore.SetInt(ProfileKeys.IsOneWay, modeIndex == 1 ? 1 : 0);
        ProfileStore.SetFloat(ProfileKeys.EscapeSpeedLimit, DefaultEscapeSpeedLimit);
        ProfileStore.SetInt(ProfileKeys.EkCoin, 0);
        ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, 0);
        ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, modeIndex);
    }

    /// <summary>The keys of a time-attack button before its mode: clock, finish distance, no combo target, one-way road, no mission.</summary>
    public static void StoreTimeAttack(int distance, float time = DefaultTimeAttackTime)
    {
        ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, time);
        ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, distance);
        ProfileStore.SetInt(ProfileKeys.ComboLimit, 0);
        ProfileStore.SetInt(ProfileKeys.IsOneWay, 0);
        ProfileStore.SetInt(ProfileKeys.EkCoin, 0);
    }

    /// <summary>
    /// Stores what the showroom's buttons store for a mode (time attack with its distance), then the car;
    /// <paramref name="time"/> overrides the clock.
    /// </summary>
    public static void StoreModeChoice(Mode mode, int carIndex, int timeAttackDistance = 0, float? time = null)
    {
        if (mode == Mode.TimeAttack)
        {
            StoreTimeAttack(timeAttackDistance, time ?? DefaultTimeAttackTime);
            ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, (int)Mode.TimeAttack);
        }
        else
        {
            StoreMode((int)mode);
            if (time.HasValue) ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, time.Value);
        }
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, carIndex);
    }
}
