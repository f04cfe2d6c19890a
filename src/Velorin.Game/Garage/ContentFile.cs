using System.Text.Json;
using System.Text.Json.Nodes;
using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>
/// Reads authored content files entry by entry: one bad field costs only its own entry (or, in a settings record, its
/// own value), a file over <see cref="MaxBytes"/> is refused, and reading is linear in the file's size. Every problem is
/// logged with the file and the JSON path of what was wrong.
/// </summary>
public static class ContentFile
{
    /// <summary>Largest content file read; the authored ones are a few kilobytes.</summary>
    public const long MaxBytes = 4L << 20;

    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>The parsed file of <paramref name="resourcePath"/>; null (logged as an error) when missing, too large or not JSON.</summary>
    public static JsonDocument? Read(string resourcePath, string what)
    {
        string path;
        try { path = Resources.PathOf(resourcePath); }
        catch (ArgumentException e) { Log.Error($"The {what} {resourcePath} cannot be read: {e.Message}"); return null; }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Error($"The {what} {resourcePath} is missing ({path}).");
                return null;
            }
            if (info.Length > MaxBytes)
            {
                Log.Error($"The {what} {resourcePath} ({path}) is {info.Length / 1024} KiB, over the {MaxBytes >> 20} MiB a content file may be; it is not read.");
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return JsonDocument.Parse(stream, DocumentOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"The {what} {resourcePath} ({path}) is not valid JSON: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The {what} {resourcePath} ({path}) cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The property <paramref name="name"/> of an object, matched without regard to case.</summary>
    public static bool TryGet(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        if (obj.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in obj.EnumerateObject())
        {
            if (!p.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            value = p.Value;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The entries of the array <paramref name="arrayName"/> of <paramref name="root"/>, each read on its own. An entry that
    /// does not read, or that <paramref name="check"/> finds wrong (it returns what is wrong), becomes
    /// <paramref name="unavailable"/> (given what did read, if anything), so the indices of the others stay put. Entries past <paramref name="maxEntries"/> are
    /// dropped. Null when the array is missing or not an array (logged).
    /// </summary>
    public static TEntry[]? Entries<TEntry>(JsonElement root, string arrayName, string resourcePath, string what, int maxEntries,
        Func<TEntry?, TEntry> unavailable, Func<TEntry, string?> check) where TEntry : class
    {
        if (!TryGet(root, arrayName, out var array) || array.ValueKind != JsonValueKind.Array)
        {
            if (array.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined && root.ValueKind == JsonValueKind.Object) return [];
            Log.Error($"The {what} catalogue {resourcePath} has no \"{arrayName}\" list; no {what}s are offered.");
            return null;
        }
        int count = array.GetArrayLength();
        if (count > maxEntries)
        {
            Log.Error($"The {what} catalogue {resourcePath} has {count} entries; only the first {maxEntries} are read.");
            count = maxEntries;
        }
        var result = new TEntry[count];
        int i = 0;
        foreach (var element in array.EnumerateArray())
        {
            if (i == count) break;
            string at = $"$.{arrayName}[{i}]";
            TEntry? entry = null;
            string? problem = null;
            if (element.ValueKind == JsonValueKind.Null) problem = "the entry is empty";
            else
            {
                try { entry = element.Deserialize<TEntry>(Resources.Json); }
                catch (JsonException e) { at += PathInside(e); problem = Reason(e); }
                catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException or ArgumentException) { problem = e.Message; }
                if (entry != null && problem == null) problem = check(entry);
                else if (entry == null && problem == null) problem = "the entry is empty";
            }
            if (problem != null)
            {
                Log.Warning($"The {what} catalogue {resourcePath}, {at}: {problem}; this {what} is not offered.");
                entry = unavailable(entry);
            }
            result[i++] = entry!;
        }
        return result;
    }

    /// <summary>
    /// A settings record read from <paramref name="root"/>: a field that does not read is left at its built-in value
    /// (logged with its path), the rest are read as written.
    /// </summary>
    public static T? Record<T>(JsonElement root, string resourcePath, string what) where T : class, new()
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"The {what} {resourcePath} is not a JSON object.");
            return null;
        }
        JsonObject? node = null;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return node == null ? root.Deserialize<T>(Resources.Json) : node.Deserialize<T>(Resources.Json);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException)
            {
                string? field = e is JsonException je ? TopField(je.Path) : null;
                node ??= JsonNode.Parse(root.GetRawText()) as JsonObject;
                string? key = node == null || field == null ? null : node.Select(p => p.Key).FirstOrDefault(k => k.Equals(field, StringComparison.OrdinalIgnoreCase));
                if (key == null || attempt > 256)
                {
                    Log.Error($"The {what} {resourcePath} could not be read: {e.Message}");
                    return null;
                }
                Log.Warning($"The {what} {resourcePath}, $.{key}: {Reason(e)}; the built-in value is used.");
                node!.Remove(key);
            }
        }
    }

    static string PathInside(JsonException e) => e.Path is { Length: > 1 } p && p.StartsWith('$') ? p[1..] : "";

    static string Reason(Exception e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    /// <summary>"$.a.b[2]" → "a".</summary>
    static string? TopField(string? path)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith("$.", StringComparison.Ordinal)) return null;
        string rest = path[2..];
        int end = rest.IndexOfAny(['.', '[']);
        return end < 0 ? rest : rest[..end];
    }
}
