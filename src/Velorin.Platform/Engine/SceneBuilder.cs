namespace Velorin.Platform.Engine;

/// <summary>Builds one scene: creates its objects in the (already active) new scene.</summary>
public delegate void SceneBuilder(Scene scene);
