/*
 * Builds the showroom's user interface in code and hands the pieces to the menu controller.
 * `Build` runs from top to bottom: it calls one builder per screen, stores the returned objects in
 * fields of `h` and `exp`, and returns the few that the scene needs. Sibling order under `root`
 * decides what covers what, so moving a call changes the picture. Control comes back through
 * button actions, which call methods of `h` or of the reward component. The opening lambdas read a
 * panel field of `h` when pressed, so a button may be built before the panel it opens. After
 * `Build`, showing and hiding the panels is largely the controller's work.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;
using static Velorin.Game.Ui.Anchors;
using static Velorin.Game.Ui.UiKit;

namespace Velorin.Game.Garage;

/// <summary>
/// The showroom's own screens on the 1920 × 1080 canvas: the top bar (level, experience, coins, tokens), the main
/// menu with its side menu and start button, the car card, the garage browser, the mode selection, the purchase
/// panels, the coin offer, the first-launch tutorial and the loading screen. Wires them into the controller.
/// </summary>
public static class ShowroomUi
{
    // The menu palette, under the names the other screens use.
    public static readonly Color PanelColor = UiKit.PanelColor;
    /// <summary>
    /// Nearly opaque, for the panels that open over other content; the docked panels use
    /// `PanelColor`.
    /// </summary>
    public static readonly Color PanelDeep = new(0.035f, 0.04f, 0.055f, 0.95f);
    public static readonly Color Accent = UiKit.Accent;
    /// <summary>
    /// Colours the handling bar and the two-way card. The token balance takes `UiKit.TokenColor`
    /// instead, so a change here does not reach it.
    /// </summary>
    public static readonly Color TokenBlue = new(0.45f, 0.8f, 1f);
    public static readonly Color Good = UiKit.Good;
    public static readonly Color Bad = UiKit.Bad;
    public static readonly Color ButtonDark = UiKit.ButtonDark;
    public static readonly Color Muted = UiKit.Muted;

    /// <summary>What the scene needs back from the layout.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// `Build` returns it inactive, and nothing in this class activates it. Its button only
        /// hides it again.
        /// </summary>
        public SceneObject tutorial = null!;
        /// <summary>
        /// The same object as `h.carInfoPanel`, so hiding it through one reference hides it for
        /// both.
        /// </summary>
        public SceneObject carInfo = null!;
        /// <summary>Where the other screens are built (under the top bar, over the showroom panels).</summary>
        public Transform screensLayer = null!;
        /// <summary>
        /// Lies above the top bar and the back button but below the dialogs, the tutorial and the
        /// loading screen, which are added to the root after it.
        /// </summary>
        public Transform overlayLayer = null!;
    }

    /// <summary>Builds the showroom screens under <paramref name="root"/> and wires them into <paramref name="h"/> and <paramref name="exp"/>.</summary>
    public static Parts Build(Transform root, VL_MainMenuHandler h, MZ_ExpSystem exp)
    {
        // The `null!` fields of `Parts` are filled step by step below, so the object must not be
        // handed out before the end of the method.
        var parts = new Parts();
        // The rewarded coin and token videos, paid through the dispatcher it makes once per run.
        var rewards = new SceneObject("ReklamDestek").AddComponent<Shell.MZ_ReklamDestekMenu>(r =>
            r.Reklam = Resources.HasTemplate(Shell.MZ_ReklamDestekMenu.TemplateName) ? Resources.Template(Shell.MZ_ReklamDestekMenu.TemplateName) : null);

        // Draw order: showroom panels, the other screens, the top bar, then overlays.
        h.mainMenu = BuildMainMenu(root, h);
        // The main menu's garage button already exists at this point. It works because its lambda
        // looks up `h.carSelectionMenu` on each press instead of capturing the value.
        h.carSelectionMenu = BuildGarageBrowser(root, h);
        // A child of the root rather than of the main menu or the garage browser, so switching
        // either of those leaves the card's own active state alone.
        parts.carInfo = BuildCarCard(root, h);
        h.sceneSelectionMenu = BuildModeSelection(root, h);
        h.getCoinsMenu = BuildGetCoins(root, h, rewards);
        h.optionsMenu = SettingsUi.Build(root, "OptionsMenu", h.BackToMainMenu).SceneObject;
        parts.screensLayer = Layer(root, "Screens");
        BuildTopBar(root, h, exp);
        // Its centre is 172 below the top edge and it is 70 high, so it starts at 137 and clears
        // the top bar, which ends at 110. It starts hidden.
        h.backButton = UiKit.Button(root, "Back", "返回", TopLeft, new Vector2(115, -172), new Vector2(190, 70), ButtonDark, 34f, h.BackToMainMenu).SceneObject;
        h.backButton.SetActive(false);
        parts.overlayLayer = Layer(root, "Overlays");
        // The `out` argument puts the detail label into `h`, so the controller can write the
        // message without searching the dialog. A null action means that the button does nothing
        // beyond closing.
        h.buyCarOkPanel = Dialog(root, "BuyCarOkPanel", "购买成功", Good, out h.buyCarOkText, ("太棒了", Accent, null));
        // Order matters here: the first entry becomes `Button0` and the second `Button1`, and the
        // `OfferVideos` call below finds them by those names.
        h.enoughMoneyPanel = Dialog(root, "EnoughMoneyPanel", "金币不足", Bad, out h.enoughMoneyText,
            ("看视频 +20000", Accent, rewards.CoinRewarded), ("关闭", ButtonDark, null));
        // The paths follow the names `Dialog` gives its children, `Panel` and `Button` plus the
        // index. Reordering the buttons above without changing these would tie the video check to
        // the close button.
        OfferVideos(h.enoughMoneyPanel, "Panel/Button0", Shell.MZ_ReklamDestekMenu.CoinVideo, "Panel/Button1");
        // One dialog with two owners: `rewards` gets it here and `h` gets the same object below,
        // so both routes to a coin reward show the same panel.
        rewards.CoinOkPanel = Dialog(root, "CoinOkPanel", "金币已到账", Good, out var coinOk, ("太棒了", Accent, null));
        coinOk!.Content = "奖励已存入你的金币余额。";
        h.coinOkPanel = rewards.CoinOkPanel;
        // Held by `rewards` alone; `h` gets no reference to it.
        rewards.TokenOkPanel = Dialog(root, "TokenOkPanel", "令牌已到账", Good, out var tokenOk, ("太棒了", Accent, null));
        tokenOk!.Content = "去幸运转盘试试手气吧！";
        h.enoughLvlPanel = Dialog(root, "EnoughLvlPanel", "等级不足", Bad, out h.enoughLvlText, ("关闭", ButtonDark, null));
        // The quit button hides this dialog first and then calls `h.QuitGame`; the cancel button
        // only hides it.
        var quit = Dialog(root, "QuitDialog", "退出游戏？", Accent, out var quitText, ("退出", Bad, h.QuitGame), ("取消", ButtonDark, null));
        if (quitText != null) quitText.Content = "进度已自动保存，确定要退出吗？";
        h.quitDialog = quit;
        root.SceneObject.AddComponent<QuitOnEscapeOrBack>(q =>
        {
            q.quitDialog = quit;
            // The call is made each time the component asks, so the answer reflects the panels
            // open at that moment and not those open at build time.
            q.busy = () => h.EscapeFromOpenPanel();
        });
        parts.tutorial = BuildTutorial(root);
        // Built last so that it covers everything else, an open dialog or the tutorial included.
        h.loadingScreen = BuildLoadingScreen(root, h);
        h.carInfoPanel = parts.carInfo;
        return parts;
    }

    /// <summary>
    /// Offers the dialog's video button only where the host plays <paramref name="method"/>; without it the other
    /// button, <paramref name="otherPath"/>, stands alone in the middle.
    /// </summary>
    static void OfferVideos(SceneObject dialog, string videoPath, string method, string otherPath)
    {
        // A path that matches nothing fails here with a null reference while the screens are being
        // built, not later when the dialog opens.
        var video = dialog.Transform.Find(videoPath)!.SceneObject;
        var other = dialog.Transform.Find(otherPath)!.SceneObject.GetComponent<RectTransform>()!;
        dialog.AddComponent<Shell.VideoOffer>(o =>
        {
            // Pairs the button object with the name of the host method it depends on; the
            // component works from this list.
            o.videos.Add((video, method));
            o.arranged = any =>
            {
                // With a video the other button takes the right-hand place of a two-button dialog
                // (x 140, width 250); without one it takes the place of a lone button (x 0, width
                // 280). The numbers repeat those in `Dialog` and must change with them. Y and
                // height are passed through untouched.
                other.AnchoredPosition = new Vector2(any ? 140 : 0, other.AnchoredPosition.Y);
                other.SizeDelta = new Vector2(any ? 250 : 280, other.SizeDelta.Y);
            };
        });
    }

    /// <summary>
    /// An empty rectangle stretched over its parent. It serves to switch a group of children
    /// together, and because it has the parent's size, anchors and offsets inside it mean the same
    /// as on the parent.
    /// </summary>
    static Transform Layer(Transform root, string name) =>
        new SceneObject(name, root).AddComponent<RectTransform>().Stretch().Transform;

    // ---------------- pieces ----------------

    static SceneObject Mark(Transform parent, string name, bool yes, Vector2 pos)
    {
        // The corner radius of 17 is half of the side of 34, which makes the square a disc.
        var m = Panel(parent, name, TopRight, pos, new Vector2(34, 34), yes ? Good : Bad, 17f);
        Label(m.Transform, "Sign", yes ? "√" : "×", 26f, Centre, Vector2.Zero, new Vector2(34, 34), Color.White);
        return m.SceneObject;
    }

    // ---------------- top bar ----------------

    static void BuildTopBar(Transform root, VL_MainMenuHandler h, MZ_ExpSystem exp)
    {
        // Across the whole width at any window shape; the level sits at its left end, the balances at its right.
        var bar = Panel(root, "TopBar", Top, new Vector2(0, -55), new Vector2(1920, 110), new Color(0.02f, 0.025f, 0.035f, 0.72f), 0f);
        // Lets the bar itself take pointer hits, so a press on its empty area does not go through
        // to what lies beneath.
        bar.RaycastTarget = true;
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        // Once the anchors span the parent's width, `SizeDelta.X` is added to that width. Zero
        // therefore means exactly as wide as the root, while the 1920 given to `Panel` would make
        // the bar 1920 too wide.
        rt.SizeDelta = new Vector2(0, 110);

        // Level badge and experience bar, top left.
        var badge = Panel(bar.Transform, "LevelBadge", Left, new Vector2(80, 0), new Vector2(88, 88), Accent, 44f);
        Label(badge.Transform, "Caption", "等级", 18f, Top, new Vector2(0, -16), new Vector2(80, 24), new Color(0.1f, 0.06f, 0f));
        exp.expLvlText = Label(badge.Transform, "Level", "0", 40f, Centre, new Vector2(0, -8), new Vector2(88, 50), new Color(0.1f, 0.06f, 0f));
        // Same centre and width as the bar below it, so both run from 160 to 500 and their left
        // edges line up.
        exp.expText = Label(bar.Transform, "ExpText", "经验 0/0", 26f, Left, new Vector2(330, 18), new Vector2(340, 36), Muted, TextAnchor.MiddleLeft);
        exp.expSlider = Bar(bar.Transform, "ExpBar", Left, new Vector2(330, -18), new Vector2(340, 18), Accent, 0.12f);

        // The logo between the level and the balances.
        var title = Label(bar.Transform, "Title", "VELORIN", 60f, Left, new Vector2(790, 4), new Vector2(420, 90));
        title.Shadow = true;
        title.CharacterSpacing = 6f;

        // Balances, top right (found by name: "Coins/Value", "Tokens/Value"); a long balance shrinks to its box.
        h.token = BalanceBox(root, "Tokens", UiKit.TokenName, UiKit.TokenIcon, UiKit.TokenColor, new Vector2(-175, -55), 290f, 0f);
        // On the 1920 canvas this box runs from 1100 to 1580, between the title, which ends at
        // 1000, and the token box, which starts at 1600. A wider box has to respect both.
        h.currency = BalanceBox(root, "Coins", "金币", UiKit.CoinIcon, Accent, new Vector2(-580, -55), 480f, 70f);
        // The box is a child of the root, not of the bar, and must exist before this lookup. The
        // button takes up 12 to 68 from the box's right edge, inside the 70 reserved as
        // `rightGap`.
        UiKit.Button(root.Find("Coins")!, "Add", "+", Right, new Vector2(-40, 0), new Vector2(56, 56), Accent, 40f, () => h.EnableMenu(h.getCoinsMenu));
    }

    /// <summary>A balance: icon, name, and the value right-aligned before <paramref name="rightGap"/> (room for a button).</summary>
    static Text BalanceBox(Transform root, string name, string label, Velorin.Platform.Rendering.Texture2DData icon, Color color, Vector2 at, float width, float rightGap)
    {
        var box = Panel(root, name, TopRight, at, new Vector2(width, 76), PanelColor, 38f);
        UiKit.Icon(box.Transform, "Icon", icon, Left, new Vector2(38, 0), 50f);
        Label(box.Transform, "Label", label, 24f, Left, new Vector2(102, 0), new Vector2(56, 40), color);
        // What remains after 140 on the left for icon and name, the button gap, and a margin of
        // 24. Coins get 480 - 140 - 70 - 24 = 246, tokens 290 - 140 - 0 - 24 = 126.
        float valueWidth = width - 140f - rightGap - 24f;
        // The position is that of the label's centre, hence the half width. For coins it is -94 -
        // 123 = -217, which puts the right edge of the number 94 from the edge of the box.
        var v = Label(box.Transform, "Value", "0", 36f, Right, new Vector2(-(rightGap + 24f) - valueWidth / 2f, 0), new Vector2(valueWidth, 56), Color.White, TextAnchor.MiddleRight);
        v.SceneObject.AddComponent<TextFit>();
        return v;
    }

    // ---------------- main menu ----------------

    static SceneObject BuildMainMenu(Transform root, VL_MainMenuHandler h)
    {
        // Left active, unlike the garage browser and the mode selection, so this is the screen
        // that shows first.
        var menu = Layer(root, "MainMenu").SceneObject;
        var t = menu.Transform;
        var side = Panel(t, "SideMenu", Left, new Vector2(190, 10), new Vector2(330, 660), PanelColor, 28f);
        Label(side.Transform, "Heading", "菜单", 26f, Top, new Vector2(0, -36), new Vector2(300, 40), Muted);
        (string name, string label, Action? go)[] entries =
        [
            ("Garage", "车库", () => h.EnableMenu(h.carSelectionMenu)),
            ("Mods", "改装", () => h.EnableMenu(h.modsSelectionMenu)),
            ("LuckyWheel", "幸运转盘", () => h.EnableMenu(h.LuckyWheelMenu)),
            ("Missions", "任务", () => h.EnableMenu(h.carrierMenu)),
            ("Online", "在线比赛", () => h.EnableMenu(h.netMenu)),
            ("Settings", "设置", () => h.EnableMenu(h.optionsMenu)),
        ];
        // Buttons 80 high at steps of 96 leave gaps of 16. The sixth is centred at -590 and ends
        // at -630 in a panel 660 high, so another entry needs a taller panel or a smaller step.
        for (int i = 0; i < entries.Length; i++)
        {
            var (name, label, go) = entries[i];
            var b = UiKit.Button(side.Transform, name, label, Top, new Vector2(0, -110 - i * 96), new Vector2(280, 80), ButtonDark, 36f, go);
            var strip = Panel(b.Transform, "Strip", Left, new Vector2(8, 0), new Vector2(8, 44), go != null ? Accent : Muted, 4f);
            // The strip lies on top of its button; leaving it out of hit testing lets a press
            // there reach the button.
            strip.RaycastTarget = false;
            if (go == null)
            {
                // Room for the entries of a later release.
                b.Interactable = false;
                var text = b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
                text.Content = Shell.Lang.F("{0}\n即将开放", Shell.Lang.T(label));
                text.FontSize = 26f;
                text.LineSpacing = 1.05f;
            }
        }

        var start = UiKit.Button(t, "StartGame", "开始游戏", BottomRight, new Vector2(-230, 170), new Vector2(380, 130), Accent, 54f,
            () => h.EnableMenu(h.sceneSelectionMenu));
        // Relies on `UiKit.Button` naming its label `Text`, as several places here do; a rename
        // would fail with a null reference during building. The dark colour keeps the label
        // readable on the bright accent.
        start.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = new Color(0.12f, 0.07f, 0f);
        Label(t, "StartHint", "选择模式后出发", 24f, BottomRight, new Vector2(-230, 82), new Vector2(380, 36), Muted);

        // Shell entries, bottom left; the privacy and more-games pages come later.
        UiKit.Button(t, "Quit", "退出", BottomLeft, new Vector2(100, 52), new Vector2(170, 52), ButtonDark, 28f, () => h.quitDialog?.SetActive(true));
        // Shell entries, bottom left: privacy, account and more games ask the host; the language switches at once.
        UiKit.Button(t, "Privacy", "隐私政策", BottomLeft, new Vector2(275, 52), new Vector2(180, 52), ButtonDark, 26f, null).SceneObject.AddComponent<Shell.PolicyManager>();
        UiKit.Button(t, "LanguageToggle", "语言：中文", BottomLeft, new Vector2(190, 112), new Vector2(350, 52), ButtonDark, 26f, Shell.Lang.Toggle);
        // Built without an action: the behaviour is left to the component attached to the button.
        UiKit.Button(t, "Zhuxiao", "注销账号", BottomLeft, new Vector2(100, 172), new Vector2(170, 52), ButtonDark, 24f, null).SceneObject.AddComponent<Shell.ZhuxiaoManager>();
        UiKit.Button(t, "MoreGame", "更多精彩", BottomLeft, new Vector2(275, 172), new Vector2(180, 52), ButtonDark, 24f, null).SceneObject.AddComponent<Shell.MoreGameManager>();
        return menu;
    }

    // ---------------- car card and garage browser ----------------

    static SceneObject BuildCarCard(Transform root, VL_MainMenuHandler h)
    {
        // Spans 25 to 275 from the bottom of the canvas, which leaves room for the garage hint,
        // whose box starts at 282.
        var card = Panel(root, "CarInfo", Bottom, new Vector2(0, 150), new Vector2(860, 250), PanelColor, 28f);
        var c = card.Transform;
        h.carName = Label(c, "CarName", "", 46f, TopLeft, new Vector2(230, -44), new Vector2(420, 60), Color.White, TextAnchor.MiddleLeft);
        string[] names = ["极速", "操控", "制动"];
        // Rows lie at -110, -154 and -198. In each, the name ends at 100, the bar runs from 140 to
        // 440 and the value from 460 to 600, just short of the divider at 620.
        for (int i = 0; i < 3; i++)
        {
            float y = -110 - i * 44;
            Label(c, "Stat" + i, names[i], 26f, TopLeft, new Vector2(60, y), new Vector2(80, 36), Muted, TextAnchor.MiddleLeft);
            var bar = Bar(c, "StatBar" + i, TopLeft, new Vector2(290, y), new Vector2(300, 14), i == 0 ? Accent : i == 1 ? TokenBlue : Good, 0.12f);
            var val = Label(c, "StatValue" + i, "", 24f, TopLeft, new Vector2(530, y), new Vector2(140, 36), Color.White, TextAnchor.MiddleRight);
            // Ties the row to the controller by index, so the order of `names` is part of the
            // contract: 0 speed, 1 handling, 2 braking. Reordering the texts alone would put a
            // value under the wrong name.
            if (i == 0) { h.speedBar = bar; h.speedValue = val; }
            else if (i == 1) { h.handlingBar = bar; h.handlingValue = val; }
            else { h.brakingBar = bar; h.brakingValue = val; }
        }
        var divider = Panel(c, "Divider", TopLeft, new Vector2(620, -125), new Vector2(2, 190), new Color(1, 1, 1, 0.12f), 0f);
        divider.RaycastTarget = false;

        // Owned: badge, select and modify.
        var owned = Panel(c, "OwnedBadge", TopRight, new Vector2(-120, -44), new Vector2(170, 48), new Color(Good.R, Good.G, Good.B, 0.22f), 24f);
        Label(owned.Transform, "Text", "已拥有", 28f, Centre, Vector2.Zero, new Vector2(170, 48), Good);
        // The pieces for an owned car and for a locked one share the same corner and are all left
        // active here. The controller holds a reference to each group and has to show only the set
        // that fits the current car.
        h.ownedBadge = owned.SceneObject;
        var selected = Panel(c, "SelectedBadge", TopLeft, new Vector2(530, -44), new Vector2(150, 44), new Color(Accent.R, Accent.G, Accent.B, 0.22f), 22f);
        Label(selected.Transform, "Text", "当前座驾", 24f, Centre, Vector2.Zero, new Vector2(150, 44), Accent);
        h.selectedBadge = selected.SceneObject;
        h.selectCarButton = UiKit.Button(c, "SelectCar", "选用", TopRight, new Vector2(-120, -122), new Vector2(190, 64), Accent, 32f, h.SelectCar).SceneObject;
        // A layer around a single button, so that the controller switches the group while the
        // button keeps its position relative to the card.
        var mod = Layer(c, "ModCarPanel");
        UiKit.Button(mod, "Modify", "改装", TopRight, new Vector2(-120, -200), new Vector2(190, 60), ButtonDark, 30f, () => h.EnableMenu(h.modsSelectionMenu));
        h.modCarPanel = mod.SceneObject;

        // Not owned: the lock with price and level, and the buy button.
        var lockGroup = Layer(c, "CarLock");
        // Has the same position and size as the owned badge, so the two would overprint each other
        // if both were shown.
        Label(lockGroup, "Locked", "未解锁", 28f, TopRight, new Vector2(-120, -44), new Vector2(170, 48), Bad);
        Label(lockGroup, "PriceLabel", "价格", 24f, TopLeft, new Vector2(672, -104), new Vector2(60, 36), Muted, TextAnchor.MiddleLeft);
        h.carPrice = Label(lockGroup, "CarPrice", "", 28f, TopLeft, new Vector2(762, -104), new Vector2(124, 36), Accent, TextAnchor.MiddleLeft);
        Label(lockGroup, "ExpLabel", "等级", 24f, TopLeft, new Vector2(672, -150), new Vector2(60, 36), Muted, TextAnchor.MiddleLeft);
        h.carExp = Label(lockGroup, "CarExp", "", 28f, TopLeft, new Vector2(762, -150), new Vector2(124, 36), Color.White, TextAnchor.MiddleLeft);
        // The tick and the cross of a row share one position: -104 beside the price, -150 beside
        // the level. One of each pair is to be visible at a time.
        h.carCoinYes = Mark(lockGroup, "CoinYes", true, new Vector2(-28, -104));
        h.carCoinNo = Mark(lockGroup, "CoinNo", false, new Vector2(-28, -104));
        h.carExpYes = Mark(lockGroup, "ExpYes", true, new Vector2(-28, -150));
        h.carExpNo = Mark(lockGroup, "ExpNo", false, new Vector2(-28, -150));
        h.carLock = lockGroup.SceneObject;
        // The centre, 46 above the bottom of a card 250 high, is 204 below its top, right over the
        // modify button at 200. The two must not be active together.
        h.buyCarButton = UiKit.Button(c, "BuyCar", "购买", BottomRight, new Vector2(-120, 46), new Vector2(190, 64), Accent, 34f, h.BuyCar).SceneObject;
        return card.SceneObject;
    }

    static SceneObject BuildGarageBrowser(Transform root, VL_MainMenuHandler h)
    {
        // The layer draws no background, so the scene behind stays visible between the controls.
        var menu = Layer(root, "CarSelectionMenu").SceneObject;
        var t = menu.Transform;
        Label(t, "Heading", "车库", 44f, Top, new Vector2(0, -160), new Vector2(600, 60), Color.White).Shadow = true;
        h.carCounter = Label(t, "Counter", "", 28f, Top, new Vector2(0, -212), new Vector2(300, 40), Muted);
        var prev = UiKit.Button(t, "Prev", "◀", Centre, new Vector2(-640, 40), new Vector2(120, 120), ButtonDark, 56f, h.NegativeCarIndex);
        var next = UiKit.Button(t, "Next", "▶", Centre, new Vector2(640, 40), new Vector2(120, 120), ButtonDark, 56f, h.PositiveCarIndex);
        ((Image)prev.TargetGraphic!).CornerRadius = 60f;
        ((Image)next.TargetGraphic!).CornerRadius = 60f;
        Label(t, "Hint", "← → 浏览车辆 · 拖动旋转视角", 24f, Bottom, new Vector2(0, 300), new Vector2(700, 36), Muted);
        // Sits on the menu object itself, so it becomes inactive together with the menu.
        menu.AddComponent<GarageKeys>().handler = h;
        menu.SetActive(false);
        return menu;
    }

    // ---------------- mode selection ----------------

    static SceneObject BuildModeSelection(Transform root, VL_MainMenuHandler h)
    {
        // The dark fill is the parent of the panel and is also what gets returned, so one switch
        // shows or hides both.
        var dim = Fill(root, "ModeSelection", new Color(0, 0, 0, 0.55f));
        var panel = Panel(dim.Transform, "Panel", Centre, new Vector2(0, -30), new Vector2(1560, 700), PanelDeep, 32f);
        var p = panel.Transform;
        Label(p, "Heading", "选择模式", 50f, Top, new Vector2(0, -56), new Vector2(600, 70), Color.White);
        UiKit.Button(p, "Close", "×", TopRight, new Vector2(-50, -50), new Vector2(64, 64), ButtonDark, 40f, h.BackToMainMenu);

        var oneWay = ModeCard(p, "OneWay", 0, "单向车流", "同向车流中穿梭，\n贴近超车赚取金币", Accent);
        // The argument is the mode number the controller expects. It equals the card's slot for
        // the three cards with a start button, but the slot only sets the position, so moving a
        // card must not change this number.
        UiKit.Button(oneWay, "Go", "出发", Bottom, new Vector2(0, 60), new Vector2(260, 74), Accent, 34f, () => h.SelectMode(0));
        h.bestScoreOneWay = BestText(oneWay);

        var twoWay = ModeCard(p, "TwoWay", 1, "双向车流", "驶入对向车道，\n风险越大奖励越多", TokenBlue);
        UiKit.Button(twoWay, "Go", "出发", Bottom, new Vector2(0, 60), new Vector2(260, 74), Accent, 34f, () => h.SelectMode(1));
        h.bestScoreTwoWay = BestText(twoWay);

        // This card has no start button: choosing a distance starts through `TimeAttackDistance`
        // instead of `SelectMode`.
        var time = ModeCard(p, "TimeAttack", 2, "计时赛", "100 秒内冲过终点线，\n选择赛程：", Good);
        int[] distances = TimeAttackDistances;
        for (int i = 0; i < distances.Length; i++)
        {
            // The copy gives each lambda its own distance. A `for` loop shares one `i` among its
            // closures, so reading `distances[i]` on a press would use the final value 3 and run
            // past the end of the array.
            int d = distances[i];
            // Three buttons 100 wide at -110, 0 and 110 reach from -160 to 160 in a card 350 wide.
            // A fourth distance would need a new layout, and a new colour choice, since every
            // index above 1 gets `Bad`.
            var distance = UiKit.Button(time, "Distance" + (d / 1000), "", Bottom, new Vector2(-110 + i * 110, 60), new Vector2(100, 74),
                i == 0 ? Good : i == 1 ? Accent : Bad, 28f, () => h.TimeAttackDistance(d));
            // "km" as the driving screen writes distances, in either language.
            Shell.Lang.Write(distance.Transform.Find("Text")?.SceneObject.GetComponent<Text>(), "{0} km", d / 1000);
        }
        h.bestScoreTimeLeft = BestText(time);

        var bomb = ModeCard(p, "Bomb", 3, "炸弹模式", BombText, Bad);
        // Finds the label by the name `ModeCard` gives it and hands the component the same text
        // that the label was built with.
        bomb.Find("Description")!.SceneObject.AddComponent<SpeedUnitText>(u => u.template = BombText);
        UiKit.Button(bomb, "Go", "出发", Bottom, new Vector2(0, 60), new Vector2(260, 74), Accent, 34f, () => h.SelectMode(3));
        h.bestScoreBomb = BestText(bomb);

        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }

    /// <summary>
    /// Shared by the label and by the `SpeedUnitText` template, so that the two cannot drift apart.
    /// </summary>
    const string BombText = "车速低于 120 km/h\n炸弹就会爆炸！";

    /// <summary>The time-attack distances offered, metres.</summary>
    public static readonly int[] TimeAttackDistances = [1000, 2000, 3000];

    /// <summary>
    /// Slots 0 to 3 are centred at -555, -185, 185 and 555. At 350 wide the cards leave gaps of 20
    /// and end at 730 from the centre, 50 inside the panel of 1560. The transform is returned so
    /// that the caller can add its own buttons and score.
    /// </summary>
    static Transform ModeCard(Transform parent, string name, int slot, string title, string description, Color color)
    {
        var card = Panel(parent, name, Centre, new Vector2(-555 + slot * 370, -40), new Vector2(350, 500), ButtonDark, 26f);
        var strip = Panel(card.Transform, "Strip", Top, new Vector2(0, -6), new Vector2(300, 8), color, 4f);
        strip.RaycastTarget = false;
        Label(card.Transform, "Title", title, 42f, Top, new Vector2(0, -62), new Vector2(330, 60), color);
        var d = Label(card.Transform, "Description", description, 26f, Top, new Vector2(0, -160), new Vector2(310, 110), Color.White);
        d.Wrap = true;
        return card.Transform;
    }

    /// <summary>
    /// Takes its prefix from the controller so that the first text matches the controller's own
    /// wording. The box runs from 140 to 220 above the card's bottom and clears the buttons, which
    /// end at 97.
    /// </summary>
    static Text BestText(Transform card) =>
        Label(card, "BestScore", VL_MainMenuHandler.BestScorePrefix + "0", 28f, Bottom, new Vector2(0, 180), new Vector2(310, 80), Muted);

    // ---------------- other panels ----------------

    static SceneObject BuildGetCoins(Transform root, VL_MainMenuHandler h, Shell.MZ_ReklamDestekMenu rewards)
    {
        var panel = Panel(root, "GetCoinsMenu", Centre, new Vector2(0, 0), new Vector2(760, 540), PanelDeep, 32f);
        var p = panel.Transform;
        Label(p, "Heading", "获取金币", 48f, Top, new Vector2(0, -60), new Vector2(600, 70), Accent);
        // Used twice: as the first body text, and as the message the `VideoOffer` component holds
        // for when videos are available.
        const string offer = "观看一段视频即可获得奖励，每种奖励每小时最多 5 次。";
        var body = Label(p, "Body", offer, 28f, Top, new Vector2(0, -140), new Vector2(680, 90), Color.White);
        body.Wrap = true;
        var watch = UiKit.Button(p, "Watch", "观看视频 +20000", Bottom, new Vector2(0, 290), new Vector2(520, 80), Accent, 32f, h.AddMoney20000);
        var tokenVideo = UiKit.Button(p, "TokenVideo", "观看视频 +1 令牌", Bottom, new Vector2(0, 190), new Vector2(520, 80), UiKit.TokenColor, 32f, rewards.TokenRewarded);
        tokenVideo.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = new Color(0.04f, 0.1f, 0.16f);
        var wheel = UiKit.Button(p, "Wheel", "幸运转盘", Bottom, new Vector2(0, 90), new Vector2(520, 80), ButtonDark, 32f, () => h.EnableMenu(h.LuckyWheelMenu))
            .GetComponent<RectTransform>()!;
        // Where the host plays no videos the panel says so and keeps the way to the wheel.
        panel.SceneObject.AddComponent<Shell.VideoOffer>(o =>
        {
            // Each button is listed with its own method name, so coin and token videos can be
            // offered independently.
            o.videos.Add((watch.SceneObject, VL_MainMenuHandler.RewardedCoinsAction));
            o.videos.Add((tokenVideo.SceneObject, Shell.MZ_ReklamDestekMenu.TokenVideo));
            o.noVideoText = body;
            o.offerMessage = offer;
            o.noVideoMessage = "这里暂时没有可观看的视频。\n完成比赛可以赚取金币和令牌，也可以试试幸运转盘。";
            // Without videos the wheel button moves up from 90 to 190, the row of the token
            // button, so it does not sit alone at the bottom edge.
            o.arranged = any => wheel.AnchoredPosition = new Vector2(0, any ? 90 : 190);
        });
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>A hidden modal panel with a heading, a detail text and buttons; a button with no action only closes it.</summary>
    static SceneObject Dialog(Transform root, string name, string heading, Color headingColor, out Text? detail,
        params (string label, Color color, Action? then)[] buttons)
    {
        // The fill holds the panel and is the object that gets returned, so hiding it removes the
        // dimming together with the dialog.
        var dim = Fill(root, name, new Color(0, 0, 0, 0.5f));
        var panel = Panel(dim.Transform, "Panel", Centre, Vector2.Zero, new Vector2(720, 380), PanelDeep, 30f);
        Label(panel.Transform, "Heading", heading, 50f, Top, new Vector2(0, -64), new Vector2(640, 70), headingColor);
        detail = Label(panel.Transform, "Detail", "", 32f, Centre, new Vector2(0, 10), new Vector2(640, 90), Color.White);
        detail.Wrap = true;
        var obj = dim.SceneObject;
        obj.AddComponent<Components.ClosesOnBack>(); // Esc closes it as its buttons do, before the screen under it
        // Two buttons of 250 at -140 and 140 leave a gap of 30. Any index above 0 goes to the
        // right-hand place, so a third button would land on the second: pass one or two.
        float width = buttons.Length == 1 ? 280 : 250;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, color, then) = buttons[i];
            float x = buttons.Length == 1 ? 0 : (i == 0 ? -140 : 140);
            UiKit.Button(panel.Transform, "Button" + i, label, Bottom, new Vector2(x, 70), new Vector2(width, 80), color, 34f, () =>
            {
                // Hides first and acts second, so an action that shows this dialog again, or opens
                // another panel, is not undone by the closing.
                obj.SetActive(false);
                then?.Invoke();
            });
        }
        obj.SetActive(false);
        return obj;
    }

    static SceneObject BuildTutorial(Transform root)
    {
        var dim = Fill(root, "Tutorial", new Color(0, 0, 0, 0.55f));
        var panel = Panel(dim.Transform, "Panel", Centre, Vector2.Zero, new Vector2(980, 560), PanelDeep, 32f);
        var p = panel.Transform;
        Label(p, "Heading", "欢迎来到 Velorin！", 58f, Top, new Vector2(0, -72), new Vector2(900, 80), Accent);
        // The amounts are only text; nothing here pays them out. A change to the gift has to be
        // made here as well.
        Label(p, "Gift", "送你 3500 金币和 2 个" + UiKit.TokenName, 34f, Top, new Vector2(0, -150), new Vector2(900, 50), Color.White);
        string[] steps =
        [
            "1  在「车库」挑选、购买并选用车辆",
            "2  按「开始游戏」选择模式出发",
            "3  在车流中贴近超车，赚取金币与经验",
            "4  用金币改装爱车，用" + UiKit.TokenName + "转动幸运转盘",
        ];
        // Lines at -225, -277, -329 and -381. The last ends at -404, above the button, whose top
        // is at -448 in this panel 560 high.
        for (int i = 0; i < steps.Length; i++)
            Label(p, "Step" + i, steps[i], 30f, Top, new Vector2(0, -225 - i * 52), new Vector2(760, 46), Muted, TextAnchor.MiddleLeft);
        var obj = dim.SceneObject;
        // Only hides the panel; no record that the player has seen it is kept here.
        var ok = UiKit.Button(p, "Close", "知道了", Bottom, new Vector2(0, 70), new Vector2(280, 84), Accent, 38f, () => obj.SetActive(false));
        ((Image)ok.TargetGraphic!).CornerRadius = 42f;
        obj.SetActive(false);
        return obj;
    }

    static SceneObject BuildLoadingScreen(Transform root, VL_MainMenuHandler h)
    {
        // Alpha is 1, unlike the dimming fills, so nothing of the showroom shows through while
        // loading.
        var bg = Fill(root, "LoadingScreen", new Color(0.025f, 0.03f, 0.04f, 1f));
        var t = bg.Transform;
        var title = Label(t, "Title", "VELORIN", 110f, Centre, new Vector2(0, 120), new Vector2(1000, 140), Color.White);
        title.CharacterSpacing = 12f;
        Label(t, "Subtitle", "正在前往赛道…", 40f, Centre, new Vector2(0, 10), new Vector2(900, 60), Accent);
        Label(t, "Tip", "小贴士：贴近车辆超车可获得近距离加分，连续贴近还有连击奖励。", 28f, Bottom, new Vector2(0, 250), new Vector2(1400, 44), Muted);
        // The bar and the percentage are separate widgets, both handed to `h`; whoever reports
        // progress must update the two together to keep them in step.
        h.loadingBar = Bar(t, "LoadingBar", Bottom, new Vector2(0, 180), new Vector2(1000, 26), Accent, 0.12f);
        h.loadingPercent = Label(t, "Percent", "0%", 28f, Bottom, new Vector2(0, 130), new Vector2(200, 40), Color.White);
        bg.SceneObject.SetActive(false);
        return bg.SceneObject;
    }
}
