namespace Velorin.Platform.Input;

/// <summary>Gamepad buttons (face buttons by their usual position: A bottom, B right, X left, Y top).</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Back, LeftStick, RightStick,
}
