/*
 * Ties the vehicle controller's list of settings to the key catalogue in ProfileKeys. The first
 * test compares the two lists entry by entry, and the second saves and reloads a real car to show
 * that those keys are the ones actually written and read.
 */
using Velorin.Platform.Engine;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Profile;

/// <summary>The car controller keeps exactly the profile's snapshot keys, with the kinds the key catalogue gives them.</summary>
public sealed class VehicleProfileKeysTests
{
    /// <summary>
    /// Arms are tried from top to bottom, so the named text and colour settings are settled before
    /// the range test. That test relies on declaration order: a setting placed at or after Abs in
    /// the enum counts as Bool unless named above, and one placed before it counts as Float.
    /// </summary>
    static ProfileValueKind KindOf(VehicleSetting s) => s switch
    {
        VehicleSetting.DrivetrainMode => ProfileValueKind.Text,
        VehicleSetting.HeadlightsColor or VehicleSetting.WheelsSmokeColor => ProfileValueKind.Colour,
        >= VehicleSetting.Abs => ProfileValueKind.Bool,
        _ => ProfileValueKind.Float,
    };

    [Fact]
    public void Every_car_setting_has_its_catalogue_key_in_writing_order()
    {
        var keys = ProfileKeys.Vehicle;
        // Comparing with the enum's length makes a newly added setting fail here until it gets a
        // snapshot entry.
        Assert.Equal(Enum.GetValues<VehicleSetting>().Length, keys.Snapshot.Count);
        Assert.Equal(ProfileKeys.Snapshot.Order.Select(o => o.Suffix), keys.Snapshot.Select(e => e.Suffix));
        Assert.Equal(ProfileKeys.Snapshot.Order.Select(o => o.Kind), keys.Snapshot.Select(e => KindOf(e.Setting)));
        Assert.Equal(ProfileKeys.SirenAttachedSuffix, keys.SirenSuffix);
        Assert.Equal(ProfileKeys.ControllerType, keys.ControllerTypeKey);
    }

    [Fact]
    public void A_player_car_saves_and_loads_its_snapshot_under_the_catalogue_keys()
    {
        using var game = new TestGame();
        var car = SceneObject.Instantiate(Resources.Template(ProfileKeys.CarTemplateNames[0])!);
        game.Frames(1);
        var c = car.GetComponentInChildren<VehicleController>()!;
        string n = car.Name;
        Assert.Equal(GameContent.PlayerLayer, car.Layer);

        c.MaximumSpeed = 233f;
        c.UseTurbo = true;
        // Keys present before the save are set aside, so the subset check below judges only what
        // SaveStats adds.
        var before = game.Store.Keys.ToHashSet();
        VehicleController.SaveStats(c);
        var expected = ProfileKeys.Snapshot.Order.Select(o => ProfileKeys.Snapshot.Key(n, o.Suffix)).ToHashSet();
        Assert.All(expected, k => Assert.True(game.Store.HasKey(k), k));
        Assert.Subset(expected, game.Store.Keys.Except(before).ToHashSet()); // the nitro and turbo flags are the applier's keys too
        Assert.Equal(233f, ProfileStore.GetFloat(ProfileKeys.Snapshot.Key(n, ProfileKeys.Snapshot.MaximumSpeed)));
        Assert.True(ProfileStore.GetBool(ProfileKeys.Snapshot.Key(n, ProfileKeys.Snapshot.Turbo)));

        // The store now holds 180 while the car still has 233, so the last assertion passes only
        // if LoadStats really takes the stored value.
        ProfileStore.SetFloat(ProfileKeys.Snapshot.Key(n, ProfileKeys.Snapshot.MaximumSpeed), 180f);
        VehicleController.LoadStats(c);
        Assert.Equal(180f, c.MaximumSpeed);
    }
}
