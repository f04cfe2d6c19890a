using System.Globalization;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;
using static Velorin.Game.Ui.Anchors;
using static Velorin.Game.Ui.UiKit;

namespace Velorin.Game.Run;

/// <summary>
/// Builds the driving HUD and the results screen in code on 1920 × 1080 reference canvases: dark translucent rounded
/// panels, white figures with dark rims, one accent colour per badge. Everything is built under inactive roots and
/// switched on at the end, so each component's fields are set before it is created.
/// </summary>
public static class RunHud
{
    /// <summary>Sort orders: the HUD (with the pause menu) below the results.</summary>
    public const int GameplaySortOrder = 10, GameoverSortOrder = 20;

    // Palette.
    static readonly Color PanelColor = new(0.04f, 0.06f, 0.09f, 0.62f);
    static readonly Color PanelSolid = new(0.05f, 0.07f, 0.11f, 0.92f);
    static readonly Color Dim = new(0.74f, 0.79f, 0.87f, 1f);
    static readonly Color White = Color.White;
    static readonly Color Amber = new(1f, 0.74f, 0.16f, 1f);
    static readonly Color Red = new(0.93f, 0.26f, 0.22f, 1f);
    static readonly Color Blue = new(0.25f, 0.56f, 1f, 1f);
    static readonly Color Green = new(0.24f, 0.7f, 0.38f, 1f);
    static readonly Color Slate = new(0.2f, 0.26f, 0.36f, 1f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f, 1f);

    // Anchors.

    /// <summary>Builds both canvases in the active scene and wires the dashboard, labels, results and pause menu.</summary>
    public static RunHudObjects Build()
    {
        var gameplay = Root("GameplayCanvas", GameplaySortOrder);
        var hud = BuildHud(gameplay);
        var displayer = BuildNearMissLabels(gameplay.Transform);
        BuildTouchControls(gameplay.Transform);
        var pause = BuildPauseMenu(gameplay.Transform);

        var gameover = Root("GameoverCanvas", GameoverSortOrder);
        var (results, headline) = BuildResults(gameover);
        RunFeedback.Build(GameoverSortOrder + 1);

        // The pause logic lives on its own object under the HUD canvas; the run controller only stops drawing that canvas.
        var optionsObj = new SceneObject("OptionsHandler", gameplay.Transform);
        var options = optionsObj.AddComponent<VL_OptionsHandler>(o =>
        {
            o.pausedMenu = pause.Menu;
            o.pausedButtons = pause.Buttons;
            o.optionsMenu = pause.Options;
        });
        pause.Resume.OnClick += options.ResumeGame;
        pause.Restart.OnClick += options.RestartGame;
        pause.MainMenu.OnClick += options.MainMenu;
        pause.Camera.OnClick += options.ChangeCamera;
        pause.Settings.OnClick += () => options.OptionsMenu(true);
        pause.SettingsScreen.onBack = () => options.OptionsMenu(false);

        gameplay.SetActive(true);
        gameover.SetActive(true);
        return new RunHudObjects(gameplay, gameover, headline, hud, results, options, displayer);
    }

    static SceneObject Root(string name, int sortOrder)
    {
        var so = new SceneObject(name);
        so.SetActive(false);
        so.AddComponent<RectTransform>();
        so.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return so;
    }

    // ------------------------------------------------------------------ driving HUD

