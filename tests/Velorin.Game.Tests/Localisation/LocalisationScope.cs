/*
 * Builds a localisation table as JSON and writes it to the path JsonDataManager names, on top of a
 * fresh profile and content folder. Tests pass the string from Table to the constructor, so the
 * file is in place before their first lookup.
 */
using Velorin.Game.Shell;
using Velorin.Game.Tests.Garage;

namespace Velorin.Game.Tests.Localisation;

/// <summary>A profile, a content folder with its own localisation table, and Chinese restored afterwards.</summary>
public sealed class LocalisationScope : IDisposable
{
    public readonly ProfileScope Profile = new();
    public readonly ContentScope Content = new();

    public LocalisationScope(string table)
    {
        Content.Write(JsonDataManager.ResourcePath, table);
    }

    public static string Table(params (int Block, string Key, string[] Texts)[] entries)
    {
        // An empty list still gives one block, and gaps are filled: a single entry in block 2
        // gives blocks 0, 1 and 2, the first two with empty Data.
        int blocks = entries.Length == 0 ? 1 : entries.Max(e => e.Block) + 1;
        var parts = new List<string>();
        for (int b = 0; b < blocks; b++)
        {
            var data = entries.Where(e => e.Block == b).Select(e =>
                "{\"TextName\":" + System.Text.Json.JsonSerializer.Serialize(e.Key) + ",\"TextLanguage\":" + System.Text.Json.JsonSerializer.Serialize(e.Texts) + "}");
            parts.Add("{\"ScenceName\":\"B" + b + "\",\"Data\":[" + string.Join(",", data) + "]}");
        }
        return "{\"AllData\":[" + string.Join(",", parts) + "]}";
    }

    public void Dispose()
    {
        Lang.Apply(true);
        Content.Dispose();
        Profile.Dispose();
    }
}
