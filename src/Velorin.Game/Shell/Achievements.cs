using Velorin.Platform.Engine;
using Velorin.Platform.Services;

namespace Velorin.Game.Shell;

/// <summary>
/// Achievement reports to the local game services: progress kept in the profile ("ach_" + id) and a short notice
/// the first time one is completed. Main thread.
/// </summary>
public static class Achievements
{
    /// <summary>The first car bought in the showroom.</summary>
    public const string CarBought = "car_bought";
    /// <summary>The lucky wheel spun once.</summary>
    public const string WheelSpun = "velorin.wheel_spun";
    /// <summary>50 near misses over all runs.</summary>
    public const string NearMiss50 = "velorin.near_miss_50";
    /// <summary>10 km driven over all runs.</summary>
    public const string Distance10Km = "velorin.distance_10km";

    static Achievements()
    {
        AchievementService.SetTitle(CarBought, "新车到手");
        AchievementService.SetTitle(WheelSpun, "幸运转盘");
        AchievementService.SetTitle(NearMiss50, "险中求胜：50 次擦肩而过");
        AchievementService.SetTitle(Distance10Km, "公路旅人：累计 10 公里");
        AchievementService.NoticeText = title => Lang.F("成就达成：{0}", Lang.T(title));
    }

    /// <summary>Reports <paramref name="progress"/> (0..100) for <paramref name="id"/>; <paramref name="done"/> hears whether it was accepted.</summary>
    public static void Report(string id, float progress, Action<bool>? done = null)
    {
        bool ok = !string.IsNullOrWhiteSpace(id) && float.IsFinite(progress);
        if (ok) AchievementService.Report(id, progress);
        else AchievementService.Report(id ?? "", progress); // logs why it was dropped
        try { done?.Invoke(ok); }
        catch (Exception e) { Log.Error($"Achievement {id} callback failed: {e.Message}"); }
    }

    /// <summary>Whether <paramref name="id"/> is stored complete in the profile.</summary>
    public static bool IsComplete(string id) => AchievementService.IsComplete(id);
}
