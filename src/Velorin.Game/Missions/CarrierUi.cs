using System.Globalization;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Ui;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;
using static Velorin.Game.Ui.Anchors;
using static Velorin.Game.Ui.UiKit;

namespace Velorin.Game.Missions;

/// <summary>
/// Builds the mission ladder screen of the showroom: a 5 × 5 grid of mission buttons (locked, current, won), the
/// selection frame, the details panel of the selected mission, the start button and a back button.
/// </summary>
public static class CarrierUi
{
    public const string RootName = "CarrierMenu";
    public const string GridName = "MissionGrid";
    public const int Columns = 5;
    public const float Cell = 136f, Gap = 18f;

    // A little denser and brighter than the kit's panel and muted text.
    static readonly Color Backing = new(0.05f, 0.06f, 0.08f, 0.86f);
    static readonly Color Muted = new(1f, 1f, 1f, 0.62f);
    static readonly Color Base = ButtonDark;
    static readonly Color LockedFill = new(0.07f, 0.075f, 0.09f, 0.96f);
    static readonly Color CurrentFill = Accent;
    static readonly Color WonFill = new(0.12f, 0.4f, 0.24f);
    static readonly Color Frame = new(1f, 0.95f, 0.75f);

    /// <summary>The colour of a mission kind (the strip on its button and the badge of the details panel).</summary>
    public static Color KindColor(string kind) => kind switch
    {
        _ when kind == Shell.Lang.T(CarrierMissions.TimeRace) => new Color(0.3f, 0.62f, 1f),
        CarrierMissions.TimeRace => new Color(0.3f, 0.62f, 1f),
        CarrierMissions.EscapeRace => new Color(0.95f, 0.32f, 0.28f),
        _ when kind == Shell.Lang.T(CarrierMissions.EscapeRace) => new Color(0.95f, 0.32f, 0.28f),
        CarrierMissions.ScoreRace => new Color(0.72f, 0.45f, 1f),
        _ when kind == Shell.Lang.T(CarrierMissions.ScoreRace) => new Color(0.72f, 0.45f, 1f),
        _ => new Color(0.5f, 0.5f, 0.5f),
    };

