using System.Numerics;
using System.Text;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Garage;

/// <summary>
/// The shop's item buttons: owned by a stored key, with the equipped marker. Ownership is read from the store every
/// frame, under the shown car's name. Each item supplies its key, price, whether the shown car wears it and how to put
/// it on; the frame and the click are the same for all.
/// </summary>
public abstract class ShopItemButton : ShopButton
{
    /// <summary>Shown while the item is what the shown car wears.</summary>
    public SceneObject? equippedMark;
    /// <summary>Shown while the item is owned (a small tick); optional.</summary>
    public SceneObject? ownedMark;

    [NonCloned] int _shownPrice = int.MinValue;
    [NonCloned] bool _shownUnlocked;
    [NonCloned] string? _shownOwnedText;
    [NonCloned] string? _keyCar, _key;
    [NonCloned] long _keyStamp;

    /// <summary>The ownership key of this item under car <paramref name="carKey"/>.</summary>
    protected abstract string BuildKey(string carKey);

    /// <summary>Changes whenever the item the button offers changes (the lucky wheel retargets its buttons).</summary>
    protected abstract long ItemStamp { get; }

    /// <summary>What the item costs.</summary>
    public abstract int Price { get; }

    /// <summary>True while the shown car wears the item.</summary>
    protected abstract bool IsEquipped { get; }

    /// <summary>Puts the item on the shown car.</summary>
    protected abstract void Equip();

    /// <summary>False when the item cannot be offered at all (nothing is shown or sold).</summary>
    protected virtual bool Offered => true;

    /// <summary>Owned without a stored key (e.g. a catalogue entry that starts unlocked).</summary>
    protected virtual bool OwnedAnyway => false;

    /// <summary>The label of an owned item, in the player's language.</summary>
    protected virtual string UnlockedText => Shell.Lang.T(OwnedLabel);

    /// <summary>The key of the owned label in the text table.</summary>
    public const string OwnedLabel = "已拥有";

    protected override void OnStart()
    {
        // The lucky wheel's prize buttons carry no button and show no price.
        if (!CarriesButton) return;
        FindPriceParts();
        GetComponent<Button>()!.OnClick += OnClick;
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Reads ownership and shows price and equipped marker; false when there is nothing to show.</summary>
    protected bool Refresh()
    {
        var key = OwnershipKey;
        bool offered = Offered;
        if (key == null || !offered) return false;
        RefreshOwnership(key, Price, OwnedAnyway);
        if (CarriesButton) ShowLabel(Price, UnlockedText);
        ShowEquipped(IsEquipped);
        return true;
    }

    /// <summary>An owned item goes on the car; any other is bought and fitted in the same frame.</summary>
    public virtual void OnClick()
    {
        var key = OwnershipKey;
        if (key == null || !Offered) return;
        if (unlocked) Equip();
        else Buy(Price, key, Equip);
    }

    /// <summary>Lucky-wheel prize: the item is the player's, free, and goes on the car at once.</summary>
    protected void GrantFree()
    {
        var key = OwnershipKey;
        if (key == null || !Offered) return;
        ProfileStore.SetInt(key, 1);
        unlocked = true;
        Equip();
    }

    /// <summary>The ownership key under the shown car, or null; rebuilt only when the car or the item changes.</summary>
    public string? OwnershipKey
    {
        get
        {
            var n = CarKey;
            if (n == null) return null;
            long stamp = ItemStamp;
            if (_key == null || !ReferenceEquals(n, _keyCar) && n != _keyCar || stamp != _keyStamp)
            {
                _keyCar = n; _keyStamp = stamp;
                _key = BuildKey(n);
            }
            return _key;
        }
    }

    /// <summary>The shown car's key name, or null.</summary>
    protected string? CarKey
    {
        get
        {
            var h = Handler;
            if (h == null) return null;
            h.RefreshCar();
            return h.CarKey;
        }
    }

    /// <summary>Finds the price label (first text among the children) and the image behind it.</summary>
    protected void FindPriceParts()
    {
        if (priceLabel == null) priceLabel = GetComponentInChildren<Text>(true);
        if (priceImage == null && priceLabel != null)
            for (var t = priceLabel.Transform.Parent; t != null && priceImage == null; t = t.Parent)
                priceImage = t.SceneObject.GetComponent<Image>();
    }

    protected bool CarriesButton => GetComponent<Button>() != null;

    /// <summary>Stores free items as owned, then reads ownership by key existence.</summary>
    protected void RefreshOwnership(string key, int price, bool ownedAnyway = false)
    {
        if (price <= 0 && !unlocked)
        {
            ProfileStore.SetInt(key, 1);
            unlocked = true;
        }
        unlocked = ProfileStore.HasKey(key) || ownedAnyway;
        ownedMark?.SetActive(unlocked);
    }

    /// <summary>Shows the price, or <paramref name="unlockedText"/> without the price panel once owned.</summary>
    protected void ShowLabel(int price, string unlockedText)
    {
        if (priceLabel == null || priceLabel.IsDestroyed) return;
        // The owned text is compared too, so a language switch relabels the button.
        if (_shownPrice == price && _shownUnlocked == unlocked && _shownOwnedText == unlockedText && priceLabel.Content.Length > 0) return;
        _shownPrice = price; _shownUnlocked = unlocked; _shownOwnedText = unlockedText;
        if (priceImage != null && !priceImage.IsDestroyed)
        {
            priceImage.Enabled = !unlocked;
            // The coin symbol sits on the price panel.
            var coin = priceImage.Transform.Find(ShopUi.CoinName);
            coin?.SceneObject.SetActive(!unlocked);
        }
        priceLabel.Content = unlocked ? unlockedText : price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected void ShowEquipped(bool equipped) => equippedMark?.SetActive(equipped);

    /// <summary>
    /// Buys with the balance check: the money panel when short, else the purchase, <paramref name="fit"/> (the item
    /// goes on the car in the same frame, so the player drives what they bought) and the done panel.
    /// </summary>
    protected bool Buy(int price, string key, Action? fit = null)
    {
        var h = Handler;
        if (h == null) return false;
        if (!h.BuyProperty(price, key, fit))
        {
            enoughMoneyPanel?.SetActive(true);
            return false;
        }
        unlocked = true;
        upgradeOkPanel?.SetActive(true);
        return true;
    }
}
