/*
 * Follows a paint from the click on its button to the purchase or the refusal. Clicking a paint
 * that is not owned changes only the colour shown on the car and opens OnayPanel; "Yes" then
 * charges and stores it, and "No" puts the earlier colour back. The tests therefore compare the
 * applier, the ProfileStore entries and the coins separately. Stored keys begin with the car's
 * name, held in N.
 */
using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Shop;

public class PaintShopTests
{
    const string N = ShopFixture.Car;
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Blue = new(0f, 0.65f, 0.95f, 1f);

    [Fact]
    public void A_paint_not_owned_is_previewed_asks_for_confirmation_and_cancelling_restores_the_stored_colour()
    {
        using var f = new ShopFixture(coins: 10000);
        // A stored blue lets the test tell the previewed red on the car from the colour that is
        // kept.
        ProfileStore.SetColor(N + "BodyColor", Blue);
        f.Click("PaintRed");
        Assert.True(f.Shown("OnayPanel"));
        Assert.Same(f.Find("PaintRed"), f.Find("OnayPanel").GetComponent<MZ_UpgradeOnay>()!.onaylanacakUpgrade);
        Assert.Equal(Red, f.Applier.bodyColor);
        Assert.Equal(Blue, ProfileStore.GetColor(N + "BodyColor"));
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.UpgradeOnay));

        f.Click("No");
        Assert.False(f.Shown("OnayPanel"));
        Assert.Equal(Blue, f.Applier.bodyColor);
        Assert.Equal(10000, f.Coins);
        Assert.False(ProfileStore.HasKey(N + "OwnedColorRed"));
    }

    [Fact]
    public void Cancelling_on_a_car_that_never_stored_a_colour_brings_back_the_colour_it_was_shown_in()
    {
        using var f = new ShopFixture(coins: 10000);
        Assert.False(ProfileStore.HasKey(N + "BodyColor"));
        var own = f.Applier.bodyColor;
        // If the car started out clear, getting the same colour back after cancelling would prove
        // nothing.
        Assert.NotEqual(Color.Clear, own);
        f.Click("PaintRed");
        f.Click("No");
        Assert.Equal(own, f.Applier.bodyColor);  // not a see-through body
        Assert.False(f.Applier.PaintPreviewed);
    }

    [Fact]
    public void Confirming_buys_the_paint_and_stores_it_on_the_car_at_once()
    {
        using var f = new ShopFixture(coins: 10000);
        f.Click("PaintRed");
        f.Click("Yes");
        Assert.False(f.Shown("OnayPanel"));
        Assert.True(f.Shown("UpgradeOkPanel"));
        Assert.Equal(1, ProfileStore.GetInt(N + "OwnedColorRed"));
        // The price table is indexed by the enum value, so its order has to follow pickedColor.
        Assert.Equal(10000 - ShopUi.PaintPrices[(int)pickedColor.Red], f.Coins);
        Assert.Equal(Red, ProfileStore.GetColor(N + "BodyColor"));  // what was bought is what the car wears

        f.ClosePanels();
        // Pressing an owned paint asks nothing and charges nothing: the coins stay at 10000 less
        // one price.
        f.Click("PaintRed");
        Assert.False(f.Shown("OnayPanel"));
        Assert.Equal(Red, ProfileStore.GetColor(N + "BodyColor"));
        Assert.Equal(0, ProfileStore.GetInt(ProfileKeys.UpgradeOnay));  // the applier resets it after storing
        Assert.True(f.Shown("PaintRedGlow"));
        Assert.Equal(10000 - ShopUi.PaintPrices[(int)pickedColor.Red], f.Coins);
    }

    [Fact]
    public void Confirming_without_enough_coins_shows_the_money_panel_and_buys_nothing()
    {
        using var f = new ShopFixture(coins: 100);
        // The refusal comes at "Yes", not at this click. 100 coins is below the lowest paint price
        // of 1500.
        f.Click("PaintPink");
        f.Click("Yes");
        Assert.True(f.Shown("EnoughMoneyPanel"));
        Assert.False(ProfileStore.HasKey(N + "OwnedColorPink"));
        Assert.Equal(100, f.Coins);
    }

    [Fact]
    public void Every_paint_offers_its_palette_colour_under_its_enumeration_name()
    {
        using var f = new ShopFixture();
        // One index serves as the position in PaintNames and as the enum value, so both lists must
        // keep the same order. Inserting a colour in only one of them shifts the later pairs and
        // fails here.
        for (int i = 0; i < ProfileKeys.PaintNames.Count; i++)
        {
            var c = f.Find("Paint" + ProfileKeys.PaintNames[i]).GetComponent<VL_ModificationColor>()!;
            Assert.Equal((pickedColor)i, c._pickedColor);
            Assert.Equal(N + "OwnedColor" + ProfileKeys.PaintNames[i], c.OwnershipKey);
            Assert.InRange(c.colorPrice, 1500, 4000);
        }
        Assert.Equal(new Color(0f, 0.17f, 0.3f, 1f), VL_ModificationColor.PaletteColor(pickedColor.Darkblue));
    }
}
