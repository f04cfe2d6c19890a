using System.Text.Json;
using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// The localisation table, read from the text resource "UILanguageTextConfig" on first use. Within a block the
/// first entry with a key wins. A missing or broken resource is logged and leaves the table empty; the next
/// lookup tries again. Main thread.
/// </summary>
public sealed class JsonDataManager : Singleton<JsonDataManager>
{
    /// <summary>Resource path of the table.</summary>
    public const string ResourcePath = "UILanguageTextConfig";

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public JsonLocalizationModel? LocalizationData;
    public readonly Dictionary<int, Dictionary<string, string[]>> LocalizationDic = new();

    JsonDataManager() { Build(); }

    bool Build()
    {
        LocalizationDic.Clear();
        LocalizationData = null;
        string? text = Resources.LoadText(ResourcePath);
        if (text == null)
        {
            Log.Error($"Localisation table {ResourcePath} not found under {Resources.ContentRoot}.");
            return false;
        }
        try
        {
            LocalizationData = JsonSerializer.Deserialize<JsonLocalizationModel>(text, Options);
        }
        catch (JsonException e)
        {
            Log.Error($"Localisation table {ResourcePath} is not valid JSON: {e.Message}");
            return false;
        }
        if (LocalizationData?.AllData == null)
        {
            Log.Error($"Localisation table {ResourcePath} has no AllData.");
            LocalizationData = null;
            return false;
        }
        for (int i = 0; i < LocalizationData.AllData.Count; i++)
        {
            var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
            var data = LocalizationData.AllData[i]?.Data;
            if (data != null)
                foreach (var entry in data)
                    if (entry?.TextName != null && entry.TextLanguage != null) map.TryAdd(entry.TextName, entry.TextLanguage);
            LocalizationDic[i] = map;
        }
        return true;
    }

    /// <summary>The texts of <paramref name="TextName"/> in block <paramref name="scenceID"/>, or null.</summary>
    public string[]? FindLocalizationText(string TextName, int scenceID)
    {
        if (LocalizationData == null && !Build()) return null;
        if (TextName == null || !LocalizationDic.TryGetValue(scenceID, out var map)) return null;
        return map.TryGetValue(TextName, out var texts) ? texts : null;
    }
}
