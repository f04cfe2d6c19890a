#pragma warning disable RS0030 // the store facade: the one place the game touches the profile store
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.Profile;

/// <summary>
/// Typed access to the player's profile (<see cref="PreferenceStore.Current"/>): the store's own int, float and
/// text entries, plus bools as int 1/0 and colours in the Base64 float-array form. Reads never write.
/// Main thread.
/// </summary>
public static class ProfileStore
{
    /// <summary>Array kind byte of a float array, the only kind ever written.</summary>
    public const byte FloatArrayKind = 0;

    static readonly string[] KindNames = ["Float", "Int32", "Bool", "String", "Vector2", "Vector3", "Quaternion", "Color"];

    static PreferenceStore Store => PreferenceStore.Current;

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The profile now in use, to tell when it was swapped (compare by reference).</summary>
    public static object Source => Store;

    /// <summary>Full path of the profile file; null while the profile lives in memory only.</summary>
    public static string? FilePath => Store.IsPersistent ? Store.FilePath : null;

    /// <summary>Writes the pending changes now (they are written at the end of every frame anyway).</summary>
    public static void Flush() => Store.Flush();

    /// <summary>
    /// Copies the profile as it is now into <paramref name="folder"/> (the store's online backup), keeping the newest
    /// <paramref name="keep"/> copies there. Returns the copy's path, or null (logged).
    /// </summary>
    public static string? BackUp(string folder, int keep) => Store.BackUp(folder, keep);

    /// <summary>Deletes every entry of the profile.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Every key the profile holds.</summary>
    public static IReadOnlyCollection<string> Keys => Store.Keys;

    public static int GetInt(string key) => Store.GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => Store.GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key) => Store.GetString(key, "");
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value ?? "");

    // ---- bool: int 1 / 0 ----

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    /// <summary>True only when the stored int is exactly 1; false when absent.</summary>
    public static bool GetBool(string key) => Store.GetInt(key, 0) == 1;

    /// <summary>True only when the stored int is exactly 1; <paramref name="defaultValue"/> when absent.</summary>
    public static bool GetBool(string key, bool defaultValue) => Store.HasKey(key) ? Store.GetInt(key, 0) == 1 : defaultValue;

    // ---- colour: Base64 float array ----

    /// <summary>Stores the colour as the 24-character Base64 text of kind byte 0 and r, g, b, a (little-endian singles).</summary>
    public static void SetColor(string key, Color color) => Store.SetString(key, EncodeColor(color));

    /// <summary>The stored colour; (0, 0, 0, 0) when absent, corrupt or shorter than four floats.</summary>
    public static Color GetColor(string key) => GetColor(key, Color.Clear);

    /// <summary>
    /// <paramref name="defaultValue"/> when the key is absent; otherwise the decoded colour, which is
    /// (0, 0, 0, 0) for a corrupt or wrongly typed entry (logged).
    /// </summary>
    public static Color GetColor(string key, Color defaultValue)
    {
        if (!Store.HasKey(key)) return defaultValue;
        var values = DecodeFloatArray(key, Store.GetString(key, ""));
        return values.Length < 4 ? Color.Clear : new Color(values[0], values[1], values[2], values[3]);
    }

    /// <summary>The stored form of a colour.</summary>
    public static string EncodeColor(Color c) => EncodeFloatArray([c.R, c.G, c.B, c.A]);

    /// <summary>Base64 of kind byte 0 followed by each value as a little-endian IEEE-754 single.</summary>
    public static string EncodeFloatArray(ReadOnlySpan<float> values)
    {
        var bytes = new byte[1 + 4 * values.Length];
        bytes[0] = FloatArrayKind;
        for (int i = 0; i < values.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(1 + 4 * i, 4), values[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Decodes a float array stored under <paramref name="key"/>; an entry that is not Base64, whose length is not
    /// 1 + 4n bytes, or whose kind byte is not 0 is logged and read as an empty array.
    /// </summary>
    public static float[] DecodeFloatArray(string key, string text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text ?? ""); }
        catch (FormatException)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }
        if (bytes.Length < 1 || (bytes.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }
        if (bytes[0] != FloatArrayKind)
        {
            Log.Error(key + " is not a " + KindNames[FloatArrayKind] + " array");
            return [];
        }
        var values = new float[(bytes.Length - 1) / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(1 + 4 * i, 4));
        return values;
    }
}
