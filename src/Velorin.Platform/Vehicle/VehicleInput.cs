using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using InputQuery = Velorin.Platform.Input.Input;

namespace Velorin.Platform.Vehicle;

/// <summary>What a driver asks of the car for one physics step.</summary>
public struct VehicleInputs
{
    /// <summary>Accelerator, 0..1.</summary>
    public float Throttle;
    /// <summary>Brake pedal, 0..1 (also reverses from a standstill).</summary>
    public float Brake;
    /// <summary>Steering, −1 full left .. 1 full right.</summary>
    public float Steer;
    /// <summary>Handbrake, 0..1: locks the rear wheels.</summary>
    public float Handbrake;
    /// <summary>Nitro button held (works only when the car has nitro).</summary>
    public bool Nitro;
}

/// <summary>A driver that replaces player input (the autopilot). Called once per physics step on the main thread.</summary>
public interface IVehicleDriver
{
    /// <summary>Fills <paramref name="inputs"/> (which starts at zero) for the coming physics step.</summary>
    void Drive(VehicleController controller, ref VehicleInputs inputs);
}

/// <summary>The on-screen driving buttons.</summary>
public enum VehicleButton { Gas, Brake, Left, Right, Handbrake, Nitro }

/// <summary>How the player steers: keys and buttons, or the pointer standing in for tilting the device.</summary>
public enum VehicleInputType { Buttons = 0, PointerSteering = 1 }

/// <summary>
/// Player input for the car, gathered from the keyboard (arrows and WASD, Space handbrake, Shift nitro, H high beams),
/// the first connected gamepad (left stick, triggers, A nitro, X handbrake, Y high beams), the on-screen buttons
/// pressed through <see cref="SetButton"/>, and — with <see cref="VehicleInputType.PointerSteering"/> — the pointer's
/// distance from the screen centre. Main thread only.
/// </summary>
public static class VehicleInput
{
    /// <summary>One engine's on-screen buttons and pending requests.</summary>
    sealed class State
    {
        public readonly bool[] Buttons = new bool[6];
        public int HighBeamRequests;
    }

    static readonly State Nowhere = new();
    static State Here => Engine.GameEngine.CurrentOrNull?.Local<State>() ?? Nowhere;
    static bool[] Buttons => Here.Buttons;

    /// <summary>Key that cycles the camera views (read by the camera).</summary>
    public static Key ChangeCameraKey { get; set; } = Key.C;

    /// <summary>Dead zone of the gamepad stick and triggers.</summary>
    public const float PadDeadZone = 0.15f;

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
        var r = new VehicleInputs();
        float steer = 0f;
        if (s.GetKey(Key.Left) || s.GetKey(Key.A) || Buttons[(int)VehicleButton.Left]) steer -= 1f;
        if (s.GetKey(Key.Right) || s.GetKey(Key.D) || Buttons[(int)VehicleButton.Right]) steer += 1f;
        float throttle = s.GetKey(Key.Up) || s.GetKey(Key.W) || Buttons[(int)VehicleButton.Gas] ? 1f : 0f;
        float brake = s.GetKey(Key.Down) || s.GetKey(Key.S) || Buttons[(int)VehicleButton.Brake] ? 1f : 0f;
        bool handbrake = s.GetKey(Key.Space) || Buttons[(int)VehicleButton.Handbrake];
        bool nitro = s.GetKey(Key.LeftShift) || s.GetKey(Key.RightShift) || Buttons[(int)VehicleButton.Nitro];

        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = s.Gamepad(p);
            if (!pad.Connected) continue;
            float x = DeadZone(pad.GetAxis(GamepadAxis.LeftX));
            if (MathF.Abs(x) > MathF.Abs(steer)) steer = x;
            throttle = MathF.Max(throttle, DeadZone(pad.GetAxis(GamepadAxis.RightTrigger)));
            brake = MathF.Max(brake, DeadZone(pad.GetAxis(GamepadAxis.LeftTrigger)));
            if (pad.GetButton(GamepadButton.DpadUp)) throttle = 1f;
            if (pad.GetButton(GamepadButton.DpadDown)) brake = 1f;
            nitro |= pad.GetButton(GamepadButton.A);
            handbrake |= pad.GetButton(GamepadButton.X);
            break;
        }

        if (type == VehicleInputType.PointerSteering && screenWidth > 1f)
        {
            // Pointer left or right of the centre stands in for tilting the device; a small dead band in the middle.
            float dx = (s.MousePosition.X - screenWidth * 0.5f) / (screenWidth * 0.35f);
            float tilt = MathF.Abs(dx) < 0.05f ? 0f : Math.Clamp(dx - MathF.Sign(dx) * 0.05f, -1f, 1f);
            if (MathF.Abs(tilt) > MathF.Abs(steer)) steer = tilt;
        }

        r.Steer = Math.Clamp(steer, -1f, 1f);
        r.Throttle = Math.Clamp(throttle, 0f, 1f);
        r.Brake = Math.Clamp(brake, 0f, 1f);
        r.Handbrake = handbrake ? 1f : 0f;
        r.Nitro = nitro;
        return r;
    }

    /// <summary>True in the frame the player asked to toggle the high beams (H, gamepad Y or the on-screen button).</summary>
    public static bool HighBeamTogglePressed()
    {
        var s = InputQuery.State;
        bool pressed = s.GetKeyDown(Key.H) | TakeHighBeamRequest();
        for (int p = 0; p < RawInput.MaxPads; p++)
        {
            var pad = s.Gamepad(p);
            if (pad.Connected) { pressed |= pad.GetButtonDown(GamepadButton.Y); break; }
        }
        return pressed;
    }

    /// <summary>The stored steering mode (the game's key: 0 buttons, 1 pointer steering; other values read as 0).</summary>
    public static VehicleInputType StoredInputType()
    {
        string? key = VehicleController.ProfileKeys.ControllerTypeKey;
        int v = key == null ? 0 : Prefs.PreferenceStore.Current.GetInt(key, 0);
        return v == 1 ? VehicleInputType.PointerSteering : VehicleInputType.Buttons;
    }

    static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        return a < PadDeadZone ? 0f : MathF.Sign(v) * (a - PadDeadZone) / (1f - PadDeadZone);
    }
}