    static VL_RunDashboard BuildHud(SceneObject canvas)
    {
        var root = canvas.Transform;

        // Score, top centre.
        var scorePanel = Decor(root, "ScorePanel", Top, new(0, -80), new(440, 124), PanelColor, 22);
        Label(scorePanel.Transform, "ScoreLabel", "分数", 30, Centre, new(0, 38), new(400, 36), Dim);
        var score = Figure(scorePanel.Transform, "Score", "0", 66, Centre, new(0, -12), new(420, 80));

        // Distance, top left.
        var distPanel = Decor(root, "DistancePanel", TopLeft, new(200, -72), new(330, 104), PanelColor, 20);
        Label(distPanel.Transform, "DistanceLabel", "距离", 28, Centre, new(0, 30), new(300, 34), Dim);
        var distance = Figure(distPanel.Transform, "Distance", "0.00 km", 44, Centre, new(0, -14), new(310, 60));

        // Time-attack clock under the score (shown only in time-attack runs).
        var timePanel = Decor(root, "TimeAttackPanel", Top, new(0, -222), new(230, 116), PanelColor, 20);
        Accent(timePanel.Transform, Amber, 230);
        Label(timePanel.Transform, "TimeLabel", "时间", 28, Centre, new(0, 34), new(200, 34), Dim);
        var timeLeft = Figure(timePanel.Transform, "TimeLeft", "00", 60, Centre, new(0, -12), new(210, 70));
        timePanel.SceneObject.SetActive(false);

        // Police distance and bomb bar, top right (shown while the bomb is armed).
        var polisIcon = Decor(root, "PoliceIndicator", TopRight, new(-320, -80), new(330, 124), PanelColor, 20);
        var polisText = Figure(polisIcon.Transform, "PoliceDistance", "500 M", 46, Centre, new(40, 16), new(220, 60));
        Label(polisIcon.Transform, "PoliceLabel", "警车", 28, Centre, new(-112, 16), new(90, 40), Red);
        var bomb = UiFactory.CreateSlider(polisIcon.Transform, "BombBar", Centre, new(0, -38), new(280, 18), Red, handle: false);
        bomb.TargetGraphic!.RaycastTarget = false;
        bomb.Navigable = false;
        ((Image)bomb.TargetGraphic).CornerRadius = 9;
        bomb.FillRect!.SceneObject.GetComponent<Image>()!.CornerRadius = 9;
        bomb.SetValueWithoutNotify(1f);
        var bombMark = Label(polisIcon.Transform, "BombMark", "✖", 30, Centre, new(-156, -38), new(30, 30), White);
        bombMark.SceneObject.SetActive(false);
        bomb.FillRect.SceneObject.AddComponent<ColourBlindCue>(c => { c.normal = CueColours.BombNormal; c.safe = CueColours.BombSafe; c.mark = bombMark.SceneObject; });
        _ = polisText;
        polisIcon.SceneObject.SetActive(false);

        // Badges: combo and oncoming slide in from the left, high speed from the right. They keep their distance to
        // the controls and the speedometer below them, so a wide, short window does not stack them onto each other.
        var comboBadge = Decor(root, "ComboBadge", BottomLeft, new(210, 713), new(340, 92), Amber.WithAlpha(0.94f), 20);
        var combo = Figure(comboBadge.Transform, "Combo", "加分x0", 50, Centre, new(0, 0), new(320, 80));
        combo.Color = new Color(0.12f, 0.08f, 0.02f, 1f);
        combo.Outline = false;

        var highBadge = Decor(root, "HighSpeedBadge", BottomRight, new(-210, 713), new(340, 92), PanelColor, 20);
        var highSpeed = BadgeContent(highBadge.Transform, "HighSpeed", "高速", Red);
        var oppBadge = Decor(root, "OppositeDirectionBadge", BottomLeft, new(210, 583), new(340, 92), PanelColor, 20);
        var opposite = BadgeContent(oppBadge.Transform, "OppositeDirection", "逆行", Blue);

        // Speedometer with the rev needle, bottom right above the pedals.
        var gauge = Decor(root, "Speedometer", BottomRight, new(-250, 480), new(340, 340), PanelColor, 170);
        for (int i = 0; i < 7; i++)
        {
            float a = 45f - i * 20f;
            var tick = Decor(gauge.Transform, "Tick" + i, Centre, Vector2.Zero, new(6, 22), i >= 5 ? Red : Dim);
            tick.RectTransform.Pivot = new(0.5f, -128f / 22f);
            tick.Transform.LocalRotation = VMath.Euler(0, 0, a);
        }
        var devir = Decor(gauge.Transform, "RevNeedle", Centre, Vector2.Zero, new(10, 58), Red);
        devir.RectTransform.Pivot = new(0.5f, -1.55f);
        devir.Transform.LocalRotation = VMath.Euler(50.54f, 0, 35f);
        var speed = Figure(gauge.Transform, "Speed", "0", 104, Centre, new(0, 4), new(320, 120));
        Label(gauge.Transform, "SpeedUnit", "km/h", 32, Centre, new(0, -76), new(200, 40), Dim)
            .SceneObject.AddComponent<SpeedUnitText>(u => u.unitOnly = true);
        // Nitro left, inside the dial under the unit (only with nitro fitted).
        var nitroView = UiFactory.CreateRect(gauge.Transform, "Nitro", Centre, new(0, -124), new(160, 44));
        var nitroBar = UiFactory.CreateSlider(nitroView.Transform, "NitroBar", Centre, new(0, 10), new(150, 12), new Color(0.3f, 0.62f, 1f, 0.85f), handle: false);
        nitroBar.TargetGraphic!.RaycastTarget = false;
        nitroBar.Navigable = false; // a read-out: the arrows steer, they never focus it
        ((Image)nitroBar.TargetGraphic).CornerRadius = 6;
        var nitroFill = nitroBar.FillRect!.SceneObject.GetComponent<Image>()!;
        nitroFill.CornerRadius = 6;
        nitroBar.SetValueWithoutNotify(1f);
        Label(nitroView.Transform, "NitroLabel", "氮气", 20, Centre, new(0, -12), new(120, 26), Dim);
        nitroView.SceneObject.SetActive(false);
        canvas.AddComponent<NitroGauge>(n => { n.bar = nitroBar; n.fill = nitroFill; n.view = nitroView.SceneObject; });

        // Bomb beside the speedometer and the escape limit under it (bomb runs); metres to the line under the clock.
        var bombIcon = UiFactory.CreateRect(root, "BombIcon", BottomRight, new(-500, 560), new(130, 150));
        var bombBody = Decor(bombIcon.Transform, "BombBody", Centre, new(0, -12), new(112, 112), new Color(0.1f, 0.1f, 0.12f, 1f), 56);
        Decor(bombBody.Transform, "Shine", Centre, new(-24, 24), new(26, 26), new Color(1f, 1f, 1f, 0.35f), 13);
        Decor(bombIcon.Transform, "Cap", Centre, new(26, 46), new(36, 24), new Color(0.35f, 0.35f, 0.38f, 1f), 6).Transform.LocalRotation = VMath.Euler(0, 0, -35f);
        Decor(bombIcon.Transform, "Fuse", Centre, new(42, 64), new(8, 30), new Color(0.75f, 0.6f, 0.4f, 1f), 4).Transform.LocalRotation = VMath.Euler(0, 0, -35f);
        var spark = Decor(bombIcon.Transform, "Spark", Centre, new(52, 80), new(26, 26), Amber, 13);
        // Under the speedometer (its centre is 250 right of and 80 below the bomb's).
        var limit = Label(bombIcon.Transform, "EscapeLimit", "", 30, Centre, new(250, -272), new(360, 44), Amber);
        limit.Outline = true;
        var distanceLeft = Label(root, "DistanceLeft", "", 40, Top, new(0, -312), new(420, 56), White);
        distanceLeft.Outline = true;
        var modeHud = canvas.AddComponent<ModeHud>(m =>
        {
            m.bomb = bombIcon.SceneObject; m.bombBody = bombBody; m.fuseSpark = spark; m.limitText = limit;
            m.speedText = speed; m.clockText = timeLeft; m.distanceLeft = distanceLeft;
        });
        _ = modeHud;

        // Police car closing in from the bottom edge.
        var polis = BuildPoliceCar(root);

        // Pause button, top right corner.
        var pauseBtn = UiKit.Button(root, "PauseButton", "", TopRight, new(-70, -70), new(92, 92), PanelColor, 36f, null, 46f);
        Decor(pauseBtn.Transform, "BarL", Centre, new(-13, 0), new(12, 40), White);
        Decor(pauseBtn.Transform, "BarR", Centre, new(13, 0), new(12, 40), White);
        pauseBtn.OnClick += () => VL_GamePlayHandler.Instance?.Paused();
        pauseBtn.Navigable = false;

        return canvas.AddComponent<VL_RunDashboard>(d =>
        {
            d.score = score; d.distance = distance; d.timeLeft = timeLeft; d.speed = speed;
            d.combo = combo; d.highSpeed = highSpeed; d.oppositeDirection = opposite;
            d.devir = devir; d.polis = polis; d.polisIcon = polisIcon; d.bombSlider = bomb;
            d.timeAttackImage = timePanel;
            d.comboMImage = comboBadge; d.highSpeedImage = highBadge; d.oppositeDirectionImage = oppBadge;
        });
    }

