using System.Globalization;
using System.Text;

namespace Thornwake.Services.Backend;

/// <summary>
/// The backend's display-name rules: 3 to 25 characters (UTF-16 units, as the game counts them),
/// no control, format, separator, private-use or unassigned characters and no broken surrogate
/// pairs, and no space at either end. Uniqueness is by <see cref="Key"/>: compatibility-normalised
/// and upper-cased, so names differing only in case (or in full-width forms) collide.
/// </summary>
internal static class DisplayNameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 25;

    public const string TooShort = "Name must be at least 3 characters";
    public const string TooLong = "Name must be at most 25 characters";
    public const string BadCharacters = "Name contains characters that are not allowed";
    public const string EdgeSpace = "Name cannot start or end with a space";
    public const string Taken = "This name is already taken";

    /// <summary>Why <paramref name="name"/> is refused, or null when it is acceptable.</summary>
    public static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < MinLength) return TooShort;
        if (name.Length > MaxLength) return TooLong;
        ReadOnlySpan<char> rest = name;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out Rune rune, out int used) != System.Buffers.OperationStatus.Done) return BadCharacters;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.OtherNotAssigned:
                    return BadCharacters;
            }
            rest = rest[used..];
        }
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return EdgeSpace;
        return null;
    }

    /// <summary>The uniqueness key of an acceptable name.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
}
