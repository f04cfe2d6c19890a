/*
 * Starts a room server process and turns its outcome into an exit code. Command line options are
 * laid over the loaded node settings, then either the single-node service runs, or a host is built
 * that joins an Orleans cluster and runs RoomNodeHost beside the silo. RunNode carries the cluster
 * node from start to stop signal, and StopHost ends it with bounded waits. The exit code is 2 for
 * bad options and 1 for a failed start or an unclean stop.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;

namespace Velorin.RoomServer;

public static class Program
{
    public const string Usage = """
        Velorin room server — one node of the online race service.
          --settings FILE   node settings (default: roomserver.json beside the program)
          --port P          UDP port for players (overrides the settings)
          --public-host H   address other nodes send players to (overrides the settings)
          --single          no cluster: one node with its directory in memory
        """;

    public static int Main(string[] args)
    {
        ShutdownSignals.HonourInterrupt(); // before anything is written
        string? settingsPath = null;
        int? port = null;
        string? publicHost = null;
        bool single = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a following value, so a trailing "--settings" falls through
                // to the default case and exits with 2. The ++i consumes the value, so the loop
                // doesn't read it as an option.
                case "--settings" when i + 1 < args.Length: settingsPath = args[++i]; break;
                case "--port" when i + 1 < args.Length:
                    // NumberStyles.None takes digits only, so "+80" and "-1" fail to parse, while
                    // "0" and "70000" parse but miss the range.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is <= 0 or > 65535) { Console.Error.WriteLine("--port takes 1-65535"); return 2; }
                    port = p; break;
                case "--public-host" when i + 1 < args.Length: publicHost = args[++i]; break;
                case "--single": single = true; break;
                case "-h": case "--help": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine("Unknown option " + args[i]); Console.Error.WriteLine(Usage); return 2;
            }
        }
        var settings = NodeSettings.Load(settingsPath);
        // Null means the option was absent and the settings' value stays. Applying the options
        // after the load lets them win wherever they stood on the command line.
        if (port != null) settings.UdpPort = port.Value;
        if (publicHost != null) settings.PublicHost = publicHost;
        // Single mode returns here, before any host or silo is built.
        if (single || settings.Clustering == "single")
            return DedicatedService.Run(new RoomServiceOptions { Port = settings.UdpPort, PublicHost = settings.PublicHost });

        var builder = Host.CreateApplicationBuilder();
        builder.UseOrleans(silo => ConfigureSilo(silo, settings));
        builder.Services.AddSingleton(settings);
        // Registered as a singleton first and then handed out as the hosted service, so whoever
        // resolves RoomNodeHost gets the instance the host started.
        builder.Services.AddSingleton<RoomNodeHost>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RoomNodeHost>());
        // The node handles its signals itself (see RunNode), so that stopping is bounded.
        builder.Services.AddSingleton<IHostLifetime, NodeLifetime>();
        // A setting of 0 becomes 0.5 s and 600 becomes 120 s. The same limit feeds the host's own
        // timeout and the deadline in StopHost.
        var limit = TimeSpan.FromSeconds(Math.Clamp(settings.ShutdownSeconds, 0.5, 120));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = limit);
        return RunNode(builder.Build(), settings, limit);
    }

    /// <summary>Starts the node, waits for Ctrl+C or SIGTERM, and stops it within <paramref name="limit"/> (plus a short grace).</summary>
    static int RunNode(IHost host, NodeSettings settings, TimeSpan limit)
    {
        using var stop = new CancellationTokenSource();
        // One signal serves both phases: cancelling the token aborts a start still in progress, or
        // releases the wait further down.
        using var signals = ShutdownSignals.OnStop(() => stop.Cancel());
        try
        {
            host.StartAsync(stop.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Console.WriteLine("Room server stopped while starting.");
            // A stop asked for during the start is no failure, so a clean stop gives 0. A
            // cancellation that didn't come from the signal fails the filter above and is reported
            // as an error.
            return StopHost(host, settings, limit) ? 0 : 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Room server stopped: " + e.Message);
            // Whatever started before the failure still has to be stopped; the result is dropped
            // because the exit code is 1 either way.
            StopHost(host, settings, limit);
            return 1;
        }
        // The token stays cancelled, so a signal that arrives just before this line still ends the
        // wait at once.
        stop.Token.WaitHandle.WaitOne();
        Console.WriteLine("Room server stopping...");
        bool clean = StopHost(host, settings, limit);
        Console.WriteLine(clean ? "Room server stopped." : "Room server stopped without leaving its cluster cleanly.");
        return clean ? 0 : 1;
    }

    /// <summary>
    /// Stops the host, bounded: while the cluster's membership store cannot be reached (Redis stopped first) the silo
    /// ignores its deadline, so the node gives up waiting and leaves the rest to the other nodes' failure detection.
    /// </summary>
    static bool StopHost(IHost host, NodeSettings settings, TimeSpan limit)
    {
        // Two bounds work together: the token tells the host its time is up at the limit, and Wait
        // gives up 2 s later even if the host ignores it. With a limit of 10 s the wait ends after
        // 12 s at the latest.
        using var deadline = new CancellationTokenSource(limit);
        var stopping = host.StopAsync(deadline.Token);
        bool stopped;
        try { stopped = stopping.Wait(limit + TimeSpan.FromSeconds(2)); }
        catch (AggregateException e)
        {
            Log.Warning("Room server: stopping the node: " + e.GetBaseException().Message);
            // A stop that threw has still ended, so it counts as stopped and goes on to the
            // disposal below.
            stopped = true;
        }
        if (!stopped)
        {
            string store = settings.Clustering == "redis" ? $" (is Redis reachable at {settings.Redis}?)" : "";
            Log.Error($"Room server: the node did not leave its cluster within {limit.TotalSeconds:0.#} s{store}; it stops now, and the other nodes drop it when they miss it.");
            return false;
        }
        // Disposing closes the cluster's connections; bounded for the same reason.
        if (!Task.Run(host.Dispose).Wait(TimeSpan.FromSeconds(2))) Log.Warning("Room server: the node's connections did not close within 2 s.");
        return true;
    }

    /// <summary>No console lifetime of the host's own: <see cref="RunNode"/> takes the signals.</summary>
    sealed class NodeLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Localhost clustering for one machine; Redis clustering across machines.</summary>
    public static void ConfigureSilo(ISiloBuilder silo, NodeSettings settings)
    {
        silo.Configure<ClusterOptions>(o => { o.ClusterId = settings.ClusterId; o.ServiceId = settings.ServiceId; });
        if (settings.Clustering == "redis")
        {
            silo.UseRedisClustering(settings.Redis);
            var ip = settings.AdvertisedIp != null && IPAddress.TryParse(settings.AdvertisedIp, out var a) ? a : null;
            // Other silos and clients connect to the advertised address, so a cluster across
            // machines needs AdvertisedIp set. Absent or unparsable, it becomes loopback, whatever
            // address the silo listens on.
            silo.ConfigureEndpoints(ip ?? IPAddress.Loopback, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: true);
        }
        else silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort);
    }
}
