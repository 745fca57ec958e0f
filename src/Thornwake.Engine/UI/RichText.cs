using System.Globalization;
using System.Text;

namespace Thornwake.Engine.UI;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = Bold | Italic }

/// <summary>A stretch of text in one style.</summary>
public readonly record struct TextSpan(string Text, Color Color, float Size, FontStyle Style);

/// <summary>
/// Parses the interface's rich-text tags into styled spans: &lt;color=name&gt;,
/// &lt;color=#RRGGBB&gt; and &lt;color=#RRGGBBAA&gt;, &lt;size=N&gt;, &lt;b&gt; and &lt;i&gt;, each
/// closed by its closing tag (&lt;/color&gt;, &lt;/size&gt;, &lt;/b&gt;, &lt;/i&gt;). Tags nest; a
/// closing tag ends the most recent open tag of its kind. Anything else in angle brackets
/// (unknown tags, bad values, a closing tag with nothing open, an unterminated "&lt;") is shown
/// as it was written. Tags left open run to the end of the text. Between &lt;noparse&gt; and
/// &lt;/noparse&gt; nothing is read as a tag: <see cref="Escape"/> uses it to show text from
/// players (names, chat) exactly as they typed it.
/// </summary>
public static class RichText
{
    /// <summary>Largest size a tag may ask for; bigger values are clamped.</summary>
    public const float MaxTagSize = 200f;

    enum TagKind { Bold, Italic, Color, Size }

    readonly record struct OpenTag(TagKind Kind, Color Color, float Size);

    public static List<TextSpan> Parse(string? text, Color color, float size, FontStyle style = FontStyle.Normal, bool richText = true)
    {
        var spans = new List<TextSpan>();
        text ??= "";
        if (!richText || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) spans.Add(new TextSpan(text, color, size, style));
            return spans;
        }

        var stack = new List<OpenTag>();
        var current = new StringBuilder();
        var currentStyle = new TextSpan("", color, size, style);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && string.Compare(text, i, NoParse, 0, NoParse.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                int from = i + NoParse.Length;
                int close = text.IndexOf(NoParseEnd, from, StringComparison.OrdinalIgnoreCase);
                if (close < 0) close = text.Length;
                current.Append(text, from, close - from);
                i = Math.Min(text.Length, close + NoParseEnd.Length);
                continue;
            }
            if (c == '<' && TryTag(text, i, color, stack, out int end))
            {
                if (current.Length > 0) { spans.Add(currentStyle with { Text = current.ToString() }); current.Clear(); }
                currentStyle = StyleOf(stack, color, size, style);
                i = end + 1;
                continue;
            }
            current.Append(c);
            i++;
        }
        if (current.Length > 0) spans.Add(currentStyle with { Text = current.ToString() });
        return spans;
    }

    const string NoParse = "<noparse>", NoParseEnd = "</noparse>";

    /// <summary>Text that shows exactly as given inside rich text (every "&lt;" is kept from starting a tag).</summary>
    public static string Escape(string? text)
        => string.IsNullOrEmpty(text) || text.IndexOf('<') < 0 ? text ?? "" : text.Replace("<", NoParse + "<" + NoParseEnd);

    /// <summary>The text without its tags, as it reads on screen.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text, Color.White, 1f)) sb.Append(s.Text);
        return sb.ToString();
    }

    static TextSpan StyleOf(List<OpenTag> stack, Color baseColor, float baseSize, FontStyle baseStyle)
    {
        var color = baseColor; float size = baseSize; var style = baseStyle;
        foreach (var t in stack)
        {
            switch (t.Kind)
            {
                case TagKind.Bold: style |= FontStyle.Bold; break;
                case TagKind.Italic: style |= FontStyle.Italic; break;
                case TagKind.Color: color = t.Color with { A = t.Color.A * baseColor.A }; break;
                case TagKind.Size: size = t.Size; break;
            }
        }
        return new TextSpan("", color, size, style);
    }

    static bool TryTag(string text, int start, Color baseColor, List<OpenTag> stack, out int end)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.IndexOf('<') >= 0 || body.Length == 0) return false;

        bool closing = body[0] == '/';
        if (closing) body = body[1..];
        string name;
        string? value = null;
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            name = body[..eq].ToString().ToLowerInvariant();
            value = Unquote(body[(eq + 1)..].ToString());
        }
        else name = body.ToString().ToLowerInvariant();

        TagKind kind;
        switch (name)
        {
            case "b": kind = TagKind.Bold; break;
            case "i": kind = TagKind.Italic; break;
            case "color": kind = TagKind.Color; break;
            case "size": kind = TagKind.Size; break;
            default: return false;
        }

        if (closing)
        {
            if (value is not null) return false;
            for (int k = stack.Count - 1; k >= 0; k--)
            {
                if (stack[k].Kind != kind) continue;
                stack.RemoveAt(k);
                return true;
            }
            return false;
        }

        switch (kind)
        {
            case TagKind.Bold:
            case TagKind.Italic:
                if (value is not null) return false;
                stack.Add(new OpenTag(kind, default, 0));
                return true;
            case TagKind.Color:
                if (value is null || !Color.TryParse(value, out var c)) return false;
                stack.Add(new OpenTag(kind, c, 0));
                return true;
            default:
                if (value is null || !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s)
                    || !float.IsFinite(s) || s <= 0) return false;
                stack.Add(new OpenTag(kind, default, MathF.Min(s, MaxTagSize)));
                return true;
        }
    }

    static string Unquote(string v)
        => v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;
}
