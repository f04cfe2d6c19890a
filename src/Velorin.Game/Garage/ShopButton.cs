using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>What every shop button has: the owned flag, the price label and the panel behind it, the result panels and the shop.</summary>
public abstract class ShopButton : Behaviour
{
    public bool unlocked;
    public Text? priceLabel;
    public Image? priceImage;
    public SceneObject? upgradeOkPanel, enoughMoneyPanel;
    public VL_ModHandler? modHandler;

    /// <summary>The shop this button sells through: the one it was given, else the scene's.</summary>
    protected VL_ModHandler? Handler => modHandler != null && !modHandler.IsDestroyed ? modHandler : (modHandler = VL_ModHandler.Instance);
}