    // The badge label on a coloured tab, the seconds and their unit; returns the seconds text.
    static Text BadgeContent(Transform badge, string name, string title, Color accent)
    {
        var tab = Decor(badge, name + "Tab", Centre, new(-104, 0), new(124, 72), accent, 14);
        var label = Label(tab.Transform, name + "Label", title, 38, Centre, Vector2.Zero, new(116, 60), White);
        label.Outline = true;
        label.SceneObject.AddComponent<Velorin.Game.Ui.TextFit>();  // "High speed" and "Oncoming" stay on their tab
        var value = Figure(badge, name, "0.0", 48, Centre, new(50, 0), new(150, 70));
        value.Alignment = TextAnchor.MiddleRight;
        Label(badge, name + "Unit", "秒", 26, Centre, new(148, -6), new(40, 40), Dim);
        return value;
    }

    static Image BuildPoliceCar(Transform root)
    {
        var body = Decor(root, "PoliceCar", Bottom, new(0, -500), new(250, 120), new Color(0.07f, 0.1f, 0.26f, 1f), 28);
        body.RectTransform.Pivot = new(0.5f, 0f);
        Decor(body.Transform, "Roof", Centre, new(0, 82), new(160, 60), new Color(0.9f, 0.92f, 0.96f, 1f), 18);
        Decor(body.Transform, "Windscreen", Centre, new(0, 78), new(136, 40), new Color(0.32f, 0.48f, 0.62f, 1f), 10);
        Decor(body.Transform, "LightRed", Centre, new(-34, 118), new(62, 18), Red, 8);
        Decor(body.Transform, "LightBlue", Centre, new(34, 118), new(62, 18), Blue, 8);
        Decor(body.Transform, "Stripe", Centre, new(0, 18), new(250, 14), new Color(0.92f, 0.94f, 0.98f, 1f));
        Decor(body.Transform, "LampL", Centre, new(-88, 46), new(46, 20), new Color(1f, 0.96f, 0.8f, 1f), 8);
        Decor(body.Transform, "LampR", Centre, new(88, 46), new(46, 20), new Color(1f, 0.96f, 0.8f, 1f), 8);
        var siren = body.SceneObject.AddComponent<AudioSource>();
        siren.Clip = VL_VelorinProperties.Clip(VL_VelorinProperties.Instance.sirenAudioClip);
        siren.Loop = true;
        siren.PlayOnEnable = true;
        siren.Volume = 0f;
        body.SceneObject.SetActive(false);
        return body;
    }

