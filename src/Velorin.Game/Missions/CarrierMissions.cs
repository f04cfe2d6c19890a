using Velorin.Platform.Engine;

namespace Velorin.Game.Missions;

/// <summary>The 25 missions of the ladder, loaded once from "VL_Assets/Missions".</summary>
public sealed class CarrierMissions
{
    public const string ResourcePath = "VL_Assets/Missions";
    public const int Count = 25;
    public const string TimeRace = "时间赛";
    public const string EscapeRace = "逃亡赛";
    public const string ScoreRace = "加分赛";

    public CarrierMission[] missions = [];

    // One per engine.
    static CarrierMissions? s_instance { get => EngineSlot<CarrierMissions>.Value; set => EngineSlot<CarrierMissions>.Value = value; }

    /// <summary>The authored ladder; entries that are missing or unusable become locked placeholders nobody can start.</summary>
    public static CarrierMissions Instance => s_instance ??= Load();

    /// <summary>
    /// After a won mission run: when the mission played ("CarrierLastLevel") is the newest one, moves the ladder
    /// ("CarrierLevel") on by one. Called in the frame that pays the reward.
    /// </summary>
    public static void StepLadderAfterWin()
    {
        int level = ProfileStore.GetInt(ProfileKeys.CarrierLevel, 0);
        if (ProfileStore.GetInt(ProfileKeys.CarrierLastLevel, 0) == level && level < Count)
            ProfileStore.SetInt(ProfileKeys.CarrierLevel, level + 1);
    }

    /// <summary>Whether <paramref name="kind"/> is one of the three mission kinds.</summary>
    public static bool IsKind(string? kind) => kind is TimeRace or EscapeRace or ScoreRace;

    /// <summary>Most coins one mission may pay.</summary>
    public const int MaxCoin = 1_000_000;
    /// <summary>Longest finish distance (m) and clock (s) a mission may ask for.</summary>
    public const int MaxDistance = 100_000;
    public const float MaxSeconds = 3600f, MaxSpeed = 400f;
    public const int MaxCombo = 1000;

    /// <summary>What is wrong with the figures of <paramref name="m"/> for its kind, or null.</summary>
    internal static string? Check(CarrierMission m)
    {
        if (m.coin is < 0 or > MaxCoin) return $"\"coin\" {m.coin} is not from 0 to {MaxCoin}";
        switch (m.missionTitle)
        {
            case TimeRace:
                if (m.timeAttackDistance is <= 0 or > MaxDistance) return $"\"timeAttackDistance\" {m.timeAttackDistance} is not from 1 to {MaxDistance}";
                if (!(m.timeAttackTime > 0f && m.timeAttackTime <= MaxSeconds)) return $"\"timeAttackTime\" {m.timeAttackTime} is not above 0 and up to {MaxSeconds}";
                break;
            case EscapeRace:
                if (m.escapeDistance is <= 0 or > MaxDistance) return $"\"escapeDistance\" {m.escapeDistance} is not from 1 to {MaxDistance}";
                if (!(m.escapeMinSpeed >= 0f && m.escapeMinSpeed <= MaxSpeed)) return $"\"escapeMinSpeed\" {m.escapeMinSpeed} is not from 0 to {MaxSpeed}";
                break;
            case ScoreRace:
                if (m.comboPiece is < 1 or > MaxCombo) return $"\"comboPiece\" {m.comboPiece} is not from 1 to {MaxCombo}";
                if (!(m.comboTime > 0f && m.comboTime <= MaxSeconds)) return $"\"comboTime\" {m.comboTime} is not above 0 and up to {MaxSeconds}";
                break;
        }
        return null;
    }

    static CarrierMission Placeholder() => new() { name = "—", description = "—" };

    static CarrierMissions Load()
    {
        using var doc = Velorin.Game.Garage.ContentFile.Read(ResourcePath, "mission ladder");
        CarrierMission[]? source = doc == null ? null : Velorin.Game.Garage.ContentFile.Entries<CarrierMission>(doc.RootElement,
            nameof(missions), ResourcePath, "mission", Count * 4, _ => Placeholder(), m =>
            {
                m.name ??= "";
                m.description ??= "";
                m.missionTitle ??= "";
                return Check(m);
            });
        if (source == null) Log.Error($"The mission ladder {ResourcePath} is missing or not valid; the missions cannot be started.");
        source ??= [];
        if (doc != null && source.Length != Count)
            Log.Warning($"The mission ladder {ResourcePath} has {source.Length} missions; {Count} are shown.");
        var result = new CarrierMission[Count];
        for (int i = 0; i < Count; i++)
        {
            var m = i < source.Length ? source[i] : null;
            if (m != null && !IsKind(m.missionTitle) && m.name != "—")
            {
                Log.Warning($"Mission {i + 1} of {ResourcePath} has the unknown kind \"{m.missionTitle}\"; it cannot be started.");
            }
            if (m != null && m.coin < 8 && IsKind(m.missionTitle))
                Log.Warning($"Mission {i + 1} of {ResourcePath} pays {m.coin} coins; a win only moves the ladder from 8 coins up.");
            result[i] = m ?? Placeholder();
        }
        return new CarrierMissions { missions = result };
    }

    /// <summary>The five info lines of a mission button: target, road, reward, not-won status, won status.</summary>
    public static string[] InfoLines(CarrierMission m) =>
    [
        Shell.Lang.F("目标：{0}", Shell.Lang.T(m.description)),
        Shell.Lang.F("道路：{0}", Shell.Lang.T(m.isOneWay ? "单向交通" : "双向交通")),
        Shell.Lang.F("奖励：{0} 金币", m.coin.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)),
        Shell.Lang.T("状态：未完成"),
        Shell.Lang.F("状态：已完成（重玩奖励 {0} 金币）", (m.coin / 8).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)),
    ];
}
