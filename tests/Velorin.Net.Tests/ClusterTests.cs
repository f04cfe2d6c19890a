/*
 * Tests room matchmaking when several server nodes share one directory. TwoSiloCluster runs an
 * Orleans cluster of two silos, and GrainsOf gives access to it through either one. The theory
 * puts the in-memory and the cluster directory through the same sequence of claims and updates.
 * The other test runs two room services, each using a different silo, and follows two clients from
 * separate nodes into one room. Both tests use the same cluster, so rooms left in its directory by
 * one would be seen by the other.
 */
using System.Net;
using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.TestingHost;
using Velorin.Platform.Net;
using Velorin.RoomServer;

namespace Velorin.Net.Tests;

/// <summary>Two silos of one cluster in this process.</summary>
public sealed class TwoSiloCluster : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the class.
    /// </summary>
    public TestCluster Cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(2);
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    /// <summary>
    /// Calls made with this factory enter the cluster at the chosen silo, but reach the same grains
    /// from either one.
    /// </summary>
    public IGrainFactory GrainsOf(int silo) =>
        Cluster.GetSiloServiceProvider(Cluster.Silos[silo].SiloAddress).GetRequiredService<IGrainFactory>();

    public async Task DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }
}

public class ClusterTests(TwoSiloCluster cluster) : IClassFixture<TwoSiloCluster>
{
    static RoomService Node(string id, IRoomDirectory directory)
    {
        // Port 0 lets the system pick a free port, so two nodes can run side by side; clients read
        // the real one from Port after the start.
        var s = new RoomService(new RoomServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, NodeId = id, PublicHost = "127.0.0.1", AnswerDiscovery = false }, directory);
        Assert.True(s.Start());
        return s;
    }

    public static TheoryData<string> Directories => new() { "memory", "cluster" };

    IRoomDirectory Make(string kind) => kind == "memory" ? new InMemoryRoomDirectory() : new OrleansRoomDirectory(cluster.GrainsOf(0));

    [Theory, MemberData(nameof(Directories))]
    public async Task A_directory_holds_a_seat_per_claim_prefers_the_asking_node_and_forgets_removed_rooms(string kind)
    {
        var d = Make(kind);
        string a = kind + "-a", b = kind + "-b";
        // Holds only while the directory is empty, which is why the test removes its three rooms
        // at the end.
        Assert.Null(await d.ClaimRandomAsync("n1"));
        Assert.True(await d.RegisterAsync(new RoomLocation(a, "n1", "127.0.0.1", 1, 1, 2, true)));
        // A name can be registered once, even when the second request comes from another node.
        Assert.False(await d.RegisterAsync(new RoomLocation(a, "n2", "127.0.0.1", 2, 1, 2, true)));
        Assert.True(await d.RegisterAsync(new RoomLocation(b, "n2", "127.0.0.1", 2, 1, 2, true)));
        // Room a was registered first, but b lives on the asking node n2 and wins.
        var first = await d.ClaimRandomAsync("n2");
        Assert.Equal(b, first!.Name);
        var second = await d.ClaimRandomAsync("n2");
        Assert.Equal(a, second!.Name); // b's one seat is held
        // Both rooms have 1 player of 2, and the two claims hold the remaining seats.
        Assert.Null(await d.ClaimRandomAsync("n2"));
        await d.ReleaseAsync(a);
        Assert.Equal(a, (await d.ClaimRandomAsync("n1"))!.Name);
        // With 2 of 2 players b is full, and a's seat is claimed again, so room c below is the
        // only one that can be offered.
        await d.UpdateAsync(b, 2, true);
        Assert.Equal(2, (await d.FindAsync(b))!.Players);
        // A room its master closed is never claimed; opened again, it is.
        string c = kind + "-c";
        Assert.True(await d.RegisterAsync(new RoomLocation(c, "n1", "127.0.0.1", 1, 1, 2, true)));
        await d.UpdateAsync(c, 1, false);
        Assert.Null(await d.ClaimRandomAsync("n1"));
        await d.UpdateAsync(c, 1, true);
        // The room is on n1 but n2 gets it, since no room on n2 has a free seat.
        Assert.Equal(c, (await d.ClaimRandomAsync("n2"))!.Name);
        await d.RemoveAsync(c);
        await d.RemoveAsync(a);
        await d.RemoveAsync(b);
        Assert.Null(await d.FindAsync(a));
        Assert.Null(await d.ClaimRandomAsync("n1"));
    }

    [Fact]
    public async Task Two_clients_on_different_nodes_are_matched_into_one_room_and_race()
    {
        // The nodes enter the cluster at different silos, so what one knows of the other's rooms
        // must come through the shared directory.
        using var node1 = Node("node-1", new OrleansRoomDirectory(cluster.GrainsOf(0)));
        using var node2 = Node("node-2", new OrleansRoomDirectory(cluster.GrainsOf(1)));
        var a = new RoomClient { NickName = "A" };
        var b = new RoomClient { NickName = "B" };
        try
        {
            // Clients advance only when polled, so both are polled on this thread until the
            // condition holds or time runs out, with one last check at the end.
            bool Until(Func<bool> c, int ms = 8000)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < ms) { a.Poll(); b.Poll(); if (c()) return true; Thread.Sleep(2); }
                return c();
            }
            a.Connect("127.0.0.1", node1.Port);
            b.Connect("127.0.0.1", node2.Port);
            Assert.True(Until(() => a.IsConnected && b.IsConnected));
            a.CreateRoom("31337", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 8 } });
            Assert.True(Until(() => a.InRoom));
            var grain = cluster.GrainsOf(1).GetGrain<IRoomDirectoryGrain>(0);
            // An unlisted room gives false for either value, so waiting for closed can't pass just
            // because the room is gone.
            bool Listed(bool open) { var e = grain.Find("31337").GetAwaiter().GetResult(); return e != null && e.Open == open; }
            // A seat is held for a player on its way from another node when the master closes the room.
            Assert.Equal("31337", (await new OrleansRoomDirectory(cluster.GrainsOf(1)).ClaimRandomAsync("node-2"))?.Name);
            a.SetRoomFlags(false, false);
            Assert.True(Until(() => Listed(open: false)), "the directory heard of the close");
            // Closed, the room is not offered to the other node's player.
            var rb = new Recorder();
            b.AddCallbackTarget(rb);
            b.JoinRandomRoom();
            Assert.True(Until(() => rb.Events.Contains("joinRandomFailed:" + NetErrors.NoRandomMatch)));
            // No redirect means b was refused without leaving its own node.
            Assert.Equal(0, b.Redirects);
            // The player that was on its way is refused, and its seat given back.
            using (var late = new RoomClient { NickName = "Late" })
            {
                var rl = new Recorder();
                late.AddCallbackTarget(rl);
                late.Connect("127.0.0.1", node1.Port);
                // Until polls only a and b, so the third client has to be polled inside the
                // condition.
                Assert.True(Until(() => { late.Poll(); return late.IsConnected; }));
                // Joining by name skips the random match, so the closed room itself has to refuse.
                late.JoinRoom("31337");
                Assert.True(Until(() => { late.Poll(); return rl.Events.Contains("joinFailed:" + NetErrors.GameClosed); }));
            }
            // Opened again, the room has its free seat back.
            a.SetRoomFlags(true, true);
            Assert.True(Until(() => Listed(open: true)), "the directory heard of the opening");
            // Tried again while "no match" comes back, as the seat's return may reach the directory after the opening.
            for (int tries = 0; tries < 20 && !b.InRoom; tries++)
            {
                // Any new event ends the wait below, so a failed attempt is repeated at once
                // instead of using up the full timeout.
                int failed = rb.Events.Count;
                b.JoinRandomRoom();
                Until(() => b.InRoom || rb.Events.Count > failed);
            }
            Assert.True(Until(() => b.InRoom && a.PlayerList.Count == 2), "matched across nodes");
            // b connected to node-2 and was sent on once, to node-1 where the room lives.
            Assert.Equal(1, b.Redirects);
            Assert.Equal("node-1", b.NodeId);
            Assert.Equal("31337", b.CurrentRoom!.Name);
            Assert.Equal(8, b.CurrentRoom.CustomProperties["Scene"]);

            // The relay stays on the room's node.
            var carA = new TestView(a.AllocateViewId()) { Send = new Vector3(0, 0, 42) };
            // Both views share one id, which is how what a sends reaches this one on b.
            var seenOnB = new TestView(carA.ViewId);
            a.RegisterView(carA); b.RegisterView(seenOnB);
            Assert.True(Until(() => seenOnB.Reads > 5));
            Assert.Equal(42, seenOnB.Received.Z);
            Assert.True(node1.Stats.Relayed > 5);
            // b now talks to node-1 directly, so node-2 passes nothing on.
            Assert.Equal(0, node2.Stats.Relayed);
        }
        finally
        {
            // Runs before the nodes declared with using are disposed, so the clients close while
            // their servers are still up.
            a.Dispose();
            b.Dispose();
        }
    }
}
