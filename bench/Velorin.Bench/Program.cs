using BenchmarkDotNet.Running;

namespace Velorin.Bench;

public static class Program
{
    /// <summary>
    /// "frames" runs the quick frame-cost measurement (time and bytes per frame), "drive" the headless driving scene,
    /// "draw" the driving scene in a window (run it under xvfb-run where there is no display), "content" the reading of
    /// catalogues of growing size; "online" the room service's figures (bytes per player, puppet lag, one node's capacity);
    /// anything else goes to BenchmarkDotNet (for example: --filter *EngineFrame*).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") return FrameCost.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "drive") return DrivingBench.Simulate(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "ui") return DrawBench.Ui(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "hitch") return DrawBench.Hitch(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "online") return OnlineBench.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "draw") return DrawBench.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "firstdraw") return FirstDrawBench.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "content") return ContentBench.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
