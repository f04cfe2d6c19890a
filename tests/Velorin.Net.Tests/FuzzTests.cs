/*
 * Floods a live room service with random bytes, altered records and cut-off records while two
 * other clients stream a car's position in a room of their own. ValidRecords supplies the
 * well-formed records that the flood damages. The stream, the room membership and the service's
 * counters and log are then checked, and a newcomer connects. The second test goes the other way
 * and feeds a client a service record that ends early. Both tests start capturing the log before
 * they build the rig, because their assertions read it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;

namespace Velorin.Net.Tests;

public class FuzzTests
{
    /// <summary>
    /// Records that name a view carry carView, the car of the race under watch, so damaged copies
    /// can still point at a view that lives in a room the sender is not in.
    /// </summary>
    static byte[][] ValidRecords(int carView)
    {
        var list = new List<byte[]>();
        // A new writer per call keeps each record in its own array. The op byte comes first, so a
        // copy cut down to one byte still holds its op.
        void Add(Action<RecordWriter> build) { var w = new RecordWriter(); build(w); list.Add(w.ToArray()); }
        Add(w => { w.Byte((byte)ClientOp.SetNickname); w.Text("Player"); });
        Add(w => { w.Byte((byte)ClientOp.JoinRandomRoom); });
        Add(w => { w.Byte((byte)ClientOp.CreateRoom); w.Text("5"); w.Byte(2); w.Bool(true); w.Bool(true); w.Table(new PropertyTable { ["Scene"] = 3 }); });
        Add(w => { w.Byte((byte)ClientOp.JoinRoom); w.Text("123"); });
        Add(w => { w.Byte((byte)ClientOp.SetPlayerProperties); w.Table(new PropertyTable { ["Name"] = "x", ["BodyColor"] = new Vector3(1, 2, 3) }); });
        Add(w => { w.Byte((byte)ClientOp.SetRoomProperties); w.Table(new PropertyTable { ["Scene"] = 1 }); });
        Add(w => { w.Byte((byte)ClientOp.Rpc); w.Int(carView); w.Bool(true); w.Text("SetName"); w.Byte(1); w.Value("x"); });
        Add(w => { w.Byte((byte)ClientOp.Stream); w.Int(carView); w.Value(new Vector3(5, 5, 5)); });
        Add(w => { w.Byte((byte)ClientOp.Instantiate); w.Int(carView); w.Text("Car"); w.Vector3(Vector3.One); w.Quaternion(Quaternion.Identity); });
        Add(w => { w.Byte((byte)ClientOp.LeaveRoom); });
        return list.ToArray();
    }

    [Fact]
    public void Random_and_mutated_datagrams_leave_the_service_up_and_another_race_streaming()
    {
        using var log = Log.Capture();
        using var rig = new LoopbackRig();
        var (a, _, b, _) = rig.Pair("100");
        var car = new TestView(a.AllocateViewId()) { Send = new Vector3(1, 2, 3) };
        var carOnB = new TestView(car.ViewId);
        a.RegisterView(car); b.RegisterView(carOnB);
        Assert.True(rig.Until(() => carOnB.Reads > 0));

        // Hostile peers: connected ones sending mutated records, and a raw socket sending noise.
        var hostile = new List<RoomClient>();
        for (int i = 0; i < 3; i++) { var (h, _) = rig.Connect("H" + i); hostile.Add(h); }
        // At the start one hostile client is in a room and two are in none, so the same kinds of
        // record meet both states.
        hostile[0].CreateRoom("666", new RoomOptions());
        Assert.True(rig.Until(() => hostile[0].InRoom));
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, rig.Service.Port);
        // The seed fixes the sequence of draws, but the loop runs by the clock, so the number of
        // rounds differs from run to run.
        var rnd = new Random(12345);
        var valid = ValidRecords(car.ViewId);
        var before = carOnB.Reads;
        var sw = Stopwatch.StartNew();
        int sent = 0;
        while (sw.ElapsedMilliseconds < 2000)
        {
            foreach (var h in hostile)
            {
                byte[] rec;
                switch (rnd.Next(3))
                {
                    case 0: rec = new byte[rnd.Next(1, 600)]; rnd.NextBytes(rec); break;
                    case 1:
                        // The clone keeps the shared record whole; without it the damage of
                        // earlier rounds would pile up in the list.
                        rec = (byte[])valid[rnd.Next(valid.Length)].Clone();
                        // The bound is drawn again on each pass, so one to four bytes are written,
                        // with fewer more likely: a second write happens in 3 of 4 cases, a fourth
                        // in only 3 of 32.
                        for (int k = 0; k < 1 + rnd.Next(4); k++) rec[rnd.Next(rec.Length)] = (byte)rnd.Next(256);
                        break;
                    default:
                        var v = valid[rnd.Next(valid.Length)];
                        // The upper bound is exclusive, so the length runs from one byte to the
                        // whole record; some records therefore go out undamaged.
                        rec = v.AsSpan(0, rnd.Next(1, v.Length + 1)).ToArray();
                        break;
                }
                h.SendRaw(rec, reliable: rnd.Next(2) == 0);
                sent++;
            }
            var noise = new byte[rnd.Next(1, 1400)];
            rnd.NextBytes(noise);
            raw.SendTo(noise, target);
            rig.PollAll();
            Thread.Sleep(1);
        }
        // The count was taken just before the flood, so reads made during it count too.
        Assert.True(rig.Until(() => carOnB.Reads > before + 20), "the other race kept streaming");
        Assert.Equal(new Vector3(1, 2, 3), carOnB.Received);
        Assert.True(a.InRoom && b.InRoom);
        // A damaged record can end under any of the three counters, so only their sum is checked.
        // The number in the message leaves out the raw socket's datagrams.
        Assert.True(rig.Service.Stats.Malformed + rig.Service.Stats.UnknownOps + rig.Service.Stats.RateLimited > 100, $"sent {sent}");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Room service", StringComparison.Ordinal));
        // The network library reports each bad datagram; the log keeps about one of its lines a second.
        Assert.InRange(log.Entries.Count(e => e.Message.StartsWith("Network library", StringComparison.Ordinal)), 1, 10);

        // The service still serves newcomers.
        var (late, lr) = rig.Connect("Late");
        late.JoinRandomRoom();
        Assert.True(rig.Until(() => lr.Events.Count >= 2));
    }

    [Fact]
    public void The_client_drops_a_malformed_record_with_a_log_line()
    {
        using var log = Log.Capture();
        using var rig = new LoopbackRig();
        var (a, _) = rig.Connect("A");
        // An event record from the service that ends early.
        a.InjectForTest([(byte)ServerOp.JoinedRoom, 3, 0]);
        Assert.Equal(1, a.MalformedDropped);
        Assert.True(log.ContainsText("malformed record"));
        // The record carries the op for a joined room, so this shows that a partly read join does
        // not change the client's state.
        Assert.False(a.InRoom);
    }
}
