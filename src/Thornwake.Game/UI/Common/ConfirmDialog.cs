using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.UI.Common;

/// <summary>
/// A question before an action that cannot be taken back (quitting, kicking a player): the
/// question, a confirm button and CANCEL. Confirm runs the action once; CANCEL, the window's
/// close button and Escape drop it. The cursor is free while it shows.
/// </summary>
public sealed class ConfirmDialog : Component
{
    public UIWindow? Window;
    public Text? Question;
    public Text? ConfirmLabel;

    Action? _onConfirm;

    public bool IsOpen => IsAlive(Window) && Window!.IsOpen;

    /// <summary>Shows <paramref name="text"/>; the confirm button, labelled <paramref name="confirm"/>, then runs <paramref name="onConfirm"/>.</summary>
    public void Ask(string text, string confirm, Action onConfirm)
    {
        _onConfirm = onConfirm;
        if (IsAlive(Question)) Question!.Value = text;
        if (IsAlive(ConfirmLabel)) ConfirmLabel!.Value = confirm;
        if (!IsAlive(Window)) return;
        // Over whatever else this canvas shows (the pause panel, the roster).
        Window!.Transform.SetAsLastSibling();
        Window.Open();
    }

    public void Confirm()
    {
        var action = _onConfirm;
        _onConfirm = null;
        if (IsAlive(Window)) Window!.Close();
        action?.Invoke();
    }

    public void Cancel()
    {
        _onConfirm = null;
        if (IsAlive(Window)) Window!.Close();
    }

    /// <summary>A hidden dialog under <paramref name="canvas"/>.</summary>
    public static ConfirmDialog Build(Transform canvas, string name = "Confirm Dialog")
    {
        var t = UISystem.Current.Theme;
        var w = UIFactory.Window(canvas, "ARE YOU SURE?", 420, 190, out var body, name: name);
        var dialog = w.GameObject.AddComponent<ConfirmDialog>();
        var q = UIFactory.Label(body.Transform, "", t.FontBody, TextAnchor.UpperLeft, t.Text, "Question");
        q.RichText = true;
        q.RectTransform.TopStretch(48);
        var row = UIFactory.CreateObject("Buttons", body.Transform).GetRectTransform().BottomStretch(t.ControlHeight);
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = t.Gap;
            g.ControlChildWidth = true;
            g.ChildForceExpandWidth = true;
            g.ControlChildHeight = true;
            g.ChildForceExpandHeight = true;
        });
        UIFactory.Button(row.Transform, "CANCEL", dialog.Cancel, name: "Cancel Button");
        var ok = UIFactory.Button(row.Transform, "OK", dialog.Confirm, ButtonStyle.Danger, "Confirm Button");
        dialog.Window = w;
        dialog.Question = q;
        dialog.ConfirmLabel = ok.GameObject.Transform.Find("Label")?.GetComponent<Text>();
        FreeCursorWhileActive.AddTo(w.GameObject);
        w.GameObject.SetActive(false);
        return dialog;
    }
}
