/*
 * Buys one item at a time in the shop and follows the car to the showroom, onto the road and back,
 * running the same check at each stop. Each row of Items names a tab, the clicks to make and a
 * predicate over the applier and the vehicle controller, so a further item needs only another row.
 * The predicate is handed the components of the car found at that stop, not those of the car first
 * fitted. A second test leaves the shop with a paint that was only previewed.
 */
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Tests.Shop;

/// <summary>Whatever the player buys in the shop is what they drive, and what the showroom shows when they come back.</summary>
public class ShopToRoadTests
{
    const int Coins = 500_000;
    static readonly Color Red = CarModApplier.Palette[(int)pickedColor.Red];

    /// <summary>
    /// The paint row also demands that no preview is active, because a mere preview would show the
    /// same red. Sticker index 4 is checked at Sticker[3], as index 0 means no sticker and the
    /// array starts with the first real one. Two presses on UpgradeSpeed have to reach level 2.
    /// Suspension allows a small tolerance, while camber is compared exactly.
    /// </summary>
    public static TheoryData<string, string[], Func<VL_ModApplier, VehicleController, bool>> Items => new()
    {
        { "Paint", ["PaintRed", "Yes"], (a, _) => a.bodyColor == Red && a.PaintMaterial!.Color == Red && !a.PaintPreviewed },
        { "Wheels", ["Wheel3"], (a, _) => a.wheelIndex == 3 },
        { "Calipers", ["Caliper2"], (a, _) => a.caliperIndex == 2 },
        { "Stickers", ["Sticker4"], (a, _) => a.stickerIndex == 4 && a.Sticker[3]!.ActiveSelf },
        { "Camber", ["MZ_Camber1"], (_, c) => c.FrontCamber == 2f && c.RearCamber == 3f },
        { "Suspension", ["MZ_Suspension1"], (_, c) => MathF.Abs(c.FrontSuspensionsDistance - 0.12f) < 1e-4f && MathF.Abs(c.RearSuspensionsDistance - 0.14f) < 1e-4f },
        { "Upgrades", ["UpgradeSpeed", "UpgradeSpeed"], (a, _) => a.speedLevel == 2 },
        { "Upgrades", ["UpgradeHandling"], (a, _) => a.handlingLevel == 1 },
        { "Upgrades", ["UpgradeBrake"], (a, _) => a.brakeLevel == 1 },
        { "Upgrades", ["UpgradeSiren"], (a, _) => a.isSirenPurchased && a.isSirenAttached },
        { "Upgrades", ["UpgradeNOS"], (a, c) => a.isNOSPurchased && c.UseNitro },
        { "Upgrades", ["UpgradeTurbo"], (a, c) => a.isTurboPurchased && c.UseTurbo },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void A_bought_item_is_on_the_car_in_the_shop_on_the_road_and_back_in_the_showroom(string section, string[] clicks, Func<VL_ModApplier, VehicleController, bool> fitted)
    {
        using var f = new ShopFixture(coins: Coins);
        f.Section(section);
        foreach (var name in clicks)
        {
            // Paint takes two clicks, "PaintRed" and then "Yes". That works because ClosePanels
            // hides only the two result panels and leaves the confirmation open.
            f.Click(name);
            f.ClosePanels();
        }
        Assert.True(Coins > f.Coins, "the item was paid for");
        Assert.True(fitted(f.Applier, f.Applier.carController!), "on the car in the shop");

        // Leave the shop and drive.
        f.Menu.BackToMainMenu();
        f.Game.Engine.RunFrames(2);
        Assert.True(fitted(f.Applier, f.Applier.carController!), "on the car in the showroom after the shop closed");
        // Index 0 picks the car that was fitted in the shop. Both choices are stored before scene
        // 1 is loaded.
        ProfileStore.SetInt(ProfileKeys.SelectedPlayerCarIndex, 0);
        ProfileStore.SetInt(ProfileKeys.SelectedModeIndex, 0);
        f.Game.Engine.Scenes.LoadSceneNow(1);
        f.Game.Engine.RunFrames(5);
        var road = VL_GamePlayHandler.Instance!.player!;
        Assert.True(fitted(road.GetComponent<VL_ModApplier>()!, road.GetComponent<VehicleController>()!), "on the car on the road");

        // And back in the showroom.
        f.Game.Engine.Scenes.LoadSceneNow(0);
        f.Game.Engine.RunFrames(3);
        // The shop has not been opened since this load, so the car is looked up by name in the
        // scene.
        var shown = SceneObject.Find(ShopFixture.Car)!;
        Assert.True(fitted(shown.GetComponent<VL_ModApplier>()!, shown.GetComponent<VehicleController>()!), "on the car back in the showroom");
    }

    [Fact]
    public void A_previewed_paint_says_so_and_leaving_the_shop_puts_the_kept_paint_back()
    {
        using var f = new ShopFixture(coins: Coins);
        // Taken before the click, because the preview overwrites bodyColor.
        var kept = f.Applier.bodyColor;
        f.Click("PaintRed");
        Assert.True(f.Shown("OnayPanel"));
        Assert.True(f.Applier.PaintPreviewed);
        Assert.True(f.Find("PaintRed").Transform.Find("PreviewTag")!.SceneObject.ActiveInHierarchy, "the previewed paint is marked as a preview");
        Assert.False(f.Shown("PaintRedGlow"), "the glow stays on the paint the car keeps");

        // Neither "Yes" nor "No" was pressed, so leaving has to act as a cancel: the colour
        // returns, no coins go and no ownership key appears.
        f.Menu.BackToMainMenu();
        f.Game.Engine.RunFrames(2);
        Assert.Equal(kept, f.Applier.bodyColor);
        Assert.False(f.Applier.PaintPreviewed);
        Assert.Equal(Coins, f.Coins);
        Assert.False(ProfileStore.HasKey(ShopFixture.Car + "OwnedColorRed"));
    }
}
