/*
 * Steps a headless engine scene of spinning objects and pushed boxes to find what one frame costs.
 * EngineFrameScene.Build creates the scene for both measuring paths: EngineFrameBench hands Step
 * to BenchmarkDotNet, while FrameCost.Run times it with its own stopwatch. Both silence the log's
 * stderr output and run warm-up frames first, 300 and 600, so that start-up work stays out of the
 * figures. Whoever calls Build owns the engine and disposes it.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;

namespace Velorin.Bench;

/// <summary>A behaviour with a little work every frame, like a typical game script.</summary>
public sealed class Spinner : Behaviour
{
    float _angle;
    protected override void OnUpdate()
    {
        _angle += 90f * Time.DeltaTime;
        // One subtraction is enough as long as a frame adds less than 360 degrees, which at 90
        // degrees a second means a frame under four seconds.
        if (_angle > 360f) _angle -= 360f;
        Transform.LocalRotation = VMath.Euler(0f, _angle, 0f);
    }
}

/// <summary>Keeps a body moving: pushes it back and forth every physics step.</summary>
public sealed class Pusher : Behaviour
{
    Rigidbody? _body;
    float _t;
    protected override void OnCreate() => _body = GetComponent<Rigidbody>();
    protected override void OnFixedUpdate()
    {
        _t += Time.DeltaTime;
        _body?.AddForce(new Vector3(MathF.Sin(_t * 2f) * 20f, 0f, MathF.Cos(_t * 1.3f) * 20f));
    }
}

/// <summary>The scene measured: 1,000 behaviours and 100 rigid bodies on a floor.</summary>
public static class EngineFrameScene
{
    public static GameEngine Build(int spinners = 900, int bodies = 100)
    {
        var engine = new GameEngine(new EngineOptions { Headless = true });
        PhysicsSystem.Get();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < spinners; i++) new SceneObject("Spinner" + i).AddComponent<Spinner>();
        for (int i = 0; i < bodies; i++)
        {
            var box = new SceneObject("Body" + i);
            // Ten boxes to a row, 3 units apart; integer division gives the row, so box 37 lands
            // at x = 7 * 3 - 15 = 6, z = 3 * 3 - 15 = -6.
            box.Transform.Position = new Vector3((i % 10) * 3f - 15f, 0.5f, (i / 10) * 3f - 15f);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            box.AddComponent<Rigidbody>().Mass = 1f;
            box.AddComponent<Pusher>();
        }
        return engine;
    }
}

[MemoryDiagnoser]
public class EngineFrameBench
{
    GameEngine? _engine;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStderr = false;
        _engine = EngineFrameScene.Build();
        _engine.RunFrames(300);
    }

    [Benchmark(Description = "frame: 1,000 behaviours + 100 bodies")]
    public void Frame() => _engine!.Step();

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();
}

/// <summary>Quick measurement without the harness: mean and median frame time and bytes per frame.</summary>
public static class FrameCost
{
    public static int Run(string[] args)
    {
        Log.WriteToStderr = false;
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 10_000;
        int spinners = args.Length > 1 ? int.Parse(args[1]) : 900, bodies = args.Length > 2 ? int.Parse(args[2]) : 100;
        using var engine = EngineFrameScene.Build(spinners, bodies);
        engine.RunFrames(600);
        var times = new double[frames];
        // Read after the times array exists, so that array is not counted; only allocations made
        // on this thread are.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // The indexes rely on the sort above: with 10,000 frames the median is entry 5000 and p99
        // entry 9900. Bodies count as behaviours too, since each carries a Pusher.
        Console.WriteLine($"engine frame ({spinners + bodies} behaviours, {bodies} bodies): mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, {bytes / (double)frames:0.0} bytes/frame over {frames} frames");
        return 0;
    }
}
