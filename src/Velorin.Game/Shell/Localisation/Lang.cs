using System.Globalization;
using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// The player's language and the lookups screens use. Texts are keyed by their Chinese form in block 0 of
/// "UILanguageTextConfig"; a key missing from the table shows as written. The choice is kept in the profile under
/// <see cref="PrefKey"/> ("zh" or "en", Chinese when absent). Main thread.
/// </summary>
public static class Lang
{
    /// <summary>Profile entry holding the language: "zh" or "en".</summary>
    public const string PrefKey = "UILanguage";
    public const string Chinese = "zh", English = "en";

    /// <summary>Raised after the language changed and the localised texts on screen were refreshed.</summary>
    public static event Action? Changed { add => Here.Changed += value; remove => Here.Changed -= value; }

    // Each engine has its own listeners and reports each short entry once.
    sealed class State
    {
        public Action? Changed;
        public readonly HashSet<string> ReportedShort = new(StringComparer.Ordinal);
    }
    static State Here => GameEngine.Current.Local<State>();

    /// <summary>True while the Chinese column is shown.</summary>
    public static bool IsChinese => CommonConst.Instance.isChinesization;

    /// <summary>Sets the language from the profile (start-up). An unknown stored value is logged and reads as Chinese.</summary>
    public static void LoadFromProfile()
    {
        string v = ProfileStore.HasKey(PrefKey) ? ProfileStore.GetString(PrefKey, Chinese) : Chinese;
        if (v != Chinese && v != English)
        {
            Log.Warning($"Stored language '{v}' is not one the game knows; showing Chinese.");
            v = Chinese;
        }
        Apply(v == Chinese);
    }

    /// <summary>Chooses the language, stores it and refreshes every localised text on screen.</summary>
    public static void Set(bool chinese)
    {
        ProfileStore.SetString(PrefKey, chinese ? Chinese : English);
        Apply(chinese);
    }

    /// <summary>Switches between Chinese and English.</summary>
    public static void Toggle() => Set(!IsChinese);

    /// <summary>Sets the switch without storing it (tests, start-up); refreshes texts when it changed.</summary>
    public static void Apply(bool chinese)
    {
        var cc = CommonConst.Instance;
        if (cc.isChinesization == chinese) return;
        cc.isChinesization = chinese;
        LocalTextBase.RefreshAll();
        try { Here.Changed?.Invoke(); }
        catch (Exception e) { Log.Error("A language change listener failed: " + e.Message); }
    }

    /// <summary>The text for the Chinese key <paramref name="zh"/> in the current language; the key itself when absent.</summary>
    public static string T(string zh)
    {
        if (string.IsNullOrEmpty(zh)) return zh ?? "";
        string[]? texts;
        try { texts = JsonDataManager.Instance.FindLocalizationText(zh, 0); }
        catch (Exception e) { Log.Error("Localisation lookup failed: " + e.Message); return zh; }
        if (texts == null) return zh;
        int i = IsChinese ? 0 : 1;
        if (texts.Length <= i || texts[i] == null)
        {
            if (Here.ReportedShort.Add(zh)) Log.Error($"Localisation entry '{zh}' has no text {i}; shown as written.");
            return zh;
        }
        return texts[i];
    }

    /// <summary>The text for a Chinese format key ("{0}" placeholders) in the current language, filled with <paramref name="args"/>.</summary>
    public static string F(string zhFormat, params object?[] args)
    {
        string format = T(zhFormat);
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            Log.Error($"Localised format '{format}' does not fit its arguments; using the key.");
            return string.Format(CultureInfo.InvariantCulture, zhFormat, args);
        }
    }

    /// <summary>Whether the table holds <paramref name="key"/> in block 0.</summary>
    public static bool Has(string key) => JsonDataManager.Instance.FindLocalizationText(key, 0) != null;
}
