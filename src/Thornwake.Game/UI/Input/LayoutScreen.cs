using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.UI.Input;

/// <summary>
/// The layout screen: the on-screen buttons over a dimmed screen, each dragged by its
/// <see cref="ButtonDrag"/>; SAVE stores the layout, RESET puts every button back and deletes
/// the stored layout, DONE closes the screen. The pointer is free while it is open.
/// </summary>
public static class LayoutScreen
{
    public const int SortOrder = 70;

    /// <summary>Builds the screen, hidden; <see cref="Open"/> shows it.</summary>
    public static SetButtonsManager Build()
    {
        var t = UISystem.Current.Theme;
        var canvas = UIFactory.Canvas("Layout Canvas", SortOrder);
        var root = UIFactory.CreateObject("Layout Screen", canvas.Transform);
        var rootRect = root.GetRectTransform().Stretch();
        root.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.07f, 0.06f, 0.82f));
        root.AddComponent<FreeCursorWhileActive>();
        CloseOnEscape.AddTo(root);
        var hint = UIFactory.Label(root.Transform, "Drag the buttons where your thumbs want them.", t.FontBody, TextAnchor.MiddleCenter, t.Text, "Hint");
        hint.RectTransform.TopStretch(30, 24);
        var rects = new List<RectTransform>();
        foreach (var spec in TouchControls.Buttons) rects.Add(TouchControls.MakeButton(root.Transform, spec).RectTransform);
        var manager = root.AddComponent<SetButtonsManager>(m =>
        {
            m.m_ButtonsRT = [.. rects];
            m.m_DefaultPos = [.. TouchControls.Buttons.Select(b => b.DefaultPosition)];
            m.m_ParentCanvasRT = rootRect;
        });
        foreach (var rect in rects)
        {
            var body = manager.BodyOf(rect);
            rect.GameObject.AddComponent<ButtonDrag>(d => { d.m_DraggedButtonRT = body; d.m_ParentCanvasRT = rootRect; });
        }
        var bar = UIFactory.CreateObject("Buttons", root.Transform).GetRectTransform();
        bar.Anchor(new Vector2(0.5f, 0), new Vector2(3 * 160 + 2 * 12, t.ControlHeight), new Vector2(0, 64));
        string[] labels = ["SAVE", "RESET", "DONE"];
        Action[] actions = [manager.SaveCustomPos, manager.SetDefaultPos, () => root.SetActive(false)];
        for (int i = 0; i < labels.Length; i++)
        {
            var b = UIFactory.Button(bar.Transform, labels[i], actions[i], i == 0 ? ButtonStyle.Accent : ButtonStyle.Normal, labels[i] + " Button");
            b.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(160, t.ControlHeight), new Vector2(i * 172, 0));
        }
        root.SetActive(false);
        return manager;
    }

    /// <summary>Shows the screen (the stored layout is restored as it appears).</summary>
    public static void Open(SetButtonsManager screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.GameObject.SetActive(true);
    }
}
