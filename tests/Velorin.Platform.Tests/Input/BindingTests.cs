/*
 * Checks how keys and pad controls are bound to driving actions and what VehicleInput then
 * returns. A headless engine runs an InputSystem with device reading turned off; the tests press
 * keys and move pad axes through its Simulated object, step the engine, then read the result.
 * VehicleInput holds its bindings and tuning values in static members, so Dispose puts the ones it
 * lists back to their defaults before the next test. The log is captured from construction on,
 * which lets a test look for the lines written about broken stored layouts.
 */
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Vehicle;

namespace Velorin.Platform.Tests.Input;

public sealed class BindingTests : IDisposable
{
    readonly GameEngine _engine = new(new EngineOptions { Headless = true, RethrowExceptions = true });
    readonly InputSystem _input;
    readonly LogCapture _log = Log.Capture();

    public BindingTests() { _input = _engine.AddSystem(new InputSystem(readDevices: false)); }

    public void Dispose()
    {
        // These are static and outlive the test instance, so a dead zone or binding left behind
        // would change the readings of later tests.
        VehicleInput.Bindings = new InputBindings();
        VehicleInput.KeyboardSteerRate = 1f;
        VehicleInput.PadDeadZone = VehicleInput.DefaultPadDeadZone;
        VehicleInput.PadSensitivity = 1f;
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Steps first because simulated input takes effect at the start of the next frame; reading
    /// straight after PressKey would still give the previous state.
    /// </summary>
    VehicleInputs Read() { _engine.Step(); return VehicleInput.Read(VehicleInputType.Buttons, 1920); }

    [Fact]
    public void A_rebound_key_drives_and_the_old_one_no_longer_does()
    {
        var b = new InputBindings();
        Assert.Equal(BindResult.Bound, b.BindKey(DriveAction.Throttle, 0, Key.I, out _));
        VehicleInput.Bindings = b;
        _input.Simulated.PressKey(Key.I);
        Assert.Equal(1f, Read().Throttle);
        _input.Simulated.ReleaseKey(Key.I);
        _input.Simulated.PressKey(Key.Up);
        Assert.Equal(0f, Read().Throttle);
        _input.Simulated.PressKey(Key.W); // the second slot still holds W
        Assert.Equal(1f, Read().Throttle);
    }

    [Theory]
    [InlineData(Key.W, BindResult.Conflict)]
    [InlineData(Key.Escape, BindResult.Reserved)]
    [InlineData(Key.F11, BindResult.Reserved)]
    public void A_key_another_action_holds_or_the_game_keeps_is_refused(Key key, BindResult expected)
    {
        var b = new InputBindings();
        var before = b.KeysToText();
        Assert.Equal(expected, b.BindKey(DriveAction.Brake, 0, key, out var holder));
        // A conflict names the action that has the key, here Throttle for W; a reserved key
        // belongs to no action, so the holder is null.
        Assert.Equal(expected == BindResult.Conflict ? DriveAction.Throttle : null, holder);
        // Comparing the whole layout as text shows that a refused binding changes no slot of any
        // action, not just the one asked for.
        Assert.Equal(before, b.KeysToText());
    }

    [Fact]
    public void A_pad_control_held_by_another_action_is_refused_and_a_free_one_binds()
    {
        var b = new InputBindings();
        Assert.Equal(BindResult.Conflict, b.BindPad(DriveAction.Nitro, PadControl.X, out var holder));
        Assert.Equal(DriveAction.Handbrake, holder);
        Assert.Equal(BindResult.Bound, b.BindPad(DriveAction.Nitro, PadControl.LeftShoulder, out _));
        Assert.Equal(PadControl.LeftShoulder, b.GetPad(DriveAction.Nitro));
    }

    [Fact]
    public void Stored_layouts_read_back_and_broken_entries_keep_the_defaults_with_a_log_line()
    {
        var b = new InputBindings();
        b.BindKey(DriveAction.Nitro, 0, Key.N, out _);
        b.BindPad(DriveAction.Pause, PadControl.Back, out _);
        var back = InputBindings.FromText(b.KeysToText(), b.PadToText());
        Assert.Equal(b.KeysToText(), back.KeysToText());
        Assert.Equal(b.PadToText(), back.PadToText());

        // Warp is no known action, so it is logged and skipped. For Throttle, oops is unreadable
        // and leaves slot 0 at None, while 87 puts W in slot 1. Brake then loses its 87, because
        // Throttle has W, but keeps 83 as S. Sideways is no pad control, so Nitro stays on its
        // default A.
        var broken = InputBindings.FromText("Warp=1,2;Throttle=oops,87;Brake=87,83", "Nitro=Sideways");
        Assert.Equal(Key.None, broken.GetKey(DriveAction.Throttle, 0));
        Assert.Equal(Key.W, broken.GetKey(DriveAction.Throttle, 1));
        Assert.Equal(Key.None, broken.GetKey(DriveAction.Brake, 0)); // W is taken already
        Assert.Equal(Key.S, broken.GetKey(DriveAction.Brake, 1));
        Assert.Equal(PadControl.A, broken.GetPad(DriveAction.Nitro));
        Assert.Contains(_log.Entries, e => e.Message.Contains("Warp"));
        Assert.Contains(_log.Entries, e => e.Message.Contains("Sideways"));
    }

    [Fact]
    public void The_pad_dead_zone_and_sensitivity_shape_the_trigger_and_keys_carry_their_steering_rate()
    {
        var sim = _input.Simulated;
        sim.SetGamepadConnected(0, true);
        sim.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0.2f);
        VehicleInput.PadDeadZone = 0.25f;
        Assert.Equal(0f, Read().Throttle);
        VehicleInput.PadDeadZone = 0f;
        Assert.Equal(0.2f, Read().Throttle, 3);
        VehicleInput.PadSensitivity = 2f;
        // Sensitivity bends the curve instead of multiplying: 2 turns 0.2 into its square root,
        // about 0.447, where a plain factor would give 0.4.
        Assert.Equal(MathF.Sqrt(0.2f), Read().Throttle, 3);

        VehicleInput.KeyboardSteerRate = 1.5f;
        sim.PressKey(Key.Left);
        var r = Read();
        Assert.Equal(-1f, r.Steer);
        // The rate travels beside the steering value: a held key still gives the full -1, and 1.5
        // is handed on for the reader to apply.
        Assert.Equal(1.5f, r.SteerRateScale);
    }

    [Fact]
    public void A_crash_rumbles_a_connected_pad_only_with_vibration_on()
    {
        // LastRumble is static, so a value from earlier code would defeat the null checks below.
        VehicleInput.LastRumble = null;
        VehicleInput.Rumble(0.8f, 0.5f);
        Assert.Null(VehicleInput.LastRumble); // no pad
        _input.Simulated.SetGamepadConnected(1, true);
        // The connection is seen only once a frame has started, so without this step both later
        // calls would find no pad.
        _engine.Step();
        VehicleInput.Vibration = false;
        VehicleInput.Rumble(0.8f, 0.5f);
        Assert.Null(VehicleInput.LastRumble);
        VehicleInput.Vibration = true;
        VehicleInput.Rumble(0.8f, 0.5f);
        // The first number is the pad's index: pad 1 is found although pad 0 is not connected.
        Assert.Equal((1, 0.8f, 0.5f), VehicleInput.LastRumble);
    }
}
