using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velorin.Platform.Engine;

/// <summary>
/// Authored data: settings assets (JSON under content/, loaded by path without extension, such as
/// "VL_Assets/VL_VelorinProperties") and templates built in code, registered by resource name. Templates and the
/// settings cache belong to the current engine; the content folder may be pointed elsewhere for one thread's flow.
/// </summary>
public static class Resources
{
    sealed class Registry
    {
        public readonly Dictionary<string, Func<SceneObject>> Builders = new();
        public readonly Dictionary<string, SceneObject> Built = new();
        public readonly Dictionary<string, object?> Settings = new();
    }

    static string? _contentRoot;
    static readonly AsyncLocal<string?> s_flowRoot = new();

    static Registry Current => GameEngine.Current.Local<Registry>();

    /// <summary>Options used for every settings asset: public fields included, names case-insensitive, comments allowed.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The content folder: $VELORIN_CONTENT, else "content" beside the program or in a parent folder.</summary>
    public static string ContentRoot
    {
        get
        {
            if (s_flowRoot.Value is { } flow) return flow;
            if (_contentRoot != null) return _contentRoot;
            var env = Environment.GetEnvironmentVariable("VELORIN_CONTENT");
            if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return _contentRoot = Path.GetFullPath(env);
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "VL_Assets"))) return _contentRoot = c;
            }
            return _contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        }
        set { s_flowRoot.Value = value; ClearCache(); }
    }

    /// <summary>Registers a template builder by resource name; the template is built once per engine on first use.</summary>
    public static void RegisterTemplate(string name, Func<SceneObject> build)
    {
        var r = Current;
        r.Builders[name] = build;
        r.Built.Remove(name);
    }

    public static bool HasTemplate(string name) => GameEngine.HasCurrent && Current.Builders.ContainsKey(name);

    /// <summary>The template registered under <paramref name="name"/>, built on first use; null (with a log line) when none.</summary>
    public static SceneObject? Template(string name)
    {
        var r = Current;
        var cache = r.Built;
        if (cache.TryGetValue(name, out var t) && !t.IsDestroyed) return t;
        r.Builders.TryGetValue(name, out var b);
        if (b == null) { Log.Warning($"No template named {name}."); return null; }
        t = b();
        if (!t.IsTemplate) Log.Warning($"Template {name} was built inside a scene; it should be made with SceneObject.CreateTemplate.");
        cache[name] = t;
        return t;
    }

    /// <summary>Full path of a content file from its resource path and extension.</summary>
    public static string PathOf(string resourcePath, string extension = ".json")
    {
        var rel = resourcePath.Replace('\\', '/').TrimStart('/');
        if (rel.Contains("..", StringComparison.Ordinal)) throw new ArgumentException("Resource paths stay inside the content folder.", nameof(resourcePath));
        return Path.Combine(ContentRoot, rel + extension);
    }

    /// <summary>Largest content file read as text; authored files are far smaller.</summary>
    public const long MaxTextBytes = 16L << 20;

    /// <summary>Text of a content file, or null when absent or over <see cref="MaxTextBytes"/> (logged).</summary>
    public static string? LoadText(string resourcePath, string extension = ".json")
    {
        try
        {
            var p = PathOf(resourcePath, extension);
            var info = new FileInfo(p);
            if (!info.Exists) return null;
            if (info.Length > MaxTextBytes)
            {
                Log.Error($"Content file {p} is {info.Length >> 20} MiB, over the {MaxTextBytes >> 20} MiB a content file may be; it is not read.");
                return null;
            }
            return File.ReadAllText(p);
        }
        catch (Exception e) { Log.Error($"Reading {resourcePath} failed: {e.Message}"); return null; }
    }

    /// <summary>Settings asset of type T at the path, loaded once per engine and cached (a miss is cached too).</summary>
    public static T? Load<T>(string resourcePath) where T : class
    {
        string key = typeof(T).FullName + ":" + ContentRoot + ":" + resourcePath;
        var cache = GameEngine.CurrentOrNull?.Local<Registry>().Settings;
        if (cache != null && cache.TryGetValue(key, out var cached)) return cached as T;
        T? value = null;
        var text = LoadText(resourcePath);
        if (text == null) Log.Warning($"Settings asset {resourcePath} not found under {ContentRoot}.");
        else
        {
            try { value = JsonSerializer.Deserialize<T>(text, Json); }
            catch (JsonException e) { Log.Error($"Settings asset {resourcePath} is not valid: {e.Message}"); }
        }
        if (cache != null) cache[key] = value;
        return value;
    }

    /// <summary>Any resource by path: a registered template, else the JSON document of a settings asset, else null.</summary>
    public static object? Load(string resourcePath)
    {
        if (HasTemplate(resourcePath)) return Template(resourcePath);
        var text = LoadText(resourcePath);
        if (text == null) return null;
        try { return JsonDocument.Parse(text); }
        catch (JsonException e) { Log.Error($"Resource {resourcePath} is not valid JSON: {e.Message}"); return null; }
    }

    /// <summary>Forgets cached settings (tests that write their own content).</summary>
    public static void ClearCache() => GameEngine.CurrentOrNull?.Local<Registry>().Settings.Clear();
}
