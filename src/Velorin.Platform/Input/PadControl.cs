namespace Velorin.Platform.Input;

/// <summary>A gamepad control that can drive an action: a button, a trigger or one side of the left stick.</summary>
public enum PadControl
{
    None = -1,
    // Buttons keep the values of GamepadButton.
    A = 0, B, X, Y, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight, Start, Back, LeftStick, RightStick,
    LeftTrigger = 100, RightTrigger, LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
}
