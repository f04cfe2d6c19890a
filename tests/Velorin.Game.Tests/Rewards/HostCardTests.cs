/*
 * Checks the screen layout by comparing the screen rectangles of named interface objects. The
 * tests load the driving scene (1) or the menu scene (0), force the wanted objects active, run a
 * frame or more so that the layout settles, and then test for overlap or containment. Where an
 * advertisement card is involved, a SimulatedHost is configured and made current before the scene
 * loads, and a host call by name brings up an object called "Card_" plus that name. Objects are
 * found by name, so renaming one in the scene breaks these tests.
 */
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Game.Shell;
using Velorin.Game.Tests.AdGate;
using Velorin.Platform.Engine;
using Velorin.Platform.Host;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Rewards;

public sealed class HostCardTests
{
    static readonly string[] Figures =
    [
        "ScorePanel", "DistancePanel", "TimeAttackPanel", "PoliceIndicator", "ComboBadge", "HighSpeedBadge", "OppositeDirectionBadge",
        "Speedometer", "SteerLeft", "SteerRight", "Brake", "Gas", "PauseButton", "PausedButtons",
    ];

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void An_advertisement_card_while_driving_covers_no_figure_of_the_hud_the_pause_menu_or_the_results()
    {
        using var s = new ShellScope();
        var host = new SimulatedHost(HostBridge.Callbacks);
        HostSetup.Configure(host, new ShellSettings());
        HostBridge.Current = host;
        // The mode has to be stored before scene 1 loads, as the run is set up from it.
        RunSetup.StoreModeChoice(Mode.TimeAttack, 0, 2000);
        s.Engine.Scenes.LoadSceneNow(1);
        s.Frames(3);
        // The && binds tighter than ||, so this takes any listed figure, or a "Panel" directly
        // under "Content". The parent check keeps other objects named "Panel" out.
        foreach (var t in SceneObject.FindAllOfType<Transform>(includeInactive: true))
            if (Figures.Contains(t.Name) || t.Name == "Panel" && t.Parent?.Name == "Content") t.SceneObject.SetActive(true);
        // An object shows only when all its ancestors are active, so the results are switched on
        // from Content up to the root.
        for (var p = SceneObject.FindAllOfType<Transform>(includeInactive: true).First(t => t.Name == "Content" && t.Parent?.Name == "GameoverCanvas"); p != null; p = p.Parent)
            p.SceneObject.SetActive(true);
        host.Call("OpenPaus");
        s.Frames(1);
        var card = SceneObject.Find("Card_OpenPaus")!.GetComponent<RectTransform>()!.GetScreenRect();
        var checkedNames = new List<string>();
        foreach (var t in SceneObject.FindAllOfType<RectTransform>())
        {
            bool resultsPanel = t.Name == "Panel" && t.Transform.Parent?.Name == "Content";
            if (!Figures.Contains(t.Name) && !resultsPanel) continue;
            checkedNames.Add(t.Name);
            Assert.False(Overlap(card, t.GetScreenRect()), $"the card {card} covers {t.Name} {t.GetScreenRect()}");
        }
        // Without this count the loop above could pass by finding nothing to compare.
        Assert.True(checkedNames.Count >= Figures.Length, string.Join(",", checkedNames));
    }

    static readonly string[] Hud =
    [
        "ScorePanel", "DistancePanel", "TimeAttackPanel", "PoliceIndicator", "ComboBadge", "HighSpeedBadge", "OppositeDirectionBadge",
        "Speedometer", "SteerLeft", "SteerRight", "Brake", "Gas", "PauseButton", "DistanceLeft",
    ];

