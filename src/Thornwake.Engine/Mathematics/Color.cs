/*
 * Holds an immutable RGBA colour and converts it to and from bytes and text. Channels are not
 * clamped when a colour is built, so values outside [0, 1] survive until ToBytes. TryParse tries
 * the hex form first and then the name table, whose shades do not always equal the static fields
 * of the same name.
 */
using System.Globalization;

namespace Thornwake.Engine.Mathematics;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0 to 1 with t = 1.5, a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Sum of the squared differences of the four channels.</summary>
    public static float SquaredDistance(Color a, Color b)
    {
        // Alpha weighs as much as the other channels, so Black and Clear are 1 apart. No root is
        // taken, so compare the result with a squared limit.
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al;
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Clamping comes first because a byte cannot hold results outside 0 to 255. Rounding, not
    /// truncating, lets FromBytes values return unchanged.
    /// </summary>
    public (byte R, byte G, byte B, byte A) ToBytes()
        => ((byte)MathF.Round(Mathf.Clamp01(R) * 255), (byte)MathF.Round(Mathf.Clamp01(G) * 255), (byte)MathF.Round(Mathf.Clamp01(B) * 255), (byte)MathF.Round(Mathf.Clamp01(A) * 255));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves all four channels at 0, as default skips the A = 1 of the
        // constructor.
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits are shifted up to make room for full alpha: "#FF8000" becomes 0xFF8000FF,
        // read below as 255, 128, 0, 255.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Must stay below the static colours it reads, since static fields initialise in textual order
    /// and would still be all zero. Lookup ignores case. Here "green" is half as bright as Green,
    /// which is listed as "lime".
    /// </summary>
    static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White, ["black"] = Black, ["red"] = Red, ["green"] = new(0, 0.5f, 0), ["blue"] = Blue,
        ["yellow"] = new(1, 1, 0), ["cyan"] = Cyan, ["aqua"] = Cyan, ["magenta"] = Magenta, ["grey"] = Gray, ["gray"] = Gray,
        ["orange"] = new(1, 0.647f, 0), ["lime"] = Green, ["brown"] = new(0.647f, 0.165f, 0.165f), ["purple"] = new(0.5f, 0, 0.5f),
        ["silver"] = new(0.753f, 0.753f, 0.753f), ["maroon"] = new(0.5f, 0, 0), ["navy"] = new(0, 0, 0.5f), ["olive"] = new(0.5f, 0.5f, 0),
        ["teal"] = new(0, 0.5f, 0.5f), ["lightblue"] = new(0.678f, 0.847f, 0.902f), ["darkblue"] = new(0, 0, 0.627f),
    };

    /// <summary>A colour by name ("cyan", "yellow", …) or by "#RRGGBB[AA]".</summary>
    public static bool TryParse(string text, out Color color)
        => TryParseHex(text, out color) || s_named.TryGetValue(text, out color);
}
