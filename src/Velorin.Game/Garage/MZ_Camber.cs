using System.Numerics;

namespace Velorin.Game.Garage;

/// <summary>A camber preset: front and rear wheel camber in degrees; bought once per car, then set by the showroom.</summary>
public sealed class MZ_Camber : ShopItemButton
{
    public float onCamber;
    public float arkaCamber;
    public int camberPrice;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedCamber(carKey, onCamber, arkaCamber);
    protected override long ItemStamp => (long)BitConverter.SingleToInt32Bits(onCamber) << 32 | (uint)BitConverter.SingleToInt32Bits(arkaCamber);
    public override int Price => camberPrice;
    protected override bool IsEquipped => Handler?.currentCar is { } car
        && MathF.Abs(car.FrontCamber - onCamber) < 1e-3f && MathF.Abs(car.RearCamber - arkaCamber) < 1e-3f;
    protected override void Equip() => Handler?.menuHandler?.SetCamber(new Vector2(onCamber, arkaCamber));
}
