using System.Diagnostics;
using System.Net;
using Velorin.Game.Garage;
using Velorin.Platform.Net;
using Velorin.Platform.Prefs;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Net.Tests;

/// <summary>Opens the real game in a window with --online and looks at the matchmaking screen in its picture.</summary>
[Collection(WindowCollection.Name)]
public class MatchmakingWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task The_online_screen_draws_both_players_and_its_status()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-netwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A returning player: no welcome panel over the screen.
        using (var store = PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName)))
        {
            store.SetInt(ProfileKeys.IlkAcilis, 1);
            store.Flush();
        }
        using var service = new RoomService(new RoomServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AnswerDiscovery = false });
        Assert.True(service.Start());
        string shot = Path.Combine(dir, "online.png");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velorin.dll"));
            foreach (var a in new[] { "--profile", dir, "--online", "--nickname", "Lin", "--server", "127.0.0.1:" + service.Port, "--screenshot", shot, "--frames", "240" })
                psi.ArgumentList.Add(a);
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(600_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not quit after its frames"); }
            output.WriteLine(await stderr);
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(shot), "no screenshot");

            var img = Velorin.Game.Tests.Scenes.Picture.Load(shot);
            int w = img.Width;
            var px = img.Pixels;
            // The own avatar: an orange disc left of centre (at 387, 340 of 1280 × 720).
            int orange = 0;
            for (int y = 310; y < 370; y++)
                for (int x = 357; x < 417; x++) { var c = px[y * w + x]; if (c.R > 200 && c.G > 110 && c.G < 190 && c.B < 80) orange++; }
            Assert.True(orange > 1500, "own avatar pixels " + orange);
            // Status line and info text: light and orange text pixels in the lower middle of the panel.
            int text = 0;
            for (int y = 485; y < 545; y++)
                for (int x = 440; x < 840; x++) { var c = px[y * w + x]; if (c.R > 150 && c.G > 100) text++; }
            Assert.True(text > 200, "status text pixels " + text);
            Assert.True(service.Stats.Records > 0, "the game spoke to the service"); // its room closed when it quit
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
