using System.Numerics;

namespace Velorin.Platform.Input;

/// <summary>What a backend reports for one poll: levels, not edges; edges are found by <see cref="InputState"/>.</summary>
public sealed class RawInput
{
    public const int KeyCount = 512;
    public const int MaxPads = 4;
    public readonly bool[] KeysDown = new bool[KeyCount];
    /// <summary>Keys the system's key repeat fired this poll (held keys such as backspace).</summary>
    public readonly bool[] KeysRepeated = new bool[KeyCount];
    /// <summary>Characters typed since the last poll, as Unicode code points.</summary>
    public readonly List<int> Typed = new(16);
    public Vector2 MousePosition;
    public readonly bool[] MouseDown = new bool[3];
    public float Wheel;
    /// <summary>Real touch points (id, pixels); empty on most desktops.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new(4);
    public readonly RawPad[] Pads = { new(), new(), new(), new() };

    public void Clear()
    {
        Array.Clear(KeysDown); Array.Clear(KeysRepeated); Typed.Clear();
        Array.Clear(MouseDown); Wheel = 0f; Touches.Clear();
        foreach (var p in Pads) p.Clear();
    }
}
