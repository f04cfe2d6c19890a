/*
 * Starts room-server nodes as child processes, sends them POSIX signals and checks how they go
 * down. NodeProcess launches a program through a shell, gathers both output streams line by line,
 * and lets a test wait for a text, signal the process and read its exit code in that order. The
 * tests write a settings file with fresh ports and a fresh cluster id, wait for the node's ready
 * line before signalling, and delete the file after the node is disposed. The two attributes skip
 * tests where signals or redis-server are missing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Velorin.Platform.Net;

namespace Velorin.Net.Tests;

/// <summary>A theory that needs POSIX signals (Windows has console events instead).</summary>
public sealed class PosixTheoryAttribute : TheoryAttribute
{
    public PosixTheoryAttribute() { if (OperatingSystem.IsWindows()) Skip = "POSIX signals only"; }
}

/// <summary>A POSIX test that needs a redis-server on the PATH.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "POSIX signals only";
        else if (NodeProcess.RedisServer == null) Skip = "redis-server is not installed";
    }
}

/// <summary>A room-server node (or the game serving) in a child process, its output gathered as it comes.</summary>
public sealed class NodeProcess : IDisposable
{
    public const int SigInt = 2, SigTerm = 15;
    [DllImport("libc", EntryPoint = "kill")] static extern int Kill(int pid, int signal);

    /// <summary>
    /// Searches the PATH directories in order and gives the first existing file, or null when there
    /// is none, which is what makes RedisFact skip.
    /// </summary>
    public static string? RedisServer => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    readonly Process _p;
    /// <summary>
    /// The two output handlers run on other threads while the test reads, so the lines need a
    /// thread-safe collection.
    /// </summary>
    readonly ConcurrentQueue<string> _lines = new();
    public string Output => string.Join("\n", _lines);

    /// <summary>
    /// Starts <paramref name="program"/> as a shell starts a background job, with SIGINT ignored (inherited over
    /// exec), which is how a node was once left deaf to Ctrl+C.
    /// </summary>
    public NodeProcess(string program, params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The exec matters for signals: the program replaces the shell and keeps its process id,
        // so Signal reaches the node itself and the exit code is the node's own.
        psi.ArgumentList.Add("trap '' INT; exec \"$@\"");
        // Fills $0 of the inline script; without it the program's name would land there and be
        // missing from the expanded arguments.
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VELORIN_LOOPBACK_ONLY"] = "1";
        _p = new Process { StartInfo = psi };
        // A null here marks the end of the stream, not an empty line.
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        Assert.True(_p.Start());
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public static NodeProcess Dotnet(string dll, params string[] args) =>
        new("dotnet", [Path.Combine(AppContext.BaseDirectory, dll), .. args]);

    /// <summary>Waits (generously: a cluster node starts slowly on a busy machine) for a line containing <paramref name="text"/>.</summary>
    public bool WaitFor(string text, int timeoutMs = 120_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            // A process that has died prints nothing more, so waiting on is pointless; the check
            // after the loop still catches a line that arrived just before the exit.
            if (_p.HasExited) break;
            Thread.Sleep(50);
        }
        return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(_p.Id, signal));

    /// <summary>The exit code, or null when it had not exited within <paramref name="timeoutMs"/>.</summary>
    public int? Exit(int timeoutMs = 60_000)
    {
        // The wait with a timeout can return before the output handlers have finished; the second
        // wait, without one, lasts until they have, so Output is complete when a test inspects it.
        if (!_p.WaitForExit(timeoutMs)) return null;
        _p.WaitForExit(); // the rest of the output
        return _p.ExitCode;
    }

    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Port 0 lets the system choose, and the number has to be read while the listener is still
        // open.
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Never leave a node running.
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.Dispose();
    }
}

public class NodeShutdownTests
{
    /// <summary>
    /// Writes a settings file that the caller deletes. The extra text is spliced in after the last
    /// value, so it must begin with a comma to keep the JSON valid. The 2 shutdown seconds reappear
    /// in the message the Redis test expects.
    /// </summary>
    static string Settings(string clustering, int udp, string extra = "")
    {
        string path = Path.Combine(Path.GetTempPath(), "velorin-node-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, $$"""
            { "udpPort": {{udp}}, "siloPort": {{NodeProcess.FreeTcpPort()}}, "gatewayPort": {{NodeProcess.FreeTcpPort()}},
              "clustering": "{{clustering}}", "clusterId": "test-{{Guid.NewGuid():N}}", "shutdownSeconds": 2 {{extra}} }
            """);
        return path;
    }

    public static TheoryData<string, int> Nodes => new()
    {
        { "cluster", NodeProcess.SigInt },
        { "cluster", NodeProcess.SigTerm },
        { "single", NodeProcess.SigInt },
        { "serve", NodeProcess.SigInt },
    };

    [PosixTheory, MemberData(nameof(Nodes))]
    public void A_node_started_in_the_background_stops_on_ctrl_c_as_on_sigterm(string kind, int signal)
    {
        int udp = RoomService.FreePort();
        string settings = Settings("localhost", udp);
        try
        {
            // Only the cluster kind reads the settings file; the other two get the same UDP port
            // on the command line.
            using var node = kind switch
            {
                "cluster" => NodeProcess.Dotnet("Velorin.RoomServer.dll", "--settings", settings),
                "single" => NodeProcess.Dotnet("Velorin.RoomServer.dll", "--single", "--port", udp.ToString()),
                _ => NodeProcess.Dotnet("Velorin.dll", "--serve", "--port", udp.ToString()),
            };
            Assert.True(node.WaitFor(kind == "cluster" ? "serving on UDP" : "Ctrl+C stops it"), "the node started:\n" + node.Output);
            node.Signal(signal);
            int? code = node.Exit();
            // Null means still running after the timeout, a different failure from stopping with a
            // non-zero code, hence two checks.
            Assert.True(code != null, "the node did not stop:\n" + node.Output);
            Assert.True(code == 0, $"exit {code}:\n" + node.Output);
            Assert.Contains(kind == "cluster" ? "Room server stopped." : "Room service stopped.", node.Output);
        }
        finally { File.Delete(settings); }
    }

    [RedisFact]
    public void A_node_whose_redis_was_stopped_first_still_stops_and_says_why()
    {
        int redisPort = NodeProcess.FreeTcpPort();
        string settings = Settings("redis", RoomService.FreePort(), $""", "redis": "127.0.0.1:{redisPort}", "advertisedIp": "127.0.0.1" """);
        try
        {
            using var redis = new NodeProcess(NodeProcess.RedisServer!, "--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no");
            Assert.True(redis.WaitFor("Ready to accept connections", 30_000), "redis started:\n" + redis.Output);
            using var node = NodeProcess.Dotnet("Velorin.RoomServer.dll", "--settings", settings);
            Assert.True(node.WaitFor("serving on UDP"), "the node started:\n" + node.Output);
            redis.Signal(NodeProcess.SigTerm);
            // Redis must be gone before the node is signalled, otherwise the node could still
            // leave its cluster normally.
            Assert.NotNull(redis.Exit());
            node.Signal(NodeProcess.SigTerm);
            int? code = node.Exit(90_000);
            Assert.True(code != null, "the node hung on its way out:\n" + node.Output);
            Assert.Contains("did not leave its cluster within 2 s (is Redis reachable at 127.0.0.1:" + redisPort, node.Output);
            // Stopping without having left the cluster is reported as exit code 1, where the test
            // above expects 0.
            Assert.Equal(1, code);
        }
        finally { File.Delete(settings); }
    }
}
