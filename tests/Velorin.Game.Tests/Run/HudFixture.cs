using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Tests.Run;

/// <summary>A headless engine with every system, a fresh profile in a temp folder and a log capture, for HUD, results, camera and pause tests.</summary>
public sealed class HudScope : IDisposable
{
    readonly TestGame _game = new(content: false, rethrow: true);

    public GameEngine Engine => _game.Engine;
    public PreferenceStore Store => _game.Store;
    public LogCapture Log => _game.Log;

    public SimulatedInput Keys => _game.Keys;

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

    public void Dispose() => _game.Dispose();
}
