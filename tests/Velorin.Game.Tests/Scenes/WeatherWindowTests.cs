using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Game.Tests.Scenes;

/// <summary>
/// One run per weather in a real window, with the chase view behind the player's car: the picture must show what
/// the weather claims (a blue sky with clouds by day, a readable car at night, reflections on a wet road, white verges in snow).
/// </summary>
[Collection(WindowCollection.Name)]
public class WeatherWindowTests(ITestOutputHelper output)
{
    // Third-person view at 1280 × 720: where the car, the road beside it and the road just behind it are drawn.
    static readonly (int X0, int X1, int Y0, int Y1) Car = (540, 720, 440, 630);
    static readonly (int X0, int X1, int Y0, int Y1) RoadLeft = (300, 470, 450, 650), RoadRight = (790, 960, 450, 650);
    static readonly (int X0, int X1, int Y0, int Y1) BehindCar = (500, 745, 668, 718);
    // Just right of the car (in its shadow at high quality) and just left of it (open road), clear of lane markings.
    static readonly (int X0, int X1, int Y0, int Y1) ShadowSide = (750, 795, 600, 690), OpenSide = (430, 490, 600, 690);

    // Night and rain at low quality (what software GL starts at: fewest lights per draw), day and snow at high.
    [WindowTheory]
    [InlineData(1, "day", 2)]
    [InlineData(2, "night", 0)]
    [InlineData(3, "rain", 0)]
    [InlineData(4, "snow", 2)]
    public void The_picture_shows_the_weather(int scene, string weather, int quality)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velorin-weather-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, weather + ".png");
        try
        {
            GameProcess.RunToScreenshot(output, shot, "--profile", dir, "--scene", scene.ToString(), "--autopilot", "--seed", "1", "--host", "none",
                "--quality", quality.ToString(), "--screenshot", shot, "--frames", "400");
            var img = Picture.Load(shot);
            double road = (Mean(img, RoadLeft) + Mean(img, RoadRight)) / 2;
            double car = Mean(img, Car);
            output.WriteLine($"{weather}: car {car:0.0}, road beside it {road:0.0}");
            switch (weather)
            {
                case "day":
                {
                    // Sky in the upper band: mostly blue, with some white clouds.
                    int blue = 0, cloud = 0, n = 0;
                    for (int y = 100; y < 240; y += 3)
                        for (int x = 300; x < 1000; x += 3)
                        {
                            var c = img.Pixels[y * img.Width + x];
                            n++;
                            if (c.B > c.R + 30) blue++;
                            if (c.R > 200 && c.G > 200 && c.B > 200 && Math.Abs(c.R - c.B) < 40) cloud++;
                        }
                    output.WriteLine($"sky: {blue} blue and {cloud} cloud samples of {n}");
                    Assert.True(blue > n / 4, $"the sky is not blue ({blue} of {n})");
                    Assert.True(cloud > 20, $"no clouds in the sky ({cloud})");
                    // High quality: the sun (from the left, ahead) throws the car's shadow on the road to its right.
                    double shade = Mean(img, ShadowSide), open = Mean(img, OpenSide);
                    output.WriteLine($"shadow: road right of the car {shade:0.0}, road to its left {open:0.0}");
                    Assert.True(shade < open * 0.8, $"no car shadow on the road beside it ({shade:0.0} against {open:0.0})");
                    break;
                }
                case "night":
                    // Not darker than the road around it, with a margin: the car stands out.
                    Assert.True(car >= road * 1.5, $"the player's car ({car:0.0}) is not brighter than the road around it ({road:0.0})");
                    break;
                case "rain":
                {
                    // The tail lamps mirror on the wet road just behind the car: red light on grey asphalt.
                    int bright = 0;
                    for (int y = BehindCar.Y0; y < BehindCar.Y1; y++)
                        for (int x = BehindCar.X0; x < BehindCar.X1; x++)
                        {
                            var c = img.Pixels[y * img.Width + x];
                            if (c.R > road + 45 && c.R > c.G + 40) bright++;
                        }
                    output.WriteLine($"rain: {bright} bright pixels on the road behind the car");
                    Assert.True(bright > 150, $"no reflections on the wet road behind the car ({bright} bright pixels)");
                    break;
                }
                case "snow":
                {
                    int white = 0, n = 0;
                    for (int y = 360; y < 470; y += 2)
                        for (int x = 0; x < 180; x += 2)
                        {
                            var c = img.Pixels[y * img.Width + x];
                            n++;
                            if (c.R > 170 && c.G > 170 && c.B > 170) white++;
                        }
                    output.WriteLine($"snow: {white} white verge samples of {n}");
                    Assert.True(white > n / 5, $"the verges are not snowy ({white} of {n})");
                    break;
                }
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static double Luma(Velorin.Platform.Rendering.Color32 c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;

    static double Mean(Picture img, (int X0, int X1, int Y0, int Y1) r)
    {
        double sum = 0; int n = 0;
        for (int y = r.Y0; y < r.Y1; y += 2)
            for (int x = r.X0; x < r.X1; x += 2) { sum += Luma(img.Pixels[y * img.Width + x]); n++; }
        return sum / n;
    }
}
