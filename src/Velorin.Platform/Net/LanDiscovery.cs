using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Net;

/// <summary>
/// Asks the local network whether a room service answers on a port: one broadcast question (a few times),
/// answers read in <see cref="Poll"/>. Done after the first answer or the timeout.
/// </summary>
public sealed class LanDiscovery : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly IPEndPoint[] _targets;
    readonly double _timeout;
    readonly string _version;
    double _lastAsk = -1;

    /// <summary>The first service that answered, or null.</summary>
    public IPEndPoint? Found { get; private set; }
    public bool Done { get; private set; }
    /// <summary>Node id of the service that answered.</summary>
    public string FoundNodeId { get; private set; } = "";
    /// <summary>Answers from this node (the game's own service) are ignored.</summary>
    public string? ExcludeNodeId { get; set; }
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <param name="port">Port the services listen on.</param>
    /// <param name="timeoutSeconds">How long to wait for an answer.</param>
    /// <param name="target">Where to ask: the broadcast address by default (tests ask loopback).</param>
    /// <param name="gameVersion">Services of another version are skipped.</param>
    public LanDiscovery(int port, double timeoutSeconds = 1.0, IPAddress? target = null, string gameVersion = NetProtocol.GameVersion)
    {
        // The broadcast reaches the local network; loopback finds a game on this machine even with no network.
        _targets = target != null ? [new IPEndPoint(target, port)] : [new IPEndPoint(IPAddress.Broadcast, port), new IPEndPoint(IPAddress.Loopback, port)];
        _timeout = timeoutSeconds;
        _version = gameVersion;
        _net = new NetManager(_listener) { UnconnectedMessagesEnabled = true, BroadcastReceiveEnabled = true, IPv6Enabled = false };
        _listener.NetworkReceiveUnconnectedEvent += OnAnswer;
        if (!_net.Start()) { Log.Warning("Network discovery: no socket could be opened."); Done = true; }
    }

    void OnAnswer(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (Found != null || reader.AvailableBytes > 128) return;
        try
        {
            var r = new RecordReader(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            if (r.Text(32) != NetProtocol.DiscoveryAnswer) return;
            string version = r.Text(32);
            int port = r.Int();
            if (version != _version) { Log.Info($"Network discovery: {from} speaks game version {version}; skipped."); return; }
            if (port is <= 0 or > 65535) return;
            string node = r.Remaining > 0 ? r.Text(64) : "";
            if (ExcludeNodeId != null && node == ExcludeNodeId) return;
            FoundNodeId = node;
            Found = new IPEndPoint(from.Address, port);
            Done = true;
            Log.Info("Network discovery: room service found at " + Found);
        }
        catch (MalformedRecordException) { Log.Warning("Network discovery: a malformed answer from " + from + " was dropped."); }
    }

    /// <summary>Asks again every 0.25 s and reads answers; call once per frame.</summary>
    public void Poll()
    {
        if (Done) return;
        double now = Elapsed;
        if (now - _lastAsk >= 0.25 || _lastAsk < 0)
        {
            _lastAsk = now;
            var w = new RecordWriter(32);
            w.Text(NetProtocol.DiscoveryAsk);
            try
            {
                foreach (var t in _targets)
                {
                    if (t.Address.Equals(IPAddress.Broadcast)) _net.SendBroadcast(w.ToArray(), t.Port);
                    else _net.SendUnconnectedMessage(w.ToArray(), t);
                }
            }
            catch (Exception e) { Log.Warning("Network discovery: " + e.Message); Done = true; return; }
        }
        _net.PollEvents();
        if (!Done && now >= _timeout) Done = true;
    }

    public void Dispose() => _net.Stop();
}
