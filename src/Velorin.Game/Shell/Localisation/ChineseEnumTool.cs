namespace Velorin.Game.Shell;

/// <summary>An empty component.</summary>
public sealed class ChineseEnumTool : Velorin.Platform.Engine.Behaviour { }
