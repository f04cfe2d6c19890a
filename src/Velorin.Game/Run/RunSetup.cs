using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>
/// What a driving run is started with. The showroom's mode buttons, the mission ladder and the command line each
/// build one and <see cref="Store"/> it — the run-setup keys, in the order that writer has always used — before a
/// driving scene loads; the driving scene reads it back once, with <see cref="Load"/>, when it is created.
/// </summary>
public sealed record RunSetup
{
    public const float DefaultTimeAttackTime = 100f;
    public const float DefaultEscapeSpeedLimit = 120f;
    /// <summary>Time-attack finish distance when the command line gives none, m.</summary>
    public const int DefaultTimeAttackDistance = 2000;

    /// <summary>Which writer made the setup: it fixes which keys <see cref="Store"/> writes and in what order.</summary>
    enum Writer { Read, ModeButton, TimeAttackButton, TimeRace, EscapeRace, ScoreRace }

    Writer _writer;

    /// <summary>"SelectedModeIndex": 0 one-way, 1 two-way, 2 time attack, 3 bomb.</summary>
    public int ModeIndex { get; init; }
    public Mode Mode => (Mode)ModeIndex;
    /// <summary>"SelectedPlayerCarIndex"; null keeps the showroom's selection.</summary>
    public int? Car { get; init; }
    /// <summary>"isOneWay" = 1: oncoming traffic on the left half of the road.</summary>
    public bool TwoWay { get; init; }
    /// <summary>"TimeAttackDistance": the finish line (time attack) or the escape distance (bomb), m; 0 none.</summary>
    public int FinishDistance { get; init; }
    /// <summary>"timeAttacktime": seconds on the clock of a time-attack run.</summary>
    public float Clock { get; init; }
    /// <summary>"escapeSpeedLimit": the bomb goes off below this speed, km/h.</summary>
    public float EscapeSpeedLimit { get; init; }
    /// <summary>"ComboLimit": the combo that ends a time-attack run (0 none).</summary>
    public int ComboLimit { get; init; }
    /// <summary>"EkCoin": the reward of a mission run (0 not a mission).</summary>
    public int MissionReward { get; init; }