    static VL_DynamicScoreDisplayer BuildNearMissLabels(Transform root)
    {
        // Low enough that a label rising for its second on screen stays under the near-miss combo line.
        var holder = UiFactory.CreateRect(root, "NearMissLabels", Centre, new(0, -40), new(10, 10));
        var template = Figure(holder.Transform, "ScoreLabel", "+100", 64, Centre, Vector2.Zero, new(360, 90));
        template.Color = Amber;
        template.OutlineWidth = 3f;
        return holder.SceneObject.AddComponent<VL_DynamicScoreDisplayer>(d => d.scoreText = template);
    }

    static void BuildTouchControls(Transform root)
    {
        var holder = new SceneObject("TouchControls", root);
        holder.AddComponent<RectTransform>().Stretch();
        var pad = new Color(1f, 1f, 1f, 0.14f);
        var left = Pedal(holder.Transform, "SteerLeft", VehicleButton.Left, BottomLeft, new(120, 130), new(170, 170), pad);
        Chevron(left.Transform, pointsLeft: true);
        var right = Pedal(holder.Transform, "SteerRight", VehicleButton.Right, BottomLeft, new(320, 130), new(170, 170), pad);
        Chevron(right.Transform, pointsLeft: false);
        var brake = Pedal(holder.Transform, "Brake", VehicleButton.Brake, BottomRight, new(-330, 120), new(150, 150), Red.WithAlpha(0.32f));
        Label(brake.Transform, "Label", "刹车", 40, Centre, Vector2.Zero, new(140, 60), White).Outline = true;
        var gas = Pedal(holder.Transform, "Gas", VehicleButton.Gas, BottomRight, new(-130, 150), new(150, 230), Green.WithAlpha(0.34f));
        Label(gas.Transform, "Label", "油门", 40, Centre, Vector2.Zero, new(140, 60), White).Outline = true;
    }

    static Image Pedal(Transform parent, string name, VehicleButton button, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var img = Panel(parent, name, anchor, pos, size, color, 26);
        // Driving controls are pressed, never reached by the menu focus (the arrows steer).
        var sel = img.SceneObject.AddComponent<Button>(b => { b.TargetGraphic = img; b.Navigable = false; });
        sel.PressedColor = new Color(1.6f, 1.6f, 1.6f, 2.2f);
        img.SceneObject.AddComponent<VL_PedalButton>(p => { p.button = button; p.target = sel; });
        return img;
    }

    // Two bars meeting at a point: "<" or ">".
    static void Chevron(Transform parent, bool pointsLeft)
    {
        float s = pointsLeft ? 1f : -1f;
        var c = new Color(1f, 1f, 1f, 0.85f);
        var a = Decor(parent, "Upper", Centre, new(0, 22), new(16, 64), c);
        a.Transform.LocalRotation = VMath.Euler(0, 0, -45f * s);
        var b = Decor(parent, "Lower", Centre, new(0, -22), new(16, 64), c);
        b.Transform.LocalRotation = VMath.Euler(0, 0, 45f * s);
    }

