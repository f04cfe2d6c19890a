using Velorin.Game.Run;
using Velorin.Platform.Engine;

namespace Velorin.Game.App;

/// <summary>Puts an <see cref="Autopilot"/> on the player car of a driving scene once it is spawned.</summary>
public sealed class AutopilotSystem : IEngineSystem
{
    SceneObject? _driven;

    public void EndFrame()
    {
        if (SceneManager.ActiveScene.BuildIndex < 1) return;
        var player = VL_GamePlayHandler.Instance?.player;
        if (player == null || player.IsDestroyed || ReferenceEquals(player, _driven)) return;
        _driven = player;
        if (player.GetComponent<Autopilot>() == null) player.AddComponent<Autopilot>();
    }

    public void SceneChanged(Scene scene) => _driven = null;
}
