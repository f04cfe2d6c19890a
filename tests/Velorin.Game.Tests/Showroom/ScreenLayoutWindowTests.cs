/*
 * Walks through the showroom's screens in a real window and saves a picture of each, once per
 * window shape. The local Shot helper writes into a folder of the test's own and hands the picture
 * to KeptPictures.Keep, whose result is printed. Each screen gets several frames to settle before
 * its shot. Pictures must exist, but only the wheel's is loaded and measured.
 */
using Velorin.Game.Garage;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Showroom;

/// <summary>Draws the showroom, the shop, the missions, the modes and the lucky wheel in real windows of four shapes and keeps the pictures.</summary>
[Collection(WindowCollection.Name)]
public class ScreenLayoutWindowTests(ITestOutputHelper output)
{
    /// <summary>The temp folder where the pictures are kept for a person to look at.</summary>
    public const string ShotDir = "velorin-layout";

    [WindowTheory]
    [InlineData(1024, 768)]   // 4:3
    [InlineData(1280, 800)]   // 16:10
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1680, 720)]   // 21:9
    public void The_showroom_shop_and_wheel_screens_draw_at_every_shape(int width, int height)
    {
        string own = KeptPictures.OwnFolder("velorin-layout");
        try
        {
            using var game = new TestGame(window: true, width: width, height: height);
            var store = game.Store;
            var engine = game.Engine;
            var window = game.Window;
            // The profile is filled before scene 0 loads, so the first picture already shows a
            // long balance.
            store.SetInt(ProfileKeys.IlkAcilis, 1);
            store.SetInt(ProfileKeys.Currency, 1_234_567_890);
            store.SetInt(ProfileKeys.Token, 12);
            store.SetInt(ProfileKeys.Exp, 40000);
            engine.Scenes.LoadSceneNow(0);
            engine.RunFrames(20);
            var h = VL_MainMenuHandler.Instance!;
            // Returns the path in the test's own folder, which is valid only until the finally
            // block removes that folder.
            string Shot(string name)
            {
                string path = Path.Combine(own, $"{name}-{width}x{height}.png");
                window.RequestScreenshot(path);
                // The request is only carried out by the next step, so the file can't be checked
                // before it.
                engine.Step();
                Assert.True(File.Exists(path), "no screenshot " + path);
                output.WriteLine(KeptPictures.Keep(path, ShotDir));
                return path;
            }
            Shot("showroom");
            h.EnableMenu(h.modsSelectionMenu);
            engine.RunFrames(40);
            Shot("shop");
            var shop = VL_ModHandler.Instance!;
            // Switches the class inside the open shop, so it has to come between opening the shop
            // and leaving it for the missions.
            shop.ChooseClass(shop.wheelClass);
            engine.RunFrames(5);
            Shot("shop-wheels");
            h.EnableMenu(h.carrierMenu);
            engine.RunFrames(20);
            Shot("missions");
            h.EnableMenu(h.sceneSelectionMenu);
            engine.RunFrames(20);
            Shot("modes");
            h.EnableMenu(h.LuckyWheelMenu);
            engine.RunFrames(20);
            var shot = Picture.Load(Shot("wheel"));
            // The picture must have the size that was asked for, or the other pictures would not
            // show the shape in their names.
            Assert.Equal(width, shot.Width);
            Assert.Equal(height, shot.Height);
        }
        finally { KeptPictures.Remove(own); }
    }
}
