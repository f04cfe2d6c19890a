namespace Velorin.Game.Garage;

/// <summary>A sticker button: buys decal <see cref="stickerIndex"/> (1 to 9; 0 takes the sticker off), and shows it once owned.</summary>
public sealed class MZ_Sticker : ShopItemButton
{
    public int stickerIndex;
    public int stickerPrice;

    protected override string BuildKey(string carKey) => ProfileKeys.OwnedSticker(carKey, stickerIndex);
    protected override long ItemStamp => stickerIndex;
    public override int Price => stickerPrice;
    protected override bool IsEquipped => Handler?.currentApplier is { } ap && ap.stickerIndex == stickerIndex;
    protected override void Equip() => Handler?.ChangeStickers(stickerIndex);

    /// <summary>Lucky-wheel prize: the sticker is the player's, free, and goes on the car at once.</summary>
    public void LuckyWheelPrize() => GrantFree();
}
