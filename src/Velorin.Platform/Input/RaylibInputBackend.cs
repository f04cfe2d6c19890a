/*
 * Copies raylib's current device state into a RawInput that the caller supplies. Poll overwrites
 * keys and mouse but appends characters and touches, and leaves a missing pad's axes and buttons
 * untouched, so the caller has to clear the RawInput first. The mouse is read before the touches
 * because the mirror test compares the two. Vibrate and LoadGamepadMappings stand apart from
 * polling; like Poll, they do nothing to the devices without a ready window.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Velorin.Platform.Input;

/// <summary>Reads the raylib window's keyboard, mouse, touch and gamepads; needs an open window.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// The values index RawInput's key arrays directly, so a new Key must stay below
    /// RawInput.KeyCount.
    /// </summary>
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    /// <summary>
    /// The position in this table is the GamepadButton value and the index into RawPad.Buttons, so
    /// the order must match that enum: entry 4, LeftTrigger1, is LeftShoulder.
    /// </summary>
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
        // Each call takes one character off raylib's queue and 0 means it is empty, so the loop
        // collects several typed in one frame.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) raw.Typed.Add(c);
        raw.MousePosition = RL.GetMousePosition();
        raw.MouseDown[0] = RL.IsMouseButtonDown(RlMouse.Left) || RL.IsMouseButtonPressed(RlMouse.Left);
        raw.MouseDown[1] = RL.IsMouseButtonDown(RlMouse.Right);
        raw.MouseDown[2] = RL.IsMouseButtonDown(RlMouse.Middle);
        raw.Wheel = RL.GetMouseWheelMove();

        // On desktops raylib mirrors the held left button as touch 0 at the mouse; InputState makes the same touch
        // from the mouse, so only points beyond that mirror are taken as real touches.
        int n = RL.GetTouchPointCount();
        // The limit is a squared distance: a lone point 0.5 pixels from the mouse gives 0.25 and
        // is dropped while the left button is held.
        bool mirror = n == 1 && raw.MouseDown[0] && Vector2.DistanceSquared(RL.GetTouchPosition(0), raw.MousePosition) < 1f;
        if (!mirror)
            for (int i = 0; i < n; i++) raw.Touches.Add((RL.GetTouchPointId(i), RL.GetTouchPosition(i)));

        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = raw.Pads[p];
            pad.Connected = RL.IsGamepadAvailable(p);
            if (!pad.Connected) continue;
            pad.Axes[0] = RL.GetGamepadAxisMovement(p, RlAxis.LeftX);
            // Raylib reports stick down as positive, so the sign is turned: a stick pushed up
            // reads −0.8 and is stored as 0.8.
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
            // Checked after the read, so a missing or unreadable file is reported as such even
            // with no window.
            if (!RL.IsWindowReady()) { Log.Warning("Gamepad mappings need an open window; not loaded."); return false; }
            int r = RL.SetGamepadMappings(text);
            if (r <= 0) { Log.Warning($"Gamepad mappings {path} held no valid mapping."); return false; }
            return true;
        }
        catch (Exception e) { Log.Error($"Loading gamepad mappings {path} failed: {e.Message}"); return false; }
    }
}
