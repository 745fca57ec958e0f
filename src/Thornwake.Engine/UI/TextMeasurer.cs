using System.Text;

namespace Thornwake.Engine.UI;

/// <summary>
/// Measures text for layout. The window installs one that uses its real font (so wrapping
/// and centring match what it draws); headless runs use <see cref="FixedWidthTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Height of one line of text at <paramref name="fontSize"/> pixels (the distance between lines).</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A deterministic measurer for headless runs and tests: every character is
/// <see cref="CharWidth"/> × the size wide (<see cref="BoldCharWidth"/> when bold), and a line is
/// <see cref="LineFactor"/> × the size high.
/// </summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static readonly FixedWidthTextMeasurer Instance = new();

    public float CharWidth { get; init; } = 0.5f;
    public float BoldCharWidth { get; init; } = 0.55f;
    public float LineFactor { get; init; } = 1.25f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        int count = 0;
        foreach (var _ in text.EnumerateRunes()) count++;
        return count * fontSize * ((style & FontStyle.Bold) != 0 ? BoldCharWidth : CharWidth);
    }

    public float LineHeight(float fontSize) => fontSize * LineFactor;
}
