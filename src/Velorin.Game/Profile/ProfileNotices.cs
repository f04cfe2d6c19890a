/*
 * Builds the wording for a profile that is in use, repaired or unable to save. The notice bodies
 * are Chinese templates that Shell.Lang.F fills in, while the stderr line is plain English. A save
 * problem first goes through Reason, which sorts the raw message into a fixed sentence by the
 * words in it.
 */
using System.Globalization;

namespace Velorin.Game.Profile;

/// <summary>Every text the player is shown about their profile, in one place.</summary>
public static class ProfileNotices
{
    public const string InUseTitle = "存档正在使用中";
    public const string NotSavedTitle = "进度无法保存";
    public const string RecoveredTitle = "存档已修复";
    public const string QuitButton = "退出游戏";
    public const string OkButton = "知道了";

    public static string InUseBody(string folder) =>
        Shell.Lang.F("另一个正在运行的游戏正在使用这个存档：\n{0}\n\n请先关闭那个游戏再重新打开，或用 --profile 文件夹 为这个窗口另选一个存档。\n这个窗口不会写入任何内容。", folder);

    /// <summary>
    /// Only the sorted reason reaches the player, so a raw message with no known words shows as the
    /// general sentence.
    /// </summary>
    public static string NotSavedBody(string where, string reason) =>
        Shell.Lang.F("无法写入存档：\n{0}\n（{1}）\n\n本次游戏的进度只保存在内存中，退出后将会丢失。", where, Reason(reason));

    /// <summary>The player's words for why the store cannot save (the log keeps the exact message).</summary>
    public static string Reason(string problem) => Shell.Lang.T(ReasonZh(problem));

    /// <summary>
    /// The first match wins, so order matters: "the folder cannot be created (Access to the path is
    /// denied)" must meet "denied" before "cannot be created", or the player loses the more exact
    /// cause.
    /// </summary>
    static string ReasonZh(string problem)
    {
        bool Has(string s) => problem.Contains(s, StringComparison.OrdinalIgnoreCase);
        if (Has("read-only") || Has("readonly")) return Shell.Lang.T("存档文件是只读的");
        if (Has("space") || Has("disk is full") || Has("full")) return Shell.Lang.T("磁盘空间已满");
        if (Has("empty folder name")) return Shell.Lang.T("--profile 后面没有给出文件夹");
        if (Has("is a file")) return Shell.Lang.T("--profile 指向的是文件，不是文件夹");
        if (Has("denied") || Has("permission")) return Shell.Lang.T("没有写入这个文件夹的权限");
        if (Has("locked") || Has("busy")) return Shell.Lang.T("存档文件被其他程序占用");
        if (Has("unable to open") || Has("cannot be created") || Has("not a usable folder")) return Shell.Lang.T("无法打开或创建存档文件");
        return Shell.Lang.T("无法写入存档文件");
    }

    /// <summary>
    /// With recovered 0 and lost 5 the first text is used and the 5 is not shown; with 3 and 2 both
    /// counts appear, in culture-independent digits.
    /// </summary>
    public static string RecoveredBody(int recovered, int lost, string damagedCopy) => recovered == 0
        ? Shell.Lang.F("存档文件已损坏，其中的记录都无法读取，游戏从新存档开始。\n损坏的原文件保存在：\n{0}", damagedCopy)
        : Shell.Lang.F("存档文件已损坏。已恢复 {0} 项记录，{1} 项无法读取。\n损坏的原文件保存在：\n{2}",
            recovered.ToString(CultureInfo.InvariantCulture), lost.ToString(CultureInfo.InvariantCulture), damagedCopy);

    /// <summary>The one stderr line of a headless run on a profile another game holds.</summary>
    public static string InUseLine(string folder) =>
        $"velorin: the profile in '{folder}' is in use by another running game; close it, or choose another folder with --profile DIR.";
}
