using Velorin.Platform.Engine;

namespace Velorin.Platform.Net;

/// <summary>Runs one room-service node until Ctrl+C or SIGTERM (the game's --serve and the service executable).</summary>
public static class DedicatedService
{
    /// <summary>Serves on <paramref name="options"/> until stopped; 0 on a clean stop, 1 when the port cannot be opened.</summary>
    public static int Run(RoomServiceOptions options, IRoomDirectory? directory = null, CancellationToken stop = default)
    {
        // A node of its own: its relay thread may take the real-time class (where the process is allowed to).
        using var service = new RoomService(options with { RealtimeRelay = options.RealtimeRelay ?? true }, directory);
        if (!service.Start()) return 1;
        using var done = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var signals = ShutdownSignals.OnStop(() => done.Cancel());
        Console.WriteLine($"Velorin room service on UDP port {service.Port} (game version {options.GameVersion}); Ctrl+C stops it.");
        var last = DateTime.UtcNow;
        while (!done.IsCancellationRequested)
        {
            done.Token.WaitHandle.WaitOne(1000);
            if ((DateTime.UtcNow - last).TotalSeconds >= 60)
            {
                last = DateTime.UtcNow;
                var s = service.Stats;
                Log.Info($"Room service: {service.PeerCount} players, {service.RoomCount} rooms; dropped {s.Malformed} malformed, {s.UnknownOps} unknown, {s.RateLimited} over the rate, {s.RefusedOwnership} not owned.");
            }
        }
        Console.WriteLine("Room service stopped.");
        return 0;
    }
}