    /// <summary>The run setup in the store, every key read once (the driving scene, when it is created).</summary>
    public static RunSetup Load() => new()
    {
        ModeIndex = ProfileStore.GetInt(ProfileKeys.SelectedModeIndex, 0),
        Car = ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex, 0),
        TwoWay = ProfileStore.GetInt(ProfileKeys.IsOneWay, 0) == 1,
        FinishDistance = ProfileStore.GetInt(ProfileKeys.TimeAttackDistance, 0),
        Clock = ProfileStore.GetFloat(ProfileKeys.TimeAttackTime, 0f),
        EscapeSpeedLimit = ProfileStore.GetFloat(ProfileKeys.EscapeSpeedLimit, 0f),
        ComboLimit = ProfileStore.GetInt(ProfileKeys.ComboLimit, 0),
        MissionReward = ProfileStore.GetInt(ProfileKeys.EkCoin, 0),
    };

    /// <summary>An ordinary mode button (0 one-way, 1 two-way, 2, 3; online races use 0).</summary>
    public static RunSetup ForMode(int modeIndex, int? car = null) => new()
    {
        _writer = Writer.ModeButton,
        ModeIndex = modeIndex,
        Car = car,
        TwoWay = modeIndex == 1,
        EscapeSpeedLimit = DefaultEscapeSpeedLimit,
    };

    /// <summary>A time-attack button: the finish line <paramref name="distance"/> m ahead, <paramref name="time"/> s on the clock.</summary>
    public static RunSetup ForTimeAttack(int distance, float time = DefaultTimeAttackTime, int? car = null) => new()
    {
        _writer = Writer.TimeAttackButton,
        ModeIndex = (int)Mode.TimeAttack,
        Car = car,
        FinishDistance = distance,
        Clock = time,
    };

    /// <summary>A time-race mission: a time-attack run to the finish at <paramref name="distance"/> m in <paramref name="time"/> s.</summary>
    public static RunSetup ForTimeRace(int distance, float time, int reward, bool oneWay) => new()
    {
        _writer = Writer.TimeRace,
        ModeIndex = (int)Mode.TimeAttack,
        FinishDistance = distance,
        Clock = time,
        MissionReward = reward,
        TwoWay = !oneWay,
    };

    /// <summary>An escape mission: a bomb run to <paramref name="distance"/> m, never below <paramref name="minSpeed"/> km/h.</summary>
    public static RunSetup ForEscapeRace(int distance, float minSpeed, int reward, bool oneWay) => new()
    {
        _writer = Writer.EscapeRace,
        ModeIndex = (int)Mode.Bomb,
        FinishDistance = distance,
        EscapeSpeedLimit = minSpeed,
        MissionReward = reward,
        TwoWay = !oneWay,
    };

    /// <summary>A score mission: a time-attack run with no finish line that ends at a combo of <paramref name="combo"/>.</summary>
    public static RunSetup ForScoreRace(int combo, float time, int reward, bool oneWay) => new()
    {
        _writer = Writer.ScoreRace,
        ModeIndex = (int)Mode.TimeAttack,
        Clock = time,
        ComboLimit = combo,
        MissionReward = reward,
        TwoWay = !oneWay,
    };

    /// <summary>
    /// The command line's --mode, --car, --distance and --time, as the showroom's buttons would set them: an ordinary
    /// run for modes 0, 1 and 3 (the bomb with its escape distance when one is given), a time-attack run with a
    /// finish line for mode 2. Out-of-range values are logged and replaced by safe ones.
    /// </summary>
    public static RunSetup FromCommandLine(int? mode, int? car, int? distance, float? time)
    {
        int m = mode ?? 0;
        if (m is < 0 or > 3) { Log.Warning($"Mode {m} is not a run mode (0–3); one-way is used."); m = 0; }
        if (car is int c)
        {
            int cars = VL_PlayerCars.Instance.cars.Length;
            if (cars > 0 && (c < 0 || c >= cars)) { Log.Warning($"Car {c} is not in the catalogue (0–{cars - 1}); car 0 is used."); car = 0; }
        }
        if (m == (int)Mode.TimeAttack)
        {
            int d = distance ?? DefaultTimeAttackDistance;
            if (d < 0) { Log.Warning($"Distance {d} is negative; {DefaultTimeAttackDistance} is used."); d = DefaultTimeAttackDistance; }
            float t = time ?? DefaultTimeAttackTime;
            if (!(t > 0f) || !float.IsFinite(t)) { Log.Warning($"Time {t} must be above 0; {DefaultTimeAttackTime} is used."); t = DefaultTimeAttackTime; }
            return ForTimeAttack(d, t, car);
        }
        var setup = ForMode(m, car);
        return m == (int)Mode.Bomb ? setup with { FinishDistance = Math.Max(0, distance ?? 0) } : setup;
    }

    /// <summary>Writes the run-setup keys as this setup's writer does, then the car when one is chosen.</summary>
    public void Store()
    {
        int road = TwoWay ? 1 : 0;
        switch (_writer)
        {
            case Writer.ModeButton:
                ProfileStore.SetInt(ProfileKeys.IsOneWay, road);
                ProfileStore.SetFloat(ProfileKeys.EscapeSpeedLimit, EscapeSpeedLimit);
                ProfileStore.SetInt(ProfileKeys.EkCoin, MissionReward);
                ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, 0);
                ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, ModeIndex);
                // The bomb's escape distance from the command line.
                if (FinishDistance != 0) ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, FinishDistance);
                break;
            case Writer.TimeAttackButton:
                ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, Clock);
                ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, FinishDistance);
                ProfileStore.SetInt(ProfileKeys.ComboLimit, 0);
                ProfileStore.SetInt(ProfileKeys.IsOneWay, 0);
                ProfileStore.SetInt(ProfileKeys.EkCoin, 0);
                ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, ModeIndex);
                break;
            // A mission's start button has already stored the mode (and the finish distance of a time-attack
            // mission) and started the load; these are the keys it writes next.
            case Writer.TimeRace:
                ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, Clock);
                ProfileStore.SetInt(ProfileKeys.ComboLimit, 0);
                ProfileStore.SetInt(ProfileKeys.EkCoin, MissionReward);
                ProfileStore.SetInt(ProfileKeys.IsOneWay, road);
                break;
            case Writer.EscapeRace:
                ProfileStore.SetInt(ProfileKeys.IsOneWay, road);
                ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, FinishDistance);
                ProfileStore.SetInt(ProfileKeys.ComboLimit, 0);
                ProfileStore.SetInt(ProfileKeys.EkCoin, MissionReward);
                ProfileStore.SetFloat(ProfileKeys.EscapeSpeedLimit, EscapeSpeedLimit);
                break;
            case Writer.ScoreRace:
                ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, Clock);
                ProfileStore.SetInt(ProfileKeys.ComboLimit, ComboLimit);
                ProfileStore.SetInt(ProfileKeys.EkCoin, MissionReward);
                ProfileStore.SetInt(ProfileKeys.IsOneWay, road);
                break;
            default:
                Log.Warning("A run setup read from the store is not written back.");
                return;
        }
        if (Car is int car && _writer is Writer.ModeButton or Writer.TimeAttackButton)
            ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, car);
    }

    // The writes the showroom's mode buttons have always made, kept for their callers.

    /// <summary>The keys of an ordinary mode button (0 one-way, 1 two-way, 2, 3): road, escape limit, no mission, no finish distance, mode.</summary>
    public static void StoreMode(int modeIndex) => ForMode(modeIndex).Store();

    /// <summary>The keys of a time-attack button before its mode: clock, finish distance, no combo target, one-way road, no mission.</summary>
    public static void StoreTimeAttack(int distance, float time = DefaultTimeAttackTime)
    {
        ProfileStore.SetFloat(ProfileKeys.TimeAttackTime, time);
        ProfileStore.SetInt(ProfileKeys.TimeAttackDistance, distance);
        ProfileStore.SetInt(ProfileKeys.ComboLimit, 0);
        ProfileStore.SetInt(ProfileKeys.IsOneWay, 0);
        ProfileStore.SetInt(ProfileKeys.EkCoin, 0);
    }

    /// <summary>Stores what the showroom's buttons store for a mode (time attack with its distance), then the car.</summary>
    public static void StoreModeChoice(Mode mode, int carIndex, int timeAttackDistance = 0, float? time = null)
    {
        var setup = mode == Mode.TimeAttack
            ? ForTimeAttack(timeAttackDistance, time ?? DefaultTimeAttackTime, carIndex)
            : ForMode((int)mode, carIndex);
        setup.Store();
    }
}
