using System.Diagnostics;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Xunit.Abstractions;

namespace Velorin.Platform.Tests.Prefs;

/// <summary>A disk that fills while the game runs: nothing throws, values stay in memory, saving resumes when there is room.</summary>
[Collection(Velorin.Platform.Tests.Engine.LogFileTests.Collection)]
public sealed class FullDiskTests(ITestOutputHelper output)
{
    static bool Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void A_disk_that_fills_mid_game_keeps_values_in_memory_and_saving_resumes_when_there_is_room()
    {
        using var dir = new TempFolder();
        string disk = dir.File("disk");
        Directory.CreateDirectory(disk);
        // A small disk of its own: needs Linux and the right to mount (root in CI containers).
        if (!OperatingSystem.IsLinux() || !Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", disk))
        {
            output.WriteLine("Cannot mount a small disk here: full-disk test skipped.");
            return;
        }
        try
        {
            string filler = Path.Combine(disk, "filler");
            using var log = Log.Capture();
            bool stderr = Log.WriteToStderr;
            Log.WriteToStderr = false;
            try
            {
                using var store = PreferenceStore.Open(Path.Combine(disk, PreferenceStore.FileName));
                store.FlushRetryDelay = TimeSpan.Zero;
                store.SetInt("Currency", 1000);
                store.Flush();
                Assert.Null(store.SaveProblem);

                // The log shares the disk from here on. It is the whole process's log, so other tests' lines go into it
                // too: opened only now, and on a disk with room to spare once the filler goes, they cannot take the
                // store's space.
                Assert.True(Log.OpenFile(Path.Combine(disk, "velorin.log")));
                using (var fill = new FileStream(filler, FileMode.Create))
                {
                    var block = new byte[4096];
                    try { while (true) fill.Write(block); }
                    catch (IOException) { }
                }
                for (int i = 0; i < 50; i++) store.SetString("note" + i, new string('x', 2000));
                store.SetInt("Currency", 2000);
                store.Flush();
                Log.Info(new string('y', 8192)); // the log fails too, and says so once on stderr
                Assert.True(store.PendingWrites > 0);
                Assert.Contains("full", store.SaveProblem, StringComparison.OrdinalIgnoreCase);
                Assert.Equal(2000, store.GetInt("Currency"));
                Assert.Null(Log.FilePath);

                File.Delete(filler);
                store.Flush();
                Assert.True(store.PendingWrites == 0, $"{store.PendingWrites} writes still pending after room was made: {store.SaveProblem}; "
                    + string.Join(" | ", log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
                Assert.Null(store.SaveProblem);
            }
            finally
            {
                Log.CloseFile();
                Log.WriteToStderr = stderr;
            }
            using var reopened = PreferenceStore.Open(Path.Combine(disk, PreferenceStore.FileName));
            Assert.Equal(2000, reopened.GetInt("Currency"));
            Assert.Equal(new string('x', 2000), reopened.GetString("note49"));
        }
        finally
        {
            Run("umount", "-l", disk);
        }
    }
}
