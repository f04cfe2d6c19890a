using System.Globalization;
using System.Net;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Net;

/// <summary>
/// The room client of a running game, polled once per frame at the start of the frame so that every room
/// call-back runs on the main thread. Finds the service: a given address (<c>--server</c>, $VELORIN_SERVER), else
/// a service answering on the local network, else one started inside this game.
/// </summary>
public sealed class NetworkSystem : IEngineSystem
{
    string? _server;
    int _port;
    LanDiscovery? _discovery;
    bool _retriedDiscovery;
    string _version = NetProtocol.GameVersion;

    /// <param name="server">HOST:PORT of a dedicated service, or null to find or start one.</param>
    /// <param name="port">Port of the local-network service (discovery and embedded).</param>
    public NetworkSystem(string? server = null, int? port = null)
    {
        _server = string.IsNullOrWhiteSpace(server) ? Environment.GetEnvironmentVariable("VELORIN_SERVER") : server;
        if (string.IsNullOrWhiteSpace(_server)) _server = null;
        _port = port is > 0 and <= 65535 ? port.Value : NetProtocol.DefaultPort;
    }

    /// <summary>The room client (made at first use).</summary>
    public RoomClient Client => _client ??= new RoomClient();
    RoomClient? _client;
    /// <summary>The service started inside this game, or null.</summary>
    public RoomService? EmbeddedService { get; private set; }
    public OnlinePhase Phase { get; private set; }
    /// <summary>The address the client connects to, once known.</summary>
    public string? ServiceAddress { get; private set; }
    /// <summary>The dedicated service (HOST:PORT) set on the command line, in the environment or by the caller.</summary>
    public string? ConfiguredServer { get => _server; set => _server = string.IsNullOrWhiteSpace(value) ? null : value; }
    /// <summary>Port of the local-network service (discovery and embedded).</summary>
    public int LocalPort { get => _port; set { if (value is > 0 and <= 65535) _port = value; } }
    /// <summary>How long discovery waits for an answer, s.</summary>
    public double DiscoveryTimeout { get; set; } = 1.0;
    /// <summary>Where discovery asks (null: broadcast and loopback).</summary>
    public IPAddress? DiscoveryTarget { get; set; }
    /// <summary>Address the embedded service listens on.</summary>
    public IPAddress EmbeddedBindAddress { get; set; } = IPAddress.Any;

    /// <summary>The running engine's network system, added on first use.</summary>
    public static NetworkSystem Get()
    {
        var e = GameEngine.Current;
        return e.GetSystem<NetworkSystem>() ?? e.AddSystem(new NetworkSystem());
    }

    /// <summary>The running engine's network system if one was added.</summary>
    public static NetworkSystem? Find() => GameEngine.HasCurrent ? GameEngine.Current.GetSystem<NetworkSystem>() : null;

    /// <summary>Whether the local player is in a room (false with no network system).</summary>
    public static bool InRoom => Find()?._client?.InRoom ?? false;

    /// <summary>
    /// Connects with the game version: to <paramref name="server"/> (HOST:PORT) or the configured one, else to a
    /// service found on the local network, else to one started here. Progress shows in <see cref="Phase"/>.
    /// </summary>
    public void ConnectUsingSettings(string gameVersion = NetProtocol.GameVersion, string? server = null)
    {
        _version = gameVersion;
        if (Client.IsConnected || Client.IsConnecting || _resolving != null) return;
        string? target = string.IsNullOrWhiteSpace(server) ? _server : server;
        if (target != null)
        {
            if (!TryParseAddress(target, out var host, out int port))
            {
                Log.Error($"Online: '{target}' is not HOST:PORT.");
                Phase = OnlinePhase.Failed;
                return;
            }
            ConnectTo(host, port);
            return;
        }
        _discovery?.Dispose();
        _discovery = new LanDiscovery(DiscoveryPort, DiscoveryTimeout, DiscoveryTarget, gameVersion);
        Phase = OnlinePhase.Discovering;
        Log.Info("Online: looking for a room service on the local network.");
    }

