/*
 * Opens the node's UDP room service when the host starts and closes it when the host stops. The
 * node id built at the start is used again at the stop, to take the node's rooms out of the shared
 * directory in one call. That call is bounded, and its failures become warnings, so they don't
 * break the host's shutdown.
 */
using System.Globalization;
using Microsoft.Extensions.Hosting;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;

namespace Velorin.RoomServer;

/// <summary>Runs the node's room service next to its silo, with the cluster's directory.</summary>
public sealed class RoomNodeHost(IGrainFactory grains, NodeSettings settings) : IHostedService
{
    /// <summary>
    /// Null until StartAsync runs. It is assigned before the port is opened, so StopAsync can
    /// dispose a service whose start failed.
    /// </summary>
    RoomService? _service;
    public RoomService? Service => _service;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // The port is part of the id so that nodes sharing one public host stay distinct.
        var id = "node-" + settings.PublicHost + ":" + settings.UdpPort.ToString(CultureInfo.InvariantCulture);
        _service = new RoomService(new RoomServiceOptions { Port = settings.UdpPort, PublicHost = settings.PublicHost, NodeId = id, RealtimeRelay = true }, new OrleansRoomDirectory(grains));
        // Throwing fails the host's start, which RunNode reports with exit code 1.
        if (!_service.Start()) throw new InvalidOperationException($"UDP port {settings.UdpPort} could not be opened.");
        Console.WriteLine($"Velorin room node {id} serving on UDP {_service.Port} ({settings.Clustering} cluster {settings.ClusterId}).");
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // The host can be stopped before this service was ever started.
        if (_service == null) return;
        string node = _service.NodeId;
        _service.Dispose();
        // The directory may live on a node that is gone: a bounded wait, then the others' failure detection cleans up.
        try { await grains.GetGrain<IRoomDirectoryGrain>(0).RemoveNode(node).WaitAsync(TimeSpan.FromSeconds(2), cancellationToken); }
        catch (TimeoutException) { Log.Warning($"Room server: the room directory did not answer within 2 s; the rooms of {node} stay listed until the cluster drops this node."); }
        catch (OperationCanceledException) { Log.Warning($"Room server: no time was left to take the rooms of {node} out of the directory."); }
        catch (Exception e) { Log.Warning("Room server: " + e.Message); }
    }
}
