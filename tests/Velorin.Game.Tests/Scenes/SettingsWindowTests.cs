/*
 * Takes pictures of the settings screen, the pause options and a night run from the real game, and
 * checks them by colour. Each picture needs its own game process and its own profile folder, which
 * Profile fills before the start and the test deletes afterwards. Pictures are kept in a shared
 * folder before they are checked, so they can be viewed whatever the result. The checks only show
 * that something was drawn in the right place, not that it looks good.
 */
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Scenes;

/// <summary>
/// The settings screen and the picture settings in a real window. The pictures stay in the temp folder
/// "velorin-settings-shots" to be looked at.
/// </summary>
[Collection(WindowCollection.Name)]
public class SettingsWindowTests(ITestOutputHelper output)
{
    const string Shots = "velorin-settings-shots";

    static string Profile(params (string Key, int Value)[] keys)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var store = Velorin.Platform.Prefs.PreferenceStore.Open(Path.Combine(dir, Velorin.Platform.Prefs.PreferenceStore.FileName));
        // Written before the caller's values, so a caller passing the same key would replace it.
        store.SetInt("ilkAcilis", 1);
        foreach (var (k, v) in keys) store.SetInt(k, v);
        // The values must be on disk before the game process opens the same profile. The caller
        // owns the folder and deletes it.
        store.Flush();
        return dir;
    }

    [WindowFact]
    public void Each_settings_group_and_the_pause_options_are_drawn_with_the_open_tab_lit()
    {
        // 0 to 5 are the groups of the settings screen; 6 stands for the options opened from a
        // run.
        for (int group = 0; group <= 6; group++)
        {
            bool pause = group == 6;
            string dir = Profile();
            string shot = Path.Combine(dir, pause ? "pause-options.png" : $"settings-group{group}.png");
            try
            {
                // The pause options are opened on group 1 inside scene 2, so the tab expected to
                // be lit is 1. The other runs name no scene and open the group of their own
                // number.
                string[] args = pause
                    ? ["--profile", dir, "--scene", "2", "--mode", "0", "--settings", "1", "--screenshot", shot, "--frames", "30"]
                    : ["--profile", dir, "--settings", group.ToString(), "--screenshot", shot, "--frames", "20"];
                GameProcess.RunToScreenshot(output, shot, args);
                // Has to come before the checks and the clean-up, since the profile folder with
                // the picture is deleted even when a check fails.
                KeptPictures.Keep(shot, Shots);
                var img = Picture.Load(shot);
                var px = img.Pixels;
                int w = img.Width;
                int tab = pause ? 1 : group;
                // The open tab: orange in the left column at its row; the others dark.
                int lit = 0, white = 0;
                // The tabs are 61 pixels apart, so tab 2 is looked for in rows 282 to 321.
                int y0 = 160 + tab * 61, x0 = 170;
                for (int y = y0; y < y0 + 40; y++)
                    for (int x = x0; x < x0 + 150; x++)
                    {
                        var c = px[y * w + x];
                        // Orange needs strong red, middling green and little blue, which neither
                        // white captions nor dark tabs have.
                        if (c.R > 200 && c.G is > 120 and < 190 && c.B < 80) lit++;
                    }
                for (int y = 140; y < 560; y++)
                    for (int x = 400; x < 1100; x++)
                    {
                        var c = px[y * w + x];
                        if (c.R > 215 && c.G > 215 && c.B > 215) white++;
                    }
                // The box holds 150 × 40 = 6000 pixels, so a third must be orange; the caption may
                // cover part of the rest.
                Assert.True(lit > 2000, $"{Path.GetFileName(shot)}: tab {tab} is not lit ({lit} orange pixels)");
                Assert.True(white > 300, $"{Path.GetFileName(shot)}: the rows' texts are missing ({white} white pixels)");
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        output.WriteLine("Pictures in " + Path.Combine(Path.GetTempPath(), Shots));
    }

    [WindowFact]
    public void A_night_run_is_drawn_at_low_medium_and_high_quality_with_bloom_off_and_on()
    {
        var sizes = new Dictionary<string, int>();
        // Three quality levels with bloom off and on make six runs of the game.
        foreach (int quality in new[] { 0, 1, 2 })
            foreach (int bloom in new[] { 0, 1 })
            {
                string dir = Profile(("QualityLevel", quality), ("Bloom", bloom));
                string name = $"night-quality{quality}-bloom{bloom}.png";
                string shot = Path.Combine(dir, name);
                try
                {
                    // Seed, car, scene and frame are the same in all runs, so only the two stored
                    // settings differ.
                    GameProcess.RunToScreenshot(output, shot, "--profile", dir, "--scene", "2", "--mode", "0", "--car", "0", "--autopilot", "--seed", "3", "--screenshot", shot, "--frames", "300");
                    KeptPictures.Keep(shot, Shots);
                    var img = Picture.Load(shot);
                    var colours = new HashSet<int>();
                    // Every fifth pixel is enough to count colours. Red, green and blue are packed
                    // into one number and alpha is left out.
                    for (int i = 0; i < img.Pixels.Length; i += 5) colours.Add(img.Pixels[i].R << 16 | img.Pixels[i].G << 8 | img.Pixels[i].B);
                    // A blank or nearly flat picture fails here. The levels are not compared with
                    // each other; their counts are only reported at the end.
                    Assert.True(colours.Count > 200, $"{name} has only {colours.Count} colours");
                    sizes[name] = colours.Count;
                }
                finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
            }
        output.WriteLine("Pictures in " + Path.Combine(Path.GetTempPath(), Shots) + ": " + string.Join(", ", sizes.Select(kv => kv.Key + " " + kv.Value + " colours")));
    }
}
