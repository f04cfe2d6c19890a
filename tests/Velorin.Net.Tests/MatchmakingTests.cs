/*
 * Drives the game's online screen against a room service while further clients play the other side
 * of the match. StepUntil moves the game on until a condition holds, WaitOthers waits on the other
 * clients, and WaitPolled also polls the game's client but runs no frames. That choice matters
 * because the countdown runs on game time: a wait that steps frames can use it up, while a polled
 * wait leaves it standing. The tests cover creating, joining and leaving rooms, reopened and
 * closed rooms, the avatar picture, and servers that are missing or refuse the game.
 */
using System.Globalization;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;
using Velorin.Platform.Rendering;

namespace Velorin.Net.Tests;

public class MatchmakingTests
{
    /// <summary>
    /// Game time of one step, used to turn frame counts into seconds.
    /// </summary>
    const float Frame = 1f / 60f;

    [Fact]
    public void The_creator_sees_the_arrival_then_the_match_text_after_2_s_the_countdown_from_5_s_and_the_scene_loads_about_8_s_after()
    {
        using var log = Log.Capture();
        using var game = new OnlineGameScope();
        var m = game.OpenOnlineScreen();
        Assert.True(game.StepUntil(() => game.Net.Client.InRoom), "the game made its room");
        Assert.True(game.Net.Client.IsMasterClient);
        Assert.True(log.Contains("User info set") && log.Contains("OnCreatedRoom") && log.Contains("OnJoinedRoom"));
        Assert.Equal("Player", OnlineGameScope.TextOf(m.myPlayerNameText));
        var room = game.Net.Client.CurrentRoom!;
        // The creator stores the scene number in the room's properties; it is kept here to check
        // at the end that this very scene loads.
        int scene = (int)room.CustomProperties["Scene"]!;
        Assert.InRange(scene, 1, 9);
        Assert.InRange(int.Parse(room.Name, CultureInfo.InvariantCulture), 0, 99998);

        var rival = game.Other();
        // The view has the same id as the online screen's own, and is registered before the join,
        // so that the start call sent to that id lands in its Calls list.
        var rivalScene = new TestView(NetMenuManager.ViewId);
        rival.RegisterView(rivalScene);
        rival.JoinRandomRoom();
        Assert.True(game.WaitOthers(() => rival.InRoom));
        Assert.True(game.StepUntil(() => m.infoText!.Content == "Player Found!"));
        Assert.Equal("Rival", OnlineGameScope.TextOf(m.enemyPlayerText));
        Assert.Equal("READY!", OnlineGameScope.TextOf(m.enemyReadyText));
        Assert.Equal(m.enemyReadyColor, m.enemyReadyText!.Color);
        Assert.All(m.readyImage, l => Assert.Equal(m.enemyReadyColor, l!.GetComponent<Velorin.Platform.UI.Image>()!.Color));
        Assert.True(m.enemyAvatar!.SceneObject.ActiveSelf);
        Assert.Equal((1, 1), (m.enemyAvatar.Texture!.Width, m.enemyAvatar.Texture.Height));

        // From here on the game's clock alone runs the timers: fixed frames, no waiting.
        var seen = new List<(float at, string text)>();
        float t = 0f;
        int startScene = -1;
        // Ten seconds of frames is the limit; the loop ends early on the first frame in which a
        // scene load is under way.
        for (int i = 0; i < 60 * 10 && startScene < 0; i++)
        {
            game.Engine.Step();
            t += Frame;
            // The screen can be destroyed along the way, and its text must not be read after that.
            string now = m.IsDestroyed ? "" : m.infoText!.Content;
            if (seen.Count == 0 || seen[^1].text != now) seen.Add((t, now));
            if (VL_MainMenuHandler.Instance?.@async != null) startScene = i;
        }
        // First throws when the text never appeared, so a skipped countdown step fails here as
        // well.
        float At(string text) => seen.First(s => s.text == text).at;
        // The slack is a few frames: 1.98 to 2.04 s admits frames 119 to 122, where 2 s is frame
        // 120.
        Assert.InRange(At("Starting Match In: 3 Secs"), 2f - 0.02f, 2f + 0.04f);
        Assert.InRange(At("Starting Match In: 2 Secs.."), 5f - 0.02f, 5f + 0.05f);
        Assert.InRange(At("Starting Match In: 1 Secs.."), 6f - 0.02f, 6f + 0.05f);
        Assert.InRange(At("Starting Match In: 0 Secs.."), 7f - 0.02f, 7f + 0.05f);
        // startScene is a frame index from zero, so a load begun on the 480th step gives 479 / 60,
        // about 7.98 s. It stays -1 when no load began, which the range rejects.
        Assert.InRange(startScene * Frame, 8f - 0.1f, 8f + 0.1f);
        // The rival got the buffered start call, and the car choices came with the player's properties.
        Assert.True(game.WaitOthers(() => rivalScene.Calls.Count == 1 && rival.PlayerList.Any(p => !p.IsLocal && p.CustomProperties.ContainsKey("SelectedSticker"))));
        Assert.Equal("StartTimer", rivalScene.Calls[0].method);
        // Seen from the rival, the one player that is not local is the game's own.
        var me = rival.PlayerList.First(p => !p.IsLocal).CustomProperties;
        Assert.Equal("Player", me["Name"]);
        Assert.IsType<Vector3>(me["BodyColor"]);
        Assert.Equal(VL_PlayerCars.Instance.cars[0].playerCar, me["SelectedCar"]);
        Assert.True(game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == scene), "the room's scene loaded");
        Assert.True(game.Net.Client.InRoom, "the player stays in the room while driving");
    }

    /// <summary>
    /// The rival creates the room here, so the game joins as the second player and must wait for
    /// the start call instead of timing it itself.
    /// </summary>
    [Fact]
    public void The_joiner_sees_the_player_at_once_and_counts_down_from_the_call_into_the_rooms_scene()
    {
        using var game = new OnlineGameScope();
        var rival = game.Other("Host");
        rival.CreateRoom("777", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 6 } });
        Assert.True(game.WaitOthers(() => rival.InRoom));
        var m = game.OpenOnlineScreen();
        Assert.True(game.StepUntil(() => m.infoText!.Content == "Player Found!"));
        Assert.False(game.Net.Client.IsMasterClient);
        Assert.Equal("Host", OnlineGameScope.TextOf(m.enemyPlayerText));
        Assert.Equal("Player", OnlineGameScope.TextOf(m.myPlayerNameText));
        // Six seconds is longer than the 5 s after which a creator sends the start call, so a
        // joiner that wrongly ran the timers would show another text by now.
        game.Engine.RunFrames(60 * 6);
        Assert.Equal("Player Found!", m.infoText!.Content); // only the creator runs the timers

        // The rival stands in for the creator's screen and sends the call that screen would send.
        rival.Rpc(NetMenuManager.ViewId, "StartTimer", true);
        Assert.True(game.StepUntil(() => m.isTimerStart));
        int frames = 0;
        while (VL_MainMenuHandler.Instance?.@async == null && frames < 600) { game.Engine.Step(); frames++; }
        // Three seconds is 180 frames, with three frames of slack either way. A load that never
        // begins stops the loop at 600 frames, 10 s, which the range rejects.
        Assert.InRange(frames * Frame, 3f - 0.05f, 3f + 0.05f);
        Assert.True(game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == 6));
    }

    /// <summary>
    /// The other player leaves twice. Before the start call the room opens again for a new
    /// opponent; once the countdown runs, the room stays closed and the race loads for one player.
    /// </summary>
    [Fact]
    public void The_other_player_leaving_during_the_countdown_is_told_and_the_race_runs_alone()
    {
        using var game = new OnlineGameScope();
        var rival = game.Other("Host");
        rival.CreateRoom("778", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 3 } });
        Assert.True(game.WaitOthers(() => rival.InRoom));
        var m = game.OpenOnlineScreen();
        Assert.True(game.StepUntil(() => m.infoText!.Content == "Player Found!"));
        rival.SetRoomFlags(false, false); // matched: the creator closes its room
        // Leaving before the start call: this joiner has no timers, so it opens its room for someone new.
        rival.LeaveRoom();
        Assert.True(game.StepUntil(() => game.Net.Client.PlayerList.Count == 1));
        // One more frame after the player count drops lets the screen write its status line.
        game.Engine.Step();
        Assert.StartsWith("The other player left. Room 778 is open", m.statusText!.Content);
        Assert.True(game.Net.Client.IsMasterClient);
        Assert.True(game.Net.Client.CurrentRoom!.IsOpen && game.Net.Client.CurrentRoom.IsVisible);
        // The rival's own word that it left may come after the game's: a client still in a room ignores a join.
        Assert.True(game.WaitOthers(() => !rival.InRoom));
        // The recorder must be attached before the random joins, because JoinAtRandom tells a
        // refusal by its events.
        var seen = new Recorder();
        rival.AddCallbackTarget(seen);
        Assert.True(JoinAtRandom(game, rival, seen), "the reopened room takes a player at random");
        Assert.Equal("778", rival.CurrentRoom!.Name);
        Assert.True(game.StepUntil(() => game.Net.Client.PlayerList.Count == 2));
        // The game, master now, closes the room on the arrival and runs the timers.
        Assert.True(WaitPolled(game, () => rival.CurrentRoom is { IsOpen: false }), "closed on the match");
        // This is 303 frames, 5.05 s, so the call is out while most of the 3 s countdown is still
        // left for the second departure.
        game.Engine.RunFrames(60 * 5 + 3); // the start call goes out 5 s after the arrival
        Assert.True(m.isTimerStart);
        rival.LeaveRoom();
        // The game's client is polled without frames: the countdown must not run out while the word comes.
        Assert.True(WaitPolled(game, () => game.Net.Client.PlayerList.Count == 1));
        game.Engine.Step();
        Assert.Equal("The other player left. The race starts without them.", m.statusText!.Content);
        // Unlike the first departure, this one must not reopen the room; the third player's failed
        // join confirms it from the service's side.
        Assert.False(game.Net.Client.CurrentRoom!.IsOpen);
        Assert.False(ThirdJoinsAtRandom(game), "no one is matched into a countdown the other player left");
        Assert.True(game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == 3, 10000), "the countdown still loads the race");
        var race = game.Engine.Scenes.ActiveScene.Roots.Select(r => r.GetComponentInChildren<NetRaceManager>(true)).First(r => r != null)!;
        game.Engine.RunFrames(2);
        // The departure came before this scene existed, so the race must learn of it from what was
        // known when it loaded.
        Assert.True(race.otherLeft);
        Assert.True(game.StepUntil(() => !game.Net.Client.InRoom), "the room of a race with one player left is left, so no one is matched into it");
        Assert.Equal("对手已离开", race.ReadoutText());
        // Publishing the player's own result must lead to the text about the departure, since no
        // second result will come.
        race.PublishResult(Velorin.Game.Run.VL_GamePlayHandler.Instance!.PlayerRun!);
        Assert.StartsWith("对手已离开比赛", race.ResultText());
    }

    /// <summary>Random joins until one lands, since the service may take a join before the word that opened a room (at most 20 tries).</summary>
    static bool JoinAtRandom(OnlineGameScope game, RoomClient c, Recorder r)
    {
        for (int tries = 0; tries < 20 && !c.InRoom; tries++)
        {
            // Earlier refusals stay in the recorder, so each try waits for one more than it found.
            // After two refusals the count is 2, and only a third ends the next wait.
            int failed = r.Events.Count(e => e.StartsWith("joinRandomFailed", StringComparison.Ordinal));
            c.JoinRandomRoom();
            game.WaitOthers(() => c.InRoom || r.Events.Count(e => e.StartsWith("joinRandomFailed", StringComparison.Ordinal)) > failed);
        }
        return c.InRoom;
    }

    /// <summary>Waits for <paramref name="condition"/> polling the game's client and the others, with no frames (game time stands still).</summary>
    static bool WaitPolled(OnlineGameScope game, Func<bool> condition) =>
        game.WaitOthers(() => { game.Net.Client.Poll(); return condition(); }, 15000);

    /// <summary>A third player looks for a room at random once; true when it was put into one.</summary>
    static bool ThirdJoinsAtRandom(OnlineGameScope game)
    {
        var third = game.Other("Third");
        var r = new Recorder();
        third.AddCallbackTarget(r);
        third.JoinRandomRoom();
        // Waiting for either answer makes a false result mean that the service refused, not that
        // the time ran out.
        Assert.True(game.WaitOthers(() => third.InRoom || r.Events.Contains("joinRandomFailed:" + NetErrors.NoRandomMatch), 15000), "the service answered");
        bool joined = third.InRoom;
        third.Dispose();
        // The client is disposed here, so it also leaves the scope's list, where later waits would
        // still find it.
        game.Others.Remove(third);
        return joined;
    }

    /// <summary>
    /// Asks for a random room twice as a third player: once while two are matched, and once after
    /// the rival has left the countdown. Both must be refused.
    /// </summary>
    [Fact]
    public void A_third_player_is_never_matched_into_a_made_match_nor_into_a_countdown_left_by_the_other()
    {
        using var game = new OnlineGameScope();
        var m = game.OpenOnlineScreen();
        Assert.True(game.StepUntil(() => game.Net.Client.InRoom), "the game made its room");
        var rival = game.Other();
        rival.JoinRandomRoom();
        // Polled without frames from here: the countdown the arrival starts must not run out while the test waits.
        Assert.True(WaitPolled(game, () => rival.InRoom && m.infoText!.Content == "Player Found!"));
        // The creator's close reaches the rival only after the service took it.
        Assert.True(WaitPolled(game, () => rival.CurrentRoom is { IsOpen: false, IsVisible: false }), "the matched room is closed");
        Assert.False(ThirdJoinsAtRandom(game), "a third player gets a room of its own while two are matched");
        rival.LeaveRoom();
        Assert.True(WaitPolled(game, () => game.Net.Client.PlayerList.Count == 1 && !rival.InRoom));
        // The countdown had already begun when the rival left, so the room is not reopened as it
        // is for a departure before the start call.
        Assert.False(game.Net.Client.CurrentRoom!.IsOpen);
        Assert.False(ThirdJoinsAtRandom(game), "and after the other player left the countdown");
        // Game time stood still during the polled waits, so nine seconds of frames from here cover
        // the whole 8 s countdown.
        game.Engine.RunFrames(60 * 9); // 8 s after the arrival the race loads
        // The game drew the scene itself, so any race scene will do.
        Assert.True(game.StepUntil(() => SceneManager.ActiveScene.BuildIndex >= 1, 15000), "the countdown still loads the race");
    }

    /// <summary>
    /// Fills the screen with a matched opponent, leaves the room, and checks that texts, colours
    /// and avatar go back to the waiting state.
    /// </summary>
    [Fact]
    public void Leaving_the_room_restores_the_waiting_look_and_hides_the_avatar()
    {
        using var game = new OnlineGameScope();
        var rival = game.Other("Host");
        // Nine bytes that do not decode as a picture exercise the fallback for a player whose
        // texture is unusable.
        rival.SetLocalPlayerProperties(new PropertyTable { ["PlayerTexture"] = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 } });
        rival.CreateRoom("55", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 2 } });
        Assert.True(game.WaitOthers(() => rival.InRoom));
        var m = game.OpenOnlineScreen();
        // The colour is read before the opponent is shown, since the match changes it and the test
        // must compare with it at the end.
        var waitingColor = m.enemyReadyText!.Color;
        Assert.True(game.StepUntil(() => m.infoText!.Content == "Player Found!"));
        // Bytes that are no picture leave the 1 × 1 avatar, shown as a disc of the avatar's colour.
        Assert.Equal(1, m.enemyAvatar!.Texture!.Width);
        var face = AssertRound(m, new Color32(255, 255, 255, 255));
        // The fallback face is white and takes its colour from the tint, so the tint must be the
        // avatar's own.
        Assert.Equal(m.enemyAvatar.Color, face.Color);
        m.ExitFromRoom();
        Assert.True(game.StepUntil(() => !game.Net.Client.InRoom && m.infoText!.Content == "WAITING PLAYER"));
        Assert.Equal("WAITING", m.enemyReadyText.Content);
        Assert.Equal(waitingColor, m.enemyReadyText.Color);
        Assert.All(m.readyImage, l => Assert.Equal(waitingColor, l!.GetComponent<Velorin.Platform.UI.Image>()!.Color));
        Assert.False(m.enemyAvatar.SceneObject.ActiveSelf);
        Assert.Null(m.enemyAvatar.Texture);
        // The face is a separate image with its own texture, so it has to be cleared along with
        // the avatar's; the reference was taken before leaving.
        Assert.Null(face.Texture);
        Assert.Equal("", m.enemyPlayerText!.Content);
        Assert.Equal("", m.myPlayerNameText!.Content);
    }

    /// <summary>The avatar is drawn by its round face only: the picture inside the circle, clear at the corners, a soft edge.</summary>
    static Velorin.Platform.UI.Image AssertRound(NetMenuManager m, Color32 inside)
    {
        Assert.False(m.enemyAvatar!.Enabled, "the square picture itself is not drawn");
        var face = m.enemyAvatar.Transform.Find(NetMenuManager.FaceName)!.SceneObject.GetComponent<Velorin.Platform.UI.Image>()!;
        var t = face.Texture!;
        int n = t.Width, c = n / 2;
        Assert.Equal(n, t.Height);
        Assert.Equal(inside, t[c, c]);
        Assert.Equal(inside, t[1, c]); // the circle reaches the sides
        // Besides the corners, a point an eighth in from two sides is checked. With n = 128 it is
        // (16, 16), about 68 pixels from the centre at (64, 64) and so outside the radius of 64.
        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1), (n / 8, n / 8) }) Assert.Equal(0, t[x, y].A);
        int edge = 0; // pixels part covered along the rim
        foreach (var p in t.Pixels) if (p.A is > 0 and < 255) edge++;
        // The rim is about 3.14 n pixels long. A hard edge would give 0 partly covered pixels, and
        // a wide blur would go over 8 n; for n = 128 the range is 128 to 1024.
        Assert.InRange(edge, n, 8 * n);
        return face;
    }

    /// <summary>A small PNG of one colour (stored deflate blocks, no filter).</summary>
    static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        // The bitwise CRC-32 that PNG uses: it starts with all bits set, takes the lowest bit
        // first and is inverted at the end.
        static uint Crc(ReadOnlySpan<byte> data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var x in data) { c ^= x; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
            return ~c;
        }
        var ms = new MemoryStream();
        // Writes one PNG chunk: body length, type, body, then a checksum over type and body but
        // not the length.
        void Chunk(string type, byte[] body)
        {
            var t = System.Text.Encoding.ASCII.GetBytes(type);
            // PNG numbers are big-endian, while BitConverter writes the machine's order, so the
            // swap gives the right bytes on a little-endian machine: 13 becomes 0, 0, 0, 13.
            ms.Write(System.BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(body.Length)));
            ms.Write(t); ms.Write(body);
            ms.Write(System.BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Crc([.. t, .. body]))));
        }
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // Width and height take the first eight bytes, then come bit depth and colour type. The
        // last three stay zero: the standard compression and filter methods, and no interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk("IHDR", ihdr);
        var raw = new MemoryStream();
        // Each row starts with a filter byte of 0, meaning the pixels are stored as they are. A 4
        // × 2 picture gives 2 × (1 + 4 × 3) = 26 bytes.
        for (int y = 0; y < h; y++) { raw.WriteByte(0); for (int x = 0; x < w; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); } }
        var z = new MemoryStream();
        // The compressor must be closed before z is read, because closing writes the end of the
        // zlib data; leaveOpen keeps z itself usable.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }

    [Fact]
    public void A_published_picture_becomes_the_avatar()
    {
        using var game = new OnlineGameScope();
        var rival = game.Other("Host");
        // The picture is wider than tall on purpose: the avatar keeps its 4 × 2 texture while the
        // round face made from it must still be square.
        rival.SetLocalPlayerProperties(new PropertyTable { ["PlayerTexture"] = Png(4, 2, 200, 30, 40) });
        rival.CreateRoom("56", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Scene"] = 2 } });
        Assert.True(game.WaitOthers(() => rival.InRoom));
        var m = game.OpenOnlineScreen();
        Assert.True(game.StepUntil(() => m.infoText!.Content == "Player Found!"));
        var tex = m.enemyAvatar!.Texture!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(200, tex.Pixels[0].R);
        // A white tint leaves a real picture's colours unchanged, whereas the fallback disc is
        // tinted with the avatar's colour.
        Assert.Equal(Color.White, AssertRound(m, new Color32(200, 30, 40, 255)).Color);
        // Only the lengths are compared, which shows that the published bytes arrived without
        // being cut short.
        Assert.Equal(m.connectedPlayerImageByte.Length, ((byte[])rival.LocalPlayer.CustomProperties["PlayerTexture"]!).Length);
    }

    /// <summary>
    /// Goes from a failed connection to a working one on the same screen, then enters text that is
    /// no address and checks that the working connection survives it.
    /// </summary>
    [Fact]
    public void No_service_shows_a_status_line_and_a_retry()
    {
        using var game = new OnlineGameScope();
        int port = RoomService.FreePort();
        game.Net.ConfiguredServer = "127.0.0.1:" + port; // nothing listens here
        var m = game.OpenOnlineScreen();
        Assert.True(game.StepUntil(() => game.Net.Phase == OnlinePhase.Failed, 12000));
        game.Engine.RunFrames(2);
        Assert.StartsWith("No race server could be reached", m.statusText!.Content);
        Assert.True(m.retryButton!.ActiveSelf);
        Assert.Equal("WAITING PLAYER", m.infoText!.Content);

        // The player types a server that answers: kept in the profile, connected, matched into a room.
        m.SetServer(" 127.0.0.1:" + game.Service.Port + " ");
        Assert.True(game.StepUntil(() => game.Net.Client.InRoom, 8000), "the typed server was used");
        Assert.Equal("127.0.0.1:" + game.Service.Port, Velorin.Game.Profile.ProfileStore.GetString(NetMenuManager.OnlineServerKey, ""));
        Assert.False(m.retryButton.ActiveSelf);

        // Text that is no address changes nothing and says why.
        m.SetServer("not a server");
        game.Engine.RunFrames(2);
        Assert.StartsWith("\"not a server\" is not a server address.", m.statusText.Content);
        Assert.True(game.Net.Client.InRoom);
        // After the rejected text the input field shows the address in use again.
        Assert.Equal("127.0.0.1:" + game.Service.Port, m.serverField!.Text);
    }

    /// <summary>
    /// Checks the refusal in both places a player can meet it, the online screen and the JSON
    /// result of a headless run.
    /// </summary>
    [Fact]
    public void A_server_of_another_game_version_is_named_on_the_status_line()
    {
        // Port 0 lets the system pick a free port, and the version differs from the game's 'v1',
        // which is what makes the service refuse.
        using var other = new RoomService(new RoomServiceOptions { Port = 0, BindAddress = System.Net.IPAddress.Loopback, AnswerDiscovery = false, GameVersion = "v2" });
        Assert.True(other.Start());
        using var game = new OnlineGameScope(other);
        var m = game.OpenOnlineScreen();
        Assert.True(game.StepUntil(() => game.Net.Phase == OnlinePhase.Failed));
        game.Engine.RunFrames(2);
        Assert.StartsWith("The server runs another game version.", m.statusText!.Content);
        Assert.Contains("'v1'", m.statusText.Content);
        Assert.True(m.retryButton!.ActiveSelf);
        // The scope is disposed here and again at the end of the method, as is the service it was
        // given, so both must bear a second Dispose.
        game.Dispose(); // and the service with it

        // From the command line the refusal is named in the JSON line, and nothing is raced.
        using var again = new RoomService(new RoomServiceOptions { Port = 0, BindAddress = System.Net.IPAddress.Loopback, AnswerDiscovery = false, GameVersion = "v2" });
        Assert.True(again.Start());
        // The run gets a profile folder with a unique name, so it neither reads nor changes a real
        // player's profile, and the folder is deleted afterwards.
        string dir = Path.Combine(Path.GetTempPath(), "velorin-net-" + Guid.NewGuid().ToString("N"));
        try
        {
            var line = Velorin.Game.App.OnlineHeadlessRun.RunHeadless(new Velorin.Game.App.LaunchOptions
            {
                Headless = true, Online = true, Autopilot = true, ProfileDir = dir, Frames = 60, Server = "127.0.0.1:" + again.Port,
            });
            var online = System.Text.Json.Nodes.JsonNode.Parse(line)!["online"]!;
            Assert.StartsWith("the server runs another game version", (string)online["problem"]!);
            Assert.False((bool)online["matched"]!);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The upper bound of Range is exclusive: 99999 gives names up to 99998, and 10 gives scenes up
    /// to 9.
    /// </summary>
    [Fact]
    public void Room_names_are_0_to_99998_and_scenes_1_to_9()
    {
        var names = new HashSet<int>();
        var scenes = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            names.Add(NetMenuManager.Random.Range(0, 99999));
            scenes.Add(NetMenuManager.Random.Range(1, 10));
        }
        Assert.All(names, n => Assert.InRange(n, 0, 99998));
        // Nine values are as good as certain to all turn up in 5000 draws, so the scenes are
        // compared as a full set; the names are too many for that and are only checked for range.
        Assert.Equal(Enumerable.Range(1, 9), scenes.Order());
    }
}
