using System.Diagnostics;
using System.Text;
using Velorin.Game.Garage;
using Velorin.Game.Host;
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
            // The first visit writes the first-launch gifts and shows the tutorial; measure a returning player.
            engine.RunFrames(3, 1f / 60f);
            engine.Scenes.LoadSceneNow(0);
            engine.RunFrames(3, 1f / 60f);
            foreach (int scene in scenes)
            {
                double bare = Bare(frames);
                foreach (int q in qualities)
                foreach (int bloom in blooms)
                {
                    render.QualityLevel = q;
                    ProfileStore.SetInt(ProfileKeys.Bloom, bloom); // the scene's image effects read it when created
                    if (scene != 0) RunSetup.StoreModeChoice(Mode.OneWay, 0);
                    engine.Scenes.LoadSceneNow(scene);
                    // Past the start wait at a coarse step, so the car is moving when frames are measured.
                    if (scene != 0) engine.RunFrames(60, 1f / 12f);
                    engine.RunFrames(30, 1f / 60f);
                    var m = Measure(engine, render, frames);
                    table.AppendLine($"| {w}×{h} | {scene} | {q} | {bloom} | {m.Median:0.00} | {1000 / m.Median:0.0} | {m.P95:0.00} | {m.Worst:0.00} | {bare:0.00} | {m.Median / bare:0.00} | {m.DrawCalls} | {m.Triangles} |");
                    if (uiOffToo)
                    {
                        render.OverlaysEnabled = false;
                        var n = Measure(engine, render, frames);
                        render.OverlaysEnabled = true;
                        table.AppendLine($"| {w}×{h} | {scene} no UI | {q} | {bloom} | {n.Median:0.00} | {1000 / n.Median:0.0} | {n.P95:0.00} | {n.Worst:0.00} | {bare:0.00} | {n.Median / bare:0.00} | {n.DrawCalls} | {n.Triangles} |");
                    }
                    Console.Error.WriteLine($"{w}x{h} scene {scene} quality {q} bloom {bloom}: {m.Median:0.00} ms");
                }
            }
        }
        Console.WriteLine(table.ToString());
        return 0;
    }

    readonly record struct Figures(double Median, double P95, double Worst, int DrawCalls, int Triangles);

    static Figures Measure(GameEngine engine, RenderSystem render, int frames)
    {
        var times = new double[frames];
        long start = Stopwatch.GetTimestamp(), last = start;
        for (int i = 0; i < frames; i++)
        {
            engine.Step(1f / 60f);
            long now = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        Array.Sort(times);
        return new Figures(times[frames / 2], times[(int)(frames * 0.95)], times[^1], render.Stats.DrawCalls, render.Stats.Triangles);
    }

    /// <summary>The same window drawing nothing but a clear and one line of text: the floor of a frame here.</summary>
    static double Bare(int frames)
    {
        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames + 10; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
            RL.DrawText("Velorin", 20, 20, 20, Raylib_cs.Color.White);
            RL.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (i >= 10) times[i - 10] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        Array.Sort(times);
        return times[frames / 2];
    }
}
