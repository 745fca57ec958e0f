/*
 * Decodes a PNG on disk into a flat RGBA array so that tests can look at single pixels. Read walks
 * the chunks, gathers the compressed data, inflates it in one go and then undoes the row filters
 * from the top row down, using Paeth for filter 4. Only Read builds an instance, as the
 * constructor is private.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Thornwake.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the window's screenshots are) into RGBA pixels.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows top to bottom, four bytes per pixel.</summary>
    public byte[] Rgba { get; }

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; Rgba = rgba; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]); }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The compressed stream may be split over several IDAT chunks at arbitrary bytes, so their
        // bodies are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException("only 8-bit PNGs are read here");
                colorType = body[9];
                if (colorType is not (2 or 6) || body[12] != 0) throw new InvalidDataException("only RGB or RGBA, not interlaced");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each, hence the 12 beside the body.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * bpp;
        // Two row buffers are enough, since a filter looks back one row at most; they swap after
        // each row. The zeros in prev stand for the missing row above row 0.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // One filter byte precedes each row: at 1280 RGB pixels the stride is 3840 and row 2
            // starts at 7682.
            int off = y * (stride + 1);
            byte filter = src[off];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int x = src[off + 1 + i];
                // The cast keeps the low 8 bits, as the filters count modulo 256: x = 250 with a =
                // 10 gives 4.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int d = (y * width + px) * 4;
                rgba[d] = cur[px * bpp]; rgba[d + 1] = cur[px * bpp + 1]; rgba[d + 2] = cur[px * bpp + 2];
                rgba[d + 3] = bpp == 4 ? cur[px * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 12, p is 18 and the distances are 8, 2 and 6, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
