namespace Velorin.Platform.Prefs;

/// <summary>Kind of a stored preference; the numbers are what the file's kind column holds.</summary>
internal enum PrefKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>
/// One preference value. Ints and floats share <see cref="Bits"/> (a float keeps its exact bit pattern,
/// so NaN, infinities and -0 survive); text lives in <see cref="Text"/>.
/// </summary>
internal readonly record struct PrefEntry(PrefKind Kind, int Bits, string? Text)
{
    public static PrefEntry FromInt(int value) => new(PrefKind.Int, value, null);
    public static PrefEntry FromFloat(float value) => new(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static PrefEntry FromText(string value) => new(PrefKind.Text, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);
}
