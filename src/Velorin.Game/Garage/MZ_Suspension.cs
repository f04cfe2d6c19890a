using System.Numerics;

namespace Velorin.Game.Garage;

/// <summary>A ride-height preset: front and rear suspension travel; bought once per car, then set by the showroom.</summary>
public sealed class MZ_Suspension : ShopItemButton
{
    public float onSusp;
    public float arkaSusp;
    public int suspPrice;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedSusp(carKey, onSusp, arkaSusp);
    protected override long ItemStamp => (long)BitConverter.SingleToInt32Bits(onSusp) << 32 | (uint)BitConverter.SingleToInt32Bits(arkaSusp);
    public override int Price => suspPrice;
    protected override bool IsEquipped => Handler?.currentCar is { } car
        && MathF.Abs(car.FrontSuspensionsDistance - onSusp) < 1e-3f && MathF.Abs(car.RearSuspensionsDistance - arkaSusp) < 1e-3f;
    protected override void Equip() => Handler?.menuHandler?.SetSusp(new Vector2(onSusp, arkaSusp));
}
