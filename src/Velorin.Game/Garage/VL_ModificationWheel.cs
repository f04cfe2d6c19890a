using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>A wheel button: buys wheel <see cref="wheelIndex"/> of the catalogue at its catalogue price and fits it; an owned wheel is fitted by a press.</summary>
public sealed class VL_ModificationWheel : ShopItemButton
{
    public int wheelIndex;

    [NonCloned] bool _warned;

    /// <summary>The catalogue entry, or null (logged once) when the index is outside the catalogue.</summary>
    Wheels? Entry
    {
        get
        {
            var w = VL_Wheels.Instance.wheels;
            if (wheelIndex >= 0 && wheelIndex < w.Length) return w[wheelIndex];
            if (!_warned) { _warned = true; Log.Warning($"Wheel button {Name}: wheel {wheelIndex} is not in the catalogue; it is not offered."); }
            return null;
        }
    }

    /// <summary>The catalogue price; not for sale when the entry is missing.</summary>
    public int Price => Entry?.price ?? int.MaxValue;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedWheel(carKey, wheelIndex);
    protected override long ItemStamp => wheelIndex;

    protected override void OnStart()
    {
        if (CarriesButton)
        {
            FindPriceParts();
            GetComponent<Button>()!.OnClick += OnClick;
        }
    }

    protected override void OnUpdate()
    {
        var key = OwnershipKey;
        var entry = Entry;
        if (key == null || entry == null) return;
        RefreshOwnership(key, entry.price, entry.unlocked);
        if (CarriesButton) ShowLabel(entry.price);
        var ap = Handler?.currentApplier;
        ShowEquipped(ap != null && ap.wheelIndex == wheelIndex);
    }

    public void OnClick()
    {
        var key = OwnershipKey;
        if (key == null || Entry == null) return;
        if (unlocked) Handler?.ChangeWheels(wheelIndex);
        else BuyWithOptionalPanels(key);
    }

    void BuyWithOptionalPanels(string key)
    {
        var h = Handler;
        if (h == null) return;
        int price = Price;
        if (!h.BuyProperty(price, key, () => h.ChangeWheels(wheelIndex))) { enoughMoneyPanel?.SetActive(true); return; }
        unlocked = true;
        upgradeOkPanel?.SetActive(true);
    }

    /// <summary>Lucky-wheel prize: the wheel is the player's, free, and goes on the car at once.</summary>
    public void LuckyWheelRandomHheel()
    {
        var key = OwnershipKey;
        if (key == null || Entry == null) return;
        ProfileStore.SetInt(key, 1);
        unlocked = true;
        Handler?.ChangeWheels(wheelIndex);
    }
}
