using System.Globalization;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>
/// An upgrade button: raises speed, handling or brake by one level (up to 5), or buys the siren, nitro or turbo.
/// A bought siren is switched on and off by its button. Each level of a line costs more than the last.
/// </summary>
public sealed class VL_ModificationUpgrade : ShopButton
{
    public UpgradeClass upgradeClass;
    /// <summary>Price of the next purchase; for a level line it follows <see cref="levelPrices"/> and the shown car.</summary>
    public int upgradePrice;
    /// <summary>Level lines: the price of going from level i to i + 1 on the cheapest car; empty keeps <see cref="upgradePrice"/>.</summary>
    public int[] levelPrices = [];
    /// <summary>The shown car's applier; set by every applier when it is enabled.</summary>
    public VL_ModApplier? applier;
    public bool fullyUpgraded;

    [NonCloned] int _shownPrice = int.MinValue;
    [NonCloned] bool _shownFull;
    [NonCloned] string? _shownFullText;

    /// <summary>The key of the label of a level line at its top level.</summary>
    public const string MaxedLabel = "已满级";

    bool IsLevelLine => upgradeClass is UpgradeClass.Speed or UpgradeClass.Handling or UpgradeClass.Brake;

    protected override void OnEnable()
    {
        applier = SceneObject.FindAnyOfType<VL_ModApplier>();
    }

    protected override void OnStart()
    {
        if (priceLabel != null && priceImage == null)
            for (var t = priceLabel.Transform; t != null && priceImage == null; t = t.Parent)
                priceImage = t.SceneObject.GetComponent<Image>();
        var b = GetComponent<Button>();
        if (b != null) b.OnClick += OnClick;
    }

    /// <summary>The applier this button acts on: the one set by the shown car, else the shop's.</summary>
    VL_ModApplier? Applier
    {
        get
        {
            if (applier != null && !applier.IsDestroyed && applier.IsActiveAndEnabled) return applier;
            return applier = Handler?.Applier;
        }
    }

    /// <summary>The level of this button's line (0 for the single purchases).</summary>
    public int Level(VL_ModApplier ap) => upgradeClass switch
    {
        UpgradeClass.Speed => ap.speedLevel,
        UpgradeClass.Handling => ap.handlingLevel,
        UpgradeClass.Brake => ap.brakeLevel,
        _ => 0,
    };

    bool Bought(VL_ModApplier ap) => upgradeClass switch
    {
        UpgradeClass.Siren => ap.isSirenPurchased,
        UpgradeClass.NOS => ap.isNOSPurchased,
        UpgradeClass.Turbo => ap.isTurboPurchased,
        _ => false,
    };

    /// <summary>The price of the next level on the shown car, rounded to 100 coins.</summary>
    public int PriceForLevel(int level)
    {
        if (levelPrices.Length == 0) return upgradePrice;
        float factor = Handler?.CarPriceFactor() ?? 1f;
        int basePrice = levelPrices[Math.Clamp(level, 0, levelPrices.Length - 1)];
        return (int)MathF.Round(basePrice * factor / 100f) * 100;
    }

    protected override void OnUpdate()
    {
        var ap = Applier;
        if (ap == null) return;
        if (IsLevelLine)
        {
            int level = Level(ap);
            fullyUpgraded = level >= VL_ModHandler.MaxUpgradeLevel;
            if (!fullyUpgraded) upgradePrice = PriceForLevel(level);
        }
        else fullyUpgraded = Bought(ap);
        unlocked = fullyUpgraded;
        if (priceLabel == null || priceLabel.IsDestroyed) return;
        // A level line at the top reads "maxed", a one-off purchase "owned", in the player's language.
        string full = Shell.Lang.T(IsLevelLine ? MaxedLabel : ShopItemButton.OwnedLabel);
        if (_shownFull == fullyUpgraded && _shownPrice == upgradePrice && _shownFullText == full && priceLabel.Content.Length > 0) return;
        _shownFull = fullyUpgraded; _shownPrice = upgradePrice; _shownFullText = full;
        priceLabel.Content = fullyUpgraded ? full : upgradePrice.ToString(CultureInfo.InvariantCulture) + " C";
    }

    public void OnClick()
    {
        var h = Handler;
        if (h == null || Applier == null) return;
        if (fullyUpgraded)
        {
            // Owned: the siren button switches the siren; nothing is charged and no money panel shows.
            if (upgradeClass == UpgradeClass.Siren) h.UpgradeSiren();
            return;
        }
        if (!Wallet.CanAffordCoins(upgradePrice)) { enoughMoneyPanel?.SetActive(true); return; }
        if (BuyUpgrade()) upgradeOkPanel?.SetActive(true);
    }

    /// <summary>Raises the line by one level or buys the single item, paying in the same frame; false when short of coins or already at the top.</summary>
    public bool BuyUpgrade()
    {
        var h = Handler;
        var ap = Applier;
        if (h == null || ap == null) return false;
        Action? grant = upgradeClass switch
        {
            UpgradeClass.Speed when ap.speedLevel < VL_ModHandler.MaxUpgradeLevel => h.UpgradeSpeed,
            UpgradeClass.Handling when ap.handlingLevel < VL_ModHandler.MaxUpgradeLevel => h.UpgradeHandling,
            UpgradeClass.Brake when ap.brakeLevel < VL_ModHandler.MaxUpgradeLevel => h.UpgradeBrake,
            UpgradeClass.Siren when !ap.isSirenPurchased => h.UpgradeSiren,
            UpgradeClass.NOS when !ap.isNOSPurchased => h.UpgradeNOS,
            UpgradeClass.Turbo when !ap.isTurboPurchased => h.UpgradeTurbo,
            _ => null,
        };
        if (grant == null) return false;
        return Wallet.TryBuy(upgradePrice, upgradeClass + " upgrade of " + ap.Name, grant);
    }
}
