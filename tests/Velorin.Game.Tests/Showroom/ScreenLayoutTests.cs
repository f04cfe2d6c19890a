/*
 * Loads the showroom without a window at a chosen UI size and compares the screen rectangles of
 * named pieces. RectOf turns a path into a rectangle, OnScreen checks it against the window, and
 * Apart checks each pair for overlap. Screen size and profile values are set before scene 0 loads,
 * and a few frames run after each menu change before anything is measured. Menus are opened one
 * after another in the same game.
 */
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Showroom;

/// <summary>The top bar, the shop and the wheel screen keep their pieces apart and on screen at every window shape.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// The first name of a path may be a direct child of the canvas or lie deeper, but each later
    /// name must be a direct child of the one before. A missing piece throws, so a renamed object
    /// fails the test instead of being skipped.
    /// </summary>
    static UiRect RectOf(string path)
    {
        var canvas = SceneObject.Find("MenuCanvas")!.Transform;
        var first = path.Split('/')[0];
        var t = canvas.Find(first) ?? canvas.FindDeep(first)!;
        foreach (var part in path.Split('/').Skip(1)) t = t.Find(part)!;
        return t.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
    }

    /// <summary>
    /// Half a pixel of shared edge is allowed: a box ending at 100 and one starting at 99.6 do not
    /// overlap, because 99.6 is not below 99.5.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    static void Apart(params string[] paths)
    {
        var rects = paths.Select(RectOf).ToArray();
        // Each pair is compared once: six paths give 15 comparisons.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{paths[i]} {rects[i]} overlaps {paths[j]} {rects[j]}");
    }

    static void OnScreen(Vector2 screen, params string[] paths)
    {
        foreach (var p in paths)
        {
            var r = RectOf(p);
            // The same half pixel is allowed at the window's edges, so a right edge of 1024.4
            // passes at width 1024.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= screen.X + 0.5f && r.YMax <= screen.Y + 0.5f, $"{p} {r} is not inside the {screen} window");
        }
    }

    [Fact]
    public void In_English_the_mission_names_and_the_details_label_fit_their_boxes()
    {
        using var game = new GameScope();
        try
        {
            // The language is shared static state: it is set before the scene builds its texts and
            // put back to Chinese in the finally block for the tests that follow.
            Velorin.Game.Shell.Lang.Set(false);
            game.Engine.GetSystem<UiSystem>()!.ScreenSize = new Vector2(1024, 768);
            ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
            game.Engine.Scenes.LoadSceneNow(0);
            game.Engine.RunFrames(3);
            var h = VL_MainMenuHandler.Instance!;
            h.EnableMenu(h.carrierMenu);
            game.Engine.RunFrames(3);
            var texts = h.carrierMenu!.GetComponentsInChildren<Text>()
                .Where(t => t.Name == "Name" || t.Name == "MissionLabel").ToList();
            // The exact count keeps the width loop from passing on an empty or shortened list; it
            // has to change along with the carrier menu's labels.
            Assert.Equal(26, texts.Count);
            Assert.Contains(texts, t => t.Content == "High-Speed Chase");
            foreach (var t in texts)
                Assert.True(t.PreferredWidth <= t.RectTransform.Size.X + 0.5f, $"'{t.Content}' is {t.PreferredWidth} wide in a {t.RectTransform.Size.X} box");
        }
        finally { Velorin.Game.Shell.Lang.Set(true); }
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Every_piece_of_the_top_bar_and_the_wheel_screen_stays_apart_and_on_screen(int width, int height)
    {
        using var game = new GameScope();
        var screen = new Vector2(width, height);
        game.Engine.GetSystem<UiSystem>()!.ScreenSize = screen;
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        // Long balances are the hard case for the boxes: ten digits is the longest an int can
        // hold.
        ProfileStore.SetInt(ProfileKeys.Currency, 1_234_567_890);
        ProfileStore.SetInt(ProfileKeys.Token, 1_234_567);
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);

        string[] bar = ["LevelBadge", "ExpBar", "ExpText", "TopBar/Title", "Coins", "Tokens"];
        OnScreen(screen, bar);
        Apart(bar);
        // A ten-digit balance fits its box instead of running into its name.
        foreach (var box in new[] { "Coins", "Tokens" })
        {
            var value = SceneObject.Find("MenuCanvas")!.Transform.Find(box)!.Find("Value")!.SceneObject.GetComponent<Text>()!;
            Assert.True(value.PreferredWidth <= value.RectTransform.Size.X + 0.5f, $"{box}: '{value.Content}' is {value.PreferredWidth} wide in a {value.RectTransform.Size.X} box");
            Apart(box + "/Label", box + "/Value");
        }

        var h = VL_MainMenuHandler.Instance!;
        h.EnableMenu(h.LuckyWheelMenu);
        game.Engine.RunFrames(2);
        var backs = SceneObject.Find("MenuCanvas")!.GetComponentsInChildren<Text>()
            .Where(t => t.Content == "返回" && t.SceneObject.ActiveInHierarchy).ToList();
        // Two visible back texts would mean that another screen's button shows through the wheel
        // screen.
        Assert.Single(backs);
        // WheelRim is given without its parents, which works because RectOf searches deeper for a
        // first name.
        string[] wheel = ["TopBar", "LuckyWheelMenu/BackButton", "LuckyWheelMenu/Title", "LuckyWheelMenu/SidePanel", "WheelRim"];
        OnScreen(screen, wheel);
        Apart(wheel);

        h.EnableMenu(h.modsSelectionMenu);
        game.Engine.RunFrames(2);
        string[] shop = ["TopBar", "Back", "SectionTabs", "ItemStrip", "StatsPanel"];
        OnScreen(screen, shop);
        Apart(shop);
    }
}
