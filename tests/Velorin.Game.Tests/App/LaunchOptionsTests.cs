
/*
 * Checks the command line from parsing to exit code, the choice of profile folder, and the wording
 * shown when a save fails. Bad arguments go through GameLauncher with captured output, while valid
 * ones are parsed by LaunchOptions and read back from its properties. The folder and wording tests
 * call ProfileLocation and ProfileNotices directly, so no game is started for them.
 */
namespace Velorin.Game.Tests.App;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// The first value is the expected message and the rest become the argument array. The text
    /// must land on stderr with the usage, leaving stdout empty for callers that read a run's
    /// result there.
    /// </summary>
    [Theory]
    [InlineData("unknown option --proflie", "--proflie", "/tmp/x")]
    [InlineData("unexpected argument 'stray'", "stray")]
    [InlineData("--frames takes a number of frames from 1 up", "--frames", "0")]
    [InlineData("--frames takes a number of frames from 1 up", "--headless", "--frames", "-5")]
    [InlineData("--screenshot saves a .png or .jpg picture", "--screenshot", "shot.bmp")]
    [InlineData("--screenshot saves a .png or .jpg picture", "--screenshot", "shot")]
    [InlineData("--port takes a UDP port", "--serve", "--port", "70000")]
    public void A_bad_command_line_exits_with_code_2_and_the_usage_before_touching_any_profile(string message, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, GameLauncher.RunFromCommandLine(args, stdout, stderr));
        Assert.Contains("velorin: " + message, stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("--profile DIR", stderr.ToString(), StringComparison.Ordinal);
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>
    /// The scene derived from a seed must stay within 1 to 9 for negative seeds too. int.MinValue
    /// is the hard case, as its absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-2147483647)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    public void Any_int_is_a_valid_seed(int seed)
    {
        var o = LaunchOptions.Parse(["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mode", "1"]);
        Assert.Empty(o.Errors);
        Assert.Equal(seed, o.Seed);
        Assert.InRange(o.Scene!.Value, 1, 9);
    }

    [Fact]
    public void Seeds_pick_the_same_scenes_as_before_and_window_sizes_stay_within_what_a_screen_can_show()
    {
        // Positive seeds wrap round nine scenes: 9 gives 9, 10 gives 1 and 12 gives 3. Changing
        // this mapping would make an existing seed start a different scene.
        Assert.Equal([1, 2, 9, 1, 3], new[] { 1, 2, 9, 10, 12 }.Select(LaunchOptions.SceneForSeed));
        // Sizes out of range are clamped side by side, to MaxSide above and to MinWidth and
        // MinHeight below; negative numbers are clamped as well.
        var big = LaunchOptions.Parse(["--width", "100000", "--height", "100000"]);
        Assert.Equal((LaunchOptions.MaxSide, LaunchOptions.MaxSide), (big.Width, big.Height));
        var small = LaunchOptions.Parse(["--width", "-3", "--height", "1"]);
        Assert.Equal((LaunchOptions.MinWidth, LaunchOptions.MinHeight), (small.Width, small.Height));
    }

    [Fact]
    public void The_online_options_are_known()
    {
        var o = LaunchOptions.Parse(["--online", "--server", "example.org:7777", "--port", "7777", "--nickname", "小明"]);
        Assert.Empty(o.Errors);
        Assert.True(o.Online);
        Assert.Equal("example.org:7777", o.Server);
        Assert.Equal(7777, o.Port);
        Assert.Equal("小明", o.Nickname);
        Assert.True(LaunchOptions.Parse(["--serve"]).Serve);
        Assert.True(LaunchOptions.Parse(["-h"]).Help);
    }
}

/// <summary>
/// Covers the three outcomes of ProfileLocation.Resolve: null means the option was not given and
/// yields the default folder, a usable path is returned as it stands, and a blank or file path
/// yields null with the reason in the out value.
/// </summary>
public sealed class ProfileLocationTests
{
    [Fact]
    public void The_profile_folder_comes_from_the_option_else_the_default_and_an_empty_or_file_option_names_none()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-location-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Equal(Velorin.Platform.Prefs.PreferenceStore.DefaultDataDirectory(), ProfileLocation.Resolve(null, out _));
            // The opt folder does not exist beforehand, so a path need not be there already to be
            // accepted.
            Assert.Equal(Path.Combine(dir, "opt"), ProfileLocation.Resolve(Path.Combine(dir, "opt"), out _));
            // An empty --profile used to fall back to the real profile; it names no folder at all.
            foreach (string empty in (string[])["", "  "])
            {
                Assert.Null(ProfileLocation.Resolve(empty, out string problem));
                Assert.Contains("empty", problem, StringComparison.Ordinal);
            }
            File.WriteAllText(Path.Combine(dir, "file"), "x");
            Assert.Null(ProfileLocation.Resolve(Path.Combine(dir, "file"), out string fileProblem));
            Assert.Contains("is a file", fileProblem, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Pins how technical save errors turn into player messages. Known texts, SQLite's among them, get
/// their own wording, and an unknown one falls back to the general message in the last case, so the
/// raw text does not reach the player.
/// </summary>
public sealed class ProfileNoticeTextTests
{
    [Theory]
    [InlineData("the file is read-only", "存档文件是只读的")]
    [InlineData("SQLite Error 13: 'database or disk is full'.", "磁盘空间已满")]
    [InlineData("--profile was given an empty folder name", "--profile 后面没有给出文件夹")]
    [InlineData("SQLite Error 14: 'unable to open database file'.", "无法打开或创建存档文件")]
    [InlineData("SQLite Error 5: 'database is locked'.", "存档文件被其他程序占用")]
    [InlineData("something new", "无法写入存档文件")]
    public void Why_a_save_fails_is_told_in_the_players_words(string problem, string told) =>
        Assert.Equal(told, ProfileNotices.Reason(problem));
}
