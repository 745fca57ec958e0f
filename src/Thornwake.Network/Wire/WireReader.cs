/*
 * Decodes binary messages from a byte span, front to back, by moving one cursor that Take
 * advances. Integers of varying length build on VarUInt, while strings and byte blocks read a
 * Count and then Take that many bytes. The data carries no field tags, so callers must read fields
 * in the order they were written. A failed read can leave the cursor partway through a value, and
 * a copy of this struct advances separately, so pass it by ref.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Thornwake.Network.Wire;

/// <summary>Thrown for input that does not follow the wire format; callers drop the message and count it.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>
/// Reads what <see cref="WireWriter"/> wrote. Every read checks the bounds and throws
/// <see cref="WireFormatException"/> on truncated or invalid data, never anything else.
/// </summary>
public ref struct WireReader
{
    static readonly UTF8Encoding s_strictUtf8 = new(false, true);
    readonly ReadOnlySpan<byte> _data;
    int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public readonly int Position => _pos;
    public readonly int Remaining => _data.Length - _pos;
    public readonly bool AtEnd => _pos >= _data.Length;
    public readonly ReadOnlySpan<byte> Rest => _data[_pos..];
    public readonly ReadOnlySpan<byte> Span => _data;

    public static WireFormatException Fail(string what) => new(what);

    ReadOnlySpan<byte> Take(int count)
    {
        // Subtracting keeps the check free of the overflow that _pos + count could hit with a huge
        // count.
        if (count < 0 || count > _data.Length - _pos) throw Fail("truncated");
        var s = _data.Slice(_pos, count);
        _pos += count;
        return s;
    }

    public void Skip(int count) => Take(count);

    public byte Byte() => Take(1)[0];

    public bool Bool()
    {
        byte b = Byte();
        return b switch { 0 => false, 1 => true, _ => throw Fail("bad bool") };
    }

    /// <summary>
    /// Joins 7-bit groups, lowest first; the high bit means more follow. Bytes AC 02 give 0x2C + (2
    /// &lt;&lt; 7) = 300.
    /// </summary>
    public ulong VarUInt()
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // The tenth byte lands at shift 63, where only its lowest bit fits; a larger value
                // would silently lose bits.
                if (shift == 63 && b > 1) throw Fail("varint overflow");
                return result;
            }
        }
        throw Fail("varint too long");
    }

    public long VarInt()
    {
        ulong v = VarUInt();
        // Undoes zigzag coding: 0, 1, 2, 3 become 0, -1, 1, -2.
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>A signed varint that must fit in 32 bits.</summary>
    public int Int()
    {
        long v = VarInt();
        if (v < int.MinValue || v > int.MaxValue) throw Fail("int out of range");
        return (int)v;
    }

    /// <summary>A count or length, at most <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        ulong v = VarUInt();
        // Compared before the cast, which could otherwise wrap to a negative length; max must not
        // be negative.
        if (v > (ulong)max) throw Fail("count too large");
        return (int)v;
    }

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public string String(int maxBytes = WireLimits.MaxStringBytes)
    {
        int n = Count(maxBytes);
        var bytes = Take(n);
        try { return s_strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw Fail("bad utf-8"); }
    }

    /// <summary>Checks a string without building it.</summary>
    public void SkipString(int maxBytes = WireLimits.MaxStringBytes)
    {
        int n = Count(maxBytes);
        if (!System.Text.Unicode.Utf8.IsValid(Take(n))) throw Fail("bad utf-8");
    }

    /// <summary>
    /// The result is a view of the input, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int maxBytes) => Take(Count(maxBytes));

    /// <summary>
    /// Arguments evaluate left to right, matching the writer's component order.
    /// </summary>
    public Vector2 Vector2() => new(Float(), Float());
    public Vector3 Vector3() => new(Float(), Float(), Float());
    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());
}
