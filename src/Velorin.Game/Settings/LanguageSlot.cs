using Velorin.Game.Shell;

namespace Velorin.Game.Settings;

/// <summary>Where the language setting plugs into the settings screen (the localisation's language switch).</summary>
public static class LanguageSlot
{
    public static Func<string[]> Names { get; set; } = () => new[] { SettingsTexts.DefaultLanguage, "English" };
    public static Func<int> Current { get; set; } = () => Lang.IsChinese ? 0 : 1;
    public static Action<int> Set { get; set; } = i => Lang.Set(i == 0);
}
