using System.Collections.Concurrent;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Http;

/// <summary>
/// Hands finished HTTP requests back to the main thread: at the start of every frame it applies the results that
/// arrived since the last one and calls their completion handlers.
/// </summary>
public sealed class HttpSystem : IEngineSystem
{
    readonly ConcurrentQueue<(HttpRequest Request, HttpResult Result)> _done = new();
    int _inFlight;

    /// <summary>The engine's HTTP system, added when missing.</summary>
    public static HttpSystem For(GameEngine engine) => engine.GetSystem<HttpSystem>() ?? engine.AddSystem(new HttpSystem());

    /// <summary>Requests sent whose result has not been applied yet.</summary>
    public int Pending => Volatile.Read(ref _inFlight);

    /// <summary>Results waiting for the next frame.</summary>
    internal int Queued => _done.Count;

    internal void Started() => Interlocked.Increment(ref _inFlight);

    /// <summary>Queues a result; any thread.</summary>
    internal void Enqueue(HttpRequest request, HttpResult result) => _done.Enqueue((request, result));

    public void BeginFrame()
    {
        // Only what is queued now; handlers that send new requests see theirs in a later frame.
        int n = _done.Count;
        for (int i = 0; i < n && _done.TryDequeue(out var item); i++)
        {
            if (!item.Request.IsDone && item.Result.Error.Length > 0)
                Log.Warning($"HTTP GET {item.Request.LogName} failed: {item.Result.Error}");
            Interlocked.Decrement(ref _inFlight);
            item.Request.Complete(item.Result);
        }
    }

    public void Shutdown()
    {
        while (_done.TryDequeue(out _)) Interlocked.Decrement(ref _inFlight);
    }
}
