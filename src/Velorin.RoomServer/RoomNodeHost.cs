using System.Globalization;
using Microsoft.Extensions.Hosting;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;

namespace Velorin.RoomServer;

/// <summary>Runs the node's room service next to its silo, with the cluster's directory.</summary>
public sealed class RoomNodeHost(IGrainFactory grains, NodeSettings settings) : IHostedService
{
    RoomService? _service;
    public RoomService? Service => _service;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var id = "node-" + settings.PublicHost + ":" + settings.UdpPort.ToString(CultureInfo.InvariantCulture);
        _service = new RoomService(new RoomServiceOptions { Port = settings.UdpPort, PublicHost = settings.PublicHost, NodeId = id, RealtimeRelay = true }, new OrleansRoomDirectory(grains));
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
