/*
 * Loads the showroom and driving scenes, switches the language and inspects the text on screen for
 * leftovers of the other language. ShowEverything opens hidden panels so their texts can be read,
 * PathOf names each text for the failure message, and AssertEnglish judges the list. Some tests
 * set the language before loading a scene, others switch while it is open, because text built
 * fresh and text relabelled later can fail separately. The language is shared static state, so
 * each test puts Chinese back in a finally block.
 */
using System.Text.RegularExpressions;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Game.Shell;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Localisation;

public sealed class EnglishScreensTests
{
    /// <summary>
    /// Covers Chinese punctuation, ideographs and full-width forms, so a leftover full-width colon
    /// is caught as well as a leftover word.
    /// </summary>
    static readonly Regex Cjk = new(@"[\u3000-\u303f\u3400-\u9fff\uff00-\uffef]");

    /// <summary>Shows every object under every canvas (each screen, panel and dialog) and returns the texts on them.</summary>
    static List<(string Path, string Content)> ShowEverything(GameScope game)
    {
        // Several passes with frames in between, because code that runs when an object becomes
        // active may change what is shown. LoadingScreen is left as it is.
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (var canvas in SceneObject.FindAllOfType<Canvas>(includeInactive: true))
                foreach (var t in canvas.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
                    if (!t.SceneObject.ActiveSelf && t.Name != "LoadingScreen") t.SceneObject.SetActive(true);
            game.Engine.RunFrames(2);
        }
        var texts = new List<(string, string)>();
        foreach (var t in SceneObject.FindAllOfType<Text>())
            texts.Add((PathOf(t.Transform), t.Content));
        return texts;
    }

    /// <summary>
    /// Builds the path from the root down, such as Canvas/Panel/Text, so a failure tells which of
    /// many equally named objects is meant.
    /// </summary>
    static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    static void AssertEnglish(List<(string Path, string Content)> texts)
    {
        // An empty list would pass the next check without testing anything. A brace in a text
        // means a format placeholder such as {0} was never filled in.
        Assert.NotEmpty(texts);
        var bad = texts.Where(x => Cjk.IsMatch(x.Content) || x.Content.Contains('{')).Select(x => x.Path + " = " + x.Content).ToList();
        Assert.True(bad.Count == 0, "Chinese or unfilled texts in English mode:\n" + string.Join("\n", bad));
    }

    [Fact]
    public void Every_showroom_and_driving_screen_shows_English_only()
    {
        using var game = new GameScope();
        try
        {
            // Set before the scene loads, so this test covers texts created in English and not
            // texts relabelled afterwards.
            Lang.Set(false);
            game.Engine.Scenes.LoadSceneNow(0);
            game.Engine.RunFrames(3);
            var showroom = ShowEverything(game);
            // Known labels prove that the screens really were opened, as a list missing whole
            // panels could still be free of Chinese.
            Assert.Contains(showroom, x => x.Content == "PLAY");
            Assert.Contains(showroom, x => x.Content == "Lucky Wheel");
            AssertEnglish(showroom);

            // The pages and placeholders the desktop host shows.
            var host = new Velorin.Platform.Host.SimulatedHost(Velorin.Platform.Host.HostBridge.Callbacks);
            HostSetup.Configure(host, new ShellSettings());
            // The current host is shared by the whole process. The old one is kept and put back in
            // the finally block, so later code does not talk to this simulated host.
            var saved = Velorin.Platform.Host.HostBridge.Current;
            Velorin.Platform.Host.HostBridge.Current = host;
            try
            {
                var shell = new List<(string, string)>();
                // Each page is opened and read after one frame. Its texts are gathered with the
                // later ones and judged together at the end.
                foreach (var open in new Func<SceneObject>[] { CompliancePages.OpenPolicy, CompliancePages.OpenZhuxiao, CompliancePages.OpenMoreGame })
                {
                    var page = open();
                    game.Engine.RunFrames(1);
                    shell.AddRange(page.GetComponentsInChildren<Text>().Select(t => (PathOf(t.Transform), t.Content)));
                }
                _ = Achievements.IsComplete(Achievements.CarBought); // the titles and the notice text are set up
                // The title goes in as Chinese, and the notice must come out with both the title
                // and the words around it translated.
                Velorin.Platform.Services.AchievementService.ShowNotice(Velorin.Platform.Services.AchievementService.NoticeText("新车到手"));
                game.Engine.RunFrames(1);
                shell.AddRange(SceneObject.Find("AchievementToast")!.GetComponentsInChildren<Text>().Select(t => (PathOf(t.Transform), t.Content)));
                Assert.Contains(shell, x => x.Item2 == "Achievement unlocked: New wheels");
                // These calls make the host show its overlay, whose texts are collected once two
                // frames have passed.
                host.Call("add20000_1");
                host.Call("OpenWin");
                game.Engine.RunFrames(2);
                shell.AddRange(SceneObject.Find("HostOverlay")!.GetComponentsInChildren<Text>().Select(t => (PathOf(t.Transform), t.Content)));
                Assert.Contains(shell, x => x.Item2 == "Skip (no reward)");
                AssertEnglish(shell);
            }
            finally { Velorin.Platform.Host.HostBridge.Current = saved; }

            // The mode choice is stored before scene 1 is loaded, so it is there when the driving
            // scene starts.
            RunSetup.StoreModeChoice(Mode.TimeAttack, 0, 2000, null);
            game.Engine.Scenes.LoadSceneNow(1);
            game.Engine.RunFrames(30);
            var driving = ShowEverything(game);
            Assert.Contains(driving, x => x.Content == "Resume");
            Assert.Contains(driving, x => x.Content == "Your score");
            AssertEnglish(driving);
        }
        finally { Lang.Apply(true); }
    }

