/*
 * Buys upgrades through the shop's own buttons and checks that coins, stored levels and shown
 * texts move together. Each test builds its own ShopFixture with a starting balance, and those
 * that click open the "Upgrades" section first. Speed, handling and brake climb five priced
 * levels, while siren, nitro and turbo are bought once. Panels are closed between clicks, so each
 * purchase starts from a clear screen.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Tests.Shop;

public class UpgradeShopTests
{
    /// <summary>
    /// Profile keys are this car name followed by a suffix, such as N + "SpeedLevel".
    /// </summary>
    const string N = ShopFixture.Car;

    [Theory]
    [InlineData("Speed", "SpeedLevel")]
    [InlineData("Handling", "HandlingLevel")]
    [InlineData("Brake", "BrakeLevel")]
    public void A_line_climbs_five_levels_at_rising_prices_then_stops_charging(string line, string levelSuffix)
    {
        using var f = new ShopFixture(coins: 200000);
        f.Section("Upgrades");
        var button = f.Find("Upgrade" + line);
        var upgrade = button.GetComponent<VL_ModificationUpgrade>()!;
        var h = f.Shop;
        // Brake takes the default arm here and in the next switch, so a new line added to the
        // theory needs its own arm in both.
        var images = line switch { "Speed" => h.speedLevelImage, "Handling" => h.handlingLevelImage, _ => h.brakeLevelImage };
        var levelText = line switch { "Speed" => h.speedUpgradeLevel!, "Handling" => h.handlingUpgradeLevel!, _ => h.brakeUpgradeLevel! };
        Assert.Equal("0 级", levelText.Content); // as the car card and the level badge count

        int coins = 200000, last = 0;
        for (int level = 1; level <= 5; level++)
        {
            // Read before the click, because buying moves upgradePrice on to the next level.
            int price = upgrade.upgradePrice;
            Assert.True(price > last, $"level {level} costs {price}, not more than {last}");
            Assert.Equal(price + " C", upgrade.priceLabel!.Content);
            f.Click(button.GetComponent<Button>()!);
            coins -= price;
            last = price;
            Assert.Equal(coins, f.Coins);
            Assert.Equal(level, ProfileStore.GetInt(N + levelSuffix));
            Assert.Equal(level + " 级", levelText.Content);
            // Lit images are counted by their texture: at level 3 exactly three must carry the
            // active one.
            Assert.Equal(level, images.Count(i => i.Texture == h.activeLevelImage));
            f.ClosePanels();
        }
        // PriceForLevel counts from zero and goes by its argument, so it still quotes the first
        // price after five purchases.
        Assert.Equal(ShopUi.LevelPrices[0], f.Find("Upgrade" + line).GetComponent<VL_ModificationUpgrade>()!.PriceForLevel(0));
        Assert.InRange(last, 30000, 40000);

        Assert.Equal("已满级", upgrade.priceLabel!.Content);
        // The sixth click comes with the line full: neither the balance nor the stored level may
        // move.
        f.Click(button.GetComponent<Button>()!);
        Assert.Equal(coins, f.Coins);
        Assert.Equal(5, ProfileStore.GetInt(N + levelSuffix));
    }

    [Fact]
    public void Short_of_coins_an_upgrade_shows_the_money_panel_and_keeps_the_level()
    {
        // One coin under the first price is the closest balance that must be refused.
        using var f = new ShopFixture(coins: ShopUi.LevelPrices[0] - 1);
        f.Section("Upgrades");
        f.Click("UpgradeSpeed");
        Assert.True(f.Shown("EnoughMoneyPanel"));
        Assert.Equal(0, f.Applier.speedLevel);
        Assert.Equal(ShopUi.LevelPrices[0] - 1, f.Coins);
    }

    [Fact]
    public void Dearer_cars_pay_a_little_more_for_their_levels()
    {
        using var f = new ShopFixture();
        var speed = f.Find("UpgradeSpeed").GetComponent<VL_ModificationUpgrade>()!;
        // Index 4 is the fifth and last level, since levels count from zero here.
        int golf = speed.PriceForLevel(4);
        ProfileStore.SetInt("12-Lamborghini(Clone)Owned", 1);
        f.Menu.carIndex = 12;
        f.Menu.SpawnCar();
        // The same upgrade component is asked again after the car change, so its price has to
        // follow the car now shown: 32000 becomes 40000, a quarter more.
        f.Game.Engine.RunFrames(2);
        int lambo = speed.PriceForLevel(4);
        Assert.Equal(32000, golf);
        Assert.Equal(40000, lambo);
    }

    [Theory]
    [InlineData("Siren", "Siren", ShopUi.SirenPrice)]
    [InlineData("NOS", "NOS", ShopUi.NitroPrice)]
    [InlineData("Turbo", "Turbo", ShopUi.TurboPrice)]
    public void Siren_nitro_and_turbo_are_bought_once(string line, string suffix, int price)
    {
        using var f = new ShopFixture(coins: 50000);
        f.Section("Upgrades");
        var status = line switch { "Siren" => f.Shop.sirenUpgradeLevel!, "NOS" => f.Shop.nosUpgradeLevel!, _ => f.Shop.turboUpgradeLevel! };
        // The status text tells off from on, while the price label tells whether the item is
        // owned; a purchase changes both.
        Assert.Equal("关", status.Content);
        f.Click("Upgrade" + line);
        Assert.Equal(50000 - price, f.Coins);
        Assert.True(ProfileStore.GetBool(N + suffix));
        Assert.Equal("已拥有", f.Find("Upgrade" + line).GetComponent<VL_ModificationUpgrade>()!.priceLabel!.Content);
        Assert.Equal("开", status.Content);
        // Both follow the language switch.
        Velorin.Game.Shell.Lang.Apply(chinese: false);
        f.Game.Engine.RunFrames(1);
        Assert.Equal("Owned", f.Find("Upgrade" + line).GetComponent<VL_ModificationUpgrade>()!.priceLabel!.Content);
        Assert.Equal("On", status.Content);
        Velorin.Game.Shell.Lang.Apply(chinese: true);
        f.ClosePanels();
        // A second click on an owned item must leave the balance at 50000 minus one price.
        f.Click("Upgrade" + line);
        Assert.Equal(50000 - price, f.Coins);
    }

    [Fact]
    public void A_bought_siren_is_switched_off_and_on_by_its_button_without_a_money_panel()
    {
        // The balance is exactly the siren's price, so it drops to zero and a charge for switching
        // could not be paid.
        using var f = new ShopFixture(coins: ShopUi.SirenPrice);
        f.Section("Upgrades");
        f.Click("UpgradeSiren");
        Assert.Equal(0, f.Coins);
        Assert.True(f.Applier.isSirenAttached);
        // Owning and wearing are stored apart: N + "Siren" records the purchase, N +
        // "SirenAttached" whether it is on.
        Assert.True(ProfileStore.GetBool(N + "SirenAttached"));
        f.ClosePanels();

        f.Click("UpgradeSiren");
        Assert.False(f.Applier.isSirenAttached);
        Assert.Equal("关", f.Shop.sirenUpgradeLevel!.Content);
        Assert.False(f.Shown("EnoughMoneyPanel"));  // an owned siren costs nothing to switch
        Assert.False(f.Shown("UpgradeOkPanel"));
        f.ClosePanels();
        f.Click("UpgradeSiren");
        Assert.True(f.Applier.isSirenAttached);
        Assert.Equal("开", f.Shop.sirenUpgradeLevel!.Content);
        Assert.Equal(0, f.Coins);
    }
}
