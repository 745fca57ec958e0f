using System.Numerics;

namespace Thornwake.Engine.Input;

/// <summary>Keys the engine knows, whatever the window's own key codes are.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Tab, Space, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
}

/// <summary>Pointer buttons: 0 is the primary (left) button.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>A named axis built from two keys (and any value the feed sets directly).</summary>
public sealed record AxisBinding(string Name, Key Negative, Key Positive, Key AltNegative = Key.None, Key AltPositive = Key.None);

/// <summary>
/// This frame's input: keys and pointer buttons (down this frame, held, up this frame), the
/// text typed, the pointer position and movement, the wheel, and named axes. The window
/// (or a test) writes the raw state into <see cref="Feed"/>; each frame begins by taking it.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    readonly bool[] _buttonsHeld = new bool[3], _buttonsDown = new bool[3], _buttonsUp = new bool[3];
    readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, AxisBinding> _bindings = new(StringComparer.Ordinal);

    public InputState()
    {
        Bind(new AxisBinding("Horizontal", Key.A, Key.D, Key.LeftArrow, Key.RightArrow));
        Bind(new AxisBinding("Vertical", Key.S, Key.W, Key.DownArrow, Key.UpArrow));
        Bind(new AxisBinding("Rotate Object", Key.R, Key.F));
    }

    /// <summary>Raw state for the next frame, written by the window or a test.</summary>
    public InputFeed Feed { get; } = new();

    public string TypedText { get; private set; } = "";
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    /// <summary>Multiplies pointer movement into the "Mouse X" and "Mouse Y" axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;
    public bool AnyKeyDown => _down.Count > 0 || _buttonsDown.Any(b => b);

    public void Bind(AxisBinding binding) => _bindings[binding.Name] = binding;
    public AxisBinding? BindingOf(string axis) => _bindings.GetValueOrDefault(axis);

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool GetPointerButton(PointerButton b) => _buttonsHeld[(int)b];
    public bool GetPointerButtonDown(PointerButton b) => _buttonsDown[(int)b];
    public bool GetPointerButtonUp(PointerButton b) => _buttonsUp[(int)b];
    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public bool Alt => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    /// <summary>
    /// The axis value: a value set through the feed this frame wins; otherwise the key
    /// binding gives -1, 0 or 1; "Mouse X"/"Mouse Y" follow the pointer and "Mouse ScrollWheel" the wheel.
    /// </summary>
    public float GetAxis(string name)
    {
        if (_axes.TryGetValue(name, out float v)) return v;
        switch (name)
        {
            case "Mouse X": return PointerDelta.X * MouseAxisScale;
            case "Mouse Y": return -PointerDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel": return ScrollDelta;
        }
        if (_bindings.TryGetValue(name, out var b))
        {
            float value = 0;
            if (_held.Contains(b.Positive) || (b.AltPositive != Key.None && _held.Contains(b.AltPositive))) value += 1;
            if (_held.Contains(b.Negative) || (b.AltNegative != Key.None && _held.Contains(b.AltNegative))) value -= 1;
            return value;
        }
        return 0f;
    }

    internal void BeginFrame()
    {
        _down.Clear(); _up.Clear();
        foreach (var k in Feed.Held) if (!_held.Contains(k)) _down.Add(k);
        foreach (var k in _held) if (!Feed.Held.Contains(k)) _up.Add(k);
        // A key pressed and released between two frames still counts as down for one frame.
        foreach (var k in Feed.Tapped) { if (!_held.Contains(k)) _down.Add(k); if (!Feed.Held.Contains(k)) _up.Add(k); }
        _held.Clear();
        foreach (var k in Feed.Held) _held.Add(k);
        for (int i = 0; i < 3; i++)
        {
            bool now = Feed.Buttons[i] || Feed.ButtonTaps[i];
            _buttonsDown[i] = (now && !_buttonsHeld[i]) || Feed.ButtonTaps[i];
            _buttonsUp[i] = (!Feed.Buttons[i] && _buttonsHeld[i]) || (Feed.ButtonTaps[i] && !Feed.Buttons[i]);
            _buttonsHeld[i] = Feed.Buttons[i];
        }
        PointerDelta = Feed.PointerPosition - PointerPosition + Feed.PointerMotion;
        PointerPosition = Feed.PointerPosition;
        ScrollDelta = Feed.Scroll;
        TypedText = Feed.Typed.ToString();
        _axes.Clear();
        foreach (var (k, v) in Feed.Axes) _axes[k] = v;
        Feed.ConsumeFrameEvents();
    }

    internal void EndFrame() { }
}

/// <summary>Raw input for the next frame: what is held, what was tapped, typed and moved since the last frame.</summary>
public sealed class InputFeed
{
    internal readonly HashSet<Key> Held = new();
    internal readonly HashSet<Key> Tapped = new();
    internal readonly bool[] Buttons = new bool[3];
    internal readonly bool[] ButtonTaps = new bool[3];
    internal readonly System.Text.StringBuilder Typed = new();
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    internal Vector2 PointerPosition;
    internal Vector2 PointerMotion;
    internal float Scroll;

    public void SetKey(Key k, bool held) { if (held) Held.Add(k); else Held.Remove(k); }
    /// <summary>A press and release that both fall before the next frame.</summary>
    public void Tap(Key k) => Tapped.Add(k);
    public void SetButton(PointerButton b, bool held) => Buttons[(int)b] = held;
    public void Click(PointerButton b = PointerButton.Left) => ButtonTaps[(int)b] = true;
    public void Type(string text) => Typed.Append(text);
    public void MovePointerTo(Vector2 p) => PointerPosition = p;
    /// <summary>Relative pointer motion (a captured cursor does not move, but the mouse does).</summary>
    public void AddPointerMotion(Vector2 d) => PointerMotion += d;
    public void AddScroll(float delta) => Scroll += delta;
    /// <summary>Holds an axis at a value until cleared (on-screen sticks, tests).</summary>
    public void SetAxis(string name, float value) => Axes[name] = value;
    public void ClearAxis(string name) => Axes.Remove(name);
    public void ReleaseAll() { Held.Clear(); Array.Clear(Buttons); Axes.Clear(); }

    internal void ConsumeFrameEvents()
    {
        Tapped.Clear();
        Array.Clear(ButtonTaps);
        Typed.Clear();
        PointerMotion = Vector2.Zero;
        Scroll = 0;
    }
}
