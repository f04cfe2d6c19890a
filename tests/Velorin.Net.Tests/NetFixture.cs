/*
 * Runs a real room service on a loopback port and drives clients against it from the test's own
 * thread. LoopbackRig starts the service in its constructor, and Connect adds each client and its
 * Recorder to two parallel lists. Until polls the listed clients over and over and tests a
 * condition after each round, so a test sends something and then waits for its effect instead of
 * sleeping a fixed time. Recorder turns call-backs into short strings that tests compare, and
 * TestView keeps streamed state and remote calls for the same purpose.
 */
using System.Diagnostics;
using System.Net;
using Velorin.Platform.Net;

namespace Velorin.Net.Tests;

/// <summary>A service on loopback and clients polled by the test until a condition holds.</summary>
public sealed class LoopbackRig : IDisposable
{
    public readonly RoomService Service;
    public readonly List<RoomClient> Clients = new();
    public readonly List<Recorder> Recorders = new();

    public LoopbackRig(IRoomDirectory? directory = null, RoomServiceOptions? options = null)
    {
        // Options are copied one by one because the port and address are forced here; an option
        // missing from this list keeps its default whatever the test asked for.
        var o = options ?? new RoomServiceOptions();
        Service = new RoomService(new RoomServiceOptions
        {
            Port = 0, BindAddress = IPAddress.Loopback, AnswerDiscovery = o.AnswerDiscovery, NodeId = o.NodeId,
            RatePerSecond = o.RatePerSecond, RateBurst = o.RateBurst, MaxRooms = o.MaxRooms, MaxPeers = o.MaxPeers,
            DatagramsPerFlush = o.DatagramsPerFlush, TickTraceLength = o.TickTraceLength,
        }, directory);
        Assert.True(Service.Start());
    }

    public (RoomClient client, Recorder rec) Connect(string nick = "Player", string version = NetProtocol.GameVersion, bool waitConnected = true)
    {
        var c = new RoomClient();
        var r = new Recorder();
        c.AddCallbackTarget(r);
        c.NickName = nick;
        c.Connect("127.0.0.1", Service.Port, version);
        // The client is listed before the wait below, since PollAll reaches listed clients only
        // and the wait depends on this one being polled.
        Clients.Add(c); Recorders.Add(r);
        if (waitConnected) Assert.True(Until(() => c.IsConnected), "client connected");
        return (c, r);
    }

    public void PollAll() { foreach (var c in Clients) c.Poll(); }

    public bool Until(Func<bool> condition, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            PollAll();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        // One last look once the time is up; with a timeout of 0 this is the only check and
        // nothing is polled.
        return condition();
    }

    /// <summary>Polls for <paramref name="ms"/> milliseconds.</summary>
    public void For(int ms) => Until(() => false, ms);

    /// <summary>Two clients matched into one room: the first creates it, the second joins at random.</summary>
    public (RoomClient a, Recorder ra, RoomClient b, Recorder rb) Pair(string room = "123")
    {
        var (a, ra) = Connect("A");
        var (b, rb) = Connect("B");
        a.CreateRoom(room, new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 4 } });
        Assert.True(Until(() => a.InRoom), "creator in room");
        b.JoinRandomRoom();
        // Both sides are awaited because each client learns of the join by itself.
        Assert.True(Until(() => b.InRoom && a.PlayerList.Count == 2), "joiner in room");
        return (a, ra, b, rb);
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        Service.Dispose();
    }
}

/// <summary>Records every call-back a client raises.</summary>
public sealed class Recorder : IRoomCallbacks
{
    public readonly List<string> Events = new();
    public readonly List<NetPlayer> Entered = new();
    public NetDisconnect Disconnect;
    public string DisconnectMessage = "";
    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnDisconnected(NetDisconnect reason, string message) { Events.Add("disconnected"); Disconnect = reason; DisconnectMessage = message; }
    /// <summary>
    /// The code becomes part of the text, so a test looks for the exact string, such as
    /// joinRandomFailed:32760.
    /// </summary>
    public void OnJoinRandomFailed(short code, string message) => Events.Add("joinRandomFailed:" + code);
    public void OnCreateRoomFailed(short code, string message) => Events.Add("createFailed:" + code);
    public void OnJoinRoomFailed(short code, string message) => Events.Add("joinFailed:" + code);
    public void OnCreatedRoom() => Events.Add("created");
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(NetPlayer player) { Events.Add("entered"); Entered.Add(player); }
    public void OnPlayerLeftRoom(NetPlayer player) => Events.Add("playerLeft");
    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) => Events.Add("props");
}

/// <summary>A view that streams a position and records calls.</summary>
public sealed class TestView(int id) : INetViewTarget
{
    public int ViewId { get; } = id;
    public System.Numerics.Vector3 Send, Received;
    public int Reads;
    public readonly List<(string method, object?[] args)> Calls = new();
    /// <summary>
    /// Reads back exactly the one vector that the writing side sends; Reads counts arrivals, so a
    /// test can tell a streamed zero from nothing received.
    /// </summary>
    public void OnSerialize(NetStream stream)
    {
        if (stream.IsWriting) stream.SendNext(Send);
        else { Received = stream.ReceiveVector3(); Reads++; }
    }
    public void OnRpc(string method, object?[] args, NetPlayer? sender) => Calls.Add((method, args));
}
