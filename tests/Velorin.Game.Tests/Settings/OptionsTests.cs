/*
 * Checks the option components and the terrain surface on a headless engine that each test gets
 * from its own HudScope. Most tests build a few scene objects, step frames so the components
 * start, then compare three places that must agree: the stored profile value, the live engine
 * setting and the button's tint. The order in which components are created matters, because
 * whichever starts first writes the defaults that the others must keep. The second class checks
 * how a ground point is turned into a terrain layer and then into tyre grip.
 */
using System.Numerics;
using Velorin.Game.Run;
using Velorin.Game.Tests.Run;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Input;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Settings;

/// <summary>The picture, steering and click settings components on a headless engine with a fresh profile.</summary>
public sealed class OptionsTests : IDisposable
{
    readonly HudScope _s = new();

    /// <summary>
    /// The bindings are static and outlive the engine, so they are replaced here; otherwise one
    /// test's key layout would reach the next.
    /// </summary>
    public void Dispose()
    {
        VehicleInput.Bindings = new InputBindings();
        _s.Dispose();
    }

    /// <summary>
    /// Looked up through the engine on each use, so the tests read the same settings object that
    /// the components change.
    /// </summary>
    RenderSettings Render => _s.Engine.GetSystem<RenderSystem>()!.Settings;