    [Theory]
    [InlineData(1024, 768)]  // 4:3
    [InlineData(1280, 800)]  // 16:10
    [InlineData(1920, 1080)] // 16:9
    [InlineData(1680, 720)]  // 21:9
    [InlineData(2560, 1080)] // 21:9
    public void At_every_window_shape_the_hud_figures_and_the_advertisement_card_keep_clear_of_each_other(int width, int height)
    {
        using var s = new ShellScope();
        var host = new SimulatedHost(HostBridge.Callbacks);
        HostSetup.Configure(host, new ShellSettings());
        HostBridge.Current = host;
        // The size is set before the scene loads, so the interface is laid out for this window
        // shape from its first frame.
        s.Engine.GetSystem<UiSystem>()!.ScreenSize = new System.Numerics.Vector2(width, height);
        RunSetup.StoreModeChoice(Mode.TimeAttack, 0, 2000);
        s.Engine.Scenes.LoadSceneNow(1);
        s.Frames(3);
        var d = SceneObject.FindAnyOfType<VL_RunDashboard>()!;
        // The dashboard is disabled before the badges are placed, so its own update cannot move
        // them again in the frame that follows.
        d.Enabled = false; // every figure on screen at once, the badges at rest
        d.comboMImage!.RectTransform.AnchoredPosition = d.comboDefPos;
        d.highSpeedImage!.RectTransform.AnchoredPosition = d.highSpeedDefPos;
        d.oppositeDirectionImage!.RectTransform.AnchoredPosition = d.oppositeDirectionDefPos;
        // Each figure is activated together with its whole parent chain, since the search below
        // leaves out inactive objects.
        foreach (var t in SceneObject.FindAllOfType<Transform>(includeInactive: true))
            if (Hud.Contains(t.Name))
                for (var p = t; p != null; p = p.Parent) p.SceneObject.SetActive(true);
        host.Call("Show30s");
        s.Frames(1);
        var rects = SceneObject.FindAllOfType<RectTransform>().Where(t => Hud.Contains(t.Name)).Select(t => (t.Name, Rect: t.GetScreenRect())).ToList();
        // A missing figure fails here with its name. A duplicated name also upsets the count, but
        // then the list in the message may be empty.
        Assert.True(Hud.Length == rects.Count, "missing: " + string.Join(",", Hud.Except(rects.Select(r => r.Name))));
        rects.Add(("Card", SceneObject.Find("Card_Show30s")!.GetComponent<RectTransform>()!.GetScreenRect()));
        // Starting j at i + 1 tests each pair once and never a rectangle against itself. Fourteen
        // figures and the card make 15 rectangles and 105 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} and {rects[j].Name} {rects[j].Rect} overlap at {width}x{height}");
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(1680, 720)]
    [InlineData(2560, 1080)]
    public void At_every_window_shape_the_results_rows_and_buttons_line_up_inside_the_panel(int width, int height)
    {
        using var s = new ShellScope();
        s.Engine.GetSystem<UiSystem>()!.ScreenSize = new System.Numerics.Vector2(width, height);
        RunSetup.StoreModeChoice(Mode.OneWay, 0, 0);
        s.Engine.Scenes.LoadSceneNow(1);
        s.Frames(3);
        // Inactive objects are included because the results screen need not be showing at this
        // point.
        var content = SceneObject.FindAllOfType<Transform>(includeInactive: true).First(t => t.Name == "Content" && t.Parent?.Name == "GameoverCanvas");
        for (var p = content; p != null; p = p.Parent) p.SceneObject.SetActive(true);
        foreach (var t in content.SceneObject.GetComponentsInChildren<Transform>(true))
            if (t.Name == "DoubleReward") t.SceneObject.SetActive(true);
        // The slide animation is stopped before the row is put at its resting position, otherwise
        // it could move the row again during the next frame.
        foreach (var slide in content.SceneObject.GetComponentsInChildren<VL_ButtonSlideAnimation>(true))
        {
            slide.Enabled = false; // every row at rest
            slide.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = slide.originalPosition;
        }
        s.Frames(1);
        // Looks only below Content and takes the first match, throwing if the name is absent.
        UiRect At(string name) => content.SceneObject.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name).GetScreenRect();
        var panel = At("Panel");
        var screen = new UiRect(0, 0, width, height);
        // Allows half a unit of rounding on each side: an inner edge 0.4 outside still passes, and
        // one 0.6 outside fails.
        bool Inside(UiRect inner, UiRect outer) =>
            inner.X >= outer.X - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.Y >= outer.Y - 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;
        Assert.True(Inside(panel, screen), $"the panel {panel} leaves the {width}x{height} screen");
        string[] parts = ["Headline", "Cause", "ScoreRow", "DistanceRow", "NearMissRow", "HighSpeedRow", "OppositeDirectionRow", "MoneyRow", "ExperienceRow", "Restart", "MainMenu"];
        // The eleven parts must each lie inside the panel and, over 55 pairs, not overlap one
        // another.
        var rects = parts.Select(n => (Name: n, Rect: At(n))).ToList();
        foreach (var (name, r) in rects) Assert.True(Inside(r, panel), $"{name} {r} is not inside the panel {panel} at {width}x{height}");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} and {rects[j].Name} {rects[j].Rect} overlap at {width}x{height}");
        // The doubling offer follows the opposite rule to the rows: it must be on screen but clear
        // of the panel.
        var x2 = At("DoubleReward");
        Assert.True(Inside(x2, screen) && !Overlap(x2, panel), $"the doubling offer {x2} is off screen or on the panel {panel} at {width}x{height}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1680, 720)]
    public void An_advertisement_card_moves_off_the_mission_details_when_the_mission_screen_opens_under_it(int width, int height)
    {
        using var s = new ShellScope();
        var host = new SimulatedHost(HostBridge.Callbacks);
        HostSetup.Configure(host, new ShellSettings());
        HostBridge.Current = host;
        s.Engine.GetSystem<UiSystem>()!.ScreenSize = new System.Numerics.Vector2(width, height);
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        s.Engine.Scenes.LoadSceneNow(0);
        s.Frames(3);
        host.Call("HomePage"); // the first touch's card, shown over the showroom
        s.Frames(1);
        var h = VL_MainMenuHandler.Instance!;
        // The menu opens while the card is already up, so this exercises moving an existing card
        // and not placing a new one.
        h.EnableMenu(h.carrierMenu);
        s.Frames(2);
        var card = SceneObject.Find("Card_HomePage")!.GetComponent<RectTransform>()!.GetScreenRect();
        var details = SceneObject.Find("Details")!.GetComponent<RectTransform>()!.GetScreenRect();
        // Containment has no tolerance here, unlike the results test, so the card may touch the
        // panel's edge but not cross it.
        Assert.True(card.X >= details.X && card.XMax <= details.XMax && card.Y >= details.Y && card.Y + card.Height <= details.Y + details.Height,
            $"the card {card} leaves the details panel {details}");
        // Being inside the details panel is not enough, as the card must also miss the texts and
        // buttons listed here.
        foreach (var name in new[] { "KindBadge", "MissionNo", "MissionName", "Info0", "StartMission", "BackButton", "LegendText2", "GridPanel" })
        {
            var r = SceneObject.Find(name)!.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.False(Overlap(card, r), $"the card {card} covers {name} {r}");
        }
        h.BackToMainMenu();
        s.Frames(1);
        // The card is looked up again after going back, and its rectangle must differ, which shows
        // that it does not keep the mission screen's place.
        Assert.NotEqual(card, SceneObject.Find("Card_HomePage")!.GetComponent<RectTransform>()!.GetScreenRect());
    }
}