    sealed record PauseMenu(SceneObject Menu, SceneObject Buttons, SceneObject Options,
        Button Resume, Button Restart, Button MainMenu, Button Camera, Button Settings, SettingsMenu SettingsScreen);

    static PauseMenu BuildPauseMenu(Transform root)
    {
        var menu = Fill(root, "PausedMenu", new Color(0f, 0f, 0f, 0.6f));
        menu.SceneObject.SetActive(false);

        var buttons = Panel(root, "PausedButtons", Centre, Vector2.Zero, new(580, 870), PanelSolid, 30);
        Figure(buttons.Transform, "Title", "暂停", 72, Centre, new(0, 355), new(500, 90));
        var resume = MenuButton(buttons.Transform, "Resume", "继续", new(0, 225), Green);
        var restart = MenuButton(buttons.Transform, "Restart", "重新开始", new(0, 115), Slate);
        var main = MenuButton(buttons.Transform, "MainMenu", "主菜单", new(0, 5), Slate);
        var camera = MenuButton(buttons.Transform, "ChangeCamera", "切换视角", new(0, -105), Slate);
        var settings = MenuButton(buttons.Transform, "Settings", "设置", new(0, -215), Slate);
        var controls = MenuButton(buttons.Transform, "Controls", ControlsTexts.Title, new(0, -325), Slate);
        buttons.SceneObject.SetActive(false);

        // The graphics, sound and control settings, the same screen as in the showroom; Esc or Back returns here.
        var screen = SettingsUi.Build(root, "OptionsMenu", null);
        // Over the pause menu, and on its own during the first run's start wait.
        var card = ControlsCard.Build(root, (parent, name, pos, size, colour) => MenuButton(parent, name, ControlsTexts.GotIt, pos, colour, size.X));
        controls.OnClick += card.Open;
        return new PauseMenu(menu.SceneObject, buttons.SceneObject, screen.SceneObject, resume, restart, main, camera, settings, screen);
    }

    static Button MenuButton(Transform parent, string name, string label, Vector2 pos, Color color, float width = 460)
    {
        var b = UiKit.Button(parent, name, label, Centre, pos, new(width, 96), color, 44, null, 20f);
        var t = b.SceneObject.GetComponentInChildren<Text>(true)!;
        t.Shadow = true;
        return b;
    }

    // ------------------------------------------------------------------ results

