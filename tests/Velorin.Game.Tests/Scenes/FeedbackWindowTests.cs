/*
 * Starts the real game once or twice per case, has it save a picture at a chosen frame, and looks
 * for the expected feedback in the pixels. Three cases count pixels of one colour in a fixed box;
 * the crash case compares the road's brightness in two runs. The boxes are in 1280 × 720
 * coordinates, so they must move along with the HUD layout. The temp folder is deleted only on
 * success, so a failure leaves its picture to look at.
 */
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Scenes;

/// <summary>Pictures of the run's feedback from the real game in a window: a near miss, a crash, the results with their cause, the bomb's read-outs.</summary>
[Collection(WindowCollection.Name)]
public class FeedbackWindowTests(ITestOutputHelper output)
{
    // Counts the pixels in a box (1280 × 720 picture coordinates) that pass a test.
    static int Count(Picture img, int x0, int y0, int x1, int y1, Func<Platform.Rendering.Color32, bool> test)
    {
        int n = 0;
        // The right and lower edges are exclusive, so neighbouring boxes share no pixels.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(img.Pixels[y * img.Width + x])) n++;
        return n;
    }

    /// <summary>
    /// The low blue limit keeps white text out and the green band keeps red and yellow out.
    /// </summary>
    static bool Amber(Platform.Rendering.Color32 c) => c.R > 200 && c.G > 130 && c.G < 220 && c.B < 100;
    static bool White(Platform.Rendering.Color32 c) => c.R > 215 && c.G > 215 && c.B > 215;
    // Mean brightness (0..255) of a band of rows.
    static double Brightness(Picture img, int y0, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < img.Width; x += 2)
            {
                var c = img.Pixels[y * img.Width + x];
                sum += (c.R + c.G + c.B) / 3.0;
            }
        // Only every second column is summed, hence half the width: rows 560 to 710 of a 1280 wide
        // picture give 150 × 640 samples.
        return sum / ((y1 - y0) * (img.Width / 2));
    }

    [WindowTheory]
    [InlineData("nearmiss", "310", "the near-miss banner")]
    [InlineData("crash", "264", "the impact flash")]
    [InlineData("results", "400", "the cause under the results title")]
    [InlineData("bomb", "600", "the escape limit under the speedometer")]
    public void The_feedback_shows_in_the_picture(string what, string frames, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-feedback-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, what + ".png");
        try
        {
            // The results case uses the crash stage too and just waits longer, to frame 400
            // instead of 264, until the results have come up.
            string[] run = what switch
            {
                "bomb" => ["--scene", "1", "--mode", "3", "--autopilot", "--seed", "1"],
                "results" => ["--scene", "1", "--mode", "0", "--stage", "crash"],
                _ => ["--scene", "1", "--mode", "0", "--stage", what],
            };
            GameProcess.RunToScreenshot(output, shot, [.. run, "--profile", dir, "--host", "none", "--screenshot", shot, "--frames", frames]);
            var img = Picture.Load(shot);
            Assert.Equal(1280, img.Width);
            if (what == "crash")
            {
                // The same road just before the stage is set, against the frame just after it.
                string before = Path.Combine(dir, "before.png");
                // Same arguments except for the picture and the frame, so the difference between
                // frames 230 and 264 comes from the run itself.
                GameProcess.RunToScreenshot(output, before, [.. run, "--profile", dir, "--host", "none", "--screenshot", before, "--frames", "230"]);
                double was = Brightness(Picture.Load(before), 560, 710), now = Brightness(img, 560, 710);
                output.WriteLine($"crash: road brightness {was:F0} before, {now:F0} at the flash");
                Assert.True(now > was + 20, $"{expected} is missing ({was:F0} → {now:F0}); picture: {shot}");
                Directory.Delete(dir, true);
                // The crash has no box to count in, so it ends here after its own clean-up.
                return;
            }
            int n = what switch
            {
                "nearmiss" => Count(img, 480, 160, 800, 230, Amber),
                "results" => Count(img, 540, 112, 740, 148, White),
                _ => Count(img, 1000, 510, 1240, 545, Amber),
            };
            output.WriteLine($"{what}: {n} pixels of {expected}");
            // The smallest box has 200 × 36 = 7200 pixels, so 150 asks for some strokes of text,
            // not a filled area.
            Assert.True(n > 150, $"{expected} is missing ({n} pixels); picture: {shot}");
            Directory.Delete(dir, true);
        }
        catch
        {
            // The folder is not deleted on this path, and the rethrow still fails the test.
            output.WriteLine("Picture kept: " + shot);
            throw;
        }
    }
}
