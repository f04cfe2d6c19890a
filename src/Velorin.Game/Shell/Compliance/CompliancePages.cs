using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Shell;

/// <summary>
/// The pages the desktop host opens for the compliance entries — the privacy policy, account cancellation (which backs
/// the profile up and then deletes it, after two confirmations) and more games — and the entries themselves for any
/// menu that wants them. Main thread.
/// </summary>
public static class CompliancePages
{
    /// <summary>Name of the page's canvas.</summary>
    public const string PageName = "CompliancePage";
    const int SortOrder = 20000;

    static readonly Color Deep = new(0.035f, 0.04f, 0.055f, 0.97f), Accent = new(1f, 0.62f, 0.1f), Dark = new(0.14f, 0.16f, 0.21f, 0.95f),
        Bad = new(0.95f, 0.3f, 0.28f), Muted = new(1f, 1f, 1f, 0.7f);
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), TopRight = new(1f, 1f);

    public const string PolicyText =
        "Velorin 只在这台电脑上保存你的游戏进度：金币、令牌、车辆与改装、任务进度、最佳得分和设置，存放在本机的存档文件中（见下方路径），旁边还有存档备份和游戏日志。\n" +
        "我们不收集个人信息，不使用分析或追踪。只有两种情况会有数据离开这台电脑：在线比赛时，与对手的房间通信（车辆位置、昵称与车辆外观）；" +
        "以及配置了广告地区或时间查询时，启动广告判断发出的两次查询。\n" +
        "你可以随时在“注销账号”中删除本地存档，删除前会先自动备份。";

    public const string MoreGameText = "更多精彩内容即将上线。\n感谢你游玩 Velorin！新的赛道、车辆和模式正在制作中，敬请期待。";

    /// <summary>
    /// Adds the four entries under <paramref name="parent"/> for a settings screen: the policy, cancellation and
    /// more-games buttons in a row centred on <paramref name="at"/>, and the contact line below them.
    /// </summary>
    public static void AddEntries(Transform parent, Vector2 anchor, Vector2 at)
    {
        var size = new Vector2(260, 64);
        UiKit.Button(parent, "PolicyEntry", "隐私政策", anchor, at + new Vector2(-290, 0), size, Dark, 28f, null).SceneObject.AddComponent<PolicyManager>();
        UiKit.Button(parent, "ZhuxiaoEntry", "注销账号", anchor, at, size, Dark, 28f, null).SceneObject.AddComponent<ZhuxiaoManager>();
        UiKit.Button(parent, "MoreGameEntry", "更多精彩", anchor, at + new Vector2(290, 0), size, Dark, 28f, null).SceneObject.AddComponent<MoreGameManager>();
        EmailLine(parent, anchor, at - new Vector2(0, 70), new Vector2(840, 46));
    }

    /// <summary>A contact line showing what the host answers.</summary>
    public static EmailManager EmailLine(Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var t = UiKit.Label(parent, "Email", "", 26f, anchor, pos, size, Muted);
        return t.SceneObject.AddComponent<EmailManager>(e => e.EmailNum = t);
    }

    /// <summary>The privacy policy, with where the profile is kept and the contact line.</summary>
    public static SceneObject OpenPolicy()
    {
        var (page, body) = Page("隐私政策", 1300f, 820f);
        var text = Body(body, PolicyText, new Vector2(0, 90), new Vector2(1180, 420));
        string where = ProfileStore.FilePath ?? Lang.T("（仅在内存中，未写入文件）");
        Body(body, Lang.F("存档位置：{0}", where), new Vector2(0, -175), new Vector2(1180, 80)).FontSize = 26f;
        EmailLine(body, Centre, new Vector2(0, -240), new Vector2(1180, 50));
        text.FontSize = 32f;
        Close(body, page, "关闭", new Vector2(0, 60));
        return page;
    }

    /// <summary>More games: a page of text.</summary>
    public static SceneObject OpenMoreGame()
    {
        var (page, body) = Page("更多精彩", 1100f, 560f);
        Body(body, MoreGameText, new Vector2(0, 40), new Vector2(980, 240));
        Close(body, page, "关闭", new Vector2(0, 60));
        return page;
    }

    /// <summary>
    /// Account cancellation: two confirmations, then the profile is copied to a backup file and every entry deleted;
    /// the page says where the backup is. A backup that cannot be written deletes nothing.
    /// </summary>
    public static SceneObject OpenZhuxiao()
    {
        var (page, body) = Page("注销账号", 1100f, 600f);
        var message = Body(body, "注销会删除这台电脑上的全部游戏进度：金币、令牌、车辆、改装、任务和设置。\n删除前会自动备份存档。", new Vector2(0, 60), new Vector2(980, 240));
        int step = 0;
        bool deleted = false;
        float askedAt = 0f;
        Button? confirm = null;
        confirm = UiKit.Button(body, "Confirm", "注销账号", Bottom, new Vector2(-200, 70), new Vector2(340, 84), Bad, 34f, () =>
        {
            if (step == 1 && Time.RealSinceStart - askedAt < ConfirmDelaySeconds) return; // a double click is not a second "yes"
            step++;
            if (step == 1)
            {
                askedAt = Time.RealSinceStart;
                message.Content = "真的要删除吗？此操作会清空全部进度。\n再按一次“确认删除”即可注销。";
                SetCaption(confirm!, "确认删除");
                return;
            }
            message.Content = DeleteProfile(out var backup);
            deleted = backup != null;
            confirm!.SceneObject.SetActive(false);
        });
        // After a deletion the showroom starts again as on a first launch.
        UiKit.Button(body, "Close", "关闭", Bottom, new Vector2(200, 70), new Vector2(300, 84), Dark, 34f, () =>
        {
            Component.Destroy(page);
            if (deleted) GameEngine.Current.Scenes.LoadScene(0);
        });
        return page;
    }

    /// <summary>Seconds after the first press before "确认删除" counts: the two presses sit on the same spot.</summary>
    public const float ConfirmDelaySeconds = 0.6f;

    /// <summary>Folder, beside the profile, of the copies made before an account is cancelled (never rotated away).</summary>
    public const string CancelledFolder = "cancelled";

    /// <summary>
    /// Copies the current profile into <see cref="CancelledFolder"/> beside it and deletes every entry; returns what the
    /// page says. A copy that cannot be made deletes nothing.
    /// </summary>
    public static string DeleteProfile(out string? backupPath)
    {
        backupPath = null;
        ProfileStore.Flush();
        string? file = ProfileStore.FilePath;
        if (file == null)
        {
            Log.Error("Account cancellation: the profile is not in a file, so no copy can be made; nothing was deleted.");
            return Lang.T("备份失败，存档没有删除。");
        }
        string? path = ProfileStore.BackUp(Path.Combine(Path.GetDirectoryName(file)!, CancelledFolder), int.MaxValue);
        if (path == null)
        {
            Log.Error("Account cancellation: the backup could not be written; nothing was deleted.");
            return Lang.T("备份失败，存档没有删除。");
        }
        ProfileStore.DeleteAll();
        ProfileStore.Flush();
        backupPath = path;
        Log.Info("Account cancellation: the profile was backed up to " + path + " and deleted.");
        return Lang.F("本地存档已删除。\n备份保存在：{0}", path);
    }

    static (SceneObject Page, Transform Body) Page(string title, float width, float height)
    {
        var old = SceneObject.Find(PageName);
        if (old != null) Component.Destroy(old);
        var canvas = UiFactory.CreateCanvas(PageName, SortOrder);
        var dim = UiFactory.CreateImage(canvas.Transform, "Dim", Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f));
        dim.RectTransform.Stretch();
        var panel = UiKit.Panel(dim.Transform, "Panel", Centre, Vector2.Zero, new Vector2(width, height), Deep, 32f);
        UiKit.Label(panel.Transform, "Title", title, 50f, Top, new Vector2(0, -62), new Vector2(width - 120, 70), Accent);
        UiKit.Button(panel.Transform, "X", "×", TopRight, new Vector2(-50, -50), new Vector2(64, 64), Dark, 40f, () => Component.Destroy(canvas.SceneObject));
        return (canvas.SceneObject, panel.Transform);
    }

    static Text Body(Transform parent, string content, Vector2 pos, Vector2 size)
    {
        var t = UiKit.Label(parent, "Body", content, 30f, Centre, pos, size, Color.White, TextAnchor.UpperLeft);
        t.Wrap = true;
        t.LineSpacing = 1.35f;
        return t;
    }

    static void Close(Transform body, SceneObject page, string label, Vector2 pos) =>
        UiKit.Button(body, "Close", label, Bottom, pos, new Vector2(300, 84), Dark, 34f, () => Component.Destroy(page));

    static void SetCaption(Button b, string label)
    {
        var t = b.SceneObject.GetComponentInChildren<Text>(true);
        if (t != null) t.Content = label;
    }
}
