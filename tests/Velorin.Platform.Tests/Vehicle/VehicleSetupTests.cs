/*
 * Checks what Setup builds and what the controller's static helpers do to a finished car: wheel
 * swaps, axle settings, saving, loading and removal. Each test spawns a car, changes it or the
 * store, and where needed runs a few frames so the change reaches lights, models or physics before
 * asserting. Stored stats are keyed by the car's object name plus a suffix, so copies of one
 * template share them.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Platform.Tests.Vehicle;

public class VehicleSetupTests : VehicleFixture
{
    /// <summary>
    /// Instantiate adds "(Clone)" to the template's name. The result is also the key prefix, as in
    /// "TestCar(Clone)_ABS", so renaming the template breaks the store tests.
    /// </summary>
    const string Car = "TestCar(Clone)";

    [Fact]
    public void Setup_gives_a_copy_four_wheels_lights_a_low_centre_of_mass_and_the_player_layer()
    {
        var c = SpawnCar();
        Assert.Equal(Car, c.SceneObject.Name);
        Assert.Equal(Keys.PlayerLayer, c.SceneObject.Layer);
        Assert.Equal(4, c.Wheels.Length);
        // Fixes the wheel order as front pair, then rear pair; the axle test below relies on it.
        Assert.Equal(new[] { true, true, false, false }, c.Wheels.Select(w => w.IsFront));
        Assert.All(c.Wheels, w => Assert.Equal(0.33f, w.Radius, 3));
        Assert.All(c.Wheels, w => Assert.True(w.Model != null && w.Model.IsChildOf(c.Transform), "model of the copy"));
        Assert.Equal(2, c.HeadLights.Count);
        Assert.All(c.HeadLights, l => Assert.Equal(LightType.Spot, l.Type));
        Assert.Equal(2, c.BrakeLights.Count);
        Assert.Equal("COM", c.CenterOfMass!.SceneObject.Name);
        // The COM marker sits at 0.42 and the collider's centre at 0.75, so the range fails if the
        // marker is ignored.
        Assert.InRange(c.Body!.CenterOfMass.Y, 0.4f, 0.45f);
        Assert.Equal("HoodCamera", VehicleController.FindHoodCamera(c.SceneObject)!.SceneObject.Name);
        // Setup ran on the template, so this also shows that the search returns the live copy and
        // not the template.
        Assert.Same(c, VehicleController.FindAnyController());
    }

    [Fact]
    public void Low_beams_light_the_headlights_and_braking_lights_the_brake_lamps()
    {
        var c = SpawnCar();
        Run(0.2f);
        Assert.All(c.HeadLights, l => Assert.False(l.Enabled));
        Assert.All(c.BrakeLights, l => Assert.False(l.Enabled));
        c.LowBeamHeadlightsOn = true;
        Run(0.1f);
        Assert.All(c.HeadLights, l => Assert.True(l.Enabled));
        float lowRange = c.HeadLights[0].Range;
        c.HighBeamHeadlightsOn = true;
        Run(0.1f);
        Assert.True(c.HeadLights[0].Range > lowRange);
        // 20 m/s is 72 km/h. The 0.2 s that follow are too short to stop from it, so the car is
        // still braking when the lamps are checked.
        c.Body!.Velocity = new Vector3(0, 0, 20f);
        Driver.Inputs = new VehicleInputs { Brake = 1f };
        Run(0.2f);
        Assert.All(c.BrakeLights, l => Assert.True(l.Enabled && l.Intensity > 1f));
    }

    [Fact]
    public void ChangeWheels_puts_copies_of_the_template_in_place_sized_to_the_wheel_radius()
    {
        var c = SpawnCar();
        var template = SceneObject.CreateTemplate("Rim7");
        template.AddComponent<MeshRenderer>().Mesh = WheelMesh(0.5f);
        // The extent is half the size: a wheel of radius 0.5 measures 0.5, not 1.
        Assert.Equal(0.5f, VehicleController.MaxBoundsExtent(template), 3);
        // Taken before the swap, since each wheel's Model then points to its new copy.
        var old = c.Wheels.Select(w => w.Model!.SceneObject).ToArray();

        VehicleController.ChangeWheels(c, template);
        Run(0.05f);

        Assert.All(old, o => Assert.True(o.IsDestroyed));
        for (int i = 0; i < 4; i++)
        {
            var m = c.Wheels[i].Model!;
            // The copy takes over the old model's name, such as "Wheel_FL", instead of keeping
            // "Rim7".
            Assert.Equal(old[i].Name, m.SceneObject.Name);
            Assert.NotNull(m.SceneObject.GetComponent<MeshRenderer>());
            // Scale is wheel radius over template extent: 0.33 / 0.5 = 0.66, which brings the 0.5
            // extent back to 0.33. Setting Radius to 0.5 below makes it 1.
            Assert.Equal(0.33f / 0.5f, m.LocalScale.X, 3);
            Assert.InRange(VehicleController.MaxBoundsExtent(m.SceneObject), 0.32f, 0.34f);
        }
        c.Wheels[0].Radius = 0.5f; // the applier then writes the template's radius
        Run(0.05f);
        Assert.Equal(1f, c.Wheels[0].Model!.LocalScale.X, 3);
    }

    [Fact]
    public void Cambers_and_suspension_distances_go_to_their_axle()
    {
        var c = SpawnCar();
        VehicleController.SetFrontCambers(c, -3f);
        VehicleController.SetRearCambers(c, -1.5f);
        VehicleController.SetFrontSuspensionsDistances(c, 0.3f);
        VehicleController.SetRearSuspensionsDistances(c, 0.12f);
        Assert.Equal(new[] { -3f, -3f, -1.5f, -1.5f }, c.Wheels.Select(w => w.Camber));
        Assert.Equal(new[] { 0.3f, 0.3f, 0.12f, 0.12f }, c.Wheels.Select(w => w.SuspensionDistance));
        Run(1.5f);
        // The axles are 2.6 apart and differ by 0.18 in travel, a slope of at most about 0.07. The
        // 0.02 limit leaves room for the springs to compress.
        Assert.True(c.Transform.Forward.Y > 0.02f, $"a longer front travel lifts the nose, forward.y {c.Transform.Forward.Y}");
    }

    [Fact]
    public void SaveStats_writes_exactly_the_snapshot_keys()
    {
        var c = SpawnCar();
        Store.SetInt("Currency", 5);
        // Counted after the car and the unrelated key exist, so the difference below comes from
        // SaveStats alone.
        int before = Store.Keys.Count;
        VehicleController.SaveStats(c);
        var written = Store.Keys.Where(k => k.StartsWith(Car, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal);
        // Both sides are sorted ordinally, so only the set of keys matters, not the order of
        // writing. The total of 26 then catches a key written without the car's prefix.
        Assert.Equal(VehicleController.SnapshotSuffixes.Select(s => Car + s).OrderBy(k => k, StringComparer.Ordinal), written);
        Assert.Equal(before + 26, Store.Keys.Count);
        Assert.Equal("FWD", Store.GetString(Car + "_DrivetrainMode"));
        Assert.Equal(24, Store.GetString(Car + "_HeadlightsColor").Length);
        Assert.Equal(1, Store.GetInt(Car + "_ABS"));
    }

    [Fact]
    public void LoadStats_reads_what_is_stored_and_leaves_absent_keys_alone()
    {
        var c = SpawnCar();
        // These have no stored key in this test, so loading must leave them at the values read
        // here.
        float rearSpring = c.RearSuspensionsSpring, torque = c.MaximumTorque;
        var smoke = c.WheelsSmokeColor;
        Store.SetFloat(Car + "_MaximumSpeed", 245f);
        Store.SetFloat(Car + "_FrontCamber", -2f);
        Store.SetString(Car + "_DrivetrainMode", "AWD");
        Store.SetInt(Car + "NOS", 1);
        Store.SetInt(Car + "_ESP", 2); // only 1 reads as true
        Store.SetString(Car + "_HeadlightsColor", "AAAAgD8AAAAAAAAAAAAAgD8=");
        // In 24 Base64 characters, one "=" means 17 bytes, as in the headlight colour above, and
        // two mean 16. The short value must be logged and the current colour kept.
        Store.SetString(Car + "_WheelsSmokeColor", "AAAAgD8AAAAAAAAAAAAAgA=="); // 16 bytes: corrupt

        using var log = Log.Capture();
        VehicleController.LoadStats(c);

        Assert.Equal(245f, c.MaximumSpeed);
        Assert.Equal(-2f, c.FrontCamber);
        // The loaded camber has to reach the wheel itself, not just the controller's property.
        Assert.Equal(-2f, c.FrontRightWheel!.Camber);
        Assert.Equal(0f, c.RearCamber);
        Assert.Equal(DrivetrainMode.AWD, c.Drivetrain);
        Assert.True(c.UseNitro);
        Assert.False(c.ESP);
        Assert.True(c.ABS);
        Assert.Equal(new Color(1, 0, 0, 1), c.HeadlightsColor);
        Assert.Equal(smoke, c.WheelsSmokeColor);
        Assert.True(log.Contains("Corrupt preference file for " + Car + "_WheelsSmokeColor"));
        Assert.Equal(rearSpring, c.RearSuspensionsSpring);
        Assert.Equal(torque, c.MaximumTorque);
    }

    [Fact]
    public void A_saved_snapshot_loads_back_into_another_copy()
    {
        var a = SpawnCar();
        a.MaximumSpeed = 231f; a.UseTurbo = true; a.TCS = false; a.FrontSuspensionsDistance = 0.27f;
        a.HeadlightsColor = new Color(0.2f, 0.4f, 1f, 1f);
        VehicleController.SaveStats(a);
        // Both cars spawn at the same point, so the first is destroyed and a frame run before the
        // second appears. They share a name, which is why b finds the stats a saved.
        SceneObject.Destroy(a.SceneObject);
        Run(0.02f);
        var b = SpawnCar();
        Assert.Equal(200f, b.MaximumSpeed); // the tuning value until loaded
        VehicleController.LoadStats(b);
        Assert.Equal(231f, b.MaximumSpeed);
        Assert.True(b.UseTurbo);
        Assert.False(b.TCS);
        Assert.Equal(0.27f, b.FrontLeftWheel!.SuspensionDistance);
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), b.HeadlightsColor);
    }

    [Theory]
    [InlineData(0, VehicleInputType.Buttons)]
    [InlineData(1, VehicleInputType.PointerSteering)]
    [InlineData(7, VehicleInputType.Buttons)]
    public void The_steering_mode_and_siren_come_from_the_store(int stored, VehicleInputType expected)
    {
        Store.SetInt("ControllerType", stored);
        Store.SetInt(Car + "SirenAttached", 1);
        var c = SpawnCar();
        Assert.Equal(expected, c.InputType);
        Assert.True(c.SirenAttached);
        // Subtracting from 1 swaps the two modes: 0 becomes 1 and 1 becomes 0. The car picks up
        // the new value through ReadControllerType.
        Store.SetInt("ControllerType", 1 - (int)expected);
        c.ReadControllerType();
        Assert.NotEqual(expected, c.InputType);
    }

    [Fact]
    public void RemoveController_takes_the_controller_off_the_car()
    {
        var c = SpawnCar();
        VehicleController.RemoveController(c.SceneObject);
        // One frame passes before the check, and the Rigidbody must outlast the controller.
        Run(0.02f);
        Assert.Null(c.SceneObject.GetComponent<VehicleController>());
        Assert.NotNull(c.SceneObject.GetComponent<Velorin.Platform.Physics.Rigidbody>());
    }
}
