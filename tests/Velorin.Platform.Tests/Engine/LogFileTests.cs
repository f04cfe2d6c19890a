using Velorin.Platform.Engine;
using Velorin.Platform.Tests.Prefs;

namespace Velorin.Platform.Tests.Engine;

/// <summary>A log file that cannot be opened or written never stops the game.</summary>
[Collection(LogFileTests.Collection)]
public sealed class LogFileTests
{
    /// <summary>Tests that point the one engine log at a file of their own run one at a time.</summary>
    public const string Collection = "Engine log file";

    [Fact]
    public void A_log_file_that_cannot_be_opened_or_written_is_dropped_and_logging_goes_on()
    {
        using var dir = new TempFolder();
        string folderInTheWay = dir.File("velorin.log");
        Directory.CreateDirectory(folderInTheWay);
        using var capture = Log.Capture();
        try
        {
            Assert.False(Log.OpenFile(folderInTheWay));
            Assert.Null(Log.FilePath);
            Log.Info("after a folder in the way");

            // A full disk: every write fails with "No space left on device".
            if (OperatingSystem.IsLinux() && File.Exists("/dev/full"))
            {
                Assert.True(Log.OpenFile("/dev/full"));
                for (int i = 0; i < 3; i++) Log.Info(new string('x', 8192));
                Assert.Null(Log.FilePath);
            }
            Assert.True(Log.OpenFile(dir.File("ok/velorin.log")));
            Log.Info("written");
        }
        finally
        {
            Log.CloseFile();
        }
        Assert.Contains("written", File.ReadAllText(dir.File("ok/velorin.log")), StringComparison.Ordinal);
        Assert.True(capture.Contains("after a folder in the way"));
    }

    [Fact]
    public void A_log_file_grown_past_its_limit_is_set_aside_when_the_game_starts()
    {
        using var dir = new TempFolder();
        string path = dir.File("velorin.log");
        using (var f = File.Create(path)) f.SetLength(Log.MaxFileBytes);
        try
        {
            Assert.True(Log.OpenFile(path));
            Log.Info("fresh");
        }
        finally { Log.CloseFile(); }
        Assert.Equal(Log.MaxFileBytes, new FileInfo(path + ".1").Length);
        Assert.True(new FileInfo(path).Length < 1000);
    }
}
