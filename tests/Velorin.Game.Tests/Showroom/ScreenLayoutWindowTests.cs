using Velorin.Game.Garage;
using Velorin.Game.Host;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Xunit.Abstractions;

namespace Velorin.Game.Tests.Showroom;

/// <summary>Draws the showroom, the shop and the lucky wheel in real windows of four shapes and keeps the pictures.</summary>
public class ScreenLayoutWindowTests(ITestOutputHelper output)
{
    /// <summary>Where the pictures are kept for a person to look at.</summary>
    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "velorin-layout");

    [Theory]
    [InlineData(1024, 768)]   // 4:3
    [InlineData(1280, 800)]   // 16:10
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1680, 720)]   // 21:9
    public void The_showroom_shop_and_wheel_screens_draw_at_every_shape(int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("No DISPLAY: the window test needs a screen (test.sh runs it on a virtual one).");
            return;
        }
        Directory.CreateDirectory(ShotDir);
        string dir = Path.Combine(Path.GetTempPath(), "velorin-layout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var store = PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName));
        PreferenceStore.SetCurrent(store);
        try
        {
            store.SetInt(ProfileKeys.IlkAcilis, 1);
            store.SetInt(ProfileKeys.Currency, 1_234_567_890);
            store.SetInt(ProfileKeys.Token, 12);
            store.SetInt(ProfileKeys.Exp, 40000);
            using var engine = new GameEngine(new EngineOptions { Headless = false });
            var window = Systems.Install(engine, new LaunchOptions { Width = width, Height = height })!;
            GameContent.Register();
            engine.Scenes.LoadSceneNow(0);
            engine.RunFrames(20);
            var h = VL_MainMenuHandler.Instance!;
            string Shot(string name)
            {
                string path = Path.Combine(ShotDir, $"{name}-{width}x{height}.png");
                File.Delete(path);
                window.RequestScreenshot(path);
                engine.Step();
                Assert.True(File.Exists(path), "no screenshot " + path);
                output.WriteLine(path);
                return path;
            }
            Shot("showroom");
            h.EnableMenu(h.modsSelectionMenu);
            engine.RunFrames(40);
            Shot("shop");
            h.EnableMenu(h.LuckyWheelMenu);
            engine.RunFrames(20);
            var shot = Picture.Load(Shot("wheel"));
            Assert.Equal(width, shot.Width);
            Assert.Equal(height, shot.Height);
        }
        finally
        {
            PreferenceStore.SetCurrent(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
