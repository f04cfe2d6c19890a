using System.Numerics;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Velorin.Platform.Input;

/// <summary>Fills a <see cref="RawInput"/> with the levels of the devices right now.</summary>
public interface IInputBackend
{
    void Poll(RawInput raw);
    /// <summary>Runs a pad's rumble motors at <paramref name="strength"/> 0..1 for <paramref name="seconds"/>; nothing where the pad has none.</summary>
    void Vibrate(int pad, float strength, float seconds) { }
}

/// <summary>Reads the raylib window's keyboard, mouse, touch and gamepads; needs an open window.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly RlButton[] ButtonMap =
    {
        RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp,
        RlButton.LeftTrigger1, RlButton.RightTrigger1,
        RlButton.LeftFaceUp, RlButton.LeftFaceDown, RlButton.LeftFaceLeft, RlButton.LeftFaceRight,
        RlButton.MiddleRight, RlButton.MiddleLeft, RlButton.LeftThumb, RlButton.RightThumb,
    };

    public void Poll(RawInput raw)
    {
        if (!RL.IsWindowReady()) return;
        foreach (var k in AllKeys)
        {
            var rk = (RlKey)(int)k;
            raw.KeysDown[(int)k] = RL.IsKeyDown(rk) || RL.IsKeyPressed(rk);
            raw.KeysRepeated[(int)k] = RL.IsKeyPressedRepeat(rk);
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) raw.Typed.Add(c);
        raw.MousePosition = RL.GetMousePosition();
        raw.MouseDown[0] = RL.IsMouseButtonDown(RlMouse.Left) || RL.IsMouseButtonPressed(RlMouse.Left);
        raw.MouseDown[1] = RL.IsMouseButtonDown(RlMouse.Right);
        raw.MouseDown[2] = RL.IsMouseButtonDown(RlMouse.Middle);
        raw.Wheel = RL.GetMouseWheelMove();

        // On desktops raylib mirrors the held left button as touch 0 at the mouse; InputState makes the same touch
        // from the mouse, so only points beyond that mirror are taken as real touches.
        int n = RL.GetTouchPointCount();
        bool mirror = n == 1 && raw.MouseDown[0] && Vector2.DistanceSquared(RL.GetTouchPosition(0), raw.MousePosition) < 1f;
        if (!mirror)
            for (int i = 0; i < n; i++) raw.Touches.Add((RL.GetTouchPointId(i), RL.GetTouchPosition(i)));

        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = raw.Pads[p];
            pad.Connected = RL.IsGamepadAvailable(p);
            if (!pad.Connected) continue;
            pad.Axes[0] = RL.GetGamepadAxisMovement(p, RlAxis.LeftX);
            pad.Axes[1] = -RL.GetGamepadAxisMovement(p, RlAxis.LeftY);
            pad.Axes[2] = RL.GetGamepadAxisMovement(p, RlAxis.RightX);
            pad.Axes[3] = -RL.GetGamepadAxisMovement(p, RlAxis.RightY);
            // Triggers rest at −1 and are full at 1.
            pad.Axes[4] = Math.Clamp((RL.GetGamepadAxisMovement(p, RlAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
            pad.Axes[5] = Math.Clamp((RL.GetGamepadAxisMovement(p, RlAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
            for (int b = 0; b < ButtonMap.Length; b++) pad.Buttons[b] = RL.IsGamepadButtonDown(p, ButtonMap[b]);
        }
    }

    public void Vibrate(int pad, float strength, float seconds)
    {
        if (!RL.IsWindowReady() || !RL.IsGamepadAvailable(pad)) return;
        try { RL.SetGamepadVibration(pad, strength, strength, seconds); }
        catch (Exception e) { Log.Warning("Pad vibration failed: " + e.Message); }
    }

    /// <summary>Loads a controller mapping database (one mapping a line); false with a log line when it fails.</summary>
    public static bool LoadGamepadMappings(string path)
    {
        try
        {
            if (!File.Exists(path)) { Log.Warning($"Gamepad mappings {path} not found."); return false; }
            var text = File.ReadAllText(path);
            if (!RL.IsWindowReady()) { Log.Warning("Gamepad mappings need an open window; not loaded."); return false; }
            int r = RL.SetGamepadMappings(text);
            if (r <= 0) { Log.Warning($"Gamepad mappings {path} held no valid mapping."); return false; }
            return true;
        }
        catch (Exception e) { Log.Error($"Loading gamepad mappings {path} failed: {e.Message}"); return false; }
    }
}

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
