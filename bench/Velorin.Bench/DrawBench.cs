using System.Diagnostics;
using System.Text;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Velorin.Bench;

/// <summary>
/// Frames per second of the showroom and the driving scenes in a window, at each quality level and window size,
/// each beside a bare window (clear and one text) measured in the same run and size: on a shared machine the
/// ratio is the figure to compare, not the absolute time.
/// </summary>
public static class DrawBench
{
    /// <summary>
    /// dotnet run -c Release -- draw [--frames N] [--scenes 0,1,2] [--sizes 1280x720,1920x1080] [--quality 0,1,2] [--bloom 0,1] [--no-ui]
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 150;
        int[] scenes = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
        int[] qualities = [0, 1, 2];
        int[] blooms = [1];
        var sizes = new List<(int W, int H)> { (1280, 720), (1920, 1080) };
        bool uiOffToo = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--frames": frames = int.Parse(Next()); break;
                case "--scenes": scenes = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--quality": qualities = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--bloom": blooms = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--sizes":
                    sizes = Next().Split(',').Select(s => s.Split('x')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToList();
                    break;
                case "--no-ui": uiOffToo = true; break;
                default: Console.Error.WriteLine("draw: unknown option " + args[i]); return 2;
            }
        }
        var table = new StringBuilder();
        table.AppendLine("| size | scene | quality | bloom | median ms | fps | p95 ms | worst ms | bare window ms | scene / bare | draw calls | triangles |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (w, h) in sizes)
        {
            string dir = Path.Combine(Path.GetTempPath(), "velorin-drawbench-" + Guid.NewGuid().ToString("N"));
            // No frame cap, and a quality level already chosen (no first-launch measurement in the way).
            Directory.CreateDirectory(dir);
            using (var store = Velorin.Platform.Prefs.PreferenceStore.Open(Path.Combine(dir, Velorin.Platform.Prefs.PreferenceStore.FileName)))
            {
                store.SetInt(ProfileKeys.FrameRateCap, 0);
                store.SetInt(ProfileKeys.QualityLevel, 2);
                store.Flush();
            }
            var options = LaunchOptions.Parse(new[] { "--profile", dir, "--host", "none", "--autopilot", "--width", w.ToString(), "--height", h.ToString() });
            using var session = GameSession.Start(options);
            Log.WriteToStderr = false;
            var engine = session.Engine;
            var render = engine.GetSystem<RenderSystem>()!;
            // Frames as fast as they come: no frame cap, no vertical sync.
            render.SetTargetFps(0);
            render.SetVSync(false);
            // The first visit writes the first-launch gifts and shows the tutorial; measure a returning player.
            engine.RunFrames(3, 1f / 60f);
            engine.Scenes.LoadSceneNow(0);
            engine.RunFrames(3, 1f / 60f);
            foreach (int scene in scenes)
            {
                foreach (int q in qualities)
                foreach (int bloom in blooms)
                {
                    render.QualityLevel = q;
                    ProfileStore.SetInt(ProfileKeys.Bloom, bloom); // the scene's image effects read it when created
                    if (scene != 0) RunSetup.StoreModeChoice(Mode.OneWay, 0);
                    engine.Scenes.LoadSceneNow(scene);
                    render.SetTargetFps(0);
                    // Past the start wait at a coarse step, so the car is moving when frames are measured.
                    if (scene != 0) engine.RunFrames(60, 1f / 12f);
                    engine.RunFrames(30, 1f / 60f);
                    render.SetTargetFps(0); // the scene's settings may have set the player's cap again
                    render.SetVSync(false);
                    var m = Interleaved(engine, render, frames);
                    table.AppendLine($"| {w}×{h} | {scene} | {q} | {bloom} | {m.Median:0.00} | {1000 / m.Median:0.0} | {m.P95:0.00} | {m.Worst:0.00} | {m.Bare:0.00} | {m.Ratio:0.00} | {m.DrawCalls} | {m.Triangles} |");
                    if (uiOffToo)
                    {
                        render.OverlaysEnabled = false;
                        var n = Interleaved(engine, render, frames);
                        render.OverlaysEnabled = true;
                        table.AppendLine($"| {w}×{h} | {scene} no UI | {q} | {bloom} | {n.Median:0.00} | {1000 / n.Median:0.0} | {n.P95:0.00} | {n.Worst:0.00} | {n.Bare:0.00} | {n.Ratio:0.00} | {n.DrawCalls} | {n.Triangles} |");
                    }
                    Console.Error.WriteLine($"{w}x{h} scene {scene} quality {q} bloom {bloom}: {m.Median:0.00} ms, {m.Ratio:0.00} × bare");
                }
            }
        }
        Console.WriteLine(table.ToString());
        return 0;
    }

    /// <summary>
    /// dotnet run -c Release -- hitch [scene]: one windowed run from the start to game over at a fixed step; the worst
    /// frame once the car moves (after the 4 s start wait), and where it fell.
    /// </summary>
    public static int Hitch(string[] args)
    {
        int scene = args.Length > 0 ? int.Parse(args[0]) : 1;
        string dir = Path.Combine(Path.GetTempPath(), "velorin-hitchbench-" + Guid.NewGuid().ToString("N"));
        var options = LaunchOptions.Parse(new[] { "--profile", dir, "--host", "none", "--autopilot", "--scene", scene.ToString(), "--mode", "0" });
        using var session = GameSession.Start(options);
        Log.WriteToStderr = false;
        var engine = session.Engine;
        var render = engine.GetSystem<RenderSystem>()!;
        render.SetTargetFps(0);
        render.SetVSync(false);
        var handler = VL_GamePlayHandler.Instance?.player?.GetComponent<VL_PlayerHandler>();
        var times = new List<double>(4000);
        long last = Stopwatch.GetTimestamp();
        int overAt = -1;
        for (int i = 0; i < 4000; i++)
        {
            engine.Step(1f / 60f);
            long now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            handler ??= VL_GamePlayHandler.Instance?.player?.GetComponent<VL_PlayerHandler>();
            if (overAt < 0 && handler is { gameOver: true }) overAt = i;
            if (overAt >= 0 && i > overAt + 30) break;
        }
        const int StartWait = 245;
        int worstAt = StartWait;
        for (int i = StartWait; i < times.Count; i++) if (times[i] > times[worstAt]) worstAt = i;
        var moving = times.Skip(StartWait).OrderBy(t => t).ToArray();
        Console.WriteLine($"scene {scene}: {times.Count} frames, game over at frame {overAt}; once moving: median {moving[moving.Length / 2]:0.00} ms, " +
            $"p99 {moving[(int)(moving.Length * 0.99)]:0.00} ms, worst {times[worstAt]:0.00} ms at frame {worstAt}; frames over 20 ms: {moving.Count(t => t > 20)}; first frame {times[0]:0.0} ms");
        return 0;
    }

    readonly record struct Figures(double Median, double P95, double Worst, double Bare, double Ratio, int DrawCalls, int Triangles);

    /// <summary>
    /// Rounds of a few bare frames then a few scene frames, so both see the same load on a shared machine;
    /// the ratio is the median of the rounds' ratios.
    /// </summary>
    static Figures Interleaved(GameEngine engine, RenderSystem render, int frames)
    {
        const int Rounds = 6;
        int per = Math.Max(10, frames / Rounds);
        var all = new List<double>(per * Rounds);
        var bares = new List<double>(Rounds);
        var ratios = new List<double>(Rounds);
        for (int r = 0; r < Rounds; r++)
        {
            double bare = Bare(per / 2);
            var times = Step(engine, per);
            all.AddRange(times);
            Array.Sort(times);
            bares.Add(bare);
            ratios.Add(times[times.Length / 2] / bare);
        }
        all.Sort(); bares.Sort(); ratios.Sort();
        return new Figures(all[all.Count / 2], all[(int)(all.Count * 0.95)], all[^1], bares[bares.Count / 2], ratios[ratios.Count / 2],
            render.Stats.DrawCalls, render.Stats.Triangles);
    }

    static double[] Step(GameEngine engine, int frames)
    {
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            engine.Step(1f / 60f);
            long now = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        return times;
    }

    /// <summary>The same window drawing nothing but a clear and one line of text: the floor of a frame here.</summary>
    static double Bare(int frames)
    {
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames + 3; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
            RL.DrawText("Velorin", 20, 20, 20, Raylib_cs.Color.White);
            RL.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (i >= 3) times[i - 3] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        Array.Sort(times);
        return times[frames / 2];
    }
}
