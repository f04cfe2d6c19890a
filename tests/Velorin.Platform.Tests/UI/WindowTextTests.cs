/*
 * Renders real frames in a window and judges the result by screenshots, glyph atlas counters and
 * draw statistics. The test builds a small HUD, checks font loading, growth of the atlas, a click
 * and the label's pixels, then destroys that canvas and passes the same engine to a helper that
 * checks batching and round corners. Frames must run between a change and its check, since layout,
 * atlas building and screenshots happen while the engine steps.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Platform.Tests.UI;

/// <summary>Draws a canvas in a real window (Xvfb in CI); passes with a note when there is no display.</summary>
[Collection(WindowCollection.Name)]
public class WindowTextTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Chinese_label_and_button_are_drawn_in_a_window_and_panels_and_texts_are_batched()
    {
        string own = KeptPictures.OwnFolder("velorin-ui-window");
        var shotPath = Path.Combine(own, "velorin-ui-window.png");
        using var engine = new GameEngine(new EngineOptions { Headless = false, RethrowExceptions = true });
        var render = engine.AddSystem(RenderSystem.Create(engine, new WindowOptions { Width = 1280, Height = 720, Title = "Velorin UI test" }));
        var input = engine.AddSystem(new InputSystem());
        var ui = engine.AddSystem(new UiSystem());

        var canvas = UiFactory.CreateCanvas("HUD");
        // Anchored to the top-left corner, so the centre lies 300 units right of it and 80 below.
        // At 1280 × 720 a unit is 2/3 of a pixel.
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", new Vector2(0f, 1f), new Vector2(300, -80), new Vector2(560, 120), new Color(0.08f, 0.08f, 0.16f));
        panel.CornerRadius = 16;
        var label = UiFactory.CreateText(panel.Transform, "Coins", "金币 3500", 64, new Vector2(0.5f), Vector2.Zero, new Vector2(540, 100));
        label.Color = new Color(1f, 0.84f, 0f);
        label.Outline = true;
        var button = UiFactory.CreateButton(canvas.Transform, "Start", "开始比赛", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(420, 120), fontSize: 52);
        var bar = UiFactory.CreateSlider(canvas.Transform, "Health", new Vector2(1f, 1f), new Vector2(-300, -80), new Vector2(460, 40), handle: false);
        bar.Value = 0.6f;
        var gauge = UiFactory.CreateImage(canvas.Transform, "Gauge", new Vector2(1f, 0f), new Vector2(-160, 160), new Vector2(200, 200), new Color(0.9f, 0.2f, 0.2f));
        gauge.Type = ImageType.Filled; gauge.FillMethod = FillMethod.Radial360; gauge.FillAmount = 0.7f;
        int clicks = 0;
        button.OnClick += () => clicks++;

        engine.RunFrames(3);
        Assert.True(FontLibrary.IsLoaded);
        output.WriteLine($"Font: {FontLibrary.FontPath}, {FontLibrary.GlyphCount} glyphs");
        Assert.True(FontLibrary.HasGlyph('金') && FontLibrary.HasGlyph('币'), "the label's characters are in the atlas");

        // A character met only at run time (made from its code, so no literal carries it) joins the atlas at the frame's end.
        int rare = 0x9F98;
        // A precondition: if the atlas already held this character, no rebuild would follow and
        // the check below would prove nothing.
        Assert.False(FontLibrary.HasGlyph(rare));
        int builds = FontLibrary.BuildCount;
        label.Content = "金币 3500 " + char.ConvertFromUtf32(rare);
        // The first frame meets the missing character and rebuilds the atlas at its end; the
        // second can draw with it.
        engine.RunFrames(2);
        Assert.True(FontLibrary.HasGlyph(rare));
        // One new character must cost exactly one rebuild, not one a frame.
        Assert.Equal(builds + 1, FontLibrary.BuildCount);
        // Puts the short text back, since the pixel count below is meant for it.
        label.Content = "金币 3500";

        // The button is clicked at its drawn centre in the real window too.
        var centre = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        input.Simulated.SetPointer(centre.X, centre.Y, true); engine.Step();
        input.Simulated.SetPointer(centre.X, centre.Y, false); engine.Step();
        Assert.Equal(1, clicks);

        render.SaveScreenshot(shotPath);
        // SaveScreenshot only asks for a picture; it is taken while the next frames run, so
        // LastScreenshot is read after them.
        engine.RunFrames(2);
        var shot = render.LastScreenshot;
        Assert.NotNull(shot);
        Assert.True(File.Exists(shotPath));
        // The picture has to be kept before its folder is removed on the next line. The pixel
        // checks use the copy in memory.
        output.WriteLine("Screenshot: " + KeptPictures.Keep(shotPath, "velorin-ui-window"));
        KeptPictures.Remove(own);

        // Take(3) ends the search at the third distinct colour, so a good picture is not scanned
        // to its end.
        Assert.True(shot!.Pixels.Distinct().Take(3).Count() > 2, "screenshot is a single colour");
        var r = label.RectTransform.GetScreenRect();
        int gold = 0, total = 0;
        // The label covers about 360 × 66 pixels, so roughly 475 to 11,900 of them must be gold.
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                var p = shot[x, y];
                total++;
                // The label's colour is about (255, 214, 0). The limits leave room for softened
                // edges, while the dark panel fails on red.
                if (p.R > 200 && p.G > 150 && p.B < 90) gold++;
            }
        output.WriteLine($"label region {r}: {gold} of {total} pixels in the text colour");
        Assert.InRange(gold, total / 50, total / 2); // glyph strokes, not an empty or filled box

        // In the same window (a third window in one test process has crashed inside the window's opening).
        SceneObject.Destroy(canvas);
        // Runs a frame after the old canvas is destroyed, because the helper's quad and draw call
        // counts are meant for its own widgets alone.
        engine.Step();
        PanelsAndTextsAreBatchedWithRoundCornersAndReusedGlyphRuns(engine, render, ui);
    }

    /// <summary>
    /// Needs the font loaded and no other canvas alive. It borrows the caller's engine and leaves
    /// disposing it to the caller.
    /// </summary>
    void PanelsAndTextsAreBatchedWithRoundCornersAndReusedGlyphRuns(GameEngine engine, RenderSystem render, UiSystem ui)
    {
        var canvas = UiFactory.CreateCanvas("Menu");
        var texts = new List<Text>();
        for (int i = 0; i < 12; i++)
        {
            // Lays out two rows of six: card 7 is column 1, row 1, so its centre is 500 units
            // right and 600 down from the top-left corner.
            var card = UiFactory.CreateImage(canvas.Transform, "Card" + i, new Vector2(0f, 1f), new Vector2(200 + 300 * (i % 6), -200 - 400 * (i / 6)),
                new Vector2(260, 320), new Color(0.1f, 0.3f, 0.8f));
            card.CornerRadius = 40;
            var t = UiFactory.CreateText(card.Transform, "Label", "车库 " + i, 48, new Vector2(0.5f), Vector2.Zero, new Vector2(240, 80));
            // Mixes the styles: text 0 has outline and shadow, 1 neither, 2 only an outline, 3
            // only a shadow. Batching has to hold across them.
            t.Outline = i % 2 == 0;
            t.Shadow = i % 3 == 0;
            texts.Add(t);
        }
        engine.RunFrames(3);
        // A baseline taken after the first frames, so that only rebuilds caused by the two edits
        // below are counted.
        int[] builds = texts.Select(t => t.GlyphBuildCount).ToArray();
        texts[1].Color = new Color(1f, 0.2f, 0.2f); // a new colour keeps the glyph run
        texts[2].Content = "商店 2";                  // new content lays out again
        engine.RunFrames(2);
        output.WriteLine($"UI: {ui.DrawCallsLastFrame} draw calls, {ui.QuadsLastFrame} quads a frame");
        // Each card is its solid bands and atlas corners, its label glyphs join the atlas run: two switches a card at most.
        Assert.True(ui.QuadsLastFrame > 12 * 7 + 12 * 4, "every card and glyph was drawn");
        // With 12 cards the limit is 25 draw calls, against more than 132 quads.
        Assert.InRange(ui.DrawCallsLastFrame, 1, 2 * texts.Count + 1);
        // Text 2 is laid out once more, and text 1 keeps its count despite the new colour.
        for (int i = 0; i < texts.Count; i++)
            Assert.Equal(i == 2 ? builds[i] + 1 : builds[i], texts[i].GlyphBuildCount);

        string own = KeptPictures.OwnFolder("velorin-ui-batch");
        render.SaveScreenshot(Path.Combine(own, "velorin-ui-batch.png"));
        engine.RunFrames(2);
        KeptPictures.Remove(own);
        var shot = render.LastScreenshot!;
        var card0 = canvas.Transform.Find("Card0")!.GetComponent<RectTransform>()!.GetScreenRect();
        // XMax and YMax are exclusive edges, so one is taken off to get the last pixel inside.
        int x0 = (int)card0.X, y0 = (int)card0.Y, x1 = (int)card0.XMax - 1, y1 = (int)card0.YMax - 1;
        // The card's colour is about (26, 77, 204), well inside both limits.
        bool Blue(int x, int y) => shot[x, y].B > 150 && shot[x, y].R < 60;
        // The radius of 40 units is about 27 pixels. A point 1 pixel in from both edges is some 36
        // from the arc's centre, so it lies outside the rounding.
        Assert.False(Blue(x0 + 1, y0 + 1) || Blue(x1 - 1, y0 + 1) || Blue(x0 + 1, y1 - 1) || Blue(x1 - 1, y1 - 1), "corners are cut round");
        // A point 14 pixels in from both edges is about 18 from the arc's centre and so inside.
        // The other two lie just within the straight edges.
        Assert.True(Blue(x0 + 14, y0 + 14) && Blue(x0 + 3, (y0 + y1) / 2) && Blue((x0 + x1) / 2, y0 + 3), "the panel fills inside its rounded outline");
    }
}
