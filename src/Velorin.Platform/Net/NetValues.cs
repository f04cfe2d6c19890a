/*
 * Encodes and decodes little-endian binary records. RecordWriter appends to a buffer it keeps
 * between records, and RecordReader moves a position through a span, throwing when the bytes do
 * not fit. Plain fields carry no type or name, so reads must follow the order of the writes. Value
 * puts a ValueTag byte before its payload, and Table is built from Text and Value, so a format
 * change has to be made in both types. RecordLimits holds the shared caps, and TableSize measures
 * a table by encoding it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velorin.Platform.Net;

/// <summary>A record that does not parse: too short, a bad tag, a length over its cap.</summary>
public sealed class MalformedRecordException(string message) : Exception(message);

/// <summary>Property tables of players and rooms: text keys, values of the wire's value types.</summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive and independent of the culture.
    /// </summary>
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(IDictionary<string, object?> other) : base(other, StringComparer.Ordinal) { }

    /// <summary>Copies every entry of <paramref name="changes"/> over this table.</summary>
    public void Merge(IReadOnlyDictionary<string, object?> changes)
    {
        // A null in the changes is stored as a null value; it does not remove the key. Keys absent
        // from the changes keep their values.
        foreach (var kv in changes) this[kv.Key] = kv.Value;
    }
}

/// <summary>Value tags of the wire format.</summary>
internal enum ValueTag : byte
{
    /// <summary>
    /// These numbers are the bytes sent, so renumbering one breaks exchange with a peer that uses
    /// the old numbers.
    /// </summary>
    Null = 0, Bool = 1, Int = 2, Float = 3, Text = 4, Bytes = 5, Vector3 = 6, Quaternion = 7, Long = 8, Double = 9, FloatArray = 10,
}

/// <summary>Writes records into a reusable growing buffer (little-endian).</summary>
public sealed class RecordWriter
{
    byte[] _buf;
    int _len;

    public RecordWriter(int capacity = 256) { _buf = new byte[capacity]; }

    public int Length => _len;
    /// <summary>
    /// The whole backing array, including stale bytes past Length. A write that grows the buffer
    /// replaces the array, so fetch this again after writing.
    /// </summary>
    public byte[] Buffer => _buf;
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
    /// <summary>
    /// Keeps the array for reuse; the next writes overwrite what an earlier Span still points at.
    /// </summary>
    public void Reset() => _len = 0;
    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();

    Span<byte> Grow(int n)
    {
        // Doubling keeps repeated small writes cheap, and the second operand covers a write larger
        // than that. With 250 of 256 bytes used, 10 more give a 512-byte buffer, while 1000 more
        // give 1250.
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public void Byte(byte v) => Grow(1)[0] = v;
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    /// <summary>
    /// No length is written, so the reader must know the size or take the rest of the record.
    /// </summary>
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>UTF-8 text with a 16-bit length.</summary>
    public void Text(string s)
    {
        // The prefix counts encoded bytes, not characters: "é" has length 2 and takes 4 bytes in
        // all.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new ArgumentException("Text too long for a record.", nameof(s));
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        // The length here is 32-bit, unlike the 16-bit one of Text; RecordReader.Bytes expects the
        // same.
        Int(b.Length);
        Raw(b);
    }

    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quaternion(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    /// <summary>A tagged value of one of the wire's types.</summary>
    public void Value(object? v)
    {
        switch (v)
        {
            case null: Byte((byte)ValueTag.Null); break;
            case bool b: Byte((byte)ValueTag.Bool); Bool(b); break;
            case int i: Byte((byte)ValueTag.Int); Int(i); break;
            // Bytes and shorts are widened to Int, so the receiver gets an int back and a cast to
            // the smaller type must unbox int first.
            case byte b8: Byte((byte)ValueTag.Int); Int(b8); break;
            case short s16: Byte((byte)ValueTag.Int); Int(s16); break;
            case float f: Byte((byte)ValueTag.Float); Float(f); break;
            case string s: Byte((byte)ValueTag.Text); Text(s); break;
            case byte[] bytes: Byte((byte)ValueTag.Bytes); Bytes(bytes); break;
            case Vector3 v3: Byte((byte)ValueTag.Vector3); Vector3(v3); break;
            case Quaternion q: Byte((byte)ValueTag.Quaternion); Quaternion(q); break;
            case long l: Byte((byte)ValueTag.Long); Long(l); break;
            case double d: Byte((byte)ValueTag.Double); Double(d); break;
            case float[] fa:
                // Checked before the tag is written, so a refused array leaves no partial value.
                // The cap also lets the count fit one byte: three floats take 1 + 1 + 12 = 14
                // bytes.
                if (fa.Length > RecordLimits.MaxArrayLength) throw new ArgumentException("Float array too long for a record.");
                Byte((byte)ValueTag.FloatArray); Byte((byte)fa.Length);
                foreach (var x in fa) Float(x);
                break;
            default: throw new ArgumentException("Type " + v.GetType().Name + " cannot travel in a record.");
        }
    }

    /// <summary>A property table: a count, then key and value pairs.</summary>
    public void Table(IReadOnlyDictionary<string, object?> t)
    {
        // The cap keeps the count within its single byte. An unsupported value further on still
        // throws after the count and its key are written, so the record must then be dropped or
        // reset.
        if (t.Count > RecordLimits.MaxTableEntries) throw new ArgumentException("Too many properties for one table.");
        Byte((byte)t.Count);
        foreach (var kv in t) { Text(kv.Key); Value(kv.Value); }
    }
}

/// <summary>Caps that every record parser enforces.</summary>
public static class RecordLimits
{
    /// <summary>Longest key or method name, bytes.</summary>
    public const int MaxKeyBytes = 64;
    /// <summary>Longest text value, bytes.</summary>
    public const int MaxTextBytes = 1024;
    /// <summary>Largest byte-array value (an avatar picture), bytes.</summary>
    public const int MaxBytesValue = 48 * 1024;
    /// <summary>Largest float array.</summary>
    public const int MaxArrayLength = 16;
    /// <summary>Most entries in one property table.</summary>
    public const int MaxTableEntries = 32;
    /// <summary>Largest encoded property table of one player or room, bytes.</summary>
    public const int MaxTableBytes = 56 * 1024;
    /// <summary>Most arguments of one remote call.</summary>
    public const int MaxRpcArgs = 8;
    /// <summary>Largest reliable record, bytes.</summary>
    public const int MaxReliableRecord = 60 * 1024;
    /// <summary>Largest state-stream record, bytes (fits one datagram).</summary>
    public const int MaxStreamRecord = 512;
}

/// <summary>Reads a record; every read checks the remaining length and throws <see cref="MalformedRecordException"/>.</summary>
public ref struct RecordReader
{
    readonly ReadOnlySpan<byte> _data;
    int _pos;

    public RecordReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Remaining => _data.Length - _pos;
    /// <summary>
    /// Bytes consumed so far. NetStream makes a new reader for each value and adds this to its own
    /// offset.
    /// </summary>
    public int Position => _pos;
    public ReadOnlySpan<byte> Rest => _data[_pos..];

    ReadOnlySpan<byte> Take(int n)
    {
        // The position moves only after the check passes: at position 8 of 10 bytes, Take(4)
        // throws and the position stays 8.
        if (n < 0 || _pos + n > _data.Length) throw new MalformedRecordException("record ends early");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    /// <summary>
    /// Only 0 and 1 are accepted, so each bool has exactly one encoding.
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
        int n = UShort();
        // The cap is in encoded bytes and is tested before any text is decoded.
        if (n > maxBytes) throw new MalformedRecordException($"text of {n} bytes is over {maxBytes}");
        // The strict decoder throws on invalid UTF-8 instead of substituting characters; the catch
        // turns that into the one exception type callers handle.
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new MalformedRecordException("text is not UTF-8"); }
    }

    public byte[] Bytes(int maxBytes = RecordLimits.MaxBytesValue)
    {
        int n = Int();
        // Tested before the copy, so a huge length cannot cause a large allocation. The returned
        // array is a copy and outlives the record's buffer.
        if (n < 0 || n > maxBytes) throw new MalformedRecordException($"byte array of {n} bytes is over {maxBytes}");
        return Take(n).ToArray();
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the components are read in the order X, Y, Z that
    /// the writer used.
    /// </summary>
    public Vector3 Vector3() => new(FiniteFloat(), FiniteFloat(), FiniteFloat());
    public Quaternion Quaternion() => new(FiniteFloat(), FiniteFloat(), FiniteFloat(), FiniteFloat());

    public object? Value()
    {
        // Any byte can be cast to the enum, so unknown tags reach the default case and throw
        // there.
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
                // Double itself accepts NaN and infinities, so the check is made here, as
                // FiniteFloat does for floats.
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
        int start = _pos;
        int n = Byte();
        if (n > RecordLimits.MaxTableEntries) throw new MalformedRecordException($"table of {n} entries is over {RecordLimits.MaxTableEntries}");
        var t = new PropertyTable();
        for (int i = 0; i < n; i++)
        {
            string key = Text(RecordLimits.MaxKeyBytes);
            // The indexer lets a repeated key overwrite the earlier value; Add would throw an
            // ArgumentException, which is not the malformed-record error.
            t[key] = Value();
        }
        // Values within their own caps can still add up to too much: two 30,000-byte arrays each
        // pass the 49,152 limit but together exceed 57,344. The count byte is included.
        if (_pos - start > RecordLimits.MaxTableBytes) throw new MalformedRecordException("property table too large");
        return t;
    }

    /// <summary>Fails unless the record was read to its end.</summary>
    public void End()
    {
        // Call it after the last expected field, so that a record longer than its format is
        // refused.
        if (_pos != _data.Length) throw new MalformedRecordException("trailing bytes");
    }
}

/// <summary>Size of an encoded table (for the per-table cap after merging).</summary>
public static class TableSize
{
    /// <summary>
    /// One writer per thread, so no lock is needed. It is created on demand because a thread-static
    /// initializer would run on one thread only.
    /// </summary>
    [ThreadStatic] static RecordWriter? _scratch;

    public static int Of(IReadOnlyDictionary<string, object?> t)
    {
        var w = _scratch ??= new RecordWriter(1024);
        // Resetting first also clears what a previous call left behind if Table threw midway.
        // Table's ArgumentException for too many entries or an unsupported type passes to the
        // caller.
        w.Reset();
        w.Table(t);
        return w.Length;
    }
}
