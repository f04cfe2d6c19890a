using Velorin.Game.Shell;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Prefs;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Localisation;

/// <summary>The showroom and the results drawn in each language, in a real window (on the virtual screen in CI).</summary>
[Collection(WindowCollection.Name)]
public class LanguageWindowTests(ITestOutputHelper output)
{
    static Picture Shot(ITestOutputHelper output, string dir, string language, string name, params string[] args)
    {
        string profile = Path.Combine(dir, language + "-" + name);
        Directory.CreateDirectory(profile);
        using (var store = PreferenceStore.Open(Path.Combine(profile, PreferenceStore.FileName)))
        {
            store.SetString(Lang.PrefKey, language);
            store.SetInt("ilkAcilis", 1);
        }
        string shot = Path.Combine(dir, language + "-" + name + ".png");
        // No host: its cards come and go with real-time replies and are not what this test looks at.
        GameProcess.RunToScreenshot(output, shot, ["--profile", profile, "--host", "none", "--screenshot", shot, .. args]);
        var keep = Environment.GetEnvironmentVariable("VELORIN_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true); }
        return Picture.Load(shot);
    }

    /// <summary>Light text pixels in a region, and a fingerprint of where they are.</summary>
    static (int Count, HashSet<int> Where) TextPixels(Picture p, int x0, int y0, int x1, int y1)
    {
        var where = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = p.Pixels[y * p.Width + x];
                if (c.R + c.G + c.B > 600 || (c.R < 60 && c.G < 40 && c.B < 20)) where.Add(y * p.Width + x);
            }
        return (where.Count, where);
    }

    [WindowFact]
    public void Showroom_and_results_are_drawn_in_Chinese_and_in_English()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A staged crash ends the run at a known frame, so the results screen is up whatever the traffic did.
            string[] results = ["--scene", "1", "--mode", "0", "--stage", "crash", "--seed", "1", "--frames", "400"];
            foreach (var (name, args, box) in new[]
            {
                ("showroom", new[] { "--frames", "40" }, (X0: 0, Y0: 600, X1: 350, Y1: 720)),
                ("results", results, (X0: 340, Y0: 40, X1: 940, Y1: 140)),
            })
            {
                var zh = Shot(output, dir, Lang.Chinese, name, args);
                var en = Shot(output, dir, Lang.English, name, args);
                var a = TextPixels(zh, box.X0, box.Y0, box.X1, box.Y1);
                var b = TextPixels(en, box.X0, box.Y0, box.X1, box.Y1);
                Assert.True(a.Count > 150 && b.Count > 150, $"{name}: the texts are missing ({a.Count} / {b.Count} text pixels)");
                int shared = a.Where.Count(b.Where.Contains);
                Assert.True(shared < 0.8 * Math.Min(a.Count, b.Count), $"{name}: the two languages draw the same texts ({shared} of {a.Count} / {b.Count})");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