    static (VL_GameOverPanel, Text) BuildResults(SceneObject canvas)
    {
        var content = Fill(canvas.Transform, "Content", new Color(0f, 0f, 0f, 0.55f));
        var c = content.Transform;
        content.SceneObject.SetActive(false);

        Decor(c, "Panel", Centre, new(0, 0), new(1100, 920), PanelSolid, 32);
        var headline = Figure(c, "Headline", "你的分数", 62, Centre, new(0, 410), new(1000, 70));
        headline.Color = Amber;
        // Why the run ended, under the title.
        var cause = Label(c, "Cause", "", 40, Centre, new(0, 352), new(1000, 44), White);
        cause.Outline = true;

        var rows = new List<VL_ButtonSlideAnimation>();
        // The rows hang from the sides of a centred strip wider than any screen: at rest they line up in the panel
        // whatever the window's shape, and they wait beyond the screen's edge before sliding in.
        var strip = UiFactory.CreateRect(c, "Rows", Centre, Vector2.Zero, new(RowStrip, 0)).Transform;
        // Score.
        var scoreRow = Row(strip, "ScoreRow", 272, 112, SlideFrom.Left, rows);
        Label(scoreRow, "Label", "分数", 40, Centre, new(-330, 0), new(300, 70), Dim).Alignment = TextAnchor.MiddleLeft;
        var totalScore = Figure(scoreRow, "TotalScore", "0", 76, Centre, new(170, 0), new(600, 100));
        totalScore.Alignment = TextAnchor.MiddleRight;
        Counts(totalScore);

        var (totalDistance, totalDistanceMoney) = FigureRow(strip, "DistanceRow", 164, SlideFrom.Right, "距离", "km", rows);
        var (totalNearMiss, totalNearMissMoney) = FigureRow(strip, "NearMissRow", 76, SlideFrom.Left, "险过", "次", rows);
        var (totalOverspeed, totalOverspeedMoney) = FigureRow(strip, "HighSpeedRow", -12, SlideFrom.Right, "高速", "秒", rows);
        var (totalOpposite, totalOppositeMoney) = FigureRow(strip, "OppositeDirectionRow", -100, SlideFrom.Left, "逆行", "秒", rows);

        // Coins and tokens.
        var moneyRow = Row(strip, "MoneyRow", -200, 96, SlideFrom.Right, rows);
        Label(moneyRow, "Label", "金币", 40, Centre, new(-330, 0), new(300, 70), Dim).Alignment = TextAnchor.MiddleLeft;
        Coin(moneyRow, new(-200, 0), 48);
        var totalMoney = Figure(moneyRow, "TotalMoney", "0", 60, Centre, new(-20, 0), new(300, 84));
        totalMoney.Alignment = TextAnchor.MiddleLeft;
        totalMoney.Color = Gold;
        Counts(totalMoney);
        Label(moneyRow, "TokenLabel", UiKit.TokenName, 40, Centre, new(230, 0), new(120, 70), Dim);
        UiKit.Icon(moneyRow, "TokenIcon", UiKit.TokenIcon, Centre, new(320, 0), 48f);
        var totalToken = Figure(moneyRow, "TotalToken", "0", 56, Centre, new(420, 0), new(120, 80));
        totalToken.Alignment = TextAnchor.MiddleLeft;

        // Experience.
        var expRow = Row(strip, "ExperienceRow", -292, 80, SlideFrom.Left, rows);
        Label(expRow, "Label", "等级", 36, Centre, new(-380, 0), new(120, 60), Dim);
        var lvlBadge = Decor(expRow, "LevelBadge", Centre, new(-280, 0), new(64, 64), Amber, 32);
        var lvl = Figure(lvlBadge.Transform, "Level", "0", 38, Centre, Vector2.Zero, new(64, 60));
        lvl.Color = new Color(0.12f, 0.08f, 0.02f, 1f);
        lvl.Outline = false;
        var expBar = UiFactory.CreateSlider(expRow, "ExperienceBar", Centre, new(20, 0), new(460, 24), Amber, handle: false);
        expBar.TargetGraphic!.RaycastTarget = false;
        ((Image)expBar.TargetGraphic).CornerRadius = 12;
        expBar.FillRect!.SceneObject.GetComponent<Image>()!.CornerRadius = 12;
        var expText = Label(expRow, "ExperienceText", "经验 0/0", 28, Centre, new(375, 0), new(220, 50), Dim);
        expText.Alignment = TextAnchor.MiddleRight;
        expText.SceneObject.AddComponent<Ui.TextFit>(); // a long record ("经验 123456/125000") stays clear of the bar
        expRow.SceneObject.AddComponent<MZ_ExpSystem>(e => { e.expSlider = expBar; e.expText = expText; e.expLvlText = lvl; });

        for (int i = 1; i < rows.Count; i++) rows[i].playWhenThisEnds = rows[i - 1];

        // Buttons rise into the panel's foot at once, so the player never waits for the count to leave.
        var buttons = UiFactory.CreateRect(c, "Buttons", Centre, new(0, -392), new(1000, 100));
        buttons.SceneObject.AddComponent<VL_ButtonSlideAnimation>(s => { s.slideFrom = SlideFrom.Buttom; s.playSound = false; });
        var restart = MenuButton(buttons.Transform, "Restart", "重新开始", new(-225, 0), Green, 400);
        var main = MenuButton(buttons.Transform, "MainMenu", "主菜单", new(225, 0), Slate, 400);
        restart.OnClick += () => VL_GamePlayHandler.Instance?.RestartGame();
        main.OnClick += () => VL_GamePlayHandler.Instance?.MainMenu();

        // The doubling offer beside the panel, against the screen's right edge so that a 4:3 screen still has room
        // for it, and its confirmation in its place once paid.
        var x2 = MenuButton(c, "DoubleReward", "看视频\n奖励翻倍", Vector2.Zero, Amber, 260);
        var x2Rect = x2.SceneObject.GetComponent<RectTransform>()!;
        x2Rect.Anchor(new(1f, 0.5f));
        x2Rect.AnchoredPosition = DoubleRewardAt;
        x2Rect.SizeDelta = new(260, 170);
        var x2Text = x2.SceneObject.GetComponentInChildren<Text>(true)!;
        x2Text.Color = new Color(0.12f, 0.08f, 0.02f, 1f);
        x2Text.Shadow = false;
        x2Text.FontSize = 40;
        var okPanel = Decor(c, "DoubleRewardOk", new(1f, 0.5f), DoubleRewardAt, new(260, 170), PanelSolid, 24);
        Label(okPanel.Transform, "Text", "奖励已翻倍！", 36, Centre, Vector2.Zero, new(240, 150), Gold);
        okPanel.SceneObject.SetActive(false);
        var support = canvas.AddComponent<Velorin.Game.Shell.MZ_ReklamDestekGame>(g => { g.x2bttn = x2.SceneObject; g.OkPanel = okPanel.SceneObject; });
        x2.OnClick += support.x2Rewarded;
        content.SceneObject.AddComponent<Velorin.Game.Shell.MZ_ReklamInterstitialAc>(a => a.reklamDestek = canvas);

        var panel = canvas.AddComponent<VL_GameOverPanel>(p =>
        {
            p.content = content.SceneObject;
            p.cause = cause;
            p.totalScore = totalScore; p.totalMoney = totalMoney; p.totalToken = totalToken;
            p.totalDistance = totalDistance; p.totalNearMiss = totalNearMiss;
            p.totalOverspeed = totalOverspeed; p.totalOppositeDirection = totalOpposite;
            p.totalDistanceMoney = totalDistanceMoney; p.totalNearMissMoney = totalNearMissMoney;
            p.totalOverspeedMoney = totalOverspeedMoney; p.totalOppositeDirectionMoney = totalOppositeMoney;
        });
        return (panel, headline);
    }

