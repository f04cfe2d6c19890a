/*
 * Checks the static Input queries for keys, text, touches, pads and smoothed axes, seen frame by
 * frame. Tests queue changes on the simulated input, step the headless engine so that the new
 * frame picks them up, and then query through In. Edge states and typed text last one frame, so
 * the number of steps between a change and its check is part of what is tested. The In alias is
 * needed because a plain Input would mean the test namespace here.
 */
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using In = Velorin.Platform.Input.Input;

namespace Velorin.Platform.Tests.Input;

public class InputSystemTests : IDisposable
{
    readonly GameEngine _engine = new(new EngineOptions { Headless = true, RethrowExceptions = true });
    readonly InputSystem _input;
    SimulatedInput Sim => _input.Simulated;

    public InputSystemTests() { _input = _engine.AddSystem(new InputSystem()); }
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Simulated_key_gives_down_held_and_up_edges_one_frame_each()
    {
        Sim.PressKey(Key.A);
        Assert.False(In.GetKey(Key.A)); // not before the next frame starts
        _engine.Step();
        Assert.True(In.GetKeyDown(Key.A));
        Assert.True(In.GetKey(Key.A));
        _engine.Step();
        Assert.False(In.GetKeyDown(Key.A));
        Assert.True(In.GetKey(Key.A));
        // Release follows the same rule as press: the step publishes the up edge, and the step
        // after it clears the edge again.
        Sim.ReleaseKey(Key.A);
        _engine.Step();
        Assert.True(In.GetKeyUp(Key.A));
        Assert.False(In.GetKey(Key.A));
        _engine.Step();
        Assert.False(In.GetKeyUp(Key.A));
    }

    [Fact]
    public void Typed_text_is_delivered_for_one_frame_as_code_points()
    {
        // The tab is dropped as a control character, while the digit and the Chinese character
        // come through as integers in typing order.
        Sim.TypeText("京A\t9");
        _engine.Step();
        Assert.Equal(new[] { '京', 'A', '9' }.Select(c => (int)c), In.TypedCharacters);
        _engine.Step();
        Assert.Empty(In.TypedCharacters);
    }

    [Fact]
    public void Mouse_stands_in_as_touch_zero_through_its_phases()
    {
        _engine.Step();
        Assert.Empty(In.Touches);
        var phases = new List<(TouchPhase, float)>();
        // Sets the pointer, runs one frame and records what that frame reports, so the list built
        // below holds one entry for each frame with a touch.
        void Frame(float x, bool down)
        {
            Sim.SetPointer(x, 50, down);
            _engine.Step();
            foreach (var t in In.Touches) { Assert.Equal(0, t.Id); Assert.True(t.FromMouse); phases.Add((t.Phase, t.Position.X)); }
        }
        // Five frames give four entries: press at 10, hold at 10, move to 30, release at 40. The
        // last frame adds nothing, because the touch is gone once Ended has been reported.
        Frame(10, true); Frame(10, true); Frame(30, true); Frame(40, false); Frame(40, false);
        Assert.Equal(new[] { (TouchPhase.Began, 10f), (TouchPhase.Stationary, 10f), (TouchPhase.Moved, 30f), (TouchPhase.Ended, 40f) }, phases);
        Assert.True(In.MousePosition.X == 40f);
    }

    [Fact]
    public void Real_touches_replace_the_mouse_touch()
    {
        // The pointer is held down together with a real touch, so a single result shows that the
        // mouse touch is suppressed and not merely listed after it.
        Sim.SetPointer(5, 5, true);
        Sim.SetTouch(7, 100, 200);
        _engine.Step();
        var t = Assert.Single(In.Touches);
        Assert.Equal((7, TouchPhase.Began, false), (t.Id, t.Phase, t.FromMouse));
        Sim.ReleaseTouch(7);
        _engine.Step();
        // Looks for touch 7 among the results instead of expecting it alone, since the pointer is
        // still held down in this frame.
        Assert.Contains(In.Touches, x => x.Id == 7 && x.Phase == TouchPhase.Ended);
    }

    [Fact]
    public void Gamepad_state_has_axes_buttons_and_edges_per_pad()
    {
        // No call connects pad 1: setting an axis or button on it is enough, and pad 0 stays
        // disconnected.
        Sim.SetGamepadAxis(1, GamepadAxis.LeftX, 0.5f);
        Sim.SetGamepadAxis(1, GamepadAxis.RightTrigger, 2f);
        Sim.SetGamepadButton(1, GamepadButton.A, true);
        _engine.Step();
        Assert.False(In.IsGamepadConnected(0));
        Assert.True(In.IsGamepadConnected(1));
        Assert.Equal(0.5f, In.GetGamepadAxis(1, GamepadAxis.LeftX));
        // The 2 set above is out of range and is read back limited to 1.
        Assert.Equal(1f, In.GetGamepadAxis(1, GamepadAxis.RightTrigger));
        Assert.True(In.GetGamepadButtonDown(1, GamepadButton.A));
        _engine.Step();
        Assert.False(In.GetGamepadButtonDown(1, GamepadButton.A));
        Assert.True(In.GetGamepadButton(1, GamepadButton.A));
    }

    [Fact]
    public void Keyboard_axis_ramps_up_snaps_on_reversal_and_falls_back()
    {
        Sim.PressKey(Key.D);
        _engine.Step();
        float first = In.GetAxis("Horizontal");
        Assert.InRange(first, 0.01f, 0.2f); // smoothed, not an instant 1
        Assert.Equal(1f, In.GetAxisRaw("Horizontal"));
        _engine.RunFrames(30);
        Assert.Equal(1f, In.GetAxis("Horizontal"));
        // Both changes land in the same frame, so the axis goes from full right to a left key with
        // no neutral frame between.
        Sim.ReleaseKey(Key.D); Sim.PressKey(Key.Left);
        _engine.Step();
        // Ramping down from 1 would still give a positive value after one frame. A result from
        // -0.2 to 0 shows that the old value is dropped to zero before the new direction builds
        // up.
        Assert.InRange(In.GetAxis("Horizontal"), -0.2f, 0f); // passed through zero at once
        Sim.ReleaseKey(Key.Left);
        _engine.RunFrames(30);
        // The comparison is exact, so the fall must end at zero and not swing past it or creep
        // towards it.
        Assert.Equal(0f, In.GetAxis("Horizontal"));
    }

    [Fact]
    public void Stick_drives_the_axis_directly_with_y_up_as_vertical()
    {
        Sim.SetGamepadAxis(0, GamepadAxis.LeftY, 1f);
        Sim.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f); // inside the dead zone
        _engine.Step();
        // Full value after a single frame: the stick skips the ramp that keys go through.
        Assert.Equal(1f, In.GetAxis("Vertical"));
        Assert.Equal(0f, In.GetAxis("Horizontal"));
    }

    [Fact]
    public void Missing_mapping_file_is_refused_with_a_log_line()
    {
        using var log = Log.Capture();
        // A file that cannot be read gives false instead of an exception, and the warning carries
        // its name.
        Assert.False(In.LoadGamepadMappings("/nonexistent/gamecontrollerdb.txt"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("gamecontrollerdb"));
    }
}
