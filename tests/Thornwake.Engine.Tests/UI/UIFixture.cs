using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.UI;

/// <summary>
/// A client with one canvas at one canvas unit per screen pixel (1280×720), its event
/// system, and helpers that feed the pointer and keyboard and run frames.
/// </summary>
public sealed class UIFixture : IDisposable
{
    readonly ClientContext.Scope _scope;

    public UIFixture()
    {
        Context = new ClientContext(new ClientOptions { Seed = 1 });
        _scope = Context.Enter();
        UI = UISystem.Current;
        UI.ScreenSize = new Vector2(1280, 720);
        Canvas = UIFactory.Canvas();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Events = EventSystem.Current!;
        Step();
    }

    public ClientContext Context { get; }
    public UISystem UI { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public Transform Root => Canvas.Transform;
    InputFeed Feed => Context.Input.Feed;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Context.Loop.Step(1f / 60f);
    }

    /// <summary>An image with a fixed rectangle (top-left corner at x, y).</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = UIFactory.Panel(parent ?? Root, name, Color.White);
        img.RectTransform.Place(x, y, w, h);
        return img;
    }

    public void MoveTo(float x, float y)
    {
        Feed.MovePointerTo(new Vector2(x, y));
        Step();
    }

    public void Down(PointerButton b = PointerButton.Left) { Feed.SetButton(b, true); Step(); }
    public void Up(PointerButton b = PointerButton.Left) { Feed.SetButton(b, false); Step(); }

    /// <summary>Moves to the point, presses and releases over two frames.</summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Down();
        Up();
    }

    public void Click(Component c)
    {
        var r = c.GameObject.GetRectTransform().ScreenRect;
        Click(r.Center.X, r.Center.Y);
    }

    /// <summary>Presses at one point, moves to another in <paramref name="steps"/> frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from.X, from.Y);
        Down();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
        Up();
    }

    public void Type(string text) { Feed.Type(text); Step(); }

    public void Tap(Key key) { Feed.Tap(key); Step(); }

    /// <summary>A key pressed while another is held (Ctrl+V, Shift+Tab).</summary>
    public void Chord(Key modifier, Key key)
    {
        Feed.SetKey(modifier, true);
        Feed.Tap(key);
        Step();
        Feed.SetKey(modifier, false);
        Step();
    }

    public void Wheel(float steps) { Feed.AddScroll(steps); Step(); }

    public UIDrawList Draw() => UI.BuildDrawList();

    public void Dispose()
    {
        _scope.Dispose();
        Context.Dispose();
    }
}

/// <summary>Records the pointer events an object receives, by name.</summary>
public sealed class EventProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Events { get; set; } = new();
    string N => GameObject.Name;
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter " + N);
    public void OnPointerExit(PointerEventData e) => Events.Add("exit " + N);
    public void OnPointerDown(PointerEventData e) => Events.Add("down " + N);
    public void OnPointerUp(PointerEventData e) => Events.Add("up " + N);
    public void OnPointerClick(PointerEventData e) => Events.Add("click " + N);
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin " + N);
    public void OnDrag(PointerEventData e) => Events.Add("drag " + N);
    public void OnEndDrag(PointerEventData e) => Events.Add("end " + N);
    public void OnDrop(PointerEventData e) => Events.Add("drop " + N);
    public void OnScroll(PointerEventData e) => Events.Add("scroll " + N);
}
