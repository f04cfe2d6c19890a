/*
 * Relays small multiplayer rooms over UDP from one thread, which reads datagrams, updates sessions
 * and rooms and sends the results on. A record goes from the transport's receive event through the
 * rate and size checks to a parse by operation code, and then to a handler that answers the sender
 * or passes the record to the others in the room. That thread works on the sessions, the rooms and
 * one shared record writer without locks. Directory answers that arrive later come back to it
 * through a queue emptied at the start of a tick, and the updates of one room are chained so that
 * they reach the directory in order. Start opens the socket and launches the thread; Dispose ends
 * the loop before it closes the socket.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Net;

/// <summary>
/// A room-service node over UDP: rooms of at most two players, random join or create, player and room properties,
/// buffered remote calls, network objects with owners and the relay of their state streams. Runs on its own
/// thread; usable inside the game (embedded), alone (dedicated) or as one node of a cluster sharing a directory.
/// Every record is untrusted: size caps, a rate limit per peer, ownership checks, a version check.
/// </summary>
public sealed class RoomService : IDisposable
{
    readonly RoomServiceOptions _o;
    readonly IRoomDirectory _directory;
    readonly NetManager _net;
    readonly EventBasedNetListener _listener = new();
    /// <summary>
    /// Keyed by the transport's peer id. An id can come to stand for a newer session, so code that
    /// resumes after a wait checks with Alive, not by id alone.
    /// </summary>
    readonly Dictionary<int, Session> _sessions = new();
    /// <summary>
    /// Holds the rooms relayed here, including one whose name the directory has not confirmed yet.
    /// Such a room has no players until CreateRoom's callback runs.
    /// </summary>
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The way in for other threads: directory continuations and callers of the public Post queue
    /// work here, and Loop runs it, so session and room state stays on the service thread.
    /// </summary>
    readonly ConcurrentQueue<Action> _inbox = new();
    /// <summary>
    /// Holds one outgoing record at a time. Each Reset discards the previous record, so a record
    /// must be sent to all its receivers before the next one is begun.
    /// </summary>
    readonly RecordWriter _rw = new(256);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>Seconds on the service clock at the start of the current tick.</summary>
    double _now;
    /// <summary>
    /// Set only while OnConnectionRequest is inside Accept; it carries the clipped nickname to
    /// OnConnected if that event fires before Accept returns.
    /// </summary>
    string? _accepting;
    /// <summary>
    /// Negative infinity makes the time since the last record infinite, so a service that has
    /// received nothing starts at the slow tick rate.
    /// </summary>
    double _lastRecordAt = double.NegativeInfinity;
    Thread? _thread;
    volatile bool _running;
    /// <summary>
    /// Mirrors _rooms.Count for readers on other threads, which must not touch the dictionary. Each
    /// add to or remove from _rooms has to change it too.
    /// </summary>
    int _roomCount;
    readonly TickSample[] _trace;
    /// <summary>
    /// Counts the ticks ever traced, not the slots filled; its remainder by the trace length gives
    /// the next slot to write.
    /// </summary>
    long _traced;
    int _tickRecords;
    RelayPriority? _priority;

    /// <summary>Seconds after a failed random join in which a create may be answered by joining a room made the same way.</summary>
    public const double LoneWindow = 2.0;

    /// <summary>
    /// Counters are raised with Interlocked because callers may read them from other threads while
    /// the service runs.
    /// </summary>
    public RoomServiceStats Stats { get; } = new();
    public RoomServiceOptions Options => _o;
    public int Port => _net.LocalPort;
    public int RoomCount => Volatile.Read(ref _roomCount);
    public int PeerCount => _net.ConnectedPeersCount;
    public string NodeId => _o.NodeId;
    /// <summary>Whether the service thread runs in the real-time class now (see <see cref="RoomServiceOptions.RealtimeRelay"/>).</summary>
    public bool RelayIsRealtime => _priority?.Realtime == true;

    /// <summary>
    /// With no directory given, the service gets an in-memory one of its own, so its rooms are
    /// known to this node alone. Nothing is opened until Start.
    /// </summary>
    public RoomService(RoomServiceOptions? options = null, IRoomDirectory? directory = null)
    {
        NetLibraryLog.Install();
        _o = options ?? new RoomServiceOptions();
        _directory = directory ?? new InMemoryRoomDirectory();
        // A length of zero or less gives an empty array, which turns tracing off: Loop then skips
        // both the CPU time readings and the samples.
        _trace = new TickSample[Math.Max(0, _o.TickTraceLength)];
        _net = new NetManager(_listener)
        {
            UnconnectedMessagesEnabled = _o.AnswerDiscovery,
            BroadcastReceiveEnabled = _o.AnswerDiscovery,
            DisconnectTimeout = _o.DisconnectTimeoutMs,
            AutoRecycle = true,
            MaxFragmentsCount = 64,
            IPv6Enabled = false,
            // One thread receives, relays and sends (see Loop): no hand-off between threads, no lock per record.
            MaxPacketPerManualReceive = Math.Clamp(_o.DatagramsPerFlush, 1, Math.Max(1, _o.MaxDatagramsPerTick)),
        };
        // These handlers run inside PollEvents on the service thread, which is why they can use
        // sessions, rooms and the shared writer directly.
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnConnected;
        _listener.PeerDisconnectedEvent += OnDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        _listener.NetworkErrorEvent += (ep, err) => Log.Warning($"Room service: network error {err} from {ep}");
    }

    /// <summary>Opens the socket and starts the service thread; false when the port cannot be bound.</summary>
    public bool Start()
    {
        // In manual mode the library does not run its own receive and update threads: nothing is
        // read or resent unless Loop calls PollEvents and ManualUpdate.
        if (!_net.StartInManualMode(_o.BindAddress, IPAddress.IPv6Any, _o.Port))
        {
            Log.Error($"Room service: port {_o.Port} could not be opened.");
            return false;
        }
        // Must be set before the thread starts, or Loop could see false at its first test and end
        // at once.
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "room-service " + _o.NodeId };
        _thread.Start();
        Log.Info($"Room service {_o.NodeId} listening on {_o.BindAddress}:{Port} (game version {_o.GameVersion}).");
        return true;
    }

    /// <summary>
    /// One pass is one tick: fix the time, run queued work, read and send in batches, record a
    /// sample, then wait. An exception ends only the current tick's work; actions still queued are
    /// run in the next tick.
    /// </summary>
    void Loop()
    {
        using var ticker = new Ticker(_o.TickMicroseconds);
        var priority = _priority = RelayPriority.ForThisThread(_o.RealtimeRelay == true, "Room service " + _o.NodeId);
        long last = Stopwatch.GetTimestamp(), due = last;
        while (_running)
        {
            long woke = Stopwatch.GetTimestamp();
            long cpu = _trace.Length > 0 ? Ticker.ThreadCpuNanoseconds() : 0;
            _tickRecords = 0;
            try
            {
                // Read once per tick, so records of the same tick share one time. The rate limiter
                // therefore refills a session at most once per tick.
                _now = _clock.Elapsed.TotalSeconds;
                while (_inbox.TryDequeue(out var a)) a();
                // The constructor clamps this to at least 1, so the loop below always advances.
                // With batches of 64 and a tick limit of 256, for example, it makes at most four
                // rounds and then lets queued actions and the trace have their turn.
                int batch = _net.MaxPacketPerManualReceive;
                for (int read = 0; read < _o.MaxDatagramsPerTick; read += batch)
                {
                    // Reads a batch of waiting datagrams; records are checked and relayed as they are read.
                    int before = _tickRecords;
                    // Raises the connect, disconnect and receive events, so the handlers have
                    // relayed this batch when the call returns; Receive raises _tickRecords along
                    // the way.
                    _net.PollEvents();
                    long t = Stopwatch.GetTimestamp();
                    // Sends what the batch relayed, and the connections' own upkeep (acks, resends, pings, time-outs):
                    // after a late wake-up the backlog goes out batch by batch, not all at the end of the tick.
                    _net.ManualUpdate((float)((t - last) * 1000.0 / Stopwatch.Frequency));
                    // Moves the mark on at each update, so the elapsed times passed to the
                    // transport add up to real time even when a tick starts late or runs several
                    // batches.
                    last = t;
                    // A short batch means the socket is drained (the count leaves out the transport's own datagrams).
                    if (_tickRecords - before < batch / 2) break;
                }
            }
            catch (Exception e)
            {
                // One bad record must never stop the service.
                Log.Error("Room service: " + e);
            }
            long done = Stopwatch.GetTimestamp();
            priority.Worked(woke, done);
            if (_trace.Length > 0)
            {
                // The slot index wraps around: with 4 slots, the tick numbered 6 goes to slot 2
                // and overwrites tick 2.
                _trace[_traced % _trace.Length] = new TickSample(due, woke, done, _tickRecords, Ticker.ThreadCpuNanoseconds() - cpu);
                // Raised after the slot is filled, so a reader that sees the new count also finds
                // the sample it covers.
                Volatile.Write(ref _traced, _traced + 1);
            }
            // Quiet (no records for a moment): ticks four times further apart.
            due = ticker.Wait(_now - _lastRecordAt < 0.25 ? 1 : 4);
        }
    }

    public void Dispose()
    {
        // The order matters: clear the flag, give the thread up to two seconds to finish its tick,
        // and only then close the socket it uses. The thread is null when Start was never called
        // or failed, and the wait is skipped.
        _running = false;
        _thread?.Join(2000);
        _net.Stop();
    }

    // ---------------- sessions ----------------

    sealed class Session(NetPeer peer, string nickname, float burst)
    {
        public readonly NetPeer Peer = peer;
        public string Nickname = nickname;
        /// <summary>
        /// Zero while the player is in no room; room numbering starts at 1, so zero never names a
        /// player.
        /// </summary>
        public int Actor;
        public Room? Room;
        public PropertyTable Props = new();
        /// <summary>
        /// Starts full, so a new peer can send a whole burst at once, such as its nickname, a join
        /// and its first objects.
        /// </summary>
        public float Tokens = burst;
        public double LastRefill;
        /// <summary>
        /// Stops a second random join or create from starting while one is pending, which could
        /// otherwise leave two seats or two rooms claimed for one player.
        /// </summary>
        public bool Busy; // waiting for the directory
        /// <summary>
        /// Negative infinity means no recent failure: the time since then is infinite and never
        /// falls inside LoneWindow.
        /// </summary>
        public double RandomFailedAt = double.NegativeInfinity;
    }

    sealed class Room(string name, int maxPlayers, bool visible, bool open)
    {
        public readonly string Name = name;
        public readonly int MaxPlayers = maxPlayers;
        public bool Visible = visible;
        public bool Open = open;
        public PropertyTable Props = new();
        /// <summary>
        /// Kept in order of joining, so the first entry is the player who has been here longest;
        /// LeaveRoom relies on that to choose the next master.
        /// </summary>
        public readonly List<Session> Players = new(2);
        public int MasterActor;
        /// <summary>
        /// Only ever counts up, so a number is not reused within a room. If actor 2 leaves and
        /// another player joins, the newcomer is 3, and records that name 2 cannot be taken for
        /// theirs.
        /// </summary>
        public int NextActor = 1;
        /// <summary>
        /// Replayed to each late joiner in list order. The owner decides when an entry goes: an
        /// actor's entries are removed when that actor leaves, while those with owner 0 last as
        /// long as the room.
        /// </summary>
        public readonly List<(int owner, byte[] record)> Buffer = new();
        /// <summary>Made a moment after its creator found no room at random (it may take a player who did the same).</summary>
        public double LoneSince = double.NegativeInfinity;
        /// <summary>The last directory update sent for this room: the next one waits for it, so the directory never ends on a stale state.</summary>
        public Task Published = Task.CompletedTask;
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        // Tested before the request is parsed, so a full service spends little on each attempt.
        if (_net.ConnectedPeersCount >= _o.MaxPeers) { Refuse(request, NetErrors.ServerFull, "This room service is full."); return; }
        string key, version, nick;
        try
        {
            // The request holds key, version and nickname in that order. Any failure to read them
            // is counted as malformed and rejected without a message, as is a wrong key; only a
            // peer with the right key but another version is told why.
            var r = request.Data;
            if (r.AvailableBytes > 256) throw new MalformedRecordException("request too large");
            var rr = new RecordReader(r.RawData.AsSpan(r.Position, r.AvailableBytes));
            key = rr.Text(64); version = rr.Text(32); nick = rr.Text(64);
        }
        catch (Exception)
        {
            Interlocked.Increment(ref Stats._malformed);
            request.Reject();
            return;
        }
        if (key != NetProtocol.ConnectKey) { Interlocked.Increment(ref Stats._malformed); request.Reject(); return; }
        if (version != _o.GameVersion)
        {
            Interlocked.Increment(ref Stats._refusedVersion);
            Refuse(request, NetErrors.WrongVersion, $"Game version '{version}' is not served here; this service speaks '{_o.GameVersion}'.");
            return;
        }
        // The connected event may come from inside Accept (the loop dispatches events as it reads): it takes the nickname from here.
        _accepting = Clip(nick, 32);
        var peer = request.Accept();
        // OnConnected may already have made the session during Accept. Whichever runs first
        // creates it, and this test keeps the second from replacing it with a fresh one.
        if (!_sessions.ContainsKey(peer.Id)) AddSession(peer, _accepting);
        _accepting = null;
    }

    Session AddSession(NetPeer peer, string nickname) =>
        _sessions[peer.Id] = new Session(peer, nickname, _o.RateBurst) { LastRefill = _now };

    static void Refuse(ConnectionRequest request, short code, string message)
    {
        var w = new RecordWriter(128);
        w.Byte((byte)ServerOp.Refused);
        w.Int(code);
        w.Text(message);
        request.Reject(w.ToArray());
    }

    /// <summary>
    /// Limits the length in UTF-16 characters, unlike the reader's limit.
    /// </summary>
    static string Clip(string s, int max) => s.Length <= max ? s : s[..max];

    void OnConnected(NetPeer peer)
    {
        // Normally finds the session or makes it from _accepting. With neither there is no
        // nickname to use, so the peer gets no session and Receive ignores its records.
        if (!_sessions.TryGetValue(peer.Id, out var s))
        {
            if (_accepting == null) return;
            s = AddSession(peer, _accepting);
        }
        _rw.Reset();
        _rw.Byte((byte)ServerOp.Welcome);
        _rw.Text(_o.NodeId);
        Send(s, DeliveryMethod.ReliableOrdered);
    }

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // The session is removed before the room is left, so a directory answer still on its way
        // finds Alive false and gives back its seat or its room name.
        if (!_sessions.Remove(peer.Id, out var s)) return;
        if (s.Room != null) LeaveRoom(s, notify: false);
    }

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        // Unconnected datagrams can come from any address, so only a short one that carries the
        // expected question gets an answer; the rest are dropped in silence.
        if (!_o.AnswerDiscovery || reader.AvailableBytes > 64) return;
        try
        {
            var rr = new RecordReader(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            if (rr.Text(32) != NetProtocol.DiscoveryAsk) return;
        }
        catch (MalformedRecordException) { return; }
        var w = new RecordWriter(64);
        w.Text(NetProtocol.DiscoveryAnswer);
        w.Text(_o.GameVersion);
        // The port actually bound, which differs from the configured one if that is 0.
        w.Int(Port);
        w.Text(_o.NodeId);
        _net.SendUnconnectedMessage(w.ToArray(), from);
    }

    /// <summary>
    /// Token bucket: each record costs one token, and tokens flow back with time up to the burst
    /// size. With a rate of 50 per second, a session at 0 tokens has 5 after 0.1 seconds and can
    /// send five records in that tick; the sixth is refused.
    /// </summary>
    bool TakeToken(Session s)
    {
        double now = _now;
        s.Tokens = MathF.Min(_o.RateBurst, s.Tokens + (float)(now - s.LastRefill) * _o.RatePerSecond);
        s.LastRefill = now;
        if (s.Tokens < 1f) return false;
        s.Tokens -= 1f;
        return true;
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            Receive(peer, reader, method);
        }
        catch (Exception e)
        {
            // One bad record must never stop the receiving thread.
            Log.Error("Room service: " + e);
        }
    }

    void Receive(NetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        // Counted before any check: dropped records also cost reading time, and Loop needs the
        // full number to judge whether a batch was short. They keep the fast tick rate going too.
        Interlocked.Increment(ref Stats._records);
        _tickRecords++;
        _lastRecordAt = _now;
        int n = reader.AvailableBytes;
        Interlocked.Add(ref Stats._bytesIn, n);
        if (!_sessions.TryGetValue(peer.Id, out var s)) return;
        // Comes before the size check, so empty and oversized records use up tokens as well.
        if (!TakeToken(s)) { Interlocked.Increment(ref Stats._rateLimited); return; }
        bool reliable = method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;
        // The limit depends on how the record was delivered, not on its operation, which is not
        // known yet. An empty record is refused here because Handle reads the operation byte
        // first.
        if (n == 0 || n > (reliable ? RecordLimits.MaxReliableRecord : RecordLimits.MaxStreamRecord))
        {
            Interlocked.Increment(ref Stats._oversize);
            return;
        }
        try
        {
            Handle(s, reader.RawData.AsSpan(reader.Position, n));
        }
        catch (MalformedRecordException e)
        {
            Interlocked.Increment(ref Stats._malformed);
            // Logs when the total is 1, 1001, 2001 and so on, so a stream of bad records cannot
            // flood the log.
            if (Stats.Malformed % 1000 == 1) Log.Warning($"Room service: malformed record from peer {peer.Id} dropped ({e.Message}).");
        }
        catch (ArgumentException e)
        {
            Interlocked.Increment(ref Stats._malformed);
            if (Stats.Malformed % 1000 == 1) Log.Warning($"Room service: record from peer {peer.Id} dropped ({e.Message}).");
        }
    }

    /// <summary>
    /// Each case reads its fields in wire order and calls its handler only afterwards, so a record
    /// that fails to parse throws before it has changed any state. Receive catches and counts that.
    /// The raw bytes go along to handlers that relay them without encoding them again.
    /// </summary>
    void Handle(Session s, ReadOnlySpan<byte> data)
    {
        var r = new RecordReader(data);
        var op = (ClientOp)r.Byte();
        switch (op)
        {
            case ClientOp.SetNickname:
            {
                string nick = r.Text(64);
                r.End();
                s.Nickname = Clip(nick, 32);
                break;
            }
            case ClientOp.JoinRandomRoom:
                r.End();
                JoinRandom(s);
                break;
            case ClientOp.CreateRoom:
            {
                string name = r.Text(64);
                int max = r.Byte();
                bool visible = r.Bool();
                bool open = r.Bool();
                var props = r.Table();
                r.End();
                CreateRoom(s, name, max, visible, open, props);
                break;
            }
            case ClientOp.JoinRoom:
            {
                string name = r.Text(64);
                r.End();
                JoinByName(s, name);
                break;
            }
            case ClientOp.LeaveRoom:
                r.End();
                if (s.Room != null) LeaveRoom(s, notify: true);
                break;
            case ClientOp.SetPlayerProperties:
            {
                var changes = r.Table();
                r.End();
                SetPlayerProperties(s, changes, data);
                break;
            }
            case ClientOp.SetRoomProperties:
            {
                var changes = r.Table();
                r.End();
                SetRoomProperties(s, changes);
                break;
            }
            case ClientOp.Rpc:
            {
                int view = r.Int();
                bool buffered = r.Bool();
                string method = r.Text(RecordLimits.MaxKeyBytes);
                int argc = r.Byte();
                if (argc > RecordLimits.MaxRpcArgs) throw new MalformedRecordException("too many arguments");
                // The values are read only to prove that they parse; the bytes are relayed as
                // received, so a broken argument is stopped here and not at the other players.
                for (int i = 0; i < argc; i++) r.Value();
                r.End();
                if (method.Length == 0) throw new MalformedRecordException("empty method name");
                RelayRpc(s, view, buffered, data);
                break;
            }
            case ClientOp.Stream:
            {
                int view = r.Int();
                // Needed although Receive has checked the size: a stream operation sent over a
                // reliable channel was measured against the reliable limit. RelayStream copies the
                // record onto the stack, so its length must stay bounded.
                if (r.Remaining > RecordLimits.MaxStreamRecord) throw new MalformedRecordException("stream record too large");
                RelayStream(s, view, data);
                break;
            }
            case ClientOp.Instantiate:
            {
                int view = r.Int();
                string prefab = r.Text(RecordLimits.MaxKeyBytes);
                r.Vector3(); r.Quaternion();
                r.End();
                if (prefab.Length == 0) throw new MalformedRecordException("empty template name");
                RelayInstantiate(s, view, data);
                break;
            }
            case ClientOp.SetRoomFlags:
            {
                bool open = r.Bool();
                bool visible = r.Bool();
                r.End();
                SetRoomFlags(s, open, visible);
                break;
            }
            default:
                Interlocked.Increment(ref Stats._unknownOps);
                break;
        }
    }

    // ---------------- rooms ----------------

    void Post(ValueTask task, Action then)
    {
        // Runs the callback at once when the task is already done, still inside the caller;
        // otherwise it is queued for the service thread. After a fault the callback runs as well,
        // once the error is logged.
        if (task.IsCompletedSuccessfully) { then(); return; }
        task.AsTask().ContinueWith(t =>
        {
            if (t.IsFaulted) Log.Error("Room directory: " + t.Exception?.GetBaseException().Message);
            _inbox.Enqueue(then);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// As above, but with a result. A faulted call delivers the default value: false for a
    /// registration, which reads as a taken name, and null for a claim, which reads as no match.
    /// </summary>
    void Post<T>(ValueTask<T> task, Action<T?> then)
    {
        if (task.IsCompletedSuccessfully) { then(task.Result); return; }
        task.AsTask().ContinueWith(t =>
        {
            T? v = default;
            if (t.IsFaulted) Log.Error("Room directory: " + t.Exception?.GetBaseException().Message);
            else v = t.Result;
            _inbox.Enqueue(() => then(v));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Compares the object and not just the peer id, as the id may belong to a newer connection by
    /// the time a directory answer arrives.
    /// </summary>
    bool Alive(Session s) => _sessions.TryGetValue(s.Peer.Id, out var now) && ReferenceEquals(now, s);

    void JoinRandom(Session s)
    {
        if (s.Room != null || s.Busy) { Fail(s, ServerOp.JoinRandomFailed, NetErrors.NotAllowed, "Already in a room."); return; }
        // Set before the call because the in-memory directory completes at once: the callback then
        // runs inside Post, and setting the flag afterwards would leave it on.
        s.Busy = true;
        Post(_directory.ClaimRandomAsync(_o.NodeId), found =>
        {
            s.Busy = false;
            // The player may have disconnected, or joined a room by name, while the directory was
            // working. The claimed seat is given back, or it would keep counting as taken.
            if (!Alive(s) || s.Room != null)
            {
                if (found != null) Forget(_directory.ReleaseAsync(found.Name));
                return;
            }
            if (found == null)
            {
                s.RandomFailedAt = _clock.Elapsed.TotalSeconds;
                Fail(s, ServerOp.JoinRandomFailed, NetErrors.NoRandomMatch, "No match found");
                return;
            }
            // The claimed seat stays held during the move; the other node's player update uses it
            // up, or its refusal in JoinByName releases it.
            if (found.NodeId != _o.NodeId)
            {
                // The room lives on another node: send the player there.
                _rw.Reset();
                _rw.Byte((byte)ServerOp.Redirect);
                _rw.Text(found.Host);
                _rw.Int(found.Port);
                _rw.Text(found.Name);
                Send(s, DeliveryMethod.ReliableOrdered);
                return;
            }
            // The directory can lag behind this node, so the room's own state decides. A room that
            // closed, filled up or vanished in the meantime is reported as no match.
            if (!_rooms.TryGetValue(found.Name, out var room) || !room.Open || !room.Visible || room.Players.Count >= room.MaxPlayers)
            {
                Forget(_directory.ReleaseAsync(found.Name));
                Fail(s, ServerOp.JoinRandomFailed, NetErrors.NoRandomMatch, "No match found");
                return;
            }
            Join(s, room, created: false);
        });
    }

    void JoinByName(Session s, string name)
    {
        if (s.Room != null) { Fail(s, ServerOp.JoinRoomFailed, NetErrors.NotAllowed, "Already in a room."); return; }
        if (!_rooms.TryGetValue(name, out var room)) { Fail(s, ServerOp.JoinRoomFailed, NetErrors.GameDoesNotExist, "Game does not exist"); return; }
        bool full = room.Players.Count >= room.MaxPlayers;
        if (full || !room.Open)
        {
            // A player sent here by another node holds a seat in the directory: give it back, or a room opened again
            // later would count as full for ever.
            Forget(_directory.ReleaseAsync(name));
            if (full) Fail(s, ServerOp.JoinRoomFailed, NetErrors.GameFull, "Game full");
            else Fail(s, ServerOp.JoinRoomFailed, NetErrors.GameClosed, "Game closed");
            return;
        }
        Join(s, room, created: false);
    }

    /// <summary>
    /// Registers a new room, or puts the player into another lone player's room. The name is
    /// checked here first and then by the directory, which may know it from another node.
    /// </summary>
    void CreateRoom(Session s, string name, int max, bool visible, bool open, PropertyTable props)
    {
        if (s.Room != null || s.Busy) { Fail(s, ServerOp.CreateRoomFailed, NetErrors.NotAllowed, "Already in a room."); return; }
        if (name.Length == 0) { Fail(s, ServerOp.CreateRoomFailed, NetErrors.NotAllowed, "A room needs a name."); return; }
        if (_rooms.Count >= _o.MaxRooms) { Fail(s, ServerOp.CreateRoomFailed, NetErrors.ServerFull, "This room service is full."); return; }
        if (_rooms.ContainsKey(name)) { Fail(s, ServerOp.CreateRoomFailed, NetErrors.GameIdAlreadyExists, "A game with this name exists"); return; }
        double now = _clock.Elapsed.TotalSeconds;
        // Example: A's random join fails at 10.0 and A creates a room at 10.1, which marks it
        // lone. B's fails at 10.05 and B creates at 10.4: that is 0.35 seconds after B's failure
        // and 0.3 after A's mark, both under 2, so B joins A's room and the name, size and
        // properties B asked for are not used.
        bool afterRandom = now - s.RandomFailedAt < LoneWindow;
        if (afterRandom && visible && open)
        {
            // Two players whose random joins crossed each other would each wait alone: the second one's create joins the first one's room.
            foreach (var other in _rooms.Values)
            {
                // Exactly one player is required, which also passes over rooms with no player yet
                // that still wait for the directory.
                if (now - other.LoneSince >= LoneWindow || !other.Open || !other.Visible || other.Players.Count != 1) continue;
                // Both marks are cleared, so this room is not matched this way again and the
                // player's old failure does not affect a later create.
                other.LoneSince = double.NegativeInfinity;
                s.RandomFailedAt = double.NegativeInfinity;
                Join(s, other, created: false);
                return;
            }
        }
        // Zero asks for the protocol's maximum; anything above it is lowered to it.
        max = Math.Clamp(max == 0 ? NetProtocol.MaxPlayersPerRoom : max, 1, NetProtocol.MaxPlayersPerRoom);
        var room = new Room(name, max, visible, open) { Props = props, LoneSince = afterRandom ? now : double.NegativeInfinity };
        _rooms[name] = room; // held locally while the directory answers
        Interlocked.Increment(ref _roomCount);
        s.Busy = true;
        // Registered with one player already, since the creator joins as soon as the answer is
        // good; Join therefore sends no update for a created room. A hidden room is listed as
        // closed, so random joins pass it by.
        Post(_directory.RegisterAsync(new RoomLocation(name, _o.NodeId, _o.PublicHost, Port, 1, max, open && visible)), ok =>
        {
            s.Busy = false;
            // Undoes the local reservation when the name is taken or the creator is gone. If the
            // directory had accepted the name, it is removed there too, so that it can be used
            // again.
            if (!ok || !Alive(s) || s.Room != null)
            {
                _rooms.Remove(name);
                Interlocked.Decrement(ref _roomCount);
                if (ok) Forget(_directory.RemoveAsync(name));
                if (Alive(s)) Fail(s, ServerOp.CreateRoomFailed, NetErrors.GameIdAlreadyExists, "A game with this name exists");
                return;
            }
            Join(s, room, created: true);
        });
    }

    /// <summary>
    /// The caller has checked that the player is in no room and that this one may be joined. The
    /// joiner first gets the room's state, then the buffered records, which refer to it; only then
    /// are the others told.
    /// </summary>
    void Join(Session s, Room room, bool created)
    {
        s.Room = room;
        s.Actor = room.NextActor++;
        room.Players.Add(s);
        // The first player in becomes master, the one who may change room properties and flags and
        // who controls scene views.
        if (room.Players.Count == 1) room.MasterActor = s.Actor;
        if (!created) Publish(room);

        _rw.Reset();
        _rw.Byte((byte)ServerOp.JoinedRoom);
        _rw.Text(room.Name);
        _rw.Bool(created);
        _rw.Int(s.Actor);
        _rw.Int(room.MasterActor);
        _rw.Byte((byte)room.MaxPlayers);
        _rw.Table(room.Props);
        _rw.Byte((byte)room.Players.Count);
        // The joiner is already in the list, so the record includes their own entry and the count
        // above matches.
        foreach (var p in room.Players)
        {
            _rw.Int(p.Actor);
            _rw.Text(p.Nickname);
            _rw.Table(p.Props);
        }
        Send(s, DeliveryMethod.ReliableOrdered);
        // A joiner takes a room as open and shown; one joined by name while hidden is told.
        if (!room.Visible) SendFlags(s, room);

        // Buffered calls and objects reach the late joiner in the order they were sent.
        foreach (var (_, record) in room.Buffer) SendRaw(s, record, DeliveryMethod.ReliableOrdered);

        _rw.Reset();
        _rw.Byte((byte)ServerOp.PlayerEntered);
        _rw.Int(s.Actor);
        _rw.Text(s.Nickname);
        _rw.Table(s.Props);
        SendOthers(s, DeliveryMethod.ReliableOrdered);
    }

    void LeaveRoom(Session s, bool notify)
    {
        // Callers make sure the session is in a room.
        var room = s.Room!;
        room.Players.Remove(s);
        // Must run while s.Actor still holds the number, which is cleared below. Later joiners
        // then receive none of this player's objects or calls, while scene calls, stored under
        // owner 0, remain.
        room.Buffer.RemoveAll(b => b.owner == s.Actor);
        s.Room = null;
        int actor = s.Actor;
        s.Actor = 0;
        if (notify)
        {
            _rw.Reset();
            _rw.Byte((byte)ServerOp.LeftRoom);
            Send(s, DeliveryMethod.ReliableOrdered);
        }
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            Interlocked.Decrement(ref _roomCount);
            string name = room.Name;
            // Waits for the room's last update, so the removal is the last call the directory sees
            // for it.
            _ = After(room.Published, () => _directory.RemoveAsync(name));
            return;
        }
        // Passes to the player who has been here longest: with actors 1, 2 and 3, when 1 leaves, 2
        // takes over. The new master is sent along in the PlayerLeft record.
        if (room.MasterActor == actor) room.MasterActor = room.Players[0].Actor;
        Publish(room);
        _rw.Reset();
        _rw.Byte((byte)ServerOp.PlayerLeft);
        _rw.Int(actor);
        _rw.Int(room.MasterActor);
        foreach (var p in room.Players) Send(p, DeliveryMethod.ReliableOrdered);
    }

    void SetPlayerProperties(Session s, PropertyTable changes, ReadOnlySpan<byte> data)
    {
        // Merged into a copy, so a change that would pass the entry or byte limit leaves the old
        // table untouched and is not relayed.
        var merged = new PropertyTable(s.Props);
        merged.Merge(changes);
        if (merged.Count > RecordLimits.MaxTableEntries || TableSize.Of(merged) > RecordLimits.MaxTableBytes)
        {
            Interlocked.Increment(ref Stats._oversize);
            return;
        }
        s.Props = merged;
        // Properties set outside a room are kept and reach other players through the records that
        // Join sends.
        if (s.Room == null) return;
        _rw.Reset();
        _rw.Byte((byte)ServerOp.PlayerProperties);
        _rw.Int(s.Actor);
        // Skips the sender's operation byte and reuses the encoded changes as they came, behind
        // the new operation and the actor number.
        _rw.Raw(data[1..]);
        SendOthers(s, DeliveryMethod.ReliableOrdered);
    }

    void SetRoomProperties(Session s, PropertyTable changes)
    {
        var room = s.Room;
        // A player in no room is counted as refused too, not just one who is not master.
        if (room == null || room.MasterActor != s.Actor) { Interlocked.Increment(ref Stats._refusedOwnership); return; }
        var merged = new PropertyTable(room.Props);
        merged.Merge(changes);
        if (merged.Count > RecordLimits.MaxTableEntries || TableSize.Of(merged) > RecordLimits.MaxTableBytes)
        {
            Interlocked.Increment(ref Stats._oversize);
            return;
        }
        room.Props = merged;
        _rw.Reset();
        _rw.Byte((byte)ServerOp.RoomProperties);
        // Only the changes are sent, and not to the master who made them; a late joiner gets the
        // merged table in Join.
        _rw.Table(changes);
        SendOthers(s, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Only the master client opens or closes its room; from anyone else it is refused, from a peer in no room ignored.</summary>
    void SetRoomFlags(Session s, bool open, bool visible)
    {
        var room = s.Room;
        if (room == null) return;
        if (room.MasterActor != s.Actor) { Interlocked.Increment(ref Stats._refusedOwnership); return; }
        // Repeating the current flags costs neither a directory call nor a record to the players.
        if (room.Open == open && room.Visible == visible) return;
        room.Open = open;
        room.Visible = visible;
        Publish(room);
        foreach (var p in room.Players) if (p != s) SendFlags(p, room);
    }

    void SendFlags(Session to, Room room)
    {
        _rw.Reset();
        _rw.Byte((byte)ServerOp.RoomFlags);
        _rw.Bool(room.Open);
        _rw.Bool(room.Visible);
        Send(to, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Tells the directory the room's players and whether a random join may take it, after any update still on its way.</summary>
    void Publish(Room room)
    {
        // The values are copied now because the call may run later on a pool thread, where reading
        // the live room would race with the service thread and could send a newer state than this
        // update stands for.
        string name = room.Name;
        int players = room.Players.Count;
        bool open = room.Open && room.Visible;
        room.Published = After(room.Published, () => _directory.UpdateAsync(name, players, open));
    }

    /// <summary>Makes a directory call once <paramref name="before"/> (the room's last one) is done, so the calls of one room arrive in order.</summary>
    static Task After(Task before, Func<ValueTask> call) =>
        before.IsCompleted ? Logged(call()) : before.ContinueWith(_ => Logged(call()), TaskScheduler.Default).Unwrap();

    // A directory call's failure is logged, never thrown.
    static Task Logged(ValueTask pending) => pending.IsCompletedSuccessfully ? Task.CompletedTask : LogFailure(pending);

    /// <summary>
    /// Awaiting inside the try turns a failure into a completed task, so the next update chained
    /// behind it still runs.
    /// </summary>
    static async Task LogFailure(ValueTask pending)
    {
        try { await pending.ConfigureAwait(false); }
        catch (Exception e) { Log.Error("Room directory: " + e.GetBaseException().Message); }
    }

    /// <summary>Scene views (ids below the range) belong to the master client; the others to the actor their id names.</summary>
    static bool Owns(Session s, int viewId)
    {
        // Zero and negative ids belong to nobody. Callers must have checked that the session is in
        // a room, since the scene case reads its master.
        if (viewId <= 0) return false;
        int owner = NetProtocol.OwnerOfView(viewId);
        return owner == 0 ? s.Room!.MasterActor == s.Actor : owner == s.Actor;
    }

    void RelayRpc(Session s, int view, bool buffered, ReadOnlySpan<byte> data)
    {
        if (s.Room == null || !Owns(s, view)) { Interlocked.Increment(ref Stats._refusedOwnership); return; }
        var room = s.Room;
        // Four bytes longer, to fit the sender's actor number after the operation byte. A 10-byte
        // record becomes 14: byte 0 is the operation, 1 to 4 the actor, 5 to 13 the remaining nine
        // bytes. The number comes from the session, so a client cannot name another sender.
        var record = new byte[data.Length + 4];
        record[0] = (byte)ServerOp.Rpc;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(1), s.Actor);
        data[1..].CopyTo(record.AsSpan(5));
        if (buffered)
        {
            // With the buffer full, the call is dropped for everyone, so present players do not
            // see a buffered call that late joiners would miss.
            if (room.Buffer.Count >= _o.MaxBufferedPerRoom) { Interlocked.Increment(ref Stats._oversize); return; }
            // Scene calls are stored under owner 0, which no actor has, so they outlive the master
            // who sent them.
            room.Buffer.Add((NetProtocol.OwnerOfView(view) == 0 ? 0 : s.Actor, record));
        }
        foreach (var p in room.Players) if (p != s) SendRaw(p, record, DeliveryMethod.ReliableOrdered);
    }

    void RelayStream(Session s, int view, ReadOnlySpan<byte> data)
    {
        if (s.Room == null || !Owns(s, view)) { Interlocked.Increment(ref Stats._refusedOwnership); return; }
        // The received bytes go on as they came, only the operation byte changes.
        Span<byte> record = stackalloc byte[data.Length];
        data.CopyTo(record);
        record[0] = (byte)ServerOp.Stream;
        foreach (var p in s.Room.Players)
        {
            if (p == s) continue;
            // Sequenced delivery drops late datagrams and resends none: a newer state replaces an
            // older one, so waiting for a lost one would only add delay. No actor number is added,
            // as the view id is enough for the ownership check.
            p.Peer.Send(record, 0, DeliveryMethod.Sequenced);
            Interlocked.Increment(ref Stats._relayed);
            Interlocked.Add(ref Stats._bytesOut, record.Length);
        }
    }

    void RelayInstantiate(Session s, int view, ReadOnlySpan<byte> data)
    {
        // Stricter than Owns: an actor number is at least 1 in a room, so a view with owner 0 is
        // refused even from the master.
        if (s.Room == null || NetProtocol.OwnerOfView(view) != s.Actor) { Interlocked.Increment(ref Stats._refusedOwnership); return; }
        var room = s.Room;
        if (room.Buffer.Count >= _o.MaxBufferedPerRoom) { Interlocked.Increment(ref Stats._oversize); return; }
        var record = new byte[data.Length + 4];
        record[0] = (byte)ServerOp.Instantiate;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(1), s.Actor);
        data[1..].CopyTo(record.AsSpan(5));
        // Always buffered, unlike a call, because a late joiner needs the object before its calls
        // and streams make sense. It goes when its creator leaves.
        room.Buffer.Add((s.Actor, record));
        foreach (var p in room.Players) if (p != s) SendRaw(p, record, DeliveryMethod.ReliableOrdered);
    }

    // ---------------- sending ----------------

    void Fail(Session s, ServerOp op, short code, string message)
    {
        _rw.Reset();
        _rw.Byte((byte)op);
        _rw.Int(code);
        _rw.Text(message);
        Send(s, DeliveryMethod.ReliableOrdered);
    }

    void Send(Session s, DeliveryMethod method) => SendRaw(s, _rw.Span, method);

    void SendRaw(Session s, ReadOnlySpan<byte> bytes, DeliveryMethod method)
    {
        s.Peer.Send(bytes, 0, method);
        // Counts the record's own bytes, without what the transport adds.
        Interlocked.Add(ref Stats._bytesOut, bytes.Length);
    }

    void SendOthers(Session s, DeliveryMethod method)
    {
        // Sends whatever _rw holds, so the record must be complete; the sender is left out because
        // it made the change itself.
        if (s.Room == null) return;
        foreach (var p in s.Room.Players) if (p != s) SendRaw(p, _rw.Span, method);
    }

    /// <summary>
    /// The remembered ticks (see <see cref="RoomServiceOptions.TickTraceLength"/>), oldest first; read it once the
    /// service is quiet or stopped, as the service thread keeps writing.
    /// </summary>
    public TickSample[] TickTrace()
    {
        long n = Volatile.Read(ref _traced);
        if (_trace.Length == 0) return [];
        int count = (int)Math.Min(n, _trace.Length);
        var copy = new TickSample[count];
        // Starts at the oldest kept sample and wraps. With 4 slots and 6 ticks traced, it reads
        // slots 2, 3, 0 and 1, which hold ticks 2 to 5.
        for (int i = 0; i < count; i++) copy[i] = _trace[(n - count + i) % _trace.Length];
        return copy;
    }

    /// <summary>Runs <paramref name="action"/> on the service thread (tests, cluster call-backs).</summary>
    public void Post(Action action) => _inbox.Enqueue(action);

    /// <summary>A free UDP port on loopback (for tests and benchmarks).</summary>
    public static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port. The socket closes on return, so the number is
        // not reserved for the caller.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    // A directory update nobody waits for still has its failure logged.
    static void Forget(ValueTask pending) => _ = Logged(pending);
}
