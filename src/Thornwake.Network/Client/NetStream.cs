/*
 * Encodes and decodes the typed values of one state update, each as a tag byte followed by
 * whatever payload that tag needs. BeginWrite or BeginRead picks the direction, and methods of the
 * other direction then throw InvalidOperationException. Writing appends to a reused buffer that
 * Written exposes; reading moves _pos towards _end through the array given to BeginRead. Serialize
 * lets one piece of code serve both directions, so the field order can't drift apart.
 */
using System.Numerics;
using Thornwake.Network.Wire;

namespace Thornwake.Network.Client;

/// <summary>
/// One state-stream exchange of a view: the owner writes values in order, every other client
/// reads them back in the same order. Values carry their type, so a reader that expects
/// another type gets a <see cref="WireFormatException"/> (the update is then dropped).
/// </summary>
public sealed class NetStream
{
    readonly WireWriter _writer = new(128);
    byte[] _data = [];
    /// <summary>
    /// The unread part of _data is [_pos, _end). Both start at 0, so a new stream is in reading
    /// mode with nothing to read.
    /// </summary>
    int _pos, _end;

    internal NetStream() { }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    /// <summary>Values written so far (writing) or values left (unknown while reading: see <see cref="HasMore"/>).</summary>
    public int WrittenCount { get; private set; }
    public bool HasMore => !IsWriting && _pos < _end;

    internal void BeginWrite()
    {
        IsWriting = true;
        _writer.Clear();
        WrittenCount = 0;
    }

    internal ReadOnlySpan<byte> Written => _writer.WrittenSpan;

    /// <summary>
    /// Keeps a reference to the array rather than a copy, so its contents must stay unchanged until
    /// the last read. The offset lets an update be read in place from a larger message.
    /// </summary>
    internal void BeginRead(byte[] data, int offset, int length)
    {
        IsWriting = false;
        _data = data;
        _pos = offset;
        _end = offset + length;
    }

    // ---- writing ----

    public void SendNext(object? value)
    {
        RequireWriting();
        ValueCodec.Write(_writer, value);
        WrittenCount++;
    }

    public void Write(float v) { RequireWriting(); _writer.Byte((byte)ValueTag.Float); _writer.Float(v); WrittenCount++; }
    public void Write(int v) { RequireWriting(); _writer.Byte((byte)ValueTag.Int); _writer.VarInt(v); WrittenCount++; }
    /// <summary>
    /// The tag alone carries the value, so a bool has no payload after it.
    /// </summary>
    public void Write(bool v) { RequireWriting(); _writer.Byte((byte)(v ? ValueTag.True : ValueTag.False)); WrittenCount++; }
    public void Write(byte v) { RequireWriting(); _writer.Byte((byte)ValueTag.Byte); _writer.Byte(v); WrittenCount++; }
    public void Write(Vector3 v) { RequireWriting(); _writer.Byte((byte)ValueTag.Vector3); _writer.Vector3(v); WrittenCount++; }
    public void Write(Vector2 v) { RequireWriting(); _writer.Byte((byte)ValueTag.Vector2); _writer.Vector2(v); WrittenCount++; }
    public void Write(Quaternion q) { RequireWriting(); _writer.Byte((byte)ValueTag.Quaternion); _writer.Quaternion(q); WrittenCount++; }
    public void Write(string v) => SendNext(v);

    // ---- reading ----

    WireReader Reader() => new(_data.AsSpan(_pos, _end - _pos));

    public object? ReceiveNext()
    {
        RequireReading();
        var r = Reader();
        var v = ValueCodec.Read(ref r);
        // Position counts from the start of the slice, which began at _pos, so it is added and not
        // assigned: with _pos at 10 and a value of 5 bytes, the next read starts at 15.
        _pos += r.Position;
        return v;
    }

    ValueTag Tag(ref WireReader r) => (ValueTag)r.Byte();

