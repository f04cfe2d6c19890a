namespace Velorin.Game.Shell;

/// <summary>One entry: the key and its texts (0 Chinese, 1 English).</summary>
public sealed class LocalizationDataModel
{
    public string? TextName;
    public string[]? TextLanguage;
}
