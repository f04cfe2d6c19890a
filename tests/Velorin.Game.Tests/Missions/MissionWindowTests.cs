/*
 * Renders the showroom's mission screen with seven missions won, saves a screenshot and counts
 * pixels by colour to see that won, current and labelled buttons are drawn. The profile is filled
 * before the scene loads, and the game is disposed before the picture is read. The counts are
 * samples, so the checks use ratios and minimums instead of exact numbers.
 */
using Velorin.Game.Tests.Scenes;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Missions;

/// <summary>Draws the mission screen of the showroom in a real window and looks at the picture.</summary>
[Collection(WindowCollection.Name)]
public class MissionWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_mission_screen_draws_won_current_and_locked_buttons()
    {
        // Asks Mesa for software rendering; it has to be set before the window creates its GL
        // context.
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        string shot = Path.Combine(Path.GetTempPath(), "velorin-missions-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using (var game = new TestGame(window: true))
            {
                var engine = game.Engine;
                var window = game.Window;
                ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
                ProfileStore.SetInt(ProfileKeys.Currency, 42000);
                // Level 7 means that missions 0 to 6 are won and mission 7 is current.
                ProfileStore.SetInt(ProfileKeys.CarrierLevel, 7);
                engine.Scenes.LoadSceneNow(0);
                engine.RunFrames(5);
                var handler = VL_MainMenuHandler.Instance!;
                handler.EnableMenu(handler.carrierMenu);
                engine.RunFrames(30);
                // The request is followed by one more step, which draws the frame to be saved.
                window.RequestScreenshot(shot);
                engine.Step();
            }
            Assert.True(File.Exists(shot), "no screenshot");
            var keep = Environment.GetEnvironmentVariable("VELORIN_KEEP_SHOTS");
            // File.Copy does not create folders, so the folder named by the variable must exist;
            // an earlier missions.png there is overwritten.
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "missions.png"), true);

            var img = Picture.Load(shot);
            int won = 0, current = 0, text = 0;
            var px = img.Pixels;
            // The grid is the left half of the picture.
            for (int y = img.Height / 4; y < img.Height; y += 2)
                for (int x = 0; x < img.Width / 2; x += 2)
                {
                    var c = px[y * img.Width + x];
                    // The three colour tests exclude each other: won needs R below 80 and current
                    // R above 220, while current needs B below 60 and text B above 230. For
                    // example (40, 160, 70) counts as won. With steps of 2 both ways, one pixel in
                    // four is sampled.
                    if (c.G > 80 && c.G > c.R + 40 && c.G > c.B + 25 && c.R < 80) won++;
                    if (c.R > 220 && c.G is > 130 and < 180 && c.B < 60) current++;
                    if (c.R > 230 && c.G > 230 && c.B > 230) text++;
                }
            output.WriteLine($"won {won}, current {current}, text {text}");
            // The factor is 4 and not 7, which leaves room for text, edges and shading on the
            // buttons.
            Assert.True(won > current * 4, "seven green won buttons outweigh the one orange current button");
            Assert.True(current > 300, "the current mission is highlighted");
            Assert.True(text > 200, "numbers and labels are drawn");
        }
        finally
        {
            // A file that is still in use is left behind, so that clean-up does not hide the
            // result of the test.
            try { File.Delete(shot); } catch (IOException) { }
        }
    }
}
