using System.Globalization;
using System.Text;

namespace Thornwake.Services.Backend;

/// <summary>
/// The backend's display-name rules: 3 to 25 characters (UTF-16 units, as the game counts them);
/// no control, format, separator, private-use or unassigned characters, no broken surrogate
/// pairs and no invisible fillers; at most two combining marks in a row; nothing that reads as a
/// rich-text tag ("&lt;…&gt;"); at least one visible letter or digit; and no space at either end.
/// Uniqueness is by <see cref="Key"/> (compatibility-normalised and upper-cased, so names
/// differing only in case or in full-width forms collide) and by <see cref="Skeleton"/> (so a
/// name spelled with look-alike letters of another script collides with the original).
/// </summary>
internal static class DisplayNameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 25;
    public const int MaxCombiningRun = 2;

    public const string TooShort = "Name must be at least 3 characters";
    public const string TooLong = "Name must be at most 25 characters";
    public const string BadCharacters = "Name contains characters that are not allowed";
    public const string EdgeSpace = "Name cannot start or end with a space";
    public const string NoLetter = "Name must contain a visible letter or digit";
    public const string TooManyMarks = "Name has too many accent marks on one letter";
    public const string HasTag = "Name cannot contain tags like <b>";
    public const string Taken = "This name is already taken";
    public const string LooksTaken = "This name looks too much like another player's name";

    /// <summary>Why <paramref name="name"/> is refused, or null when it is acceptable.</summary>
    public static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < MinLength) return TooShort;
        if (name.Length > MaxLength) return TooLong;
        ReadOnlySpan<char> rest = name;
        int marks = 0;
        bool visible = false;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out Rune rune, out int used) != System.Buffers.OperationStatus.Done) return BadCharacters;
            if (IsInvisible(rune)) return BadCharacters;
            var category = Rune.GetUnicodeCategory(rune);
            switch (category)
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.OtherNotAssigned:
                    return BadCharacters;
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.SpacingCombiningMark:
                case UnicodeCategory.EnclosingMark:
                    if (++marks > MaxCombiningRun) return TooManyMarks;
                    break;
                default:
                    marks = 0;
                    if (Rune.IsLetterOrDigit(rune)) visible = true;
                    break;
            }
            rest = rest[used..];
        }
        if (!visible) return NoLetter;
        if (LooksLikeTag(name)) return HasTag;
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return EdgeSpace;
        return null;
    }

    /// <summary>
    /// Characters that draw nothing though they are letters or symbols by category: the Hangul
    /// fillers, the blank Braille pattern, and the rest of Unicode's default-ignorable code points
    /// that are not already refused as format characters.
    /// </summary>
    static bool IsInvisible(Rune rune) => rune.Value switch
    {
        0x034F => true,                   // combining grapheme joiner
        0x115F or 0x1160 => true,         // Hangul choseong and jungseong fillers
        0x17B4 or 0x17B5 => true,         // Khmer inherent vowels
        >= 0x180B and <= 0x180F => true,  // Mongolian variation selectors and vowel separator
        0x2800 => true,                   // Braille pattern blank
        0x3164 => true,                   // Hangul filler
        >= 0xFE00 and <= 0xFE0F => true,  // variation selectors
        0xFFA0 => true,                   // half-width Hangul filler
        >= 0x1D173 and <= 0x1D17A => true, // musical formatting
        >= 0xE0100 and <= 0xE01EF => true, // variation selectors supplement
        _ => false,
    };

    /// <summary>Whether the name (in its compatibility form, so full-width brackets count) holds "&lt;" with a "&gt;" after it.</summary>
    static bool LooksLikeTag(string name)
    {
        string folded = name.Normalize(NormalizationForm.FormKC);
        int open = folded.IndexOf('<');
        return open >= 0 && folded.IndexOf('>', open + 1) > open;
    }

    /// <summary>The uniqueness key of an acceptable name.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    /// <summary>
    /// What the name looks like: its compatibility form with letters of Cyrillic, Greek and
    /// Armenian that are drawn like Latin letters replaced by those, the digits 0 and 1 read as
    /// "o" and "l", capital I read as "l", "rn" read as "m", and lower-cased. Two names with the
    /// same skeleton are taken to be indistinguishable on screen.
    /// </summary>
    public static string Skeleton(string name)
    {
        string folded = name.Normalize(NormalizationForm.FormKC);
        var sb = new StringBuilder(folded.Length);
        foreach (char c in folded) sb.Append(LookAlikes.TryGetValue(c, out char latin) ? latin : c);
        return sb.ToString().ToLowerInvariant().Replace("rn", "m", StringComparison.Ordinal);
    }

    /// <summary>Letters and digits drawn like a Latin letter, by the letter they pass for (case kept).</summary>
    static readonly Dictionary<char, char> LookAlikes = Build(
        // Latin and digits that pass for one another
        ("I1|", 'l'), ("0", 'O'),
        // Cyrillic
        ("АаВЕеЅѕІіЈјКМНОоРрСсТУуХхҮүԁһӏԛԜԝ",
         "AaBEeSsIiJjKMHOoPpCcTYyXxYydhlqWw"),
        // Greek
        ("ΑΒΕΖΗΙΚΜΝΟΡΤΥΧοκνρυχϲϳ",
         "ABEZHIKMNOPTYXokvpuxcj"),
        // Armenian
        ("ՍՕՏԼօսցհոզ",
         "UOSLoughnq"));

    static Dictionary<char, char> Build(params (string From, object To)[] groups)
    {
        var map = new Dictionary<char, char>();
        foreach (var (from, to) in groups)
        {
            if (to is string many && many.Length != from.Length) throw new InvalidOperationException("A look-alike row is uneven: " + from);
            for (int i = 0; i < from.Length; i++)
                map[from[i]] = to is char single ? single : ((string)to)[i];
        }
        // Capital I passes for a small L; look-alikes of it follow it there.
        foreach (var (c, latin) in map.ToArray())
            if (latin == 'I') map[c] = 'l';
        return map;
    }
}
