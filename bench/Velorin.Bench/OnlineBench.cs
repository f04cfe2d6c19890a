/*
 * Measures the room service over loopback: record bytes per player, the distance a smoothed puppet
 * trails, the time two games need to meet, and the service's CPU and added latency under many
 * two-player rooms. Run chooses the mode from its first argument. A capacity run starts this same
 * assembly again as "serve" and "probe" child processes, which come back in through Run. Parent
 * and children keep in step by lines on standard input and output: a child prints "ready", one
 * input line starts its measurement and the next ends it. Options live in static fields, so Run
 * fills them before calling Capacities.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Velorin.Platform.Net;

namespace Velorin.Bench;

/// <summary>
/// Online figures, all on loopback: bytes per second per player in a race, how far the puppet trails a car at
/// 200 km/h (direct and over a 100 ms round trip), one node's capacity in two-player rooms streaming at 20 Hz
/// (CPU of the service process, p99 added relay latency).
/// <c>dotnet run -c Release --project bench/Velorin.Bench -- online [rooms...]</c>
/// </summary>
public static class OnlineBench
{
    const int Hz = 20;
    /// <summary>UDP and IPv4 headers of one datagram on the wire.</summary>
    const int IpUdpHeader = 28;
    static double _measureSeconds = 5;
    /// <summary>
    /// Zero means no override: Serve then uses the value that a fresh RoomServiceOptions carries.
    /// </summary>
    static int _tickMicroseconds;
    static bool _ownSessions = true, _burst, _realtime = true;
    /// <summary>
    /// A port above zero makes Capacity use a service that is already running; the process id is
    /// needed only to read that service's CPU time.
    /// </summary>
    static int _externalPort, _externalPid;

    public static int Run(string[] args)
    {
        // The probe and serve modes are the child side of Capacity. They have to be told apart
        // before the room counts are parsed, because their first argument is a word.
        if (args.Length > 0 && args[0] == "probe") return Probe(int.Parse(args[1], CultureInfo.InvariantCulture));
        // Tick and scheduling arguments may be left out; a tick of 0 keeps the default, and
        // anything but "normal" in fourth place asks for the real-time relay.
        if (args.Length > 0 && args[0] == "serve") return Serve(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0, args.Length <= 3 || args[3] != "normal");
        if (args.Length > 0 && args[0] == "capacity")
        {
            // Only the node's capacity: capacity [rooms...] [--seconds S] [--repeat N] [--tick MICROSECONDS] [--same-session] [--burst] [--no-realtime]
            // [--server PORT PID] (a service already running on loopback, its CPU read from process PID; one run per start of it)
            // (default 1000 rooms, 5 s, once, the service's own tick). With VELORIN_BENCH_TRACE=DIR the service's
            // ticks and the probes' records are written there, in Stopwatch timestamps.
            var rest = args.Skip(1).ToList();
            // Each option is cut out of the list together with its value, so that only room counts
            // remain for the parse below: "500 --seconds 3 1000" leaves 500 and 1000. Anything
            // else left over makes that parse throw.
            int at = rest.IndexOf("--seconds");
            if (at >= 0) { _measureSeconds = double.Parse(rest[at + 1], CultureInfo.InvariantCulture); rest.RemoveRange(at, 2); }
            int tk = rest.IndexOf("--tick");
            if (tk >= 0) { _tickMicroseconds = int.Parse(rest[tk + 1], CultureInfo.InvariantCulture); rest.RemoveRange(tk, 2); }
            // Remove returns whether the flag was there, so the two flags that switch something
            // off are negated and --burst is not.
            _ownSessions = !rest.Remove("--same-session");
            _burst = rest.Remove("--burst");
            _realtime = !rest.Remove("--no-realtime");
            int sv = rest.IndexOf("--server");
            if (sv >= 0)
            {
                _externalPort = int.Parse(rest[sv + 1], CultureInfo.InvariantCulture);
                _externalPid = int.Parse(rest[sv + 2], CultureInfo.InvariantCulture);
                rest.RemoveRange(sv, 3);
            }
            int repeat = 1;
            int rp = rest.IndexOf("--repeat");
            if (rp >= 0) { repeat = int.Parse(rest[rp + 1], CultureInfo.InvariantCulture); rest.RemoveRange(rp, 2); }
            var counts = rest.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(1000).ToArray();
            Capacities(counts, repeat);
            return 0;
        }
        // Zero marks "no counts given" and selects 250, 500 and 1000 rooms further down; a single
        // explicit 0 does the same.
        var rooms = args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).ToArray();
        Bandwidth();
        PuppetLag(0);
        PuppetLag(50);
        TimeToPlayerFound();
        Capacities(rooms.Length == 1 && rooms[0] == 0 ? [250, 500, 1000] : rooms, 1);
        return 0;
    }

    // ---------------- "在线比赛" to "Player Found!" ----------------

    /// <summary>Two games on this machine with the embedded service (loopback only): the second starts 2.5 s after the first.</summary>
    static void TimeToPlayerFound()
    {
        // Climbs from the bench's own output folder until an ancestor holds the built game.
        // GetDirectoryName returns null above the root, which ends the search.
        string? dir = Path.GetDirectoryName(typeof(OnlineBench).Assembly.Location);
        string? game = null;
        for (var d = dir; d != null; d = Path.GetDirectoryName(d))
        {
            var candidate = Path.Combine(d, "src", "Velorin.Desktop", "bin", "Release", "net10.0", "Velorin.dll");
            if (File.Exists(candidate)) { game = candidate; break; }
        }
        if (game == null) { Console.WriteLine("time to \"Player Found!\": build the game first (dotnet build src/Velorin.Desktop -c Release)"); return; }
        // Chosen once and passed to both processes, so that the second game looks for a service on
        // the port the first one was given.
        int port = RoomService.FreePort();
        string root = Path.Combine(Path.GetTempPath(), "velorin-bench-found-" + Guid.NewGuid().ToString("N"));
        Process Start(string name, int seed)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--headless", "--online", "--autopilot", "--port", port.ToString(CultureInfo.InvariantCulture),
                "--profile", Path.Combine(root, name), "--frames", "60", "--seed", seed.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            psi.Environment["VELORIN_LOOPBACK_ONLY"] = "1";
            return Process.Start(psi)!;
        }
        using var first = Start("a", 1);
        // Standard error is redirected, so something has to drain it: a child blocks once its pipe
        // is full, and this thread is about to wait on standard output instead.
        _ = first.StandardError.ReadToEndAsync();
        Thread.Sleep(2500);
        using var second = Start("b", 2);
        _ = second.StandardError.ReadToEndAsync();
        string a = first.StandardOutput.ReadToEnd(), b = second.StandardOutput.ReadToEnd();
        foreach (var p in new[] { first, second }) if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        // Takes the last output line as the JSON report. A game that printed none, or a report
        // without the field, gives "?" and the bench goes on.
        static string Found(string json)
        {
            try { return System.Text.Json.Nodes.JsonNode.Parse(json.Trim().Split('\n')[^1])!["online"]!["secondsToPlayerFound"]!.ToString(); }
            catch (Exception) { return "?"; }
        }
        Console.WriteLine($"\"在线比赛\" to \"Player Found!\", two games, embedded service: second game {Found(b)} s (the first, which started the service, {Found(a)} s incl. the 2.5 s until the second started)");
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static int Serve(int port, int tickMicroseconds, bool realtime)
    {
        // The limits fit 5,000 full rooms of two, which is 10,000 peers. The tick trace gets
        // 65,536 entries because it is read only once, after the measurement has ended.
        var o = new RoomServiceOptions
        {
            Port = port, BindAddress = IPAddress.Loopback, AnswerDiscovery = false, MaxRooms = 5000, MaxPeers = 10000,
            TickMicroseconds = tickMicroseconds > 0 ? tickMicroseconds : new RoomServiceOptions().TickMicroseconds,
            TickTraceLength = 1 << 16,
            RealtimeRelay = realtime,
        };
        using var s = new RoomService(o);
        // Leaving without printing "ready" ends the output stream; the parent then reads null
        // instead of the word and throws.
        if (!s.Start()) return 1;
        Console.WriteLine("ready");
        Console.In.ReadLine(); // the measurement starts
        // Baselines are taken only after the start line, so allocations and records from
        // connecting and joining are not charged to the measured period.
        long bytes0 = GC.GetTotalAllocatedBytes(true), records0 = s.Stats.Records;
        int gen0 = GC.CollectionCount(0);
        long from = Stopwatch.GetTimestamp();
        long switches0 = ServiceThreadSwitches();
        Console.In.ReadLine(); // the measurement ends
        long to = Stopwatch.GetTimestamp();
        long allocated = GC.GetTotalAllocatedBytes(true) - bytes0, records = s.Stats.Records - records0;
        int collections = GC.CollectionCount(0) - gen0;
        long switches = ServiceThreadSwitches() - switches0;
        // Keeps only ticks that lie wholly inside the window: one that woke before the start line
        // or finished after the end line is dropped. The comparison needs the trace to be in
        // Stopwatch timestamps, like from and to.
        var ticks = s.TickTrace().Where(t => t.Woke >= from && t.Done <= to).ToArray();
        string? dump = Environment.GetEnvironmentVariable("VELORIN_BENCH_TRACE");
        if (dump != null)
            File.WriteAllLines(Path.Combine(dump, "ticks.txt"), ticks.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Due} {t.Woke} {t.Done} {t.Records} {t.CpuNanoseconds}")));
        // Converts Stopwatch ticks to microseconds; at a frequency of 1,000,000,000 a second,
        // 1,500 ticks are 1.5 µs.
        static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        // Lateness runs from due to woken, work from woken to done. Both are sorted because Pct
        // indexes into them and the last entry serves as the maximum.
        var late = ticks.Select(t => Us(t.Woke - t.Due)).Order().ToArray();
        var work = ticks.Select(t => Us(t.Done - t.Woke)).Order().ToArray();
        // The parent reads this line by position: Capacity uses the first three fields for the
        // allocation figures and hands the other nine to Print. A field added or moved here has to
        // be followed in both.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{allocated} {collections} {records} {ticks.Length} {Pct(late, 0.5)} {Pct(late, 0.99)} {late.LastOrDefault()} {Pct(work, 0.5)} {Pct(work, 0.99)} {work.LastOrDefault()} {switches} {(s.RelayIsRealtime ? 1 : 0)}"));
        // Keeps the service running until the parent has stopped its clients and sends a third
        // line. A closed input ends the wait as well, since ReadLine then returns null.
        Console.In.ReadLine();
        return 0;
    }

    /// <summary>Involuntary context switches of the service thread so far (Linux; 0 elsewhere).</summary>
    static long ServiceThreadSwitches()
    {
        // Finds the service thread by the name Linux lists for it and returns the counter of the
        // first match. Where /proc does not exist the directory lookup throws an IOException,
        // which ends in the 0 below.
        try
        {
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("room-service", StringComparison.Ordinal)) continue;
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                    if (line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal)) return long.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    // ---------------- bytes per player ----------------

    sealed class Car(int id) : INetViewTarget
    {
        public int ViewId { get; } = id;
        public Vector3 Pos; public Quaternion Rot = Quaternion.Identity; public Vector3 Spin = new(0f, 0.2f, 0f);
        /// <summary>
        /// Got is the raw position from the latest record, without smoothing, and stays at zero
        /// until the first one arrives.
        /// </summary>
        public Vector3 Got; public int Reads;
        public void OnSerialize(NetStream s)
        {
            // Values are read in the order they were written, so both branches must list position,
            // rotation and spin alike. The reader takes rotation and spin off the stream too,
            // though it keeps only the position.
            if (s.IsWriting) { s.SendNext(Pos); s.SendNext(Rot); s.SendNext(Spin); return; }
            Got = s.ReceiveVector3(); s.ReceiveQuaternion(); s.ReceiveVector3(); Reads++;
        }
        public void OnRpc(string method, object?[] args, NetPlayer? sender) { }
    }

    /// <summary>
    /// Puts two clients in one room and registers two views on each: its own car, and a car under
    /// the other's view id to receive into. The last item returned is a's car as b sees it, which
    /// PuppetLag follows.
    /// </summary>
    static (RoomClient a, RoomClient b, Car ca, Car cb, Car aOnB) Pair(int port)
    {
        var a = new RoomClient(); var b = new RoomClient();
        a.Connect("127.0.0.1", port); b.Connect("127.0.0.1", port);
        Wait(() => a.IsConnected && b.IsConnected, a, b);
        a.CreateRoom("1", new RoomOptions());
        Wait(() => a.InRoom, a, b);
        b.JoinRoom("1");
        // Waits for both sides: b has to be in the room, and a has to have b in its player list,
        // before the views are set up.
        Wait(() => b.InRoom && a.PlayerList.Count == 2, a, b);
        var ca = new Car(a.AllocateViewId()); var cb = new Car(b.AllocateViewId());
        a.RegisterView(ca); b.RegisterView(cb);
        var aOnB = new Car(ca.ViewId);
        a.RegisterView(new Car(cb.ViewId)); b.RegisterView(aOnB);
        return (a, b, ca, cb, aOnB);
    }

    static void Wait(Func<bool> c, params RoomClient[] cs)
    {
        // The clients are polled inside the wait, because nothing else drives them here and the
        // awaited condition could not come true otherwise. After ten seconds it throws, which ends
        // the bench.
        var sw = Stopwatch.StartNew();
        while (!c()) { foreach (var x in cs) x.Poll(); Thread.Sleep(1); if (sw.ElapsedMilliseconds > 10000) throw new TimeoutException(); }
    }

    static void Bandwidth()
    {
        using var service = new RoomService(new RoomServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AnswerDiscovery = false });
        service.Start();
        var (a, b, ca, cb, _) = Pair(service.Port);
        // Counters are read after Pair has finished, so the handshake and the join are left out of
        // the rates.
        long sent0 = a.BytesSent, recv0 = a.BytesReceived;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < 5)
        {
            // With a pause of at least 16 ms a turn, 0.9 units come to about 56 a second, which is
            // near 200 km/h in metres.
            ca.Pos.Z += 0.9f; cb.Pos.Z += 0.9f;
            a.Poll(); b.Poll();
            frames++;
            Thread.Sleep(16);
        }
        double s = sw.Elapsed.TotalSeconds;
        // These rates cover the records alone. The headers added below are 20 * (28 + 4) = 640 B/s
        // each way; the downward figure uses the same 20 because a room of two has just one other
        // sender.
        double up = (a.BytesSent - sent0) / s, down = (a.BytesReceived - recv0) / s;
        // Each record is one datagram: add its transport headers (LiteNetLib's own header is inside the payload count's 4 bytes at most).
        double wireUp = up + Hz * (IpUdpHeader + 4), wireDown = down + Hz * (IpUdpHeader + 4);
        Console.WriteLine($"bytes per player at {Hz} Hz: up {up:0} B/s, down {down:0} B/s of records; on the wire about {wireUp:0} + {wireDown:0} B/s (goal <= 3000 each way)");
        a.Dispose(); b.Dispose();
    }

    // ---------------- puppet lag ----------------

    static void PuppetLag(int oneWayDelayMs)
    {
        using var service = new RoomService(new RoomServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AnswerDiscovery = false });
        service.Start();
        // Both clients connect through the relay when there is a delay. A record from a to b is
        // then held twice, on its way up and on its way down: 50 ms one way makes 100 ms in all.
        // With zero delay there is no relay and the clients reach the service directly.
        using var proxy = oneWayDelayMs > 0 ? new DelayRelay(service.Port, oneWayDelayMs) : null;
        int port = proxy?.Port ?? service.Port;
        var (a, b, ca, _, receiver) = Pair(port);
        // The puppet on b follows a's car by the car sync's rule: 10 per second towards the last record, frames of 1/60 s.
        Vector3 puppet = Vector3.Zero;
        var clock = Stopwatch.StartNew();
        var gaps = new List<double>();
        long frame = 0;
        float v = 200f / 3.6f;
        while (clock.Elapsed.TotalSeconds < 6)
        {
            double t = clock.Elapsed.TotalSeconds;
            ca.Pos = new Vector3(0, 0, (float)(t * v));
            a.Poll(); b.Poll();
            // Each frame closes a sixth of the gap. At 55.6 m/s the car gains 0.93 m a frame, so
            // even with a perfectly fresh target the puppet settles about 5 * 0.93 = 4.6 m behind;
            // the age of the last record comes on top.
            puppet = Vector3.Lerp(puppet, receiver.Got, Math.Clamp(10f / 60f, 0f, 1f));
            // The first two seconds are skipped, since the puppet starts at the origin and needs
            // time to reach its steady distance.
            if (t > 2) gaps.Add(ca.Pos.Z - puppet.Z);
            frame++;
            // Sleeps towards the frame's place on a 60 Hz schedule, not for a fixed time, so one
            // long frame shortens the next sleeps and the rate does not drift. Frame 120 finished
            // at 1.99 s waits 10 ms.
            double ahead = frame / 60.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        gaps.Sort();
        Console.WriteLine($"puppet behind the car at 200 km/h, {(oneWayDelayMs == 0 ? "loopback" : (2 * oneWayDelayMs) + " ms round trip per player")}: mean {gaps.Average():0.0} m, p95 {gaps[(int)(gaps.Count * 0.95)]:0.0} m");
        a.Dispose(); b.Dispose();
    }

    /// <summary>Holds every datagram for a fixed time, each way.</summary>
    sealed class DelayRelay : IDisposable
    {
        /// <summary>
        /// Clients send to this socket as if it were the service. Port 0 lets the system pick a
        /// free one, which Port reports.
        /// </summary>
        readonly System.Net.Sockets.UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
        /// <summary>
        /// One socket towards the service per client address. The service thus sees each client on
        /// a port of its own, and a reply arriving on that socket can be sent to the right client.
        /// </summary>
        readonly ConcurrentDictionary<IPEndPoint, System.Net.Sockets.UdpClient> _backs = new();
        readonly IPEndPoint _service;
        readonly int _delay;
        readonly CancellationTokenSource _stop = new();
        public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

        public DelayRelay(int servicePort, int delayMs)
        {
            _service = new IPEndPoint(IPAddress.Loopback, servicePort);
            _delay = delayMs;
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    System.Net.Sockets.UdpReceiveResult r;
                    try { r = await _front.ReceiveAsync(_stop.Token); } catch (Exception) { return; }
                    // Only this loop adds entries, one datagram at a time, so a client gets a
                    // single back socket and a single return loop.
                    var back = _backs.GetOrAdd(r.RemoteEndPoint, ep => OpenBack(ep));
                    // r is declared inside the loop, so each delayed send keeps its own datagram
                    // while the loop goes on receiving.
                    Later(() => back.Send(r.Buffer, _service));
                }
            });
        }

        System.Net.Sockets.UdpClient OpenBack(IPEndPoint client)
        {
            var u = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    System.Net.Sockets.UdpReceiveResult r;
                    try { r = await u.ReceiveAsync(_stop.Token); } catch (Exception) { return; }
                    Later(() => _front.Send(r.Buffer, client));
                }
            });
            return u;
        }

        /// <summary>
        /// The wait runs on a timer, so the receive loops are not held up and the spacing of
        /// datagrams is roughly kept. Two that arrive close together may leave in swapped order, as
        /// UDP allows. A send that fails, for instance because Dispose has closed the socket, is
        /// dropped like a lost datagram.
        /// </summary>
        void Later(Action send) => _ = Task.Delay(_delay).ContinueWith(_ => { try { send(); } catch (Exception) { } });

        /// <summary>
        /// Cancelling first lets the receive loops end through their token before the sockets go
        /// away.
        /// </summary>
        public void Dispose() { _stop.Cancel(); _front.Dispose(); foreach (var b in _backs.Values) b.Dispose(); }
    }

    // ---------------- one node's capacity ----------------

    /// <summary>A bare client in manual mode: connects, makes or joins its room, streams a timestamped record at 20 Hz.</summary>
    sealed class LoadClient
    {
        public readonly NetManager Net;
        readonly EventBasedNetListener _l = new();
        public NetPeer? Peer;
        /// <summary>
        /// Set in OnReceive by whichever thread polls this client, and watched by the thread that
        /// waits for all clients to get ready.
        /// </summary>
        public bool Welcomed, InRoom;
        public int Actor;
        readonly ConcurrentBag<double> _latencies;
        /// <summary>
        /// The send time travels inside the record as ticks of this clock, so sender and receiver
        /// must share one instance, and with it one process, for the difference to mean anything.
        /// </summary>
        readonly Stopwatch _clock;
        /// <summary>When set, each timed record's send and arrival (clock ticks), for a trace.</summary>
        public List<(long sent, long arrived)>? Trace;

        /// <summary>With <paramref name="accept"/>, the far end of a direct link that measures the path without the service.</summary>
        public LoadClient(ConcurrentBag<double> latencies, Stopwatch clock, bool accept = false)
        {
            _latencies = latencies; _clock = clock;
            // With AutoRecycle the packet goes back to the pool once the receive handler returns,
            // so OnReceive must finish with its span by then.
            Net = new NetManager(_l) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 20000, EnableStatistics = true };
            _l.NetworkReceiveEvent += OnReceive;
            // LiteNetLib completes an incoming connection only when the request is accepted, so
            // just the far end of a direct link needs this handler.
            if (accept) _l.ConnectionRequestEvent += r => r.Accept();
        }

        public void Connect(int port)
        {
            Net.StartInManualMode(0);
            var w = new RecordWriter(); w.Text(NetProtocol.ConnectKey); w.Text(NetProtocol.GameVersion); w.Text("load");
            var d = new NetDataWriter(); d.Put(w.Span);
            Peer = Net.Connect(new IPEndPoint(IPAddress.Loopback, port), d);
        }

        void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            var r = new RecordReader(data);
            byte op = r.Byte();
            // A JoinedRoom message starts with a text and a bool, which are read only to get to
            // the actor number behind them; that number later forms the view id for sending.
            if (op == (byte)ServerOp.Welcome) Welcomed = true;
            else if (op == (byte)ServerOp.JoinedRoom) { r.Text(); r.Bool(); Actor = r.Int(); InRoom = true; }
            else if (op is (byte)ServerOp.Stream or (byte)ClientOp.Stream)
            {
                // Relayed by the service, or sent straight to this client over the direct link.
                r.Int();
                // Only records whose first value is a long are timed, which is where WriteState
                // puts the send time. At a frequency of 10,000,000 a second, a difference of
                // 50,000 ticks gives 5 ms.
                if (r.Value() is long sentTicks)
                {
                    long now = _clock.ElapsedTicks;
                    _latencies.Add((now - sentTicks) * 1000.0 / Stopwatch.Frequency);
                    Trace?.Add((sentTicks, now));
                }
            }
        }

        public void Send(RecordWriter w, DeliveryMethod m) => Peer?.Send(w.Span, 0, m);

        public static void WriteState(RecordWriter w, int view, Stopwatch clock)
        {
            // The send time has to be the first value, since OnReceive looks for it there. The
            // fixed values after it have the types of a Car's record, so the load is that of a
            // moving car plus the time stamp.
            w.Reset(); w.Byte((byte)ClientOp.Stream); w.Int(view);
            w.Value(clock.ElapsedTicks); w.Value(new Vector3(1, 2, 3)); w.Value(Quaternion.Identity); w.Value(new Vector3(0, 1, 0));
        }
    }

    /// <summary>One capacity run's figures.</summary>
    sealed record CapacityResult(int Rooms, bool AllJoined, double ServiceCore, double ClientsCore, double RelayedShare,
        double[] Relay, double[] Direct, double[] Load, double BytesUpPerPlayer, double BytesDownPerPlayer, string LoadBefore, string LoadAfter,
        double AllocatedPerRecord, int Gen0Collections, double[] Service)
    {
        /// <summary>
        /// Subtracts percentile from percentile, not record from record: a relay p99 of 1.8 ms and
        /// a direct p99 of 0.3 ms give 1.5 ms. If either side has no samples the result is NaN.
        /// </summary>
        public double Added(double q) => Pct(Relay, q) - Pct(Direct, q);
    }

    /// <summary>
    /// Expects ascending input and takes the entry at the rounded-down index: 150 values at 0.99
    /// give index 148. The index is capped at the last entry for q = 1, and an empty array gives
    /// NaN.
    /// </summary>
    static double Pct(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    /// <summary>
    /// A child process of the bench in a session of its own (on Linux), as a service manager starts a server and
    /// as players sit on other machines: the bench's own simulated clients then do not share a scheduling group
    /// with it. <c>--same-session</c> keeps every process in the bench's session.
    /// </summary>
    static Process Child(params string[] args)
    {
        bool own = _ownSessions && OperatingSystem.IsLinux() && File.Exists("/usr/bin/setsid");
        // setsid runs dotnet in its own place unless it already leads a process group, so the
        // process returned here is normally the child itself and its CPU time can be read from it.
        var psi = new ProcessStartInfo(own ? "/usr/bin/setsid" : "dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (own) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(typeof(OnlineBench).Assembly.Location);
        psi.ArgumentList.Add("online");
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// These rooms count towards the number asked for: 250 rooms are 242 load rooms and 8 probe
    /// rooms. The value also sets the number of direct links.
    /// </summary>
    const int ProbeRooms = 8;

    /// <summary>
    /// The probe process: a few rooms through the service and as many direct links (client to client, no
    /// service), all polled by one spinning thread; each pair's two records leave in the same instant. Prints
    /// "ready" once every room is joined; the first line on its input starts the measurement, the second ends it
    /// and prints the latencies through the relay, then the direct ones (ms, one line each).
    /// </summary>
    static int Probe(int port)
    {
        var clock = Stopwatch.StartNew();
        var relayLatencies = new ConcurrentBag<double>();
        var directLatencies = new ConcurrentBag<double>();
        // Entries 2k and 2k + 1 form room k: the even one creates the room and streams, the odd
        // one joins.
        var probes = new LoadClient[ProbeRooms * 2];
        for (int i = 0; i < probes.Length; i++) { probes[i] = new LoadClient(relayLatencies, clock); probes[i].Connect(port); }
        var sinks = new LoadClient[ProbeRooms];
        var sources = new LoadClient[ProbeRooms];
        for (int i = 0; i < ProbeRooms; i++)
        {
            // A sink has to be started before its source connects, because its port is known only
            // from then on.
            sinks[i] = new LoadClient(directLatencies, clock, accept: true);
            sinks[i].Net.StartInManualMode(0);
            sources[i] = new LoadClient(directLatencies, clock);
            sources[i].Connect(sinks[i].Net.LocalPort);
        }
        // Relay and direct clients are polled by the same loop, so its own delay weighs on both
        // sets of latencies and largely cancels out when one is subtracted from the other.
        var spinning = probes.Concat(sinks).Concat(sources).ToArray();
        string? traceDir = Environment.GetEnvironmentVariable("VELORIN_BENCH_TRACE");
        // The probe thread alone fills these two lists, through OnReceive, and they are read only
        // after that thread has been joined, so they need no lock.
        var relayTrace = new List<(long, long)>();
        var directTrace = new List<(long, long)>();
        var gaps = new List<(long at, long gap)>();
        if (traceDir != null)
        {
            foreach (var c in probes) c.Trace = relayTrace;
            foreach (var c in sinks) c.Trace = directTrace;
        }
        using var stop = new CancellationTokenSource();
        var probeThread = new Thread(() =>
        {
            var w = new RecordWriter(128);
            var created = new bool[ProbeRooms];
            var joined = new bool[ProbeRooms];
            var next = new double[ProbeRooms];
            // The fixed seed gives each run the same sequence of shifts.
            var jitter = new Random(ProbeRooms);
            long previous = clock.ElapsedTicks;
            while (!stop.IsCancellationRequested)
            {
                long at = clock.ElapsedTicks;
                // Records turns of the loop that took longer than 200 µs (a 5,000th of a second),
                // so that latency spikes in a trace can be told from pauses of the probe itself.
                if (traceDir != null && at - previous > Stopwatch.Frequency / 5000) lock (gaps) gaps.Add((at, at - previous));
                previous = at;
                foreach (var c in spinning) c.Net.PollEvents();
                double now = clock.Elapsed.TotalSeconds;
                for (int k = 0; k < ProbeRooms; k++)
                {
                    LoadClient a = probes[2 * k], b = probes[2 * k + 1];
                    string name = "probe" + k.ToString(CultureInfo.InvariantCulture);
                    // Each flag is set before its request goes out, so a room is created and
                    // joined once although this loop comes by many times before the answer. The
                    // join waits until a is in the room, since it has to exist by then.
                    if (a.Welcomed && !created[k]) { created[k] = true; w.Reset(); w.Byte((byte)ClientOp.CreateRoom); w.Text(name); w.Byte(2); w.Bool(false); w.Bool(true); w.Table(new PropertyTable()); a.Send(w, DeliveryMethod.ReliableOrdered); }
                    if (a.InRoom && b.Welcomed && !joined[k]) { joined[k] = true; w.Reset(); w.Byte((byte)ClientOp.JoinRoom); w.Text(name); b.Send(w, DeliveryMethod.ReliableOrdered); }
                    // next starts at zero, so a pair sends as soon as both are in the room. The
                    // shift by k * 6.25 ms (50 ms over 8 pairs) enters with the following slot:
                    // pair 2 sends its second record about 62.5 ms after its first.
                    if (a.InRoom && b.InRoom && now >= next[k])
                    {
                        // Both records of a probe pair leave in the same instant, spread over the 50 ms between pairs;
                        // each send moves by up to ±0.5 ms, as a game's frames do, so the probes do not keep one fixed
                        // phase against the service's tick.
                        next[k] = (next[k] == 0 ? now + k * (1.0 / Hz / ProbeRooms) : next[k]) + 1.0 / Hz + (jitter.NextDouble() - 0.5) / 1000;
                        // Written once for both sends below, so the relayed and the direct copy
                        // carry the same time stamp.
                        LoadClient.WriteState(w, a.Actor * NetProtocol.ViewIdRange + 1, clock);
                        a.Send(w, DeliveryMethod.Sequenced);
                        if (sources[k].Peer is { ConnectionState: ConnectionState.Connected } direct) direct.Send(w.Span, 0, DeliveryMethod.Sequenced);
                    }
                }
                // In manual mode LiteNetLib's update and send logic runs in this call, so it comes
                // after the sends to get their records out in the same turn.
                foreach (var c in spinning) c.Net.ManualUpdate(1);
                // Spinning instead of sleeping keeps the loop's turns short, at the price of a
                // busy core; a sleep would add its own length to the latencies.
                Thread.SpinWait(200);
            }
        }) { IsBackground = true };
        probeThread.Start();
        var sw = Stopwatch.StartNew();
        while (!(probes.All(c => c.InRoom) && sinks.All(c => c.Net.ConnectedPeersCount > 0)) && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
        Console.WriteLine("ready");
        Console.In.ReadLine(); // the measurement starts
        // Drops the latencies gathered while joining and warming up. The trace lists are not
        // cleared, so from is kept to filter them afterwards.
        relayLatencies.Clear();
        directLatencies.Clear();
        long from = clock.ElapsedTicks;
        Console.In.ReadLine(); // the measurement ends
        // Copied before the thread is stopped, so the shutdown is not part of the samples.
        var rl = relayLatencies.ToArray();
        var dl = directLatencies.ToArray();
        stop.Cancel();
        // The thread must be gone before the clients are stopped and the trace lists read, as it
        // uses both.
        probeThread.Join();
        foreach (var c in spinning) c.Net.Stop();
        static string Line(double[] v) => string.Join(' ', v.Select(x => x.ToString("R", CultureInfo.InvariantCulture)));
        // Capacity reads exactly two lines in this order, relay then direct. A set without samples
        // still prints its empty line.
        Console.WriteLine(Line(rl));
        Console.WriteLine(Line(dl));
        if (traceDir != null)
        {
            // Shifts ticks of the probe's clock to plain Stopwatch timestamps, the scale of the
            // service's tick trace, so the two can be laid side by side.
            long offset = Stopwatch.GetTimestamp() - clock.ElapsedTicks;
            File.WriteAllLines(Path.Combine(traceDir, "relay.txt"), relayTrace.Where(x => x.Item1 >= from).Select(x => $"{x.Item1 + offset} {x.Item2 + offset}"));
            File.WriteAllLines(Path.Combine(traceDir, "direct.txt"), directTrace.Where(x => x.Item1 >= from).Select(x => $"{x.Item1 + offset} {x.Item2 + offset}"));
            lock (gaps) File.WriteAllLines(Path.Combine(traceDir, "gaps.txt"), gaps.Select(x => $"{x.at + offset} {x.gap}"));
        }
        return 0;
    }

    /// <summary>
    /// Rooms of two on a service in its own process. Most rooms' clients are polled by four load threads in this
    /// process, their arrivals spread over a second (<c>--burst</c>: all at once); the probe rooms and the direct
    /// links beside them run in a probe process: the probes' latency minus the direct links' is what the relay adds.
    /// </summary>
    static CapacityResult Capacity(int rooms)
    {
        // With eight rooms or fewer there are no load clients at all, only the probes; the
        // divisions further down allow for that.
        int loadRooms = Math.Max(0, rooms - ProbeRooms);
        // A service already running (--server PORT PID, e.g. a room-server node) or one of the bench's own.
        bool external = _externalPort > 0;
        int port = external ? _externalPort : RoomService.FreePort();
        using var service = external ? Process.GetProcessById(_externalPid)
            : Child("serve", port.ToString(CultureInfo.InvariantCulture), _tickMicroseconds.ToString(CultureInfo.InvariantCulture), _realtime ? "realtime" : "normal");
        // Blocks until the service listens, so that neither the probe nor the load clients connect
        // too early.
        if (!external && service.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("service did not start");
        using var probe = Child("probe", port.ToString(CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        var latencies = new ConcurrentBag<double>();
        var clients = new LoadClient[loadRooms * 2];
        // Clients 2n and 2n + 1 belong to room "r" + n: 6 creates r3 and 7 joins it.
        for (int i = 0; i < clients.Length; i++) clients[i] = new LoadClient(latencies, clock);
        // Players arrive one after another, not all in one instant: the load clients connect spread over a second.
        double connectFrom = 0, connectEvery = _burst ? 0 : 1.0 / Math.Max(1, clients.Length);
        const int Threads = 4;
        var stop = new CancellationTokenSource();
        int phase = 0; // 0 connect, 1 create, 2 join, 3 stream
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var w = new RecordWriter(128);
            // A slot has three meanings in turn: 0 while no request was made, -1 once the create
            // or join has been sent, and in phase 3 the time of the next record. Each worker has
            // its own array and uses only the slots of its own clients.
            var next = new double[clients.Length];
            while (!stop.IsCancellationRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                // Steps by the number of threads, so each client belongs to one worker: thread 2
                // drives clients 2, 6, 10 and so on.
                for (int i = t; i < clients.Length; i += Threads)
                {
                    var c = clients[i];
                    if (c.Peer == null)
                    {
                        // A client whose turn has not come is skipped entirely, since its
                        // NetManager is not started yet. With 1,000 rooms there are 1,984 load
                        // clients, one about every 0.5 ms.
                        if (now < connectFrom + i * connectEvery) continue;
                        c.Connect(port);
                    }
                    c.Net.PollEvents();
                    if (phase == 1 && i % 2 == 0 && c.Welcomed && !c.InRoom && next[i] == 0)
                    {
                        next[i] = -1;
                        w.Reset(); w.Byte((byte)ClientOp.CreateRoom); w.Text("r" + (i / 2).ToString(CultureInfo.InvariantCulture)); w.Byte(2); w.Bool(true); w.Bool(true); w.Table(new PropertyTable { ["Scene"] = 1 });
                        c.Send(w, DeliveryMethod.ReliableOrdered);
                    }
                    if (phase == 2 && i % 2 == 1 && c.Welcomed && !c.InRoom && next[i] == 0)
                    {
                        next[i] = -1;
                        w.Reset(); w.Byte((byte)ClientOp.JoinRoom); w.Text("r" + (i / 2).ToString(CultureInfo.InvariantCulture));
                        c.Send(w, DeliveryMethod.ReliableOrdered);
                    }
                    if (phase == 3 && c.InRoom && now >= next[i])
                    {
                        // The first record goes out at once, and i % 50 ms then spreads the
                        // clients over one 50 ms period: client 30 sends its second after 80 ms.
                        // Later times build on the previous due time, not on now, so a late turn
                        // does not lower the rate.
                        next[i] = (next[i] <= 0 ? now + (i % 50) / 1000.0 : next[i]) + 1.0 / Hz;
                        LoadClient.WriteState(w, c.Actor * NetProtocol.ViewIdRange + 1, clock);
                        c.Send(w, DeliveryMethod.Sequenced);
                    }
                    c.Net.ManualUpdate(1);
                }
                Thread.Sleep(1);
            }
        })).ToList();
        // Set before the workers start, as they work out their connect times from it.
        connectFrom = clock.Elapsed.TotalSeconds;
        foreach (var th in workers) th.Start();
        // Gives up quietly after the limit: the run goes on and its report says that not all
        // joined.
        bool WaitFor(Func<bool> ok, double seconds) { var sw = Stopwatch.StartNew(); while (!ok() && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(20); return ok(); }
        bool welcomed = WaitFor(() => clients.All(c => c.Welcomed), 30);
        // Rooms are created only after the wait for the welcomes, and joined only after the wait
        // for the creations, so a join is not sent ahead of its room.
        phase = 1;
        bool created = WaitFor(() => clients.Where((_, i) => i % 2 == 0).All(c => c.InRoom), 30);
        phase = 2;
        bool joined = WaitFor(() => clients.All(c => c.InRoom), 30);
        bool probesReady = probe.StandardOutput.ReadLine() == "ready";
        phase = 3;
        // Two seconds of streaming let the load settle; the latencies gathered until then are
        // thrown away.
        Thread.Sleep(2000);
        latencies.Clear();
        static (long up, long down, long packetsUp, long packetsDown) Traffic(LoadClient[] cs)
        {
            long u = 0, d = 0, pu = 0, pd = 0;
            foreach (var c in cs) { u += c.Net.Statistics.BytesSent; d += c.Net.Statistics.BytesReceived; pu += c.Net.Statistics.PacketsSent; pd += c.Net.Statistics.PacketsReceived; }
            return (u, d, pu, pd);
        }
        var traffic0 = Traffic(clients);
        string loadBefore = LoadAverage();
        // The start lines go out right before the CPU baselines, so that the children and this
        // process measure nearly the same stretch of time. An external service does not take part
        // in this exchange.
        if (!external) service.StandardInput.WriteLine();
        probe.StandardInput.WriteLine();
        var cpu0 = service.TotalProcessorTime;
        var own0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(_measureSeconds));
        double seconds = wall.Elapsed.TotalSeconds;
        // Drops process data cached by the first reading, so the second CPU time is current.
        service.Refresh();
        // CPU seconds per second of wall time: 1.5 s used over 5 s is 0.3, or 30% of one core.
        // Several busy threads can take it above 1.
        double cpu = (service.TotalProcessorTime - cpu0).TotalSeconds / seconds;
        double own = (Process.GetCurrentProcess().TotalProcessorTime - own0).TotalSeconds / seconds;
        var traffic1 = Traffic(clients);
        string loadAfter = LoadAverage();
        if (!external) service.StandardInput.WriteLine();
        probe.StandardInput.WriteLine();
        // An external service reports nothing, so three neutral fields stand for it: the record
        // count of 1 keeps the division valid, and the short array leaves Service empty, which
        // makes Print skip the service thread's line.
        var gc = ((external ? null : service.StandardOutput.ReadLine()) ?? "0 0 1").Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        // A missing or empty line becomes an empty array, which Pct turns into NaN and Ms prints
        // as "-".
        static double[] Sorted(string? line)
        {
            var v = (line ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            Array.Sort(v);
            return v;
        }
        var rl = Sorted(probe.StandardOutput.ReadLine());
        var dl = Sorted(probe.StandardOutput.ReadLine());
        var l = latencies.ToArray(); Array.Sort(l);
        // Workers end before their clients are stopped, because they poll them. The service gets
        // its last line only after that, so it is still up while the clients leave.
        stop.Cancel();
        foreach (var th in workers) th.Join();
        foreach (var c in clients) c.Net.Stop();
        if (!external)
        {
            service.StandardInput.WriteLine();
            if (!service.WaitForExit(5000)) service.Kill();
        }
        if (!probe.WaitForExit(5000)) probe.Kill();
        // Player-seconds, the divisor for the rates per player; the minimum of 1 avoids a division
        // by zero when there are no load clients.
        double players = Math.Max(1, clients.Length) * seconds;
        // LiteNetLib counts its own headers; each datagram adds UDP and IPv4 headers on the wire.
        double up = (traffic1.up - traffic0.up + IpUdpHeader * (traffic1.packetsUp - traffic0.packetsUp)) / players;
        double down = (traffic1.down - traffic0.down + IpUdpHeader * (traffic1.packetsDown - traffic0.packetsDown)) / players;
        // In a room of two each record sent should reach one receiver, so arrivals are compared
        // with sends: 242 rooms * 2 * 20 Hz * 5 s = 48,400. Without load rooms the share is
        // reported as 1.
        double expected = loadRooms * 2 * Hz * seconds;
        return new CapacityResult(rooms, welcomed && created && joined && probesReady, cpu, own, expected > 0 ? l.Length / expected : 1, rl, dl, l, up, down, loadBefore, loadAfter,
            gc[0] / Math.Max(1, gc[2]), (int)gc[1], gc.Length > 3 ? gc[3..] : []);
    }

    static string Ms(double v) => double.IsNaN(v) ? "-" : v.ToString("0.00", CultureInfo.InvariantCulture);

    static void Print(CapacityResult r)
    {
        Console.WriteLine($"{r.Rooms} rooms ({(r.AllJoined ? "all joined" : "NOT all joined")}), load average {r.LoadBefore} -> {r.LoadAfter}: "
            + $"service {r.ServiceCore * 100:0}% of one core (clients, another process: {r.ClientsCore * 100:0}%), relayed {r.RelayedShare * 100:0}% of the load records; "
            + $"per player up {r.BytesUpPerPlayer:0} B/s, down {r.BytesDownPerPlayer:0} B/s on the wire; "
            + $"service allocated {r.AllocatedPerRecord:0.0} B per record received ({r.Gen0Collections} gen0 collections)");
        // The array is either empty or holds the service's fields from the tick count on, in the
        // order Serve printed them; the ninth is the real-time flag.
        if (r.Service.Length >= 8)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  service thread over {r.Service[0]:0} ticks: woke late p50 {r.Service[1]:0} p99 {r.Service[2]:0} max {r.Service[3]:0} µs; tick work p50 {r.Service[4]:0} p99 {r.Service[5]:0} max {r.Service[6]:0} µs; {r.Service[7]:0} involuntary switches; {(r.Service.Length > 8 && r.Service[8] > 0 ? "real-time class" : "normal class")}; service and probes in {(_ownSessions ? "sessions of their own" : "the bench's session")}, clients {(_burst ? "all connected at once" : "connected over a second")}"));
        Console.WriteLine($"  added relay latency (probe rooms minus direct links, {r.Relay.Length}/{r.Direct.Length} records): p50 {Ms(r.Added(0.5))} p95 {Ms(r.Added(0.95))} p99 {Ms(r.Added(0.99))} ms; "
            + $"through the relay p50 {Ms(Pct(r.Relay, 0.5))} p99 {Ms(Pct(r.Relay, 0.99))}, direct p50 {Ms(Pct(r.Direct, 0.5))} p99 {Ms(Pct(r.Direct, 0.99))}; "
            + $"load clients end to end (their own 1 ms polling included) p50 {Ms(Pct(r.Load, 0.5))} p99 {Ms(Pct(r.Load, 0.99))} ms (goal: < 50% core, p99 < 2 ms added)");
    }

    /// <summary>Runs the capacity <paramref name="repeat"/> times per room count and prints each run and the spread.</summary>
    static void Capacities(int[] counts, int repeat)
    {
        foreach (int n in counts)
        {
            var runs = new List<CapacityResult>();
            for (int i = 0; i < repeat; i++) { var r = Capacity(n); Print(r); runs.Add(r); }
            // A single run has no spread to show.
            if (runs.Count < 2) continue;
            string Spread(Func<CapacityResult, double> f, string fmt)
            {
                // The middle entry serves as the median; with an even number of runs it is the
                // upper of the two, entry 2 out of 4.
                var v = runs.Select(f).OrderBy(x => x).ToArray();
                return $"{v[0].ToString(fmt, CultureInfo.InvariantCulture)} / {v[v.Length / 2].ToString(fmt, CultureInfo.InvariantCulture)} / {v[^1].ToString(fmt, CultureInfo.InvariantCulture)}";
            }
            Console.WriteLine($"{n} rooms over {runs.Count} runs (min / median / max): service % of one core {Spread(r => r.ServiceCore * 100, "0")}; "
                + $"added p50 {Spread(r => r.Added(0.5), "0.00")} ms, p95 {Spread(r => r.Added(0.95), "0.00")} ms, p99 {Spread(r => r.Added(0.99), "0.00")} ms");
        }
    }
}