    static readonly Vector2 DoubleRewardAt = new(-150, -200);

    /// <summary>Width of the strip the results rows hang from; wider than a 32:9 screen, so a waiting row is out of sight.</summary>
    const float RowStrip = 3000f;

    // A sliding results label 1000 wide, centred at rest, anchored at the strip's side it slides in from.
    static Transform Row(Transform parent, string name, float y, float height, SlideFrom from, List<VL_ButtonSlideAnimation> chain)
    {
        bool left = from == SlideFrom.Left;
        float x = RowStrip / 2f - 500f;
        var rt = UiFactory.CreateRect(parent, name, left ? new(0f, 0.5f) : new(1f, 0.5f), new(left ? x : -x, y), new(1000, height));
        rt.Pivot = left ? new(0f, 0.5f) : new(1f, 0.5f);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.05f);
        bg.CornerRadius = 16;
        bg.RaycastTarget = false;
        chain.Add(rt.SceneObject.AddComponent<VL_ButtonSlideAnimation>(s => { s.slideFrom = from; s.playSound = true; }));
        return rt.Transform;
    }

    // Label, figure with unit, and its coins counting up.
    static (Text Value, Text Coins) FigureRow(Transform parent, string name, float y, SlideFrom from, string title, string unit, List<VL_ButtonSlideAnimation> chain)
    {
        var row = Row(parent, name, y, 80, from, chain);
        Label(row, "Label", title, 38, Centre, new(-330, 0), new(300, 64), Dim).Alignment = TextAnchor.MiddleLeft;
        var value = Figure(row, "Value", "0", 46, Centre, new(20, 0), new(260, 64));
        value.Alignment = TextAnchor.MiddleRight;
        Label(row, "Unit", unit, 28, Centre, new(190, -4), new(70, 50), Dim).Alignment = TextAnchor.MiddleLeft;
        Coin(row, new(290, 0), 40);
        var coins = Figure(row, "Coins", "0", 44, Centre, new(400, 0), new(160, 64));
        coins.Alignment = TextAnchor.MiddleRight;
        coins.Color = Gold;
        Counts(coins);
        return (value, coins);
    }

    static void Counts(Text t) => t.SceneObject.AddComponent<VL_CountAnimation>();

    static void Coin(Transform parent, Vector2 pos, float size)
    {
        var outer = Decor(parent, "Coin", Centre, pos, new(size, size), Gold, size / 2);
        Decor(outer.Transform, "Inner", Centre, Vector2.Zero, new(size * 0.6f, size * 0.6f), new Color(0.85f, 0.6f, 0.1f, 1f), size * 0.3f);
    }

    // ------------------------------------------------------------------ pieces

    // A thin coloured strip along a panel's top edge.
    static void Accent(Transform panel, Color color, float width)
    {
        Decor(panel, "Accent", Top, new(0, -3), new(width - 40, 6), color, 3);
    }

    // A white figure with a dark rim, readable over any sky.
    static Text Figure(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 pos, Vector2 rect)
    {
        var t = Label(parent, name, content, size, anchor, pos, rect, White);
        t.Outline = true;
        t.OutlineWidth = 2.5f;
        return t;
    }
}

