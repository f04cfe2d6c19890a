using System.Numerics;

namespace Velorin.Platform.Input;

/// <summary>
/// Input made up by tests and the autopilot. Every change takes effect at the next poll (the next frame's start);
/// held keys and pointers stay until released, typed text and wheel steps are delivered once.
/// </summary>
public sealed class SimulatedInput : IInputBackend
{
    readonly bool[] _keys = new bool[RawInput.KeyCount];
    readonly Queue<int> _typed = new();
    readonly Dictionary<int, Vector2> _touches = new();
    readonly RawPad[] _pads = { new(), new(), new(), new() };
    Vector2 _pointer;
    bool _pointerDown, _rightDown, _pointerSet;
    float _wheel;

    public void PressKey(Key key) { if ((uint)key < RawInput.KeyCount) _keys[(int)key] = true; }
    public void ReleaseKey(Key key) { if ((uint)key < RawInput.KeyCount) _keys[(int)key] = false; }
    public void ReleaseAllKeys() => Array.Clear(_keys);

    /// <summary>Types the characters of <paramref name="text"/> in the next frame.</summary>
    public void TypeText(string text)
    {
        foreach (var r in text.EnumerateRunes()) _typed.Enqueue(r.Value);
    }

    /// <summary>Moves the mouse to screen pixels (y down) with the left button held or not.</summary>
    public void SetPointer(float x, float y, bool down)
    {
        _pointer = new Vector2(x, y); _pointerDown = down; _pointerSet = true;
    }

    public void SetRightButton(bool down) { _rightDown = down; _pointerSet = true; }
    public void Scroll(float steps) => _wheel += steps;

    /// <summary>Puts a real touch point down or moves it.</summary>
    public void SetTouch(int id, float x, float y) => _touches[id] = new Vector2(x, y);
    public void ReleaseTouch(int id) => _touches.Remove(id);

    public void SetGamepadConnected(int pad, bool connected, string name = "Simulated pad")
    {
        var p = Pad(pad); if (p == null) return;
        p.Connected = connected; p.Name = connected ? name : "";
    }

    /// <summary>Sets an axis (connecting the pad); sticks −1..1 with Y up, triggers 0..1.</summary>
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        var p = Pad(pad); if (p == null) return;
        p.Connected = true;
        if (p.Name.Length == 0) p.Name = "Simulated pad";
        p.Axes[(int)axis] = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
    }

    public void SetGamepadButton(int pad, GamepadButton button, bool down)
    {
        var p = Pad(pad); if (p == null) return;
        p.Connected = true;
        if (p.Name.Length == 0) p.Name = "Simulated pad";
        p.Buttons[(int)button] = down;
    }

    RawPad? Pad(int i) => (uint)i < RawInput.MaxPads ? _pads[i] : null;

    /// <summary>Adds the simulated levels on top of what another backend polled.</summary>
    public void Poll(RawInput raw)
    {
        for (int i = 0; i < _keys.Length; i++) raw.KeysDown[i] |= _keys[i];
        while (_typed.Count > 0) raw.Typed.Add(_typed.Dequeue());
        if (_pointerSet)
        {
            raw.MousePosition = _pointer;
            raw.MouseDown[0] = _pointerDown;
            raw.MouseDown[1] = _rightDown;
        }
        raw.Wheel += _wheel; _wheel = 0f;
        foreach (var (id, pos) in _touches) raw.Touches.Add((id, pos));
        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var s = _pads[p];
            if (!s.Connected) continue;
            var d = raw.Pads[p];
            d.Connected = true;
            if (d.Name.Length == 0) d.Name = s.Name;
            for (int a = 0; a < 6; a++) if (MathF.Abs(s.Axes[a]) > MathF.Abs(d.Axes[a])) d.Axes[a] = s.Axes[a];
            for (int b = 0; b < d.Buttons.Length; b++) d.Buttons[b] |= s.Buttons[b];
        }
    }
}