    /// <summary>
    /// Builds a button of the given toggle type around a dark grey image. The image is added first
    /// because the callback hands it to the toggle, and the grey differs from the tints, so a test
    /// can tell an untinted button from a tinted one.
    /// </summary>
    static T Toggle<T>(out Image image) where T : VL_ImageEffectsToggle, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var img = o.AddComponent<Image>();
        img.Color = new Color(0.2f, 0.2f, 0.2f);
        image = img;
        return o.AddComponent<T>(t => t.sprite = img);
    }

    static VL_ImageEffects Effects() => new SceneObject("Main Camera").AddComponent<VL_ImageEffects>();

    /// <summary>
    /// Here the effects component comes first. Its defaults are checked before any frame has run,
    /// so it has to store them while it is being added; the toggles that start in the following
    /// frame must then leave them alone.
    /// </summary>
    [Fact]
    public void The_image_effects_store_the_asset_defaults_first_and_the_buttons_keep_them()
    {
        var props = VL_VelorinProperties.Instance;
        var fx = Effects();
        Assert.Equal(props._defaultFlares ? 1 : 0, ProfileStore.GetInt(ProfileKeys.LensFlare));
        Assert.Equal(props._defaultBloom ? 1 : 0, ProfileStore.GetInt(ProfileKeys.Bloom));
        Assert.Equal(props._defaultHQLights ? 1 : 0, ProfileStore.GetInt(ProfileKeys.HQLights));
        Toggle<VL_ImageEffects_Bloom>(out _);
        Toggle<VL_ImageEffects_Lights>(out _);
        _s.Frames(1);
        Assert.Equal(props._defaultBloom ? 1 : 0, ProfileStore.GetInt(ProfileKeys.Bloom));
        Assert.Equal(props._defaultHQLights ? 1 : 0, ProfileStore.GetInt(ProfileKeys.HQLights));
        Assert.Equal(props._defaultBloom, Render.BloomEnabled);
        _ = fx;
    }

    /// <summary>
    /// The reverse order: the toggles start on an empty profile and store bloom 0, lens flare 1 and
    /// lights 0. The effects component added afterwards must adopt those values instead of the
    /// asset defaults, and must also apply them to the renderer.
    /// </summary>
    [Fact]
    public void Buttons_starting_first_store_their_own_defaults_and_the_image_effects_keep_them()
    {
        Toggle<VL_ImageEffects_Bloom>(out _);
        Toggle<VL_ImageEffects_LensFlare>(out _);
        Toggle<VL_ImageEffects_Lights>(out _);
        _s.Frames(1);
        Assert.Equal((0, 1, 0), (ProfileStore.GetInt(ProfileKeys.Bloom), ProfileStore.GetInt(ProfileKeys.LensFlare), ProfileStore.GetInt(ProfileKeys.HQLights)));
        Effects();
        Assert.Equal((0, 1, 0), (ProfileStore.GetInt(ProfileKeys.Bloom), ProfileStore.GetInt(ProfileKeys.LensFlare), ProfileStore.GetInt(ProfileKeys.HQLights)));
        Assert.False(Render.BloomEnabled);
        Assert.True(Render.LensFlaresEnabled);
        Assert.Equal(0, Render.MaxPixelLights);
    }

    /// <summary>
    /// Expectations are worked out from the first stored value, so the test holds whichever default
    /// the asset has. With first = 1, one click stores 0, turns bloom off and restores defCol; the
    /// second stores 1 and brings the active tint back.
    /// </summary>
    [Fact]
    public void The_bloom_button_pressed_twice_returns_to_its_first_value_and_the_effect_follows()
    {
        Effects();
        var bloom = Toggle<VL_ImageEffects_Bloom>(out var img);
        _s.Frames(1);
        int first = ProfileStore.GetInt(ProfileKeys.Bloom);
        bloom.OnClick();
        Assert.Equal(1 - first, ProfileStore.GetInt(ProfileKeys.Bloom));
        Assert.Equal(first == 0, Render.BloomEnabled);
        Assert.Equal(first == 0 ? OptionTints.Active : bloom.defCol, img.Color);
        bloom.OnClick();
        Assert.Equal(first, ProfileStore.GetInt(ProfileKeys.Bloom));
        Assert.Equal(first == 1, Render.BloomEnabled);
        Assert.Equal(first == 1 ? OptionTints.Active : bloom.defCol, img.Color);
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(0, 0)]
    [InlineData(7, 3)] // other values change nothing
    public void HQLights_sets_the_number_of_pixel_lights(int stored, int expected)
    {
        // Starting from 3, a number neither valid row produces, shows whether the setting was
        // written at all: stored 1 gives 10, stored 0 gives 0, and 7 leaves the 3. The bloom value
        // 5 is checked the same way, since BloomEnabled must stay true.
        Render.MaxPixelLights = 3;
        ProfileStore.SetInt(ProfileKeys.HQLights, stored);
        ProfileStore.SetInt(ProfileKeys.Bloom, 5);
        Render.BloomEnabled = true;
        Effects();
        Assert.Equal(expected, Render.MaxPixelLights);
        Assert.True(Render.BloomEnabled);
    }

    [Fact]
    public void Choosing_tilt_tints_its_button_untints_the_other_and_a_running_car_steers_by_the_pointer_at_once()
    {
        var car = new SceneObject("Car");
        car.AddComponent<Rigidbody>();
        var controller = car.AddComponent<VehicleController>();
        // Sets the type and image in the callback, and gives each button its own object, so both
        // can react when either is chosen.
        VL_Controller_Type Button(controllerType type, out Image img)
        {
            var o = new SceneObject("Controller" + type);
            var i = o.AddComponent<Image>();
            i.Color = new Color(0.1f, 0.1f, 0.1f);
            img = i;
            return o.AddComponent<VL_Controller_Type>(c => { c._controllerType = type; c.sprite = i; });
        }
        var keypad = Button(controllerType.keypad, out var keypadImg);
        var tilt = Button(controllerType.accelerometer, out var tiltImg);
        _s.Frames(2);
        // On a fresh profile the stored type reads 0, which goes with the keypad button and button
        // input.
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.ControllerType));
        Assert.Equal(OptionTints.Selected, keypadImg.Color);
        Assert.Equal(VehicleInputType.Buttons, controller.InputType);

        // No frame is stepped between the click and the next four checks, so the other button and
        // the existing car must be updated within the click itself.
        tilt.OnClick();
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.ControllerType));
        Assert.Equal(OptionTints.Selected, tiltImg.Color);
        Assert.Equal(keypad.defCol, keypadImg.Color);
        Assert.Equal(VehicleInputType.PointerSteering, controller.InputType);
        // On a screen 1920 wide the centre is 960, so x = 1700 lies far to the right and must
        // steer clearly right.
        _s.Keys.SetPointer(1700f, 500f, false);
        _s.Frames(1);
        Assert.True(VehicleInput.Read(controller.InputType, 1920f).Steer > 0.5f);
    }

    [Fact]
    public void Button_clicks_are_heard_while_the_game_is_paused()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var b = UiFactory.CreateButton(UiFactory.CreateCanvas().Transform, "Resume", "继续", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        // Added only if the factory has not done so already; two sound components could play two
        // clicks and break the count of one below.
        if (b.SceneObject.GetComponent<VL_ButtonSound>() == null) b.SceneObject.AddComponent<VL_ButtonSound>();
        _s.Frames(1);
        AudioListener.Pause = true;
        Time.TimeScale = 0f;
        b.Click();
        _s.Frames(2);
        // The click plays from a source on the main camera, not on the button. It has to ignore
        // the listener's pause, or it would stay silent here.
        var src = cam.GetComponent<AudioSource>()!;
        Assert.True(src.IgnoreListenerPause && src.IgnoreListenerVolume);
        Assert.Equal(1, src.OneShotsPlaying);
    }

    /// <summary>
    /// The rows fit a far distance of a fifth of the range, held between 10 and 40, while the angle
    /// falls from 40 to 30 over that span. Range 20 would give 4 and is raised to 10; 125 gives 25,
    /// halfway, hence 35 degrees; 400 would give 80 and is cut to 40.
    /// </summary>
    [Theory]
    [InlineData(20f, 10f, 40f)]
    [InlineData(50f, 10f, 40f)]
    [InlineData(125f, 25f, 35f)]
    [InlineData(200f, 40f, 30f)]
    [InlineData(400f, 40f, 30f)]
    public void The_headlight_projector_reaches_further_and_narrower_with_the_lights_range(float range, float far, float fov)
    {
        var lamp = new SceneObject("Headlight");
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Spot; light.Range = range; light.Intensity = 2f; light.Color = new Color(1f, 0.9f, 0.8f);
        var p = new SceneObject("Projector", lamp.Transform);
        var projector = p.AddComponent<VL_HeadlightProjector>(x => x.projector = x.GetComponent<Light>());
        p.AddComponent<Light>();
        _s.Frames(2);
        Assert.Equal(far, projector.FarClip, 3);
        Assert.Equal(fov, projector.FieldOfView, 3);
        // No run controller reads as night: light colour × intensity × 0.25.
        Assert.Equal(0.5f, projector.ProjectedColor.R, 3);
        // The projector has a light of its own, which must go out with the headlight one frame
        // later.
        light.Enabled = false;
        _s.Frames(1);
        Assert.False(p.GetComponent<Light>()!.Enabled);
    }
}

