/*
 * Checks that player input reaches the car and that lights and engine sound respond. Each test
 * spawns a car and clears its Driver, so the scripted inputs no longer apply and the simulated
 * devices or on-screen buttons must drive it. Button state is static, so it is released both
 * before and after each test.
 */
using Velorin.Platform.Audio;
using Velorin.Platform.Input;
using Velorin.Platform.Vehicle;

namespace Velorin.Platform.Tests.Vehicle;

public class VehicleInputTests : VehicleFixture
{
    readonly InputSystem _input;

    public VehicleInputTests()
    {
        _input = Engine.AddSystem(new InputSystem(readDevices: false));
        VehicleInput.ReleaseAll();
    }

    public override void Dispose() { VehicleInput.ReleaseAll(); base.Dispose(); }

    [Theory]
    [InlineData("keys")]
    [InlineData("buttons")]
    [InlineData("pad")]
    [InlineData("pointer")]
    public void Each_input_source_drives_the_players_car(string source)
    {
        // Must be stored before SpawnCar, because the new car takes its steering mode from this
        // key.
        if (source == "pointer") Store.SetInt("ControllerType", 1);
        var c = SpawnCar();
        c.Driver = null;
        var sim = _input.Simulated;
        switch (source)
        {
            case "keys": sim.PressKey(Key.W); sim.PressKey(Key.D); break;
            case "buttons": VehicleInput.SetButton(VehicleButton.Gas, true); VehicleInput.SetButton(VehicleButton.Right, true); break;
            case "pad":
                sim.SetGamepadConnected(0, true);
                sim.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
                sim.SetGamepadAxis(0, GamepadAxis.LeftX, 0.9f);
                break;
            // Here the key gives only throttle; the steering has to come from the pointer's
            // position.
            case "pointer": sim.PressKey(Key.Up); sim.SetPointer(1200f, 300f, false); break;
        }
        Run(2f);
        Assert.True(c.Speed > 20f, $"speed {c.Speed}");
        Assert.True(c.SteerInput > 0.3f, $"steer {c.SteerInput}");
    }

    [Fact]
    public void H_toggles_the_high_beams_and_the_engine_sound_follows_the_revolutions()
    {
        var c = SpawnCar();
        c.Driver = null;
        // H is held for 6 frames. A toggle on every frame would flip the beams six times and leave
        // them off, so this also proves one change per press.
        _input.Simulated.PressKey(Key.H);
        Run(0.1f);
        _input.Simulated.ReleaseKey(Key.H);
        Run(0.1f);
        Assert.True(c.HighBeamHeadlightsOn);
        Assert.All(c.HeadLights, l => Assert.True(l.Enabled));

        var engine = c.Transform.Find("Engine Sound")!.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(engine.IsPlaying && engine.Loop);
        // Read before the throttle is pressed, so the later check measures a rise and not a fixed
        // pitch.
        float idlePitch = engine.Pitch;
        _input.Simulated.PressKey(Key.Up);
        Run(1.5f);
        Assert.True(engine.Pitch > idlePitch + 0.2f, $"pitch {idlePitch} -> {engine.Pitch}");
        c.KillEngine();
        Run(0.1f);
        Assert.False(engine.IsPlaying);
    }
}
