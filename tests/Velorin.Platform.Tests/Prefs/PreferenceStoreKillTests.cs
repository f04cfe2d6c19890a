/*
 * Tests that a store keeps its committed frames when its process dies without warning. For each
 * threshold, RunAndKill starts a child process on a new database, follows its "done N" lines and
 * kills it once N reaches the threshold. CheckStore then opens the database in this process and
 * compares each frame with the values from KillTestFrames. FindChild and DotnetHost locate the
 * program to run and the host to run it with; ProfileLockTests uses them as well.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Xunit.Abstractions;

namespace Velorin.Platform.Tests.Prefs;

/// <summary>A child process writes frames to a store and is killed mid-burst; every reported frame must survive.</summary>
public sealed class PreferenceStoreKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// The frame limit handed to the child. It lies far above the highest threshold, 331, so the
    /// child should still be writing when it is killed.
    /// </summary>
    const int MaxChildFrames = 1_000_000;

    [Fact]
    public async Task Frames_reported_before_a_kill_survive_it_intact()
    {
        string child = FindChild();
        foreach (int killAfter in (int[])[200, 257, 331])
        {
            // A new folder for each round, so frames from an earlier round cannot make up for lost
            // ones.
            using var dir = new TempFolder();
            string db = dir.File("profile.db");
            int lastReported = await RunAndKill(child, db, killAfter);
            int counter = CheckStore(db, lastReported);
            output.WriteLine($"killed after frame {killAfter}: last reported {lastReported}, last committed {counter}");
        }
    }

    static async Task<int> RunAndKill(string childDll, string db, int killAfter)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(db);
        start.ArgumentList.Add(MaxChildFrames.ToString(CultureInfo.InvariantCulture));

        using var process = Process.Start(start)!;
        var stderr = new StringBuilder();
        // The handler runs on another thread, hence the lock. Reading stderr all the time also
        // keeps the child from blocking on a full pipe.
        process.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // One limit covers both reading the reports and waiting for the exit.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        int last = -1;
        try
        {
            // Kill as soon as the threshold frame is reported; the child is already writing the next ones.
            while (last < killAfter)
            {
                string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
                // Null means the child closed its output by itself, which the check after the loop
                // turns into a failure.
                if (line == null) break;
                last = Math.Max(last, ParseDone(line));
            }
            if (last < killAfter)
            {
                await process.WaitForExitAsync(timeout.Token);
                lock (stderr) Assert.Fail($"child stopped at frame {last} with code {process.ExitCode}; stderr:\n{stderr}");
            }
            // The child gets no chance to flush or dispose its store, which is the point of the
            // test.
            process.Kill();
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            lock (stderr) Assert.Fail($"child did not report frames in time (last {last}); stderr:\n{stderr}");
        }

        // Lines the child wrote before dying are still in the pipe; only whole lines count.
        string rest = await process.StandardOutput.ReadToEndAsync();
        // The piece after the last line break is skipped because it may be cut short: "done
        // 204\ndone 20" counts 204 and ignores "done 20". If the text ends in a line break, that
        // piece is empty and nothing is lost.
        string[] lines = rest.Split('\n');
        for (int i = 0; i < lines.Length - 1; i++) last = Math.Max(last, ParseDone(lines[i]));
        return last;
    }

    /// <summary>
    /// Returns -1 for a line that is not a report, which Math.Max in the callers then ignores.
    /// "done 205\r" gives 205; NumberStyles.None accepts digits only, so a sign or inner space also
    /// gives -1.
    /// </summary>
    static int ParseDone(string line) =>
        line.StartsWith("done ", StringComparison.Ordinal)
        && int.TryParse(line.AsSpan(5).TrimEnd('\r'), NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            ? frame
            : -1;

    /// <summary>Checks the killed child's store and returns the last frame it committed.</summary>
    static int CheckStore(string db, int lastReported)
    {
        using var log = Log.Capture();
        using var store = PreferenceStore.Open(db);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(store.IsPersistent);

        int counter = store.GetInt("counter", -1);
        // The counter may be ahead of the last report, since the child can die after a commit but
        // before its line is out. It must not be behind.
        Assert.True(counter >= lastReported, $"counter {counter} < last reported frame {lastReported}");
        // Each frame commits as a whole: everything up to the counter, nothing after it.
        for (int f = 1; f <= counter; f++)
        {
            // The defaults here match no frame's values (from frame 1 on, ints start at 8 and
            // floats at 0.75), so a missing key fails the test.
            Assert.Equal(KillTestFrames.Int(f), store.GetInt($"f{f}_i", -1));
            Assert.Equal(KillTestFrames.Float(f), store.GetFloat($"f{f}_f", -1f));
            Assert.Equal(KillTestFrames.Text(f), store.GetString($"f{f}_s", "missing"));
        }
        // Three keys per frame plus "counter" and "last": a counter of 260 means 782 keys. A
        // partly saved next frame would raise the count.
        Assert.Equal(3 * counter + 2, store.Keys.Count);
        // The kind of "last" changes with the frame number, so one key is rewritten as int, float
        // and string in turn. For 260 the remainder is 2, so it must hold the string "260".
        switch (counter % 3)
        {
            case 0: Assert.Equal(counter, store.GetInt("last", -1)); break;
            case 1: Assert.Equal(counter, store.GetFloat("last", -1f)); break;
            default: Assert.Equal(counter.ToString(CultureInfo.InvariantCulture), store.GetString("last")); break;
        }
        return counter;
    }

    /// <summary>The child's dll, built beside this assembly's project (same configuration and framework).</summary>
    internal static string FindChild()
    {
        const string name = "Velorin.PrefsChild";
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        // The last two folder names give framework and configuration, so the child is taken from a
        // matching build.
        string tfm = baseDir.Name;
        string configuration = baseDir.Parent!.Name;
        // Walks up to the root. Each level is tried first as the parent of the child's project
        // folder, then as a folder holding the dll itself, which counts only with the
        // runtimeconfig.json that the host needs to start it.
        for (var dir = baseDir; dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, name, "bin", configuration, tfm, name + ".dll");
            if (File.Exists(candidate)) return candidate;
            string besideUs = Path.Combine(dir.FullName, name + ".dll");
            if (File.Exists(besideUs) && File.Exists(Path.Combine(dir.FullName, name + ".runtimeconfig.json"))) return besideUs;
        }
        Assert.Fail($"{name}.dll not found near {AppContext.BaseDirectory}; build tests/{name} (dotnet test builds it).");
        return "";
    }

    /// <summary>The dotnet host running this test, so the child gets the same runtime.</summary>
    internal static string DotnetHost()
    {
        string exe = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "dotnet.exe" : "dotnet";
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        string? self = Environment.ProcessPath;
        // The test may run inside an executable other than dotnet, so the name is checked before
        // it is used as the host.
        if (self != null && Path.GetFileName(self).Equals(exe, StringComparison.OrdinalIgnoreCase)) return self;
        // <root>/shared/Microsoft.NETCore.App/<version>/ holds the runtime; <root>/dotnet is the host.
        string? runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location);
        string? root = runtimeDir == null ? null : Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        if (root != null && File.Exists(Path.Combine(root, exe))) return Path.Combine(root, exe);
        // The last resort is the bare name, which leaves the search to the system's PATH.
        return exe;
    }
}
