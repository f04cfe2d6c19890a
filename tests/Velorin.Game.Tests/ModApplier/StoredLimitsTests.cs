/*
 * Writes out-of-range per-car values straight into the profile store and checks what the car ends
 * up with once scene 0 has loaded. The tests open a GameScope, store the keys, load the scene, run
 * three frames and then read the car's VL_ModApplier or VehicleController. The keys have to be
 * stored before the load, because the values are checked on the car that the load produces.
 */
using Velorin.Game.Garage;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.ModApplier;

/// <summary>Hand-edited per-car keys are held to their ranges when the car reads them.</summary>
public class StoredLimitsTests
{
    const string N = "0-VW-Golf(Clone)";

    /// <summary>
    /// A row holds the key suffix, the stored value, a reader for the resulting value and the value
    /// expected. The boxed type matters: an int goes through SetInt and anything else is cast to
    /// float, so a double here would throw. BrakeLevel 3 and the 0.3f suspension are in range and
    /// must come back unchanged. SelectedWheel 1000 is expected to read 0, not the nearest upper
    /// limit.
    /// </summary>
    public static TheoryData<string, object, Func<VL_ModApplier, VehicleController, float>, float> Cases => new()
    {
        { "SpeedLevel", 99, (a, _) => a.speedLevel, 5f },
        { "SpeedLevel", int.MaxValue, (a, _) => a.speedLevel, 5f },
        { "HandlingLevel", -3, (a, _) => a.handlingLevel, 0f },
        { "BrakeLevel", 3, (a, _) => a.brakeLevel, 3f },
        { "SelectedSticker", 40, (a, _) => a.stickerIndex, StoredCarLimits.MaxSticker },
        { "SelectedCaliper", -1, (a, _) => a.caliperIndex, 0f },
        { "SelectedWheel", 1000, (a, _) => a.wheelIndex, 0f },
        { "_FrontSuspensionsDistance", float.MaxValue, (_, c) => c.FrontSuspensionsDistance, StoredCarLimits.MaxSuspension },
        { "_RearSuspensionsDistance", -1f, (_, c) => c.RearSuspensionsDistance, StoredCarLimits.MinSuspension },
        { "_FrontCamber", 1e9f, (_, c) => c.FrontCamber, StoredCarLimits.MaxCamber },
        { "_RearSuspensionsDistance", 0.3f, (_, c) => c.RearSuspensionsDistance, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_value_outside_its_range_is_held_to_it_with_a_log_line(string suffix, object stored, Func<VL_ModApplier, VehicleController, float> read, float expected)
    {
        using var game = new GameScope();
        using var log = Log.Capture();
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        if (stored is int i) ProfileStore.SetInt(N + suffix, i); else ProfileStore.SetFloat(N + suffix, (float)stored);
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        var car = SceneObject.Find(N)!;
        Assert.Equal(expected, read(car.GetComponent<VL_ModApplier>()!, car.GetComponent<VehicleController>()!), 4);
        // A row counts as in range when stored and expected are equal, and then no message may
        // name the key. So 3 against 3 demands silence, while 99 against 5 demands a log line.
        bool inRange = stored is int v ? v == (int)expected : (float)stored == expected;
        Assert.Equal(!inRange, log.Messages.Any(m => m.Contains(N + suffix, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_huge_top_speed_or_torque_in_the_snapshot_is_held_near_the_car_s_own_tuning()
    {
        using var game = new GameScope();
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        // The first load has no stored torque, so it supplies the baseline that the second load's
        // limit is measured from.
        var own = SceneObject.Find(N)!.GetComponent<VehicleController>()!.MaximumTorque;
        ProfileStore.SetFloat(N + "_MaximumTorque", 1e12f);
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        Assert.Equal(own * StoredCarLimits.MaxFactor, SceneObject.Find(N)!.GetComponent<VehicleController>()!.MaximumTorque, 2);
    }

    [Fact]
    public void A_hand_edited_plate_or_paint_shows_what_the_shop_could_have_made()
    {
        using var game = new GameScope();
        using var log = Log.Capture();
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        // This makes 5008 characters, of which the plate may show eight, in capitals.
        ProfileStore.SetString("plate" + N, new string('x', 5000) + "<script>");
        // Channels are held separately: 40 becomes 1, -3 becomes 0, and 0.5 stays.
        ProfileStore.SetColor(N + "BodyColor", new Color(40f, -3f, 0.5f, 1f));
        game.Engine.Scenes.LoadSceneNow(0);
        game.Engine.RunFrames(3);
        var car = SceneObject.Find(N)!;
        var applier = car.GetComponent<VL_ModApplier>()!;
        Assert.Equal("XXXXXXXX", applier.plakaOn!.GetComponent<Velorin.Game.Models.LicensePlate>()!.Text);
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), applier.bodyColor);
        Assert.Contains(log.Messages, m => m.Contains("plate" + N, StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.Contains(N + "BodyColor", StringComparison.Ordinal));
    }
}
