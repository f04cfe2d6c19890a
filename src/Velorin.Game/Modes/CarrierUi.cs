using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Modes;

/// <summary>Builds the mission ladder screen of the showroom.</summary>
public static class CarrierUi
{
    /// <summary>The mission screen under <paramref name="canvasRoot"/>, hidden. Main thread.</summary>
    public static SceneObject Build(Transform canvasRoot)
    {
        var root = UiFactory.CreateRect(canvasRoot, "CarrierMenu", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Stretch();
        UiFactory.CreateText(root.Transform, "Title", "任务", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 100f));
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }
}
