using Velorin.Platform.Engine;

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
    public override int Price => Entry?.price ?? int.MaxValue;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedWheel(carKey, wheelIndex);
    protected override long ItemStamp => wheelIndex;
    protected override bool Offered => Entry != null;
    protected override bool OwnedAnyway => Entry?.unlocked ?? false;
    protected override bool IsEquipped => Handler?.currentApplier is { } ap && ap.wheelIndex == wheelIndex;
    protected override void Equip() => Handler?.ChangeWheels(wheelIndex);

    /// <summary>Lucky-wheel prize: the wheel is the player's, free, and goes on the car at once.</summary>
    public void LuckyWheelRandomHheel() => GrantFree();
}
