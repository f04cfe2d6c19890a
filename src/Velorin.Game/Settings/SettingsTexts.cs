/*
 * Holds the Chinese source strings of the settings screen and builds its longer messages. The
 * methods run their pieces through Lang.T and Lang.F when called, so a result is in the language
 * current at that moment and does not change afterwards. Callers pick from the arrays by index, so
 * their order matters.
 */
using Velorin.Game.Shell;
using Velorin.Platform.Input;

namespace Velorin.Game.Settings;

/// <summary>Texts of the settings screen, in one place.</summary>
public static class SettingsTexts
{
    public const string Title = "设置";
    public const string Back = "返回";
    /// <summary>
    /// Tab order. SettingsUi.Build fills groups 0 to 5 by position, so a changed order or a new
    /// name needs a matching builder call there.
    /// </summary>
    public static readonly string[] Groups = { "显示", "画质", "音频", "操控", "按键", "游戏" };
    public static readonly string[] WindowModes = { "窗口", "无边框窗口", "全屏" };
    public static readonly string[] Quality = { "低", "中", "高" };
    public const string On = "开", Off = "关";
    public const string Unlimited = "不限";
    /// <summary>
    /// Read with the indexer, so an action without an entry here throws when its row or message is
    /// built.
    /// </summary>
    public static readonly Dictionary<DriveAction, string> Actions = new()
    {
        [DriveAction.Throttle] = "油门", [DriveAction.Brake] = "刹车 / 倒车", [DriveAction.SteerLeft] = "左转", [DriveAction.SteerRight] = "右转",
        [DriveAction.Handbrake] = "手刹", [DriveAction.Nitro] = "氮气加速", [DriveAction.HighBeams] = "远光灯",
        [DriveAction.ChangeCamera] = "切换视角", [DriveAction.Pause] = "暂停",
    };
    public const string PressKey = "请按键…", PressPad = "请按手柄…";
    public const string CaptureHint = "按下新按键；Esc 取消，Backspace 清除";
    public const string ResetBindings = "恢复默认按键";
    public const string BindingsReset = "已恢复默认按键";
    public const string Reserved = "该键由游戏保留（Esc、F11、回车），请换一个";
    public static string Conflict(string key, DriveAction holder) => Lang.F("「{0}」已用于「{1}」，未更改", Lang.T(key), Lang.T(Actions[holder]));
    public static string Bound(string key, DriveAction a) => Lang.F("「{0}」已设为「{1}」", Lang.T(key), Lang.T(Actions[a]));

    /// <summary>What the first-launch measurement found; <paramref name="note"/> is "software|gpu name|ms" or "gpu|…".</summary>
    public static string MeasuredNote(int level, string note)
    {
        // "software|X|12" splits into three parts and is worded; any other count, as when the name
        // itself holds a '|', shows the note unchanged.
        var parts = note.Split('|');
        string found = parts.Length == 3
            ? Lang.T(parts[0] == "software" ? "软件渲染" : "显卡") + " " + parts[1] + ", " + Lang.F("{0} 毫秒/帧", parts[2])
            : note;
        // The clamp keeps a stored level outside 0 to 2 from indexing past Quality: 5 reads as 2.
        return Lang.F("首次启动时已测量本机（{0}），自动选择「{1}」画质。", found, Lang.T(Quality[Math.Clamp(level, 0, 2)]));
    }
    public const string NotMeasured = "画质可随时更改，立即生效。";
    public const string LanguageNote = "语言";
    public const string DefaultLanguage = "简体中文";
}
