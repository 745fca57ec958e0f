using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Thornwake.Network.Wire;

/// <summary>
/// A growable little-endian byte buffer for building datagrams. Integers that are usually
/// small (lengths, actor numbers, view ids) are written as LEB128 varints; signed ones are
/// zigzag-coded first.
/// </summary>
public sealed class WireWriter
{
    byte[] _buffer;
    int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);
    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _length);
    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Clear() => _length = 0;

    /// <summary>Drops everything written after <paramref name="length"/> (undoes a half-written message).</summary>
    public void Truncate(int length)
    {
        if ((uint)length > (uint)_length) throw new ArgumentOutOfRangeException(nameof(length));
        _length = length;
    }

    Span<byte> Take(int count)
    {
        if (_length + count > _buffer.Length)
        {
            int size = Math.Max(_buffer.Length * 2, _length + count);
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;
    public void Bool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;

    public void VarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    public void VarInt(long value) => VarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void UInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void String(string? value)
    {
        value ??= "";
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max < 128 && value.Length < 128)
        {
            // Short strings: reserve the one-byte length, then write in place.
            int at = _length;
            Take(1);
            var dest = Take(max);
            int n = Encoding.UTF8.GetBytes(value, dest);
            _length = at + 1 + n;
            _buffer[at] = (byte)n;
            return;
        }
        int count = Encoding.UTF8.GetByteCount(value);
        VarUInt((ulong)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    public void Bytes(ReadOnlySpan<byte> data)
    {
        VarUInt((ulong)data.Length);
        Raw(data);
    }

    public void Raw(ReadOnlySpan<byte> data) => data.CopyTo(Take(data.Length));

    public void Vector2(Vector2 v) { Float(v.X); Float(v.Y); }
    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quaternion(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    /// <summary>Reserves room for a length prefix that <see cref="EndLength"/> fills in once the body is written.</summary>
    public int BeginLength()
    {
        int at = _length;
        Take(1);
        return at;
    }

    /// <summary>Writes the number of bytes written since <paramref name="mark"/> as a varint in front of them.</summary>
    public void EndLength(int mark)
    {
        int len = _length - mark - 1;
        if (len < 0x80)
        {
            _buffer[mark] = (byte)len;
            return;
        }
        int extra = VarUIntSize((ulong)len) - 1;
        Take(extra);
        Buffer.BlockCopy(_buffer, mark + 1, _buffer, mark + 1 + extra, len);
        ulong v = (ulong)len;
        int i = mark;
        while (v >= 0x80) { _buffer[i++] = (byte)(v | 0x80); v >>= 7; }
        _buffer[i] = (byte)v;
    }

    public static int VarUIntSize(ulong value)
    {
        int n = 1;
        while (value >= 0x80) { value >>= 7; n++; }
        return n;
    }

    /// <summary>A buffer whose array is rented; return it with <see cref="Return"/>.</summary>
    public static byte[] Rent(int size) => ArrayPool<byte>.Shared.Rent(size);
    public static void Return(byte[] array) => ArrayPool<byte>.Shared.Return(array);
}
