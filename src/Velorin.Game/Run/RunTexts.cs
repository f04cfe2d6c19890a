using System.Globalization;
using Velorin.Game.Shell;

namespace Velorin.Game.Run;

/// <summary>
/// The driving screen's feedback texts, in one place (each has its English line in the localisation table):
/// why a run ended, the near-miss banner, the bomb and time-attack read-outs and the controls card.
/// </summary>
public static class RunTexts
{
    public const string NearMiss = "擦肩而过！";            // "Near miss!"
    public const string ComboFormat = "连击 x{0}";          // "Combo x{0}"
    public const string CrashFormat = "撞上了{0}";          // "Crashed into a {0}"
    public const string BombEnd = "炸弹爆炸了：车速太慢";    // "The bomb went off: too slow"
    public const string ClockEnd = "时间到";                // "Time's up"
    public const string FinishEnd = "冲过终点线";            // "Across the finish line"
    public const string ComboEndFormat = "达成连击目标 x{0}"; // "Combo target reached x{0}"
    public const string BombLimitFormat = "保持 {0} 以上";   // "Stay above {0}"
    public const string BombArmed = "炸弹已启动";            // "Bomb armed"
    public const string DistanceLeftFormat = "剩余 {0} m";   // "{0} m to go"
    public const string MissionRewardFormat = "{0} · 任务奖励 +{1} 金币"; // "{0} · reward +{1}"

    /// <summary>Chinese names of the traffic kinds, by the kind part of a template name ("Traffic_Lorry_Red").</summary>
    public static readonly (string Kind, string Zh)[] TrafficNames =
    {
        ("Saloon", "轿车"), ("Hatchback", "两厢车"), ("Van", "面包车"), ("Lorry", "卡车"), ("Bus", "大巴"),
    };
    public const string SomeCar = "车辆"; // "a vehicle"

    /// <summary>The Chinese name of the traffic car a template or copy name stands for, or "车辆".</summary>
    public static string TrafficName(string? objectName)
    {
        if (objectName != null && objectName.StartsWith("Traffic_", StringComparison.Ordinal))
        {
            int end = objectName.IndexOf('_', 8);
            var kind = end > 8 ? objectName.AsSpan(8, end - 8) : objectName.AsSpan(8);
            foreach (var (k, zh) in TrafficNames)
                if (kind.SequenceEqual(k)) return zh;
        }
        return SomeCar;
    }

    /// <summary>The line under the results title: what ended the run, in the current language ("" for none).</summary>
    public static string Cause(VL_PlayerHandler run)
    {
        string cause = EndCause(run);
        // A won mission pays its reward on top of the rows' coins: say so, or the total does not add up.
        return run.missionReward > 0
            ? Lang.F(MissionRewardFormat, cause, run.missionReward.ToString("N0", CultureInfo.InvariantCulture))
            : cause;
    }

    static string EndCause(VL_PlayerHandler run) => run.endedBy switch
    {
        RunEnd.Crash => Lang.F(CrashFormat, Lang.T(TrafficName(run.crashedInto))),
        RunEnd.Bomb => Lang.T(BombEnd),
        RunEnd.Clock => Lang.T(ClockEnd),
        RunEnd.Finish => Lang.T(FinishEnd),
        RunEnd.Combo => Lang.F(ComboEndFormat, run.maxCombo.ToString(CultureInfo.InvariantCulture)),
        _ => "",
    };
}
