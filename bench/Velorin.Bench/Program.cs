using BenchmarkDotNet.Running;

namespace Velorin.Bench;

public static class Program
{
    /// <summary>
    /// "frames" runs the quick frame-cost measurement (time and bytes per frame);
    /// anything else goes to BenchmarkDotNet (for example: --filter *EngineFrame*).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameCost.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
