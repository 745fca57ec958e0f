using System.Numerics;
using Raylib_cs;
using Thornwake.Engine;

namespace Thornwake.Window;

/// <summary>
/// Copies the window's keyboard, mouse and text input into the engine's <see cref="InputFeed"/>
/// once a frame, before the frame runs.
/// <para>
/// Pointer positions are window pixels with the origin at the top-left corner and Y growing
/// downward (the engine's "Mouse Y" axis is minus the pointer's Y movement, so moving the mouse
/// up looks up). While the cursor is captured (hidden and locked for mouse look) the position
/// stays put and the movement arrives as relative motion instead.
/// </para>
/// Button presses are counted as the window library reports them (<see cref="ButtonQueue"/>),
/// so a press and release that both fall between two frames still make one click.
/// </summary>
public sealed class InputBridge
{
    static readonly (KeyboardKey Raylib, Key Engine)[] s_keys = BuildKeyMap();

    public static IReadOnlyList<(KeyboardKey Raylib, Key Engine)> KeyMap => s_keys;

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Quote), (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.BackQuote),
        ]);
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Kp0 + i, Key.Alpha0 + i));
        return map.ToArray();
    }

    readonly Dictionary<KeyboardKey, Key> _lookup = s_keys.GroupBy(k => k.Raylib).ToDictionary(g => g.Key, g => g.First().Engine);
    readonly HashSet<Key> _held = new();
    readonly System.Text.StringBuilder _typed = new();

    /// <summary>Reads this frame's window input into <paramref name="feed"/>.</summary>
    public void Feed(InputFeed feed, bool cursorCaptured)
    {
        _held.Clear();
        foreach (var (rk, k) in s_keys)
            if (Raylib.IsKeyDown(rk)) _held.Add(k);
        foreach (var (_, k) in s_keys) feed.SetKey(k, _held.Contains(k));
        // Keys pressed and already released since the last frame still count once.
        for (var rk = (KeyboardKey)Raylib.GetKeyPressed(); rk != KeyboardKey.Null; rk = (KeyboardKey)Raylib.GetKeyPressed())
            if (_lookup.TryGetValue(rk, out var k) && !_held.Contains(k)) feed.Tap(k);

        Button(feed, MouseButton.Left, PointerButton.Left);
        Button(feed, MouseButton.Right, PointerButton.Right);
        Button(feed, MouseButton.Middle, PointerButton.Middle);

        var delta = Raylib.GetMouseDelta();
        if (cursorCaptured) feed.AddPointerMotion(delta);
        else feed.MovePointerTo(Raylib.GetMousePosition());
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) feed.AddScroll(wheel);

        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) feed.Type(_typed.ToString());
    }

    static void Button(InputFeed feed, MouseButton rb, PointerButton b)
    {
        bool down = Raylib.IsMouseButtonDown(rb);
        bool pressed = ButtonQueue.Installed ? ButtonQueue.TakePresses((int)b) > 0 : Raylib.IsMouseButtonPressed(rb);
        FeedButton(feed, b, down, pressed);
    }

    /// <summary>
    /// One button's frame: held or not now, and whether it went down since the last frame. A
    /// press whose button is up again already is a click of its own, so it is never lost.
    /// </summary>
    public static void FeedButton(InputFeed feed, PointerButton b, bool down, bool pressedSinceLastFrame)
    {
        feed.SetButton(b, down);
        if (pressedSinceLastFrame && !down) feed.Click(b);
    }

    /// <summary>The system clipboard's text, or "" when it holds none.</summary>
    public static string ClipboardText() => Raylib.GetClipboardText_() ?? "";

    public static void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? "");
}
