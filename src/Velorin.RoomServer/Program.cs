using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;

namespace Velorin.RoomServer;

/// <summary>Settings of one node, read from roomserver.json (or the file given with --settings).</summary>
public sealed class NodeSettings
{
    /// <summary>UDP port the players connect to.</summary>
    public int UdpPort { get; set; } = NetProtocol.DefaultPort;
    /// <summary>Address other nodes send players to when a room lives here.</summary>
    public string PublicHost { get; set; } = "127.0.0.1";
    /// <summary>"single" (no cluster, in-memory directory), "localhost" (a one-machine cluster) or "redis".</summary>
    public string Clustering { get; set; } = "localhost";
    /// <summary>Redis connection string (clustering "redis").</summary>
    public string Redis { get; set; } = "localhost:6379";
    public string ClusterId { get; set; } = "velorin";
    public string ServiceId { get; set; } = "velorin-rooms";
    public int SiloPort { get; set; } = 11111;
    public int GatewayPort { get; set; } = 30000;
    /// <summary>Address this silo advertises to the other silos (clustering "redis").</summary>
    public string? AdvertisedIp { get; set; }

    public static NodeSettings Load(string? path)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, "roomserver.json");
        if (!File.Exists(path)) return new NodeSettings();
        try
        {
            return JsonSerializer.Deserialize<NodeSettings>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip }) ?? new NodeSettings();
        }
        catch (JsonException e)
        {
            Log.Error($"Room server: {path} is not valid settings ({e.Message}); the defaults are used.");
            return new NodeSettings();
        }
    }
}

/// <summary>Runs the node's room service next to its silo, with the cluster's directory.</summary>
public sealed class RoomNodeHost(IGrainFactory grains, NodeSettings settings) : IHostedService
{
    RoomService? _service;
    public RoomService? Service => _service;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var id = "node-" + settings.PublicHost + ":" + settings.UdpPort.ToString(CultureInfo.InvariantCulture);
        _service = new RoomService(new RoomServiceOptions { Port = settings.UdpPort, PublicHost = settings.PublicHost, NodeId = id }, new OrleansRoomDirectory(grains));
        if (!_service.Start()) throw new InvalidOperationException($"UDP port {settings.UdpPort} could not be opened.");
        Console.WriteLine($"Velorin room node {id} serving on UDP {_service.Port} ({settings.Clustering} cluster {settings.ClusterId}).");
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_service == null) return;
        string node = _service.NodeId;
        _service.Dispose();
        try { await grains.GetGrain<IRoomDirectoryGrain>(0).RemoveNode(node); } catch (Exception e) { Log.Warning("Room server: " + e.Message); }
    }
}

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
        string? settingsPath = null;
        int? port = null;
        string? publicHost = null;
        bool single = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--settings" when i + 1 < args.Length: settingsPath = args[++i]; break;
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is <= 0 or > 65535) { Console.Error.WriteLine("--port takes 1-65535"); return 2; }
                    port = p; break;
                case "--public-host" when i + 1 < args.Length: publicHost = args[++i]; break;
                case "--single": single = true; break;
                case "-h": case "--help": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine("Unknown option " + args[i]); Console.Error.WriteLine(Usage); return 2;
            }
        }
        var settings = NodeSettings.Load(settingsPath);
        if (port != null) settings.UdpPort = port.Value;
        if (publicHost != null) settings.PublicHost = publicHost;
        if (single || settings.Clustering == "single")
            return DedicatedService.Run(new RoomServiceOptions { Port = settings.UdpPort, PublicHost = settings.PublicHost });

        var builder = Host.CreateApplicationBuilder();
        builder.UseOrleans(silo => ConfigureSilo(silo, settings));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<RoomNodeHost>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RoomNodeHost>());
        try
        {
            builder.Build().Run();
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Room server stopped: " + e.Message);
            return 1;
        }
    }

    /// <summary>Localhost clustering for one machine; Redis clustering across machines.</summary>
    public static void ConfigureSilo(ISiloBuilder silo, NodeSettings settings)
    {
        silo.Configure<ClusterOptions>(o => { o.ClusterId = settings.ClusterId; o.ServiceId = settings.ServiceId; });
        if (settings.Clustering == "redis")
        {
            silo.UseRedisClustering(settings.Redis);
            var ip = settings.AdvertisedIp != null && IPAddress.TryParse(settings.AdvertisedIp, out var a) ? a : null;
            silo.ConfigureEndpoints(ip ?? IPAddress.Loopback, settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: true);
        }
        else silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort);
    }
}
