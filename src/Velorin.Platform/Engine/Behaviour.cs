namespace Velorin.Platform.Engine;

/// <summary>Base of game behaviours.</summary>
public abstract class Behaviour : Component { }