    [Fact]
    public void Switching_to_English_on_an_open_showroom_relabels_every_text_written_in_Chinese()
    {
        using var game = new GameScope();
        try
        {
            game.Engine.Scenes.LoadSceneNow(0);
            game.Engine.RunFrames(3);
            // Confirms that the showroom starts in Chinese and opens its panels, so the switch
            // below has visible Chinese text to replace.
            Assert.Contains(ShowEverything(game), x => x.Content.StartsWith("经验 ", StringComparison.Ordinal));
            Lang.Set(false);
            game.Engine.RunFrames(2);
            // The texts are read without opening the panels again, so they must have been
            // relabelled in place.
            var texts = SceneObject.FindAllOfType<Text>().Select(t => (PathOf(t.Transform), t.Content)).ToList();
            Assert.Contains(texts, x => x.Item2.StartsWith("XP ", StringComparison.Ordinal));
            AssertEnglish(texts);

            // And back: the texts written from a format read Chinese again.
            var best = SceneObject.Find("BestScore")!.GetComponent<Text>()!;
            // The same Text object is kept across the switch. Its label is combined with a value,
            // so it has to be formatted again and cannot simply be looked up by its content.
            Lang.Set(true);
            game.Engine.RunFrames(1);
            Assert.StartsWith("最佳得分", best.Content, StringComparison.Ordinal);
        }
        finally { Lang.Apply(true); }
    }

    [Fact]
    public void The_mission_details_follow_a_language_switch_made_while_the_mission_screen_was_closed()
    {
        using var game = new GameScope();
        try
        {
            game.Engine.Scenes.LoadSceneNow(0);
            game.Engine.RunFrames(3);
            var h = VL_MainMenuHandler.Instance!;
            // Opening the screen once fills the details in Chinese. Closing it before the switch
            // leaves them stale, and opening it again has to refresh them.
            h.EnableMenu(h.carrierMenu);
            game.Engine.RunFrames(2);
            h.BackToMainMenu();
            Lang.Set(false);
            game.Engine.RunFrames(1);
            h.EnableMenu(h.carrierMenu);
            game.Engine.RunFrames(2);
            var details = h.carrierMenu!.GetComponentsInChildren<Velorin.Game.Missions.MZ_CarrierLevel>()[0].infoText;
            var shown = details.Where(t => t != null).Select(t => PathOf(t!.Transform) + " = " + t!.Content).ToList();
            // The number shows that the details were filled with mission data. Null entries in
            // infoText are skipped, as not each slot needs a text.
            Assert.Contains(shown, x => x.Contains("1000", StringComparison.Ordinal));
            AssertEnglish(details.Where(t => t != null).Select(t => (PathOf(t!.Transform), t!.Content)).ToList());
        }
        finally { Lang.Apply(true); }
    }

    [Fact]
    public void Switching_to_Chinese_on_a_showroom_opened_in_English_leaves_no_English_table_text()
    {
        using var game = new GameScope();
        try
        {
            Lang.Set(false);
            game.Engine.Scenes.LoadSceneNow(0);
            game.Engine.RunFrames(3);
            // Opens the panels while English is active, so their texts are on screen when the
            // switch to Chinese comes.
            ShowEverything(game);
            Lang.Set(true);
            game.Engine.RunFrames(2);
            // Every English text of the table that differs from its Chinese one.
            _ = Lang.Has("开始游戏"); // the table is read
            // Column 0 holds the Chinese text and column 1 the English. Entries that are the same
            // in both, have no letters or are at most two characters long, such as "XP", are left
            // out because they may rightly appear in Chinese mode.
            var english = JsonDataManager.Instance.LocalizationDic[0].Values
                .Where(v => v.Length > 1 && v[1] != null && v[1] != v[0] && v[1].Any(char.IsLetter) && v[1].Length > 2)
                .Select(v => v[1]).ToHashSet(StringComparer.Ordinal);
            // Compares whole contents, so this finds table texts shown word for word, not ones
            // embedded in a longer string.
            var bad = SceneObject.FindAllOfType<Text>().Where(t => english.Contains(t.Content))
                .Select(t => PathOf(t.Transform) + " = " + t.Content).ToList();
            Assert.True(bad.Count == 0, "English texts left after switching to Chinese:\n" + string.Join("\n", bad));
        }
        finally { Lang.Apply(true); }
    }

    [Fact]
    public void Switching_back_to_Chinese_restores_the_Chinese_texts_on_screen()
    {
        using var game = new GameScope();
        try
        {
            game.Engine.Scenes.LoadSceneNow(0);
            game.Engine.RunFrames(3);
            var start = SceneObject.Find("StartGame")!.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
            Assert.Equal("开始游戏", start.Content);
            Lang.Toggle();
            // Checked with no frame in between, so the toggle itself must relabel the text. The
            // check after two more frames shows that no update writes the Chinese back.
            Assert.Equal("PLAY", start.Content);
            game.Engine.RunFrames(2);
            Assert.Equal("PLAY", start.Content);
            Lang.Toggle();
            Assert.Equal("开始游戏", start.Content);
            // The choice must also be stored, as the screen alone would not show which language
            // the next session starts in.
            Assert.Equal(Lang.Chinese, game.Store.GetString(Lang.PrefKey, ""));
        }
        finally { Lang.Apply(true); }
    }
}
