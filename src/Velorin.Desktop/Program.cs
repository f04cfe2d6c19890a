
namespace Velorin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // A room-service node stops on Ctrl+C even when started in the background; set before anything is written.
        if (Array.IndexOf(args, "--serve") >= 0) Velorin.Platform.Net.ShutdownSignals.HonourInterrupt();
        return GameLauncher.RunFromCommandLine(args);
    }
}
