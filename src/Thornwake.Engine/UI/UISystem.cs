using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>Interface parts that move by themselves (scroll inertia, window fades): ticked once a frame before pointer events.</summary>
internal interface IUITickable
{
    void Tick(float unscaledDeltaTime);
}

/// <summary>
/// One client's interface: the window's size, the text measurer, the clipboard, the theme,
/// the canvases, and the passes over them (layout, drawing, hit-testing). At the start of
/// each frame (the input phase) it moves what animates, lays the canvases out and lets the
/// <see cref="EventSystem"/> handle the pointer and the keyboard. The window reads
/// <see cref="BuildDrawList()"/> in its draw phase.
/// </summary>
public sealed class UISystem
{
    static readonly ContextStatic<UISystem> s_current = new();

    readonly ClientContext _ctx;
    readonly List<Canvas> _canvases = new();
    readonly List<IUITickable> _tickables = new();
    readonly UIDrawList _drawList = new();
    readonly List<Canvas> _sortScratch = new();
    long _sequence;
    Canvas[] _sorted = [];
    bool _sortValid;
    IUITickable[]? _tickSnapshot;

    UISystem(ClientContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.Hook(FramePhase.Input, OnInputPhase);
    }

    /// <summary>The interface of the client whose code runs on this thread.</summary>
    public static UISystem Current => Of(ClientContext.Current);

    public static UISystem Of(ClientContext ctx) => s_current.In(ctx) ?? Create(ctx);

    // Kept apart from Of so its closure is only made the one time the interface is created.
    static UISystem Create(ClientContext ctx)
    {
        var ui = new UISystem(ctx);
        ctx.Run(() => s_current.Value = ui);
        return ui;
    }

    public ClientContext Context => _ctx;

    /// <summary>The window's drawable size in pixels; the window sets it every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Measures text for layout; the window installs one for its real font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedWidthTextMeasurer.Instance;

    /// <summary>Where copy and paste go; the window installs the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Colours, sizes and spacing the toolkit's builders use.</summary>
    public UITheme Theme { get; set; } = UITheme.Default;

    /// <summary>Multiplier of every root canvas's scale (the player's interface scale); 1 by default.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    float _interfaceScale = 1f;

    /// <summary>Pictures painted at run time, shown by images that name them as their sprite.</summary>
    public UIImages Images { get; } = new();

    /// <summary>Root canvases in drawing order (sort order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases => SortedCanvases();

    static readonly Comparison<Canvas> s_drawingOrder = (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSequence.CompareTo(b.EnableSequence);

    /// <summary>
    /// The live root canvases in drawing order. The array handed out is never changed: a new
    /// one is made only when the order or the set of canvases differs from the last one.
    /// </summary>
    Canvas[] SortedCanvases()
    {
        if (_sortValid) return _sorted;
        var scratch = _sortScratch;
        scratch.Clear();
        foreach (var c in _canvases)
            if (EngineObject.IsAlive(c)) scratch.Add(c);
        scratch.Sort(s_drawingOrder);
        if (!SameOrder(scratch, _sorted)) _sorted = scratch.ToArray();
        _sortValid = true;
        return _sorted;
    }

    static bool SameOrder(List<Canvas> list, Canvas[] array)
    {
        if (list.Count != array.Length) return false;
        for (int i = 0; i < array.Length; i++)
            if (!ReferenceEquals(list[i], array[i])) return false;
        return true;
    }

    internal void Register(Canvas c)
    {
        if (!c.IsRootCanvas || _canvases.Contains(c)) return;
        c.EnableSequence = ++_sequence;
        _canvases.Add(c);
        _sortValid = false;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _sortValid = false;
    }

    internal void AddTickable(IUITickable t)
    {
        if (_tickables.Contains(t)) return;
        _tickables.Add(t);
        _tickSnapshot = null;
    }

    internal void RemoveTickable(IUITickable t)
    {
        if (_tickables.Remove(t)) _tickSnapshot = null;
    }

    void OnInputPhase()
    {
        _sortValid = false; // sort orders may have changed
        UpdateLayout();
        float dt = _ctx.Time.UnscaledDeltaTime;
        // a snapshot, as a tick may add or remove tickables; made again only after such a change
        var tickables = _tickSnapshot ??= _tickables.ToArray();
        foreach (var t in tickables)
        {
            try { t.Tick(dt); }
            catch (Exception e) { UIEventLog.Failure(e, "interface animation"); }
        }
        EventSystem.Current?.Process();
    }

    /// <summary>Runs the layout pass of every canvas (groups and size fitters place their objects).</summary>
    public void UpdateLayout()
    {
        foreach (var c in SortedCanvases())
            if (c.IsActiveAndEnabled) LayoutRebuilder.Rebuild(c.RectTransform);
    }

    // ---- drawing ----

    /// <summary>Lays out every canvas and lists what to draw, back to front. The list is reused by the next call.</summary>
    public UIDrawList BuildDrawList()
    {
        BuildDrawList(_drawList);
        return _drawList;
    }

    public void BuildDrawList(UIDrawList list)
    {
        list.Clear();
        _sortValid = false;
        using var _ = _ctx.Enter();
        UpdateLayout();
        foreach (var canvas in SortedCanvases())
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var rect = canvas.CanvasRect;
            DrawNode(canvas.GameObject, rect, new UIDrawState(rect, canvas.ScaleFactor, 1f, false, default, canvas.GameObject), list, isRoot: true);
        }
    }

