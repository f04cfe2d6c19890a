using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>Loads resources by path once and caches them, misses included. Main thread.</summary>
public sealed class AssetsManager : Singleton<AssetsManager>
{
    /// <summary>Loaded resources by path; a null value records a miss.</summary>
    public readonly Dictionary<string, object?> assetsCache = new(StringComparer.Ordinal);

    AssetsManager() { }

    /// <summary>
    /// The resource at <paramref name="path"/>: a registered template, else the JSON document of a content file,
    /// else null. Each path is loaded at most once; later calls return the cached result, a cached null included.
    /// </summary>
    public object? GetAsset(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (assetsCache.TryGetValue(path, out var cached)) return cached;
        object? asset = null;
        try { asset = Resources.Load(path); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            Log.Error($"Loading resource {path} failed: {e.Message}");
        }
        if (asset == null) Log.Warning($"No resource at {path}.");
        assetsCache[path] = asset;
        return asset;
    }

    /// <summary>The resource at <paramref name="path"/> as T, or null when missing or of another type.</summary>
    public T? GetAsset<T>(string path) where T : class => GetAsset(path) as T;
}
