/*
 * Turns polled levels into one frame's input by keeping the previous frame's levels beside the
 * current ones. Update is the entry point: it shifts the old key, mouse and pad levels aside,
 * copies the new ones in, and has UpdateTouches work out touch phases from the positions stored by
 * the last call. The query methods only compare the two sets. Each Update therefore counts as one
 * frame: a second call with the same levels would erase the down and up edges.
 */
using System.Numerics;

namespace Velorin.Platform.Input;

/// <summary>
/// Input of the current frame, rebuilt once per frame from a <see cref="RawInput"/>: key and button levels and edges,
/// typed characters, the mouse, touches with phases (the mouse stands in as touch 0 when no real touch exists)
/// and gamepads. Main thread only.
/// </summary>
public sealed class InputState
{
    readonly bool[] _keys = new bool[RawInput.KeyCount], _keysBefore = new bool[RawInput.KeyCount], _repeat = new bool[RawInput.KeyCount];
    readonly bool[] _mouse = new bool[3], _mouseBefore = new bool[3];
    readonly List<int> _typed = new(16);
    readonly List<Touch> _touches = new(4);
    readonly Dictionary<int, Vector2> _lastTouch = new(), _nowTouch = new();
    readonly GamepadState[] _pads = { new(), new(), new(), new() };
    bool _mouseTouchActive;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    /// <summary>Characters typed this frame (code points, no control characters).</summary>
    public IReadOnlyList<int> TypedCharacters => _typed;
    /// <summary>Touches this frame, including ones that ended this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetKey(Key k) => Valid(k) && _keys[(int)k];
    public bool GetKeyDown(Key k) => Valid(k) && _keys[(int)k] && !_keysBefore[(int)k];
    public bool GetKeyUp(Key k) => Valid(k) && !_keys[(int)k] && _keysBefore[(int)k];
    /// <summary>Pressed this frame or repeated by the system while held.</summary>
    public bool GetKeyRepeat(Key k) => GetKeyDown(k) || Valid(k) && _repeat[(int)k];
    public bool AnyKey { get; private set; }
    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_mouseBefore[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _mouseBefore[(int)b];
    public GamepadState Gamepad(int index) => _pads[Math.Clamp(index, 0, RawInput.MaxPads - 1)];

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so a single comparison rejects
    /// both −1 and 512.
    /// </summary>
    static bool Valid(Key k) => (uint)k < RawInput.KeyCount;

    /// <summary>Takes the next frame's levels and works out the edges against the previous frame.</summary>
    public void Update(RawInput raw)
    {
        // Must run before the new levels arrive: a key going from false to true then reads as down
        // for one Update, and as merely held on the next.
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(raw.KeysDown, _keys, _keys.Length);
        Array.Copy(raw.KeysRepeated, _repeat, _repeat.Length);
        bool any = false;
        for (int i = 0; i < _keys.Length && !any; i++) any = _keys[i];
        AnyKey = any;
        _typed.Clear();
        foreach (var c in raw.Typed) if (c >= 0x20 && c != 0x7f && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Add(c);

        Array.Copy(_mouse, _mouseBefore, 3);
        Array.Copy(raw.MouseDown, _mouse, 3);
        // Taken before MousePosition is overwritten; the first Update measures from (0, 0).
        MouseDelta = raw.MousePosition - MousePosition;
        MousePosition = raw.MousePosition;
        MouseWheel = raw.Wheel;

        UpdateTouches(raw);

        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var dst = _pads[p]; var src = raw.Pads[p];
            Array.Copy(dst.Now, dst.Before, dst.Now.Length);
            dst.Connected = src.Connected;
            dst.Name = src.Name;
            // The old levels are already in Before, so clearing a lost pad leaves its held buttons
            // as down before and up now.
            if (src.Connected) { Array.Copy(src.Buttons, dst.Now, dst.Now.Length); Array.Copy(src.Axes, dst.AxesNow, 6); }
            else { Array.Clear(dst.Now); Array.Clear(dst.AxesNow); }
        }
    }

    void UpdateTouches(RawInput raw)
    {
        _touches.Clear();
        _nowTouch.Clear();
        bool fromMouse = raw.Touches.Count == 0;
        if (!fromMouse)
        {
            foreach (var (id, pos) in raw.Touches) _nowTouch[id] = pos;
            // Forgetting the mouse's touch lets a real touch with id 0 start as Began instead of
            // Moved; the mouse's touch then gets no Ended.
            if (_mouseTouchActive) { _lastTouch.Remove(0); _mouseTouchActive = false; }
        }
        else if (_mouse[0])
        {
            _nowTouch[0] = MousePosition;
            _mouseTouchActive = true;
        }

        foreach (var (id, pos) in _nowTouch)
        {
            TouchPhase phase; Vector2 delta = Vector2.Zero;
            if (_lastTouch.TryGetValue(id, out var last))
            {
                delta = pos - last;
                // The limit is on the squared length, so it means 0.001 pixel.
                phase = delta.LengthSquared() > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            else phase = TouchPhase.Began;
            _touches.Add(new Touch(id, pos, phase, delta) { FromMouse = fromMouse });
        }
        foreach (var (id, last) in _lastTouch)
            if (!_nowTouch.ContainsKey(id))
            {
                // On mouse release the touch ends where the mouse is now: last seen at (10, 10)
                // and released at (14, 10), it gives a delta of (4, 0). A real touch ends at its
                // last position with zero delta.
                var pos = fromMouse && id == 0 && _mouseTouchActive ? MousePosition : last;
                _touches.Add(new Touch(id, pos, TouchPhase.Ended, pos - last) { FromMouse = fromMouse && id == 0 });
            }
        // Cleared only after the loop above, which needs the flag to place the ending touch.
        if (fromMouse && !_mouse[0]) _mouseTouchActive = false;

        _lastTouch.Clear();
        foreach (var (id, pos) in _nowTouch) _lastTouch[id] = pos;
    }
}
