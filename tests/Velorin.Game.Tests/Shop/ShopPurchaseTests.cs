/*
 * Checks how shop items other than paint are bought, refused, given away and fitted. After each
 * click the tests compare the coins, the ownership key and what the car wears, because a purchase
 * has to change all of them together. Ownership is a key in ProfileStore made of the car's name,
 * "Owned" and the item; once it exists, a click only fits the item. Glows and labels are read
 * after a further frame, which gives the buttons time to update.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Shop;

public class ShopPurchaseTests
{
    const string N = ShopFixture.Car;

    /// <summary>
    /// Camber and suspension keys contain the values themselves, front then rear: 2 and 3 give
    /// "23", and 0.12 and 0.14 give "0.120.14". Changing an item's values therefore changes its
    /// key, and a car that owned it no longer does.
    /// </summary>
    [Theory]
    [InlineData("Wheels", "Wheel3", N + "OwnedWheel3", 3500)]
    [InlineData("Calipers", "Caliper2", N + "OwnedCaliper2", 2500)]
    [InlineData("Stickers", "Sticker4", N + "OwnedSticker4", 4000)]
    [InlineData("Camber", "MZ_Camber1", N + "OwnedCamber23", 3000)]
    [InlineData("Suspension", "MZ_Suspension1", N + "OwnedSusp0.120.14", 3000)]
    public void An_item_is_bought_once_under_its_key_for_its_price_fitted_at_once_and_a_later_press_refits_it_for_free(
        string section, string button, string key, int price)
    {
        using var f = new ShopFixture(coins: 10000);
        f.Section(section);
        Assert.False(ProfileStore.HasKey(key));

        f.Click(button);
        Assert.Equal(1, ProfileStore.GetInt(key));
        Assert.Equal(10000 - price, f.Coins);
        Assert.True(f.Shown("UpgradeOkPanel"));
        f.Game.Engine.RunFrames(1);
        Assert.True(f.Shown(button + "Glow"));  // bought and fitted: the player drives what they bought
        Assert.Equal("已拥有", f.Find(button).GetComponentInChildren<Velorin.Platform.UI.Text>()!.Content);

        // Both result panels are hidden first, so UpgradeOkPanel being visible after the next
        // click could only mean a second purchase.
        f.ClosePanels();
        f.Click(button);
        f.Game.Engine.RunFrames(1);
        Assert.Equal(10000 - price, f.Coins);
        Assert.False(f.Shown("UpgradeOkPanel"));
        Assert.True(f.Shown(button + "Glow"));
        // Wheels, calipers and stickers are checked by their stored index, while camber and
        // suspension are checked on the vehicle itself, to three decimals.
        switch (section)
        {
            case "Wheels": Assert.Equal(3, ProfileStore.GetInt(N + "SelectedWheel")); break;
            case "Calipers": Assert.Equal(2, ProfileStore.GetInt(N + "SelectedCaliper")); break;
            case "Stickers": Assert.Equal(4, ProfileStore.GetInt(N + "SelectedSticker")); break;
            case "Camber": Assert.Equal(2f, f.Shop.currentCar!.FrontCamber, 3); Assert.Equal(3f, f.Shop.currentCar.RearCamber, 3); break;
            case "Suspension": Assert.Equal(0.12f, f.Shop.currentCar!.FrontSuspensionsDistance, 3); Assert.Equal(0.14f, f.Shop.currentCar.RearSuspensionsDistance, 3); break;
        }
    }

    [Theory]
    [InlineData("Wheels", "Wheel3", N + "OwnedWheel3", 3500)]
    [InlineData("Calipers", "Caliper5", N + "OwnedCaliper5", 5000)]
    [InlineData("Stickers", "Sticker9", N + "OwnedSticker9", 6000)]
    [InlineData("Camber", "MZ_Camber3", N + "OwnedCamber89", 6000)]
    [InlineData("Suspension", "MZ_Suspension3", N + "OwnedSusp0.080.1", 6000)]
    public void Short_of_coins_shows_the_money_panel_and_stores_nothing(string section, string button, string key, int price)
    {
        // One coin short is the tightest refusal: a price of 3500 is tried with 3499 coins.
        using var f = new ShopFixture(coins: price - 1);
        f.Section(section);
        f.Click(button);
        Assert.True(f.Shown("EnoughMoneyPanel"));
        Assert.False(f.Shown("UpgradeOkPanel"));
        Assert.False(ProfileStore.HasKey(key));
        Assert.Equal(price - 1, f.Coins);
    }

    [Fact]
    public void Free_items_are_owned_as_soon_as_their_buttons_show_and_ownership_is_the_key_existing()
    {
        using var f = new ShopFixture();
        // Opening the section brings up its buttons, and that is when a free item writes its
        // ownership key. The fixture starts with no coins, so nothing can have been bought.
        f.Section("Calipers");
        Assert.Equal(1, ProfileStore.GetInt(N + "OwnedCaliper0"));
        Assert.Equal("已拥有", f.Find("Caliper0").GetComponentInChildren<Velorin.Platform.UI.Text>()!.Content);
        // The owned label follows the language switch.
        Velorin.Game.Shell.Lang.Apply(chinese: false);
        f.Game.Engine.RunFrames(1);
        Assert.Equal("Owned", f.Find("Caliper0").GetComponentInChildren<Velorin.Platform.UI.Text>()!.Content);
        // Switches the language back. An item not yet owned carries its price as its label, not a
        // word.
        Velorin.Game.Shell.Lang.Apply(chinese: true);
        Assert.Equal("2000", f.Find("Caliper1").GetComponentInChildren<Velorin.Platform.UI.Text>()!.Content);
        f.Section("Wheels");
        Assert.True(ProfileStore.HasKey(N + "OwnedWheel0"));

        // A key holding 0 still counts; keys of another car do not.
        ProfileStore.SetInt(N + "OwnedCaliper1", 0);
        ProfileStore.SetInt("1-Audi-A3(Clone)OwnedCaliper2", 1);
        // The keys were written directly to the store, so the section is opened again, after
        // Wheels had replaced it, to let the buttons read them.
        f.Section("Calipers");
        f.Game.Engine.RunFrames(1);
        Assert.True(f.Find("Caliper1").GetComponent<MZ_Caliper>()!.unlocked);
        Assert.False(f.Find("Caliper2").GetComponent<MZ_Caliper>()!.unlocked);
    }

    [Fact]
    public void A_bought_sticker_shows_on_the_car_at_once_and_none_takes_it_off()
    {
        using var f = new ShopFixture(coins: 5000);
        f.Section("Stickers");
        f.Click("Sticker1");
        Assert.Equal(1, f.Applier.stickerIndex);
        Assert.Equal(1, ProfileStore.GetInt(N + "SelectedSticker"));
        f.ClosePanels();
        // A second press does not take the sticker off; only Sticker0 does that.
        f.Click("Sticker1");
        Assert.Equal(1, f.Applier.stickerIndex);
        f.Click("Sticker0");
        Assert.Equal(0, f.Applier.stickerIndex);
        Assert.Equal(0, ProfileStore.GetInt(N + "SelectedSticker"));
        // 5000 less a single charge of 2500: neither the repeated press nor Sticker0 cost
        // anything.
        Assert.Equal(2500, f.Coins);
    }

    /// <summary>
    /// A small purse shows that a prize is not refused, and a large one that it is not charged.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(50000)]
    public void A_lucky_wheel_wheel_or_sticker_prize_is_owned_free_and_fitted_at_once(int coins)
    {
        using var f = new ShopFixture(coins: coins);
        f.Section("Wheels");
        f.Find("Wheel5").GetComponent<VL_ModificationWheel>()!.LuckyWheelRandomHheel();
        Assert.Equal(5, f.Applier.wheelIndex);
        Assert.Equal(5, ProfileStore.GetInt(N + "SelectedWheel"));
        Assert.True(ProfileStore.HasKey(N + "OwnedWheel5"));
        // Wheels is the open section here, so the prize has to work on a sticker button that is
        // hidden.
        var sticker = f.Find("Sticker7").GetComponent<MZ_Sticker>()!;
        sticker.LuckyWheelPrize();
        Assert.Equal(7, f.Applier.stickerIndex);
        Assert.True(ProfileStore.HasKey(N + "OwnedSticker7"));
        Assert.False(f.Shown("EnoughMoneyPanel"));
        Assert.Equal(coins, f.Coins);  // a prize costs nothing
    }
}
