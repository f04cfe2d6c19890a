namespace Velorin.Platform.Input;

/// <summary>Gamepad axes. Sticks run −1..1 with Y positive up; triggers run 0..1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
