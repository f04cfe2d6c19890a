/*
 * Encodes records into one array that is reused from record to record. Each write reserves its
 * bytes through Grow, which enlarges the array when needed and advances the length. A caller
 * starts with Reset, writes the fields in the order the reader expects, then takes Span to send or
 * ToArray to keep. Values and table entries carry a type tag; other fields are bare, so both sides
 * must agree on their order.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velorin.Platform.Net;

/// <summary>Writes records into a reusable growing buffer (little-endian).</summary>
public sealed class RecordWriter
{
    byte[] _buf;
    int _len;

    public RecordWriter(int capacity = 256) { _buf = new byte[capacity]; }

    public int Length => _len;
    /// <summary>
    /// The whole array, of which only the first Length bytes belong to the record. A later write
    /// may replace the array, so fetch it again after writing.
    /// </summary>
    public byte[] Buffer => _buf;
    /// <summary>
    /// A view of the live buffer: the next Reset and write overwrite what it shows, so send or copy
    /// it first.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
    public void Reset() => _len = 0;
    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();

    Span<byte> Grow(int n)
    {
        // Doubles, or grows to the exact need if that is larger: with 250 of 256 bytes used, 100
        // more gives 512, while 600 more gives 850. The returned span must be filled before the
        // next Grow, which may swap the array.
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
    public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>UTF-8 text with a 16-bit length.</summary>
    public void Text(string s)
    {
        // Measured first because the prefix holds the UTF-8 byte count. The limit here is 65535
        // bytes, but RecordReader.Text refuses more than 1024 unless given another cap.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new ArgumentException("Text too long for a record.", nameof(s));
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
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
            // Byte and short have no tag of their own; they are widened and come back from the
            // reader as int.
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
                // Checked before the tag is written, so a refused array adds nothing to the
                // record.
                if (fa.Length > RecordLimits.MaxArrayLength) throw new ArgumentException("Float array too long for a record.");
                Byte((byte)ValueTag.FloatArray); Byte((byte)fa.Length);
                foreach (var x in fa) Float(x);
                break;
            // Earlier fields stay in the buffer after this throw, so the caller must Reset before
            // building another record.
            default: throw new ArgumentException("Type " + v.GetType().Name + " cannot travel in a record.");
        }
    }

    /// <summary>A property table: a count, then key and value pairs.</summary>
    public void Table(IReadOnlyDictionary<string, object?> t)
    {
        // The cap of 32 matches the reader's and keeps the count within its single byte.
        if (t.Count > RecordLimits.MaxTableEntries) throw new ArgumentException("Too many properties for one table.");
        Byte((byte)t.Count);
        foreach (var kv in t) { Text(kv.Key); Value(kv.Value); }
    }
}
