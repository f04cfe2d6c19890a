#pragma warning disable RS0030 // a headless race flushes the profile it opened before it reports
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;

namespace Velorin.Game.App;

/// <summary>
/// An online race with no window: opens the matchmaking screen, waits for the other player and the countdown,
/// lets the autopilot drive the own car in real time and prints the run's results with the room, the other
/// player's result and the connection's figures as one JSON line.
/// </summary>
public static class OnlineHeadlessRun
{
    /// <summary>Real seconds to wait for a match, and for the other player's result after the own game over.</summary>
    public const double MatchTimeout = 90, OtherResultTimeout = 60;

    public static string RunHeadless(LaunchOptions o) => RunHeadless(o, out _) ?? "";

    /// <summary>
    /// The race's JSON line (with "saved": whether the profile kept the results), or null when another running game
    /// holds the profile (<paramref name="profile"/> says so; nothing is raced or written then).
    /// </summary>
    public static string? RunHeadless(LaunchOptions o, out ProfileOutcome profile)
    {
        using var game = VelorinGame.Create(new GameOptions
        {
            ProfileDir = o.ProfileDir,
            LogToProfile = true,
            BackUpProfile = true,
            Seed = o.Seed,
            Autopilot = o.Autopilot,
            Configure = engine =>
            {
                var net = engine.GetSystem<NetworkSystem>()!;
                if (o.Server != null) net.ConfiguredServer = o.Server;
                if (o.Port is int port) net.LocalPort = port;
                if (Environment.GetEnvironmentVariable("VELORIN_LOOPBACK_ONLY") == "1")
                {
                    // Scripts and tests on one machine: ask and serve on loopback only.
                    net.DiscoveryTarget = System.Net.IPAddress.Loopback;
                    net.EmbeddedBindAddress = System.Net.IPAddress.Loopback;
                }
            },
        });
        if (game.ProfileInUse)
        {
            profile = new ProfileOutcome(game.Profile!.Where, InUse: true, Saved: false);
            return null;
        }
        var engine = game.Engine;
        if (o.Nickname != null) NetMenuManager.NicknameOverride = o.Nickname;
        if (o.Car is int car) ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, car);
        JsonObject result;
        try { result = Race(engine, engine.GetSystem<NetworkSystem>()!, o.Frames > 0 ? o.Frames : 60 * 180); }
        finally { game.Store.Flush(); }
        bool saved = game.Store.SaveProblem == null && game.Store.PendingWrites == 0;
        result["saved"] = saved;
        profile = new ProfileOutcome(game.Profile?.Where ?? "", InUse: false, saved);
        return result.ToJsonString();
    }

    /// <summary>Frames at the engine's fixed frame time, paced to real time so the other device keeps up.</summary>
    sealed class Pacer(GameEngine engine)
    {
        readonly Stopwatch _clock = Stopwatch.StartNew();
        long _frames;
        public double Seconds => _clock.Elapsed.TotalSeconds;

        public void Step()
        {
            engine.Step();
            _frames++;
            double ahead = _frames * engine.Options.FixedFrameTime - _clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    static JsonObject Race(GameEngine engine, NetworkSystem net, int frames)
    {
        var pace = new Pacer(engine);
        engine.Scenes.LoadSceneNow(0);
        engine.RunFrames(2);
        var h = VL_MainMenuHandler.Instance;
        NetMenuManager? menu = null;
        if (h?.netMenu != null)
        {
            h.netMenu.SetActive(true);
            menu = h.netMenu.GetComponent<NetMenuManager>();
        }
        var client = net.Client;
        string room = "";
        float toFound = -1f;
        // Matchmaking and the countdown, until the driving scene is loaded.
        while (SceneManager.ActiveScene.BuildIndex < 1 && pace.Seconds < MatchTimeout && net.Phase != OnlinePhase.Failed)
        {
            pace.Step();
            if (client.CurrentRoom != null) room = client.CurrentRoom.Name;
            if (menu != null && !menu.IsDestroyed && menu.secondsToPlayerFound >= 0) toFound = menu.secondsToPlayerFound;
        }
        string? problem = null;
        if (SceneManager.ActiveScene.BuildIndex < 1)
        {
            problem = net.Phase == OnlinePhase.Failed
                ? client.LastDisconnect == NetDisconnect.WrongVersion ? "the server runs another game version (" + client.LastDisconnectMessage + ")"
                : "no race server could be reached" + (net.ServiceAddress != null ? " at " + net.ServiceAddress : "")
                : client.InRoom ? "no other player came within " + MatchTimeout.ToString(CultureInfo.InvariantCulture) + " s" : "no room was joined";
            Log.Error("Online: " + problem + "; no race was run.");
        }
        int actor = client.LocalPlayer.ActorNumber;
        bool master = client.IsMasterClient;
        long sent0 = client.BytesSent, received0 = client.BytesReceived;
        double raceStart = pace.Seconds;

        VL_PlayerHandler? run = null;
        int stepped = 0;
        if (SceneManager.ActiveScene.BuildIndex >= 1)
        {
            while (stepped < frames)
            {
                pace.Step();
                stepped++;
                run ??= VL_GamePlayHandler.Instance?.PlayerRun;
                if (run != null && run.gameOver) break;
            }
            if (run != null && run.gameOver) for (int i = 0; i < HeadlessRun.SettleFrames; i++) pace.Step();
        }
        var race = FindRace();
        // Out of frames before the game over: the distance so far is this player's result.
        if (run != null && !run.gameOver) race?.PublishResult(run);
        // The run's figures as published, before the wait below lets a car that ran out of frames drive on.
        var mode = VL_GamePlayHandler.Instance?.mode ?? Mode.OneWay;
        var json = JsonNode.Parse(RunResult.Of(run, mode, stepped).ToJson())!.AsObject();
        // The race is decided once both results are known, or the other player left.
        double waitUntil = pace.Seconds + OtherResultTimeout;
        while (race != null && race.myResult != null && race.otherResult == null && !race.otherLeft && client.InRoom && pace.Seconds < waitUntil) pace.Step();
        double raceSeconds = Math.Max(1e-3, pace.Seconds - raceStart);

        var online = new JsonObject
        {
            ["room"] = room,
            ["scene"] = SceneManager.ActiveScene.BuildIndex,
            ["server"] = net.ServiceAddress ?? "",
            ["node"] = client.NodeId ?? "",
            ["redirects"] = client.Redirects,
            ["embedded"] = net.EmbeddedService != null,
            ["actor"] = actor,
            ["master"] = master,
            ["secondsToPlayerFound"] = Math.Round(toFound, 3),
            ["matched"] = race != null && race.otherActor != 0,
        };
        if (problem != null) online["problem"] = problem;
        var other = client.PlayerList.FirstOrDefault(p => !p.IsLocal);
        var otherJson = new JsonObject
        {
            ["name"] = other?.CustomProperties.GetValueOrDefault("Name") as string ?? "",
            ["left"] = race?.otherLeft ?? false,
            ["distance"] = race?.otherResult is { } r ? Math.Round(r.distance, 3) : race != null ? Math.Round(race.otherDistance, 3) : 0,
            ["score"] = race?.otherResult?.score ?? 0,
            ["finished"] = race?.otherResult != null,
        };
        online["other"] = otherJson;
        online["outcome"] = race?.myResult is { } mine && race.otherResult is { } theirs
            ? NetRaceManager.Compare(mine, theirs) switch { > 0 => "win", < 0 => "lose", _ => "draw" }
            : race?.otherLeft == true ? "other left" : "unknown";
        online["bytesSentPerSecond"] = Math.Round((client.BytesSent - sent0) / raceSeconds, 1);
        online["bytesReceivedPerSecond"] = Math.Round((client.BytesReceived - received0) / raceSeconds, 1);
        online["roundTripMs"] = client.RoundTripMs;
        online["malformedDropped"] = client.MalformedDropped;
        online["puppetRecords"] = race?.otherRecords ?? 0;
        json["online"] = online;
        client.LeaveRoom();
        for (int i = 0; i < 10; i++) pace.Step();
        return json;
    }

    static NetRaceManager? FindRace()
    {
        foreach (var root in SceneManager.ActiveScene.Roots)
        {
            var r = root.GetComponentInChildren<NetRaceManager>(true);
            if (r != null) return r;
        }
        return null;
    }
}