    /// <summary>
    /// Also takes a Double or Int tag and converts it, which may round: the int 16777217 comes back
    /// as 16777216. On any other tag it throws before _pos moves, so the value stays unread.
    /// </summary>
    public float ReadFloat()
    {
        RequireReading();
        var r = Reader();
        var tag = Tag(ref r);
        float v = tag switch
        {
            ValueTag.Float => r.Float(),
            ValueTag.Double => (float)r.Double(),
            ValueTag.Int => r.Int(),
            _ => throw WireReader.Fail($"stream holds {tag}, not a float"),
        };
        _pos += r.Position;
        return v;
    }

    /// <summary>
    /// Widens a Byte but refuses Float and Double, since those could lose their fraction.
    /// </summary>
    public int ReadInt()
    {
        RequireReading();
        var r = Reader();
        var tag = Tag(ref r);
        int v = tag switch
        {
            ValueTag.Int => r.Int(),
            ValueTag.Byte => r.Byte(),
            _ => throw WireReader.Fail($"stream holds {tag}, not an int"),
        };
        _pos += r.Position;
        return v;
    }

    public bool ReadBool()
    {
        RequireReading();
        var r = Reader();
        var tag = Tag(ref r);
        bool v = tag switch
        {
            ValueTag.True => true,
            ValueTag.False => false,
            _ => throw WireReader.Fail($"stream holds {tag}, not a bool"),
        };
        _pos += r.Position;
        return v;
    }

    public byte ReadByte()
    {
        RequireReading();
        var r = Reader();
        if (Tag(ref r) != ValueTag.Byte) throw WireReader.Fail("stream holds no byte");
        byte v = r.Byte();
        _pos += r.Position;
        return v;
    }

    public Vector3 ReadVector3()
    {
        RequireReading();
        var r = Reader();
        if (Tag(ref r) != ValueTag.Vector3) throw WireReader.Fail("stream holds no Vector3");
        var v = r.Vector3();
        _pos += r.Position;
        return v;
    }

    public Vector2 ReadVector2()
    {
        RequireReading();
        var r = Reader();
        if (Tag(ref r) != ValueTag.Vector2) throw WireReader.Fail("stream holds no Vector2");
        var v = r.Vector2();
        _pos += r.Position;
        return v;
    }

    public Quaternion ReadQuaternion()
    {
        RequireReading();
        var r = Reader();
        if (Tag(ref r) != ValueTag.Quaternion) throw WireReader.Fail("stream holds no Quaternion");
        var v = r.Quaternion();
        _pos += r.Position;
        return v;
    }

    /// <summary>
    /// A null fails here just as another type does. Unlike the other typed reads, ReceiveNext has
    /// by then already moved past the value.
    /// </summary>
    public string ReadString() => ReceiveNext() as string ?? throw WireReader.Fail("stream holds no string");

    // ---- either way ----

    public void Serialize(ref float v) { if (IsWriting) Write(v); else v = ReadFloat(); }
    /// <summary>
    /// While reading, the caller's variable is assigned only after the read succeeds, so a failed
    /// read leaves it as it was.
    /// </summary>
    public void Serialize(ref int v) { if (IsWriting) Write(v); else v = ReadInt(); }
    public void Serialize(ref bool v) { if (IsWriting) Write(v); else v = ReadBool(); }
    public void Serialize(ref Vector3 v) { if (IsWriting) Write(v); else v = ReadVector3(); }
    public void Serialize(ref Quaternion v) { if (IsWriting) Write(v); else v = ReadQuaternion(); }

    void RequireWriting()
    {
        if (!IsWriting) throw new InvalidOperationException("The stream is being read.");
    }

    void RequireReading()
    {
        if (IsWriting) throw new InvalidOperationException("The stream is being written.");
        // Running out of data is reported as a format failure, like a wrong tag, whereas using the
        // wrong direction above is a programming error with its own exception type.
        if (_pos >= _end) throw WireReader.Fail("stream read past its end");
    }
}
