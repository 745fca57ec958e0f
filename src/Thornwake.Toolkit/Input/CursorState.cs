using Thornwake.Engine;

namespace Thornwake.Toolkit.Input;

/// <summary>
/// Whether the client's mouse cursor is captured (hidden and held in the window, the mouse
/// turning the view) or free (shown, for windows and menus). Play asks for capture; any
/// window, menu or pause screen asks for it free while it is shown, and a single free request
/// wins over every capture request. The desktop window reads <see cref="Captured"/> each
/// frame. One per client.
/// </summary>
public sealed class CursorState
{
    static readonly ContextStatic<CursorState> s_state = new();

    readonly HashSet<object> _capture = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> _free = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> _shown = new(ReferenceEqualityComparer.Instance);
    bool _captured;

    /// <summary>The current client's cursor state (created on first use).</summary>
    public static CursorState Current => Of(ClientContext.Current);

    /// <summary>The cursor state of <paramref name="context"/> (created on first use).</summary>
    public static CursorState Of(ClientContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (s_state.In(context) is { } state) return state;
        state = new CursorState();
        using (context.Enter()) s_state.Value = state;
        return state;
    }

    /// <summary>True while someone plays with the mouse and nothing asks for the cursor.</summary>
    public bool Captured => _captured;

    /// <summary>True while at least one window or menu wants the cursor free.</summary>
    public bool FreeRequested => _free.Count > 0;

    /// <summary>Raised with the new value of <see cref="Captured"/> whenever it changes.</summary>
    public event Action<bool>? CapturedChanged;

    /// <summary><paramref name="owner"/> (the player's controls) wants the cursor captured while nothing asks for it free.</summary>
    public void RequestCapture(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _capture.Add(owner);
        Refresh();
    }

    public void ReleaseCapture(object owner)
    {
        if (owner is null) return;
        _capture.Remove(owner);
        Refresh();
    }

    /// <summary><paramref name="owner"/> (a window, a menu) needs the cursor free until it calls <see cref="ReleaseFree"/>.</summary>
    public void RequestFree(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _free.Add(owner);
        Refresh();
    }

    public void ReleaseFree(object owner)
    {
        if (owner is null) return;
        _free.Remove(owner);
        Refresh();
    }

    /// <summary>
    /// <paramref name="owner"/> (the on-screen controls) needs the pointer shown and free while play
    /// goes on: the cursor is not captured, but <see cref="FreeRequested"/> stays as the windows make it.
    /// </summary>
    public void SetShownDuringPlay(object owner, bool shown)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (shown) _shown.Add(owner);
        else _shown.Remove(owner);
        Refresh();
    }

    /// <summary><see cref="RequestFree"/> when <paramref name="free"/>, else <see cref="ReleaseFree"/>.</summary>
    public void SetFree(object owner, bool free)
    {
        if (free) RequestFree(owner);
        else ReleaseFree(owner);
    }

    public bool IsFreeRequestedBy(object owner) => owner is not null && _free.Contains(owner);

    void Refresh()
    {
        bool captured = _capture.Count > 0 && _free.Count == 0 && _shown.Count == 0;
        if (captured == _captured) return;
        _captured = captured;
        CapturedChanged?.Invoke(captured);
    }
}
