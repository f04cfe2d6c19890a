namespace Velorin.Game.Garage;

/// <summary>A brake-caliper button: buys caliper variant <see cref="caliperIndex"/>, and equips it once owned.</summary>
public sealed class MZ_Caliper : ShopItemButton
{
    public int caliperIndex;
    public int caliperPrice;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedCaliper(carKey, caliperIndex);
    protected override long ItemStamp => caliperIndex;
    public override int Price => caliperPrice;
    protected override bool IsEquipped => Handler?.currentApplier is { } ap && ap.caliperIndex == caliperIndex;
    protected override void Equip() => Handler?.ChangeCalipers(caliperIndex);
}
