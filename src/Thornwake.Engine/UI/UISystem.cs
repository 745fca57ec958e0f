using System.Numerics;

namespace Thornwake.Engine;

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
    long _sequence;
    Canvas[]? _sorted;

    UISystem(ClientContext ctx)
    {
        _ctx = ctx;
        ctx.Loop.Hook(FramePhase.Input, OnInputPhase);
    }

    /// <summary>The interface of the client whose code runs on this thread.</summary>
    public static UISystem Current => Of(ClientContext.Current);

    public static UISystem Of(ClientContext ctx)
    {
        var ui = s_current.In(ctx);
        if (ui is null)
        {
            ui = new UISystem(ctx);
            ctx.Run(() => s_current.Value = ui);
        }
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

    /// <summary>Root canvases in drawing order (sort order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_sorted is null)
            {
                _sorted = _canvases.Where(c => EngineObject.IsAlive(c)).ToArray();
                Array.Sort(_sorted, (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSequence.CompareTo(b.EnableSequence));
            }
            return _sorted;
        }
    }

    internal void Register(Canvas c)
    {
        if (!c.IsRootCanvas || _canvases.Contains(c)) return;
        c.EnableSequence = ++_sequence;
        _canvases.Add(c);
        _sorted = null;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _sorted = null;
    }

    internal void AddTickable(IUITickable t) { if (!_tickables.Contains(t)) _tickables.Add(t); }
    internal void RemoveTickable(IUITickable t) => _tickables.Remove(t);

    void OnInputPhase()
    {
        _sorted = null; // sort orders may have changed
        UpdateLayout();
        float dt = _ctx.Time.UnscaledDeltaTime;
        foreach (var t in _tickables.ToArray())
        {
            try { t.Tick(dt); }
            catch (Exception e) { UIEventLog.Failure(e, "interface animation"); }
        }
        EventSystem.Current?.Process();
    }

    /// <summary>Runs the layout pass of every canvas (groups and size fitters place their objects).</summary>
    public void UpdateLayout()
    {
        foreach (var c in Canvases)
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
        _sorted = null;
        using var _ = _ctx.Enter();
        UpdateLayout();
        foreach (var canvas in Canvases)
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
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g) alpha *= g.Alpha;
            else if (c is RectMask) mask = true;
        }
        if (alpha <= 0.001f) return;
        var state = new UIDrawState(rect, parent.Scale, alpha, parent.HasClip, parent.Clip, go);
        foreach (var c in go.Components)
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
        foreach (var c in go.Components)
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
        var canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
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
        foreach (var c in go.Components)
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
        foreach (var canvas in Canvases)
            if (canvas.IsActiveAndEnabled) Collect(canvas.GameObject, list);
        return list;
    }

    static void Collect(GameObject go, List<Selectable> list)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        foreach (var c in go.Components)
            if (c is Selectable s && s.Enabled && !s.IsDestroyed) list.Add(s);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, list);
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
