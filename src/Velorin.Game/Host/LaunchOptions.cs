/*
 * Turns the argument list into one options object in a single left-to-right pass, then checks the
 * collected values together. Flags that take a value pull it through local functions that move the
 * loop index on, so the value is not read again as an option. Bad values do not stop the pass: a
 * message goes to the error list and the option falls back to null or its default. Callers should
 * therefore read the errors before using the rest.
 */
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
    /// <summary>
    /// Only Parse applies the lower limits (320 wide, 240 high); the setters take any number.
    /// </summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The window size was given on the command line.</summary>
    public bool WidthGiven { get; set; }
    /// <summary>Scene to open instead of the showroom.</summary>
    public int? Scene { get; set; }
    /// <summary>
    /// Null means not given, which must stay distinct from 0, a valid mode.
    /// </summary>
    public int? Mode { get; set; }
    public int? Car { get; set; }
    public int? Distance { get; set; }
    public float? TimeLimit { get; set; }
    public bool Autopilot { get; set; }
    /// <summary>
    /// Also picks the driving scene when a mode or car is given without one.
    /// </summary>
    public int Seed { get; set; } = 1;
    /// <summary>Host application stand-in: "none" or "simulated" (else $VELORIN_HOST, else simulated).</summary>
    public string? Host { get; set; }
    /// <summary>Opens the settings screen at this group (0 display … 5 game) once the scene is up; in a run, from the pause menu.</summary>
    public int? SettingsGroup { get; set; }
    /// <summary>Options not known here, kept for later features.</summary>
    public List<string> Extra { get; } = new();
    public List<string> Errors { get; } = new();

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the loop continues after the value. The next argument
            // is taken whatever it looks like: "--width --height 500" uses "--height" as the
            // width's value, reports it, and leaves "500" to end up in Extra.
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            // Null covers both a missing and an unreadable value, with one error added for either.
            // The invariant culture keeps parsing independent of the player's locale.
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
                // "--width 100" gives 320, while an unreadable value gives 1280. Either size flag
                // sets WidthGiven, even when its value failed to parse.
                case "--width": o.Width = Math.Max(320, NextInt() ?? 1280); o.WidthGiven = true; break;
                case "--height": o.Height = Math.Max(240, NextInt() ?? 720); o.WidthGiven = true; break;
                case "--scene": o.Scene = NextInt(); break;
                case "--mode": o.Mode = NextInt(); break;
                case "--car": o.Car = NextInt(); break;
                case "--distance": o.Distance = NextInt(); break;
                case "--time": o.TimeLimit = NextFloat(); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--seed": o.Seed = NextInt() ?? 1; break;
                case "--host": o.Host = Next(); break;
                case "--settings": o.SettingsGroup = NextInt(); break;
                case "-h": case "--help": o.Extra.Add("--help"); break;
                // Unknown arguments are kept without an error.
                default: o.Extra.Add(a); break;
            }
        }
        // A picture needs a finite run, so zero or negative frames become 60. This waits until
        // after the loop because the two flags may come in either order.
        if (o.ScreenshotPath != null && o.Frames <= 0) o.Frames = 60;
        if (o.Host is not null and not "none" and not "simulated") o.Errors.Add("--host takes none or simulated");
        // An option left null matches none of these range patterns, so omitted options add no
        // error. Out-of-range values are reported but stay in place.
        if (o.Scene is < 0 or > 9) o.Errors.Add("--scene takes a build index from 0 (showroom) to 9");
        if (o.Mode is < 0 or > 3) o.Errors.Add("--mode takes 0 (one-way), 1 (two-way), 2 (time attack) or 3 (bomb)");
        if (o.SettingsGroup is < 0 or > 5) o.Errors.Add("--settings takes a group from 0 (display) to 5 (game)");
        if (o.Car is < 0 or > 12) o.Errors.Add("--car takes a catalogue index from 0 to 12");
        if (o.Distance is < 0) o.Errors.Add("--distance cannot be negative");
        if (o.TimeLimit is <= 0) o.Errors.Add("--time must be positive");
        // A mode or car needs a driving scene, so one from 1 to 9 is derived from the seed and the
        // same seed repeats it: seed 1 gives 1, seed 9 gives 9, seed 10 gives 1 again. An explicit
        // --scene wins, even 0.
        if ((o.Mode.HasValue || o.Car.HasValue) && o.Scene is null) o.Scene = 1 + Math.Abs(o.Seed - 1) % 9;
        return o;
    }

    /// <summary>
    /// Repeats the defaults and ranges used in Parse as plain text, so change both together.
    /// </summary>
    public const string Usage = """
        Velorin — endless highway driving.
          --profile DIR       keep the profile store in DIR
          --screenshot PATH   save a picture after --frames frames (default 60), then quit
          --frames N          quit after N frames
          --headless          no window and no sound, fixed frame time
          --fullscreen        start in full screen (F11 toggles)
          --width W --height H  window size (default 1280 x 720)
          --scene S           open driving scene S (1-9) with the run setup below
          --mode M            0 one-way, 1 two-way, 2 time attack, 3 bomb
          --car C             catalogue car 0-12
          --distance D        time-attack (or bomb) finish distance in metres
          --time T            seconds on the time-attack clock
          --autopilot         let the computer drive
          --seed S            random seed of the run
          --settings G        open the settings at group G (0 display, 1 graphics, 2 audio, 3 controls, 4 keys, 5 game)
          --host H            none (no advertising) or simulated (labelled placeholders; default, or $VELORIN_HOST)
        """;
}
