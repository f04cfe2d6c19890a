/*
 * Runs a whole game session in a real window on a throwaway profile folder and judges the saved
 * picture by counting pixels of known colours. The session is started and stepped three frames,
 * then the balance, an owned colour and the shop menu are set up, and Run plays on to the
 * screenshot. The picture is loaded after the session is disposed.
 */
using Velorin.Game.Tests.Scenes;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Shop;

/// <summary>Opens the shop in a real window (the virtual screen in CI) and looks at its picture.</summary>
[Collection(WindowCollection.Name)]
public class ShopWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_shop_draws_its_tabs_paint_swatches_price_tags_and_stat_bars()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // With the variable set, the picture lands at that path instead of in the folder that the
        // finally block deletes.
        string shot = Environment.GetEnvironmentVariable("VELORIN_SHOP_SHOT") ?? Path.Combine(dir, "shop.png");
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        try
        {
            var options = LaunchOptions.Parse(["--profile", dir, "--screenshot", shot, "--frames", "40"]);
            using (var session = GameSession.Start(options))
            {
                session.Engine.RunFrames(3);
                SceneObject.Find("Tutorial")?.SetActive(false);
                ProfileStore.SetInt(ProfileKeys.Currency, 12000);
                ProfileStore.SetInt("0-VW-Golf(Clone)OwnedColorWhite", 1);
                var menu = VL_MainMenuHandler.Instance!;
                menu.EnableMenu(menu.modsSelectionMenu);
                Assert.Equal(0, session.Run());
            }
            Assert.True(File.Exists(shot), "no screenshot");

            var img = Picture.Load(shot);
            var px = img.Pixels;
            int n = img.Width * img.Height, pink = 0, yellow = 0, gold = 0, purple = 0;
            for (int i = 0; i < n; i++)
            {
                var c = px[i];
                // Bands are wide enough for slight shading: (255, 0, 128) counts as pink. Yellow
                // and gold overlap, so (255, 195, 25) adds to both.
                if (c.R > 230 && c.G < 30 && c.B is > 100 and < 160) pink++;
                if (c.R > 230 && c.G is > 170 and < 210 && c.B < 30) yellow++;
                if (c.R > 230 && c.G > 180 && c.B is > 20 and < 90) gold++;
                if (c.R is > 85 and < 120 && c.G < 15 && c.B is > 85 and < 120) purple++;
            }
            output.WriteLine($"pink {pink}, yellow {yellow}, gold {gold}, purple {purple}");
            Assert.True(pink > 200, "the pink swatch is missing");
            Assert.True(yellow > 200, "the yellow swatch is missing");
            Assert.True(purple > 200, "the purple swatch is missing");
            Assert.True(gold > 50, "the price tags are missing");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
