namespace Thornwake.Engine.UI;

/// <summary>
/// A picture painted at run time (a map, a preview) that an <see cref="Image"/> shows by
/// naming it as its sprite: RGBA bytes, row by row from the top. <see cref="Version"/> grows
/// with every repaint, so a window uploads it again only after a change.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>The client's run-time pictures by sprite name (<see cref="UISystem.Images"/>).</summary>
public sealed class UIImages
{
    readonly Dictionary<string, PixelImage> _images = new(StringComparer.Ordinal);

    public void Set(string name, PixelImage image) => _images[name] = image;
    public bool Remove(string name) => _images.Remove(name);
    public PixelImage? Get(string name) => _images.GetValueOrDefault(name);
    public int Count => _images.Count;
}
