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
        // Texts written from a format key, with what was written, so a language switch can write them again.
        public readonly Dictionary<Velorin.Platform.UI.Text, (string Format, object?[] Args, string Written)> Written = new();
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
        RewriteAll();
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

    /// <summary>
    /// Writes <see cref="F"/> of the format into <paramref name="text"/> and keeps the format, so the text is written
    /// again in the new language when the player switches (unless something else has written it since).
    /// </summary>
    public static void Write(Velorin.Platform.UI.Text? text, string zhFormat, params object?[] args)
    {
        if (text == null || text.IsDestroyed) return;
        string s = args.Length == 0 ? T(zhFormat) : F(zhFormat, args);
        text.Content = s;
        if (!GameEngine.HasCurrent) return;
        var written = Here.Written;
        if (written.Count >= 1024) Prune(written);
        written[text] = (zhFormat, args, s);
    }

    static void Prune(Dictionary<Velorin.Platform.UI.Text, (string, object?[], string)> written)
    {
        foreach (var t in written.Keys.ToArray())
            if (t.IsDestroyed) written.Remove(t);
    }

    static void RewriteAll()
    {
        if (!GameEngine.HasCurrent) return;
        var written = Here.Written;
        Prune(written);
        foreach (var (text, w) in written.ToArray())
        {
            if (text.Content != w.Written) { written.Remove(text); continue; } // written by other code since
            Write(text, w.Format, w.Args);
        }
    }

    /// <summary>Whether the table holds <paramref name="key"/> in block 0.</summary>
    public static bool Has(string key) => JsonDataManager.Instance.FindLocalizationText(key, 0) != null;
}
