using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Scenes;

/// <summary>The polished turntable top mirrors the car standing on it (medium and high quality).</summary>
[Collection(WindowCollection.Name)]
public class ShowroomMirrorWindowTests(ITestOutputHelper output)
{
    // At 1280 × 720 the front half of the turntable top, below the wheels and above the lit ring: without a mirror
    // image it is plain blue-grey there.
    static readonly (int X0, int X1, int Y0, int Y1) StandTop = (380, 900, 385, 425);

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_turntable_top_shows_the_cars_paint_in_its_mirror_image(int quality)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-mirror-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "mirror.png");
        try
        {
            // A returning player looking at the lime car: its paint is the only green near the stand.
            using (var store = Velorin.Platform.Prefs.PreferenceStore.Open(Path.Combine(dir, Velorin.Platform.Prefs.PreferenceStore.FileName)))
            {
                store.SetInt("ilkAcilis", 1);
                store.SetInt("SelectedPlayerCarIndex", 12);
            }
            GameProcess.RunToScreenshot(output, shot, "--profile", dir, "--host", "none", "--quality", quality.ToString(),
                "--width", "1280", "--height", "720", "--screenshot", shot, "--frames", "150");

            var img = Picture.Load(shot);
            Assert.Equal(1280, img.Width);
            int green = 0, n = 0;
            for (int y = StandTop.Y0; y < StandTop.Y1; y++)
                for (int x = StandTop.X0; x < StandTop.X1; x++)
                {
                    var c = img.Pixels[y * img.Width + x];
                    n++;
                    if (c.G > c.R + 6 && c.G > c.B + 2) green++;
                }
            output.WriteLine($"quality {quality}: {green} of {n} pixels of the stand's top are green");
            Assert.True(green > n / 12, $"the turntable top does not mirror the green car ({green} of {n} pixels green)");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