    static void DrawNode(GameObject go, Rect parentRect, UIDrawState parent, UIDrawList list, bool isRoot = false)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var rt = go.GetComponent<RectTransform>();
        Rect rect = isRoot ? parentRect : rt?.ComputeRect(parentRect) ?? parentRect;
        float alpha = parent.Alpha;
        bool mask = false;
        foreach (var c in go._components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g) alpha *= g.Alpha;
            else if (c is RectMask) mask = true;
        }
        if (alpha <= 0.001f) return;
        var state = new UIDrawState(rect, parent.Scale, alpha, parent.HasClip, parent.Clip, go);
        foreach (var c in go._components)
        {
            if (c is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                try { g.Draw(list, state); }
                catch (Exception e) { UIEventLog.Failure(e, "drawing " + go.Name); }
            }
        }
        var childState = mask ? state.WithClip(rect) : state;
        if (!childState.HasClip || childState.Clip.Width > 0 && childState.Clip.Height > 0)
        {
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++) DrawNode(children[i].GameObject, rect, childState, list);
        }
        foreach (var c in go._components)
        {
            if (c is IUIOverlayDrawer d && c.Enabled && !c.IsDestroyed)
            {
                try { d.DrawOverChildren(list, state); }
                catch (Exception e) { UIEventLog.Failure(e, "drawing " + go.Name); }
            }
        }
    }

    // ---- hit-testing ----

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = SortedCanvases();
        for (int i = canvases.Length - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = canvas.ScaleFactor;
            var p = scale > 0 ? screenPoint / scale : screenPoint;
            var rect = canvas.CanvasRect;
            var hit = HitNode(canvas.GameObject, rect, p, false, default, true);
            if (hit is not null) return hit;
        }
        return null;
    }

    static Graphic? HitNode(GameObject go, Rect parentRect, Vector2 p, bool hasClip, Rect clip, bool isRoot = false)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return null;
        var rt = go.GetComponent<RectTransform>();
        Rect rect = isRoot ? parentRect : rt?.ComputeRect(parentRect) ?? parentRect;
        bool mask = false;
        foreach (var c in go._components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup { BlocksRaycasts: false }) return null;
            if (c is RectMask) mask = true;
        }
        bool childClip = hasClip || mask;
        var cclip = mask ? (hasClip ? clip.Intersect(rect) : rect) : clip;
        if (!childClip || cclip.Contains(p))
        {
            var children = go.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = HitNode(children[i].GameObject, rect, p, childClip, cclip);
                if (hit is not null) return hit;
            }
        }
        if (hasClip && !clip.Contains(p)) return null;
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false } g && g.HitTest(p, rect)) return g;
        return null;
    }

    /// <summary>Every enabled control on active objects, in drawing order (what Tab walks through).</summary>
    public List<Selectable> SelectablesInOrder()
    {
        var list = new List<Selectable>();
        foreach (var canvas in SortedCanvases())
            if (canvas.IsActiveAndEnabled) Collect(canvas.GameObject, list);
        return list;
    }

    /// <summary>The topmost showing <see cref="CloseOnEscape"/> panel in drawing order, or null.</summary>
    public CloseOnEscape? TopmostCloseOnEscape()
    {
        CloseOnEscape? top = null;
        foreach (var canvas in SortedCanvases())
            if (canvas.IsActiveAndEnabled) FindLast(canvas.GameObject, ref top);
        return top;
    }

    static void FindLast(GameObject go, ref CloseOnEscape? last)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        foreach (var c in go._components)
            if (c is CloseOnEscape e && !e.IsDestroyed && e.IsShowing) last = e;
        foreach (var child in go.Transform._children) FindLast(child.GameObject, ref last);
    }

    static void Collect(GameObject go, List<Selectable> list)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        foreach (var c in go._components)
            if (c is Selectable s && s.Enabled && !s.IsDestroyed) list.Add(s);
        foreach (var child in go.Transform._children) Collect(child.GameObject, list);
    }
}

static class UIEventLog
{
    public static void Failure(Exception e, string what)
    {
        var ctx = ClientContext.CurrentOrNull;
        if (ctx is null) return;
        Microsoft.Extensions.Logging.LoggerExtensions.LogError(ctx.Log, e, "Interface {What} failed: {Message}", what, e.Message);
    }
}
