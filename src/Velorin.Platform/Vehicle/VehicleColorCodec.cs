using System.Buffers.Binary;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Platform.Vehicle;

/// <summary>
/// The store's colour form: standard Base64 of 17 bytes — kind 0 (a float array), then r, g, b, a as little-endian
/// singles — which is always 24 characters.
/// </summary>
public static class VehicleColorCodec
{
    public static string Encode(Color c)
    {
        Span<byte> b = stackalloc byte[17];
        b[0] = 0;
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(1, 4), c.R);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(5, 4), c.G);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(9, 4), c.B);
        BinaryPrimitives.WriteSingleLittleEndian(b.Slice(13, 4), c.A);
        return Convert.ToBase64String(b);
    }

    /// <summary>
    /// Decodes a stored colour. False when the key is absent, or when the entry is corrupt (logged as the store's
    /// other readers log it), so the caller keeps its own value.
    /// </summary>
    public static bool TryRead(PreferenceStore store, string key, out Color color)
    {
        color = default;
        if (!store.HasKey(key)) return false;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(store.GetString(key, "")); }
        catch (FormatException) { bytes = Array.Empty<byte>(); }
        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return false;
        }
        if (bytes[0] != 0)
        {
            Log.Error(key + " is not a Float array");
            return false;
        }
        if (bytes.Length < 17) { Log.Warning(key + " holds fewer than four channels; the current colour is kept."); return false; }
        var span = bytes.AsSpan();
        color = new Color(
            BinaryPrimitives.ReadSingleLittleEndian(span.Slice(1, 4)),
            BinaryPrimitives.ReadSingleLittleEndian(span.Slice(5, 4)),
            BinaryPrimitives.ReadSingleLittleEndian(span.Slice(9, 4)),
            BinaryPrimitives.ReadSingleLittleEndian(span.Slice(13, 4)));
        return true;
    }
}
