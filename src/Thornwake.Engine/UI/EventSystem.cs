using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>
/// Turns the client's pointer and keyboard input into interface events, at the start of
/// every frame (before any update runs):
/// <list type="bullet">
/// <item>the topmost <see cref="Graphic.RaycastTarget"/> under the pointer (canvases by sort
/// order, then hierarchy order, later on top) is the hit; its object and parents get
/// enter and exit events as the pointer comes and goes;</item>
/// <item>a button going down sends down to the first handler up from the hit (a click handler
/// takes the press when no down handler is found), clears the selection when the press lands
/// outside the selected control, and arms a drag for the first drag handler;</item>
/// <item>moving the held pointer beyond <see cref="DragThreshold"/> pixels begins the drag,
/// then drag events follow every move; a drag owned by another object than the press (a
/// scroll view under a button) cancels the press's click;</item>
/// <item>the button going up sends up to the press, click when the pointer is still over the
/// object that took the press, drop to the handler under the pointer and end-drag;</item>
/// <item>the wheel scrolls the first scroll handler under the pointer;</item>
/// <item>Tab moves the selection to the next control (Shift+Tab back); the selected object
/// reads the keyboard (an input field types, Enter submits, Escape cancels); Enter on another
/// control submits it (a button clicks); Escape that no control used closes the topmost
/// <see cref="CloseOnEscape"/> panel.</item>
/// </list>
/// One event system per client is current; a second one stays idle while the first lives.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    static readonly ContextStatic<List<EventSystem>> s_all = new();

    readonly PointerEventData[] _pointers;
    readonly List<GameObject> _enterChain = new();
    GameObject? _selected;
    GameObject? _hovered;
    bool _selecting;

    public EventSystem()
    {
        _pointers = new PointerEventData[3];
        for (int i = 0; i < 3; i++) _pointers[i] = new PointerEventData(this) { Button = (PointerButton)i };
    }

    /// <summary>The client's event system, or null when it has none.</summary>
    public static EventSystem? Current
    {
        get
        {
            var all = s_all.Value;
            if (all is null) return null;
            foreach (var e in all)
                if (IsAlive(e) && e.IsActiveAndEnabled) return e;
            return null;
        }
    }

    /// <summary>The current event system, created (and kept across scene loads) when there is none.</summary>
    public static EventSystem EnsureExists()
    {
        var current = Current;
        if (current is not null) return current;
        var go = new GameObject("EventSystem");
        DontDestroyOnLoad(go);
        return go.AddComponent<EventSystem>();
    }

    /// <summary>Pointer movement, in screen pixels, after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Longest gap between clicks that still counts as one more click of a series.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The control that has the keyboard (or null).</summary>
    public GameObject? CurrentSelectedGameObject => IsAlive(_selected) ? _selected : null;

    /// <summary>The object whose graphic is under the pointer (or null).</summary>
    public GameObject? HoveredGameObject => IsAlive(_hovered) ? _hovered : null;

    /// <summary>The pointer is over an interface graphic that catches it.</summary>
    public bool IsPointerOverGameObject => HoveredGameObject is not null;

    /// <summary>
    /// The interface has the pointer: it is over a graphic that catches it, or a press or drag
    /// that began on the interface is still held. Game code does not treat such a press as a
    /// press in the world (an attack, a look).
    /// </summary>
    public bool IsPointerOverUI
    {
        get
        {
            if (IsPointerOverGameObject) return true;
            foreach (var p in _pointers)
                if (IsAlive(p.RawPointerPress) || IsAlive(p.PointerDrag) && p.Dragging) return true;
            return false;
        }
    }

    /// <summary>
    /// The interface used this frame's keys (typing, Tab, Enter or Escape on a control): game
    /// code reading the same keys (Escape to quit, hotkeys) should leave them alone.
    /// </summary>
    public bool KeyboardUsedThisFrame { get; private set; }

    /// <summary>An input field has the keyboard: game keys (movement, hotkeys) should not act on typing.</summary>
    public bool IsTextInputActive => CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>
    /// A text field has the keyboard: no game key (movement, hotkeys, digits, Escape, Enter) acts
    /// while this holds. The same as <see cref="IsTextInputActive"/>; game code asks this one.
    /// </summary>
    public bool KeyboardCaptured => IsTextInputActive;

    /// <summary>The client's current event system has a text field with the keyboard.</summary>
    public static bool IsKeyboardCaptured => Current is { KeyboardCaptured: true };

    /// <summary>The pointer data of one button (position, press and drag targets).</summary>
    public PointerEventData PointerData(PointerButton button = PointerButton.Left) => _pointers[(int)button];

    protected override void OnActivated()
    {
        var all = s_all.Value;
        if (all is null) { all = new List<EventSystem>(); s_all.Value = all; }
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDeactivated() => s_all.Value?.Remove(this);

    /// <summary>
    /// Moves the keyboard selection: the old object is told it was deselected, the new one
    /// that it was selected. Null clears the selection. A change asked for from inside a
    /// select or deselect handler is ignored.
    /// </summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting) return;
        if (!IsAlive(go)) go = null;
        var old = CurrentSelectedGameObject;
        if (old == go) { _selected = go; return; }
        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            if (old is not null) Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            _selected = go;
            if (go is not null) Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally { _selecting = false; }
    }

    // ---- one frame ----

    internal void Process()
    {
        var input = Context.Input;
        var pos = input.PointerPosition;
        var delta = input.PointerDelta;
        var hitGraphic = UI.Raycast(pos);
        var hit = hitGraphic?.GameObject;
        _hovered = hit;

        if (_selected is not null && (!IsAlive(_selected) || !_selected.ActiveInHierarchy)) _selected = null;

        var main = _pointers[0];
        main.Position = pos;
        main.Delta = delta;
        main.PointerCurrentRaycast = hit;
        UpdateEnterExit(main, hit);

        for (int b = 0; b < 3; b++)
        {
            var data = _pointers[b];
            data.Position = pos;
            data.Delta = delta;
            data.PointerCurrentRaycast = hit;
            data.ScrollDelta = 0;
            var button = (PointerButton)b;
            bool down = input.GetPointerButtonDown(button);
            bool up = input.GetPointerButtonUp(button);
            if (down) Press(data, hit);
            if (!down || !up) ProcessDrag(data);
            if (up) Release(data, hit);
        }

        if (input.ScrollDelta != 0 && hit is not null) Scroll(main, hit, input.ScrollDelta);

        ProcessKeyboard(input);
    }

    static void Scroll(PointerEventData main, GameObject hit, float delta)
    {
        main.ScrollDelta = delta;
        main.Reset();
        ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(main));
        main.ScrollDelta = 0;
    }

    void UpdateEnterExit(PointerEventData data, GameObject? target)
    {
        if (SameAsEnterChain(target)) return;
        var newChain = new List<GameObject>();
        for (var t = target?.Transform; t is not null; t = t.Parent) newChain.Add(t.GameObject);
        ChangeEnterChain(data, target, newChain);
    }

    /// <summary>The pointer is still over <paramref name="target"/> and the same parents as last frame.</summary>
    bool SameAsEnterChain(GameObject? target)
    {
        int i = 0;
        for (var t = target?.Transform; t is not null; t = t.Parent, i++)
            if (i >= _enterChain.Count || !Equals(_enterChain[i], t.GameObject)) return false;
        return i == _enterChain.Count;
    }

    void ChangeEnterChain(PointerEventData data, GameObject? target, List<GameObject> newChain)
    {
        foreach (var o in _enterChain)
            if (!newChain.Contains(o) && IsAlive(o)) Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));
        var old = new HashSet<GameObject>(_enterChain);
        _enterChain.Clear();
        _enterChain.AddRange(newChain);
        data.PointerEnter = target;
        foreach (var o in newChain)
            if (!old.Contains(o)) Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(data));
    }

    void Press(PointerEventData data, GameObject? hit)
    {
        data.Reset();
        data.EligibleForClick = true;
        data.PressPosition = data.Position;
        data.UseDragThreshold = true;
        data.Dragging = false;
        data.RawPointerPress = hit;

        if (data.Button == PointerButton.Left)
        {
            var selectTarget = hit is null ? null : GetHandler<ISelectHandler>(hit);
            if (selectTarget != CurrentSelectedGameObject) SetSelectedGameObject(null);
        }
        if (hit is null)
        {
            data.PointerPress = null;
            data.PointerDrag = null;
            return;
        }

        var press = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(data)) ?? GetHandler<IPointerClickHandler>(hit);
        double now = Context.Time.UnscaledSeconds;
        if (press is not null && press == data.PointerPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;

        data.PointerDrag = GetHandler<IDragHandler>(hit);
        if (data.PointerDrag is not null) Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    void ProcessDrag(PointerEventData data)
    {
        if (!IsAlive(data.PointerDrag) || !Context.Input.GetPointerButton(data.Button) && !data.Dragging) return;
        ContinueDrag(data);
    }

    void ContinueDrag(PointerEventData data)
    {
        var drag = data.PointerDrag!;
        if (!data.Dragging)
        {
            float moved = Vector2.Distance(data.PressPosition, data.Position);
            if (data.UseDragThreshold && moved < DragThreshold) return;
            if (!data.UseDragThreshold && moved <= 0) return;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            data.Dragging = true;
        }
        if (data.PointerPress is not null && data.PointerPress != drag)
        {
            if (IsAlive(data.PointerPress)) Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.IsPointerMoving && IsAlive(drag)) Execute<IDragHandler>(drag, h => h.OnDrag(data));
    }

    void Release(PointerEventData data, GameObject? hit)
    {
        var press = data.PointerPress;
        if (IsAlive(press)) Execute<IPointerUpHandler>(press!, h => h.OnPointerUp(data));
        var clickHandler = hit is null ? null : GetHandler<IPointerClickHandler>(hit);
        if (IsAlive(press) && press == clickHandler && data.EligibleForClick)
            Execute<IPointerClickHandler>(press!, h => h.OnPointerClick(data));
        else if (data.Dragging && hit is not null)
            ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(data));
        if (data.Dragging && IsAlive(data.PointerDrag))
            Execute<IEndDragHandler>(data.PointerDrag!, h => h.OnEndDrag(data));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    void ProcessKeyboard(InputState input)
    {
        KeyboardUsedThisFrame = false;
        if (input.GetKeyDown(Key.Tab))
        {
            if (Navigate(input.Shift ? -1 : 1)) KeyboardUsedThisFrame = true;
            return;
        }
        var selected = CurrentSelectedGameObject;
        bool editing = selected?.GetComponent<InputField>() is { IsFocused: true };
        if (selected is not null) UpdateSelected(input, selected);
        // Escape closes the topmost panel that asks for it, before any game code reads the key;
        // a field being edited inside that panel goes with it, one outside keeps its Escape.
        if (input.GetKeyDown(Key.Escape) && UI.TopmostCloseOnEscape() is { } panel
            && (!KeyboardUsedThisFrame || editing && selected!.Transform.IsChildOf(panel.Transform)))
        {
            panel.Dismiss();
            KeyboardUsedThisFrame = true;
        }
    }

    void UpdateSelected(InputState input, GameObject selected)
    {
        var data = new BaseEventData(this);
        Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
        if (data.Used) { KeyboardUsedThisFrame = true; return; }
        if (!IsAlive(selected)) return;
        if (input.GetKeyDown(Key.Enter)) KeyboardUsedThisFrame = Execute<ISubmitHandler>(selected, h => h.OnSubmit(data));
        else if (input.GetKeyDown(Key.Escape)) KeyboardUsedThisFrame = Execute<ICancelHandler>(selected, h => h.OnCancel(data));
    }

    /// <summary>Moves the selection to the next (or, with -1, the previous) control that can take it, in drawing order, wrapping around.</summary>
    public bool Navigate(int direction)
    {
        var all = UI.SelectablesInOrder().Where(s => s.Navigable && s.IsInteractable() && s.IsActiveAndEnabled).ToList();
        if (all.Count == 0) return false;
        var current = CurrentSelectedGameObject?.GetComponent<Selectable>();
        int index = current is null ? -1 : all.IndexOf(current);
        int next = index < 0 ? (direction >= 0 ? 0 : all.Count - 1) : ((index + direction) % all.Count + all.Count) % all.Count;
        SetSelectedGameObject(all[next].GameObject);
        return true;
    }

    // ---- dispatch ----

    /// <summary>The first object from <paramref name="go"/> up its parents with an active handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        if (go.IsDestroyed) return false;
        foreach (var c in go._components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every active handler of <typeparamref name="T"/> on <paramref name="go"/> itself; true when there was one.</summary>
    public static bool Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go.IsDestroyed) return false;
        bool any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { UIEventLog.Failure(e, typeof(T).Name + " on " + go.Name); }
        }
        return any;
    }

    /// <summary>Sends to the first object up from <paramref name="go"/> that handles <typeparamref name="T"/>; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }
}
