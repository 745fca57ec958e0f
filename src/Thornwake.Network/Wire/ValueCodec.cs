/*
 * Encodes boxed values as a one-byte tag followed by a payload whose form depends on the tag.
 * Write, Read and Skip each switch over the same set of tags and call themselves for object arrays
 * and tables, passing a depth that is checked against WireLimits.MaxDepth. The Args and Props
 * methods put a count in front and handle each value from depth 0. Writing refuses bad values with
 * ArgumentException, while reading fails through WireReader.Fail. A new type needs a tag and a
 * case in IsSupported, Write, Read and Skip together.
 */
using System.Numerics;

namespace Thornwake.Network.Wire;

/// <summary>Bounds that both ends enforce while reading, so no input can ask for unbounded work.</summary>
public static class WireLimits
{
    public const int MaxStringBytes = 8192;
    /// <summary>
    /// Counts elements, not bytes. Byte arrays are the exception: they may be eight times as long,
    /// 65536 bytes.
    /// </summary>
    public const int MaxArrayLength = 8192;
    /// <summary>
    /// Object arrays and tables are allowed at depths 0 to 7, so eight may nest. A plain value
    /// inside the eighth is at depth 8 and still passes; a ninth container is refused.
    /// </summary>
    public const int MaxDepth = 8;
    /// <summary>
    /// Also bounds the lobby keys of a room and the entries of a table nested inside a value.
    /// </summary>
    public const int MaxProperties = 64;
    public const int MaxArguments = 64;
    public const int MaxViewsPerObject = 64;
    public const int MaxAuthParameters = 16;
    /// <summary>
    /// Measured in bytes, so a name with characters outside ASCII reaches the limit with fewer
    /// characters.
    /// </summary>
    public const int MaxNameBytes = 256;
}

/// <summary>Type tags of boxed values (remote-call arguments, event content, properties, instantiation data).</summary>
public enum ValueTag : byte
{
    /// <summary>
    /// These numbers are the wire format itself. Renumbering one makes the two ends misread each
    /// other, so a new tag takes an unused number.
    /// </summary>
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    String = 8,
    Vector2 = 9,
    Vector3 = 10,
    Quaternion = 11,
    BoolArray = 12,
    IntArray = 13,
    FloatArray = 14,
    StringArray = 15,
    ByteArray = 16,
    ObjectArray = 17,
    Table = 18,
    Short = 19,
}

