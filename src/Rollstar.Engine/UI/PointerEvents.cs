using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>Which mouse button a pointer event came from; touches come as the left button.</summary>
public enum PointerButton
{
    /// <summary>The left button, or a touch.</summary>
    Left = 0,
    /// <summary>The right button.</summary>
    Right = 1,
    /// <summary>The middle button.</summary>
    Middle = 2,
}

/// <summary>What the event system knows about one pointer while it delivers an event. Touches have ids 0
/// and up (their finger ids); mouse buttons have negative ids: -1 left, -2 right, -3 middle. Positions are
/// screen pixels, x right, y up.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer ids of the mouse buttons: left, right, middle.</summary>
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    /// <summary>The state of pointer <paramref name="pointerId"/> (a finger id, or a mouse button's negative id).</summary>
    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The finger id of a touch, or a mouse button's negative id.</summary>
    public int PointerId { get; }
    /// <summary>The mouse button; touches count as the left button.</summary>
    public PointerButton Button { get; internal set; }
    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object under the pointer (the topmost graphic hit), if any.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The graphic's object that the press hit.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }
    /// <summary>The object the pointer is over for enter and exit events.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (it receives up and click).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object the press hit, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>Whether a drag is under way for this press.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>A release over the pressed object counts as a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Drags begin only past the event system's threshold; a handler of the potential drag may turn this off.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Presses in a row on the same object, each soon after the last: 1, 2, and so on.</summary>
    public int ClickCount { get; internal set; }
    /// <summary>Real time of the last press, in seconds since the world started.</summary>
    public double ClickTime { get; internal set; }
    /// <summary>Whether the pointer moved since the last frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    /// <summary>The camera of the press: always none, every canvas is a screen overlay.</summary>
    public object? PressEventCamera => null;
    /// <summary>The element the delivered event reached (set for each delivery).</summary>
    public GameObject? Target { get; internal set; }
    internal bool Down;
}

/// <summary>Marks a component that takes pointer events; the event system delivers to the interfaces below.</summary>
public interface IEventSystemHandler { }
/// <summary>Told when a pointer comes over its element.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>When a pointer comes over the element or one of its children.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
/// <summary>Told when a pointer leaves its element.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>When the pointer leaves the element and its children.</summary>
    void OnPointerExit(PointerEventData eventData);
}
/// <summary>Takes presses on its element.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>When a pointer goes down over the element; taking it makes this element the one that gets the up and the click.</summary>
    void OnPointerDown(PointerEventData eventData);
}
/// <summary>Told when a press it took is released.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>When the pointer that went down on this element goes up, wherever it is.</summary>
    void OnPointerUp(PointerEventData eventData);
}
/// <summary>Takes clicks on its element.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>When a press is released over the element that took it.</summary>
    void OnPointerClick(PointerEventData eventData);
}
/// <summary>Told when a press might turn into a drag.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>At the press, before any drag; may turn off <see cref="PointerEventData.UseDragThreshold"/>.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
/// <summary>Told when a drag starts.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>When the pressed pointer first moves past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
/// <summary>Follows a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>In every frame the dragging pointer moves.</summary>
    void OnDrag(PointerEventData eventData);
}
/// <summary>Told when a drag ends.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>When the dragging pointer goes up.</summary>
    void OnEndDrag(PointerEventData eventData);
}
/// <summary>Takes drops on its element.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>When a drag ends over this element.</summary>
    void OnDrop(PointerEventData eventData);
}
