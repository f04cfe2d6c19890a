/*
 * Checks how the garage's choices (paint, wheels, stickers, plates, sirens, upgrades) get from the
 * profile onto a car and back. Most tests store values, Spawn a copy of a car template, change
 * fields on its VL_ModApplier and call UpdateStats, then look at the controller, the meshes and
 * the profile. Values that a car must read at creation have to be stored, or set through the
 * prepare callback, before it is activated. The static CarNetworkView.InRoom is shared by all
 * cars, so tests that set it put it back.
 */
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.ModApplier;

public class ModApplierTests
{
    const string Golf = "0-VW-Golf";
    /// <summary>
    /// The name that the created copy carries. Profile keys are built from it and not from the
    /// template name, so two copies of the same car share their stored values.
    /// </summary>
    const string N = "0-VW-Golf(Clone)";
    static readonly Color Red = CarModApplier.Palette[5];
    static readonly Color Blue = CarModApplier.Palette[8];

    /// <summary>A copy of a player car in the current (non-showroom) scene; <paramref name="prepare"/> runs before it is created.</summary>
    static SceneObject Spawn(string template = Golf, Action<SceneObject>? prepare = null)
    {
        var holder = new SceneObject("Holder");
        // Under an inactive parent the copy's components do not start yet, so prepare can add or
        // change components first. Activating the holder then starts them all at once.
        holder.SetActive(false);
        var car = SceneObject.Instantiate(Resources.Template(template)!, holder.Transform);
        prepare?.Invoke(car);
        holder.SetActive(true);
        return car;
    }

    static VL_ModApplier Applier(SceneObject car) => car.GetComponent<VL_ModApplier>()!;
    static VehicleController Controller(SceneObject car) => car.GetComponent<VehicleController>()!;
    static Material Paint(SceneObject car) => Applier(car).PaintMaterial!;
    /// <summary>
    /// In the order of the controller's Wheels list, because WheelMesh uses the position of a name
    /// here as the index there.
    /// </summary>
    static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
    /// <summary>The mesh of the wheel model the controller moves (a swapped-out model goes at the end of the frame).</summary>
    static string WheelMesh(SceneObject car, string wheel = "Wheel_FL")
        => Controller(car).Wheels[Array.IndexOf(WheelNames, wheel)].Model!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Name;
    /// <summary>
    /// Gives the number of the visible decal, or null if none is shown. Numbers start at 1, so
    /// Sticker[3] gives 4; a second visible decal fails the assert.
    /// </summary>
    static int? ShownSticker(SceneObject car)
    {
        var a = Applier(car);
        int? shown = null;
        for (int i = 0; i < a.Sticker.Length; i++)
            if (a.Sticker[i]!.ActiveSelf) { Assert.Null(shown); shown = i + 1; }
        return shown;
    }

