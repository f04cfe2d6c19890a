using System.Diagnostics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velorin.Bench;

/// <summary>
/// dotnet run -c Release -- firstdraw [--warm]: what drawing in a blend state for the first time costs the GL driver
/// (lines in additive blending, as crash sparks are), against the same frame again; with --warm those few pixels
/// are drawn into an earlier frame just before it is cleared. Each frame waits for the GPU (glFinish).
/// </summary>
public static class FirstDrawBench
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void GlFinish();

    public static int Run(string[] args)
    {
        bool warm = args.Contains("--warm");
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "Velorin first draw");
        var times = new List<(int Frame, double Ms)>();
        for (int i = 0; i < 40; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RL.BeginDrawing();
            if (warm && i == 5) Sparks(4);
            RL.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
            RL.DrawRectangle(0, 0, 1280, 720, new Raylib_cs.Color(200, 100, 50, 128));
            if (i >= 30) Sparks(300);
            RL.EndDrawing();
            GlFinish();
            times.Add((i, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        }
        RL.CloseWindow();
        double before = times.Where(t => t.Frame is >= 20 and < 30).Average(t => t.Ms);
        Console.WriteLine($"firstdraw{(warm ? " (warmed in frame 5)" : "")}: frames 20-29 {before:0.00} ms on average; " +
                          $"first frame with additive lines {times[30].Ms:0.00} ms; the next ones {times[31].Ms:0.00}, {times[32].Ms:0.00} ms");
        return 0;
    }

    static void Sparks(int n)
    {
        RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.Begin(1);
        Rlgl.Color4ub(255, 200, 80, 255);
        for (int k = 0; k < n; k++) { Rlgl.Vertex2f(100 + k * 3, 100); Rlgl.Vertex2f(140 + k * 3, 300); }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
    }
}
