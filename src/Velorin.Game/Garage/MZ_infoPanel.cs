using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage
{
    /// <summary>A result panel's two texts.</summary>
    public sealed class MZ_infoPanel : Behaviour
    {
        public Text? title;
        public Text? info;
    }
}

namespace Velorin.Game.Garage.Interim
{
    using Velorin.Platform.Vehicle;

    /// <summary>
    /// Stand-in with the applier's shape so the shop builds before the car applier is in the tree. Names in
    /// Velorin.Game.Garage win over this one, so once the real applier exists nothing binds here any more; remove then.
    /// </summary>
    public class VL_ModApplier : Behaviour
    {
        public VehicleController? carController;
        public Color bodyColor;
        public SceneObject? selectedWheel;
        public int wheelIndex, caliperIndex, stickerIndex;
        public bool isSirenPurchased, isSirenAttached, isNOSPurchased, isTurboPurchased;
        public SceneObject? attachedFrontSiren, attachedRearSiren;
        int _speedLevel, _handlingLevel, _brakeLevel;
        public int speedLevel { get => _speedLevel; set { if (value <= 5) _speedLevel = value; } }
        public int handlingLevel { get => _handlingLevel; set { if (value <= 5) _handlingLevel = value; } }
        public int brakeLevel { get => _brakeLevel; set { if (value <= 5) _brakeLevel = value; } }
        public float maxUpgradeSpeed = 220f, maxUpgradeHandling = 4f, maxUpgradeBrake = 4f;
        public void UpdateStats() { }
        public void ToggleSiren() { }
    }
}
