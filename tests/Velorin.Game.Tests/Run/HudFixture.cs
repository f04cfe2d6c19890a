using Velorin.Game.Host;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Prefs;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Run;

/// <summary>A headless engine with every system, a fresh profile in a temp folder and a log capture, for HUD, results, camera and pause tests.</summary>
public sealed class HudScope : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "velorin-hud-" + Guid.NewGuid().ToString("N"));
    public readonly GameEngine Engine;
    public readonly PreferenceStore Store;
    public readonly LogCapture Log;

    public HudScope()
    {
        Directory.CreateDirectory(_dir);
        Velorin.Platform.Engine.Log.WriteToStderr = false;
        Log = Velorin.Platform.Engine.Log.Capture();
        Engine = new GameEngine(new EngineOptions { Headless = true, RethrowExceptions = true });
        Systems.InstallHeadless(Engine);
        Store = PreferenceStore.Open(Path.Combine(_dir, PreferenceStore.FileName));
        PreferenceStore.SetCurrent(Store);
    }

    public SimulatedInput Keys => Engine.GetSystem<InputSystem>()!.Simulated;

    public void Frames(int n) => Engine.RunFrames(n);

    /// <summary>A player run used as plain data: its object stays inactive, so none of its callbacks run.</summary>
    public static VL_PlayerHandler DataRun()
    {
        var o = new SceneObject("RunData");
        o.SetActive(false);
        return o.AddComponent<VL_PlayerHandler>();
    }

    /// <summary>A run controller used only for its mode (inactive).</summary>
    public static VL_GamePlayHandler ModeOnly(Mode mode)
    {
        var o = new SceneObject("ModeOnly");
        o.SetActive(false);
        var h = o.AddComponent<VL_GamePlayHandler>();
        h.mode = mode;
        return h;
    }

    public void Dispose()
    {
        Engine.Dispose();
        VehicleInput.ReleaseAll();
        PreferenceStore.SetCurrent(null);
        Store.Dispose();
        Log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
