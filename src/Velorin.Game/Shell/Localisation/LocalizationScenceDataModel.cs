namespace Velorin.Game.Shell;

/// <summary>One block of the table.</summary>
public sealed class LocalizationScenceDataModel
{
    public string? ScenceName;
    public List<LocalizationDataModel>? Data;
}
