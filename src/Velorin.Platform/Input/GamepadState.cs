/*
 * Keeps one gamepad's levels in arrays indexed by enum value and finds button edges by comparing
 * Now with Before.
 */
using System.Numerics;

namespace Velorin.Platform.Input;

/// <summary>Gamepad state of one frame with edges.</summary>
public sealed class GamepadState
{
    /// <summary>
    /// LeftStick and RightStick read slots 0 to 3 by number, so GamepadAxis must keep its order.
    /// </summary>
    internal readonly float[] AxesNow = new float[6];
    /// <summary>
    /// One slot per GamepadButton; a fifteenth button would index out of range.
    /// </summary>
    internal readonly bool[] Now = new bool[14], Before = new bool[14];
    public bool Connected { get; internal set; }
    public string Name { get; internal set; } = "";
    public float GetAxis(GamepadAxis axis) => AxesNow[(int)axis];
    public bool GetButton(GamepadButton b) => Now[(int)b];
    public bool GetButtonDown(GamepadButton b) => Now[(int)b] && !Before[(int)b];
    public bool GetButtonUp(GamepadButton b) => !Now[(int)b] && Before[(int)b];
    public Vector2 LeftStick => new(AxesNow[0], AxesNow[1]);
    public Vector2 RightStick => new(AxesNow[2], AxesNow[3]);
}
