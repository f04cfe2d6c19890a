using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>Experience level from the stored "EXP". (Skeleton.)</summary>
public class MZ_ExpSystem : Behaviour
{
    public int exp;
    public int expLevel;
    public int[] expLevelLimits = Array.Empty<int>();
    public Velorin.Platform.UI.Slider? expSlider;
    public Velorin.Platform.UI.Text? expText;
    public Velorin.Platform.UI.Text? expLvlText;

    public virtual void RefreshExp() { }
}
