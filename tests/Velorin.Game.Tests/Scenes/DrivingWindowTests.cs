using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Scenes;

/// <summary>Starts the real game on the highway with the autopilot in a window and looks at the HUD in its picture.</summary>
[Collection(WindowCollection.Name)]
public class DrivingWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_run_draws_the_road_and_the_hud_with_its_chinese_captions()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "run.png");
        try
        {
            GameProcess.RunToScreenshot(output, shot, "--profile", dir, "--scene", "1", "--autopilot", "--seed", "1", "--screenshot", shot, "--frames", "400");

            var img = Picture.Load(shot);
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var px = img.Pixels;
            int w = img.Width, h = img.Height;
            var colours = new HashSet<int>();
            for (int i = 0; i < w * h; i += 7) colours.Add(px[i].R << 16 | px[i].G << 8 | px[i].B);
            Assert.True(colours.Count > 300, $"picture has only {colours.Count} colours");

            // The score panel at the top centre: dark blue panel pixels with white caption and figure pixels on it.
            int panel = 0, white = 0;
            for (int y = 15; y < 95; y++)
                for (int x = 500; x < 780; x++)
                {
                    var c = px[y * w + x];
                    if (c.B > c.R + 25 && c.R + c.G + c.B < 300) panel++;
                    if (c.R > 220 && c.G > 220 && c.B > 220) white++;
                }
            Assert.True(panel > 8000, $"the score panel is missing ({panel} panel pixels)");
            Assert.True(white > 110, $"the score caption and figure are missing ({white} white pixels)");

            // The pedal captions (brake and throttle) in the bottom right: light text on the buttons.
            int caption = 0;
            for (int y = 600; y < 680; y++)
                for (int x = 1020; x < 1240; x++)
                {
                    var c = px[y * w + x];
                    if (c.R > 200 && c.G > 200 && c.B > 200) caption++;
                }
            Assert.True(caption > 40, $"the pedal captions are missing ({caption} text pixels)");

            // Road: grey asphalt in the lower middle.
            int grey = 0;
            for (int y = 480; y < 700; y += 2)
                for (int x = 100; x < 500; x += 2)
                {
                    var c = px[y * w + x];
                    if (Math.Abs(c.R - c.G) < 14 && Math.Abs(c.G - c.B) < 14 && c.R is > 25 and < 140) grey++;
                }
            Assert.True(grey > 5000, $"the road is missing ({grey} asphalt pixels)");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
