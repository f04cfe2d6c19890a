/*
 * Renders the wheel screen in a real window and judges the picture by counting colours. The game
 * runs into the spin, a screenshot is requested and written by the next step, and the loaded
 * pixels are sorted into gold, purple and near-white. The picture is kept for inspection whether
 * or not the checks pass, and the working folder is then removed.
 */
using Velorin.Game.Tests.Scenes;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Velorin.Platform.UI;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.LuckyWheel;

/// <summary>Draws the wheel screen in a real window (Xvfb in CI) mid-spin and checks its picture.</summary>
[Collection(WindowCollection.Name)]
public class LuckyWheelWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_wheel_screen_is_drawn_in_colour_with_its_labels()
    {
        string own = KeptPictures.OwnFolder("velorin-luckywheel");
        string shot = Path.Combine(own, "velorin-luckywheel.png");
        try
        {
            using var game = new TestGame(content: false, window: true);
            var engine = game.Engine;
            var window = game.Window;
            ProfileStore.SetInt(ProfileKeys.Token, 3);
            ProfileStore.SetInt(ProfileKeys.Currency, 31200);
            var screen = LuckyWheelUi.Build(UiFactory.CreateCanvas("WheelCanvas").Transform);
            screen.SetActive(true);
            var wheel = screen.GetComponent<MZ_LuckyWheel>()!;
            wheel.random = new Random(3);
            engine.RunFrames(2);
            wheel.spin();
            // Ninety frames are 1.5 seconds at sixty a second, well inside the twenty-second spin.
            engine.RunFrames(90);
            window.RequestScreenshot(shot);
            // The request is carried out while a frame is drawn, so the file exists only after
            // this step.
            engine.Step();
            Assert.True(File.Exists(shot), "no screenshot");

            var img = Picture.Load(shot);
            var px = img.Pixels;
            int n = img.Width * img.Height, gold = 0, purple = 0, bright = 0;
            // Looks at every fifth pixel, so the limits below count samples: 500 gold samples
            // stand for about 2,500 pixels.
            for (int i = 0; i < n; i += 5)
            {
                var c = px[i];
                if (c.R > 200 && c.G > 150 && c.B < 90) gold++;
                if (c.B > 170 && c.R is > 100 and < 190 && c.G < 120) purple++;
                // The sum can reach 765, so 240 in each channel (720) counts as near-white and 230
                // in each (690) does not.
                if (c.R + c.G + c.B > 690) bright++;
            }
            output.WriteLine($"gold {gold}, purple {purple}, bright {bright}");
            Assert.True(gold > 500, "the gold rim and coin slots are missing");
            Assert.True(purple > 200, "the token slot is missing");
            Assert.True(bright > 100, "the white labels are missing");
        }
        finally
        {
            // Keep must come before Remove, which takes away the folder the shot was written to.
            output.WriteLine("Picture: " + KeptPictures.Keep(shot, Path.GetTempPath()));
            KeptPictures.Remove(own);
        }
    }
}
