#pragma warning disable RS0030 // the store facade: the one place the game touches the profile store
using System.Reflection;
using System.Text.Json;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Shell;

/// <summary>
/// Typed access to the profile store. Reads with a default write the default when the key is absent; reads
/// without one write nothing. Objects are stored as JSON (public fields and properties by name) under the key
/// followed by "class". Main thread.
/// </summary>
public class PlayerPref
{
    /// <summary>Suffix of the entry holding an object's JSON.</summary>
    public const string ClassSuffix = "class";

    /// <summary>JSON form of stored objects: public fields included.</summary>
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    protected PlayerPref() { }

    static PreferenceStore Store => PreferenceStore.Current;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void SetString(string key, string value) => Store.SetString(key, value ?? "");
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static string GetString(string key) => Store.GetString(key, "");
    public static string GetString(string key, string defaultValue)
    {
        if (Store.HasKey(key)) return Store.GetString(key, defaultValue);
        Store.SetString(key, defaultValue ?? "");
        return defaultValue ?? "";
    }

    /// <summary>The stored int, or 0 (nothing written) when absent.</summary>
    public static int GetInt(string key) => Store.GetInt(key, 0);
    public static int GetInt(string key, int defaultValue)
    {
        if (Store.HasKey(key)) return Store.GetInt(key, defaultValue);
        Store.SetInt(key, defaultValue);
        return defaultValue;
    }

    public static float GetFloat(string key) => Store.GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue)
    {
        if (Store.HasKey(key)) return Store.GetFloat(key, defaultValue);
        Store.SetFloat(key, defaultValue);
        return defaultValue;
    }

    /// <summary>True only when the stored int is exactly 1.</summary>
    public static bool GetBool(string key) => Store.GetInt(key, 0) == 1;
    public static bool GetBool(string key, bool defaultValue)
    {
        if (Store.HasKey(key)) return Store.GetInt(key, 0) == 1;
        SetBool(key, defaultValue);
        return defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> as JSON under key + "class".</summary>
    public static void SetClass<T>(string key, T value) => Store.SetString(key + ClassSuffix, JsonSerializer.Serialize(value, Json));

    /// <summary>
    /// The object stored under key + "class" (its JSON text goes to the log), or null when absent.
    /// A stored text that is not valid JSON for T is logged and reads as null.
    /// </summary>
    public static T? GetClass<T>(string key)
    {
        string entry = key + ClassSuffix;
        if (!Store.HasKey(entry)) return default;
        string json = Store.GetString(entry, "");
        Log.Info(json);
        return TryRead<T>(entry, json, out var value) ? value : default;
    }

    /// <summary>
    /// The object stored under key + "class"; when absent, stores <paramref name="defaultValue"/> there and returns it.
    /// A stored text that is not valid JSON for T is logged, kept, and <paramref name="defaultValue"/> is returned.
    /// </summary>
    public static T GetClass<T>(string key, T defaultValue)
    {
        string entry = key + ClassSuffix;
        if (!Store.HasKey(entry))
        {
            SetClass(key, defaultValue);
            return defaultValue;
        }
        return TryRead<T>(entry, Store.GetString(entry, ""), out var value) && value is not null ? value : defaultValue;
    }

    /// <summary>Overwrites the public fields and properties of <paramref name="target"/> named in the stored JSON; absent: nothing.</summary>
    public static void GetClassValues<T>(string key, T target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        string entry = key + ClassSuffix;
        if (!Store.HasKey(entry)) return;
        string json = Store.GetString(entry, "");
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            var type = target.GetType();
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var field = type.GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public);
                if (field != null && !field.IsInitOnly)
                {
                    field.SetValue(target, prop.Value.Deserialize(field.FieldType, Json));
                    continue;
                }
                var p = type.GetProperty(prop.Name, BindingFlags.Instance | BindingFlags.Public);
                if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0)
                    p.SetValue(target, prop.Value.Deserialize(p.PropertyType, Json));
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Preference {entry} does not hold a valid {typeof(T).Name}: {e.Message}");
        }
    }

    /// <summary>Removes the entry under <paramref name="key"/> as given (no "class" suffix).</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every entry of the store.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    static bool TryRead<T>(string entry, string json, out T? value)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Json);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Error($"Preference {entry} does not hold a valid {typeof(T).Name}: {e.Message}");
            value = default;
            return false;
        }
    }
}
