using System.Text.Json;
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
    /// <summary>
    /// Seconds a stopping node waits to leave its cluster cleanly (its directory entries, its membership row); past
    /// that it stops anyway, for instance when Redis was stopped first.
    /// </summary>
    public double ShutdownSeconds { get; set; } = 5;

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