/// <summary>Writes and reads boxed values with a one-byte type tag each.</summary>
public static class ValueCodec
{
    /// <summary>True when <paramref name="value"/> is of a type the wire carries.</summary>
    public static bool IsSupported(object? value, int depth = 0)
    {
        switch (value)
        {
            case null or bool or byte or short or int or long or float or double or string
                or Vector2 or Vector3 or Quaternion or bool[] or int[] or float[] or string[] or byte[]:
                return true;
            case object?[] arr:
                if (depth >= WireLimits.MaxDepth) return false;
                // One unsupported element, at any level, makes the whole array unsupported.
                foreach (var o in arr) if (!IsSupported(o, depth + 1)) return false;
                return true;
            case IReadOnlyDictionary<string, object?> table:
                if (depth >= WireLimits.MaxDepth) return false;
                foreach (var kv in table) if (!IsSupported(kv.Value, depth + 1)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The runtime type picks the tag, so an int stays an int on the far side even when its value
    /// would fit a byte. Callers leave depth at 0; only the recursive calls raise it.
    /// </summary>
    public static void Write(WireWriter w, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: w.Byte((byte)ValueTag.Null); break;
            // The tag itself carries the value, so a bool takes one byte in all.
            case bool b: w.Byte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case byte b: w.Byte((byte)ValueTag.Byte); w.Byte(b); break;
            case short s: w.Byte((byte)ValueTag.Short); w.VarInt(s); break;
            case int i: w.Byte((byte)ValueTag.Int); w.VarInt(i); break;
            case long l: w.Byte((byte)ValueTag.Long); w.VarInt(l); break;
            case float f: w.Byte((byte)ValueTag.Float); w.Float(f); break;
            case double d: w.Byte((byte)ValueTag.Double); w.Double(d); break;
            case string s: w.Byte((byte)ValueTag.String); w.String(s); break;
            case Vector2 v: w.Byte((byte)ValueTag.Vector2); w.Vector2(v); break;
            case Vector3 v: w.Byte((byte)ValueTag.Vector3); w.Vector3(v); break;
            case Quaternion q: w.Byte((byte)ValueTag.Quaternion); w.Quaternion(q); break;
            case bool[] a:
                w.Byte((byte)ValueTag.BoolArray);
                w.VarUInt((ulong)a.Length);
                // Packs eight elements to a byte, lowest bit first. Ten elements take two bytes,
                // and a[9] becomes bit 1 of the second; the unused high bits stay 0.
                for (int i = 0; i < a.Length; i += 8)
                {
                    byte bits = 0;
                    for (int k = 0; k < 8 && i + k < a.Length; k++) if (a[i + k]) bits |= (byte)(1 << k);
                    w.Byte(bits);
                }
                break;
            case int[] a:
                w.Byte((byte)ValueTag.IntArray);
                w.VarUInt((ulong)a.Length);
                foreach (var x in a) w.VarInt(x);
                break;
            case float[] a:
                w.Byte((byte)ValueTag.FloatArray);
                w.VarUInt((ulong)a.Length);
                foreach (var x in a) w.Float(x);
                break;
            // Must stand before the object array case: array covariance makes a string[] match
            // object?[] too, and it would then be sent with a tag on each element and come back as
            // an object array.
            case string[] a:
                w.Byte((byte)ValueTag.StringArray);
                w.VarUInt((ulong)a.Length);
                foreach (var x in a) w.String(x);
                break;
            case byte[] a:
                w.Byte((byte)ValueTag.ByteArray);
                w.Bytes(a);
                break;
            case object?[] a:
                // Checked before the tag is written. It also ends the recursion for an array that
                // contains itself.
                if (depth >= WireLimits.MaxDepth) throw new ArgumentException("Values nest too deeply.");
                w.Byte((byte)ValueTag.ObjectArray);
                w.VarUInt((ulong)a.Length);
                foreach (var x in a) Write(w, x, depth + 1);
                break;
            case IReadOnlyDictionary<string, object?> t:
                if (depth >= WireLimits.MaxDepth) throw new ArgumentException("Values nest too deeply.");
                w.Byte((byte)ValueTag.Table);
                w.VarUInt((ulong)t.Count);
                foreach (var kv in t) { w.String(kv.Key); Write(w, kv.Value, depth + 1); }
                break;
            default:
                // When the bad value sits inside an array or table, the bytes before it are
                // already in the writer.
                throw new ArgumentException($"Values of type {value.GetType().Name} cannot be sent.");
        }
    }

    /// <summary>
    /// The result is boxed in the type its tag names, so a caller can cast it directly. The reader
    /// is passed by ref so that nested reads advance the same position.
    /// </summary>
    public static object? Read(ref WireReader r, int depth = 0)
    {
        var tag = (ValueTag)r.Byte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Byte: return r.Byte();
            case ValueTag.Short:
                {
                    long v = r.VarInt();
                    // The wire number may be wider than a short, and a bare cast would wrap it:
                    // 40000 would become -25536.
                    if (v < short.MinValue || v > short.MaxValue) throw WireReader.Fail("short out of range");
                    return (short)v;
                }
            case ValueTag.Int: return r.Int();
            case ValueTag.Long: return r.VarInt();
            case ValueTag.Float: return r.Float();
            case ValueTag.Double: return r.Double();
            case ValueTag.String: return r.String();
            case ValueTag.Vector2: return r.Vector2();
            case ValueTag.Vector3: return r.Vector3();
            case ValueTag.Quaternion: return r.Quaternion();
            case ValueTag.BoolArray:
                {
                    // The bytes left are no direct bound here, since one byte holds eight
                    // elements.
                    int n = r.Count(WireLimits.MaxArrayLength);
                    var a = new bool[n];
                    for (int i = 0; i < n; i += 8)
                    {
                        byte bits = r.Byte();
                        for (int k = 0; k < 8 && i + k < n; k++) a[i + k] = (bits & (1 << k)) != 0;
                    }
                    return a;
                }
            case ValueTag.IntArray:
                {
                    // An element takes at least one byte, so a count above the bytes left is
                    // false. It is refused before the array is allocated.
                    int n = r.Count(Math.Min(WireLimits.MaxArrayLength, r.Remaining));
                    var a = new int[n];
                    for (int i = 0; i < n; i++) a[i] = r.Int();
                    return a;
                }
            case ValueTag.FloatArray:
                {
                    // A float takes exactly four bytes, so ten bytes left allow at most two
                    // elements.
                    int n = r.Count(Math.Min(WireLimits.MaxArrayLength, r.Remaining / 4));
                    var a = new float[n];
                    for (int i = 0; i < n; i++) a[i] = r.Float();
                    return a;
                }
            case ValueTag.StringArray:
                {
                    int n = r.Count(Math.Min(WireLimits.MaxArrayLength, r.Remaining));
                    var a = new string[n];
                    for (int i = 0; i < n; i++) a[i] = r.String();
                    return a;
                }
            case ValueTag.ByteArray:
                // ToArray copies the bytes, so the result stays valid after the receive buffer is
                // reused.
                return r.Bytes(WireLimits.MaxArrayLength * 8).ToArray();
            case ValueTag.ObjectArray:
                {
                    if (depth >= WireLimits.MaxDepth) throw WireReader.Fail("values nest too deeply");
                    // Even a null element takes its tag byte, so the bytes left bound the count.
                    int n = r.Count(Math.Min(WireLimits.MaxArrayLength, r.Remaining));
                    var a = new object?[n];
                    for (int i = 0; i < n; i++) a[i] = Read(ref r, depth + 1);
                    return a;
                }
            case ValueTag.Table:
                {
                    if (depth >= WireLimits.MaxDepth) throw WireReader.Fail("values nest too deeply");
                    int n = r.Count(Math.Min(WireLimits.MaxProperties, r.Remaining));
                    var t = new Dictionary<string, object?>(n, StringComparer.Ordinal);
                    for (int i = 0; i < n; i++)
                    {
                        string key = r.String(WireLimits.MaxNameBytes);
                        // A repeated key does not fail: the later value replaces the earlier one,
                        // and the table ends up smaller than its count. Keys are compared
                        // ordinally, so case matters.
                        t[key] = Read(ref r, depth + 1);
                    }
                    return t;
                }
            default:
                throw WireReader.Fail("unknown value tag");
        }
    }

    /// <summary>Checks one value without building it (the relay validates what it forwards).</summary>
    public static void Skip(ref WireReader r, int depth = 0)
    {
        var tag = (ValueTag)r.Byte();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Byte: r.Skip(1); return;
            case ValueTag.Short:
                {
                    long v = r.VarInt();
                    // The range test is repeated so that a value passed on by the relay does not
                    // fail later in the receiver's Read.
                    if (v < short.MinValue || v > short.MaxValue) throw WireReader.Fail("short out of range");
                    return;
                }
            // The number has a variable length, so it must be decoded to find its end.
            case ValueTag.Int: r.Int(); return;
            case ValueTag.Long: r.VarInt(); return;
            case ValueTag.Float: r.Skip(4); return;
            case ValueTag.Double: r.Skip(8); return;
            case ValueTag.String: r.SkipString(); return;
            case ValueTag.Vector2: r.Skip(8); return;
            case ValueTag.Vector3: r.Skip(12); return;
            case ValueTag.Quaternion: r.Skip(16); return;
            // Rounds up to whole bytes: ten elements give (10 + 7) / 8 = 2, matching the packing
            // in Write.
            case ValueTag.BoolArray: r.Skip((r.Count(WireLimits.MaxArrayLength) + 7) / 8); return;
            case ValueTag.IntArray:
                {
                    // No array is allocated here, so the fixed limit is enough; a false count
                    // fails once the bytes run out.
                    int n = r.Count(WireLimits.MaxArrayLength);
                    for (int i = 0; i < n; i++) r.Int();
                    return;
                }
            case ValueTag.FloatArray: r.Skip(r.Count(WireLimits.MaxArrayLength) * 4); return;
            case ValueTag.StringArray:
                {
                    int n = r.Count(WireLimits.MaxArrayLength);
                    for (int i = 0; i < n; i++) r.SkipString();
                    return;
                }
            // Bytes returns a view that is dropped here, so nothing is copied; the limit is the
            // one in Read.
            case ValueTag.ByteArray: r.Bytes(WireLimits.MaxArrayLength * 8); return;
            case ValueTag.ObjectArray:
                {
                    if (depth >= WireLimits.MaxDepth) throw WireReader.Fail("values nest too deeply");
                    int n = r.Count(WireLimits.MaxArrayLength);
                    for (int i = 0; i < n; i++) Skip(ref r, depth + 1);
                    return;
                }
            case ValueTag.Table:
                {
                    if (depth >= WireLimits.MaxDepth) throw WireReader.Fail("values nest too deeply");
                    int n = r.Count(WireLimits.MaxProperties);
                    // Keys get the same 256-byte limit as in Read. Repeated keys are not looked
                    // for.
                    for (int i = 0; i < n; i++) { r.SkipString(WireLimits.MaxNameBytes); Skip(ref r, depth + 1); }
                    return;
                }
            default:
                throw WireReader.Fail("unknown value tag");
        }
    }

