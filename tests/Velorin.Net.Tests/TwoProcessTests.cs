/*
 * Runs two copies of the built game as separate headless processes and checks that they meet in
 * one race. The first is started alone and must open its service on a free UDP port before the
 * second starts with the same port. Both then play 240 frames on autopilot, and the last line each
 * prints is parsed as JSON. The checks compare the two reports crosswise, so each game is tested
 * against what the other says about it.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Velorin.Platform.Net;

namespace Velorin.Net.Tests;

public class TwoProcessTests
{
    static Process StartGame(string profile, int port, int seed)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Starts the game assembly from the test's own output folder, so it must have been built
        // or copied there.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velorin.dll"));
        foreach (var a in new[] { "--headless", "--online", "--autopilot", "--port", port.ToString(), "--profile", profile, "--frames", "240", "--seed", seed.ToString() })
            psi.ArgumentList.Add(a);
        psi.Environment["VELORIN_LOOPBACK_ONLY"] = "1";
        return Process.Start(psi)!;
    }

    /// <summary>True when something already holds the UDP port on loopback.</summary>
    static bool PortTaken(int port)
    {
        // Binding is the test: if it succeeds the port is free, and disposing the probe gives it
        // back at once. Any socket error counts as taken.
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        try { probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port)); return false; }
        catch (System.Net.Sockets.SocketException) { return true; }
    }

    [Fact]
    public async Task Two_games_find_each_other_through_the_service_one_of_them_starts_and_race_from_the_command_line()
    {
        string root = Path.Combine(Path.GetTempPath(), "velorin-2p-" + Guid.NewGuid().ToString("N"));
        int port = RoomService.FreePort();
        using var first = StartGame(Path.Combine(root, "a"), port, 3);
        // Reading starts at once so the child cannot stall on a full pipe, and the text is ready
        // for the failure message.
        var firstErr = first.StandardError.ReadToEndAsync();
        // The second starts once the first has looked around and started its service on the port.
        var up = Stopwatch.StartNew();
        while (!PortTaken(port) && up.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited) await Task.Delay(50);
        Assert.True(PortTaken(port), "the first game started no service");
        using var second = StartGame(Path.Combine(root, "b"), port, 4);
        var secondErr = second.StandardError.ReadToEndAsync();
        var aOut = first.StandardOutput.ReadToEndAsync();
        var bOut = second.StandardOutput.ReadToEndAsync();
        // One 90-second budget covers both waits. When it runs out the wait throws, and the
        // finally block still kills whichever game is running.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await first.WaitForExitAsync(timeout.Token);
            await second.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Never leave a game running.
            foreach (var p in new[] { first, second }) if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string a = await aOut, b = await bOut;
        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, await firstErr + await secondErr);
        // Only the last line is the report; trimming first drops the trailing newline, which would
        // otherwise leave an empty last element.
        var ra = JsonNode.Parse(a.Trim().Split('\n')[^1])!;
        var rb = JsonNode.Parse(b.Trim().Split('\n')[^1])!;
        var ja = ra["online"]!;
        var jb = rb["online"]!;
        // The first game hosts the service itself and the second only joins it.
        Assert.True((bool)ja["embedded"]!);
        Assert.False((bool)jb["embedded"]!);
        Assert.Equal((string)ja["room"]!, (string)jb["room"]!);
        Assert.Equal((int)ja["scene"]!, (int)jb["scene"]!);
        Assert.True((bool)ja["matched"]! && (bool)jb["matched"]!);
        Assert.True((int)ja["puppetRecords"]! > 20 && (int)jb["puppetRecords"]! > 20);
        // Found through the running service, not after a search that timed out (the real seconds depend on the machine's load).
        Assert.InRange((double)jb["secondsToPlayerFound"]!, 0, 30);
        Assert.InRange((double)jb["bytesSentPerSecond"]!, 1, 3000);
        // Each game's line reports the result the other game was sent, and the two verdicts agree.
        Assert.True((bool)ja["other"]!["finished"]! && (bool)jb["other"]!["finished"]!);
        Assert.Equal((double)ra["distance"]!, (double)jb["other"]!["distance"]!, 3);
        Assert.Equal((double)rb["distance"]!, (double)ja["other"]!["distance"]!, 3);
        // Only mirrored verdicts pass: win with lose, or draw with draw. Two wins would mean the
        // games judged different results.
        var pair = ((string)ja["outcome"]!, (string)jb["outcome"]!);
        Assert.Contains(pair, new[] { ("win", "lose"), ("lose", "win"), ("draw", "draw") });
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
