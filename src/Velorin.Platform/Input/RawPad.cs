/*
 * Holds one pad's polled levels; Clear empties the arrays in place, so one instance can serve many
 * polls.
 */
namespace Velorin.Platform.Input;

/// <summary>One gamepad as polled.</summary>
public sealed class RawPad
{
    public bool Connected;
    public string Name = "";
    public readonly float[] Axes = new float[6];
    public readonly bool[] Buttons = new bool[14];
    public void Clear() { Connected = false; Name = ""; Array.Clear(Axes); Array.Clear(Buttons); }
}
