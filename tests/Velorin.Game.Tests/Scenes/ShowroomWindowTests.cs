/*
 * Runs the game as a separate process on a throwaway profile folder, once as a first launch and
 * once as a returning player, and judges the screenshot it leaves. The returning player's
 * preferences must be on disk before the process starts, as the folder is its only link to the
 * test. The picture is then sampled, and samples are counted in loose colour classes instead of
 * being compared with a reference image.
 */
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Scenes;

/// <summary>Starts the real game in a window (on the virtual screen in CI) and looks at its picture.</summary>
[Collection(WindowCollection.Name)]
public class ShowroomWindowTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_opens_on_the_showroom_and_draws_its_car_and_chinese_labels(bool firstLaunch)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "showroom.png");
        try
        {
            // The store lives only inside this block, so it is disposed before the game opens the
            // same folder.
            if (!firstLaunch)
            {
                // A returning player with a car shown that is still locked: the card shows its price and red marks.
                using var store = Velorin.Platform.Prefs.PreferenceStore.Open(Path.Combine(dir, Velorin.Platform.Prefs.PreferenceStore.FileName));
                store.SetInt("ilkAcilis", 1);
                store.SetInt("SelectedPlayerCarIndex", 3);
                store.SetInt("Currency", 100);
            }
            GameProcess.RunToScreenshot(output, shot, "--profile", dir, "--screenshot", shot, "--frames", "40");

            var img = Picture.Load(shot);
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var px = img.Pixels;
            int n = img.Width * img.Height;
            var colours = new HashSet<int>();
            int orange = 0, bright = 0, red = 0;
            // Every seventh pixel gives about 131,658 samples of 921,600, so the limits below
            // count samples: 50 orange ones stand for roughly 350 pixels.
            for (int i = 0; i < n; i += 7)
            {
                var c = px[i];
                colours.Add(c.R << 16 | c.G << 8 | c.B);
                if (c.R > 200 && c.G is > 110 and < 190 && c.B < 80) orange++;
                if (c.R + c.G + c.B > 600) bright++;
                if (c.R > 200 && c.G < 110 && c.B < 110) red++;
            }
            Assert.True(colours.Count > 200, $"picture has only {colours.Count} colours");
            Assert.True(orange > 50, "the orange labels and button are missing");
            Assert.True(bright > 100, "the white texts are missing");
            if (!firstLaunch) Assert.True(red > 20, "the locked car's red marks are missing");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
