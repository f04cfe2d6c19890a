#pragma warning disable RS0030 // the composition root opens, flushes and closes the profile store
using System.Globalization;
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.UI;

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

    public static string NotSavedBody(string where, string reason) =>
        Shell.Lang.F("无法写入存档：\n{0}\n（{1}）\n\n本次游戏的进度只保存在内存中，退出后将会丢失。", where, Reason(reason));

    /// <summary>The player's words for why the store cannot save (the log keeps the exact message).</summary>
    public static string Reason(string problem) => Shell.Lang.T(ReasonZh(problem));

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

    public static string RecoveredBody(int recovered, int lost, string damagedCopy) => recovered == 0
        ? Shell.Lang.F("存档文件已损坏，其中的记录都无法读取，游戏从新存档开始。\n损坏的原文件保存在：\n{0}", damagedCopy)
        : Shell.Lang.F("存档文件已损坏。已恢复 {0} 项记录，{1} 项无法读取。\n损坏的原文件保存在：\n{2}",
            recovered.ToString(CultureInfo.InvariantCulture), lost.ToString(CultureInfo.InvariantCulture), damagedCopy);

    /// <summary>The one stderr line of a headless run on a profile another game holds.</summary>
    public static string InUseLine(string folder) =>
        $"velorin: the profile in '{folder}' is in use by another running game; close it, or choose another folder with --profile DIR.";
}

/// <summary>
/// The profile notice canvas, above everything: tells the player once that their profile is in use elsewhere (with
/// the way out), that it was repaired, or that progress cannot be saved. Polls the store each frame, so a save that
/// starts failing mid-game is told too.
/// </summary>
public sealed class ProfileNoticeOverlay : Behaviour
{
    public const int SortOrder = 31000;
    public const string ObjectName = "ProfileNotice";

    ProfileSession? _profile;
    bool _toldRecovery, _toldNotSaved;
    SceneObject? _card;
    Text? _title, _body;
    Button? _button;
    Action? _onButton;
    bool _blocking;

    /// <summary>The title shown now, or null when no notice is up (tests).</summary>
    public string? ShownTitle => _card != null && _card.ActiveSelf ? _title?.Content : null;
    /// <summary>The body shown now, or null.</summary>
    public string? ShownBody => _card != null && _card.ActiveSelf ? _body?.Content : null;

    /// <summary>The card's one button (quit, or dismiss).</summary>
    public Button? ActionButton => _button;

    /// <summary>Puts the overlay over every scene of the running engine for <paramref name="profile"/>.</summary>
    public static ProfileNoticeOverlay Install(ProfileSession profile)
    {
        var canvas = UiFactory.CreateCanvas(ObjectName, SortOrder);
        SceneObject.KeepAcrossLoads(canvas.SceneObject);
        var overlay = canvas.SceneObject.AddComponent<ProfileNoticeOverlay>(o => o._profile = profile);
        if (profile.InUse)
            overlay.Show(ProfileNotices.InUseTitle, ProfileNotices.InUseBody(profile.Where), ProfileNotices.QuitButton,
                () => GameEngine.Current.Quit(), blocking: true);
        return overlay;
    }

    /// <summary>The overlay of the running engine, or null.</summary>
    public static ProfileNoticeOverlay? Find() => SceneObject.Find(ObjectName)?.GetComponent<ProfileNoticeOverlay>();

    protected override void OnUpdate()
    {
        if (_blocking)
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter)) _onButton?.Invoke();
            return;
        }
        if (_card != null && _card.ActiveSelf)
        {
            if (Input.GetKeyDown(Key.Enter)) Dismiss();
            return;
        }
        var profile = _profile;
        if (profile == null || profile.InUse) return;
        var store = profile.Store;
        if (!_toldRecovery && store.Recovery is { } r)
        {
            _toldRecovery = true;
            Show(ProfileNotices.RecoveredTitle, ProfileNotices.RecoveredBody(r.Recovered, r.Lost, r.DamagedCopy), ProfileNotices.OkButton, Dismiss, false);
            return;
        }
        if (!_toldNotSaved && store.SaveProblem is { } problem)
        {
            _toldNotSaved = true;
            Show(ProfileNotices.NotSavedTitle, ProfileNotices.NotSavedBody(profile.Where, problem), ProfileNotices.OkButton, Dismiss, false);
        }
    }

    void Dismiss() => _card?.SetActive(false);

    void Show(string title, string body, string button, Action onButton, bool blocking)
    {
        _blocking = blocking;
        _onButton = onButton;
        if (_card == null) Build();
        _title!.Content = title;
        _body!.Content = body;
        _button!.SceneObject.GetComponentInChildren<Text>()!.Content = button;
        _card!.SetActive(true);
    }

    void Build()
    {
        var root = SceneObject.Transform;
        // A dimmed screen that takes every click, so nothing behind the card reacts.
        var shade = UiFactory.CreateImage(root, "Shade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920f, 1080f),
            new Color(0f, 0f, 0f, 0.72f));
        shade.GetComponent<RectTransform>()!.Stretch();
        _card = shade.SceneObject;
        var card = UiFactory.CreateImage(shade.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240f, 620f),
            new Color(0.09f, 0.1f, 0.14f, 0.97f));
        card.CornerRadius = 28f;
        _title = UiFactory.CreateText(card.Transform, "Title", "", 56f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(1100f, 80f));
        _title.Color = new Color(1f, 0.78f, 0.25f);
        _body = UiFactory.CreateText(card.Transform, "Body", "", 34f, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1140f, 340f));
        _body.Color = Color.White;
        _button = UiFactory.CreateButton(card.Transform, "Button", "", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 96f),
            new Color(0.96f, 0.6f, 0.12f));
        if (_button.TargetGraphic is Image pill) pill.CornerRadius = 48f;
        _button.OnClick += () => _onButton?.Invoke();
    }
}
