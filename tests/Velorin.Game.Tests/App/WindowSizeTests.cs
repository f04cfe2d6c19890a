/*
 * Starts the real game in a window, has it save a screenshot and judges size and layout from the
 * picture. Each test gives the game a temporary profile folder, which also receives the picture
 * and is deleted afterwards. The limits assume the virtual screen that test.sh sets up.
 */
using Velorin.Game.Tests.Scenes;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.App;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which keeps window tests from
/// competing for the screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_window_asked_larger_than_the_screen_opens_at_the_screen_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-size-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "big.png");
            GameProcess.RunToScreenshot(output, shot, "--profile", dir, "--width", "100000", "--height", "100000", "--screenshot", shot, "--frames", "5");
            var img = Picture.Load(shot);
            // test.sh's virtual screen is 1920 x 1080.
            Assert.InRange(img.Width, 320, 1920);
            Assert.InRange(img.Height, 240, 1080);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [WindowFact]
    public void Full_screen_draws_the_menu_over_the_whole_screen()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-fullscreen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "full.png");
            GameProcess.RunToScreenshot(output, shot, "--profile", dir, "--host", "none", "--fullscreen", "--screenshot", shot, "--frames", "60");
            var img = Picture.Load(shot);
            // test.sh's virtual screen is 1920 x 1080: larger than the 1280 x 720 window the game opens with.
            Assert.True(img.Width > 1280 && img.Height > 720, $"full screen drew {img.Width} x {img.Height}");
            // The start button sits in the bottom-right corner of the screen, not of a 1280 x 720 corner of it.
            int orange = 0;
            // On a 1920 x 1080 picture the band covers rows 864 to 949 and columns 1536 to 1823,
            // 24768 pixels in all. It lies wholly outside a 1280 x 720 corner, so a menu drawn
            // only there would leave it without a button.
            for (int y = img.Height * 80 / 100; y < img.Height * 88 / 100; y++)
                for (int x = img.Width * 80 / 100; x < img.Width * 95 / 100; x++)
                {
                    var c = img.Pixels[y * img.Width + x];
                    // Orange means red well above green and green above twice blue: 200, 120, 40
                    // counts, while a grey of 200, 200, 200 fails the red test. Comparing ratios
                    // tolerates shading on the button.
                    if (c.R > 80 && c.R > c.G * 1.4f && c.G > c.B * 2) orange++;
                }
            output.WriteLine($"{img.Width} x {img.Height}, {orange} orange pixels where the start button belongs");
            Assert.True(orange > 2000, $"only {orange} pixels of the start button in the screen's bottom-right corner");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
