/*
 * Decodes one binary record from a span of bytes, front to back, refusing input that breaks a
 * length or format rule. The primitive reads pass through Take, which checks the remaining length
 * and moves the position; text, values and tables are built on them. The order of calls must match
 * the order in which RecordWriter wrote the fields, because only tagged values describe their own
 * type. Callers finish with End when nothing may follow, and treat MalformedRecordException as a
 * reason to drop the record.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velorin.Platform.Net;

/// <summary>Value tags of the wire format.</summary>
internal enum ValueTag : byte
{
    /// <summary>
    /// The numbers travel on the wire and are shared by RecordWriter.Value and RecordReader.Value,
    /// so renumbering one breaks exchange with peers using the old table.
    /// </summary>
    Null = 0, Bool = 1, Int = 2, Float = 3, Text = 4, Bytes = 5, Vector3 = 6, Quaternion = 7, Long = 8, Double = 9, FloatArray = 10,
}

/// <summary>Reads a record; every read checks the remaining length and throws <see cref="MalformedRecordException"/>.</summary>
public ref struct RecordReader
{
    readonly ReadOnlySpan<byte> _data;
    int _pos;

    public RecordReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Remaining => _data.Length - _pos;
    public int Position => _pos;
    public ReadOnlySpan<byte> Rest => _data[_pos..];

    ReadOnlySpan<byte> Take(int n)
    {
        // The check precedes the move, so a failed read leaves the position where it was. The
        // result is a view into the record, not a copy.
        if (n < 0 || _pos + n > _data.Length) throw new MalformedRecordException("record ends early");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    /// <summary>
    /// Only 0 and 1 are accepted; a byte such as 2 usually means the fields are being read out of
    /// step.
    /// </summary>
    public bool Bool() => Byte() switch { 0 => false, 1 => true, _ => throw new MalformedRecordException("bad bool") };
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A finite float (NaN and infinities are refused).</summary>
    public float FiniteFloat()
    {
        float f = Float();
        if (!float.IsFinite(f)) throw new MalformedRecordException("non-finite number");
        return f;
    }

    public string Text(int maxBytes = RecordLimits.MaxTextBytes)
    {
        // The prefix counts bytes, not characters, and is held against the cap before anything is
        // decoded. The strict decoder throws on invalid UTF-8 instead of substituting characters,
        // and that becomes the one exception type callers handle.
        int n = UShort();
        if (n > maxBytes) throw new MalformedRecordException($"text of {n} bytes is over {maxBytes}");
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new MalformedRecordException("text is not UTF-8"); }
    }

    public byte[] Bytes(int maxBytes = RecordLimits.MaxBytesValue)
    {
        // A negative or oversized length is refused before ToArray allocates. The copy lets the
        // result outlive the record's buffer.
        int n = Int();
        if (n < 0 || n > maxBytes) throw new MalformedRecordException($"byte array of {n} bytes is over {maxBytes}");
        return Take(n).ToArray();
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the components are read in the order X, Y, Z, as
    /// the writer puts them.
    /// </summary>
    public Vector3 Vector3() => new(FiniteFloat(), FiniteFloat(), FiniteFloat());
    public Quaternion Quaternion() => new(FiniteFloat(), FiniteFloat(), FiniteFloat(), FiniteFloat());

    public object? Value()
    {
        var tag = (ValueTag)Byte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.Bool: return Bool();
            case ValueTag.Int: return Int();
            case ValueTag.Float: return FiniteFloat();
            case ValueTag.Text: return Text();
            case ValueTag.Bytes: return Bytes();
            case ValueTag.Vector3: return Vector3();
            case ValueTag.Quaternion: return Quaternion();
            case ValueTag.Long: return Long();
            case ValueTag.Double:
                double d = Double();
                if (!double.IsFinite(d)) throw new MalformedRecordException("non-finite number");
                return d;
            case ValueTag.FloatArray:
                int n = Byte();
                if (n > RecordLimits.MaxArrayLength) throw new MalformedRecordException("float array too long");
                var a = new float[n];
                for (int i = 0; i < n; i++) a[i] = FiniteFloat();
                return a;
            default: throw new MalformedRecordException("unknown value tag " + (byte)tag);
        }
    }

    public PropertyTable Table()
    {
        // Remembered so the encoded size can be measured at the end. Two 48 KB byte arrays each
        // pass their own cap, yet together exceed the 56 KB allowed for a table.
        int start = _pos;
        int n = Byte();
        if (n > RecordLimits.MaxTableEntries) throw new MalformedRecordException($"table of {n} entries is over {RecordLimits.MaxTableEntries}");
        var t = new PropertyTable();
        for (int i = 0; i < n; i++)
        {
            string key = Text(RecordLimits.MaxKeyBytes);
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw.
            t[key] = Value();
        }
        if (_pos - start > RecordLimits.MaxTableBytes) throw new MalformedRecordException("property table too large");
        return t;
    }

    /// <summary>Fails unless the record was read to its end.</summary>
    public void End()
    {
        if (_pos != _data.Length) throw new MalformedRecordException("trailing bytes");
    }
}
