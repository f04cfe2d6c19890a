using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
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
