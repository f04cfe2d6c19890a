/*
 * Runs a whole game without a window against a room service on loopback, with further clients
 * playing the other devices. The constructor creates a temporary profile folder, starts a service
 * unless one is given, and points the game's network system at its port. Tests then advance things
 * by hand: StepUntil runs game frames and polls the other clients, while WaitOthers polls those
 * clients only.
 */
using System.Diagnostics;
using System.Net;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;
using Velorin.Platform.Prefs;
using Velorin.Platform.UI;

namespace Velorin.Net.Tests;

/// <summary>A headless game with a fixed frame time, its network system pointed at a room service on loopback.</summary>
public sealed class OnlineGameScope : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "velorin-net-" + Guid.NewGuid().ToString("N"));
    readonly VelorinGame _game;
    public GameEngine Engine => _game.Engine;
    public PreferenceStore Store => _game.Store;
    public readonly RoomService Service;
    public readonly NetworkSystem Net;
    public readonly List<RoomClient> Others = new();

    /// <summary>
    /// A service passed in must already be started, because its port is read below and only one
    /// made here is started; Dispose disposes either.
    /// </summary>
    public OnlineGameScope(RoomService? service = null)
    {
        Directory.CreateDirectory(Dir);
        Log.WriteToStderr = false;
        Service = service ?? new RoomService(new RoomServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AnswerDiscovery = false });
        if (service == null) Assert.True(Service.Start());
        _game = VelorinGame.Create(new GameOptions { ProfileDir = Dir });
        Net = Engine.GetSystem<NetworkSystem>()!;
        Net.ConfiguredServer = "127.0.0.1:" + Service.Port;
    }

    /// <summary>Steps frames, sleeping a little between them, until the condition holds (network waits).</summary>
    public bool StepUntil(Func<bool> condition, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            // Checked before stepping, so a condition that already holds costs no frame;
            // WaitOthers polls once before its first check.
            if (condition()) return true;
            foreach (var o in Others) o.Poll();
            Engine.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Polls the other clients with real waits but no frames (time stands still in the game).</summary>
    public bool WaitOthers(Func<bool> condition, int timeoutMs = 30000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var o in Others) o.Poll();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    public RoomClient Other(string name = "Rival")
    {
        var c = new RoomClient { NickName = name };
        c.Connect("127.0.0.1", Service.Port);
        // Listed before the wait, because WaitOthers polls only the clients in this list.
        Others.Add(c);
        Assert.True(WaitOthers(() => c.IsConnected));
        c.SetLocalPlayerProperties(new PropertyTable { ["Name"] = name, ["PlayerTexture"] = Array.Empty<byte>() });
        return c;
    }

    /// <summary>Opens the showroom and its online screen.</summary>
    public NetMenuManager OpenOnlineScreen()
    {
        Engine.Scenes.LoadSceneNow(0);
        Engine.RunFrames(2);
        var h = VL_MainMenuHandler.Instance!;
        h.EnableMenu(h.netMenu);
        Engine.RunFrames(1);
        return h.netMenu!.GetComponent<NetMenuManager>()!;
    }

    /// <summary>
    /// A missing text and one without content both read as the same marker, so an assertion shows
    /// it instead of throwing.
    /// </summary>
    public static string TextOf(Text? t) => t?.Content ?? "<none>";

    public void Dispose()
    {
        // Clients go before the service they talk to, and the game before its profile folder is
        // deleted; a folder that cannot be removed does not fail the test.
        foreach (var o in Others) o.Dispose();
        _game.Dispose();
        Service.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
