using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>A camber preset: front and rear wheel camber in degrees; bought once per car, then set by the showroom.</summary>
public sealed class MZ_Camber : ShopItemButton
{
    public float onCamber;
    public float arkaCamber;
    public int camberPrice;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedCamber(carKey, onCamber, arkaCamber);
    protected override long ItemStamp => (long)BitConverter.SingleToInt32Bits(onCamber) << 32 | (uint)BitConverter.SingleToInt32Bits(arkaCamber);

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
        RefreshOwnership(key, camberPrice);
        ShowLabel(camberPrice);
        var car = Handler?.currentCar;
        ShowEquipped(car != null && MathF.Abs(car.FrontCamber - onCamber) < 1e-3f && MathF.Abs(car.RearCamber - arkaCamber) < 1e-3f);
    }

    public void OnClick()
    {
        var key = OwnershipKey;
        if (key == null) return;
        if (unlocked) Handler?.menuHandler?.SetCamber(new Vector2(onCamber, arkaCamber));
        else Buy(camberPrice, key, () => Handler?.menuHandler?.SetCamber(new Vector2(onCamber, arkaCamber)));
    }
}
