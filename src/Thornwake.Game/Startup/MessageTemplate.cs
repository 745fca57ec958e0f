using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>The parts of one popup that <see cref="MessageManager"/> fills in.</summary>
public sealed class MessageTemplate : Component
{
    /// <summary>Where the default popup template is registered.</summary>
    public const string DefaultPath = "UI/Message Popup";

    public Text? title;
    public Text? description;
    public Button? closeButton;

    /// <summary>Shows <paramref name="t"/> and <paramref name="d"/> as they are and makes the close button (and Escape) remove the newest popup of <paramref name="m"/>.</summary>
    public void ShowMessage(MessageManager m, string t, string d)
    {
        if (title is not null) title.Value = t;
        if (description is not null) description.Value = d;
        closeButton?.OnClick.AddListener(m.HideMessage);
        // Escape closes the popup on top, as its close button would.
        CloseOnEscape.AddTo(GameObject, m.HideMessage);
    }

    /// <summary>Registers the game's popup look as a template.</summary>
    public static void Register(TemplateRegistry templates, string path = DefaultPath) => templates.Register(path, Build);

    /// <summary>
    /// The game's popup: a centred frame 540 units wide whose height follows its text, a bold
    /// title over a wrapping description, and a close button at the bottom.
    /// </summary>
    public static GameObject Build()
    {
        var theme = UISystem.Current.Theme;
        var root = UIFactory.CreateObject("Message Popup", null);
        root.GetRectTransform().Stretch();

        var frame = UIFactory.Panel(root.Transform, "Frame", theme.Window, border: true);
        frame.RectTransform.Center(540, 220);
        frame.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = Padding.All(theme.Padding + 4);
            g.Spacing = theme.Gap * 2;
            g.ControlChildHeight = true;
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        frame.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        var titleText = UIFactory.Label(frame.Transform, "", theme.FontHeading, TextAnchor.MiddleCenter, theme.Text, "Title");
        titleText.FontStyle = FontStyle.Bold;
        var text = UIFactory.Label(frame.Transform, "", theme.FontBody, TextAnchor.UpperCenter, theme.TextMuted, "Description");
        text.LineSpacing = 1.1f;

        var row = UIFactory.CreateObject("Buttons", frame.Transform);
        row.AddComponent<LayoutElement>(e => e.PreferredHeight = theme.ControlHeight);
        var close = UIFactory.Button(row.Transform, "CLOSE", style: ButtonStyle.Accent, name: "Close Button");
        close.RectTransform.Center(180, theme.ControlHeight);

        root.AddComponent<MessageTemplate>(m =>
        {
            m.title = titleText;
            m.description = text;
            m.closeButton = close;
        });
        return root;
    }
}
