using System.Numerics;

namespace Velorin.Platform.Net;

/// <summary>The state stream given to a view: writing on the owner's device, reading on the others.</summary>
public sealed class NetStream
{
    readonly RecordWriter _writer = new(128);
    byte[] _read = [];
    int _readLen, _pos;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;

    internal void BeginWrite() { IsWriting = true; _writer.Reset(); }
    internal ReadOnlySpan<byte> Written => _writer.Span;

    /// <summary>The bytes of the record not read yet.</summary>
    internal ReadOnlySpan<byte> Unread => _read.AsSpan(_pos, _readLen - _pos);

    internal void BeginRead(ReadOnlySpan<byte> data)
    {
        IsWriting = false;
        if (_read.Length < data.Length) _read = new byte[Math.Max(64, data.Length)];
        data.CopyTo(_read);
        _readLen = data.Length; _pos = 0;
    }

    /// <summary>Writes the next value (a vector, quaternion, number, text...).</summary>
    public void SendNext(object? value) => _writer.Value(value);
    public void SendNext(Vector3 v) { _writer.Byte((byte)ValueTag.Vector3); _writer.Vector3(v); }
    public void SendNext(Quaternion q) { _writer.Byte((byte)ValueTag.Quaternion); _writer.Quaternion(q); }

    /// <summary>Reads the next value; throws <see cref="MalformedRecordException"/> when the record has no more.</summary>
    public object? ReceiveNext()
    {
        var r = new RecordReader(_read.AsSpan(_pos, _readLen - _pos));
        var v = r.Value();
        _pos += r.Position;
        return v;
    }

    /// <summary>The next value as a vector (a malformed record throws).</summary>
    public Vector3 ReceiveVector3() => ReceiveNext() is Vector3 v ? v : throw new MalformedRecordException("expected a vector");
    public Quaternion ReceiveQuaternion() => ReceiveNext() is Quaternion q ? q : throw new MalformedRecordException("expected a quaternion");
}
