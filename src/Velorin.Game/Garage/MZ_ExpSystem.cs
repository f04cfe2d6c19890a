using System.Globalization;
using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>
/// Experience level from the stored "EXP" (the coins earned over all runs), shown as a bar, an "经验 x/y" text
/// and the level number. Levels run from 0 to 22; <see cref="expLevelLimits"/> holds 23 ascending entries:
/// entry k must be exceeded for level k + 1 and is the top of the bar of level k.
/// </summary>
public class MZ_ExpSystem : Behaviour
{
    /// <summary>The authored thresholds: level 1 after about one good run, level 22 after many hundreds.</summary>
    public static readonly int[] DefaultLimits =
    [
        500, 1500, 3000, 5000, 8000, 12000, 17000, 23000, 30000, 40000, 52000, 66000,
        82000, 100000, 125000, 155000, 190000, 230000, 280000, 340000, 410000, 500000, 600000,
    ];

    public const int MaxLevel = 22;

    public int exp;
    public int expLevel;
    public int[] expLevelLimits = (int[])DefaultLimits.Clone();
    public Velorin.Platform.UI.Slider? expSlider;
    public Velorin.Platform.UI.Text? expText;
    public Velorin.Platform.UI.Text? expLvlText;

    protected override void OnStart() => RefreshExp();

    // The "经验 x/y" text follows a language switch.
    protected override void OnEnable() => Shell.Lang.Changed += RefreshExp;
    protected override void OnDisable() => Shell.Lang.Changed -= RefreshExp;

    /// <summary>Reads "EXP", raises the level past every threshold it exceeds and redraws the bar and texts.</summary>
    public virtual void RefreshExp()
    {
        var limits = expLevelLimits;
        if (limits == null || limits.Length < MaxLevel + 1)
        {
            Log.Error($"MZ_ExpSystem on {Name} needs {MaxLevel + 1} level thresholds; the built-in ones are used.");
            limits = expLevelLimits = (int[])DefaultLimits.Clone();
        }
        exp = ProfileStore.GetInt(ProfileKeys.Exp, 0);
        for (int k = MaxLevel - 1; k >= 0; k--)
        {
            if (exp > limits[k]) { expLevel = k + 1; break; }
        }
        int level = Math.Clamp(expLevel, 0, MaxLevel);
        float min = level == 0 ? 0f : limits[level - 1];
        float max = limits[level];
        if (expSlider != null)
        {
            expSlider.Min = min;
            expSlider.Max = max;
            expSlider.Value = exp;
        }
        if (expText != null) expText.Content = Shell.Lang.F("经验 {0}/{1}", exp.ToString(CultureInfo.InvariantCulture), limits[level].ToString(CultureInfo.InvariantCulture));
        if (expLvlText != null) expLvlText.Content = expLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The level a given experience reaches from level 0 with these thresholds.</summary>
    public static int LevelFor(int experience, int[] limits)
    {
        for (int k = Math.Min(MaxLevel, limits.Length) - 1; k >= 0; k--)
            if (experience > limits[k]) return k + 1;
        return 0;
    }
}
