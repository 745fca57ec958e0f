namespace Thornwake.Engine.UI;

/// <summary>
/// Marks a panel or dialog that Escape closes while it shows. The event system gives Escape
/// to the topmost one (in drawing order: canvas sort order, then hierarchy order) before game
/// code sees the key, and marks the key as used (<see cref="EventSystem.KeyboardUsedThisFrame"/>);
/// a text field being edited inside the panel ends its edit and closes with it, one outside
/// takes its own Escape first. Closing calls <see cref="Close"/>
/// when set, else closes the object's <see cref="UIWindow"/>, else deactivates the object.
/// </summary>
public sealed class CloseOnEscape : UIBehaviour
{
    /// <summary>What closing does; null: the window on this object closes (or the object is switched off).</summary>
    public Action? Close { get; set; }

    /// <summary>Shows and takes Escape now (a window that is fading out no longer does).</summary>
    public bool IsShowing => IsActiveAndEnabled && GameObject.GetComponent<UIWindow>() is not { IsOpen: false };

    /// <summary>Closes the panel as Escape would.</summary>
    public void Dismiss()
    {
        if (Close is { } close) { close(); return; }
        if (GameObject.GetComponent<UIWindow>() is { } window) window.Close();
        else GameObject.SetActive(false);
    }

    /// <summary>Adds the mark to <paramref name="go"/> (once), with <paramref name="close"/> as what closing does.</summary>
    public static CloseOnEscape AddTo(GameObject go, Action? close = null)
    {
        var c = go.GetComponent<CloseOnEscape>() ?? go.AddComponent<CloseOnEscape>();
        if (close is not null) c.Close = close;
        return c;
    }
}
