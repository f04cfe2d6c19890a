using System.Diagnostics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;

namespace Velorin.Bench;

/// <summary>
/// The driving scene measured headless ("drive": simulation cost per frame) or in a window ("draw": frames per second).
/// </summary>
public static class DrivingBench
{
    /// <summary>
    /// dotnet run -- drive [frames] [scene] [unlocalised]: a one-way run with the full traffic pool and the autopilot,
    /// until game over; "unlocalised" builds the texts without their localisation, to see what it costs. Near-miss
    /// frames (which write the store) are counted apart; BENCH_TRACE=1 prints the other frames that allocate.
    /// </summary>
    public static int Simulate(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int scene = args.Length > 1 ? int.Parse(args[1]) : 1;
        Log.WriteToStderr = false;
        string dir = Path.Combine(Path.GetTempPath(), "velorin-bench-" + Guid.NewGuid().ToString("N"));
        using var game = VelorinGame.Create(new GameOptions { ProfileDir = dir });
        var engine = game.Engine;
        if (args.Length > 2 && args[2] == "unlocalised") Velorin.Platform.UI.UiFactory.TextCreated = null;
        // A warm-up run first, so the code the run uses is compiled before frames are measured.
        engine.AddSystem(new AutopilotSystem());
        RunSetup.StoreModeChoice(Mode.OneWay, 0);
        engine.Scenes.LoadSceneNow(scene);
        engine.RunFrames(3000);
        RunRandom.Seed(7);
        RunSetup.StoreModeChoice(Mode.OneWay, 0);
        engine.Scenes.LoadSceneNow(scene);
        engine.RunFrames(2);
        var player = VL_GamePlayHandler.Instance?.player;
        engine.RunFrames(600); // start wait and warm-up
        int traffic = VL_TrafficPooling.Instance?.PoolSize ?? 0;
        var times = new double[frames];
        var handler = player?.GetComponent<VL_PlayerHandler>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        long drivingBytes = -1; int drivingFrames = frames;
        var sw = new Stopwatch();
        // Frames with a near miss write the store (the one allocation driving is allowed); the others are counted apart.
        long quietBytes = 0; int quietFrames = 0, nearMissFrames = 0, allocatingFrames = 0;
        // Only frames of driving count: the measurement ends at game over.
        for (int i = 0; i < frames; i++)
        {
            int misses = handler?.nearMisses ?? 0;
            long at = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - at;
            if ((handler?.nearMisses ?? 0) != misses) nearMissFrames++;
            else { quietBytes += used; quietFrames++; if (used > 0) { allocatingFrames++; if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1") Console.WriteLine($"frame {i}: {used} bytes"); } }
            if (handler != null && handler.gameOver)
            {
                drivingBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                drivingFrames = i + 1;
                break;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (drivingBytes < 0) drivingBytes = bytes;
        frames = drivingFrames;
        Array.Resize(ref times, frames);
        double worst = times.Max();
        Array.Sort(times);
        Console.WriteLine($"driving scene {scene} headless, {traffic} traffic cars, {frames} frames at 60 fps: mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, worst {worst:0.000} ms, {bytes / (double)frames:0.0} bytes/frame overall, {drivingBytes / (double)drivingFrames:0.0} bytes/frame over the {drivingFrames} frames of driving, {GC.CollectionCount(0) - gen0} gen0 collections; without the {nearMissFrames} near-miss frames: {quietBytes / (double)Math.Max(quietFrames, 1):0.0} bytes/frame, {allocatingFrames} frames allocating; run over: {handler?.gameOver}, distance {handler?.distance:0.00} km, {handler?.nearMisses} near misses");
        return 0;
    }
}