    [Fact]
    public void A_fresh_car_keeps_its_own_handling_takes_the_default_paint_and_stores_wheel_0()
    {
        using var game = new GameScope();
        var template = Resources.Template(Golf)!;
        var car = Spawn();
        var other = Spawn();
        var c = Controller(car);
        var tuning = PlayerCarTemplates.Tunings[0];
        Assert.Equal(tuning.MaximumSpeed, c.MaximumSpeed);
        Assert.Equal(tuning.HighwaySteeringHelp, c.HighwaySteeringHelp);
        Assert.Equal(tuning.HighwayBrakingHelp, c.HighwayBrakingHelp);
        Assert.Equal(PlayerCarTemplates.FactoryColor(N), Paint(car).Color);
        // With -1 as the default, a stored 0 can be told from a key that was never written.
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.SelectedWheel(N), -1));
        Assert.Equal("Wheel_0", WheelMesh(car));
        Assert.Equal(WheelModels.Radius, c.FrontLeftWheel!.Radius, 3);
        Assert.Null(ShownSticker(car));
        Assert.Equal("城市掀背", Applier(car).carName); // the game's own model name, never the template's

        // Each copy paints its own material, never the template's or another copy's.
        Applier(car).bodyColor = Blue;
        // Setting the field alone is not enough; UpdateStats applies it.
        Applier(car).UpdateStats();
        Assert.Equal(Blue, Paint(car).Color);
        Assert.NotEqual(Blue, Paint(other).Color);
        Assert.NotEqual(Blue, template.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color);
    }

    [Fact]
    public void Each_car_starts_in_its_own_factory_colour_and_a_stored_colour_wins()
    {
        using var game = new GameScope();
        var names = ProfileKeys.CarTemplateNames;
        var colours = names.Select(n => PlayerCarTemplates.FactoryColor(ProfileKeys.CarKey(n))).ToArray();
        // Fails if two cars share a factory colour.
        Assert.Equal(names.Count, colours.Distinct().Count());
        Assert.All(colours, c => Assert.Equal(1f, c.A));
        // An unknown car falls back to the settings asset's colour.
        Assert.Equal(VL_VelorinProperties.Instance._defaultBodyColor, PlayerCarTemplates.FactoryColor("no-such-car(Clone)"));

        var muscle = Spawn(names[5]);
        Assert.Equal(colours[5], Paint(muscle).Color);
        Assert.False(ProfileStore.HasKey(ProfileKeys.BodyColor(ProfileKeys.CarKey(names[5]))), "a factory colour is not written as if chosen");
        // Stored under the Golf's key, so the copy spawned next reads it in place of its factory
        // colour.
        ProfileStore.SetColor(ProfileKeys.BodyColor(N), Blue);
        Assert.Equal(Blue, Paint(Spawn()).Color);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0.6f)]
    [InlineData(5, 1f)]
    public void Upgrade_levels_lerp_speed_steering_and_braking_help_up_to_the_level_5_values(int level, float t)
    {
        using var game = new GameScope();
        // Stored before Spawn, because the car reads its levels when it is created.
        ProfileStore.SetInt(ProfileKeys.SpeedLevel(N), level);
        ProfileStore.SetInt(ProfileKeys.HandlingLevel(N), level);
        ProfileStore.SetInt(ProfileKeys.BrakeLevel(N), level);
        var car = Spawn();
        var a = Applier(car);
        var c = Controller(car);
        var top = PlayerCarTemplates.Level5[0];
        // Each level adds a fifth of the way from the car's own value to the level 5 value, so
        // level 3 gives t = 3 / 5 = 0.6. Level 0 keeps the car's own value.
        Assert.Equal(a.defMaxSpeed + t * (top.Speed - a.defMaxSpeed), c.MaximumSpeed, 3);
        Assert.Equal(a.defHandling + t * (top.Handling - a.defHandling), c.HighwaySteeringHelp, 3);
        Assert.Equal(a.defMaxBrake + t * (top.Brake - a.defMaxBrake), c.HighwayBrakingHelp, 3);

        // Levels above 5 are ignored; the stored level is the applied one.
        a.speedLevel = 6;
        a.handlingLevel = 9;
        a.UpdateStats();
        Assert.Equal(level, a.speedLevel);
        Assert.Equal(level, a.handlingLevel);
        Assert.Equal(level, ProfileStore.GetInt(ProfileKeys.SpeedLevel(N)));
        Assert.Equal(level, ProfileStore.GetInt(ProfileKeys.BrakeLevel(N)));
    }

    [Fact]
    public void A_controller_above_the_level_5_values_raises_them_next_frame_so_upgrades_never_slow_the_car()
    {
        using var game = new GameScope();
        var car = Spawn();
        var a = Applier(car);
        var c = Controller(car);
        // Both values lie above the level 5 figures. The brake is left alone, so its maximum must
        // stay as it was.
        c.MaximumSpeed = 300f;
        c.HighwaySteeringHelp = 6f;
        // The applier compares the controller with its maxima during a frame, so one step is
        // needed before they are read.
        game.Engine.Step();
        Assert.Equal(300f, a.maxUpgradeSpeed);
        Assert.Equal(6f, a.maxUpgradeHandling);
        Assert.Equal(PlayerCarTemplates.Level5[0].Brake, a.maxUpgradeBrake);
        // Full upgrade now leads to the raised maximum, so the speed stays at 300 and does not
        // drop to the template's level 5 value.
        a.speedLevel = 5;
        a.UpdateStats();
        Assert.Equal(300f, c.MaximumSpeed);
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, 0, true)]
    public void Paint_is_shown_at_once_and_stored_offline_only_once_confirmed_online_always(bool inRoom, int onay, bool stored)
    {
        using var game = new GameScope();
        try
        {
            CarNetworkView.InRoom = inRoom;
            // The old colour in the profile; if the new paint is not stored, this is what must
            // still be there.
            ProfileStore.SetColor(ProfileKeys.BodyColor(N), Blue);
            var car = Spawn();
            var a = Applier(car);
            // Set after Spawn, so that the UpdateStats call below is the one that meets the
            // confirmation.
            ProfileStore.SetInt(ProfileKeys.UpgradeOnay, onay);
            a.bodyColor = Red;
            a.UpdateStats();
            Assert.Equal(Red, Paint(car).Color);
            Assert.Equal(stored ? Red : Blue, ProfileStore.GetColor(ProfileKeys.BodyColor(N)));
            // Offline the confirmation is used up; online it is left alone.
            Assert.Equal(inRoom ? onay : 0, ProfileStore.GetInt(ProfileKeys.UpgradeOnay));
        }
        finally { CarNetworkView.InRoom = false; }
    }

    [Fact]
    public void A_remote_car_in_a_room_shows_its_owners_paint_wheels_and_sticker_and_stores_nothing()
    {
        using var game = new GameScope();
        try
        {
            CarNetworkView.InRoom = true;
            // The view has to be in place before the car starts, or the car would set itself up
            // from the local profile.
            var car = Spawn(prepare: c =>
            {
                var view = c.AddComponent<CarNetworkView>();
                view.IsMine = false;
                // Three numbers without alpha; the car is expected to show them with alpha 1.
                view.OwnerProperties["BodyColor"] = new[] { 0f, 0.65f, 0f };
                view.OwnerProperties["SelectedWheel"] = 7;
                view.OwnerProperties["SelectedSticker"] = 3;
                c.GetComponent<VL_ModApplier>()!.m_View = view;
            });
            var a = Applier(car);
            Assert.Equal(new Color(0f, 0.65f, 0f, 1f), Paint(car).Color);
            Assert.Equal(7, a.wheelIndex);
            Assert.Equal(3, ShownSticker(car));
            var fl = Controller(car).FrontLeftWheel!.Model!;
            Assert.Contains(fl.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => r.Mesh?.Name == "Wheel_7");
            // The remote car has the same name as the local player's Golf and thus the same keys,
            // so a write here would replace the player's own choices.
            Assert.False(ProfileStore.HasKey(ProfileKeys.SelectedWheel(N)));
            Assert.False(ProfileStore.HasKey(ProfileKeys.SelectedSticker(N)));
            Assert.False(ProfileStore.HasKey(ProfileKeys.BodyColor(N)));
            Assert.False(ProfileStore.HasKey(ProfileKeys.SpeedLevel(N)));
        }
        finally { CarNetworkView.InRoom = false; }
    }

    [Fact]
    public void A_wheel_swap_changes_the_four_models_and_radius_and_a_new_copy_reads_it_back()
    {
        using var game = new GameScope();
        var car = Spawn();
        var a = Applier(car);
        a.wheelIndex = 4;
        // Index and template are set as a pair: the index is what the profile keeps, the template
        // is the model to fit and the source of the radius.
        a.selectedWheel = VL_Wheels.Instance.wheels[4].WheelTemplate;
        a.UpdateStats();
        Assert.Equal(4, ProfileStore.GetInt(ProfileKeys.SelectedWheel(N)));
        foreach (var w in WheelNames) Assert.Equal("Wheel_4", WheelMesh(car, w));
        Assert.All(Controller(car).Wheels, w => Assert.Equal(VehicleController.MaxBoundsExtent(a.selectedWheel!), w.Radius));

        // The first copy stays in the scene; the profile is the only link through which the second
        // one learns of wheel 4.
        var again = Spawn();
        Assert.Equal(4, Applier(again).wheelIndex);
        Assert.Equal("Wheel_4", WheelMesh(again, "Wheel_RR"));
    }

    [Fact]
    public void The_eleven_wheel_templates_are_registered_and_all_look_different()
    {
        using var game = new GameScope();
        var meshes = new List<Mesh>();
        for (int i = 0; i < WheelModels.Count; i++)
        {
            var t = VL_Wheels.Instance.wheels[i].WheelTemplate;
            Assert.NotNull(t);
            Assert.Equal("Wheel_" + i, t!.Name);
            Assert.Equal(WheelModels.Radius, VehicleController.MaxBoundsExtent(t), 2);
            meshes.Add(t.GetComponent<MeshRenderer>()!.Mesh!);
        }
        // Each wheel is reduced to its vertex count and its number of different vertex colours, 0
        // if it has none. Two wheels with the same vertex count still pass if their colour counts
        // differ, but two with the same pair fail even if their shapes differ.
        Assert.Equal(WheelModels.Count, meshes.Select(m => (m.VertexCount, m.Colors is { Length: > 0 } c ? c.Distinct().Count() : 0)).Distinct().Count());
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(4, 4)]
    [InlineData(9, 9)]
    public void A_sticker_number_shows_exactly_its_decal_and_is_stored(int number, int? shown)
    {
        using var game = new GameScope();
        var car = Spawn();
        var a = Applier(car);
        a.stickerIndex = number;
        a.UpdateStats();
        Assert.Equal(shown, ShownSticker(car));
        // The default of -1 shows that "no sticker" is really stored as 0.
        Assert.Equal(number, ProfileStore.GetInt(ProfileKeys.SelectedSticker(N), -1));
        if (shown is int s)
        {
            // Numbers start at 1 and the array at 0: sticker 4 is Sticker[3] and its texture is
            // named Sticker4.
            var r = a.Sticker[s - 1]!.GetComponent<MeshRenderer>()!;
            Assert.Equal("Sticker" + s, r.Material!.Texture!.Name);
            Assert.Contains(r.Material.Texture.Pixels, p => p.A > 0);
        }

        // A number without a decal changes and stores nothing.
        a.stickerIndex = 12;
        a.UpdateStats();
        Assert.Equal(shown, ShownSticker(car));
        Assert.Equal(number, ProfileStore.GetInt(ProfileKeys.SelectedSticker(N)));
    }

    [Fact]
    public void Both_plates_show_the_stored_plate_text_upper_cased_and_cut_to_eight_characters()
    {
        using var game = new GameScope();
        ProfileStore.SetString(ProfileKeys.Plate(N), "vl-2024 extra");
        var car = Spawn();
        var a = Applier(car);
        foreach (var plate in new[] { a.plakaOn!, a.plakaArka! })
        {
            var p = plate.GetComponent<LicensePlate>()!;
            // The first eight characters of "vl-2024 extra" are seven signs and the space, so the
            // space stays at the end and is also part of the texture name.
            Assert.Equal("VL-2024 ", p.Text);
            Assert.Equal("Plate:VL-2024 ", p.Texture!.Name);
        }

        // The texture carries the glyphs: the top-left pixel of "V" is inked, the one between glyphs is not.
        var tex = a.plakaOn!.GetComponent<LicensePlate>()!.Texture!;
        // Top-left corner of the text, centred on the plate as drawn at scale 4.
        int x0 = (PlateTextures.Width - PlateFont.Measure("VL-2024 ", 4)) / 2, y0 = (PlateTextures.Height - 28) / 2;
        Assert.True(PlateFont.Pixel('V', 0, 0));
        // At scale 4 a font pixel is a 4 × 4 block, and the + 1 lands inside a block. x0 + 1 is in
        // the first column of V, and x0 + 5 * 4 + 1 = x0 + 21 is in the sixth, the gap before the
        // next glyph.
        Assert.NotEqual(tex[x0 + 1, y0 + 1], tex[x0 + 5 * 4 + 1, y0 + 1]);

        // Exactly eight characters, so nothing is cut; the existing plate must take the new text
        // without a new car.
        ProfileStore.SetString(ProfileKeys.Plate(N), "ROAD MAX");
        a.UpdateStats();
        Assert.Equal("ROAD MAX", a.plakaArka!.GetComponent<LicensePlate>()!.Text);
    }

    [Fact]
    public void A_bought_siren_is_fitted_once_at_the_lamps_and_toggles_on_and_off_with_its_key()
    {
        using var game = new GameScope();
        var car = Spawn();
        var a = Applier(car);
        // Before the purchase the key must neither fit a siren nor write the attached flag.
        a.ToggleSiren();
        Assert.Null(a.attachedFrontSiren);
        Assert.False(ProfileStore.HasKey(ProfileKeys.SirenAttached(N)));

        a.isSirenPurchased = true;
        a.UpdateStats();
        // The second call must find the siren already fitted; a second front group under the body
        // would fail Assert.Single.
        a.UpdateStats();
        var body = car.Transform.Find("Body")!;
        Assert.Single(body.SceneObject.GetComponentsInChildren<SirenFlasher>(true), f => f.Transform.Parent!.Name == CarModApplier.FrontSirenGroupName);
        Assert.Equal(body, a.attachedFrontSiren!.Transform.Parent);
        // Fitted is not switched on: both groups start inactive until the key is pressed.
        Assert.False(a.attachedFrontSiren.ActiveSelf);
        Assert.False(a.attachedRearSiren!.ActiveSelf);
        Assert.True(ProfileStore.GetBool(ProfileKeys.Siren(N)));
        // The two lamps sit at the headlights' height, a quarter metre either side of the middle.
        var lamps = a.attachedFrontSiren.GetComponentsInChildren<MeshRenderer>(true);
        var head = Controller(car).HeadLights[0].Transform.Position;
        Assert.Equal(-0.25f, lamps[0].Transform.LocalPosition.X, 3);
        Assert.Equal(0.25f, lamps[1].Transform.LocalPosition.X, 3);
        // The height is compared in world space, because lamp and headlight have different
        // parents; the sideways offsets above are local to the siren group.
        Assert.Equal(head.Y, lamps[0].Transform.Position.Y, 3);

        a.ToggleSiren();
        Assert.True(a.attachedFrontSiren.ActiveSelf && a.attachedRearSiren.ActiveSelf);
        Assert.Equal(1, ProfileStore.GetInt(ProfileKeys.SirenAttached(N)));
        var lights = a.attachedFrontSiren.GetComponentsInChildren<Light>(true);
        // Collects which front lamps were lit at some time in 60 frames. Both must turn up, though
        // not in the same frame, so a siren stuck on one lamp fails too.
        var seen = new HashSet<int>();
        for (int f = 0; f < 60; f++)
        {
            game.Engine.Step();
            for (int i = 0; i < lights.Length; i++) if (lights[i].Intensity > 0f) seen.Add(i);
            Assert.False(lights[0].Intensity > 0f && lights[1].Intensity > 0f, "blue and red take turns");
        }
        Assert.Equal(2, seen.Count);

        a.ToggleSiren();
        Assert.False(a.attachedFrontSiren.ActiveSelf);
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.SirenAttached(N)));
    }

    [Fact]
    public void A_car_without_two_headlights_gets_no_siren_and_the_error_line()
    {
        using var game = new GameScope();
        // Capture has to begin before UpdateStats, which writes the line that is looked for.
        using var log = Log.Capture();
        var car = Spawn();
        var a = Applier(car);
        // Removed from the finished car, which leaves one headlight where the siren needs two.
        Controller(car).HeadLights.RemoveAt(1);
        a.isSirenPurchased = true;
        a.UpdateStats();
        Assert.Null(a.attachedFrontSiren);
        Assert.True(log.Contains(CarModApplier.MissingLightsError));
    }

    [Fact]
    public void Nitro_and_turbo_follow_the_bought_flags_and_the_stats_snapshot_comes_back_through_the_controller()
    {
        using var game = new GameScope();
        // Nitro comes from the profile at creation, turbo from the field on the running car, so
        // both ways of switching a part on are covered.
        ProfileStore.SetBool(ProfileKeys.Nos(N), true);
        var car = Spawn();
        var c = Controller(car);
        Assert.True(c.UseNitro);
        Assert.False(c.UseTurbo);
        Applier(car).isTurboPurchased = true;
        Applier(car).UpdateStats();
        Assert.True(c.UseTurbo);
        Assert.True(ProfileStore.GetBool(ProfileKeys.Turbo(N)));

        VehicleController.SetFrontCambers(c, -3f);
        VehicleController.SetRearSuspensionsDistances(c, 0.12f);
        // Writes the controller's current setup to the profile; without it the camber and
        // suspension values would go away with the car.
        VehicleController.SaveStats(c);
        // The parent is the holder made by Spawn, so the whole copy goes. The step lets the
        // destruction take place before the next copy is made.
        SceneObject.Destroy(car.Transform.Parent!.SceneObject);
        game.Engine.Step();

        var again = Controller(Spawn());
        Assert.Equal(-3f, again.FrontCamber);
        Assert.Equal(0.12f, again.RearSuspensionsDistance, 4);
        Assert.True(again.UseTurbo);
    }

    [Fact]
    public void The_second_applier_does_nothing_on_a_car_that_is_not_the_local_players_and_stores_paint_on_its_own()
    {
        using var game = new GameScope();
        ProfileStore.SetColor(ProfileKeys.BodyColor(N), Blue);
        // Car templates carry a network identity; this one belongs to the other player.
        var foreign = Spawn(prepare: c =>
        {
            // The template may already carry an identity, which is then given to the other player
            // before the car starts.
            var id = c.GetComponent<CarNetworkView>();
            if (id != null) id.IsMine = false;
            c.AddComponent<MZ_ModApplier>();
        });
        var mz = foreign.GetComponent<MZ_ModApplier>()!;
        mz.bodyColor = Red;
        mz.UpdateStats();
        // Still blue: the applier on the other player's car must not write, although its key is
        // the same as the local one.
        Assert.Equal(Blue, ProfileStore.GetColor(ProfileKeys.BodyColor(N)));

        var mine = Spawn(prepare: c =>
        {
            c.AddComponent<CarNetworkView>();
            // The renderer is handed over while the car is still inactive, so the applier has it
            // when it starts.
            c.AddComponent<MZ_ModApplier>(m => m.bodyRenderer = c.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>());
        });
        var own = mine.GetComponent<MZ_ModApplier>()!;
        Assert.Equal(Blue, own.bodyColor);
        own.bodyColor = Red;
        // Without a confirmation VL_ModApplier would not store paint offline. This applier must
        // store it all the same.
        ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 0);
        own.UpdateStats();
        Assert.Equal(Red, ProfileStore.GetColor(ProfileKeys.BodyColor(N)));
        Assert.Equal(Red, own.PaintMaterial!.Color);
    }

    [Fact]
    public void The_texture_painted_car_takes_the_palette_texture_and_ignores_colours_outside_the_palette()
    {
        using var game = new GameScope();
        var car = Spawn("2-BMW-1.18");
        var a = Applier(car);
        var m = a.bodyRenderer!.Material!;
        a.bodyColor = CarModApplier.Palette[4];
        a.UpdateStats();
        // Palette and texture array share their index, so colour 4 must give texture 4. The same
        // object is expected, not a copy.
        Assert.Same(a.custonTexture[4], m.Texture);
        // Grey is not in the palette, so there is no matching texture and the earlier one has to
        // stay.
        a.bodyColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        a.UpdateStats();
        Assert.Same(a.custonTexture[4], m.Texture);
    }

    [Fact]
    public void In_the_showroom_exactly_the_chosen_caliper_shows_and_what_was_bought_is_on_the_car_on_the_road()
    {
        using var game = new GameScope();
        game.Engine.Scenes.LoadSceneNow(0);
        // A few frames let the showroom put its car in place before it is looked up by name.
        game.Engine.RunFrames(3);
        var shown = SceneObject.Find(N)!;
        var a = Applier(shown);
        Assert.True(a.IsActiveAndEnabled);
        a.caliperIndex = 2;
        a.stickerIndex = 5;
        a.wheelIndex = 3;
        a.selectedWheel = VL_Wheels.Instance.wheels[3].WheelTemplate;
        a.bodyColor = Red;
        // Outside a room the new paint is stored only with this confirmation; without it the car
        // on the road would not be red.
        ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 1);
        ProfileStore.SetString(ProfileKeys.Plate(N), "FAST 1");
        a.UpdateStats();
        // Each wheel's group holds the calipers as children in index order. They are hidden
        // through their renderers and not by deactivating the objects.
        foreach (var group in a.caliper)
            for (int i = 0; i < group!.Transform.ChildCount; i++)
                Assert.Equal(i == 2, group.Transform.GetChild(i).SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(2, ProfileStore.GetInt(ProfileKeys.SelectedCaliper(N)));

        // Index 0 is the Golf. It must be stored before the driving scene loads, because that
        // scene creates the player's car from it.
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, 0);
        game.Engine.Scenes.LoadSceneNow(1);
        game.Engine.RunFrames(5);
        var car = VL_GamePlayHandler.Instance!.player!;
        Assert.Equal(N, car.Name);
        // This is a new car in a new scene, so paint, wheels, sticker and plate can only have come
        // through the profile.
        Assert.Equal(Red, Paint(car).Color);
        Assert.Equal("Wheel_3", WheelMesh(car));
        Assert.Equal(5, ShownSticker(car));
        Assert.Equal("FAST 1", Applier(car).plakaArka!.GetComponent<LicensePlate>()!.Text);
        // Calipers belong to the showroom: on the road all of them are hidden, even though caliper
        // 2 is stored.
        Assert.All(Applier(car).caliper, g => Assert.All(g!.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled)));
    }
}
