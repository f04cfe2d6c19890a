using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>A ride-height preset: front and rear suspension travel; bought once per car, then set by the showroom.</summary>
public sealed class MZ_Suspension : ShopItemButton
{
    /// <summary>The label of an owned preset.</summary>
    public const string UnlockedText = "解锁";

    public float onSusp;
    public float arkaSusp;
    public int suspPrice;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedSusp(carKey, onSusp, arkaSusp);
    protected override long ItemStamp => (long)BitConverter.SingleToInt32Bits(onSusp) << 32 | (uint)BitConverter.SingleToInt32Bits(arkaSusp);

    protected override void OnStart()
    {
        var b = GetComponent<Button>();
        if (b != null) b.OnClick += OnClick;
    }

    protected override void OnUpdate()
    {
        var key = OwnershipKey;
        if (key == null) return;
        RefreshOwnership(key, suspPrice);
        ShowLabel(suspPrice, UnlockedText);
        var car = Handler?.currentCar;
        ShowEquipped(car != null && MathF.Abs(car.FrontSuspensionsDistance - onSusp) < 1e-3f && MathF.Abs(car.RearSuspensionsDistance - arkaSusp) < 1e-3f);
    }

    public void OnClick()
    {
        var key = OwnershipKey;
        if (key == null) return;
        if (unlocked) Handler?.menuHandler?.SetSusp(new Vector2(onSusp, arkaSusp));
        else Buy(suspPrice, key, () => Handler?.menuHandler?.SetSusp(new Vector2(onSusp, arkaSusp)));
    }
}
