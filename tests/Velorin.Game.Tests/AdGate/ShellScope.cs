using Velorin.Game.Shell;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Host;
using Velorin.Platform.Input;

namespace Velorin.Game.Tests.AdGate;

/// <summary>A host that only records what it is asked.</summary>
public sealed class RecordingHost : IHostBridge
{
    public string Name => "recording";
    public readonly List<(string Method, string[] Args)> Calls = new();
    public void Call(string method, params string[] args) => Calls.Add((method, args));
    public int Count(string method) => Calls.Count(c => c.Method == method);
}

/// <summary>A headless game with a recording host, and a log capture (the shell's run-wide state is the game's own, so it starts clear).</summary>
public sealed class ShellScope : IDisposable
{
    public readonly GameScope Game = new();
    public readonly RecordingHost Host = new();
    public readonly LogCapture Log = Velorin.Platform.Engine.Log.Capture();
    readonly IHostBridge _savedHost = HostBridge.Current;

    public ShellScope()
    {
        HostBridge.Current = Host;
    }

    public GameEngine Engine => Game.Engine;
    public InputSystem Input => Engine.GetSystem<InputSystem>()!;

    /// <summary>Fixes the gate's clock at a Beijing wall-clock time.</summary>
    public static void BeijingClock(string wallClock) =>
        ADManager.Clock = () => new DateTimeOffset(DateTime.Parse(wallClock, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(8));

    public static int Unix(string beijingWallClock) =>
        (int)new DateTimeOffset(DateTime.Parse(beijingWallClock, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromHours(8)).ToUnixTimeSeconds();

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for at most <paramref name="seconds"/> — of real time for
    /// replies from another thread (a lookup on loopback, which a busy machine can hold up), and never fewer frames
    /// than that much game time, so a wait on the game itself cannot run short on a slow machine.
    /// </summary>
    public void Until(Func<bool> done, double seconds = 60)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long minFrames = (long)Math.Ceiling(seconds / Engine.Options.FixedFrameTime);
        for (long frame = 0; !done() && (frame < minFrames || sw.Elapsed.TotalSeconds < seconds); frame++)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
    }

    public void Click()
    {
        Input.Simulated.SetPointer(20, 20, true);
        Engine.Step();
        Input.Simulated.SetPointer(20, 20, false);
        Engine.Step();
    }

    /// <summary>The host reports <paramref name="method"/> watched to its end.</summary>
    public static void Watched(string method) => HostBridge.Callbacks.Deliver("", HostCallbacks.RewardedVideoCompleted, method);

    /// <summary>The host reports <paramref name="method"/> closed early.</summary>
    public static void Skipped(string method) => HostBridge.Callbacks.Deliver("", HostCallbacks.RewardedVideoClosed, method);

    public bool Logged(string text) => Log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        HostBridge.Current = _savedHost;
        Log.Dispose();
        Game.Dispose();
    }
}