    /// <summary>The mission screen under <paramref name="canvasRoot"/>, hidden. The ladder takes its states from "CarrierLevel" the first time it is shown. Main thread.</summary>
    public static SceneObject Build(Transform canvasRoot)
    {
        var root = UiFactory.CreateRect(canvasRoot, RootName, Centre, Vector2.Zero, Vector2.Zero).Stretch();
        var screen = root.SceneObject.AddComponent<CarrierScreen>();
        root.SceneObject.AddComponent<MZ_Carrier>();

        // Heading, left of the grid.
        Label(root.Transform, "Title", "生涯任务", 56f, TopLeft, new Vector2(400, -172), new Vector2(300, 80), Color.White, TextAnchor.MiddleLeft);
        screen.progressText = Label(root.Transform, "Progress", "", 30f, TopLeft, new Vector2(700, -176), new Vector2(340, 60), Muted, TextAnchor.MiddleLeft);

        // Grid of mission buttons, in ladder order.
        float gridSize = Columns * Cell + (Columns - 1) * Gap;
        var gridBack = Panel(root.Transform, "GridPanel", TopLeft, new Vector2(110 + gridSize / 2f, -250 - gridSize / 2f), new Vector2(gridSize + 48, gridSize + 48), Backing, 28f);
        var grid = UiFactory.CreateRect(gridBack.Transform, GridName, Centre, Vector2.Zero, new Vector2(gridSize, gridSize));
        var markers = UiFactory.CreateRect(gridBack.Transform, "Markers", Centre, Vector2.Zero, new Vector2(gridSize, gridSize));
        var icon = BuildSelectionFrame(markers.Transform);

        // Details of the selected mission.
        var details = Panel(root.Transform, "Details", TopRight, new Vector2(-110 - 410, -250 - gridSize / 2f), new Vector2(820, gridSize + 48), Backing, 28f);
        // Room for the English "Mission" before the number, and for two digits before the name.
        Label(details.Transform, "MissionLabel", "关卡", 32f, TopLeft, new Vector2(90, -70), new Vector2(120, 60), Muted, TextAnchor.MiddleLeft)
            .SceneObject.AddComponent<TextFit>();
        var noText = Label(details.Transform, "MissionNo", "1", 84f, TopLeft, new Vector2(245, -70), new Vector2(180, 100), CurrentFill, TextAnchor.MiddleLeft);
        var badge = Panel(details.Transform, "KindBadge", TopRight, new Vector2(-150, -70), new Vector2(200, 70), KindColor(CarrierMissions.TimeRace), 35f);
        var titleText = Label(badge.Transform, "Kind", CarrierMissions.TimeRace, 36f, Centre, Vector2.Zero, new Vector2(200, 70), Color.White);
        screen.kindBadge = badge;
        screen.kindText = titleText;
        screen.numberText = noText;
        screen.nameText = Label(details.Transform, "MissionName", "", 40f, TopLeft, new Vector2(470, -72), new Vector2(400, 60), Color.White, TextAnchor.MiddleLeft);
        Panel(details.Transform, "Rule", Top, new Vector2(0, -130), new Vector2(720, 3), new Color(1f, 1f, 1f, 0.14f), 0f);
        var lines = new Text?[4];
        for (int k = 0; k < lines.Length; k++)
        {
            lines[k] = Label(details.Transform, "Info" + k, "", k == 0 ? 38f : 34f, TopLeft, new Vector2(410, -200 - k * 86), new Vector2(720, 70),
                k == 3 ? Muted : Color.White, TextAnchor.MiddleLeft);
            lines[k]!.Wrap = true;
        }

        // Legend of the kind colours.
        string[] kinds = { CarrierMissions.TimeRace, CarrierMissions.EscapeRace, CarrierMissions.ScoreRace };
        for (int k = 0; k < kinds.Length; k++)
        {
            var x = 70f + k * 200f;
            Panel(details.Transform, "Legend" + k, BottomLeft, new Vector2(x, 215), new Vector2(40, 8), KindColor(kinds[k]), 4f).RaycastTarget = false;
            Label(details.Transform, "LegendText" + k, kinds[k], 28f, BottomLeft, new Vector2(x + 90, 215), new Vector2(120, 40), Muted, TextAnchor.MiddleLeft);
        }

        var start = UiKit.Button(details.Transform, "StartMission", "开始任务", Bottom, new Vector2(150, 90), new Vector2(380, 96), CurrentFill, 40f, null, 20f);
        var carrierStart = start.SceneObject.AddComponent<MZ_CarrierStart>();
        var back = UiKit.Button(details.Transform, "BackButton", "返回", Bottom, new Vector2(-240, 90), new Vector2(240, 96), Base, 36f, null, 20f);
        back.OnClick += screen.Back;

        var ladder = CarrierMissions.Instance.missions;
        for (int i = 0; i < ladder.Length; i++)
            BuildMissionButton(grid.Transform, i, ladder[i], noText, titleText, lines, icon, start.SceneObject);
        carrierStart.Handler = VL_MainMenuHandler.Instance?.SceneObject;

        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>A frame of four bars around the selected button; it never takes the pointer.</summary>
    static SceneObject BuildSelectionFrame(Transform parent)
    {
        float size = Cell + 16f, bar = 6f;
        var frame = UiFactory.CreateRect(parent, "SelectedIcon", Centre, new Vector2(-4000, 0), new Vector2(size, size));
        (Vector2 anchor, Vector2 box)[] bars =
        {
            (Top, new Vector2(size, bar)), (Bottom, new Vector2(size, bar)),
            (new Vector2(0, 0.5f), new Vector2(bar, size)), (new Vector2(1, 0.5f), new Vector2(bar, size)),
        };
        foreach (var (anchor, box) in bars)
        {
            Panel(frame.Transform, "Bar", anchor, Vector2.Zero, box, Frame, 0f, catchesPointer: false);
        }
        return frame.SceneObject;
    }

    static void BuildMissionButton(Transform grid, int i, CarrierMission m, Text noText, Text titleText, Text?[] lines, SceneObject icon, SceneObject start)
    {
        int row = i / Columns, col = i % Columns;
        var pos = new Vector2(Cell / 2f + col * (Cell + Gap), -Cell / 2f - row * (Cell + Gap));
        // No label child: the state images must be children 0, 1, 2 and 4.
        var face = Panel(grid, "Mission" + (i + 1).ToString(CultureInfo.InvariantCulture), TopLeft, pos, new Vector2(Cell, Cell), Base, 18f);
        var so = face.SceneObject;
        so.AddComponent<Button>().TargetGraphic = face;
        // 0: locked, with a padlock in the corner.
        var locked = Fill(so.Transform, "Locked", LockedFill, 18f, catchesPointer: false);
        BuildPadlock(locked.Transform);
        // 1: current.
        Fill(so.Transform, "Current", CurrentFill, 18f, catchesPointer: false);
        // 2: won.
        Fill(so.Transform, "Won", WonFill, 18f, catchesPointer: false);
        // 3: number, name and kind strip (never touched by the states).
        var info = UiFactory.CreateRect(so.Transform, "Label", Centre, Vector2.Zero, Vector2.Zero).Stretch();
        Label(info.Transform, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 52f, Centre, new Vector2(0, 14), new Vector2(Cell, 64), Color.White);
        Label(info.Transform, "Name", m.name, 22f, Centre, new Vector2(0, -34), new Vector2(Cell - 8, 28), new Color(1f, 1f, 1f, 0.85f))
            .SceneObject.AddComponent<TextFit>(f => f.minSize = 12f); // English names run longer than the cell
        var strip = Panel(info.Transform, "Kind", Bottom, new Vector2(0, 8), new Vector2(Cell - 40, 6), KindColor(m.missionTitle), 3f);
        strip.RaycastTarget = false;
        // 4: the check mark of a won mission.
        var check = Panel(so.Transform, "Check", TopRight, new Vector2(-18, -18), new Vector2(30, 30), Good, 15f);
        check.RaycastTarget = false;
        Label(check.Transform, "Sign", "✓", 24f, Centre, Vector2.Zero, new Vector2(30, 30), Color.White);

        so.AddComponent<MZ_CarrierLevel>(c =>
        {
            c.mission = m;
            c.missionNoText = noText;
            c.missionTitleText = titleText;
            c.infoText = lines;
            c.info = CarrierMissions.InfoLines(m);
            c.selectedIcon = icon;
            c.startButton = start;
        });
    }

    /// <summary>A small padlock drawn from rectangles: shackle (a ring with its lower half covered) and body.</summary>
    static void BuildPadlock(Transform parent)
    {
        var lockRoot = UiFactory.CreateRect(parent, "Padlock", TopRight, new Vector2(-18, -20), new Vector2(24, 28));
        var shackle = Panel(lockRoot.Transform, "Shackle", Top, new Vector2(0, -8), new Vector2(18, 18), Muted, 9f);
        Panel(shackle.Transform, "Hole", Centre, Vector2.Zero, new Vector2(10, 10), LockedFill, 5f);
        Panel(lockRoot.Transform, "Body", Bottom, new Vector2(0, 8), new Vector2(24, 16), Muted, 3f);
        Panel(lockRoot.Transform, "Keyhole", Bottom, new Vector2(0, 8), new Vector2(3, 7), LockedFill, 1.5f);
    }
}
