using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Prefs;

namespace Velorin.Game.App;

/// <summary>Starts the game: the engine with every system, the profile store and the first scene.</summary>
public static class GameLauncher
{
    /// <summary>Exit code when the authored content cannot run a game (no usable car).</summary>
    public const int ExitContentError = 5;

    /// <summary>Entry point of the executable.</summary>
    public static int RunFromCommandLine(string[] args) => RunFromCommandLine(args, Console.Out, Console.Error);

    /// <summary>Runs the game for <paramref name="args"/>, writing results and messages to the given streams; returns the exit code.</summary>
    public static int RunFromCommandLine(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Help) { stdout.WriteLine(LaunchOptions.Usage); return 0; }
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) stderr.WriteLine("velorin: " + e);
            stderr.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        try
        {
            if (options.Serve)
            {
                return Velorin.Platform.Net.DedicatedService.Run(new Velorin.Platform.Net.RoomServiceOptions
                {
                    Port = options.Port ?? Velorin.Platform.Net.NetProtocol.DefaultPort,
                    NodeId = "serve-" + Environment.ProcessId,
                });
            }
            if (options.Headless && options.Online)
            {
                string? json = OnlineHeadlessRun.RunHeadless(options, out var profile);
                if (profile.InUse)
                {
                    stderr.WriteLine(ProfileNotices.InUseLine(profile.Where));
                    return HeadlessRun.ExitProfileInUse;
                }
                stdout.WriteLine(json);
                return profile.Saved ? 0 : HeadlessRun.ExitNotSaved;
            }
            if (options.Headless && options.Scene != 0)
            {
                // A whole run with no window: one JSON line of results on stdout.
                options.Scene ??= LaunchOptions.SceneForSeed(options.Seed);
                return HeadlessRun.RunFromCommandLine(options, stdout, stderr);
            }
            using var session = GameSession.Start(options);
            return session.Run();
        }
        catch (Garage.ContentException e)
        {
            Log.Error("Velorin cannot start: " + e.Message);
            stderr.WriteLine("velorin: " + e.Message);
            return ExitContentError;
        }
        catch (Exception e)
        {
            Log.Error("Velorin stopped: " + e);
            return 1;
        }
    }
}
