using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

public enum ScreenCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// Draws the <see cref="MessageFeed"/>'s lines at a corner of the screen, oldest first, each
/// as tall as its line height (16 by default) and faded by its alpha; a thin shadow keeps
/// them readable over the scene. It shows <see cref="Feed"/> when set, else the scene's feed.
/// </summary>
public sealed class MessageFeedView : UIBehaviour
{
    sealed class Line(GameObject root, CanvasGroup group, Text text, Text shadow)
    {
        public readonly GameObject Root = root;
        public readonly CanvasGroup Group = group;
        public readonly Text Text = text;
        public readonly Text Shadow = shadow;
        public string Source = "";
    }

    readonly List<Line> _lines = new();
    InventoryTheme _theme = InventoryTheme.Default;
    ScreenCorner _corner;
    float _lookAgain;

    /// <summary>The feed shown; null shows the scene's feed.</summary>
    public MessageFeed? Feed { get; set; }

    public ScreenCorner Corner => _corner;

    /// <summary>Lines drawn now.</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>The label of drawn line <paramref name="i"/> (0 the oldest).</summary>
    public Text LineLabel(int i) => _lines[i].Text;

    /// <summary>The fade of drawn line <paramref name="i"/>.</summary>
    public float LineAlpha(int i) => _lines[i].Group.Alpha;

    /// <summary>A feed view <paramref name="width"/> wide at <paramref name="corner"/>, <paramref name="margin"/> from both edges.</summary>
    public static MessageFeedView Create(Transform parent, ScreenCorner corner = ScreenCorner.TopLeft, float margin = 16, float width = 520, InventoryTheme? theme = null)
    {
        var go = UIFactory.CreateObject("Message Feed", parent);
        var anchor = Fractions(corner);
        var offset = new Vector2(anchor.X < 0.5f ? margin : -margin, anchor.Y < 0.5f ? margin : -margin);
        go.GetRectTransform().Anchor(anchor, new Vector2(width, 16 * 12), offset);
        return go.AddComponent<MessageFeedView>(v =>
        {
            v._corner = corner;
            v._theme = theme ?? InventoryTheme.Default;
        });
    }

    static Vector2 Fractions(ScreenCorner c) => c switch
    {
        ScreenCorner.TopRight => new Vector2(1, 0),
        ScreenCorner.BottomLeft => new Vector2(0, 1),
        ScreenCorner.BottomRight => new Vector2(1, 1),
        _ => new Vector2(0, 0),
    };

    MessageFeed? CurrentFeed()
    {
        if (Feed is not null) return IsAlive(Feed) ? Feed : null;
        // while the scene has no feed, it is looked for again five times a second
        _lookAgain -= Time.UnscaledDeltaTime;
        if (_lookAgain > 0) return null;
        var feed = MessageFeed.Instance;
        if (feed is null) _lookAgain = 0.2f;
        return feed;
    }

    protected override void LateUpdate()
    {
        var feed = CurrentFeed();
        var lines = feed?.Lines ?? (IReadOnlyList<FeedLine>)Array.Empty<FeedLine>();
        while (_lines.Count < lines.Count) _lines.Add(MakeLine());

        bool bottom = _corner is ScreenCorner.BottomLeft or ScreenCorner.BottomRight;
        bool right = _corner is ScreenCorner.TopRight or ScreenCorner.BottomRight;
        float total = 0;
        foreach (var l in lines) total += l.LineHeight;
        float height = RectTransform.Size.Y;
        float y = bottom ? height - total : 0;
        float width = RectTransform.Size.X;
        for (int i = 0; i < _lines.Count; i++)
        {
            var view = _lines[i];
            if (i >= lines.Count)
            {
                if (view.Root.ActiveSelf) view.Root.SetActive(false);
                continue;
            }
            var line = lines[i];
            if (!ReferenceEquals(view.Source, line.Text))
            {
                view.Source = line.Text;
                view.Text.Value = line.Text;
                view.Shadow.Value = RichText.Escape(RichText.StripTags(line.Text));
            }
            view.Text.Color = line.Color;
            view.Text.Alignment = view.Shadow.Alignment = right ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            view.Group.Alpha = line.Alpha;
            view.Root.GetRectTransform().Place(0, y, width, line.LineHeight);
            if (!view.Root.ActiveSelf) view.Root.SetActive(true);
            y += line.LineHeight;
        }
        VisibleLineCount = lines.Count;
    }

    Line MakeLine()
    {
        var root = UIFactory.CreateObject("Line", Transform);
        var group = root.AddComponent<CanvasGroup>();
        var shadow = UIFactory.Label(root.Transform, "", _theme.FeedFontSize, TextAnchor.MiddleLeft, _theme.TextShadow, "Shadow");
        shadow.HorizontalOverflow = HorizontalWrapMode.Overflow;
        shadow.VerticalOverflow = VerticalWrapMode.Overflow;
        shadow.RectTransform.Stretch(1, 1, -1, -1);
        var text = UIFactory.Label(root.Transform, "", _theme.FeedFontSize, TextAnchor.MiddleLeft, Color.White, "Text");
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RectTransform.Stretch();
        return new Line(root, group, text, shadow);
    }
}
