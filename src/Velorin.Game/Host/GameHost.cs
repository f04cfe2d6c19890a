using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Host;

/// <summary>Starts the game: the engine with every system, the profile store and the first scene.</summary>
public static class GameHost
{
    /// <summary>Entry point of the executable.</summary>
    public static int RunFromCommandLine(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Extra.Contains("--help")) { Console.WriteLine(LaunchOptions.Usage); return 0; }
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine("velorin: " + e);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        try
        {
            if (options.Headless && options.Scene != 0)
            {
                // A whole run with no window: one JSON line of results on stdout.
                options.Scene ??= 1 + Math.Abs(options.Seed - 1) % 9;
                string? dir = options.ProfileDir;
                if (dir != null) { Directory.CreateDirectory(dir); Log.OpenFile(Path.Combine(dir, "velorin.log")); }
                Console.WriteLine(HeadlessRun.RunHeadless(options));
                return 0;
            }
            using var session = GameSession.Start(options);
            return session.Run();
        }
        catch (Exception e)
        {
            Log.Error("Velorin stopped: " + e);
            return 1;
        }
    }
}
