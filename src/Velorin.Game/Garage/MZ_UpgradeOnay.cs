using System.Globalization;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>The paint confirmation panel: hands yes or no to the paint button waiting for it.</summary>
public sealed class MZ_UpgradeOnay : Behaviour
{
    /// <summary>The paint button's object waiting for the answer.</summary>
    public SceneObject? onaylanacakUpgrade;
    /// <summary>Optional question text, filled with the paint's price.</summary>
    public Text? message;

    VL_ModificationColor? Waiting => onaylanacakUpgrade != null && !onaylanacakUpgrade.IsDestroyed
        ? onaylanacakUpgrade.GetComponent<VL_ModificationColor>() : null;

    public void yes() => Waiting?.upgradeYes();

    public void no() => Waiting?.upgradeNo();

    /// <summary>Writes the question for <paramref name="paint"/>.</summary>
    public void Describe(VL_ModificationColor paint)
    {
        if (message == null) return;
        message.Content = Shell.Lang.F("购买这款车漆？\n价格 {0} 金币", paint.colorPrice.ToString("N0", CultureInfo.InvariantCulture));
    }
}
