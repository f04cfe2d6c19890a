using System.Diagnostics;
using Velorin.Game.Garage;
using Velorin.Game.Host;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Bench;

/// <summary>
/// The driving scene measured headless ("drive": simulation cost per frame) or in a window ("draw": frames per second).
/// </summary>
public static class DrivingBench
{
    /// <summary>dotnet run -- drive [frames] [scene]: a one-way run with the full traffic pool and the autopilot.</summary>
    public static int Simulate(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int scene = args.Length > 1 ? int.Parse(args[1]) : 1;
        Log.WriteToStderr = false;
        string dir = Path.Combine(Path.GetTempPath(), "velorin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var store = PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName));
        PreferenceStore.SetCurrent(store);
        using var engine = new GameEngine(new EngineOptions { Headless = true });
        Systems.InstallHeadless(engine);
        GameContent.Register();
        RunRandom.Seed(7);
        Velorin.Game.Garage.RunSetup.StoreModeChoice(Mode.OneWay, 0);
        engine.Scenes.LoadSceneNow(scene);
        var player = VL_GamePlayHandler.Instance?.player;
        engine.RunFrames(2);
        player = VL_GamePlayHandler.Instance?.player;
        player?.AddComponent<Autopilot>();
        engine.RunFrames(600); // start wait and warm-up
        int traffic = VL_TrafficPooling.Instance?.PoolSize ?? 0;
        var times = new double[frames];
        var handler = player?.GetComponent<VL_PlayerHandler>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        long drivingBytes = -1; int drivingFrames = frames;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (drivingBytes < 0 && handler != null && handler.gameOver)
            {
                drivingBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                drivingFrames = i + 1;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (drivingBytes < 0) drivingBytes = bytes;
        Array.Sort(times);
        Console.WriteLine($"driving scene {scene} headless, {traffic} traffic cars, {frames} frames at 60 fps: mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, {bytes / (double)frames:0.0} bytes/frame overall, {drivingBytes / (double)drivingFrames:0.0} bytes/frame over the {drivingFrames} frames of driving, {GC.CollectionCount(0) - gen0} gen0 collections; run over: {handler?.gameOver}, distance {handler?.distance:0.00} km");
        PreferenceStore.SetCurrent(null);
        return 0;
    }

    /// <summary>dotnet run -- draw [frames] [scene]: frames per second of a driving scene in a 1280 × 720 window.</summary>
    public static int Draw(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 900;
        int scene = args.Length > 1 ? int.Parse(args[1]) : 2;
        int? quality = args.Length > 2 ? int.Parse(args[2]) : null;
        int? bloom = args.Length > 3 ? int.Parse(args[3]) : null;
        string dir = Path.Combine(Path.GetTempPath(), "velorin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // No frame cap, and the picture settings asked for (else the defaults of a fresh profile, measured first).
        using (var store = Velorin.Platform.Prefs.PreferenceStore.Open(Path.Combine(dir, Velorin.Platform.Prefs.PreferenceStore.FileName)))
        {
            store.SetInt("FrameRateCap", 0);
            if (quality is int q) store.SetInt("QualityLevel", q);
            if (bloom is int b) store.SetInt("Bloom", b);
            store.Flush();
        }
        var options = LaunchOptions.Parse(new[] { "--profile", dir, "--scene", scene.ToString(), "--mode", "0" });
        using var session = GameSession.Start(options);
        Log.WriteToStderr = false;
        session.Engine.RunFrames(2, 1f / 60f);
        VL_GamePlayHandler.Instance?.player?.AddComponent<Autopilot>();
        var sw = Stopwatch.StartNew();
        var times = new double[frames];
        double last = 0;
        for (int i = 0; i < frames; i++)
        {
            session.Engine.Step(1f / 60f);
            double now = sw.Elapsed.TotalMilliseconds;
            times[i] = now - last;
            last = now;
        }
        var steady = times.Skip(120).OrderBy(t => t).ToArray();
        double median = steady[steady.Length / 2];
        string picture = $"quality {session.Engine.GetSystem<Velorin.Platform.Rendering.RenderSystem>()?.QualityLevel}, bloom {(Velorin.Platform.Rendering.RenderSettings.Current.BloomEnabled ? "on" : "off")}";
        Console.WriteLine($"driving scene {scene} drawn at 1280 x 720, {picture}: median {median:0.00} ms ({1000 / median:0.0} fps), p95 {steady[(int)(steady.Length * 0.95)]:0.00} ms, over {steady.Length} frames");
        return 0;
    }
}
