/*
 * Builds the shop screen as one hidden object tree and connects it to the VL_ModHandler on its
 * root. Build creates the handler first, then the empty section panels, the stat bars, the tabs
 * and the dialogs, and only then fills the sections, because each card needs the handler and the
 * dialogs it will open. The section builders turn the price and preset tables into cards, and each
 * card carries a component that sells or fits its item. After that, control runs through clicks:
 * tabs call the handler, and cards buy or equip through their component. The tables are matched by
 * index, so their order matters.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Game.Models;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using static Velorin.Game.Ui.Anchors;
using static Velorin.Game.Ui.UiKit;

namespace Velorin.Game.Garage;

/// <summary>
/// The modification shop screen on the 1920 × 1080 canvas: section tabs down the left, the chosen section's items in
/// a strip along the bottom, the car's performance bars on the right, the paint confirmation and the result panels.
/// Prices and presets are authored here.
/// </summary>
public static class ShopUi
{
    /// <summary>Name of the coin symbol on a price panel.</summary>
    public const string CoinName = "Coin";
    public const string RootName = "ShopScreen";

    /// <summary>
    /// PanelDeep fills the boxes of the dialogs, CardColor the item cards, and Gold writes the
    /// price text on a card.
    /// </summary>
    static readonly Color PanelDeep = new(0.035f, 0.04f, 0.055f, 0.96f);
    static readonly Color CardColor = new(0.12f, 0.135f, 0.17f, 0.96f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);

    // ---- authored prices and presets ----

    /// <summary>Paint prices by palette number (White … Pink).</summary>
    public static readonly int[] PaintPrices = [1500, 1500, 2000, 2500, 2500, 3000, 3000, 3000, 3500, 3500, 4000];
    /// <summary>
    /// Parallel to PaintPrices: BuildPaints loops over the prices and reads the label at the same
    /// index, so a shorter list here would throw while the shop is being built. The same index also
    /// picks the stored paint name and is cast to pickedColor, so a paint has to be inserted at the
    /// same place in all of them.
    /// </summary>
    public static readonly string[] PaintLabels = ["白色", "灰色", "黑色", "黄色", "橙色", "红色", "紫色", "绿色", "蓝色", "深蓝", "粉色"];

    /// <summary>Caliper variants by index (stock, red, yellow, blue, green, gold): label and price; stock is free.</summary>
    public static readonly (string Label, int Price)[] Calipers =
    [
        ("原厂", 0), ("红色", 2000), ("黄色", 2500), ("蓝色", 3000), ("绿色", 4000), ("金色", 5000),
    ];

    /// <summary>Sticker prices by number; number 0 (no sticker) is free.</summary>
    public static readonly int[] StickerPrices = [0, 2500, 3000, 3500, 4000, 4500, 5000, 5500, 6000, 6000];
    /// <summary>
    /// Parallel to StickerPrices, with one label per price. The index is also the sticker number
    /// given to the card, so reordering one table alone would sell a sticker under another's name.
    /// </summary>
    public static readonly string[] StickerLabels = ["无", "条纹", "火焰", "号码", "方格", "星星", "闪电", "波浪", "字标", "圆点"];

    /// <summary>
    /// Front and rear angles in degrees. A price of 0 makes ShopItemButton store the item as owned
    /// at its first refresh, so the stock row needs no purchase.
    /// </summary>
    public static readonly (string Label, float Front, float Rear, int Price)[] CamberPresets =
    [
        ("原厂", 0f, 0f, 0),
        ("街头", 2f, 3f, 3000),
        ("竞技", 5f, 6f, 4500),
        ("极限", 8f, 9f, 6000),
    ];

    /// <summary>
    /// Front and rear distances in metres. MZ_Suspension builds its ownership key from these two
    /// numbers, so changing a value here also changes the key, and a preset bought under the old
    /// numbers no longer counts as owned. Keep rows more than 0.001 apart in at least one value,
    /// because the equipped test accepts differences below that and would mark both.
    /// </summary>
    public static readonly (string Label, float Front, float Rear, int Price)[] SuspensionPresets =
    [
        ("原厂", 0.2f, 0.2f, 0),
        ("运动", 0.12f, 0.14f, 3000),
        ("越野", 0.28f, 0.3f, 4500),
        ("低趴", 0.08f, 0.1f, 6000),
    ];

    /// <summary>Price of each level (1 to 5) of speed, handling and brake on the cheapest car; dearer cars pay up to a quarter more.</summary>
    public static readonly int[] LevelPrices = [3000, 6000, 11000, 20000, 32000];
    /// <summary>
    /// Prices of the upgrades bought once, without levels; BuildUpgrades picks one by kind.
    /// </summary>
    public const int SirenPrice = 8000, NitroPrice = 15000, TurboPrice = 20000;

    /// <summary>The sections: tab label, camera preset, panel name.</summary>
    static readonly (string Label, string Preset, string Panel)[] Sections =
    [
        ("车漆", "color", "Paint"), ("轮毂", "wheel", "Wheels"), ("性能", "upgrade", "Upgrades"), ("悬挂", "suspansion", "Suspension"),
        ("外倾", "camber", "Camber"), ("卡钳", "wheel", "Calipers"), ("贴纸", "sticker", "Stickers"), ("车牌", "plate", "Plate"),
    ];

    /// <summary>Builds the shop under <paramref name="canvasRoot"/> and returns its root, hidden.</summary>
    public static SceneObject Build(Transform canvasRoot)
    {
        var rootRect = UiFactory.CreateRect(canvasRoot, RootName, Centre, Vector2.Zero, Vector2.Zero);
        rootRect.Stretch();
        var root = rootRect.Transform;
        // Added before anything else on the screen, because every builder below stores references
        // in it or hands it to its buttons.
        var h = root.SceneObject.AddComponent<VL_ModHandler>();
        // Both level images must be set before BuildUpgrades runs, since its level marks take
        // deActiveLevelImage as their starting picture.
        h.activeLevelImage = Texture2DData.Solid(Accent, 4);
        h.deActiveLevelImage = Texture2DData.Solid(new Color(0.25f, 0.27f, 0.32f), 4);

        // Draw order: the item strip with its sections, the stat bars, the tabs, then the dialogs over everything.
        var strip = Panel(root, "ItemStrip", Bottom, new Vector2(140, 180), new Vector2(1580, 320), PanelColor, 28f);
        // Entry i belongs to Sections[i]. The panels start empty and are filled further down, once
        // the dialogs exist.
        var panels = new SceneObject[Sections.Length];
        for (int i = 0; i < Sections.Length; i++)
            panels[i] = UiFactory.CreateRect(strip.Transform, Sections[i].Panel, Centre, Vector2.Zero, Vector2.Zero).Stretch().SceneObject;
        // These assignments go by position in Sections, as do the tab assignments and the Build
        // calls below. Moving a row in Sections without moving all three would put items under the
        // wrong tab.
        h.colorClass = panels[0]; h.wheelClass = panels[1]; h.upgradesClass = panels[2]; h.suspansionClass = panels[3];
        h.camberClass = panels[4]; h.caliperClass = panels[5]; h.stickerClass = panels[6]; h.plateClass = panels[7];
        BuildStats(root, h);
        var tabs = BuildTabs(root, h, panels);
        h.bodyPaintButton = tabs[0]; h.rimButton = tabs[1]; h.upgradeButton = tabs[2]; h.suspensionButton = tabs[3];
        h.camberButton = tabs[4]; h.caliperButton = tabs[5]; h.stickerButton = tabs[6]; h.plateButton = tabs[7];

        // Created after the strip, the stats and the tabs so that it draws over them. The cards
        // added later go into panels inside the strip, so they still lie under the dialogs.
        var dialogs = UiFactory.CreateRect(root, "Dialogs", Centre, Vector2.Zero, Vector2.Zero).Stretch().Transform;
        var ok = ResultPanel(dialogs, "UpgradeOkPanel", "改装成功", "新部件已经到手！", Good);
        var noMoney = ResultPanel(dialogs, "EnoughMoneyPanel", "金币不足", "多跑几局再来吧。", Bad);
        var onay = ConfirmPanel(dialogs);

        // Paints alone get the confirmation panel, because a paint is previewed on the car before
        // it is bought; the other sections buy on the click and need just the two result panels.
        BuildPaints(panels[0].Transform, h, ok, noMoney, onay);
        h.paintConfirmPanel = onay;
        BuildWheels(panels[1].Transform, h, ok, noMoney);
        BuildUpgrades(panels[2].Transform, h, ok, noMoney);
        // The format string must suit the preset's units: two decimals for metres, so 0.12 shows
        // as 0.12 and 0.2 as 0.2, while the camber line below needs only one for degrees.
        BuildPresets<MZ_Suspension>(panels[3].Transform, "悬挂高度", SuspensionPresets, h, ok, noMoney, "前 {0:0.##} 米 / 后 {1:0.##} 米");
        BuildPresets<MZ_Camber>(panels[4].Transform, "车轮外倾", CamberPresets, h, ok, noMoney, "前 {0:0.#}° / 后 {1:0.#}°");
        BuildCalipers(panels[5].Transform, h, ok, noMoney);
        BuildStickers(panels[6].Transform, h, ok, noMoney);
        BuildPlate(panels[7].Transform, h);

        // Opens on the paint section.
        foreach (var p in panels) p.SetActive(false);
        panels[0].SetActive(true);
        // Child 0 is the highlight only because BuildTabs creates it before the tab's text.
        // Anything added to a tab ahead of it would be switched here instead.
        foreach (var t in tabs) t.Transform.GetChild(0).SceneObject.SetActive(false);
        tabs[0].Transform.GetChild(0).SceneObject.SetActive(true);

        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    // ---- layout pieces ----

    /// <summary>A dim bar for the level-5 value with the current value's bar over it.</summary>
    static (Slider Current, Slider Max) StatBar(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill)
    {
        // The dim bar is made first so that the current bar, a later sibling at the same place and
        // size, draws on top. What stays visible of the dim one is the room left to upgrade.
        var max = Bar(parent, name + "Max", anchor, pos, size, fill.WithAlpha(0.3f), 0.1f, catchesPointer: false);
        var cur = Bar(parent, name, anchor, pos, size, fill, 0f, catchesPointer: false);
        return (cur, max);
    }

    static void SectionTitle(Transform panel, string title, string hint)
    {
        Label(panel, "Title", title, 34f, TopLeft, new Vector2(160, -34), new Vector2(280, 48), Color.White, TextAnchor.MiddleLeft);
        Label(panel, "Hint", hint, 22f, TopLeft, new Vector2(560, -36), new Vector2(520, 40), Muted, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Gives the centre of card i in a row that is itself centred on x = 0. Four cards 300 wide
    /// with gaps of 24 take 4 × 300 + 3 × 24 = 1272, so the first centre is -636 + 150 = -486 and
    /// the others follow at -162, 162 and 486. The row must stay within the strip's width of 1580;
    /// nothing here checks that.
    /// </summary>
    static Vector2 Slot(int i, int count, float width, float gap, float y)
    {
        float total = count * width + (count - 1) * gap;
        return new Vector2(-total / 2f + width / 2f + i * (width + gap), y);
    }

    /// <summary>
    /// An item card: the equipped glow behind it, the card (image and button) whose first child is the price panel
    /// with its label and coin, then the caller's content.
    /// </summary>
    static (SceneObject Card, Text Price, SceneObject Glow) Card(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        // The glow is a sibling made before the card, since a child would draw over it. Being 10
        // larger each way, it shows as a border of 5 around the card. It starts hidden and
        // ShopItemButton switches it every frame through equippedMark.
        var glow = Panel(parent, name + "Glow", Centre, pos, size + new Vector2(10, 10), Accent, 20f);
        glow.RaycastTarget = false;
        glow.SceneObject.SetActive(false);
        var card = Panel(parent, name, Centre, pos, size, CardColor, 16f);
        // ShopItemButton looks for this Button on its own object. Without it, OnStart would not
        // subscribe to clicks and Refresh would not write a price.
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card;
        // Raycasts are off here, as on the glow, so that the price panel does not take the pointer
        // from the card's button.
        var pill = Panel(card.Transform, "Price", Bottom, new Vector2(0, 26), new Vector2(size.X - 14, 38), new Color(0f, 0f, 0f, 0.55f), 19f);
        pill.RaycastTarget = false;
        // Left empty because ShowLabel writes the text at the first refresh. It sits 14 right of
        // centre to make room for the coin.
        var price = Label(pill.Transform, "Label", "", 22f, Centre, new Vector2(14, 0), new Vector2(size.X - 40, 36), Gold);
        // Must stay a direct child of the price panel under this name: ShowLabel finds it there by
        // CoinName and hides it once the item is owned.
        Icon(pill.Transform, CoinName, CoinTexture, Left, new Vector2(20, 0), 26f);
        return (card.SceneObject, price, glow.SceneObject);
    }

    /// <summary>
    /// Fills in the fields shared by the item buttons. It relies on the layout made by Card, where
    /// the label's parent is the price panel. With the label and image both given, FindPriceParts
    /// keeps them; left null, it would take the first text among the children, which need not be
    /// the price.
    /// </summary>
    static void Wire(ShopItemButton item, VL_ModHandler h, Text price, SceneObject glow, SceneObject ok, SceneObject noMoney)
    {
        item.modHandler = h;
        item.priceLabel = price;
        item.priceImage = price.Transform.Parent!.SceneObject.GetComponent<Image>();
        item.equippedMark = glow;
        item.upgradeOkPanel = ok;
        item.enoughMoneyPanel = noMoney;
    }

    static SceneObject[] BuildTabs(Transform root, VL_ModHandler h, SceneObject[] panels)
    {
        // Tabs are 84 high and 96 apart, which leaves 12 between them. The eighth sits at -52 - 7
        // × 96 = -724 in a column 800 high, so a ninth would not fit without a smaller step.
        var column = Panel(root, "SectionTabs", Left, new Vector2(150, -110), new Vector2(260, 800), PanelColor, 24f);
        var tabs = new SceneObject[Sections.Length];
        for (int i = 0; i < Sections.Length; i++)
        {
            var (label, preset, _) = Sections[i];
            var tab = Panel(column.Transform, "Tab" + Sections[i].Panel, Top, new Vector2(0, -52 - i * 96), new Vector2(230, 84), ButtonDark, 18f);
            var b = tab.SceneObject.AddComponent<Button>();
            b.TargetGraphic = tab;
            // Child 0: the highlight of the open section.
            var hl = Panel(tab.Transform, "Highlight", Centre, Vector2.Zero, new Vector2(230, 84), Accent.WithAlpha(0.28f), 18f);
            hl.RaycastTarget = false;
            Panel(hl.Transform, "Strip", Left, new Vector2(8, 0), new Vector2(8, 50), Accent, 4f).RaycastTarget = false;
            Label(tab.Transform, "Text", label, 34f, Centre, new Vector2(6, 0), new Vector2(200, 60));
            // The click handler captures locals declared inside the loop, so each tab keeps its
            // own panel, object and camera preset. Capturing i instead would share one variable,
            // which stands at Sections.Length by the time anyone clicks.
            var panel = panels[i];
            var tabObj = tab.SceneObject;
            // Opens the section, updates the tabs and then moves the camera, which is skipped when
            // no camera controller is active. Wheels and calipers share a preset, so both ask for
            // the same view.
            b.OnClick += () =>
            {
                h.ChooseClass(panel);
                h.CheckButtonColors(tabObj);
                CameraController.Active?.camAnim(preset);
            };
            tabs[i] = tabObj;
        }
        return tabs;
    }

    static void BuildStats(Transform root, VL_ModHandler h)
    {
        var panel = Panel(root, "StatsPanel", Right, new Vector2(-230, 100), new Vector2(400, 290), PanelColor, 24f);
        var t = panel.Transform;
        Label(t, "Heading", "车辆性能", 30f, Top, new Vector2(0, -36), new Vector2(360, 44), Color.White);
        // Names, colours and bars all run in the order speed, handling, brake. The tuple
        // assignments after the loop hand the bars to the handler by that order.
        string[] names = ["速度", "操控", "刹车"];
        Color[] colours = [Accent, new Color(0.45f, 0.8f, 1f), Good];
        var bars = new (Slider, Slider)[3];
        for (int i = 0; i < 3; i++)
        {
            float y = -100 - i * 62;
            // A longer name ("Handling") shrinks to stay clear of its bar.
            Label(t, "Stat" + i, names[i], 26f, TopLeft, new Vector2(60, y), new Vector2(80, 36), Muted, TextAnchor.MiddleLeft)
                .SceneObject.AddComponent<Ui.TextFit>();
            bars[i] = StatBar(t, "StatBar" + i, TopLeft, new Vector2(245, y), new Vector2(250, 16), colours[i]);
        }
        (h.speedBar, h.maxSpeedBar) = bars[0];
        (h.handlingBar, h.maxHandlingBar) = bars[1];
        (h.brakeBar, h.maxBrakeBar) = bars[2];
        Label(t, "Legend", "浅色：满级上限", 20f, Bottom, new Vector2(0, 24), new Vector2(360, 30), Muted);
    }

    /// <summary>
    /// Builds a hidden panel that ShopButton.Buy shows by activating it: one instance for a
    /// completed purchase, one for too little money. All cards share the two, so their text cannot
    /// name a particular item.
    /// </summary>
    static SceneObject ResultPanel(Transform dialogs, string name, string title, string info, Color colour)
    {
        var dim = Panel(dialogs, name, Centre, Vector2.Zero, new Vector2(1920, 1080), new Color(0f, 0f, 0f, 0.5f), 0f);
        var box = Panel(dim.Transform, "Box", Centre, Vector2.Zero, new Vector2(620, 300), PanelDeep, 28f);
        var ip = dim.SceneObject.AddComponent<MZ_infoPanel>();
        ip.title = Label(box.Transform, "Title", title, 48f, Top, new Vector2(0, -62), new Vector2(560, 70), colour);
        ip.info = Label(box.Transform, "Info", info, 28f, Centre, new Vector2(0, 4), new Vector2(560, 50), Muted);
        // The OK button captures the full-screen dim object rather than the box, so closing
        // removes the darkening together with the message.
        var obj = dim.SceneObject;
        UiKit.Button(box.Transform, "Ok", "好的", Bottom, new Vector2(0, 62), new Vector2(220, 72), Accent, 32f, () => obj.SetActive(false), 20f);
        obj.AddComponent<Components.ClosesOnBack>();
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// One panel serves every paint. MZ_UpgradeOnay looks up the waiting paint at the moment of the
    /// click, so the buttons need no knowledge of which paint is being asked about.
    /// </summary>
    static SceneObject ConfirmPanel(Transform dialogs)
    {
        var dim = Panel(dialogs, "OnayPanel", Centre, Vector2.Zero, new Vector2(1920, 1080), new Color(0f, 0f, 0f, 0.35f), 0f);
        // Sits low so the previewed colour stays in view.
        var box = Panel(dim.Transform, "Box", Bottom, new Vector2(140, 560), new Vector2(640, 280), PanelDeep, 28f);
        var onay = dim.SceneObject.AddComponent<MZ_UpgradeOnay>();
        // The text here is a placeholder without a price; Describe replaces it with a two-line
        // question holding the paint's price, hence the tall label and the wider line spacing.
        onay.message = Label(box.Transform, "Message", "购买这款车漆？", 34f, Top, new Vector2(0, -90), new Vector2(580, 120), Color.White);
        onay.message.LineSpacing = 1.35f;
        // Yes and No only pass the answer to the waiting paint; neither hides the panel here.
        UiKit.Button(box.Transform, "Yes", "购买", Bottom, new Vector2(-130, 60), new Vector2(220, 76), Accent, 34f, onay.yes, 20f);
        UiKit.Button(box.Transform, "No", "取消", Bottom, new Vector2(130, 60), new Vector2(220, 76), ButtonDark, 34f, onay.no, 20f);
        // Going back counts as No. The panel is then hidden explicitly, because no() does nothing
        // when no living paint is waiting and the panel would otherwise stay open.
        dim.SceneObject.AddComponent<Components.ClosesOnBack>(c => c.close = () => { onay.no(); dim.SceneObject.SetActive(false); });
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }

    // ---- sections ----

    static void BuildPaints(Transform panel, VL_ModHandler h, SceneObject ok, SceneObject noMoney, SceneObject onay)
    {
        SectionTitle(panel, "车漆", "点一下预览颜色（标有「预览中」），购买后即喷涂；已拥有的颜色点一下即可喷涂。");
        for (int i = 0; i < PaintPrices.Length; i++)
        {
            // Eleven cards of 128 with gaps of 12 take 11 × 128 + 10 × 12 = 1528, which nearly
            // fills the strip. Another paint needs narrower cards.
            var (card, price, glow) = Card(panel, "Paint" + ProfileKeys.PaintNames[i], Slot(i, PaintPrices.Length, 128, 12, -30), new Vector2(128, 220));
            // The loop index is used directly as the enum value, so pickedColor has to follow the
            // order of the price table.
            var paint = (pickedColor)i;
            // The corner radius is half the side, which turns the square into a round swatch.
            var sw = Panel(card.Transform, "Swatch", Top, new Vector2(0, -58), new Vector2(96, 96), VL_ModificationColor.PaletteColor(paint), 48f);
            sw.RaycastTarget = false;
            Label(card.Transform, "Name", PaintLabels[i], 24f, Bottom, new Vector2(0, 74), new Vector2(120, 34));
            // "Preview" tag while the paint is on the car but not yet bought.
            var tag = Panel(card.Transform, "PreviewTag", Top, new Vector2(0, -10), new Vector2(112, 36), Accent, 18f);
            tag.RaycastTarget = false;
            Label(tag.Transform, "Text", "预览中", 24f, Centre, Vector2.Zero, new Vector2(112, 36), new Color(0.1f, 0.06f, 0f));
            tag.SceneObject.SetActive(false);
            var c = card.AddComponent<VL_ModificationColor>();
            c._pickedColor = paint;
            c.colorPrice = PaintPrices[i];
            c.OnayPanel = onay;
            c.previewMark = tag.SceneObject;
            Wire(c, h, price, glow, ok, noMoney);
        }
    }

    static void BuildWheels(Transform panel, VL_ModHandler h, SceneObject ok, SceneObject noMoney)
    {
        SectionTitle(panel, "轮毂", "买下即装上；已拥有的点一下装上。");
        // The minimum of 1 keeps the divisor below from being zero when there are no wheels; the
        // loop then simply builds no cards.
        int n = Math.Max(1, VL_Wheels.Instance.wheels.Length);
        // Cards shrink so that the row never exceeds 1540. Eleven wheels still get the full 128,
        // since (1540 - 120) / 11 is about 129; twelve get (1540 - 132) / 12, about 117.
        float width = MathF.Min(128f, (1540f - (n - 1) * 12f) / n);
        for (int i = 0; i < VL_Wheels.Instance.wheels.Length; i++)
        {
            var (card, price, glow) = Card(panel, "Wheel" + i, Slot(i, n, width, 12, -30), new Vector2(width, 220));
            Icon(card.Transform, "Icon", ItemIcons.Wheel(VL_Wheels.Instance.wheels[i].WheelTemplate), Top, new Vector2(0, -58), 96f);
            var name = Label(card.Transform, "Name", i == 0 ? "原厂" : "", 24f, Bottom, new Vector2(0, 74), new Vector2(120, 34));
            if (i > 0) Shell.Lang.Write(name, "轮毂 {0}", i);
            var w = card.AddComponent<VL_ModificationWheel>();
            // Only the index is handed over. Unlike in the other sections no price is set here, so
            // it has to come from the component.
            w.wheelIndex = i;
            Wire(w, h, price, glow, ok, noMoney);
        }
    }

    static void BuildCalipers(Transform panel, VL_ModHandler h, SceneObject ok, SceneObject noMoney)
    {
        SectionTitle(panel, "卡钳", "刹车卡钳的颜色，只在车库里展示。");
        for (int i = 0; i < Calipers.Length; i++)
        {
            var (label, cost) = Calipers[i];
            // The index is clamped, so variants beyond the end of the colour list reuse its last
            // colour instead of throwing.
            var colour = ModModels.CaliperColors[Math.Min(i, ModModels.CaliperColors.Length - 1)];
            var (card, price, glow) = Card(panel, "Caliper" + i, Slot(i, Calipers.Length, 180, 16, -30), new Vector2(180, 220));
            // The icon is two layers of equal size: the grey disc, shared by all cards, and over
            // it the caliper shape in the variant's colour.
            var disc = Icon(card.Transform, "Icon", BrakeDiscIcon, Top, new Vector2(0, -58), 96f);
            Icon(disc.Transform, "Caliper", CaliperIcon, Centre, Vector2.Zero, new Vector2(96, 96), colour);
            Label(card.Transform, "Name", label, 24f, Bottom, new Vector2(0, 74), new Vector2(160, 34));
            var c = card.AddComponent<MZ_Caliper>();
            c.caliperIndex = i;
            c.caliperPrice = cost;
            Wire(c, h, price, glow, ok, noMoney);
        }
    }

    static void BuildStickers(Transform panel, VL_ModHandler h, SceneObject ok, SceneObject noMoney)
    {
        SectionTitle(panel, "贴纸", "买下即贴上；选「无」去掉贴纸。");
        for (int i = 0; i < StickerPrices.Length; i++)
        {
            var (card, price, glow) = Card(panel, "Sticker" + i, Slot(i, StickerPrices.Length, 140, 14, -30), new Vector2(140, 220));
            // The decal as it shows on the car, over a body-coloured plate.
            var plate = Panel(card.Transform, "Preview", Top, new Vector2(0, -58), new Vector2(120, 84), new Color(0.42f, 0.44f, 0.5f), 10f);
            plate.RaycastTarget = false;
            // Number 0 means no sticker, so it gets the slash icon and StickerTexture is asked
            // only for numbers from 1 up.
            Icon(plate.Transform, "Decal", i == 0 ? NoStickerIcon : DecalModels.StickerTexture(i), Centre, Vector2.Zero, new Vector2(112, 76));
            Label(card.Transform, "Name", StickerLabels[i], 24f, Bottom, new Vector2(0, 74), new Vector2(130, 34));
            var s = card.AddComponent<MZ_Sticker>();
            s.stickerIndex = i;
            s.stickerPrice = StickerPrices[i];
            Wire(s, h, price, glow, ok, noMoney);
        }
    }

    /// <summary>
    /// Builds one section for any two-value preset type. The caller picks the component as T, and
    /// the switch below copies the row into that type's own fields.
    /// </summary>
    static void BuildPresets<T>(Transform panel, string title, (string Label, float Front, float Rear, int Price)[] presets,
        VL_ModHandler h, SceneObject ok, SceneObject noMoney, string valueFormat) where T : ShopItemButton, new()
    {
        SectionTitle(panel, title, "买下即调校；已拥有的点一下调校。");
        for (int i = 0; i < presets.Length; i++)
        {
            var p = presets[i];
            var (card, price, glow) = Card(panel, typeof(T).Name + i, Slot(i, presets.Length, 300, 24, -30), new Vector2(300, 220));
            Label(card.Transform, "Name", p.Label, 40f, Top, new Vector2(0, -52), new Vector2(280, 56));
            Shell.Lang.Write(Label(card.Transform, "Values", "", 24f, Centre, new Vector2(0, 8), new Vector2(280, 36), Muted),
                valueFormat, p.Front, p.Rear);
            var item = card.AddComponent<T>();
            // A new preset type needs its own case here. Without one its values and price would
            // keep their defaults, and a price of 0 makes an item free.
            switch (item)
            {
                case MZ_Camber c: c.onCamber = p.Front; c.arkaCamber = p.Rear; c.camberPrice = p.Price; break;
                case MZ_Suspension s: s.onSusp = p.Front; s.arkaSusp = p.Rear; s.suspPrice = p.Price; break;
            }
            Wire(item, h, price, glow, ok, noMoney);
        }
    }

    static void BuildUpgrades(Transform panel, VL_ModHandler h, SceneObject ok, SceneObject noMoney)
    {
        SectionTitle(panel, "性能升级", "速度、操控、刹车各五级；警笛、氮气、涡轮一次买断。");
        (string Label, UpgradeClass Kind, Color Colour)[] lines =
        [
            ("速度", UpgradeClass.Speed, Accent), ("操控", UpgradeClass.Handling, new Color(0.45f, 0.8f, 1f)), ("刹车", UpgradeClass.Brake, Good),
            ("警笛", UpgradeClass.Siren, Bad), ("氮气", UpgradeClass.NOS, new Color(0.45f, 0.8f, 1f)), ("涡轮", UpgradeClass.Turbo, Accent),
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            var (label, kind, colour) = lines[i];
            // The glow is dropped because these cards have no equipped mark; it stays hidden, as
            // Card left it.
            var (card, price, _) = Card(panel, "Upgrade" + kind, Slot(i, lines.Length, 240, 18, -30), new Vector2(240, 220));
            // Hides the coin and moves the label back to the centre, undoing the offset Card gave
            // it to make room.
            price.Transform.Parent!.Find(CoinName)!.SceneObject.SetActive(false);
            price.Transform.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
            Label(card.Transform, "Name", label, 32f, TopLeft, new Vector2(70, -34), new Vector2(120, 44), colour, TextAnchor.MiddleLeft);
            var status = Label(card.Transform, "Level", "", 26f, TopRight, new Vector2(-60, -34), new Vector2(110, 40), Color.White, TextAnchor.MiddleRight);
            var u = card.AddComponent<VL_ModificationUpgrade>();
            u.upgradeClass = kind;
            // The same links that Wire sets, written out because this button gets no equipped
            // mark.
            u.modHandler = h;
            u.priceLabel = price;
            u.priceImage = price.Transform.Parent!.SceneObject.GetComponent<Image>();
            u.upgradeOkPanel = ok;
            u.enoughMoneyPanel = noMoney;
            if (kind is UpgradeClass.Speed or UpgradeClass.Handling or UpgradeClass.Brake)
            {
                // Each button gets its own copy, so changing one button's prices leaves the shared
                // table and the other two buttons alone.
                u.levelPrices = (int[])LevelPrices.Clone();
                u.upgradePrice = LevelPrices[0];
                var (cur, max) = StatBar(card.Transform, "Bar", Top, new Vector2(0, -84), new Vector2(200, 14), colour);
                var pips = new Image[VL_ModHandler.MaxUpgradeLevel];
                for (int k = 0; k < pips.Length; k++)
                {
                    // Marks are 40 apart starting at -80, so five of them sit at -80, -40, 0, 40
                    // and 80, centred on the card. A different MaxUpgradeLevel would need a new
                    // start value.
                    pips[k] = Icon(card.Transform, "LevelImage" + k, h.deActiveLevelImage, Top, new Vector2(-80 + k * 40, -122), new Vector2(32, 22));
                }
                // The handler receives the card's bars, level text and marks. These bars are
                // separate from those in the stats panel, so both sets must be kept up to date.
                // The default case is Brake, the only kind left inside this branch.
                switch (kind)
                {
                    case UpgradeClass.Speed: h.speedBarUpgrade = cur; h.maxSpeedBarUpgrade = max; h.speedUpgradeLevel = status; h.speedLevelImage = pips; break;
                    case UpgradeClass.Handling: h.handlingBarUpgrade = cur; h.maxHandlingBarUpgrade = max; h.handlingUpgradeLevel = status; h.handlingLevelImage = pips; break;
                    default: h.brakeBarUpgrade = cur; h.maxBrakeBarUpgrade = max; h.brakeUpgradeLevel = status; h.brakeLevelImage = pips; break;
                }
            }
            else
            {
                // Turbo is the fallback here and in both switches below. A new one-off kind added
                // to the lines would silently take Turbo's price, text and status label until it
                // gets its own cases.
                u.upgradePrice = kind switch { UpgradeClass.Siren => SirenPrice, UpgradeClass.NOS => NitroPrice, _ => TurboPrice };
                // Two lines, where a language needs them.
                Label(card.Transform, "Info", kind switch
                {
                    UpgradeClass.Siren => "买下后点一下开关",
                    UpgradeClass.NOS => "按住加速冲刺",
                    _ => "更大的扭矩",
                }, 22f, Top, new Vector2(0, -110), new Vector2(220, 62), Muted).Wrap = true;
                switch (kind)
                {
                    case UpgradeClass.Siren: h.sirenUpgradeLevel = status; break;
                    case UpgradeClass.NOS: h.nosUpgradeLevel = status; break;
                    default: h.turboUpgradeLevel = status; break;
                }
            }
        }
    }

    static void BuildPlate(Transform panel, VL_ModHandler h)
    {
        SectionTitle(panel, "车牌", "最多 8 个字符：字母、数字、空格或短横线。");
        var frame = Panel(panel, "PlateFrame", Centre, new Vector2(-150, -30), new Vector2(620, 150), new Color(0.08f, 0.2f, 0.55f), 18f);
        var field = UiFactory.CreateInputField(frame.Transform, "PlateInput", "输入车牌", Centre, Vector2.Zero, new Vector2(590, 120), 72f);
        ((Image)field.TargetGraphic!).CornerRadius = 12f;
        field.TextComponent!.Alignment = TextAnchor.MiddleCenter;
        field.Placeholder!.Alignment = TextAnchor.MiddleCenter;
        field.TextComponent.CharacterSpacing = 6f;
        // The limit comes from the handler, but the 8 in the hint above is plain text and must be
        // changed along with it.
        field.CharacterLimit = VL_ModHandler.PlateCharacterLimit;
        h.plateField = field;
        // Nothing built here applies the plate during typing; the button passes the whole field to
        // ChangePlate. There is no price card, as the plate is free.
        UiKit.Button(panel, "PlateApply", "确定", Centre, new Vector2(330, -30), new Vector2(220, 96), Accent, 38f, () => h.ChangePlate(field), 20f);
        Label(panel, "PlateFree", "免费", 22f, Centre, new Vector2(330, -100), new Vector2(220, 30), Muted);
    }

    // ---- procedural icons (the default trilinear filter) ----

    static Texture2DData? s_coin, s_caliper, s_disc;

    /// <summary>
    /// Painted at first use, then shared by every card, so it must not be altered for one of them.
    /// The tests run from the outside in and the first match wins: r = 0.85 gives the dark rim, r =
    /// 0.7 the light ring. The stroke covers r from 0.28 to 0.48 except where a lies within ±0.7,
    /// which leaves the ring open on that side like a C.
    /// </summary>
    static Texture2DData CoinTexture => s_coin ??= Disc(32, (r, a, _, _) =>
        r > 0.98f ? Color.Clear : r > 0.78f ? new Color(0.85f, 0.55f, 0.05f) : r > 0.62f ? new Color(1f, 0.84f, 0.25f)
        : MathF.Abs(r - 0.38f) < 0.1f && !(a > -0.7f && a < 0.7f) ? new Color(0.8f, 0.5f, 0.05f) : new Color(1f, 0.78f, 0.15f), TextureFilterMode.Trilinear);

    // A brake disc in grey; the caliper clamped over its upper right is a separate white part, tinted per variant.
    static Texture2DData BrakeDiscIcon => s_disc ??= Disc(64, (r, a, _, _) =>
        r > 0.92f ? Color.Clear : r < 0.25f ? new Color(0.25f, 0.25f, 0.27f) : r < 0.32f ? new Color(0.4f, 0.4f, 0.43f) : new Color(0.62f, 0.63f, 0.66f), TextureFilterMode.Trilinear);

    /// <summary>
    /// White, so that the colour given to Icon shows unchanged. It reaches r = 0.98 while the disc
    /// ends at 0.92, so the caliper stands out slightly beyond the edge.
    /// </summary>
    static Texture2DData CaliperIcon => s_caliper ??= Disc(64, (r, a, _, _) =>
        r > 0.55f && r < 0.98f && a > 0.2f && a < 1.4f ? Color.White : Color.Clear, TextureFilterMode.Trilinear);

    static Texture2DData? s_noSticker;

    /// <summary>A red slash: no sticker.</summary>
    static Texture2DData NoStickerIcon => s_noSticker ??= Slash();

    /// <summary>
    /// Paints the band where x and y, each as a fraction of its side, differ by less than 0.035, so
    /// the slash runs corner to corner although the image is not square. In row 38, halfway up,
    /// that is x from 53 to 59, seven pixels. The float casts matter: integer division would give 0
    /// for every pixel and fill the image.
    /// </summary>
    static Texture2DData Slash()
    {
        const int w = 112, hgt = 76;
        var tex = new Texture2DData(w, hgt) { Name = "NoSticker", Repeat = false };
        for (int y = 0; y < hgt; y++)
            for (int x = 0; x < w; x++)
                tex[x, y] = Color32.From(MathF.Abs(x / (float)w - y / (float)hgt) < 0.035f ? Bad : Color.Clear);
        // Called after the last pixel is written, so that the change it reports covers the whole
        // image.
        tex.MarkModified();
        return tex;
    }
}
