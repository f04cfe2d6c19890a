using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Input;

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
