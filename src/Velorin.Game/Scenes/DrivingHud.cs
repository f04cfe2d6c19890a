using Velorin.Platform.Engine;

namespace Velorin.Game.Scenes;

/// <summary>What the HUD builder hands back to the scene.</summary>
public readonly record struct DrivingHud(SceneObject? GameplayCanvas, SceneObject? GameoverCanvas, Velorin.Platform.UI.Text? GameOverText, SceneObject? PausedMenu = null);
