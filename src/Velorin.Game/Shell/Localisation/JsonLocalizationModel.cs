namespace Velorin.Game.Shell;

/// <summary>Root of the localisation table: one block per scene, addressed by position.</summary>
public sealed class JsonLocalizationModel
{
    public List<LocalizationScenceDataModel>? AllData;
}