/// <summary>
/// Number texts of the HUD, cached by displayed value so that a figure that has not changed, or has been shown before,
/// costs no new string.
/// </summary>
internal static class HudText
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // Whole figures reach six digits in a good run's score: made ahead up to there (about 4 MB, once per process).
    static readonly Cache WholeCache = new(WholeFigures, n => n.ToString(Inv));
    const int WholeFigures = 100000;
    static readonly Cache TenthsCache = new(10000, n => (n / 10).ToString(Inv) + "." + (n % 10).ToString(Inv));
    static readonly Cache KmCache = new(100000, n => (n / 100).ToString(Inv) + "." + (n % 100).ToString("00", Inv) + " km");
    static readonly Cache TwoDigitCache = new(10000, n => n.ToString("00", Inv));
    static readonly Cache ComboCache = new(1000, n => "加分x" + n.ToString(Inv));
    static readonly Cache ComboEnglishCache = new(1000, n => Shell.Lang.F("加分x{0}", n.ToString(Inv)));
    static readonly Cache PoliceCache = new(1000, n => n.ToString("000", Inv) + " M");
    static readonly Cache PlusCache = new(10000, n => "+" + n.ToString(Inv));
    static readonly Cache LeftCache = new(3000, n => "◀ +" + n.ToString(Inv));
    static readonly Cache RightCache = new(3000, n => "+" + n.ToString(Inv) + " ▶");
    static readonly Cache CentreCache = new(3000, n => "▲ +" + n.ToString(Inv));

    // The standard "F" formats round a tie to even, the custom "0" formats away from zero; both on the exact value.
    static int Fixed(float v, double scale) => (int)Math.Clamp(Math.Round(v * scale, MidpointRounding.ToEven), -1, int.MaxValue);
    static int Round(float v) => (int)Math.Clamp(Math.Round((double)v, MidpointRounding.AwayFromZero), -1, int.MaxValue);

    /// <summary>"F0".</summary>
    public static string Whole(float v) => WholeCache.Get(Fixed(v, 1)) ?? v.ToString("F0", Inv);
    /// <summary>"F1".</summary>
    public static string Tenths(float v) => TenthsCache.Get(Fixed(v, 10)) ?? v.ToString("F1", Inv);
    /// <summary>"F2" followed by " km".</summary>
    public static string Kilometres(float km) => KmCache.Get(Fixed(km, 100)) ?? km.ToString("F2", Inv) + " km";
    /// <summary>"00": rounded, at least two digits.</summary>
    public static string TwoDigits(float v) => TwoDigitCache.Get(Round(v)) ?? v.ToString("00", Inv);
    public static string Combo(int n) => Shell.Lang.IsChinese
        ? ComboCache.Get(n) ?? "加分x" + n.ToString(Inv)
        : ComboEnglishCache.Get(n) ?? Shell.Lang.F("加分x{0}", n.ToString(Inv));
    /// <summary>The police distance: health × 5 as "000" followed by " M".</summary>
    public static string PoliceMetres(float health) => PoliceCache.Get(Round(health * 5f)) ?? (health * 5f).ToString("000", Inv) + " M";
    public static string Plus(int n) => PlusCache.Get(n) ?? "+" + n.ToString(Inv);
    /// <summary>"+n" with an arrow to the side passed (0 left, 1 right, 2 centre): the colour-blind cue.</summary>
    public static string PlusToward(int n, int side) => side switch
    {
        0 => LeftCache.Get(n) ?? "◀ +" + n.ToString(Inv),
        1 => RightCache.Get(n) ?? "+" + n.ToString(Inv) + " ▶",
        _ => CentreCache.Get(n) ?? "▲ +" + n.ToString(Inv),
    };

    static bool s_warm;

    /// <summary>
    /// Makes the texts a run usually shows (speeds, scores, seconds, tens of kilometres) ahead, once per process,
    /// so the HUD makes no strings while driving.
    /// </summary>
    public static void Warm()
    {
        if (s_warm) return;
        s_warm = true;
        WholeCache.Fill(WholeFigures);
        TenthsCache.Fill(3600);
        KmCache.Fill(3000);
        TwoDigitCache.Fill(1000);
        ComboCache.Fill(200);
        PoliceCache.Fill(1000);
        PlusCache.Fill(3000);
    }

    sealed class Cache(int size, Func<int, string> make)
    {
        readonly string?[] _items = new string?[size];

        /// <summary>The cached text of <paramref name="n"/>, or null outside the cached range.</summary>
        public string? Get(int n) => (uint)n < (uint)_items.Length ? _items[n] ??= make(n) : null;

        public void Fill(int count)
        {
            for (int i = 0; i < Math.Min(count, _items.Length); i++) _items[i] ??= make(i);
        }
    }
}
