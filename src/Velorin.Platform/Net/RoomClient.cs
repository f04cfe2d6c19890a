/*
 * Keeps one UDP connection to a room service and mirrors the service's picture of the current
 * room. Joining, creating and leaving only send a request; the local room changes when the answer
 * arrives, which Poll passes through OnReceive to Handle. Property, flag and remote-call requests
 * also act locally at once. After the connection request, outgoing records share one writer, so
 * each is built and sent before the next begins. Connect comes first, Poll must then run
 * regularly, and room operations do nothing until the Welcome record has set IsConnected.
 */
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Net;

/// <summary>
/// The room client over UDP: connects with a game version, joins a random room or creates one, keeps the room's
/// players and properties, sends remote calls and each owned view's state stream at <see cref="SendRate"/>.
/// Network events are taken only inside <see cref="Poll"/>, so every call-back runs on the caller's thread.
/// </summary>
public sealed class RoomClient : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;
    /// <summary>
    /// Shared by the outgoing records: Reset, write, send, with no call into game code in between
    /// that could start another record.
    /// </summary>
    readonly RecordWriter _w = new(256);
    readonly List<IRoomCallbacks> _targets = new();
    /// <summary>
    /// Snapshot that Raise iterates in place of the live list.
    /// </summary>
    readonly List<IRoomCallbacks> _targetsCopy = new();
    /// <summary>
    /// Finds a view by id for incoming records; _viewList holds the same views in registration
    /// order for sending. RegisterView and UnregisterView change both together.
    /// </summary>
    readonly Dictionary<int, INetViewTarget> _views = new();
    readonly List<INetViewTarget> _viewList = new();
    readonly List<RemoteInstantiation> _remote = new();
    /// <summary>
    /// One stream for both directions; each use begins with BeginWrite or BeginRead.
    /// </summary>
    readonly NetStream _stream = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Set from the connection attempt until the connection ends or is given up. Events are matched
    /// against it by reference, so those of an abandoned peer can be told apart.
    /// </summary>
    NetPeer? _peer;
    string _version = NetProtocol.GameVersion;
    /// <summary>
    /// Room to join once the node named by a redirect sends its Welcome; null when no redirect is
    /// under way.
    /// </summary>
    string? _redirectRoom;
    double _lastSend;
    /// <summary>
    /// Count of view ids handed out since the last join, from which AllocateViewId derives the next
    /// one.
    /// </summary>
    int _nextView = 0;
    /// <summary>
    /// Flags of the last CreateRoom request, kept because the JoinedRoom record does not carry
    /// them.
    /// </summary>
    bool _createOpen = true, _createVisible = true;

    public RoomClient()
    {
        NetLibraryLog.Install();
        // AutoRecycle returns a packet to the library when the receive handler ends, so its bytes
        // must be parsed inside the handler. The times are in milliseconds: the network thread
        // updates every 5, and a silent peer is dropped after 8000.
        _net = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, UpdateTime = 5, DisconnectTimeout = 8000 };
        _listener.PeerConnectedEvent += _ => { };
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        // Actor number 0 means not in a room. This object stays for the client's whole life and is
        // placed into each joined room's player list, so references to it remain valid.
        LocalPlayer = new NetPlayer(0, "", new PropertyTable(), true);
    }

    // ---------------- state ----------------

    /// <summary>Connected to the service (on the master, or in a room).</summary>
    public bool IsConnected { get; private set; }
    /// <summary>A connection is being made.</summary>
    public bool IsConnecting => _peer != null && !IsConnected;
    public bool InRoom => CurrentRoom != null;
    /// <summary>
    /// The room test is needed because outside a room both numbers are 0 and would compare equal.
    /// </summary>
    public bool IsMasterClient => CurrentRoom != null && MasterActor == LocalPlayer.ActorNumber;
    public int MasterActor { get; private set; }
    public NetRoom? CurrentRoom { get; private set; }
    public NetPlayer LocalPlayer { get; }
    /// <summary>The players of the current room in join order (empty outside a room).</summary>
    public IReadOnlyList<NetPlayer> PlayerList => CurrentRoom?.PlayersInOrder ?? (IReadOnlyList<NetPlayer>)Array.Empty<NetPlayer>();
    /// <summary>The service node this client is connected to.</summary>
    public string? NodeId { get; private set; }
    /// <summary>
    /// Host and Port name the last target tried, including one reached through a redirect, even if
    /// the attempt failed.
    /// </summary>
    public string? Host { get; private set; }
    public int Port { get; private set; }
    /// <summary>Why the last connection ended, and the service's words when it refused.</summary>
    public NetDisconnect LastDisconnect { get; private set; }
    public string LastDisconnectMessage { get; private set; } = "";
    /// <summary>State records per second of each owned view.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>The loaded scene follows the room's master client (kept for callers; each device loads the race by itself).</summary>
    public bool AutomaticallySyncScene { get; set; }
    /// <summary>Objects other players created in the room, waiting for the game to make them.</summary>
    public IReadOnlyList<RemoteInstantiation> RemoteObjects => _remote;
    /// <summary>Records from the service dropped because they did not parse.</summary>
    public int MalformedDropped { get; private set; }
    /// <summary>
    /// Counts payload bytes of the records sent by SendReliable and SendStreams; the connection
    /// request and library headers are left out.
    /// </summary>
    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }
    /// <summary>Round trip to the service, ms.</summary>
    public int RoundTripMs => _peer == null ? 0 : _peer.Ping * 2;
    /// <summary>Redirects followed to other nodes.</summary>
    public int Redirects { get; private set; }

    /// <summary>Nickname of the local player, sent to the service.</summary>
    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            // The full name is kept locally and only the clipped one is sent. Before the Welcome
            // nothing is sent from here; Connect puts the name into its request.
            LocalPlayer.NickName = value ?? "";
            if (!IsConnected) return;
            _w.Reset(); _w.Byte((byte)ClientOp.SetNickname); _w.Text(Clip(LocalPlayer.NickName));
            SendReliable();
        }
    }

    /// <summary>
    /// Counts UTF-16 characters, not bytes: a name of 40 is sent as its first 32.
    /// </summary>
    static string Clip(string s) => s.Length > 32 ? s[..32] : s;

    /// <summary>
    /// Adding a target twice has no effect, so it hears each event once.
    /// </summary>
    public void AddCallbackTarget(IRoomCallbacks target) { if (!_targets.Contains(target)) _targets.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    void Raise(Action<IRoomCallbacks> call)
    {
        // Copying lets a call-back add or remove targets without disturbing the loop. A target
        // added during an event first hears the next one; one removed may still be called for this
        // one.
        _targetsCopy.Clear();
        _targetsCopy.AddRange(_targets);
        foreach (var t in _targetsCopy)
        {
            // An exception in one target is logged so that the remaining targets still hear the
            // event.
            try { call(t); }
            catch (Exception e) { Log.Error("Room call-back " + t.GetType().Name + ": " + e); }
        }
    }

    // ---------------- operations ----------------

    /// <summary>Connects to the service at <paramref name="host"/>:<paramref name="port"/> with the game version.</summary>
    public void Connect(string host, int port, string gameVersion = NetProtocol.GameVersion)
    {
        if (_peer != null) Disconnect();
        _version = gameVersion;
        Host = host; Port = port;
        // The socket is started on first use and kept open across later connections and redirects.
        if (!_net.IsRunning) _net.Start();
        var w = new RecordWriter(96);
        // The order is key, version, nickname, and the service must read them the same way.
        w.Text(NetProtocol.ConnectKey);
        w.Text(gameVersion);
        w.Text(Clip(LocalPlayer.NickName));
        var data = new LiteNetLib.Utils.NetDataWriter();
        data.Put(w.Span);
        try { _peer = _net.Connect(host, port, data); }
        catch (Exception e)
        {
            Log.Warning($"Room client: {host}:{port} cannot be reached ({e.Message}).");
            _peer = null;
        }
        // Reached after an exception or when the library returns no peer. The failure is reported
        // from inside this call, not in a later poll.
        if (_peer == null) { LastDisconnect = NetDisconnect.Unreachable; Raise(t => t.OnDisconnected(NetDisconnect.Unreachable, "")); }
    }

    /// <summary>Ends the connection; call-backs for it arrive in a later poll.</summary>
    public void Disconnect()
    {
        // State is cleared before the call-back, so a handler already sees no connection and no
        // room. The call-back is raised here only if the Welcome had arrived.
        var p = _peer;
        _peer = null;
        bool was = IsConnected;
        IsConnected = false;
        ClearRoom();
        p?.Disconnect();
        if (was) { LastDisconnect = NetDisconnect.Left; Raise(t => t.OnDisconnected(NetDisconnect.Left, "")); }
    }

    public void JoinRandomRoom()
    {
        // Ignored without a call-back when not connected or already in a room. Otherwise the
        // outcome comes as a JoinedRoom, JoinRandomFailed or Redirect record.
        if (!IsConnected || InRoom) return;
        _w.Reset(); _w.Byte((byte)ClientOp.JoinRandomRoom);
        SendReliable();
    }

    /// <summary>Creates a room named <paramref name="name"/> and joins it as its master client.</summary>
    public void CreateRoom(string name, RoomOptions options)
    {
        if (!IsConnected || InRoom) return;
        _w.Reset();
        _w.Byte((byte)ClientOp.CreateRoom);
        _w.Text(name);
        // The limit travels as one byte, so 300 is sent as 255 and a negative number as 0.
        _w.Byte((byte)Math.Clamp(options.MaxPlayers, 0, 255));
        _w.Bool(options.IsVisible);
        _w.Bool(options.IsOpen);
        _w.Table(options.CustomRoomProperties);
        SendReliable();
        // JoinedRoom reads these when it reports the room as created by this client.
        _createOpen = options.IsOpen;
        _createVisible = options.IsVisible;
    }

    public void JoinRoom(string name)
    {
        if (!IsConnected || InRoom) return;
        _w.Reset(); _w.Byte((byte)ClientOp.JoinRoom); _w.Text(name);
        SendReliable();
    }

    public void LeaveRoom()
    {
        // The room stays current, and InRoom true, until the service answers with LeftRoom.
        if (!InRoom) return;
        _w.Reset(); _w.Byte((byte)ClientOp.LeaveRoom);
        SendReliable();
    }

    /// <summary>Merges <paramref name="props"/> into the local player's properties and sends them to the room.</summary>
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> props)
    {
        // Merged even while offline; the JoinedRoom handler later lays these values over the
        // service's copy. Only the changed entries are sent, not the whole table.
        LocalPlayer.CustomProperties.Merge(props);
        if (!IsConnected) return;
        _w.Reset(); _w.Byte((byte)ClientOp.SetPlayerProperties); _w.Table(props);
        SendReliable();
    }

    /// <summary>Merges room properties (master client only) and sends them to the room.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object?> props)
    {
        if (CurrentRoom == null || !IsMasterClient) return;
        // The local copy changes at once, and no call-back is raised for it here.
        CurrentRoom.CustomProperties.Merge(props);
        _w.Reset(); _w.Byte((byte)ClientOp.SetRoomProperties); _w.Table(props);
        SendReliable();
    }

    /// <summary>
    /// Opens or closes the current room to joiners and shows it to random joins or hides it (master client only;
    /// the service refuses it from anyone else). A closed room keeps its players.
    /// </summary>
    public void SetRoomFlags(bool open, bool visible)
    {
        if (CurrentRoom == null || !IsMasterClient) return;
        // Unchanged flags cost no record.
        if (CurrentRoom.IsOpen == open && CurrentRoom.IsVisible == visible) return;
        CurrentRoom.IsOpen = open;
        CurrentRoom.IsVisible = visible;
        _w.Reset(); _w.Byte((byte)ClientOp.SetRoomFlags); _w.Bool(open); _w.Bool(visible);
        SendReliable();
    }

    /// <summary>A view id owned by the local player (in a room).</summary>
    public int AllocateViewId() => LocalPlayer.ActorNumber * NetProtocol.ViewIdRange + (_nextView++ % (NetProtocol.ViewIdRange - 1)) + 1;

    /// <summary>Announces an object the local player created, so every other device of the room makes its copy.</summary>
    public void Instantiate(int viewId, string template, Vector3 position, Quaternion rotation)
    {
        // Sends the announcement only; the caller makes its own object. The id should come from
        // AllocateViewId, since receivers drop an object whose id does not encode its owner: actor
        // 2 must use 2001 to 2999.
        if (!InRoom) return;
        _w.Reset();
        _w.Byte((byte)ClientOp.Instantiate);
        _w.Int(viewId);
        _w.Text(template);
        _w.Vector3(position);
        _w.Quaternion(rotation);
        SendReliable();
    }

    /// <summary>Marks a remote object as made by the game.</summary>
    public void TakeRemoteObject(RemoteInstantiation r) => _remote.Remove(r);

    /// <summary>Sends a remote call by name through view <paramref name="viewId"/> to every player of the room; the local call runs at once.</summary>
    public void Rpc(int viewId, string method, bool buffered, params object?[] args)
    {
        // Callers should keep to 8 arguments and a method name of 64 bytes, the limits at which
        // Handle drops the record on the receiving side. An argument of an unsupported type throws
        // in Value, before anything is sent or run.
        if (!InRoom) return;
        _w.Reset();
        _w.Byte((byte)ClientOp.Rpc);
        _w.Int(viewId);
        _w.Bool(buffered);
        _w.Text(method);
        _w.Byte((byte)args.Length);
        foreach (var a in args) _w.Value(a);
        SendReliable();
        // The local call comes after the send because the target may itself send a record, which
        // would overwrite the shared writer.
        if (_views.TryGetValue(viewId, out var v)) v.OnRpc(method, args, LocalPlayer);
    }

    public void RegisterView(INetViewTarget view)
    {
        // The first view to register an id keeps it; a second one with the same id is ignored and
        // receives nothing.
        if (_views.TryAdd(view.ViewId, view)) _viewList.Add(view);
    }

    public void UnregisterView(INetViewTarget view)
    {
        // The reference test stops a view that lost the race for an id from removing the one that
        // holds it.
        if (_views.TryGetValue(view.ViewId, out var v) && ReferenceEquals(v, view)) { _views.Remove(view.ViewId); _viewList.Remove(view); }
    }

    /// <summary>Whether view <paramref name="viewId"/> belongs to the local player (scene views to the master client).</summary>
    public bool IsMine(int viewId)
    {
        // Id 2001 gives owner 2 and is ours only in a room as actor 2. Id 7 gives 0, a scene view,
        // which is ours outside a room or as master client.
        int owner = NetProtocol.OwnerOfView(viewId);
        return owner == 0 ? !InRoom || IsMasterClient : InRoom && owner == LocalPlayer.ActorNumber;
    }

    /// <summary>The player with actor number <paramref name="actor"/> in the current room, or null.</summary>
    public NetPlayer? Player(int actor)
    {
        if (CurrentRoom == null) return null;
        foreach (var p in CurrentRoom.PlayersInOrder) if (p.ActorNumber == actor) return p;
        return null;
    }

    // ---------------- polling ----------------

    /// <summary>Takes the network events (every call-back runs here) and sends the owned views' state when due.</summary>
    public void Poll()
    {
        // Events go first because their handlers may leave the room or drop the peer; the next
        // line tests the state they leave behind.
        _net.PollEvents();
        if (CurrentRoom == null || _peer == null) return;
        // TriggerUpdate wakes the network thread so that queued records go out now, not at its
        // next 5 ms update. It runs even if sending throws.
        try { SendStreams(); }
        finally { _net.TriggerUpdate(); }
    }

    void SendStreams()
    {
        var peer = _peer;
        if (peer == null) return;
        double now = _clock.Elapsed.TotalSeconds;
        // A rate of 0 or less counts as 1 record per second, which also avoids dividing by zero.
        double interval = 1.0 / Math.Max(1, SendRate);
        if (now - _lastSend < interval) return;
        // Carries the lateness over so the average rate holds. At 20 per second the interval is
        // 0.05 s: last 1.00 and now 1.06 stores 1.05, so the next is due at 1.10. Lateness is
        // capped at one interval: now 1.30 stores 1.25, allowing one immediate catch-up but no
        // burst.
        _lastSend = now - Math.Min(now - _lastSend - interval, interval);
        // An index loop does not throw, as foreach would, if OnSerialize registers or unregisters
        // a view.
        for (int i = 0; i < _viewList.Count; i++)
        {
            var v = _viewList[i];
            // Compares the actor encoded in the id: for actor 2, view 2001 is sent, while 1001 and
            // scene view 7 are skipped.
            if (NetProtocol.OwnerOfView(v.ViewId) != LocalPlayer.ActorNumber) continue;
            _stream.BeginWrite();
            // A view that throws is skipped for this round and the others are still sent.
            try { v.OnSerialize(_stream); }
            catch (Exception e) { Log.Error("View " + v.ViewId + " serialise: " + e.Message); continue; }
            var body = _stream.Written;
            // An empty body means there is nothing to send. The longest body is 512 - 8 = 504
            // bytes; with the op byte and the 4-byte id the record is 509, within the stream cap.
            if (body.Length == 0 || body.Length > RecordLimits.MaxStreamRecord - 8) continue;
            // The writer is filled only after OnSerialize has returned, so a record sent from
            // inside that call cannot mix with this one.
            _w.Reset();
            _w.Byte((byte)ClientOp.Stream);
            _w.Int(v.ViewId);
            _w.Raw(body);
            // Sequenced delivery does not resend losses and discards late arrivals, which suits
            // state that the next record replaces.
            peer.Send(_w.Span, 0, DeliveryMethod.Sequenced);
            BytesSent += _w.Length;
        }
    }

    /// <summary>Sends raw bytes as a record (tests of the service's defences).</summary>
    internal void SendRaw(ReadOnlySpan<byte> bytes, bool reliable) =>
        _peer?.Send(bytes, 0, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    void SendReliable()
    {
        // Without a peer the record is discarded, not queued for a later connection.
        if (_peer == null) return;
        _peer.Send(_w.Span, 0, DeliveryMethod.ReliableOrdered);
        BytesSent += _w.Length;
    }

    void ClearRoom()
    {
        // Registered views and the local player's properties are left alone, so they carry over
        // into the next room.
        CurrentRoom = null;
        MasterActor = 0;
        _remote.Clear();
        LocalPlayer.ActorNumber = 0;
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_redirectRoom != null && !ReferenceEquals(peer, _peer)) return; // the old node, left on purpose
        // Covers an old peer whose event arrives after the Welcome has already cleared
        // _redirectRoom; the newer connection must not be torn down by it.
        if (!ReferenceEquals(peer, _peer) && _peer != null) return;
        // Read before ClearRoom, after which InRoom is false.
        bool wasInRoom = InRoom;
        _peer = null;
        IsConnected = false;
        ClearRoom();
        var reason = info.Reason switch
        {
            DisconnectReason.ConnectionFailed => NetDisconnect.Unreachable,
            DisconnectReason.Timeout => NetDisconnect.Timeout,
            DisconnectReason.ConnectionRejected => NetDisconnect.Refused,
            DisconnectReason.DisconnectPeerCalled => NetDisconnect.Left,
            _ => NetDisconnect.Lost,
        };
        string message = "";
        // Only a rejection is expected to carry a record: the Refused byte, a 32-bit code and a
        // text.
        if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
        {
            try
            {
                var d = info.AdditionalData;
                var r = new RecordReader(d.RawData.AsSpan(d.Position, d.AvailableBytes));
                if (r.Byte() == (byte)ServerOp.Refused)
                {
                    int code = r.Int();
                    message = r.Text();
                    // Assigned after both fields were read, so an unreadable refusal keeps the
                    // plain Refused reason and an empty message.
                    reason = code == NetErrors.WrongVersion ? NetDisconnect.WrongVersion : code == NetErrors.ServerFull ? NetDisconnect.ServerFull : NetDisconnect.Refused;
                }
            }
            catch (MalformedRecordException) { Log.Warning("Room client: the refusal could not be read."); }
        }
        LastDisconnect = reason;
        LastDisconnectMessage = message;
        Log.Info($"Room client: disconnected ({reason}{(message.Length > 0 ? ": " + message : "")}).");
        // Leaving the room is reported before the disconnect, and both after the state has been
        // cleared.
        if (wasInRoom) Raise(t => t.OnLeftRoom());
        Raise(t => t.OnDisconnected(reason, message));
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // Ignores records still arriving from a peer that was disconnected or left by a redirect.
        if (!ReferenceEquals(peer, _peer)) return;
        int n = reader.AvailableBytes;
        BytesReceived += n;
        // The ceiling is 2 × 60 KB = 122880 bytes; such records were already counted in
        // BytesReceived.
        if (n == 0 || n > RecordLimits.MaxReliableRecord * 2) { Drop("size " + n); return; }
        // A record that fails to parse is counted and logged, and the connection stays up.
        // ArgumentException is caught as well, so it does not escape from Poll.
        try { Handle(reader.RawData.AsSpan(reader.Position, n)); }
        catch (MalformedRecordException e) { Drop(e.Message); }
        catch (ArgumentException e) { Drop(e.Message); }
    }

    /// <summary>Handles bytes as if the service sent them (tests of the client's defences).</summary>
    internal void InjectForTest(ReadOnlySpan<byte> bytes)
    {
        try { Handle(bytes); }
        catch (MalformedRecordException e) { Drop(e.Message); }
        catch (ArgumentException e) { Drop(e.Message); }
    }

    void Drop(string why)
    {
        MalformedDropped++;
        Log.Warning("Room client: a malformed record from the service was dropped (" + why + ").");
    }

    void Handle(ReadOnlySpan<byte> data)
    {
        var r = new RecordReader(data);
        var op = (ServerOp)r.Byte();
        switch (op)
        {
            case ServerOp.Welcome:
            {
                NodeId = r.Text(64);
                // Must be set before the redirect branch, because JoinRoom does nothing while not
                // connected.
                IsConnected = true;
                if (_redirectRoom != null)
                {
                    string room = _redirectRoom;
                    // Cleared first so a later Welcome is treated as an ordinary one. After a
                    // redirect the game is not told of a new connection; it hears the result of
                    // the join instead.
                    _redirectRoom = null;
                    JoinRoom(room);
                    return;
                }
                Raise(t => t.OnConnectedToMaster());
                break;
            }
            case ServerOp.JoinRandomFailed:
            {
                // Codes travel as 32-bit integers; those in NetErrors fit a short, so the cast
                // keeps their value.
                short code = (short)r.Int(); string msg = r.Text();
                Raise(t => t.OnJoinRandomFailed(code, msg));
                break;
            }
            case ServerOp.CreateRoomFailed:
            {
                short code = (short)r.Int(); string msg = r.Text();
                Raise(t => t.OnCreateRoomFailed(code, msg));
                break;
            }
            case ServerOp.JoinRoomFailed:
            {
                short code = (short)r.Int(); string msg = r.Text();
                Raise(t => t.OnJoinRoomFailed(code, msg));
                break;
            }
            case ServerOp.JoinedRoom:
            {
                string name = r.Text(64);
                bool created = r.Bool();
                int me = r.Int();
                int master = r.Int();
                int max = r.Byte();
                var props = r.Table();
                int count = r.Byte();
                if (count > 16) throw new MalformedRecordException("too many players");
                // A joiner found the room open; a hidden one is told by a flags record that follows.
                var room = new NetRoom(name, max, props) { IsOpen = !created || _createOpen, IsVisible = !created || _createVisible };
                for (int i = 0; i < count; i++)
                {
                    int actor = r.Int(); string nick = r.Text(64); var pp = r.Table();
                    // The own entry reuses the LocalPlayer object, so changes made through it show
                    // in the room's list.
                    if (actor == me)
                    {
                        LocalPlayer.ActorNumber = me;
                        // The service's copy is what the room sees; keep local values set since.
                        var mine = new PropertyTable(pp);
                        mine.Merge(LocalPlayer.CustomProperties);
                        LocalPlayer.CustomProperties = mine;
                        room.PlayersInOrder.Add(LocalPlayer);
                    }
                    else room.PlayersInOrder.Add(new NetPlayer(actor, nick, pp, false));
                }
                r.End();
                // If me is 3 but only actors 1 and 2 are listed, the number is still 0 from
                // ClearRoom and the record is dropped before a room is set.
                if (LocalPlayer.ActorNumber != me) throw new MalformedRecordException("the room does not list this player");
                // Published only after the whole record was read, so a malformed one leaves no
                // half-filled room.
                CurrentRoom = room;
                MasterActor = master;
                // Ids restart at actor × 1000 + 1 in the new room.
                _nextView = 0;
                // The creator hears both call-backs, created before joined.
                if (created) Raise(t => t.OnCreatedRoom());
                Raise(t => t.OnJoinedRoom());
                break;
            }
            case ServerOp.PlayerEntered:
            {
                int actor = r.Int(); string nick = r.Text(64); var pp = r.Table();
                r.End();
                // A player already listed is ignored, which keeps actor numbers unique in the
                // list.
                if (CurrentRoom == null || Player(actor) != null) return;
                var p = new NetPlayer(actor, nick, pp, false);
                CurrentRoom.PlayersInOrder.Add(p);
                Raise(t => t.OnPlayerEnteredRoom(p));
                break;
            }
            case ServerOp.PlayerLeft:
            {
                int actor = r.Int(); int master = r.Int();
                r.End();
                // Looked up before removal, since Player searches the very list that is changed
                // below.
                var p = Player(actor);
                if (p == null || CurrentRoom == null) return;
                CurrentRoom.PlayersInOrder.Remove(p);
                // Objects of the departed player that the game has not yet made are no longer
                // offered to it.
                _remote.RemoveAll(x => x.OwnerActor == actor);
                // Compared before MasterActor is overwritten. The switch is announced after the
                // departure, and only if the new master is in the list.
                bool switched = master != MasterActor;
                MasterActor = master;
                Raise(t => t.OnPlayerLeftRoom(p));
                if (switched && Player(master) is { } m) Raise(t => t.OnMasterClientSwitched(m));
                break;
            }
            case ServerOp.LeftRoom:
                r.End();
                if (CurrentRoom == null) return;
                ClearRoom();
                Raise(t => t.OnLeftRoom());
                break;
            case ServerOp.PlayerProperties:
            {
                int actor = r.Int(); var changes = r.Table();
                r.End();
                var p = Player(actor);
                // The local player's changes were already merged by SetLocalPlayerProperties, so a
                // copy coming back is ignored.
                if (p == null || p.IsLocal) return;
                p.CustomProperties.Merge(changes);
                Raise(t => t.OnPlayerPropertiesUpdate(p, changes));
                break;
            }
            case ServerOp.RoomProperties:
            {
                var changes = r.Table();
                r.End();
                if (CurrentRoom == null) return;
                CurrentRoom.CustomProperties.Merge(changes);
                Raise(t => t.OnRoomPropertiesUpdate(changes));
                break;
            }
            case ServerOp.Rpc:
            {
                // The bool is read only to step over it; without that the method name would start
                // one byte early.
                int sender = r.Int(); int view = r.Int(); r.Bool();
                string method = r.Text(RecordLimits.MaxKeyBytes);
                int argc = r.Byte();
                if (argc > RecordLimits.MaxRpcArgs) throw new MalformedRecordException("too many arguments");
                var args = new object?[argc];
                for (int i = 0; i < argc; i++) args[i] = r.Value();
                // The whole record is checked before the call runs, so a malformed one has no
                // partial effect.
                r.End();
                if (!_views.TryGetValue(view, out var target)) return;
                // The sender is null if that actor is not in the list. Exceptions from game code
                // are logged here, otherwise an ArgumentException would be counted by OnReceive as
                // a malformed record.
                try { target.OnRpc(method, args, Player(sender)); }
                catch (Exception e) { Log.Error($"Remote call {method} on view {view}: {e.Message}"); }
                break;
            }
            case ServerOp.Stream:
            {
                int view = r.Int();
                if (!_views.TryGetValue(view, out var target)) return;
                // The rest of the record is the body exactly as the sender's OnSerialize wrote it,
                // so both sides must handle their fields in the same order.
                _stream.BeginRead(r.Rest);
                // A malformed body is passed on to be counted as dropped; other exceptions are
                // logged against the view.
                try { target.OnSerialize(_stream); }
                catch (MalformedRecordException) { throw; }
                catch (Exception e) { Log.Error($"View {view} read: {e.Message}"); }
                break;
            }
            case ServerOp.Instantiate:
            {
                int owner = r.Int(); int view = r.Int(); string template = r.Text(RecordLimits.MaxKeyBytes);
                var pos = r.Vector3(); var rot = r.Quaternion();
                r.End();
                // Id 2001 is accepted from owner 2 only. A scene id such as 7 gives 0 and fails
                // for a player, and an object of the local player is refused too.
                if (NetProtocol.OwnerOfView(view) != owner || owner == LocalPlayer.ActorNumber) throw new MalformedRecordException("object not owned by its sender");
                // A repeat is ignored while the object is waiting in the list or once its view is
                // registered.
                if (CurrentRoom == null || _remote.Exists(x => x.ViewId == view) || _views.ContainsKey(view)) return;
                // No call-back is raised: the game reads RemoteObjects and calls TakeRemoteObject
                // for each object it has made.
                _remote.Add(new RemoteInstantiation(owner, view, template, pos, rot));
                break;
            }
            case ServerOp.RoomFlags:
            {
                bool open = r.Bool(); bool visible = r.Bool();
                r.End();
                if (CurrentRoom == null) return;
                CurrentRoom.IsOpen = open;
                CurrentRoom.IsVisible = visible;
                break;
            }
            case ServerOp.MasterChanged:
                break;
            case ServerOp.Redirect:
            {
                string host = r.Text(255); int port = r.Int(); string room = r.Text(64);
                r.End();
                // Checked while the current connection is still intact, so a bad redirect does not
                // cost it.
                if (port is <= 0 or > 65535) throw new MalformedRecordException("bad port");
                Log.Info($"Room client: room {room} is on {host}:{port}; reconnecting there.");
                Redirects++;
                var old = _peer;
                // The target room is set and the peer cleared before the old connection is closed,
                // so OnPeerDisconnected recognises the old node's event and raises nothing for the
                // move.
                _redirectRoom = room;
                IsConnected = false;
                _peer = null;
                old?.Disconnect();
                Reconnect(host, port);
                break;
            }
            default:
                throw new MalformedRecordException("unknown event " + (byte)op);
        }
    }

    void Reconnect(string host, int port)
    {
        string room = _redirectRoom!;
        // Repeats the version given to the last Connect. The peer is already null here, so Connect
        // does not run Disconnect and report a lost connection.
        Connect(host, port, _version);
        _redirectRoom = room;
    }

    public void Dispose()
    {
        // An error while saying goodbye is swallowed so that the socket and network thread are
        // still stopped.
        try { _peer?.Disconnect(); } catch (Exception) { }
        _net.Stop();
    }
}
