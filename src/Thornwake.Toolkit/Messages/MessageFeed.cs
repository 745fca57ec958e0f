using Thornwake.Engine;

namespace Thornwake.Toolkit.Messages;

/// <summary>One line of the message feed. <see cref="Text"/> may hold rich-text colour tags.</summary>
public sealed class FeedLine
{
    internal FeedLine(string text, Color color, int lineHeight)
    {
        Text = text;
        Color = color;
        LineHeight = lineHeight;
    }

    public string Text { get; }
    public Color Color { get; }
    /// <summary>Height of the line on screen, in interface units.</summary>
    public int LineHeight { get; }
    /// <summary>Seconds since the line was pushed.</summary>
    public float Age { get; internal set; }
    /// <summary>1 while the line is fresh, falling to 0 as it fades out.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The line's colour with its fade applied.</summary>
    public Color DrawColor => Color.WithAlpha(Color.A * Alpha);

    public override string ToString() => Text;
}

/// <summary>
/// The on-screen feed of short notices ("Picked up ..."). Lines are kept oldest first; each
/// stays fully visible for <see cref="m_LineLifetime"/> seconds, then fades out over
/// <see cref="m_FadeDuration"/> seconds and is removed. With more than
/// <see cref="m_MaxLines"/> lines the oldest goes at once. The window draws
/// <see cref="Lines"/> with each line's alpha.
/// </summary>
public sealed class MessageFeed : SceneSingleton<MessageFeed>
{
    public const int DefaultLineHeight = 16;

    public float m_LineLifetime = 4f;
    public float m_FadeDuration = 1f;
    public int m_MaxLines = 8;
    public Color m_DefaultColor = Color.White;

    readonly List<FeedLine> _lines = new();

    public IReadOnlyList<FeedLine> Lines => _lines;

    /// <summary>Sent with each new line.</summary>
    public GameSignal<FeedLine> LinePushed { get; } = new();

    /// <summary>Adds a line in the default colour and line height.</summary>
    public FeedLine Push(string text) => Push(text, m_DefaultColor, DefaultLineHeight);

    /// <summary>Adds a line; a line height below 1 uses the default.</summary>
    public FeedLine Push(string text, Color color, int lineHeight = DefaultLineHeight)
    {
        var line = new FeedLine(text ?? "", color, lineHeight < 1 ? DefaultLineHeight : lineHeight);
        _lines.Add(line);
        while (_lines.Count > Math.Max(1, m_MaxLines)) _lines.RemoveAt(0);
        LinePushed.Send(line);
        return line;
    }

    /// <summary>Pushes to the scene's feed; false when the scene has none.</summary>
    public static bool PushMessage(string text, Color? color = null, int lineHeight = DefaultLineHeight)
    {
        var feed = Instance;
        if (feed is null) return false;
        feed.Push(text, color ?? feed.m_DefaultColor, lineHeight);
        return true;
    }

    public void Clear() => _lines.Clear();

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Ages the lines by <paramref name="seconds"/>, fading and removing the old ones.</summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0f || !float.IsFinite(seconds)) return;
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            var line = _lines[i];
            line.Age += seconds;
            float over = line.Age - m_LineLifetime;
            if (over <= 0f) { line.Alpha = 1f; continue; }
            line.Alpha = m_FadeDuration <= 0f ? 0f : Mathf.Clamp01(1f - over / m_FadeDuration);
            if (line.Alpha <= 0f) _lines.RemoveAt(i);
        }
    }
}
