namespace Velorin.Game.Shell;

/// <summary>Mask kinds of the start-up advertisement gate; exactly one is in force.</summary>
public enum BlackADType
{
    /// <summary>No mask: allowed once the release moment has passed.</summary>
    TimeStemp = 1,
    /// <summary>Working-day daytime mask on the device clock, with the holiday table.</summary>
    LocalTime = 2,
    /// <summary>Region mask from the IP lookup.</summary>
    Area = 4,
    /// <summary>Working-day daytime mask on the time service's clock, with the holiday table.</summary>
    RealTime = 8,
}
