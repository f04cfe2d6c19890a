using System.Globalization;

namespace Velorin.Game.App;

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
    /// <summary>The window size was given on the command line.</summary>
    public bool WidthGiven { get; set; }
    /// <summary>Scene to open instead of the showroom.</summary>
    public int? Scene { get; set; }
    public int? Mode { get; set; }
    public int? Car { get; set; }
    public int? Distance { get; set; }
    public float? TimeLimit { get; set; }
    public bool Autopilot { get; set; }
    /// <summary>Sets up a moment of the run once it starts ("nearmiss" or "crash"), for pictures of the feedback.</summary>
    public string? Stage { get; set; }
    /// <summary>Chase view a run starts in: 0 top, 1 third person, 2 bonnet.</summary>
    public int? Camera { get; set; }
    /// <summary>Quality level for this run only (0 low, 1 medium, 2 high); the stored setting is left as it is.</summary>
    public int? Quality { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>Host application stand-in: "none" or "simulated" (else $VELORIN_HOST, else simulated).</summary>
    public string? Host { get; set; }
    /// <summary>Opens the settings screen at this group (0 display … 5 game) once the scene is up; in a run, from the pause menu.</summary>
    public int? SettingsGroup { get; set; }
    /// <summary>Race online (headless: with --autopilot, against whoever the room service matches).</summary>
    public bool Online { get; set; }
    /// <summary>Run the room service alone instead of the game.</summary>
    public bool Serve { get; set; }
    /// <summary>HOST:PORT of a dedicated room service (else $VELORIN_SERVER, else found or started on the local network).</summary>
    public string? Server { get; set; }
    /// <summary>Port of the room service (--serve, and the local-network service).</summary>
    public int? Port { get; set; }
    /// <summary>Name shown to the other player.</summary>
    public string? Nickname { get; set; }
    /// <summary>-h or --help: print the usage and quit.</summary>
    public bool Help { get; set; }
    /// <summary>Problems with the command line; any makes the game print them with the usage and exit with code 2.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Smallest and largest window sides accepted on the command line.</summary>
    public const int MinWidth = 320, MinHeight = 240, MaxSide = 16384;

    /// <summary>The driving scene (1–9) a run gets from its seed when none is chosen; defined for every int.</summary>
    public static int SceneForSeed(int seed) => 1 + (int)(Math.Abs((long)seed - 1) % 9);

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
                case "--frames":
                    int? frames = NextInt();
                    if (frames is < 1) o.Errors.Add("--frames takes a number of frames from 1 up");
                    o.Frames = frames is > 0 ? frames.Value : 0;
                    break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--width": o.Width = Math.Clamp(NextInt() ?? 1280, MinWidth, MaxSide); o.WidthGiven = true; break;
                case "--height": o.Height = Math.Clamp(NextInt() ?? 720, MinHeight, MaxSide); o.WidthGiven = true; break;
                case "--scene": o.Scene = NextInt(); break;
                case "--mode": o.Mode = NextInt(); break;
                case "--car": o.Car = NextInt(); break;
                case "--distance": o.Distance = NextInt(); break;
                case "--time": o.TimeLimit = NextFloat(); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--stage": o.Stage = Next(); break;
                case "--camera": o.Camera = NextInt(); break;
                case "--quality": o.Quality = NextInt(); break;
                case "--seed": o.Seed = NextInt() ?? 1; break;
                case "--host": o.Host = Next(); break;
                case "--settings": o.SettingsGroup = NextInt(); break;
                case "--online": o.Online = true; break;
                case "--serve": o.Serve = true; break;
                case "--server": o.Server = Next(); break;
                case "--port": o.Port = NextInt(); break;
                case "--nickname": o.Nickname = Next(); break;
                case "-h": case "--help": o.Help = true; break;
                default:
                    o.Errors.Add(a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument '{a}'");
                    break;
            }
        }
        if (o.ScreenshotPath != null && o.Frames <= 0) o.Frames = 60;
        if (o.ScreenshotPath is { } shot && !HasPictureExtension(shot))
            o.Errors.Add($"--screenshot saves a .png or .jpg picture; '{shot}' is neither");
        if (o.Host is not null and not "none" and not "simulated") o.Errors.Add("--host takes none or simulated");
        if (o.Stage is not null and not "nearmiss" and not "crash") o.Errors.Add("--stage takes nearmiss or crash");
        if (o.Scene is < 0 or > 9) o.Errors.Add("--scene takes a build index from 0 (showroom) to 9");
        if (o.Mode is < 0 or > 3) o.Errors.Add("--mode takes 0 (one-way), 1 (two-way), 2 (time attack) or 3 (bomb)");
        if (o.Quality is < 0 or > 2) o.Errors.Add("--quality takes 0 (low), 1 (medium) or 2 (high)");
        if (o.Camera is < 0 or > 2) o.Errors.Add("--camera takes 0 (top), 1 (third person) or 2 (bonnet)");
        if (o.SettingsGroup is < 0 or > 5) o.Errors.Add("--settings takes a group from 0 (display) to 5 (game)");
        if (o.Car is < 0 or > 12) o.Errors.Add("--car takes a catalogue index from 0 to 12");
        if (o.Distance is < 0) o.Errors.Add("--distance cannot be negative");
        if (o.TimeLimit is <= 0) o.Errors.Add("--time must be positive");
        if (o.Port is <= 0 or > 65535) o.Errors.Add("--port takes a UDP port from 1 to 65535");
        if ((o.Mode.HasValue || o.Car.HasValue) && o.Scene is null) o.Scene = SceneForSeed(o.Seed);
        return o;
    }

    static bool HasPictureExtension(string path)
    {
        string ext = Path.GetExtension(path);
        return ext.Equals(".png", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase)
               || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase);
    }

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
          --stage S           once the run starts, drive into a near miss or a crash (S: nearmiss, crash)
          --camera V          start in chase view V: 0 top, 1 third person, 2 bonnet
          --quality Q         draw this run at quality Q: 0 low, 1 medium, 2 high (the setting is kept)
          --seed S            random seed of the run
          --online            race online (with --headless --autopilot: a whole race, results as JSON)
          --serve             run the room service alone (with --port P)
          --server HOST:PORT  race through this room service (else $VELORIN_SERVER, else the local network)
          --port P            room service port (default 27960)
          --nickname N        name shown to the other player
          --settings G        open the settings at group G (0 display, 1 graphics, 2 audio, 3 controls, 4 keys, 5 game)
          --host H            none (no advertising) or simulated (labelled placeholders; default, or $VELORIN_HOST)
          -h, --help          show this help
        """;
}
