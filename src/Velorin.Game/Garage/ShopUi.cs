using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>Builds the modification shop screen.</summary>
public static class ShopUi
{
    /// <summary>Builds the shop under <paramref name="canvasRoot"/> and returns its root, hidden.</summary>
    public static SceneObject Build(Transform canvasRoot)
    {
        var rt = UiFactory.CreateRect(canvasRoot, "ShopScreen", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        UiFactory.CreateText(rt.Transform, "Title", "改装", 56f, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 80));
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }
}
