namespace Thornwake.Rendering;

/// <summary>
/// Which characters the font atlases hold. They start with the scripts the game's players
/// write in (Latin with Latin-1 and Latin Extended-A and B, Greek, Cyrillic with its
/// supplement) and common symbols (punctuation, currency, letter-like symbols such as Ω and
/// №, arrows, mathematical operators, shapes, miscellaneous symbols such as ☃, dingbats). A
/// character outside them is added with its whole block of 128 the first time text holds it
/// (<see cref="Request"/>), so a few rebuilds cover a new script; at most
/// <see cref="MaxAddedBlocks"/> blocks are added, after which other characters show as the
/// font's fallback.
/// </summary>
public sealed class GlyphSet
{
    public const int BlockSize = 128;
    public const int MaxAddedBlocks = 8;

    static readonly (int From, int To)[] s_start =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0xFF),     // Latin-1 Supplement
        (0x100, 0x24F),   // Latin Extended-A and B
        (0x370, 0x3FF),   // Greek and Coptic
        (0x400, 0x52F),   // Cyrillic and its supplement
        (0x2010, 0x205E), // General Punctuation
        (0x20A0, 0x20C0), // Currency Symbols
        (0x2100, 0x214F), // Letterlike Symbols
        (0x2190, 0x21FF), // Arrows
        (0x2200, 0x22FF), // Mathematical Operators
        (0x25A0, 0x25FF), // Geometric Shapes
        (0x2600, 0x26FF), // Miscellaneous Symbols
        (0x2700, 0x27BF), // Dingbats
    ];

    readonly SortedSet<int> _codepoints = new();
    readonly HashSet<int> _addedBlocks = new();
    int[]? _array;

    public GlyphSet()
    {
        foreach (var (from, to) in s_start)
            for (int c = from; c <= to; c++) _codepoints.Add(c);
    }

    /// <summary>Changes with every addition: atlases built for another generation are built again.</summary>
    public int Generation { get; private set; }

    /// <summary>The characters to put in an atlas, in order.</summary>
    public int[] Codepoints => _array ??= _codepoints.ToArray();

    public bool Covers(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>
    /// Adds the block of <paramref name="codepoint"/> when it is not covered yet; true when
    /// something was added (the atlases must be built again), false when it was covered, is
    /// not a character worth drawing, or the limit of added blocks is reached.
    /// </summary>
    public bool Request(int codepoint)
    {
        if (codepoint < 0x20 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF) || Covers(codepoint)) return false;
        int block = codepoint / BlockSize;
        if (_addedBlocks.Contains(block) || _addedBlocks.Count >= MaxAddedBlocks) return false;
        _addedBlocks.Add(block);
        for (int c = block * BlockSize; c < (block + 1) * BlockSize; c++)
            if (c >= 0x20 && (c < 0xD800 || c > 0xDFFF)) _codepoints.Add(c);
        _array = null;
        Generation++;
        return true;
    }
}
