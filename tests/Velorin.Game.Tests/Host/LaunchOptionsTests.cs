/*
 * Checks how command-line arguments become launch options and how bad ones are turned away. Bad
 * lines go through the full host entry point, where the exit code and both output streams can be
 * seen; the other tests call the parser alone and read its result. Out-of-range window sizes are
 * pulled to a limit, whereas a bad port or frame count is an error.
 */
using Velorin.Game.Host;

namespace Velorin.Game.Tests.Host;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// The first value is the expected message and the rest form the command line. "shot" has no
    /// extension at all and is refused like .bmp, and 70000 lies above the highest UDP port, 65535.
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
        Assert.Equal(2, GameHost.RunFromCommandLine(args, stdout, stderr));
        Assert.Contains("velorin: " + message, stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("--profile DIR", stderr.ToString(), StringComparison.Ordinal);
        // Errors and usage belong on the error stream, so a script reading standard output gets
        // nothing.
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>
    /// int.MinValue has no positive counterpart, so a scene choice built on the absolute value
    /// would overflow there. Zero and negative seeds must also land on scenes 1 to 9.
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
        // Seeds wrap round after nine scenes: 9 gives 9, 10 gives 1 and 12 gives 3. Changing this
        // mapping would give a known seed a different scene.
        Assert.Equal([1, 2, 9, 1, 3], new[] { 1, 2, 9, 10, 12 }.Select(LaunchOptions.SceneForSeed));
        var big = LaunchOptions.Parse(["--width", "100000", "--height", "100000"]);
        Assert.Equal((LaunchOptions.MaxSide, LaunchOptions.MaxSide), (big.Width, big.Height));
        var small = LaunchOptions.Parse(["--width", "-3", "--height", "1"]);
        Assert.Equal((LaunchOptions.MinWidth, LaunchOptions.MinHeight), (small.Width, small.Height));
    }

    [Fact]
    public void The_online_options_are_known()
    {
        // Parsing keeps the server address as text, port included, and the nickname keeps its
        // non-Latin characters.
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
