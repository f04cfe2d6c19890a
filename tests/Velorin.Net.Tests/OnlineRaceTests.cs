using System.Diagnostics;
using System.Numerics;
using Velorin.Game.Components;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;

namespace Velorin.Net.Tests;

/// <summary>
/// The other device's car: drives straight up the road at a fixed speed and streams its state. Its clock is the
/// game's frames (set by the test), so how far the puppet trails does not depend on how fast this machine runs them.
/// </summary>
public sealed class BotCar(int viewId, float speedKmh) : INetViewTarget
{
    public int ViewId { get; } = viewId;
    public Vector3 Start = new(-1.75f, 0.6f, 20f);
    public int Received;
    public Vector3 Seen;
    /// <summary>Seconds the car has driven.</summary>
    public double Seconds;

    /// <summary>Where the car truly is now.</summary>
    public Vector3 Position => Start + new Vector3(0, 0, (float)Seconds * speedKmh / 3.6f);

    public void OnSerialize(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Position);
            stream.SendNext(Quaternion.Identity);
            stream.SendNext(Vector3.Zero);
        }
    }

    public void OnRpc(string method, object?[] args, NetPlayer? sender) { }
}

/// <summary>Reads the game's own car as the other device sees it.</summary>
public sealed class Watcher(int viewId) : INetViewTarget
{
    public int ViewId { get; } = viewId;
    public int Received;
    public Vector3 Position;
    public void OnSerialize(NetStream stream)
    {
        if (stream.IsWriting) return;
        Position = stream.ReceiveVector3(); stream.ReceiveQuaternion(); stream.ReceiveVector3();
        Received++;
    }
    public void OnRpc(string method, object?[] args, NetPlayer? sender) { }
}

/// <summary>Reports a failed random join.</summary>
sealed class JoinWatch(Action<short> failed) : IRoomCallbacks
{
    public void OnJoinRandomFailed(short code, string message) => failed(code);
}

