using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>
/// A paint button. An owned paint is applied and stored at once; any other is previewed on the car and the
/// confirmation panel asks whether to buy it.
/// </summary>
public sealed class VL_ModificationColor : ShopItemButton
{
    public pickedColor _pickedColor;
    public int colorPrice;
    /// <summary>Paint number drawn by the lucky wheel.</summary>
    public int rndmclr;
    /// <summary>The confirmation panel (with <see cref="MZ_UpgradeOnay"/>).</summary>
    public SceneObject? OnayPanel;
    public SceneObject? SonColor;
    /// <summary>Shown while this paint is on the car only as a preview, waiting for confirmation; optional.</summary>
    public SceneObject? previewMark;

    /// <summary>The palette colour of a paint (alpha 1).</summary>
    public static Color PaletteColor(pickedColor paint) =>
        CarModApplier.Palette[Math.Clamp((int)paint, 0, CarModApplier.Palette.Length - 1)];

    public string PaintName => ProfileKeys.PaintNames[Math.Clamp((int)_pickedColor, 0, ProfileKeys.PaintNames.Count - 1)];

    /// <summary>The ownership key under the shown car, or null.</summary>
    protected override string BuildKey(string carKey) => ProfileKeys.OwnedColor(carKey, PaintName);
    protected override long ItemStamp => (long)_pickedColor;

    public override int Price => colorPrice;
    protected override bool IsEquipped => Handler?.currentApplier is { } ap && Same(ap.storedBodyColor, PaletteColor(_pickedColor));

    /// <summary>Puts the paint on the car: a preview until it is bought or confirmed.</summary>
    protected override void Equip() => Handler?.ChangeChassisColor(PaletteColor(_pickedColor));

    protected override void OnUpdate()
    {
        if (!Refresh()) return;
        var ap = Handler?.currentApplier;
        // The glow marks the paint the car keeps; a previewed paint says so until it is bought or cancelled.
        var mine = PaletteColor(_pickedColor);
        bool previewed = ap != null && !Same(ap.storedBodyColor, mine) && Same(ap.bodyColor, mine);
        if (previewMark != null && previewMark.ActiveSelf != previewed) previewMark.SetActive(previewed);
    }

    static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    public override void OnClick()
    {
        var h = Handler;
        if (h == null || OwnershipKey == null) return;
        if (unlocked) ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 1);
        else
        {
            if (OnayPanel != null)
            {
                OnayPanel.SetActive(true);
                var onay = OnayPanel.GetComponent<MZ_UpgradeOnay>();
                if (onay != null)
                {
                    onay.onaylanacakUpgrade = SceneObject;
                    onay.Describe(this);
                }
            }
            ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 0);
        }
        Equip();
    }

    /// <summary>Confirmed: an owned paint is stored with the next apply; another is bought (the preview stays).</summary>
    public void upgradeYes()
    {
        OnayPanel?.SetActive(false);
        if (unlocked) ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 1);
        else BuyCurrent();
    }

    /// <summary>Declined: the stored colour comes back (the car's own colour when it never stored one).</summary>
    public void upgradeNo()
    {
        var h = Handler;
        var n = CarKey;
        if (h != null && n != null)
        {
            // A car that never stored a paint keeps the colour it was shown in, not a see-through body.
            var ap = h.currentApplier;
            var kept = ap != null ? ap.storedBodyColor : Velorin.Game.Models.PlayerCarTemplates.FactoryColor(n);
            h.ChangeChassisColor(ProfileStore.GetColor(ProfileKeys.BodyColor(n), kept));
        }
        OnayPanel?.SetActive(false);
        ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 0);
        Log.Info(h != null ? h.Name : "(no shop)");
    }

    void BuyCurrent()
    {
        var key = OwnershipKey;
        if (key == null) return;
        var colour = PaletteColor(_pickedColor);
        // The bought paint goes on the car and into the store with the payment, so the road shows what was bought.
        Buy(colorPrice, key, () =>
        {
            ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 1);
            Handler?.ChangeChassisColor(colour);
        });
    }

    /// <summary>Lucky-wheel prize: paints the drawn colour when this paint is owned, otherwise buys the current one.</summary>
    public void LuckyWhelRandomPaint()
    {
        var key = OwnershipKey;
        if (key == null) return;
        unlocked = ProfileStore.HasKey(key);
        if (unlocked)
        {
            if (rndmclr >= 1 && rndmclr <= 10) _pickedColor = (pickedColor)rndmclr;
            // The won paint is the player's and goes on the car for good.
            var won = OwnershipKey;
            if (won != null) ProfileStore.SetInt(won, 1);
            ProfileStore.SetInt(ProfileKeys.UpgradeOnay, 1);
            Handler?.ChangeChassisColor(PaletteColor(_pickedColor));
        }
        else BuyCurrent();
    }
}
