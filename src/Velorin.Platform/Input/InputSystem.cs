using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Input;

/// <summary>
/// Polls the devices once per frame at the frame's start and keeps the frame's <see cref="InputState"/>.
/// With a window the raylib devices are read and <see cref="Simulated"/> input is added on top; headless engines read
/// only the simulated input. Main thread only.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    readonly RawInput _raw = new();
    readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    long _polledFrame = -1;
    GameEngine? _engine;

    public InputState State { get; } = new();
    /// <summary>Input injected by tests and the autopilot; takes effect at the next frame's start.</summary>
    public SimulatedInput Simulated { get; } = new();
    /// <summary>The real device backend, or null when headless.</summary>
    public IInputBackend? Device { get; }

    /// <summary>Makes the system; without an explicit choice the devices are read unless the current engine is headless.</summary>
    public InputSystem(bool? readDevices = null)
    {
        bool devices = readDevices ?? (GameEngine.HasCurrent && !GameEngine.Current.Headless);
        Device = devices ? new RaylibInputBackend() : null;
        _axes["Horizontal"] = new VirtualAxis(Key.Left, Key.A, Key.Right, Key.D, GamepadAxis.LeftX);
        _axes["Vertical"] = new VirtualAxis(Key.Down, Key.S, Key.Up, Key.W, GamepadAxis.LeftY);
    }

    public void BeginFrame() => Poll();

    /// <summary>Polls unless this frame was polled already (other systems call it to be sure they see this frame).</summary>
    public void Poll()
    {
        _engine ??= GameEngine.HasCurrent ? GameEngine.Current : null;
        long frame = _engine?.Time.FrameCount ?? -2;
        if (frame >= 0 && frame == _polledFrame) return;
        _polledFrame = frame;
        _raw.Clear();
        try { Device?.Poll(_raw); }
        catch (Exception e) { Log.Error("Polling input devices failed: " + e.Message); }
        Simulated.Poll(_raw);
        State.Update(_raw);
        float dt = _engine?.Time.UnscaledDeltaTime ?? 1f / 60f;
        foreach (var a in _axes.Values) a.Update(State, dt);
    }

    /// <summary>Smoothed axis value −1..1 ("Horizontal", "Vertical"); 0 for an unknown name.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.Value : 0f;
    /// <summary>Unsmoothed axis value: −1, 0 or 1 from keys, or the stick past its dead zone.</summary>
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.Raw : 0f;

    /// <summary>Adds or replaces a named axis.</summary>
    public void DefineAxis(string name, Key negative, Key altNegative, Key positive, Key altPositive, GamepadAxis stick)
        => _axes[name] = new VirtualAxis(negative, altNegative, positive, altPositive, stick);
}

/// <summary>A named axis from two pairs of keys and a stick axis of pad 0.</summary>
internal sealed class VirtualAxis(Key neg, Key altNeg, Key pos, Key altPos, GamepadAxis stick)
{
    public float Sensitivity = 3f, Gravity = 3f, DeadZone = 0.19f;
    float _keys;
    public float Value { get; private set; }
    public float Raw { get; private set; }

    public void Update(InputState s, float dt)
    {
        float target = (s.GetKey(pos) || s.GetKey(altPos) ? 1f : 0f) - (s.GetKey(neg) || s.GetKey(altNeg) ? 1f : 0f);
        if (target != 0f)
        {
            if (_keys != 0f && MathF.Sign(_keys) != MathF.Sign(target)) _keys = 0f; // snap through zero on reversal
            _keys = MoveTowards(_keys, target, Sensitivity * dt);
        }
        else _keys = MoveTowards(_keys, 0f, Gravity * dt);

        float stickRaw = 0f;
        for (int p = 0; p < RawInput.MaxPads && stickRaw == 0f; p++)
        {
            var pad = s.Gamepad(p);
            if (!pad.Connected) continue;
            float v = pad.GetAxis(stick);
            if (MathF.Abs(v) > DeadZone) stickRaw = MathF.Sign(v) * (MathF.Abs(v) - DeadZone) / (1f - DeadZone);
        }
        Value = MathF.Abs(stickRaw) > MathF.Abs(_keys) ? stickRaw : _keys;
        Raw = target != 0f ? target : stickRaw;
    }

    static float MoveTowards(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;
}

/// <summary>
/// Input of the current engine's frame (keys, typed characters, mouse, touches, gamepads, axes).
/// Reads nothing (all zero) when no <see cref="InputSystem"/> is plugged in.
/// </summary>
public static class Input
{
    static readonly InputState Empty = new();

    /// <summary>The engine's input system, or null.</summary>
    public static InputSystem? System => GameEngine.HasCurrent ? GameEngine.Current.GetSystem<InputSystem>() : null;
    public static InputState State => System?.State ?? Empty;

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool GetKeyRepeat(Key key) => State.GetKeyRepeat(key);
    public static bool AnyKey => State.AnyKey;
    public static bool Shift => State.GetKey(Key.LeftShift) || State.GetKey(Key.RightShift);
    public static bool Control => State.GetKey(Key.LeftControl) || State.GetKey(Key.RightControl);
    public static bool Alt => State.GetKey(Key.LeftAlt) || State.GetKey(Key.RightAlt);
    public static IReadOnlyList<int> TypedCharacters => State.TypedCharacters;

    /// <summary>Mouse position in screen pixels, y down.</summary>
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float MouseWheel => State.MouseWheel;
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);

    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static int TouchCount => State.Touches.Count;

    public static GamepadState Gamepad(int index) => State.Gamepad(index);
    public static bool IsGamepadConnected(int index) => State.Gamepad(index).Connected;
    public static float GetGamepadAxis(int pad, GamepadAxis axis) => State.Gamepad(pad).GetAxis(axis);
    public static bool GetGamepadButton(int pad, GamepadButton b) => State.Gamepad(pad).GetButton(b);
    public static bool GetGamepadButtonDown(int pad, GamepadButton b) => State.Gamepad(pad).GetButtonDown(b);
    public static bool GetGamepadButtonUp(int pad, GamepadButton b) => State.Gamepad(pad).GetButtonUp(b);

    public static float GetAxis(string name) => System?.GetAxis(name) ?? 0f;
    public static float GetAxisRaw(string name) => System?.GetAxisRaw(name) ?? 0f;

    /// <summary>Loads a controller mapping database file (needs the window); false with a log line on failure.</summary>
    public static bool LoadGamepadMappings(string path) => RaylibInputBackend.LoadGamepadMappings(path);
}
