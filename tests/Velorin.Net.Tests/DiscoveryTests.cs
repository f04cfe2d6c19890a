/*
 * Tests how a game finds a room service: by asking the local network, by a configured name, or by
 * starting its own. Game builds a network system limited to loopback, and Run drives the given
 * systems frame by frame on the test's thread. The ports decide the situation: a shared port lets
 * the second game find the first one's service, while crossed ports make both start one and later
 * merge.
 */
using System.Diagnostics;
using System.Net;
using Velorin.Platform.Net;

namespace Velorin.Net.Tests;

public class DiscoveryTests
{
    /// <summary>
    /// ownPort is where this game's own service listens, askPort is where it looks for others.
    /// </summary>
    static NetworkSystem Game(int ownPort, int askPort) => new()
    {
        LocalPort = ownPort, DiscoveryPort = askPort, DiscoveryTarget = IPAddress.Loopback, EmbeddedBindAddress = IPAddress.Loopback,
        // Long enough for a loopback answer on a busy machine; a game that hears none starts its own service.
        DiscoveryTimeout = 2.0, MergeInterval = 0.3,
    };

    /// <summary>
    /// Only the games passed in advance; one left out stands still.
    /// </summary>
    static bool Run(Func<bool> done, int ms, params NetworkSystem[] games)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            foreach (var g in games) g.BeginFrame();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void The_first_game_starts_a_service_and_the_second_finds_it()
    {
        int port = RoomService.FreePort();
        var a = Game(port, port);
        var b = Game(port, port);
        try
        {
            a.ConnectUsingSettings();
            // b is not run yet, so a hears no answer and has to start the service itself.
            Assert.True(Run(() => a.Phase == OnlinePhase.Connected, 30000, a));
            Assert.NotNull(a.EmbeddedService);
            b.ConnectUsingSettings();
            Assert.True(Run(() => b.Phase == OnlinePhase.Connected, 30000, a, b));
            Assert.Null(b.EmbeddedService);
            Assert.Equal(a.EmbeddedService!.NodeId, b.Client.NodeId);
        }
        finally { a.Shutdown(); b.Shutdown(); }
    }

    [Fact]
    public void A_server_given_by_name_is_looked_up_without_holding_the_frame()
    {
        using var service = new RoomService(new RoomServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AnswerDiscovery = false });
        Assert.True(service.Start());
        var g = new NetworkSystem { ConfiguredServer = "localhost:" + service.Port };
        try
        {
            g.ConnectUsingSettings();
            // Still connecting right after the call, so the name lookup did not finish inside it.
            Assert.Equal(OnlinePhase.Connecting, g.Phase);
            Assert.True(Run(() => g.Phase == OnlinePhase.Connected, 30000, g));
            Assert.Equal(service.NodeId, g.Client.NodeId);
        }
        finally { g.Shutdown(); }
    }

    [Fact]
    public void Two_games_that_each_started_a_service_meet_on_one_of_them()
    {
        // Two machines pressing at the same moment: each asks the other's port, finds nothing and starts its own.
        int pa = RoomService.FreePort(), pb = RoomService.FreePort();
        var a = Game(pa, pb);
        var b = Game(pb, pa);
        try
        {
            a.ConnectUsingSettings();
            b.ConnectUsingSettings();
            // Both must be on their own service before the rooms are made, or there would be
            // nothing to merge.
            Assert.True(Run(() => a.EmbeddedService != null && b.EmbeddedService != null && a.Client.IsConnected && b.Client.IsConnected, 30000, a, b));
            a.Client.CreateRoom("1", new RoomOptions());
            b.Client.CreateRoom("2", new RoomOptions());
            // The sum must be exactly 1: one game moves and the other stays. If both moved they
            // would only swap services.
            Assert.True(Run(() => a.Moves + b.Moves == 1 && a.Client.IsConnected && b.Client.IsConnected && a.Client.NodeId == b.Client.NodeId, 30000, a, b),
                $"moves {a.Moves}+{b.Moves}, nodes {a.Client.NodeId} / {b.Client.NodeId}");
            // Node ids differ from run to run, so which game moves is read from the result.
            var mover = a.Moves == 1 ? a : b;
            var stayer = a.Moves == 1 ? b : a;
            Assert.Equal(stayer.EmbeddedService!.NodeId, mover.Client.NodeId);
            // The service with the lower id in ordinal order is kept: between "a1" and "b1", the
            // game on "b1" moves.
            Assert.True(string.CompareOrdinal(stayer.EmbeddedService.NodeId, mover.EmbeddedService!.NodeId) < 0);
        }
        finally { a.Shutdown(); b.Shutdown(); }
    }
}
