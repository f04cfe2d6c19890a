using System.Numerics;

namespace Velorin.Platform.Input;

/// <summary>One touch point in screen pixels (y down).</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, Vector2 Delta)
{
    /// <summary>True for the touch made up from the mouse when no real touch exists.</summary>
    public bool FromMouse { get; init; }
}