    /// <summary>HOST:PORT, HOST alone (default port) or [IPv6]:PORT.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = ""; port = NetProtocol.DefaultPort;
        text = text.Trim();
        if (text.Length == 0) return false;
        int colon = text.LastIndexOf(':');
        if (colon > 0 && text.IndexOf(':') == colon)
        {
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is <= 0 or > 65535) return false;
            host = text[..colon];
        }
        else host = text;
        return host.Length > 0 && !host.Any(char.IsWhiteSpace);
    }

    Task<IPAddress[]>? _resolving;
    int _resolvingPort;

    void ConnectTo(string host, int port)
    {
        ServiceAddress = host + ":" + port.ToString(CultureInfo.InvariantCulture);
        Phase = OnlinePhase.Connecting;
        Log.Info("Online: connecting to " + ServiceAddress);
        if (IPAddress.TryParse(host, out _)) { Client.Connect(host, port, _version); return; }
        // A host name is looked up off the main thread; the frame never waits for it.
        _resolvingPort = port;
        _resolving = Dns.GetHostAddressesAsync(host);
    }

    void FinishResolving()
    {
        var t = _resolving;
        if (t == null || !t.IsCompleted) return;
        _resolving = null;
        var address = t.IsCompletedSuccessfully ? t.Result.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) : null;
        if (address == null)
        {
            Log.Warning($"Online: {ServiceAddress} could not be found ({t.Exception?.GetBaseException().Message ?? "no IPv4 address"}).");
            Phase = OnlinePhase.Failed;
            return;
        }
        Client.Connect(address.ToString(), _resolvingPort, _version);
    }

    /// <summary>Port discovery asks (the local-network service's port unless set).</summary>
    public int DiscoveryPort { get => _discoveryPort ?? _port; set => _discoveryPort = value is > 0 and <= 65535 ? value : null; }
    int? _discoveryPort;
    /// <summary>Seconds between looks for another game's service while this game's own waits alone.</summary>
    public double MergeInterval { get; set; } = 1.5;
    /// <summary>Times this game gave up its own service for another game's.</summary>
    public int Moves { get; private set; }
    LanDiscovery? _mergeProbe;
    double _nextMerge;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// Two games that pressed at nearly the same time on two machines may each have started a service. While this
    /// game waits alone on its own, it keeps asking; when another game's service answers, the one with the smaller
    /// node id stays and the other game moves over to it.
    /// </summary>
    void LookForOtherService()
    {
        var c = _client;
        var own = EmbeddedService;
        bool alone = c != null && own != null && c.IsConnected && c.NodeId == own.NodeId && (!c.InRoom || c.PlayerList.Count < 2)
            && (!GameEngine.HasCurrent || GameEngine.Current.Scenes.ActiveScene.BuildIndex == 0);
        if (!alone) { _mergeProbe?.Dispose(); _mergeProbe = null; return; }
        double now = _clock.Elapsed.TotalSeconds;
        if (_mergeProbe == null)
        {
            if (now < _nextMerge) return;
            _nextMerge = now + MergeInterval;
            _mergeProbe = new LanDiscovery(DiscoveryPort, 0.5, DiscoveryTarget, _version) { ExcludeNodeId = own!.NodeId };
        }
        _mergeProbe.Poll();
        if (!_mergeProbe.Done) return;
        var found = _mergeProbe.Found;
        string other = _mergeProbe.FoundNodeId;
        _mergeProbe.Dispose();
        _mergeProbe = null;
        if (found == null || string.CompareOrdinal(other, own!.NodeId) >= 0) return;
        Log.Info($"Online: another game's room service answered at {found}; moving there.");
        Moves++;
        c!.Disconnect();
        ConnectTo(found.Address.ToString(), found.Port);
    }

    public void BeginFrame()
    {
        FinishResolving();
        LookForOtherService();
        if (_discovery != null)
        {
            _discovery.Poll();
            if (_discovery.Done)
            {
                var found = _discovery.Found;
                _discovery.Dispose();
                _discovery = null;
                if (found != null) ConnectTo(found.Address.ToString(), found.Port);
                else StartEmbedded();
            }
        }
        var c = _client;
        if (c == null) return;
        c.Poll();
        if (Phase == OnlinePhase.Connecting && c.IsConnected) Phase = OnlinePhase.Connected;
        else if (Phase is OnlinePhase.Connecting or OnlinePhase.Connected && !c.IsConnected && !c.IsConnecting && _resolving == null) Phase = OnlinePhase.Failed;
    }

    void StartEmbedded()
    {
        if (EmbeddedService == null)
        {
            var service = new RoomService(new RoomServiceOptions { Port = _port, BindAddress = EmbeddedBindAddress, NodeId = "embedded-" + Guid.NewGuid().ToString("N")[..12] });
            if (!service.Start())
            {
                service.Dispose();
                if (!_retriedDiscovery)
                {
                    // Another game on this machine may have opened the port a moment ago: ask once more.
                    _retriedDiscovery = true;
                    _discovery = new LanDiscovery(DiscoveryPort, DiscoveryTimeout, IPAddress.Loopback, _version);
                    Phase = OnlinePhase.Discovering;
                    return;
                }
                Log.Error("Online: no room service was found and none could be started here.");
                Phase = OnlinePhase.Failed;
                return;
            }
            EmbeddedService = service;
            Log.Info($"Online: no room service answered; one runs in this game on port {service.Port}.");
        }
        ConnectTo("127.0.0.1", EmbeddedService.Port);
    }

    NetRoom? _racedRoom;

    public void SceneChanged(Scene scene)
    {
        var c = _client;
        if (c is not { InRoom: true }) { _racedRoom = null; return; }
        // Back in the showroom, or a driving scene loaded again (a restart), the room's race is over: leave it.
        if (scene.BuildIndex == 0 || ReferenceEquals(_racedRoom, c.CurrentRoom))
        {
            c.LeaveRoom();
            _racedRoom = null;
            return;
        }
        _racedRoom = c.CurrentRoom;
    }

    public void Shutdown()
    {
        _discovery?.Dispose();
        _mergeProbe?.Dispose();
        _client?.Dispose();
        EmbeddedService?.Dispose();
        _client = null;
        EmbeddedService = null;
    }
}
