/*
 * Turns styled text spans into positioned runs that can be drawn, measuring widths and line
 * heights through the ITextMeasurer passed in. Build first collects pieces into words and lines,
 * then works out line heights, drops lines that do not fit, and finally places what is left by the
 * anchor. Its local functions share the list of lines, whose last entry is the one being filled,
 * and the pending word, which reaches a line only when flushed. All lengths are in the units of
 * the box, and a box side of zero means no limit on that side.
 */
using System.Numerics;
using System.Text;

namespace Thornwake.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>
    /// ToFractions computes from the numeric order, three columns to a row, so reordering or
    /// inserting members would misplace text.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>The anchor as fractions: X 0 left, 0.5 centre, 1 right; Y 0 top, 0.5 middle, 1 bottom.</summary>
    public static Vector2 ToFractions(this TextAnchor a)
    {
        // For example MiddleRight is 5: 5 % 3 = 2 gives X 1, and 5 / 3 = 1 gives Y 0.5.
        int i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One run of laid-out text: position (top-left of its glyphs) relative to the text rectangle, in layout units.</summary>
public readonly record struct PlacedRun(string Text, float X, float Y, float Width, float Size, FontStyle Style, Color Color, int Line);

/// <summary>Text broken into lines and placed in a rectangle.</summary>
public sealed class TextLayout
{
    /// <summary>
    /// Has no lines at all, whereas Build given no spans still returns one empty line.
    /// </summary>
    public static readonly TextLayout Empty = new(new List<PlacedRun>(), 0, 0, 0, new List<string>());

    TextLayout(List<PlacedRun> runs, int lines, float width, float height, List<string> lineTexts)
    {
        Runs = runs; LineCount = lines; Width = width; Height = height; LineTexts = lineTexts;
    }

    public IReadOnlyList<PlacedRun> Runs { get; }
    /// <summary>
    /// Counts only the lines kept after truncation, while Width and Height cover the dropped ones
    /// too.
    /// </summary>
    public int LineCount { get; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; }
    /// <summary>Height of all lines (before truncation to the rectangle).</summary>
    public float Height { get; }
    /// <summary>The plain text of each shown line.</summary>
    public IReadOnlyList<string> LineTexts { get; }

    /// <summary>
    /// Span is an index into the spans given to Build, from which size, style and colour are looked
    /// up later.
    /// </summary>
    sealed class Piece(string text, int span) { public string Text = text; public readonly int Span = span; public float Width; }

    sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        /// <summary>
        /// Running sum of the piece widths; adding or removing a piece must change it too, as
        /// wrapping and alignment rely on it.
        /// </summary>
        public float Width;
        public float Height;
    }

    /// <summary>
    /// Lays out <paramref name="spans"/> in a box of <paramref name="size"/>: words wrap at
    /// spaces when <paramref name="wrap"/> is <see cref="HorizontalWrapMode.Wrap"/> (a word longer
    /// than a line is broken between characters), "\n" always starts a new line, lines that do
    /// not fit the height are dropped under <see cref="VerticalWrapMode.Truncate"/> (the first
    /// line is always kept), and each line and the block are placed by <paramref name="alignment"/>.
    /// </summary>
    public static TextLayout Build(IReadOnlyList<TextSpan> spans, Vector2 size, TextAnchor alignment, HorizontalWrapMode wrap,
        VerticalWrapMode vertical, float lineSpacing, float baseSize, ITextMeasurer measurer)
    {
        bool wrapping = wrap == HorizontalWrapMode.Wrap && size.X > 0;
        float maxWidth = size.X;
        var lines = new List<Line> { new() };
        bool wrappedLine = false;

        float Measure(string s, int span) => measurer.MeasureWidth(s, spans[span].Size, spans[span].Style);

        void NewLine(bool wrapped) { lines.Add(new Line()); wrappedLine = wrapped; }

        void AddPiece(Piece p)
        {
            var line = lines[^1];
            line.Pieces.Add(p);
            line.Width += p.Width;
        }

        // words: consecutive non-space pieces, possibly from several spans
        var word = new List<Piece>();
        float wordWidth = 0;

        void FlushWord()
        {
            if (word.Count == 0) return;
            var line = lines[^1];
            // Without the content check, a word too wide for the box would leave an empty line
            // above itself.
            if (wrapping && line.Width + wordWidth > maxWidth && HasContent(line))
            {
                TrimTrailingSpaces(line);
                NewLine(true);
                line = lines[^1];
            }
            if (wrapping && wordWidth > maxWidth)
            {
                // too long for any line: break between characters
                foreach (var p in word)
                {
                    var sb = new StringBuilder();
                    float w = 0;
                    // Goes by runes, not chars, so a surrogate pair is not split across lines.
                    foreach (var rune in p.Text.EnumerateRunes())
                    {
                        string r = rune.ToString();
                        float rw = Measure(r, p.Span);
                        // With a width of 25 and characters 10 wide, "abcde" becomes "ab", "cd"
                        // and "e". A line takes at least one character, so one wider than the box
                        // still gets placed.
                        if (lines[^1].Width + w + rw > maxWidth && (sb.Length > 0 || HasContent(lines[^1])))
                        {
                            if (sb.Length > 0) AddPiece(new Piece(sb.ToString(), p.Span) { Width = w });
                            sb.Clear(); w = 0;
                            NewLine(true);
                        }
                        sb.Append(r); w += rw;
                    }
                    if (sb.Length > 0) AddPiece(new Piece(sb.ToString(), p.Span) { Width = w });
                }
            }
            else foreach (var p in word) AddPiece(p);
            word.Clear();
            wordWidth = 0;
        }

        for (int si = 0; si < spans.Count; si++)
        {
            string text = spans[si].Text;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    FlushWord();
                    NewLine(false);
                    i++;
                    continue;
                }
                // Skipped without ending the word, so "\r\n" makes a single line break.
                if (c == '\r') { i++; continue; }
                if (c == ' ' || c == '\t')
                {
                    FlushWord();
                    int j = i;
                    while (j < text.Length && (text[j] == ' ' || text[j] == '\t')) j++;
                    if (!(wrappedLine && !HasContent(lines[^1])))
                    {
                        // Each tab becomes one space, which lets the later checks look for spaces
                        // only.
                        string spaces = new(' ', j - i);
                        AddPiece(new Piece(spaces, si) { Width = Measure(spaces, si) });
                    }
                    i = j;
                    continue;
                }
                int k = i;
                while (k < text.Length && text[k] is not (' ' or '\t' or '\n' or '\r')) k++;
                var piece = new Piece(text[i..k], si);
                piece.Width = Measure(piece.Text, si);
                word.Add(piece);
                wordWidth += piece.Width;
                i = k;
            }
        }
        // The last word has no separator after it to flush it.
        FlushWord();
        // Trailing spaces would otherwise count in the width and shift centred or right-aligned
        // lines. Without wrapping they are kept and counted.
        if (wrapping) foreach (var l in lines) TrimTrailingSpaces(l);

        // heights
        float spacing = lineSpacing > 0 ? lineSpacing : 1f;
        float total = 0;
        foreach (var l in lines)
        {
            // A line without pieces has no span to measure, so a blank line takes its height from
            // the base size.
            float h = measurer.LineHeight(baseSize);
            if (l.Pieces.Count > 0)
            {
                h = 0;
                foreach (var p in l.Pieces) h = MathF.Max(h, measurer.LineHeight(spans[p.Span].Size));
            }
            l.Height = h * spacing;
            total += l.Height;
        }

        int shown = lines.Count;
        if (vertical == VerticalWrapMode.Truncate && size.Y > 0)
        {
            float y = 0;
            shown = 0;
            foreach (var l in lines)
            {
                if (shown > 0 && y + l.Height > size.Y + 0.01f) break;
                y += l.Height;
                shown++;
            }
        }

        float shownHeight = 0;
        for (int i = 0; i < shown; i++) shownHeight += lines[i].Height;
        var align = alignment.ToFractions();
        // Goes negative when the shown lines are taller than the box: 50 in a box of 30, set to
        // the middle, starts at -10 and sticks out equally at both ends.
        float top = (size.Y - shownHeight) * align.Y;
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);

        var runs = new List<PlacedRun>();
        var lineTexts = new List<string>();
        float lineTop = top;
        for (int li = 0; li < shown; li++)
        {
            var l = lines[li];
            float x = (size.X - l.Width) * align.X;
            var sb = new StringBuilder();
            int p = 0;
            while (p < l.Pieces.Count)
            {
                int span = l.Pieces[p].Span;
                var runText = new StringBuilder();
                float w = 0;
                // Neighbouring pieces of one span, spaces included, merge into a single run.
                while (p < l.Pieces.Count && l.Pieces[p].Span == span)
                {
                    runText.Append(l.Pieces[p].Text);
                    w += l.Pieces[p].Width;
                    p++;
                }
                var s = spans[span];
                float box = measurer.LineHeight(s.Size) * spacing;
                float glyphTop = lineTop + (l.Height - box) + (box - s.Size) * 0.5f;
                string rt = runText.ToString();
                runs.Add(new PlacedRun(rt, x, glyphTop, w, s.Size, s.Style, s.Color, li));
                sb.Append(rt);
                x += w;
            }
            lineTexts.Add(sb.ToString());
            lineTop += l.Height;
        }
        return new TextLayout(runs, shown, widest, total, lineTexts);
    }

    static bool HasContent(Line l)
    {
        foreach (var p in l.Pieces) if (p.Text.AsSpan().Trim(' ').Length > 0) return true;
        return false;
    }

    static void TrimTrailingSpaces(Line l)
    {
        while (l.Pieces.Count > 0)
        {
            // A piece is either all spaces or has none, so removing whole pieces is enough.
            var last = l.Pieces[^1];
            if (last.Text.Trim(' ').Length > 0) break;
            l.Width -= last.Width;
            l.Pieces.RemoveAt(l.Pieces.Count - 1);
        }
    }
}
