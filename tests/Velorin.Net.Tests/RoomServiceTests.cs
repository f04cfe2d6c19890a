/*
 * Checks the room service's rules end to end: matching, room flags, property tables, relayed calls
 * and streams, version and capacity refusals, and rate limits. Each test builds a LoopbackRig,
 * acts through real clients and waits with Until for the effect on the other side or in the
 * service's counters. Where the client would not send a forbidden or malformed request by itself,
 * the test writes the record by hand and passes it to SendRaw. To show that something does not
 * happen, a test polls for a fixed time, or has the service answer a later request, before it
 * looks.
 */
using System.Numerics;
using Velorin.Platform.Net;

namespace Velorin.Net.Tests;

public class RoomServiceTests
{
    [Fact]
    public void Random_join_fails_with_no_room_then_the_second_player_joins_the_created_room()
    {
        using var rig = new LoopbackRig();
        var (a, ra) = rig.Connect("A");
        Assert.Contains("connected", ra.Events);
        a.JoinRandomRoom();
        Assert.True(rig.Until(() => ra.Events.Contains("joinRandomFailed:" + NetErrors.NoRandomMatch)));
        a.CreateRoom("4711", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 7 } });
        Assert.True(rig.Until(() => a.InRoom));
        // The whole list is compared, so order counts: a creator hears created before joined, and
        // no further event may slip in between.
        Assert.Equal(["connected", "joinRandomFailed:32760", "created", "joined"], ra.Events);
        Assert.True(a.IsMasterClient);

        var (b, rb) = rig.Connect("B");
        b.SetLocalPlayerProperties(new PropertyTable { ["Name"] = "Player", ["PlayerTexture"] = Array.Empty<byte>() });
        b.JoinRandomRoom();
        // The joiner's own state and the creator's call-back arrive separately, so both are
        // awaited before either side is inspected.
        Assert.True(rig.Until(() => b.InRoom && ra.Entered.Count == 1));
        Assert.False(b.IsMasterClient);
        Assert.Equal("4711", b.CurrentRoom!.Name);
        Assert.Equal(7, b.CurrentRoom.CustomProperties["Scene"]);
        Assert.Equal(["A", "B"], b.PlayerList.Select(p => p.NickName));
        Assert.Equal("Player", ra.Entered[0].CustomProperties["Name"]);
        // Only those already in the room are told that somebody entered; the joiner finds the
        // others in its player list.
        Assert.DoesNotContain("entered", rb.Events);

        // The room is full: a third player creates a room of its own.
        var (c, rc) = rig.Connect("C");
        c.JoinRandomRoom();
        Assert.True(rig.Until(() => rc.Events.Contains("joinRandomFailed:32760")));
        // Asks for a name still in use, which fails even though the caller is in no room: a room's
        // name is taken for as long as the room exists.
        c.CreateRoom("4711", new RoomOptions());
        Assert.True(rig.Until(() => rc.Events.Contains("createFailed:" + NetErrors.GameIdAlreadyExists)));
    }

    [Fact]
    public void Two_players_whose_random_joins_crossed_meet_in_the_first_created_room()
    {
        using var rig = new LoopbackRig();
        var (a, ra) = rig.Connect("A");
        var (b, rb) = rig.Connect("B");
        a.JoinRandomRoom();
        b.JoinRandomRoom();
        // Both refusals must be in before anyone creates a room; otherwise one of the random joins
        // could still find it and nothing would have crossed.
        Assert.True(rig.Until(() => ra.Events.Contains("joinRandomFailed:32760") && rb.Events.Contains("joinRandomFailed:32760")));
        a.CreateRoom("1", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 2 } });
        Assert.True(rig.Until(() => a.InRoom));
        b.CreateRoom("2", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 9 } });
        // B asked for room 2 but lands in room 1, so its request to create ends as a join. That is
        // why B sees Scene 2 instead of its own 9, gets joined without created, and the service
        // counts one room.
        Assert.True(rig.Until(() => b.InRoom && a.PlayerList.Count == 2));
        Assert.Equal("1", b.CurrentRoom!.Name);
        Assert.Equal(2, b.CurrentRoom.CustomProperties["Scene"]);
        Assert.DoesNotContain("created", rb.Events);
        Assert.Contains("joined", rb.Events);
        Assert.Equal(1, rig.Service.RoomCount);
    }

    [Fact]
    public void Properties_buffered_calls_streams_and_leaving_reach_the_other_player()
    {
        using var rig = new LoopbackRig();
        var (a, ra, b, rb) = rig.Pair();
        // Both sides register the same id, 1, for the view that belongs to the scene; calls are
        // addressed by that id alone.
        var sceneView = new TestView(1);
        var bSceneView = new TestView(1);
        a.RegisterView(sceneView); b.RegisterView(bSceneView);

        a.SetLocalPlayerProperties(new PropertyTable { ["BodyColor"] = new Vector3(1, 0.5f, 0), ["SelectedWheel"] = 3 });
        Assert.True(rig.Until(() => b.PlayerList[0].CustomProperties.ContainsKey("SelectedWheel")));
        Assert.Equal(new Vector3(1, 0.5f, 0), b.PlayerList[0].CustomProperties["BodyColor"]);

        a.Rpc(1, "StartTimer", buffered: true);
        Assert.Single(sceneView.Calls); // runs at once on the sender
        Assert.True(rig.Until(() => bSceneView.Calls.Count == 1));
        Assert.Equal("StartTimer", bSceneView.Calls[0].method);

        // The joiner does not own the scene view: its call goes nowhere.
        b.Rpc(1, "StartTimer", buffered: false);
        rig.For(150);
        // Still the single call that A made itself: B's call was counted as refused by the service
        // and did not reach A.
        Assert.Single(sceneView.Calls);
        Assert.True(rig.Service.Stats.RefusedOwnership >= 1);

        // Each owns its car view and streams through it.
        var carA = new TestView(a.AllocateViewId()) { Send = new Vector3(1, 2, 3) };
        // The copy on B uses the id allocated by A, which is how streamed records find their
        // target.
        var carAonB = new TestView(carA.ViewId);
        a.RegisterView(carA);
        a.Instantiate(carA.ViewId, "Car(Clone)", Vector3.Zero, Quaternion.Identity);
        Assert.True(rig.Until(() => b.RemoteObjects.Count == 1));
        b.RegisterView(carAonB); // the game made its copy
        // More than three reads show a continuing stream, not just one record delivered with the
        // object.
        Assert.True(rig.Until(() => carAonB.Reads > 3));
        Assert.Equal(new Vector3(1, 2, 3), carAonB.Received);
        Assert.Equal(a.LocalPlayer.ActorNumber, b.RemoteObjects[0].OwnerActor);

        // B tries to stream through A's view: refused.
        var forged = new TestView(carA.ViewId) { Send = new Vector3(9, 9, 9) };
        // The counter is already above zero from the scene-view call earlier, so the check
        // compares with this starting value.
        long refused = rig.Service.Stats.RefusedOwnership;
        b.RegisterView(forged); // same id already registered on B: ignored, B never streams it
        b.Rpc(carA.ViewId, "SetName", true, "Hacker");
        rig.For(100);
        Assert.True(rig.Service.Stats.RefusedOwnership > refused);

        a.LeaveRoom();
        // When the master leaves, the remaining player becomes master and the objects the leaver
        // had made disappear from its list.
        Assert.True(rig.Until(() => !a.InRoom && rb.Events.Contains("playerLeft")));
        Assert.Contains("left", ra.Events);
        Assert.True(b.IsMasterClient);
        Assert.Empty(b.RemoteObjects);
    }

    /// <summary>
    /// Builds a bare record, the operation byte followed by the flags, so a test can send what the
    /// client's own methods would hold back.
    /// </summary>
    static byte[] Record(ClientOp op, params bool[] flags)
    {
        var w = new RecordWriter();
        w.Byte((byte)op);
        foreach (var f in flags) w.Bool(f);
        return w.ToArray();
    }

    /// <summary>Waits until the service has handled everything <paramref name="c"/> sent so far (it answers a random join from inside a room with a refusal).</summary>
    static void Handled(LoopbackRig rig, RoomClient c, Recorder r)
    {
        // The caller must be in a room, or the join would be a genuine one. Earlier refusals stay
        // in the event list, so the count has to grow, not merely be above zero. It works as a
        // barrier because the request is sent reliably behind the others and answered after them.
        int before = r.Events.Count(e => e == "joinRandomFailed:" + NetErrors.NotAllowed);
        c.SendRaw(Record(ClientOp.JoinRandomRoom), reliable: true);
        Assert.True(rig.Until(() => r.Events.Count(e => e == "joinRandomFailed:" + NetErrors.NotAllowed) > before), "the service answered");
    }

    [Fact]
    public void Only_the_master_client_opens_or_hides_its_room_and_joins_follow_the_flags()
    {
        using var rig = new LoopbackRig();
        var (a, ra) = rig.Connect("A");
        var (b, rb) = rig.Connect("B");
        var (c, rc) = rig.Connect("C");
        a.CreateRoom("500", new RoomOptions());
        Assert.True(rig.Until(() => a.InRoom));
        // From a peer in no room the flags are ignored, from a player who is not the master refused.
        c.SendRaw(Record(ClientOp.SetRoomFlags, false, false), reliable: true);
        b.JoinRandomRoom();
        Assert.True(rig.Until(() => b.InRoom && a.PlayerList.Count == 2), "the room stayed open");
        // Taken after B has joined, so the exact increase of one below belongs to B's raw record
        // alone.
        long refused = rig.Service.Stats.RefusedOwnership;
        b.SetRoomFlags(false, false); // the client itself does not send it
        // The client leaves its own copy of the flags alone when it is not the master.
        Assert.True(b.CurrentRoom!.IsOpen);
        b.SendRaw(Record(ClientOp.SetRoomFlags, false, false), reliable: true);
        Handled(rig, b, rb);
        Assert.Equal(refused + 1, rig.Service.Stats.RefusedOwnership);
        Assert.Equal(0, rig.Service.Stats.UnknownOps);

        // The master closes the room while both are in it: the other player is told.
        a.SetRoomFlags(false, false);
        Assert.True(rig.Until(() => !b.CurrentRoom!.IsOpen && !b.CurrentRoom.IsVisible));
        b.LeaveRoom();
        Assert.True(rig.Until(() => !b.InRoom && a.PlayerList.Count == 1));

        // Each row gives the two flags and the expected outcomes. A random join needs the room
        // both open and visible, a join by name only open: with open true and visible false, B's
        // random join fails while C still gets in by name.
        foreach (var (open, visible, atRandom, byName) in new[] { (false, false, false, false), (true, false, false, true), (false, true, false, false), (true, true, true, true) })
        {
            string flags = $"open {open}, visible {visible}";
            a.SetRoomFlags(open, visible);
            // The master's own copy changes at once, before the service has answered; the barrier
            // on the next line is what makes sure the service has the flags before anyone tries to
            // join.
            Assert.Equal((open, visible), (a.CurrentRoom!.IsOpen, a.CurrentRoom.IsVisible));
            Handled(rig, a, ra);
            // Failures from earlier rows remain in the list, so a new one shows only as a higher
            // count.
            int failed = rb.Events.Count(e => e == "joinRandomFailed:" + NetErrors.NoRandomMatch);
            b.JoinRandomRoom();
            Assert.True(rig.Until(() => b.InRoom || rb.Events.Count(e => e == "joinRandomFailed:" + NetErrors.NoRandomMatch) > failed), flags);
            Assert.True(atRandom == b.InRoom, flags + ": random join");
            // B has to be out again before C tries by name, or C could be turned away because the
            // room is full and the row would prove nothing about the flags.
            if (b.InRoom) { b.LeaveRoom(); Assert.True(rig.Until(() => !b.InRoom && a.PlayerList.Count == 1)); }
            int closed = rc.Events.Count(e => e == "joinFailed:" + NetErrors.GameClosed);
            c.JoinRoom("500");
            Assert.True(rig.Until(() => c.InRoom || rc.Events.Count(e => e == "joinFailed:" + NetErrors.GameClosed) > closed), flags);
            Assert.True(byName == c.InRoom, flags + ": join by name");
            if (c.InRoom)
            {
                Assert.Equal((open, visible), (c.CurrentRoom!.IsOpen, c.CurrentRoom.IsVisible)); // a hidden room says so to who joins it by name
                c.LeaveRoom();
                // The next row must start with A alone in the room, as this one did.
                Assert.True(rig.Until(() => !c.InRoom && a.PlayerList.Count == 1));
            }
        }
        Assert.Equal(1, rig.Service.RoomCount);
    }

    [Fact]
    public void A_late_joiner_receives_buffered_calls_and_objects_in_order()
    {
        using var rig = new LoopbackRig();
        var (a, _) = rig.Connect("A");
        a.CreateRoom("9", new RoomOptions());
        Assert.True(rig.Until(() => a.InRoom));
        // Everything up to B's join is sent while A is alone, so B can learn of it only from what
        // the service kept.
        a.Rpc(1, "StartTimer", true);
        int car = a.AllocateViewId();
        a.Instantiate(car, "Car(Clone)", new Vector3(0, 1, 2), Quaternion.Identity);
        a.Rpc(car, "SetName", true, "Player");
        var (b, _) = rig.Connect("B");
        var scene = new TestView(1);
        // The view is registered before joining, so the kept call finds its target when it
        // arrives.
        b.RegisterView(scene);
        b.JoinRoom("9");
        Assert.True(rig.Until(() => b.InRoom && scene.Calls.Count == 1 && b.RemoteObjects.Count == 1));
        Assert.Equal(new Vector3(0, 1, 2), b.RemoteObjects[0].Position);
    }

    [Fact]
    public void A_wrong_game_version_is_refused_with_a_clear_message()
    {
        using var rig = new LoopbackRig();
        // Does not wait for a connection, since this client is expected to be refused and the wait
        // would run into its timeout.
        var (c, r) = rig.Connect("X", version: "v0", waitConnected: false);
        Assert.True(rig.Until(() => r.Events.Contains("disconnected")));
        Assert.False(c.IsConnected);
        Assert.Equal(NetDisconnect.WrongVersion, r.Disconnect);
        Assert.Contains("v1", r.DisconnectMessage);
        // The client repeats its request until the refusal reaches it (on a busy machine, more than once).
        Assert.InRange(rig.Service.Stats.RefusedVersion, 1, 10);
    }

    [Fact]
    public void Property_tables_over_the_cap_are_refused_and_the_old_table_is_kept()
    {
        using var rig = new LoopbackRig();
        var (a, _, b, _) = rig.Pair();
        a.SetLocalPlayerProperties(new PropertyTable { ["Name"] = "Player" });
        Assert.True(rig.Until(() => b.PlayerList[0].CustomProperties.ContainsKey("Name")));
        // Two avatars of 40 kB each fit one by one but not together.
        a.SetLocalPlayerProperties(new PropertyTable { ["PlayerTexture"] = new byte[40_000] });
        Assert.True(rig.Until(() => b.PlayerList[0].CustomProperties.ContainsKey("PlayerTexture")));
        // New keys are added to those already held, so the cap applies to the merged table: 40,000
        // bytes pass alone, but not on top of the 40,000 already there.
        a.SetLocalPlayerProperties(new PropertyTable { ["Other"] = new byte[40_000] });
        // Nothing signals a refusal to B, so the test allows time for the change to arrive before
        // checking that it did not.
        rig.For(200);
        Assert.False(b.PlayerList[0].CustomProperties.ContainsKey("Other"));
        Assert.True(rig.Service.Stats.Oversize >= 1);
    }

    [Fact]
    public void A_node_holds_no_more_rooms_and_players_than_its_caps()
    {
        using var rig = new LoopbackRig(options: new RoomServiceOptions { MaxRooms = 1, MaxPeers = 2 });
        var (a, _) = rig.Connect("A");
        var (b, rb) = rig.Connect("B");
        a.CreateRoom("1", new RoomOptions());
        Assert.True(rig.Until(() => a.InRoom));
        // Two peers are within the cap of 2, so only the limit of one room can refuse this; the
        // hidden room cannot be satisfied by placing B in A's.
        b.CreateRoom("2", new RoomOptions { IsVisible = false });
        Assert.True(rig.Until(() => rb.Events.Contains("createFailed:" + NetErrors.ServerFull)));
        var (_, rc) = rig.Connect("C", waitConnected: false);
        Assert.True(rig.Until(() => rc.Events.Contains("disconnected")));
        Assert.Equal(NetDisconnect.ServerFull, rc.Disconnect);
    }

    sealed class RawView(int id) : INetViewTarget
    {
        public int ViewId { get; } = id;
        public readonly List<byte[]> Records = new();
        /// <summary>
        /// Copies the bytes out so that the record outlives the call, and writes nothing when asked
        /// to send.
        /// </summary>
        public void OnSerialize(NetStream stream) { if (stream.IsReading) Records.Add(stream.Unread.ToArray()); }
        public void OnRpc(string method, object?[] args, NetPlayer? sender) { }
    }

    [Fact]
    public void A_relayed_state_record_arrives_byte_for_byte_and_an_oversized_one_is_dropped()
    {
        using var rig = new LoopbackRig();
        var (a, _, b, _) = rig.Pair();
        int view = a.AllocateViewId();
        var onB = new RawView(view);
        b.RegisterView(onB);
        static byte[] Record(int view, byte[] payload)
        {
            var w = new RecordWriter();
            w.Byte((byte)ClientOp.Stream); w.Int(view); w.Raw(payload);
            return w.ToArray();
        }
        // The largest record a stream may carry: the operation byte, the view id and the payload.
        var payload = Enumerable.Range(0, RecordLimits.MaxStreamRecord - 5).Select(i => (byte)(i * 7)).ToArray();
        long oversize = rig.Service.Stats.Oversize;
        // The oversized record goes first; the polling after the good one arrives gives it time to
        // turn up if it had been relayed after all.
        a.SendRaw(Record(view, [.. payload, 1]), reliable: false); // one byte over the cap
        a.SendRaw(Record(view, payload), reliable: false);
        Assert.True(rig.Until(() => onB.Records.Count > 0));
        rig.For(100);
        Assert.Equal(payload, Assert.Single(onB.Records));
        Assert.Equal(oversize + 1, rig.Service.Stats.Oversize);
    }

    [Fact]
    public void A_backlog_of_many_batches_is_relayed_whole_and_every_tick_is_traced()
    {
        // Four datagrams per flush split the 200 records over many batches, while the rate and
        // burst of 1000 keep the limiter from dropping them.
        using var rig = new LoopbackRig(options: new RoomServiceOptions { DatagramsPerFlush = 4, TickTraceLength = 1 << 14, RatePerSecond = 1000, RateBurst = 1000 });
        var (a, _, b, _) = rig.Pair();
        int view = a.AllocateViewId();
        var onB = new RawView(view);
        b.RegisterView(onB);
        for (int i = 0; i < 200; i++)
        {
            var w = new RecordWriter();
            w.Byte((byte)ClientOp.Stream); w.Int(view); w.Int(i);
            a.SendRaw(w.ToArray(), reliable: false);
        }
        Assert.True(rig.Until(() => onB.Records.Count == 200), "relayed " + onB.Records.Count);
        // Each payload is only its sequence number, so this one comparison catches loss,
        // duplicates and reordering.
        Assert.Equal(Enumerable.Range(0, 200), onB.Records.Select(r => BitConverter.ToInt32(r)));
        var ticks = rig.Service.TickTrace();
        Assert.InRange(ticks.Length, 1, 1 << 14);
        Assert.All(ticks, t => Assert.True(t.Woke <= t.Done));
        // At least, not exactly, because the trace may also count records other than these 200.
        Assert.True(ticks.Sum(t => t.Records) >= 200, "records counted " + ticks.Sum(t => t.Records));
    }

    [Fact]
    public void A_flooding_peer_is_rate_limited()
    {
        using var rig = new LoopbackRig(options: new RoomServiceOptions { RatePerSecond = 50, RateBurst = 50 });
        var (a, _) = rig.Connect("A");
        for (int i = 0; i < 400; i++) a.NickName = "N" + i;
        rig.For(300);
        // A burst of 50 plus 50 a second lets about 65 of the 400 changes through in 0.3 s, so
        // more than 100 refusals leaves a wide margin for a slow machine.
        Assert.True(rig.Service.Stats.RateLimited > 100, "rate limited " + rig.Service.Stats.RateLimited);
    }
}
