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

    static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void An_advertisement_card_while_driving_covers_no_figure_of_the_hud_the_pause_menu_or_the_results()
    {
        using var s = new ShellScope();
        var host = new SimulatedHost(HostBridge.Callbacks);
        HostSetup.Configure(host, new ShellSettings());
        HostBridge.Current = host;
        RunSetup.StoreModeChoice(Mode.TimeAttack, 0, 2000);
        s.Engine.Scenes.LoadSceneNow(1);
        s.Frames(3);
        foreach (var t in SceneObject.FindAllOfType<Transform>(includeInactive: true))
            if (Figures.Contains(t.Name) || t.Name == "Panel" && t.Parent?.Name == "Content") t.SceneObject.SetActive(true);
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
        Assert.True(checkedNames.Count >= Figures.Length, string.Join(",", checkedNames));
    }

    [Fact]
    public void An_advertisement_card_moves_off_the_mission_details_when_the_mission_screen_opens_under_it()
    {
        using var s = new ShellScope();
        var host = new SimulatedHost(HostBridge.Callbacks);
        HostSetup.Configure(host, new ShellSettings());
        HostBridge.Current = host;
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        s.Engine.Scenes.LoadSceneNow(0);
        s.Frames(3);
        host.Call("HomePage"); // the first touch's card, shown over the showroom
        s.Frames(1);
        var h = VL_MainMenuHandler.Instance!;
        h.EnableMenu(h.carrierMenu);
        s.Frames(2);
        var card = SceneObject.Find("Card_HomePage")!.GetComponent<RectTransform>()!.GetScreenRect();
        var details = SceneObject.Find("Details")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(card.X >= details.X && card.XMax <= details.XMax && card.Y >= details.Y && card.Y + card.Height <= details.Y + details.Height,
            $"the card {card} leaves the details panel {details}");
        foreach (var name in new[] { "KindBadge", "MissionNo", "MissionName", "Info0", "StartMission", "BackButton", "LegendText2", "GridPanel" })
        {
            var r = SceneObject.Find(name)!.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.False(Overlap(card, r), $"the card {card} covers {name} {r}");
        }
        h.BackToMainMenu();
        s.Frames(1);
        Assert.NotEqual(card, SceneObject.Find("Card_HomePage")!.GetComponent<RectTransform>()!.GetScreenRect());
    }
}
