using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>A brake-caliper button: buys caliper variant <see cref="caliperIndex"/>, and equips it once owned.</summary>
public sealed class MZ_Caliper : ShopItemButton
{
    public int caliperIndex;
    public int caliperPrice;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedCaliper(carKey, caliperIndex);
    protected override long ItemStamp => caliperIndex;

    protected override void OnStart()
    {
        FindPriceParts();
        var b = GetComponent<Button>();
        if (b != null) b.OnClick += OnClick;
    }

    protected override void OnUpdate()
    {
        var key = OwnershipKey;
        if (key == null) return;
        RefreshOwnership(key, caliperPrice);
        ShowLabel(caliperPrice);
        var ap = Handler?.currentApplier;
        ShowEquipped(ap != null && ap.caliperIndex == caliperIndex);
    }

    public void OnClick()
    {
        var key = OwnershipKey;
        if (key == null) return;
        if (unlocked) Handler?.ChangeCalipers(caliperIndex);
        else Buy(caliperPrice, key, () => Handler?.ChangeCalipers(caliperIndex));
    }
}
