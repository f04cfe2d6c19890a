using System.Numerics;

namespace Velorin.Platform.UI;

/// <summary>A pointer event: which pointer (touch id, the mouse is 0), where in screen pixels (y down), and its move.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta);
