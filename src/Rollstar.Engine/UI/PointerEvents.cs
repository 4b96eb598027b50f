using System.Numerics;

namespace Rollstar.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What the event system knows about one pointer while it delivers an event. Touches have ids 0
/// and up (their finger ids); mouse buttons have negative ids: -1 left, -2 right, -3 middle. Positions are
/// screen pixels, x right, y up.</summary>
public sealed class PointerEventData
{
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    public PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public PointerButton Button { get; internal set; }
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
    public bool Dragging { get; internal set; }
    /// <summary>A release over the pressed object counts as a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Drags begin only past the event system's threshold; a handler of the potential drag may turn this off.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    /// <summary>The camera of the press: always none, every canvas is a screen overlay.</summary>
    public object? PressEventCamera => null;
    /// <summary>The element the delivered event reached (set for each delivery).</summary>
    public GameObject? Target { get; internal set; }
    internal bool Down;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