    // ---- argument lists and property tables ----

    public static void WriteArgs(WireWriter w, ReadOnlySpan<object?> args)
    {
        // Checked before the count is written, so a list that is too long adds no bytes of its
        // own.
        if (args.Length > WireLimits.MaxArguments) throw new ArgumentException("Too many arguments.");
        w.VarUInt((ulong)args.Length);
        foreach (var a in args) Write(w, a);
    }

    public static object?[] ReadArgs(ref WireReader r)
    {
        int n = r.Count(WireLimits.MaxArguments);
        // No arguments give an empty array, never null; InstantiateMsg marks null data with its
        // own flag.
        if (n == 0) return [];
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = Read(ref r);
        return a;
    }

    public static void SkipArgs(ref WireReader r)
    {
        int n = r.Count(WireLimits.MaxArguments);
        // Each argument starts again at depth 0, so the list itself does not count as a level of
        // nesting.
        for (int i = 0; i < n; i++) Skip(ref r);
    }

    public static void WriteProps(WireWriter w, IEnumerable<KeyValuePair<string, object?>>? props)
    {
        // Null and an empty table look the same on the wire, and ReadProps returns an empty
        // dictionary for both.
        if (props is null) { w.VarUInt(0); return; }
        // The count goes first, so it must be known before the entries are written. A dictionary
        // is used as it is; a lazy sequence is run once into a list, so that count and entries
        // agree.
        var list = props as IReadOnlyCollection<KeyValuePair<string, object?>> ?? props.ToList();
        if (list.Count > WireLimits.MaxProperties) throw new ArgumentException("Too many properties.");
        w.VarUInt((ulong)list.Count);
        foreach (var kv in list) { w.String(kv.Key); Write(w, kv.Value); }
    }

    public static Dictionary<string, object?> ReadProps(ref WireReader r)
    {
        int n = r.Count(WireLimits.MaxProperties);
        var d = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            string key = r.String(WireLimits.MaxNameBytes);
            // As in a nested table, the last of several equal keys wins. Null values are kept as
            // entries, because in a change message they mean removal.
            d[key] = Read(ref r);
        }
        return d;
    }
}