public sealed class TerrainSurfaceTests : IDisposable
{
    readonly HudScope _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_surface_reports_the_strongest_layer_under_a_point_and_the_car_grips_by_it()
    {
        var ground = new SceneObject("Terrain");
        // With width 100 the terrain covers x from -50 to 50 and z from 0 to 200, so the two cells
        // meet at x = 0. The map lists the layer weights cell by cell: 0.9 and 0.1 on the left,
        // 0.2 and 0.8 on the right.
        ground.Transform.Position = new System.Numerics.Vector3(-50f, 0f, 0f);
        // Two cells across: asphalt on the left half, grass on the right.
        ground.AddComponent<Terrain>(t => { t.width = 100f; t.length = 200f; t.alphaWidth = 2; t.alphaHeight = 1; t.layers = 2; t.alphaMap = [0.9f, 0.1f, 0.2f, 0.8f]; });
        var surface = new SceneObject("Surface").AddComponent<TerrainSurface>();
        Assert.Equal(0, surface.GetMainTexture(new(-20f, 0f, 50f)));
        Assert.Equal(1, surface.GetMainTexture(new(20f, 0f, 50f)));
        // z = 250 is past the length of 200: off the terrain the index is -1, and the mix is empty
        // rather than null.
        Assert.Equal(-1, surface.GetMainTexture(new(20f, 0f, 250f)));
        Assert.Equal(new[] { 0.2f, 0.8f }, surface.GetTextureMix(new(20f, 0f, 50f)));
        Assert.Empty(surface.GetTextureMix(new(80f, 0f, 50f)));

        var car = new SceneObject("Car");
        car.AddComponent<Rigidbody>();
        // Grip is indexed by layer, so layer 0 gives 1 and layer 1 gives 0.35. The surface is not
        // handed over; the controller has to find it, which is why it is created before the car.
        var controller = car.AddComponent<VehicleController>(c => c.SurfaceGrip = [1f, 0.35f]);
        Assert.Same(surface, controller.Surface);
        Assert.Equal(1f, controller.SurfaceGripAt(new(-20f, 0f, 50f)));
        Assert.Equal(0.35f, controller.SurfaceGripAt(new(20f, 0f, 50f)));
        // Off the terrain there is no layer to look up, so index -1 must lead to full grip and not
        // to an array access.
        Assert.Equal(1f, controller.SurfaceGripAt(new(20f, 0f, 250f)));
    }
}
