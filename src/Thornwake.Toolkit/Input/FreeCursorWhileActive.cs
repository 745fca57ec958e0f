using Thornwake.Engine;

namespace Thornwake.Toolkit.Input;

/// <summary>
/// Frees the mouse cursor while its object is active (a window, a panel, a popup, the chat
/// input being typed in): the player can point and click, and mouse look stops until it is
/// hidden again.
/// </summary>
public sealed class FreeCursorWhileActive : Component
{
    protected override void OnEnable() => CursorState.Of(Context).RequestFree(this);

    protected override void OnDisable() => CursorState.Of(Context).ReleaseFree(this);

    /// <summary>Adds the component to <paramref name="go"/> unless it has one.</summary>
    public static void AddTo(GameObject? go)
    {
        if (go is null || go.GetComponent<FreeCursorWhileActive>() is not null) return;
        go.AddComponent<FreeCursorWhileActive>();
    }
}
