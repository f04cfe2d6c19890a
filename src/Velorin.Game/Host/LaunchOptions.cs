using System.Globalization;

namespace Velorin.Game.Host;

/// <summary>Command-line options of the game.</summary>
public sealed class LaunchOptions
{
    /// <summary>Folder of the profile store (else $VELORIN_PROFILE_DIR, else the user's data folder).</summary>
    public string? ProfileDir { get; set; }
    /// <summary>Save a picture of the window after <see cref="Frames"/> frames, then quit.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Frames to run before quitting (0: until the window closes).</summary>
    public int Frames { get; set; }
    /// <summary>No window and no sound; frames advance by a fixed time.</summary>
    public bool Headless { get; set; }
    public bool Fullscreen { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Scene to open instead of the showroom.</summary>
    public int? Scene { get; set; }
    public int? Mode { get; set; }
    public int? Car { get; set; }
    public int? Distance { get; set; }
    public float? TimeLimit { get; set; }
    public bool Autopilot { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>Options not known here, kept for later features.</summary>
    public List<string> Extra { get; } = new();
    public List<string> Errors { get; } = new();

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            int? NextInt()
            {
                var v = Next();
                if (v == null) return null;
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
                o.Errors.Add($"{a} wants a whole number, not '{v}'");
                return null;
            }
            float? NextFloat()
            {
                var v = Next();
                if (v == null) return null;
                if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n)) return n;
                o.Errors.Add($"{a} wants a number, not '{v}'");
                return null;
            }
            switch (a)
            {
                case "--profile": o.ProfileDir = Next(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--frames": o.Frames = NextInt() ?? 0; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--width": o.Width = Math.Max(320, NextInt() ?? 1280); break;
                case "--height": o.Height = Math.Max(240, NextInt() ?? 720); break;
                case "--scene": o.Scene = NextInt(); break;
                case "--mode": o.Mode = NextInt(); break;
                case "--car": o.Car = NextInt(); break;
                case "--distance": o.Distance = NextInt(); break;
                case "--time": o.TimeLimit = NextFloat(); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--seed": o.Seed = NextInt() ?? 1; break;
                case "-h": case "--help": o.Extra.Add("--help"); break;
                default: o.Extra.Add(a); break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames <= 0) o.Frames = 60;
        return o;
    }

    public const string Usage = """
        Velorin — endless highway driving.
          --profile DIR       keep the profile store in DIR
          --screenshot PATH   save a picture after --frames frames (default 60), then quit
          --frames N          quit after N frames
          --headless          no window and no sound, fixed frame time
          --fullscreen        start in full screen (F11 toggles)
          --width W --height H  window size (default 1280 x 720)
        """;
}
