using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>What every interface event carries.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>One pointer button's state as the event system tracks it; handlers receive it with every pointer event.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public PointerButton Button { get; internal set; }
    /// <summary>Pointer position in screen pixels (top-left origin, Y down).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Pointer movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the button went down, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (positive: away from the user, scrolling up).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the graphic hit), or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that receives enter and exit events.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its down handler, or its click handler when it has none).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The graphic's object that was under the pointer when the button went down.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives drag events once the pointer has moved beyond the threshold.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>A handler of <see cref="IInitializePotentialDragHandler"/> may turn the threshold off (sliders follow at once).</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool EligibleForClick { get; internal set; }
    /// <summary>Clicks in a row on one object (a double click counts 2).</summary>
    public int ClickCount { get; internal set; }
    internal double ClickTime;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Receives a drag that ends over it (a slot receiving a dragged item).</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
/// <summary>Called every frame on the selected object (an input field reads the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
/// <summary>Enter on the selected object (a focused button clicks).</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
/// <summary>Escape on the selected object.</summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }
