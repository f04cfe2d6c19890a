using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Services;

/// <summary>
/// Local game services: achievements reported by identifier, their best progress kept in the preference store under
/// <see cref="KeyPrefix"/> + id, and a short notice on screen the first time one is completed. Main thread.
/// </summary>
public static class AchievementService
{
    /// <summary>Store key prefix: "ach_" + id holds the best progress (0..100, float).</summary>
    public const string KeyPrefix = "ach_";
    /// <summary>Real seconds a notice stays on screen.</summary>
    public const float NoticeSeconds = 3f;

    // Titles are the same for every engine; set once at start-up, read from any engine's thread.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_titles = new(StringComparer.Ordinal);

    /// <summary>Raised once per achievement, when it is first completed (after it is stored).</summary>
    public static event Action<string>? Completed
    {
        add => GameEngine.Current.Local<Listeners>().Completed += value;
        remove => GameEngine.Current.Local<Listeners>().Completed -= value;
    }
    sealed class Listeners { public Action<string>? Completed; }

    /// <summary>Names shown in the notice (id → title); an id without a title shows itself.</summary>
    public static void SetTitle(string id, string title) => s_titles[id] = title;

    public static string TitleOf(string id) => s_titles.TryGetValue(id, out var t) ? t : id;

    public static string Key(string id) => KeyPrefix + id;

    /// <summary>Stored progress of <paramref name="id"/> (0 when never reported).</summary>
    public static float Progress(string id) => PreferenceStore.Current.GetFloat(Key(id), 0f);

    public static bool IsComplete(string id) => Progress(id) >= 100f;

    /// <summary>
    /// Records <paramref name="progress"/> (clamped to 0..100) for <paramref name="id"/>; progress never goes back.
    /// Returns true when this report completed the achievement for the first time. Bad identifiers are refused.
    /// </summary>
    public static bool Report(string id, float progress)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            Log.Warning("Achievement report without an identifier was dropped.");
            return false;
        }
        if (!float.IsFinite(progress))
        {
            Log.Warning($"Achievement {id}: progress {progress} is not a number; dropped.");
            return false;
        }
        progress = Math.Clamp(progress, 0f, 100f);
        var store = PreferenceStore.Current;
        string key = Key(id);
        float before = store.GetFloat(key, 0f);
        if (progress <= before) return false;
        store.SetFloat(key, progress);
        if (before >= 100f || progress < 100f) return false;
        Log.Info($"Achievement {id} completed.");
        string notice;
        try { notice = NoticeText(TitleOf(id)); }
        catch (Exception e) { Log.Error("Achievement notice text failed: " + e.Message); notice = "成就达成：" + TitleOf(id); }
        ShowNotice(notice);
        try { (GameEngine.CurrentOrNull?.Local<Listeners>().Completed)?.Invoke(id); }
        catch (Exception e) { Log.Error("Achievement listener failed: " + e.Message); }
        return true;
    }

    /// <summary>The notice shown for a completed achievement's title; the game sets it to the player's language.</summary>
    public static Func<string, string> NoticeText { get; set; } = title => "成就达成：" + title;

    /// <summary>Shows <paramref name="text"/> as a toast for <see cref="NoticeSeconds"/> (nothing without an engine).</summary>
    public static void ShowNotice(string text)
    {
        if (!GameEngine.HasCurrent) return;
        AchievementToast.Show(text);
    }
}
