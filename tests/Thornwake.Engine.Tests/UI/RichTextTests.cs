/*
 * Checks rich text in two stages, without a UIFixture or a canvas. RichTextTests covers
 * RichText.Parse, which turns markup into spans of text with a style, size and colour, along with
 * escaping and stripping tags. TextLayoutTests passes parsed spans on to TextLayout.Build and
 * checks how they are broken into lines, cut off, aligned and grouped into runs. A fixed-width
 * measurer keeps the expected positions simple to compute by hand.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Alpha 1 lets a tag's own alpha come through unchanged, such as the 80 in #57D95780, and the
    /// grey differs from the colours the tags name.
    /// </summary>
    static readonly Color Base = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>
    /// Flattens the spans into one string so that a table row can state text, order and styling
    /// together. Only what differs from the base style is listed, in the order b, i, size, colour,
    /// so an unstyled span is just its text.
    /// </summary>
    static string Describe(string text)
        => string.Join(" | ", RichText.Parse(text, Base, 18).Select(s =>
        {
            var tags = new List<string>();
            if (s.Style.HasFlag(FontStyle.Bold)) tags.Add("b");
            if (s.Style.HasFlag(FontStyle.Italic)) tags.Add("i");
            if (s.Size != 18) tags.Add("size" + s.Size);
            if (s.Color != Base) { var (r, g, b, a) = s.Color.ToBytes(); tags.Add($"#{r:X2}{g:X2}{b:X2}{a:X2}"); }
            return tags.Count == 0 ? s.Text : $"{s.Text}[{string.Join(",", tags)}]";
        }));

    /// <summary>
    /// Oversized values are clamped, so 99999 becomes 200, whereas the negative size in the next
    /// table is rejected as a tag. Plain text between two tags, even a single space, forms its own
    /// span.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("<color=cyan>Hi</color> there", "Hi[#00FFFFFF] |  there")]
    [InlineData("<color=#FF4040>bad</color>", "bad[#FF4040FF]")]
    [InlineData("<color=#57D95780>half</color>", "half[#57D95780]")]
    [InlineData("<color=\"yellow\">q</color>", "q[#FFFF00FF]")]
    [InlineData("<b>bold</b> <i>it</i>", "bold[b] |   | it[i]")]
    [InlineData("<b><i>both</i></b>", "both[b,i]")]
    [InlineData("<size=30>big</size>small", "big[size30] | small")]
    [InlineData("<size=99999>huge</size>", "huge[size200]")]
    [InlineData("<B>caps</B>", "caps[b]")]
    public void Tags_become_styled_spans(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// Joining the spans must give back the input exactly, so a rejected opening tag also leaves
    /// its closing tag visible, as nothing is open for it to close. Hex colours of 6 and 8 digits
    /// parse above, but 5 digits do not.
    /// </summary>
    [Theory]
    [InlineData("<colour=red>x</colour>")]
    [InlineData("<color=nonsense>x</color>")]
    [InlineData("</b>closing with nothing open")]
    [InlineData("a < b > c")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("<b=1>x")]
    [InlineData("<>")]
    [InlineData("unterminated <b")]
    [InlineData("<color=#12345>x</color>")]
    public void Malformed_or_unknown_tags_are_shown_as_written(string text)
        => Assert.Equal(text, string.Concat(RichText.Parse(text, Base, 18).Select(s => s.Text)));

    [Fact]
    public void Open_tags_run_to_the_end_and_misnested_tags_close_their_own_kind()
    {
        Assert.Equal("open[b]", Describe("<b>open"));
        // The closing b ends bold although i was opened later, and italic carries on over c until
        // its own closing tag.
        Assert.Equal("a[b] | b[b,i] | c[i]", Describe("<b>a<i>b</b>c</i>"));
        // A stray < is kept as text and must not swallow the real tag that follows it.
        Assert.Equal("<[b] | x", Describe("<b><</b>x"));
        Assert.Equal("< | x[b]", Describe("<<b>x"));
    }

    [Fact]
    public void Colour_tags_keep_the_labels_fade()
    {
        var spans = RichText.Parse("<color=red>x</color>", Base with { A = 0.5f }, 18);
        Assert.Equal(new Color(1, 0, 0, 0.5f), spans[0].Color);
    }

    [Fact]
    public void Rich_text_off_keeps_tags_literal()
    {
        var spans = RichText.Parse("<b>x</b>", Base, 18, richText: false);
        Assert.Equal("<b>x</b>", Assert.Single(spans).Text);
    }

    /// <summary>
    /// The typed text sits inside real bold tags, which must vanish while everything typed
    /// survives. The second row brings its own closing noparse tag, and that has to come out as
    /// text too.
    /// </summary>
    [Theory]
    [InlineData("<size=200>Big</size>")]
    [InlineData("a</noparse><b>x")]
    [InlineData("<<color=red>>")]
    public void Escaped_text_shows_exactly_as_given(string typed)
        => Assert.Equal(typed + "!", string.Concat(RichText.Parse("<b>" + RichText.Escape(typed) + "</b>!", Base, 18).Select(s => s.Text)));

    [Fact]
    public void Stripping_leaves_what_the_screen_reads()
        => Assert.Equal("Server owner left the game", RichText.StripTags("<color=yellow>Server owner</color> left <b>the</b> game"));
}

public class TextLayoutTests
{
    // Fixed-width measurer: size 10 gives 5 units a character and 12.5 a line.
    static readonly ITextMeasurer M = FixedWidthTextMeasurer.Instance;

    /// <summary>
    /// Lays out at size 10 and wraps by default. Height 0 is fine for wrapping tests, because
    /// Overflow drops no lines.
    /// </summary>
    static TextLayout Lay(string text, float w, float h, TextAnchor a = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode v = VerticalWrapMode.Overflow)
        => TextLayout.Build(RichText.Parse(text, Color.White, 10), new Vector2(w, h), a, wrap, v, 1f, 10, M);

    /// <summary>
    /// Seven characters need 35 units, so a width of exactly 35 still fits and 34 does not. Spaces
    /// at a break disappear, while an empty line between two newlines is kept.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 40, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 35, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 34, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("abcdefghij", 20, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo\n\nfour", 500, new[] { "one", "two", "", "four" })]
    [InlineData("a     b", 10, new[] { "a", "b" })]
    public void Words_wrap_at_spaces_and_long_words_break(string text, float width, string[] lines)
        => Assert.Equal(lines, Lay(text, width, 0).LineTexts);

    [Fact]
    public void Overflow_mode_never_wraps()
        => Assert.Equal(new[] { "aaa bbb ccc" }, Lay("aaa bbb ccc", 10, 0, wrap: HorizontalWrapMode.Overflow).LineTexts);

    [Fact]
    public void Truncation_drops_lines_below_the_box_but_keeps_the_first()
    {
        // Two lines of 12.5 fill 25 exactly and both stay. In the next check a height of 3 is too
        // small for one line, yet the first is still kept.
        Assert.Equal(new[] { "a", "b" }, Lay("a\nb\nc", 100, 25, v: VerticalWrapMode.Truncate).LineTexts);
        Assert.Equal(new[] { "a" }, Lay("a\nb", 100, 3, v: VerticalWrapMode.Truncate).LineTexts);
        Assert.Equal(3, Lay("a\nb\nc", 100, 25).LineCount);
    }

    [Fact]
    public void Alignment_places_lines_and_block()
    {
        var l = Lay("ab", 100, 50, TextAnchor.MiddleCenter);
        var run = Assert.Single(l.Runs);
        Assert.Equal(45, run.X, 3);   // (100 - 10) / 2
        // line of 12.5 centred in 50, glyphs of 10 centred in the line
        Assert.Equal(18.75f + 1.25f, run.Y, 3);
        Assert.Equal(90, Assert.Single(Lay("ab", 100, 50, TextAnchor.LowerRight).Runs).X, 3);
    }

    [Fact]
    public void Styled_words_stay_whole_and_runs_merge_by_style()
    {
        // A width of 33 holds six characters. "xx bo" would fit, but "xx bold" needs 35, so the
        // whole word moves down even though its style changes halfway.
        var l = TextLayout.Build(RichText.Parse("xx <b>bo</b>ld y", Color.White, 10), new Vector2(33, 0),
            TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1f, 10, M);
        Assert.Equal(new[] { "xx", "bold y" }, l.LineTexts);
        // The run after "bo" spans a space, since "ld" and "y" share a style and a line.
        Assert.Equal(new[] { "xx", "bo", "ld y" }, l.Runs.Select(r => r.Text));
        Assert.Equal(FontStyle.Bold, l.Runs[1].Style);
    }
}
