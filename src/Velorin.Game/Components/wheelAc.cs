/*
 * Switches children by their position once at start, so reordering them changes which objects
 * show.
 */
using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>Outside the showroom: child 1 off, child 2 on.</summary>
public class wheelAc : Behaviour
{
    protected override void OnStart()
    {
        if (SceneManager.ActiveScene.Name == "MainMenu") return;
        // With exactly two children, only this switch-off runs.
        if (Transform.ChildCount > 1) Transform.GetChild(1).SceneObject.SetActive(false);
        if (Transform.ChildCount > 2) Transform.GetChild(2).SceneObject.SetActive(true);
    }
}
