/*
 * Builds the settings screen's object tree in code and wires it to a SettingsMenu, which then runs
 * it. Build makes the frame, the tabs and one container per group, and a builder for each group
 * fills its container with rows. The Choice, Switch and SliderRow helpers give a row two halves: a
 * handler that writes the setting, and a closure in menu.refreshers that reads it back and
 * redraws. The rows therefore keep no setting of their own, and menu.Refresh brings them up to
 * date after a change from elsewhere. Rows built around a VL_ component hand it their image or
 * label instead.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Shell;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Settings;

/// <summary>
/// The settings screen: a tab per group on the left and the group's rows on the right. Every change is stored and
/// applied at once. Built the same in the showroom and in the pause menu. Keyboard and pad reach every row.
/// </summary>
public static class SettingsUi
{
    static readonly Color Panel = new(0.035f, 0.04f, 0.055f, 0.96f);
    static readonly Color Row = new(1f, 1f, 1f, 0.045f);
    static readonly Color ButtonDark = new(0.14f, 0.16f, 0.21f, 0.95f);
    static readonly Color Accent = new(1f, 0.62f, 0.1f);
    static readonly Color Muted = new(1f, 1f, 1f, 0.6f);
    static readonly Color Warn = new(1f, 0.45f, 0.35f);
    /// <summary>
    /// Anchors with y growing upward: offsets from Top are negative to move down into the panel,
    /// offsets from Bottom positive.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>
    /// ContentX shifts the rows right to leave a column for the tabs: they span 170 - 530 = -360 to
    /// 700 in a panel that runs from -760 to 760.
    /// </summary>
    const float RowHeight = 78f, RowWidth = 1060f, ContentX = 170f;

    /// <summary>Builds the hidden screen under <paramref name="parent"/>; <paramref name="onBack"/> closes it.</summary>
    public static SettingsMenu Build(Transform parent, string name, Action? onBack)
    {
        var dim = UiFactory.CreateImage(parent, name, Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f));
        dim.RectTransform.Stretch();
        var panel = UiKit.Panel(dim.Transform, "Panel", Centre, new Vector2(0, -20), new Vector2(1520, 900), Panel, 32f);
        var p = panel.Transform;
        UiKit.Label(p, "Heading", SettingsTexts.Title, 50f, Top, new Vector2(0, -52), new Vector2(600, 70), Color.White);
        // The menu sits on the screen's root, so showing or hiding the root also enables or
        // disables the menu, and its OnDisable ends a waiting key capture.
        var menu = dim.SceneObject.AddComponent<SettingsMenu>();
        menu.status = UiKit.Label(p, "Status", "", 28f, Bottom, new Vector2(120, 56), new Vector2(1000, 44), Muted);
        // Reads menu.onBack at the click, not now, so it may be assigned later or replaced; null
        // makes the button do nothing.
        UiKit.Button(p, "Back", SettingsTexts.Back, Bottom, new Vector2(-620, 56), new Vector2(220, 72), ButtonDark, 34f, () => menu.onBack?.Invoke());
        menu.onBack = onBack;

        var content = UiFactory.CreateRect(p, "Content", Centre, new Vector2(ContentX, 10), new Vector2(RowWidth, 700)).Transform;
        var groups = new SceneObject[SettingsTexts.Groups.Length];
        for (int i = 0; i < groups.Length; i++)
        {
            var g = UiFactory.CreateRect(content, "Group" + i, Centre, Vector2.Zero, new Vector2(RowWidth, 700)).SceneObject;
            groups[i] = g;
            // A for loop has one shared variable, which would be 6 by the time a tab is clicked;
            // ShowGroup would clamp that to 5 and every tab would open the last group.
            int index = i;
            var tab = UiKit.Button(p, "Tab" + i, SettingsTexts.Groups[i], TopLeft, new Vector2(170, -170 - i * 92), new Vector2(250, 76), ButtonDark, 34f,
                () => menu.ShowGroup(index));
            menu.tabs.Add(tab);
        }
        // Must be set before ShowGroup, which clamps to groups.Length - 1 and throws on an empty
        // array.
        menu.groups = groups;

        BuildDisplay(groups[0].Transform, menu);
        BuildGraphics(groups[1].Transform, menu);
        BuildAudio(groups[2].Transform, menu);
        BuildControls(groups[3].Transform, menu);
        BuildBindings(groups[4].Transform, menu);
        BuildGame(groups[5].Transform, menu);

        // Comes after the builders because ShowGroup also calls Refresh: the rows are created with
        // empty values and get their first ones here. The screen is hidden only once it is filled.
        menu.ShowGroup(0);
        dim.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Centre of row i, counted from the middle of the group: rows are 78 + 12 = 90 apart, so row 0
    /// is at 300, row 1 at 210 and row 4 at -60.
    /// </summary>
    static float RowY(int i) => 300f - i * (RowHeight + 12f);

    /// <summary>
    /// Makes the strip and label shared by the rows and returns its transform, so a control is
    /// placed relative to the centre of its own row.
    /// </summary>
    static Transform RowBox(Transform group, int i, string label)
    {
        var row = UiKit.Panel(group, "Row" + i, Centre, new Vector2(0, RowY(i)), new Vector2(RowWidth, RowHeight), Row, 16f);
        // The strip is only a background; it must not take pointer hits meant for the controls.
        row.RaycastTarget = false;
        UiKit.Label(row.Transform, "Label", label, 32f, Centre, new Vector2(-300, 0), new Vector2(420, 60), Color.White, TextAnchor.MiddleLeft);
        return row.Transform;
    }

    /// <summary>◀ value ▶ over a list of choices.</summary>
    static void Choice(Transform group, int i, string label, Func<string[]> options, Func<int> get, Action<int> set, SettingsMenu menu)
    {
        var row = RowBox(group, i, label);
        // Spans 95 to 385, which leaves 10 units to each arrow (the left one ends at 85, the right
        // one starts at 395).
        var value = UiKit.Label(row, "Value", "", 32f, Centre, new Vector2(240, 0), new Vector2(290, 60), Accent);
        value.SceneObject.AddComponent<Ui.TextFit>();  // a long choice ("Kilometres per hour (km/h)") stays between the arrows
        void Step(int d)
        {
            // The options are fetched again on each step because a list can change while the
            // screen exists, as the resolutions do. The double modulo wraps both ways: with 3
            // options, stepping back from 0 gives -1 % 3 = -1, then (-1 + 3) % 3 = 2. An unknown
            // current value of -1 steps forward to 0.
            var opts = options();
            if (opts.Length == 0) return;
            set(((get() + d) % opts.Length + opts.Length) % opts.Length);
            menu.Refresh();
        }
        UiKit.Button(row, "Prev", "◀", Centre, new Vector2(50, 0), new Vector2(70, 60), ButtonDark, 30f, () => Step(-1));
        UiKit.Button(row, "Next", "▶", Centre, new Vector2(430, 0), new Vector2(70, 60), ButtonDark, 30f, () => Step(+1));
        menu.refreshers.Add(() =>
        {
            // An index outside the list, such as the -1 of Array.IndexOf for a value not offered,
            // shows a dash instead of throwing.
            var opts = options();
            int v = get();
            value.Content = v >= 0 && v < opts.Length ? Lang.T(opts[v]) : "—";
        });
    }

    /// <summary>A button that reads 开 or 关.</summary>
    static Button Switch(Transform group, int i, string label, Func<bool> get, Action<bool> set, SettingsMenu menu)
    {
        var row = RowBox(group, i, label);
        var b = UiKit.Button(row, "Switch", "", Centre, new Vector2(240, 0), new Vector2(200, 60), ButtonDark, 32f, null);
        // Inverts the stored value rather than what the button shows, then refreshes the whole
        // menu, so other rows that depend on the setting follow.
        b.OnClick += () => { set(!get()); menu.Refresh(); };
        var img = (Image)b.TargetGraphic!;
        // Relies on UiKit.Button making a child named "Text", the same name SettingsMenu.ShowGroup
        // looks up to colour the tabs.
        var text = b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        menu.refreshers.Add(() =>
        {
            bool on = get();
            text.Content = Lang.T(on ? SettingsTexts.On : SettingsTexts.Off);
            img.Color = on ? OptionTints.Active.WithAlpha(0.95f) : ButtonDark;
            text.Color = on ? new Color(0.08f, 0.12f, 0f) : Color.White;
        });
        return b;
    }

    /// <summary>
    /// A labelled slider whose drag stores the value at once. It updates just its own number while
    /// moving and does not refresh the menu; the slider is returned so a caller can tune it
    /// further.
    /// </summary>
    static Slider SliderRow(Transform group, int i, string label, float min, float max, Func<float> get, Action<float> set,
        Func<float, string> format, SettingsMenu menu)
    {
        var row = RowBox(group, i, label);
        var s = UiFactory.CreateSlider(row, "Slider", Centre, new Vector2(200, 0), new Vector2(360, 22), Accent);
        ((Image)s.TargetGraphic!).CornerRadius = 11f;
        s.FillRect!.SceneObject.GetComponent<Image>()!.CornerRadius = 11f;
        // The range is set before the handler is attached, so setting it up cannot write a value
        // into the settings.
        s.Min = min; s.Max = max;
        var value = UiKit.Label(row, "Value", "", 30f, Centre, new Vector2(450, 0), new Vector2(140, 60), Color.White, TextAnchor.MiddleRight);
        s.OnValueChanged += v => { set(v); value.Content = format(v); };
        // Moves the handle without raising OnValueChanged; otherwise each refresh would store the
        // setting again. The number has to be written here as well, since the handler does not
        // run.
        menu.refreshers.Add(() => { float v = get(); s.SetValueWithoutNotify(v); value.Content = format(v); });
        return s;
    }

    /// <summary>
    /// Rounds to whole percent, so 0.674 reads "67%". The invariant culture keeps digits and
    /// separators the same on every system.
    /// </summary>
    static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
    static string Times(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    // ---------------- groups ----------------

    static void BuildDisplay(Transform g, SettingsMenu menu)
    {
        // The choice index is cast straight to WindowMode, so SettingsTexts.WindowModes must keep
        // the order of the enum's values.
        Choice(g, 0, "窗口模式", () => SettingsTexts.WindowModes, () => (int)GameSettings.Current.WindowMode,
            i => GameSettings.SetWindowMode((WindowMode)i), menu);
        // The names, the index and the chosen entry each come from a freshly built list. They
        // agree because the setting changes only after the entry has been read.
        Choice(g, 1, "分辨率", () => ResolutionNames(), () => ResolutionIndex(),
            i => { var r = AvailableResolutions()[i]; GameSettings.SetResolution(r.W, r.H); }, menu);
        Switch(g, 2, "垂直同步", () => GameSettings.Current.VSync, GameSettings.SetVSync, menu);
        // A cap of 0 means no limit and gets a word instead of a number. Names are made from
        // FrameRateCaps in order, so the same index serves for the name and the value.
        Choice(g, 3, "帧率上限", () => GameSettings.FrameRateCaps.Select(f => f == 0 ? SettingsTexts.Unlimited : f.ToString(CultureInfo.InvariantCulture) + " FPS").ToArray(),
            () => Array.IndexOf(GameSettings.FrameRateCaps, GameSettings.Current.FrameRateCap), i => GameSettings.SetFrameRateCap(GameSettings.FrameRateCaps[i]), menu);
        var s = SliderRow(g, 4, "渲染比例", 0.5f, 1f, () => GameSettings.Current.RenderScale, GameSettings.SetRenderScale, Percent, menu);
        s.KeyStep = 0.1f;
    }

    /// <summary>
    /// The resolutions to offer, smallest first: the known ones that fit the monitor, plus the one
    /// in use.
    /// </summary>
    static (int W, int H)[] AvailableResolutions()
    {
        var r = GameEngine.Current.GetSystem<RenderSystem>();
        // Without a render system the monitor is taken as 1920 × 1080, so larger sizes are not
        // offered.
        var (mw, mh) = r?.MonitorSize ?? (1920, 1080);
        var list = GameSettings.Resolutions.Where(x => x.W <= mw && x.H <= mh).ToList();
        var cur = (GameSettings.Current.Width, GameSettings.Current.Height);
        // The current size may be a custom one or exceed the monitor; adding it lets
        // ResolutionIndex find it.
        if (!list.Contains(cur)) list.Add(cur);
        if (list.Count == 0) list.Add((1280, 720));
        // Ordered by pixel count, so the arrows step from 1280 × 720 (921,600) up towards 1920 ×
        // 1080 (2,073,600).
        list.Sort((a, b) => (a.W * a.H).CompareTo(b.W * b.H));
        return list.ToArray();
    }

    static string[] ResolutionNames() => AvailableResolutions().Select(r => r.W.ToString(CultureInfo.InvariantCulture) + " × " + r.H.ToString(CultureInfo.InvariantCulture)).ToArray();
    static int ResolutionIndex() => Array.IndexOf(AvailableResolutions(), (GameSettings.Current.Width, GameSettings.Current.Height));

    static void BuildGraphics(Transform g, SettingsMenu menu)
    {
        var row = RowBox(g, 0, "画质");
        for (int i = 0; i < 3; i++)
        {
            var b = UiKit.Button(row, "Quality" + i, SettingsTexts.Quality[i], Centre, new Vector2(70 + i * 160, 0), new Vector2(140, 60), ButtonDark, 32f, null);
            var label = b.Transform.Find("Text")!.SceneObject.GetComponent<Text>();
            // The initialiser reads the loop variable i itself, so it has to run inside
            // AddComponent, before the loop moves on; kept for later it would see 3.
            var level = b.SceneObject.AddComponent<VL_GraphicsLevel>(l => { l._graphicsLevel = (graphicsLevel)i; l.button = b; l.label = label; });
            b.OnClick += level.OnClick;
            // Added after the level's own handler, so the note below is redrawn once that handler
            // has run.
            b.OnClick += menu.Refresh;
        }
        // Takes the place of row 1, which is why the toggles below start at row 2.
        var note = UiKit.Label(g, "QualityNote", "", 26f, Centre, new Vector2(0, RowY(1) + 10), new Vector2(RowWidth, 50), Muted);
        // Worded anew at each refresh, so it follows the language and the stored level. Only a
        // stored 1 counts as measured; otherwise the general note is shown.
        menu.refreshers.Add(() => note.Content = ProfileStore.GetInt(ProfileKeys.QualityMeasured) == 1
            ? SettingsTexts.MeasuredNote(ProfileStore.GetInt(ProfileKeys.QualityLevel), ProfileStore.GetString(ProfileKeys.QualityMeasureNote))
            : Lang.T(SettingsTexts.NotMeasured));
        Toggle<VL_ImageEffects_Bloom>(g, 2, "泛光（Bloom）", menu);
        Toggle<VL_ImageEffects_LensFlare>(g, 3, "镜头光晕", menu);
        Toggle<VL_ImageEffects_Lights>(g, 4, "高质量灯光", menu);
    }

    /// <summary>
    /// An on/off row for one image effect. T supplies the behaviour: it receives the button's image
    /// and text to show its state and handles the click, so no refresher is added here.
    /// </summary>
    static void Toggle<T>(Transform g, int i, string label, SettingsMenu menu) where T : VL_ImageEffectsToggle, new()
    {
        var row = RowBox(g, i, label);
        var b = UiKit.Button(row, "Toggle", "", Centre, new Vector2(240, 0), new Vector2(200, 60), ButtonDark, 32f, null);
        var text = b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        var t = b.SceneObject.AddComponent<T>(x => { x.sprite = (Image)b.TargetGraphic!; x.stateText = text; });
        b.OnClick += t.OnClick;
    }

    static void BuildAudio(Transform g, SettingsMenu menu)
    {
        // Volumes are stored as 0 to 1 and only shown as percent: 0.8 reads "80%".
        SliderRow(g, 0, "主音量", 0f, 1f, () => GameSettings.Current.MasterVolume, GameSettings.SetMasterVolume, Percent, menu);
        SliderRow(g, 1, "音乐音量", 0f, 1f, () => GameSettings.Current.MusicVolume, GameSettings.SetMusicVolume, Percent, menu);
        SliderRow(g, 2, "音效音量", 0f, 1f, () => GameSettings.Current.EffectsVolume, GameSettings.SetEffectsVolume, Percent, menu);
        Switch(g, 3, "窗口失去焦点时静音", () => GameSettings.Current.MuteOnFocusLoss, GameSettings.SetMuteOnFocusLoss, menu);
    }

    static void BuildControls(Transform g, SettingsMenu menu)
    {
        var row = RowBox(g, 0, "转向方式");
        string[] names = { "按键 / 手柄", "倾斜（鼠标）" };
        for (int i = 0; i < 2; i++)
        {
            var b = UiKit.Button(row, "ControllerType" + i, names[i], Centre, new Vector2(110 + i * 240, 0), new Vector2(220, 60), ButtonDark, 28f, null);
            // As with the quality buttons, i is read directly, so the initialiser must run at
            // once. The index is cast to controllerType, so names must follow that enum's order.
            var c = b.SceneObject.AddComponent<VL_Controller_Type>(x => { x._controllerType = (controllerType)i; x.sprite = (Image)b.TargetGraphic!; });
            b.OnClick += c.OnClick;
        }
        SliderRow(g, 1, "键盘转向速度", 0.5f, 2f, () => GameSettings.Current.KeyboardSteerRate, GameSettings.SetKeyboardSteerRate, Times, menu);
        SliderRow(g, 2, "手柄死区", 0f, 0.6f, () => GameSettings.Current.PadDeadZone, GameSettings.SetPadDeadZone, Percent, menu);
        SliderRow(g, 3, "手柄灵敏度", 0.5f, 2f, () => GameSettings.Current.PadSensitivity, GameSettings.SetPadSensitivity, Times, menu);
        Switch(g, 4, "碰撞时手柄震动", () => GameSettings.Current.Vibration, GameSettings.SetVibration, menu);
        // Sits 20 above the centre of row 5, at -130, just under the last switch.
        var hint = UiKit.Label(g, "TiltHint", "倾斜：鼠标偏离屏幕中心多远，车就转多少（代替倾斜手机）。", 24f, Centre, new Vector2(0, RowY(5) + 20), new Vector2(RowWidth, 40), Muted);
        hint.Wrap = true;
    }

    static void BuildBindings(Transform g, SettingsMenu menu)
    {
        // This table has its own, tighter spacing than RowY: the first row is at 330 - 50 = 280
        // and each next one 58 + 6 = 64 lower, so that an action per row fits the group.
        const float h = 58f, top = 330f;
        UiKit.Label(g, "HeadAction", "动作", 26f, Centre, new Vector2(-380, top), new Vector2(260, 40), Muted, TextAnchor.MiddleLeft);
        UiKit.Label(g, "HeadKey1", "按键 1", 26f, Centre, new Vector2(-40, top), new Vector2(200, 40), Muted);
        UiKit.Label(g, "HeadKey2", "按键 2", 26f, Centre, new Vector2(180, top), new Vector2(200, 40), Muted);
        UiKit.Label(g, "HeadPad", "手柄", 26f, Centre, new Vector2(400, top), new Vector2(200, 40), Muted);
        var actions = InputBindings.AllActions;
        for (int i = 0; i < actions.Count; i++)
        {
            // Declared inside the loop, so the closures of each row keep their own action.
            var a = actions[i];
            float y = top - 50f - i * (h + 6f);
            var bg = UiKit.Panel(g, "Binding" + a, Centre, new Vector2(0, y), new Vector2(RowWidth, h), Row, 12f);
            bg.RaycastTarget = false;
            UiKit.Label(bg.Transform, "Label", SettingsTexts.Actions[a], 28f, Centre, new Vector2(-380, 0), new Vector2(260, 50), Color.White, TextAnchor.MiddleLeft);
            for (int slot = 0; slot < 3; slot++)
            {
                // Copied for the closures, as slot is shared and ends at 3. Slots 0 and 1 are the
                // two keys, 2 is the pad, the same numbering SettingsMenu.BeginCapture expects.
                int s = slot;
                var b = UiKit.Button(bg.Transform, slot < 2 ? "Key" + slot : "Pad", "", Centre, new Vector2(-40 + slot * 220, 0), new Vector2(200, 48), ButtonDark, 26f, null);
                var text = b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
                b.OnClick += () => menu.BeginCapture(a, s);
                menu.refreshers.Add(() =>
                {
                    // Only the cell being captured shows the prompt. BeginCapture and EndCapture
                    // both refresh, so the prompt appears at the click and gives way to the
                    // binding afterwards. The bindings are fetched each time, which also picks up
                    // a reset.
                    bool capturing = menu.CaptureAction == a && menu.CaptureSlot == s;
                    var bind = GameSettings.Current.Bindings;
                    text.Content = Lang.T(capturing ? (s < 2 ? SettingsTexts.PressKey : SettingsTexts.PressPad)
                        : s < 2 ? InputBindings.KeyName(bind.GetKey(a, s)) : InputBindings.PadName(bind.GetPad(a)));
                    text.Color = capturing ? Accent : Color.White;
                });
            }
        }
        // Placed from the number of actions, so it moves down as rows are added: with nine it is
        // at 330 - 50 - 576 - 10 = -306. The final Refresh is what redraws the cells with the
        // restored bindings.
        UiKit.Button(g, "Reset", SettingsTexts.ResetBindings, Centre, new Vector2(360, top - 50f - actions.Count * (h + 6f) - 10f), new Vector2(300, 56), ButtonDark, 28f,
            () => { GameSettings.ResetBindings(); menu.Say(Lang.T(SettingsTexts.BindingsReset), false); menu.Refresh(); });
    }

    static void BuildGame(Transform g, SettingsMenu menu)
    {
        // The two names must stay in the order of SpeedUnit, as the index is cast to it.
        Choice(g, 0, "速度单位", () => new[] { "公里/小时 (km/h)", "英里/小时 (mph)" }, () => (int)GameSettings.Units,
            i => GameSettings.SetSpeedUnit((SpeedUnit)i), menu);
        // Names and Current are looked up in the slot at each use, so replacing them later takes
        // effect here; Set is taken once, when the screen is built.
        Choice(g, 1, SettingsTexts.LanguageNote, () => LanguageSlot.Names(), () => LanguageSlot.Current(), LanguageSlot.Set, menu);
        Switch(g, 2, "色盲友好提示（形状 + 配色）", () => GameSettings.ColourBlind, GameSettings.SetColourBlindCues, menu);
        Switch(g, 3, "窗口失去焦点时暂停", () => GameSettings.Current.PauseOnFocusLoss, GameSettings.SetPauseOnFocusLoss, menu);
        // Starts at RowY(4) - 10 = -70, clear of the last switch, whose lower edge is at 30 - 39 =
        // -9.
        Velorin.Game.Shell.CompliancePages.AddEntries(g, Centre, new Vector2(0, RowY(4) - 10f));
    }
}
