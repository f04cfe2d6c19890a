using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>A sticker button: buys decal <see cref="stickerIndex"/> (1 to 9; 0 takes the sticker off), and shows it once owned.</summary>
public sealed class MZ_Sticker : ShopItemButton
{
    public int stickerIndex;
    public int stickerPrice;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedSticker(carKey, stickerIndex);
    protected override long ItemStamp => stickerIndex;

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
        if (key == null) return;
        RefreshOwnership(key, stickerPrice);
        if (CarriesButton) ShowLabel(stickerPrice);
        var ap = Handler?.currentApplier;
        ShowEquipped(ap != null && ap.stickerIndex == stickerIndex);
    }

    /// <summary>Lucky-wheel prize: the sticker is the player's, free, and goes on the car at once.</summary>
    public void LuckyWheelPrize()
    {
        var key = OwnershipKey;
        if (key == null) return;
        ProfileStore.SetInt(key, 1);
        unlocked = true;
        Handler?.ChangeStickers(stickerIndex);
    }

    public void OnClick()
    {
        var key = OwnershipKey;
        if (key == null) return;
        if (unlocked) Handler?.ChangeStickers(stickerIndex);
        else Buy(stickerPrice, key, () => Handler?.ChangeStickers(stickerIndex));
    }
}
