using Velorin.Platform.Input;
using InputQuery = Velorin.Platform.Input.Input;

namespace Velorin.Platform.Vehicle;

/// <summary>
/// Player input for the car, gathered from the keyboard and the first connected gamepad through the player's
/// <see cref="Bindings"/> (by default arrows and WASD, Space handbrake, Shift nitro, H high beams; left stick,
/// triggers, A nitro, X handbrake, Y high beams), the on-screen buttons pressed through <see cref="SetButton"/>, and —
/// with <see cref="VehicleInputType.PointerSteering"/> — the pointer's distance from the screen centre. Main thread only.
/// </summary>
public static class VehicleInput
{
    /// <summary>One engine's on-screen buttons and pending requests.</summary>
    sealed class State
    {
        public readonly bool[] Buttons = new bool[6];
        public int HighBeamRequests;
        public InputBindings Bindings = new();
        public float DeadZone = DefaultPadDeadZone, Sensitivity = 1f, KeyboardSteerRate = 1f;
        public bool Vibration = true;
        public (int Pad, float Strength, float Seconds)? LastRumble;
    }

    static readonly State Nowhere = new();
    static State Here => Engine.GameEngine.CurrentOrNull?.Local<State>() ?? Nowhere;
    static bool[] Buttons => Here.Buttons;

    /// <summary>The player's key and pad layout (the settings screen replaces it).</summary>
    public static InputBindings Bindings { get => Here.Bindings; set => Here.Bindings = value ?? new(); }

    /// <summary>Key that cycles the camera views (read by the camera): the first key bound to it.</summary>
    public static Key ChangeCameraKey => Bindings.GetKey(DriveAction.ChangeCamera, 0);

    /// <summary>Default dead zone of the gamepad stick and triggers.</summary>
    public const float DefaultPadDeadZone = 0.15f;

