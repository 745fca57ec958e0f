using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Thornwake.Rendering;

/// <summary>Small procedural textures the renderer knows by name; grey around 0.59 so they modulate a colour without changing its brightness much.</summary>
public sealed class Textures : IDisposable
{
    readonly Dictionary<string, Texture2D> _byName = new(StringComparer.OrdinalIgnoreCase);
    int _limit;

    /// <summary>
    /// Highest detail levels left out (0 to 4): each level halves the textures' size, from 128
    /// texels down to 8. A change remakes the textures on their next use.
    /// </summary>
    public int DetailLimit
    {
        get => _limit;
        set
        {
            int v = Math.Clamp(value, 0, 4);
            if (v == _limit) return;
            _limit = v;
            Dispose();
        }
    }

    /// <summary>Side of the textures in texels at the current <see cref="DetailLimit"/>.</summary>
    public int Size => 128 >> _limit;

    readonly Dictionary<string, float> _means = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// What the lit shader makes of a texture on average (its mean texel times the shader's gain),
    /// drawn in its place where its grain is finer than a pixel; 1 for no texture.
    /// </summary>
    public float MeanOf(string? name) => name is not null && _means.TryGetValue(name, out var m) ? m : 1f;

    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byName.TryGetValue(name, out var t)) return t;
        // Noise is sampled on lattices that repeat exactly across the 128-texel tile, so tiles meet without seams.
        Func<int, int, float>? f = name.ToLowerInvariant() switch
        {
            "bark" => (x, y) => 0.56f + 0.3f * Fbm(x, y, 24, 3, 3) - 0.1f * Stripe(x, 9),
            "stone" or "rock" => (x, y) => 0.52f + 0.32f * Fbm(x, y, 6, 6, 5),
            "planks" or "wood" => (x, y) => 0.52f + 0.2f * Fbm(x, y, 2, 24, 3) - (y % 32 < 2 ? 0.3f : 0f),
            "grass" or "ground" => (x, y) => 0.58f + 0.26f * Fbm(x, y, 8, 8, 5),
            "cloth" => (x, y) => 0.55f + 0.08f * ((x + y) % 4 < 2 ? 1 : -1) + 0.1f * Fbm(x, y, 8, 8, 2),
            _ => null,
        };
        if (f is null) return null;
        var tex = Make(f, Size, out float mean);
        _byName[name] = tex;
        _means[name] = mean * Shaders.TextureGain;
        return tex;
    }

    static unsafe Texture2D Make(Func<int, int, float> shade, int size, out float mean)
    {
        // A smaller texture samples the 128-texel pattern at its own texel centres.
        int step = 128 / size;
        long sum = 0;
        var img = Raylib.GenImageColor(size, size, Color.White);
        var px = (Color*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte v = (byte)Math.Clamp((int)(shade(x * step + step / 2, y * step + step / 2) * 255f), 0, 255);
                px[y * size + x] = new Color(v, v, v, (byte)255);
                sum += v;
            }
        mean = sum / (255f * size * size);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    static float Stripe(int x, int period) => x % period == 0 ? 1f : 0f;

    /// <summary>Fractal value noise over the 128-texel tile, starting from <paramref name="cellsX"/> × <paramref name="cellsY"/> lattice cells and doubling them each octave; roughly in [-0.5, 0.5].</summary>
    static float Fbm(int x, int y, int cellsX, int cellsY, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int cx = cellsX << o, cy = cellsY << o;
            sum += amp * (Value(x / 128f * cx, y / 128f * cy, cx, cy, o) - 0.5f);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    static float Value(float x, float y, int periodX, int periodY, int salt)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float tx = x - xi, ty = y - yi;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float a = Hash(xi, yi, periodX, periodY, salt), b = Hash(xi + 1, yi, periodX, periodY, salt);
        float c = Hash(xi, yi + 1, periodX, periodY, salt), d = Hash(xi + 1, yi + 1, periodX, periodY, salt);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    static float Hash(int x, int y, int periodX, int periodY, int salt)
    {
        x = ((x % periodX) + periodX) % periodX; y = ((y % periodY) + periodY) % periodY;
        uint h = (uint)(x * 374761393 + y * 668265263 + salt * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Values) Raylib.UnloadTexture(t);
        _byName.Clear();
        _means.Clear();
    }
}
