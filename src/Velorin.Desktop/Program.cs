
namespace Velorin.Desktop;

public static class Program
{
    public static int Main(string[] args) => GameLauncher.RunFromCommandLine(args);
}