    /// <summary>Dead zone of the pad's sticks and triggers, 0..0.6.</summary>
    public static float PadDeadZone { get => Here.DeadZone; set => Here.DeadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.6f) : DefaultPadDeadZone; }
    /// <summary>Pad steering response, 0.5..2: above 1 a small push steers more.</summary>
    public static float PadSensitivity { get => Here.Sensitivity; set => Here.Sensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f; }
    /// <summary>How fast keys and buttons turn the wheel, 0.5..2 times the car's own rate.</summary>
    public static float KeyboardSteerRate { get => Here.KeyboardSteerRate; set => Here.KeyboardSteerRate = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f; }
    /// <summary>The pad rumbles on crashes (where the pad has motors).</summary>
    public static bool Vibration { get => Here.Vibration; set => Here.Vibration = value; }

    /// <summary>Presses or releases an on-screen button (touch or mouse).</summary>
    public static void SetButton(VehicleButton button, bool pressed) => Buttons[(int)button] = pressed;

    public static bool GetButton(VehicleButton button) => Buttons[(int)button];

    /// <summary>Releases every on-screen button (a scene change or the pause menu).</summary>
    public static void ReleaseAll() => Array.Clear(Buttons);

    /// <summary>Asks the player's car to toggle its high beams (the on-screen lights button).</summary>
    public static void ToggleHighBeams() => Here.HighBeamRequests++;

    internal static bool TakeHighBeamRequest()
    {
        var here = Here;
        if (here.HighBeamRequests == 0) return false;
        here.HighBeamRequests = 0;
        return true;
    }

    /// <summary>The player's wish this moment: digital sources give ±1 steering, the controller smooths it.</summary>
    public static VehicleInputs Read(VehicleInputType type, float screenWidth)
    {
        var s = InputQuery.State;
        var b = Bindings;
        var r = new VehicleInputs();
        float steer = 0f;
        if (b.KeyHeld(s, DriveAction.SteerLeft) || Buttons[(int)VehicleButton.Left]) steer -= 1f;
        if (b.KeyHeld(s, DriveAction.SteerRight) || Buttons[(int)VehicleButton.Right]) steer += 1f;
        bool digital = steer != 0f;
        float throttle = b.KeyHeld(s, DriveAction.Throttle) || Buttons[(int)VehicleButton.Gas] ? 1f : 0f;
        float brake = b.KeyHeld(s, DriveAction.Brake) || Buttons[(int)VehicleButton.Brake] ? 1f : 0f;
        bool handbrake = b.KeyHeld(s, DriveAction.Handbrake) || Buttons[(int)VehicleButton.Handbrake];
        bool nitro = b.KeyHeld(s, DriveAction.Nitro) || Buttons[(int)VehicleButton.Nitro];

        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = s.Gamepad(p);
            if (!pad.Connected) continue;
            float x = PadValue(pad, DriveAction.SteerRight) - PadValue(pad, DriveAction.SteerLeft);
            if (MathF.Abs(x) > MathF.Abs(steer)) { steer = x; digital = false; }
            throttle = MathF.Max(throttle, PadValue(pad, DriveAction.Throttle));
            brake = MathF.Max(brake, PadValue(pad, DriveAction.Brake));
            nitro |= PadValue(pad, DriveAction.Nitro) > 0.5f;
            handbrake |= PadValue(pad, DriveAction.Handbrake) > 0.5f;
            break;
        }

        if (type == VehicleInputType.PointerSteering && screenWidth > 1f)
        {
            // Pointer left or right of the centre stands in for tilting the device; a small dead band in the middle.
            float dx = (s.MousePosition.X - screenWidth * 0.5f) / (screenWidth * 0.35f);
            float tilt = MathF.Abs(dx) < 0.05f ? 0f : Math.Clamp(dx - MathF.Sign(dx) * 0.05f, -1f, 1f);
            if (MathF.Abs(tilt) > MathF.Abs(steer)) { steer = tilt; digital = false; }
        }

        r.Steer = Math.Clamp(steer, -1f, 1f);
        r.Throttle = Math.Clamp(throttle, 0f, 1f);
        r.Brake = Math.Clamp(brake, 0f, 1f);
        r.Handbrake = handbrake ? 1f : 0f;
        r.Nitro = nitro;
        r.SteerRateScale = digital ? Here.KeyboardSteerRate : 1f;
        return r;
    }

    /// <summary>True in the frame the player asked to toggle the high beams (its key, pad button or the on-screen button).</summary>
    public static bool HighBeamTogglePressed() => ActionPressed(DriveAction.HighBeams) | TakeHighBeamRequest();

    /// <summary>True in the frame one of the action's keys or its pad button went down.</summary>
    public static bool ActionPressed(DriveAction action)
    {
        var s = InputQuery.State;
        bool pressed = Bindings.KeyDown(s, action);
        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = s.Gamepad(p);
            if (pad.Connected) { pressed |= Bindings.PadDown(pad, action); break; }
        }
        return pressed;
    }

    /// <summary>Shakes the first pad's motors for <paramref name="seconds"/> (crashes), when vibration is on.</summary>
    public static void Rumble(float strength, float seconds)
    {
        if (!Vibration) return;
        var s = InputQuery.State;
        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            if (!s.Gamepad(p).Connected) continue;
            InputQuery.System?.Device?.Vibrate(p, Math.Clamp(strength, 0f, 1f), seconds);
            LastRumble = (p, strength, seconds);
            return;
        }
    }

    /// <summary>The last rumble asked for (pad, strength, seconds), for tests.</summary>
    public static (int Pad, float Strength, float Seconds)? LastRumble { get => Here.LastRumble; internal set => Here.LastRumble = value; }

    // A pad control's level past the dead zone; analog controls bend by the sensitivity.
    static float PadValue(GamepadState pad, DriveAction a)
    {
        var c = Bindings.GetPad(a);
        float v = InputBindings.Level(pad, c);
        if (!InputBindings.IsAnalog(c)) return v;
        var here = Here;
        if (v < here.DeadZone) return 0f;
        v = (v - here.DeadZone) / (1f - here.DeadZone);
        return MathF.Pow(Math.Clamp(v, 0f, 1f), 1f / here.Sensitivity);
    }

    /// <summary>The stored steering mode (the game's key: 0 buttons, 1 pointer steering; other values read as 0).</summary>
    public static VehicleInputType StoredInputType()
    {
        string? key = VehicleController.ProfileKeys.ControllerTypeKey;
        int v = key == null ? 0 : Prefs.PreferenceStore.Current.GetInt(key, 0);
        return v == 1 ? VehicleInputType.PointerSteering : VehicleInputType.Buttons;
    }
}
