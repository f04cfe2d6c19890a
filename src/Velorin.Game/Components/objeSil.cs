using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Components;

/// <summary>
/// Sets the frame cap from the player's setting (the settings screen's frame-rate cap stands where a fixed 600 was),
/// and switches its object off unless it is wanted in the showroom.
/// </summary>
public class objeSil : Behaviour
{
    public bool mainmenuSorgu;

    protected override void OnCreate() => GameEngine.Current.GetSystem<RenderSystem>()?.SetTargetFps(GameSettings.Current.FrameRateCap);

    protected override void OnStart()
    {
        if (!(mainmenuSorgu && SceneManager.ActiveScene.Name == "MainMenu")) SceneObject.SetActive(false);
    }
}
