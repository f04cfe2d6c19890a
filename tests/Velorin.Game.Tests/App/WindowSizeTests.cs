using Velorin.Game.Tests.Scenes;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.App;

[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_window_asked_larger_than_the_screen_opens_at_the_screen_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-size-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "big.png");
            GameProcess.RunToScreenshot(output, shot, "--profile", dir, "--width", "100000", "--height", "100000", "--screenshot", shot, "--frames", "5");
            var img = Picture.Load(shot);
            // test.sh's virtual screen is 1920 x 1080.
            Assert.InRange(img.Width, 320, 1920);
            Assert.InRange(img.Height, 240, 1080);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