public class OnlineRaceTests
{
    /// <summary>Matches the game with a second device, counts down, races; returns the puppet's mean and worst distance behind the true car.</summary>
    static (double mean, double worst, float ownSeenError) RaceAgainstBot(OnlineGameScope game, int connectPort)
    {
        game.Net.ConfiguredServer = "127.0.0.1:" + connectPort;
        var bot = new RoomClient { NickName = "Bot" };
        bot.Connect("127.0.0.1", connectPort);
        game.Others.Add(bot);
        Assert.True(game.WaitOthers(() => bot.IsConnected, 8000));
        bot.SetLocalPlayerProperties(new PropertyTable
        {
            ["Name"] = "Bot", ["PlayerTexture"] = Array.Empty<byte>(),
            ["BodyColor"] = new Vector3(0f, 0.65f, 0.95f), ["SelectedWheel"] = 2, ["SelectedSticker"] = 3,
            // Left over from the bot's race in another room: not this race's result.
            [NetRaceManager.DistanceKey] = 2.06f, [NetRaceManager.ScoreKey] = 311, [NetRaceManager.RoomKey] = "777",
        });
        bot.CreateRoom("4242", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 5 } });
        Assert.True(game.WaitOthers(() => bot.InRoom, 8000));
        var m = game.OpenOnlineScreen();
        Assert.True(game.StepUntil(() => bot.PlayerList.Count == 2 && m.infoText!.Content == "Player Found!", 10000), "matched");
        bot.Rpc(NetMenuManager.ViewId, "StartTimer", true);
        Assert.True(game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == 5, 15000), "the room's scene loaded");

        // The game's car appears on the bot's side; the bot's car on the game's side.
        Assert.True(game.StepUntil(() => bot.RemoteObjects.Count == 1, 8000), "own car announced");
        var own = bot.RemoteObjects[0];
        Assert.Equal(VL_PlayerCars.Instance.cars[0].playerCar, own.Template);
        var watcher = new Watcher(own.ViewId);
        bot.RegisterView(watcher);
        bot.TakeRemoteObject(own);
        var car = new BotCar(bot.AllocateViewId(), 200f);
        bot.RegisterView(car);
        bot.Instantiate(car.ViewId, VL_PlayerCars.Instance.cars[1].playerCar, car.Start, Quaternion.Identity);
        var race = game.Engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponentInChildren<NetRaceManager>(true)).First(r => r != null)!;
        Assert.True(game.StepUntil(() => race.OtherCar != null, 8000), "the other car was made");
        var puppet = race.OtherCar!;
        Assert.Equal(VL_PlayerCars.Instance.cars[1].playerCar + "(Clone)", puppet.Name);
        var sync = puppet.GetComponent<NetCarScriptManager>()!;
        Assert.True(game.StepUntil(() => sync.IsRemote, 1000));
        // Dressed from the owner's published choices.
        var identity = puppet.GetComponent<CarNetworkView>()!;
        Assert.False(identity.IsMine);
        Assert.Equal(2, identity.OwnerInt("SelectedWheel", -1));
        Assert.Equal(new Vector3(0f, 0.65f, 0.95f), identity.OwnerVector3("BodyColor", Vector3.Zero));
        // The dashboard and the chase camera stay on the own car after the other car appeared.
        game.Engine.RunFrames(3);
        var ownRun = VL_GamePlayHandler.Instance!.PlayerRun!;
        Assert.True(NetRaceManager.IsLocal(ownRun));
        var dashboard = game.Engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponentInChildren<VL_RunDashboard>(true)).First(d => d != null)!;
        Assert.Same(ownRun, dashboard.handler);
        var camera = game.Engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponentInChildren<VL_CarCamera>(true)).First(c => c != null)!;
        Assert.Same(VL_GamePlayHandler.Instance.player!.Transform, camera.playerCar);

        // Four seconds of frames, never faster than real time so the records flow as between two machines; the bot's
        // car keeps the game's time. Frames that fell behind (the test process held up on a busy machine) are not
        // made up in a burst, which would outrun the records in flight.
        var clock = Stopwatch.StartNew();
        var gaps = new List<double>();
        double due = 0;
        var origin = game.Engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponentInChildren<FloatingOrigin>(true)).First(o => o != null)!;
        for (int frames = 1; frames <= 240; frames++)
        {
            car.Seconds = frames / 60.0;
            // The world moves back mid-race, as it does every 100 m: the other car must not jump with it.
            if (frames == 150) origin.Shift(new Vector3(0f, 0f, -100f));
            bot.Poll();
            game.Engine.Step();
            // Compared where both games agree: without this game's origin moves, which follow its camera every 100 m.
            if (frames > 90) gaps.Add(car.Position.Z - (puppet.Transform.Position.Z + FloatingOrigin.TotalShift.Z));
            due += 1 / 60.0;
            double ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else due = clock.Elapsed.TotalSeconds;
        }
        var ownCar = VL_GamePlayHandler.Instance!.player!;
        float seen = Vector3.Distance(watcher.Position, ownCar.Transform.Position + FloatingOrigin.TotalShift);
        Assert.True(watcher.Received > 20, "the bot saw the game's car: " + watcher.Received);
        Assert.StartsWith("对手 ", race.ReadoutText());
        Assert.True(race.otherDistance > 0.1f, "the readout follows the other car: " + race.otherDistance);
        Assert.Null(race.otherResult);
        Assert.True(ownCar.Transform.Position.X > 3f, "the joiner starts one lane to the right");
        Last = (game, bot, race, ownCar);
        return (gaps.Average(), gaps.Max(), seen);
    }

    static (OnlineGameScope game, RoomClient bot, NetRaceManager race, SceneObject own) Last;

    [Fact]
    public void Two_devices_match_count_down_load_the_same_scene_and_see_each_others_car_follow_on_loopback()
    {
        using var game = new OnlineGameScope();
        var (mean, worst, seen) = RaceAgainstBot(game, game.Service.Port);
        // 200 km/h smoothed at 10 per second trails by about v/10 = 5.6 m, plus half a send interval.
        Assert.InRange(mean, 0, 10);
        Assert.True(worst < 14, "worst " + worst);
        Assert.True(seen < 8f, "own car as seen by the other device " + seen);

        // Results: the other player finishes first, then this player's run ends further on.
        var (_, bot, race, own) = Last;
        bot.SetLocalPlayerProperties(new PropertyTable { [NetRaceManager.DistanceKey] = 0.05f, [NetRaceManager.ScoreKey] = 10, [NetRaceManager.RoomKey] = "4242" });
        Assert.True(game.StepUntil(() => race.otherResult != null));
        Assert.EndsWith("· 已完成", race.ReadoutText());
        // Distances read in the unit of the player's own distance on the dashboard, in either language.
        var dashboard = game.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Velorin.Platform.UI.Text>(true)).First(t => t.SceneObject.Name == "Distance");
        string unit = " " + dashboard.Content.Split(' ')[^1] + " ";
        Assert.Equal(" km ", unit);
        Assert.Equal("", race.ResultText());
        race.PublishResult(own.GetComponent<VL_PlayerHandler>()!);
        Assert.StartsWith("你赢了！", race.ResultText());
        Assert.Contains("对手  0.05" + unit + "· 10 分", race.ResultText());
        Assert.Contains(unit, race.ReadoutText());
        Velorin.Game.Shell.Lang.Set(false);
        try
        {
            Assert.StartsWith("You win!", race.ResultText());
            Assert.Contains("0.05" + unit, race.ResultText());
            Assert.DoesNotContain("对手", race.ReadoutText());
            Assert.Contains(unit, race.ReadoutText());
        }
        finally { Velorin.Game.Shell.Lang.Set(true); }
        Assert.True(game.WaitOthers(() => bot.PlayerList.Any(p => !p.IsLocal && p.CustomProperties.ContainsKey(NetRaceManager.ScoreKey))));

        // A restart ends the online race: the room is left and the other device is told.
        game.Engine.Scenes.LoadSceneNow(5);
        Assert.True(game.StepUntil(() => !game.Net.Client.InRoom && bot.PlayerList.Count == 1));
    }

    [Fact]
    public void The_race_holds_with_100_ms_round_trips_and_5_percent_loss_each_way()
    {
        // Both players' links: 50 ms each way (100 ms round trip), one datagram in twenty lost.
        using var game = new OnlineGameScope();
        using var proxy = new LossyProxy(game.Service.Port, 50, 0.05);
        var (mean, worst, _) = RaceAgainstBot(game, proxy.Port);
        // 100 ms more from car to puppet (two links of 50 ms) is about 5.6 m more at 200 km/h.
        Assert.InRange(mean, 0, 16);
        Assert.True(worst < 24, "worst " + worst);

        // The other player quits mid-race: its car goes and the readout says so.
        var (_, bot, race, _) = Last;
        bot.LeaveRoom();
        Assert.True(game.StepUntil(() => race.otherLeft, 8000), "the departure reached the game");
        Assert.Null(race.OtherCar);
        Assert.Equal("对手已离开", race.ReadoutText());
        // The race's room is left with it: a third player looking for a match gets a room of their own.
        Assert.True(game.StepUntil(() => !game.Net.Client.InRoom));
        // Out of the room the own car is still driven here, not pulled towards a stream that no longer comes.
        var ownCar = VL_GamePlayHandler.Instance!.player!;
        Vector3 origin() => -FloatingOrigin.TotalShift;
        float before = Vector3.Distance(ownCar.Transform.Position, origin());
        game.Engine.RunFrames(60);
        float after = Vector3.Distance(ownCar.Transform.Position, origin());
        Assert.True(after > 0.5f * before, $"the own car was pulled towards the world's origin: {before:0.0} m -> {after:0.0} m");
        var third = new RoomClient { NickName = "Third" };
        game.Others.Add(third);
        third.Connect("127.0.0.1", game.Service.Port);
        Assert.True(game.WaitOthers(() => third.IsConnected, 8000));
        short failed = 0;
        third.AddCallbackTarget(new JoinWatch(c => failed = c));
        third.JoinRandomRoom();
        Assert.True(game.WaitOthers(() => failed != 0 || third.InRoom, 8000));
        Assert.False(third.InRoom, "no open room is left to join");
        // The own game over still shows the verdict.
        race.PublishResult(VL_GamePlayHandler.Instance!.PlayerRun!);
        Assert.StartsWith("对手已离开比赛", race.ResultText());
    }
}
