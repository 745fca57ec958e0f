using System.Numerics;
using Raylib_cs;
using Thornwake.Engine;

namespace Thornwake.Rendering;

/// <summary>
/// DejaVu Sans in its four styles (the system's copy when there is one, else the one shipped
/// in Assets/Fonts), rasterised on demand at a few sizes so text stays crisp; also the
/// interface's text measurer, so layout measures exactly what is drawn. The atlases hold the
/// characters of <see cref="GlyphSet"/>; text with a character outside it adds that
/// character's block, and each atlas is built again the next time it is used.
/// </summary>
public sealed class Fonts : ITextMeasurer, IDisposable
{
    static readonly int[] s_sizes = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 80, 96];
    static readonly string[] s_files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    static readonly string[] s_systemDirs = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts"];

    /// <summary>Spacing between lines, as a multiple of the font size.</summary>
    public const float LineFactor = 1.2f;

    sealed class Atlas
    {
        public Font Font;
        public int Size;
        public Dictionary<int, float> Advance = new();
        public float Fallback;
        public int Generation;
    }

    readonly string?[] _paths = new string?[4];
    readonly Dictionary<(int Style, int Size), Atlas> _atlases = new();
    readonly GlyphSet _glyphs = new();

    /// <summary>The characters the atlases hold (and add to).</summary>
    public GlyphSet Glyphs => _glyphs;

    public Fonts()
    {
        for (int i = 0; i < s_files.Length; i++) _paths[i] = Locate(s_files[i]);
        _paths[0] ??= _paths.FirstOrDefault(p => p is not null);
        for (int i = 1; i < 4; i++) _paths[i] ??= _paths[i == 3 ? 1 : 0];
    }

    /// <summary>Where the regular face was found (null: raylib's built-in font is used).</summary>
    public string? RegularPath => _paths[0];

    static string? Locate(string file)
    {
        foreach (var dir in s_systemDirs)
        {
            var p = Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        var shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", file);
        return File.Exists(shipped) ? shipped : null;
    }

    static int StyleIndex(FontStyle s) => ((s & FontStyle.Bold) != 0 ? 1 : 0) + ((s & FontStyle.Italic) != 0 ? 2 : 0);

    unsafe Atlas Get(FontStyle style, float size)
    {
        int want = (int)MathF.Ceiling(MathF.Max(1f, size));
        int bucket = s_sizes.FirstOrDefault(s => s >= want);
        if (bucket == 0) bucket = s_sizes[^1];
        int si = StyleIndex(style);
        if (_atlases.TryGetValue((si, bucket), out var a))
        {
            if (a.Generation == _glyphs.Generation) return a;
            Unload(a);
            _atlases.Remove((si, bucket));
        }
        a = new Atlas { Size = bucket, Generation = _glyphs.Generation };
        var path = _paths[si];
        var codepoints = _glyphs.Codepoints;
        a.Font = path is not null ? Raylib.LoadFontEx(path, bucket, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        if (a.Font.Texture.Id == 0) a.Font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < a.Font.GlyphCount; i++)
        {
            var g = a.Font.Glyphs[i];
            a.Advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : a.Font.Recs[i].Width;
        }
        a.Fallback = a.Advance.TryGetValue('?', out var q) ? q : a.Font.BaseSize * 0.5f;
        _atlases[(si, bucket)] = a;
        return a;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var a = Get(style, fontSize);
        if (AddMissing(text)) a = Get(style, fontSize);
        float scale = fontSize / MathF.Max(1, a.Font.BaseSize);
        float w = 0;
        foreach (var r in text.EnumerateRunes())
            w += a.Advance.TryGetValue(r.Value, out var adv) ? adv : a.Fallback;
        return w * scale;
    }

    /// <summary>Adds the blocks of characters of <paramref name="text"/> the atlases do not hold; true when any was added.</summary>
    bool AddMissing(ReadOnlySpan<char> text)
    {
        bool added = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x80 && !_glyphs.Covers(r.Value)) added |= _glyphs.Request(r.Value);
        return added;
    }

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    /// <summary>Draws one run with its top-left at <paramref name="position"/> (the top of a line box <see cref="LineHeight"/> tall).</summary>
    public void Draw(string text, Vector2 position, float fontSize, FontStyle style, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        AddMissing(text);
        var a = Get(style, fontSize);
        float y = position.Y + (LineHeight(fontSize) - fontSize) * 0.5f;
        Raylib.DrawTextEx(a.Font, text, new Vector2(MathF.Round(position.X), MathF.Round(y)), fontSize, 0f, color);
    }

    static void Unload(Atlas a)
    {
        // Text already queued this frame may still use the atlas.
        Rlgl.DrawRenderBatchActive();
        if (a.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(a.Font);
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) Unload(a);
        _atlases.Clear();
    }
}
