using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Control;

/// <summary>
/// An on-screen stick for the walker: the stick point is the pointer's offset from the background's
/// position, in units of the room the knob has to move (length at most 1). The knob follows the finger by
/// <see cref="offset"/>. The values reach <see cref="Horizontal"/> and <see cref="Vertical"/> in the stick's
/// next frame tick. Its object also carries an aspect-ratio fitter.
/// </summary>
public sealed class MobileInputController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    /// <summary>The stick background (scene data).</summary>
    public RectTransform? Background;

    /// <summary>The knob (scene data).</summary>
    public RectTransform? Knob;

    /// <summary>x of the stick point, copied in every frame tick.</summary>
    public float Horizontal;

    /// <summary>y of the stick point, copied in every frame tick.</summary>
    public float Vertical;

    /// <summary>How far the knob follows the finger: 0 keeps it on the centre, 1 lets it reach the edge less half the knob.</summary>
    public float offset;

    /// <summary>The stick point of the last pointer event.</summary>
    internal Vector2 PointPosition;

    /// <summary>At creation: gives the stick's object an aspect-ratio fitter if it has none.</summary>
    protected override void Awake()
    {
        if (GetComponent<AspectRatioFitter>() is null) GameObject.AddComponent<AspectRatioFitter>();
    }

    /// <summary>Each frame: copies the stick point into <see cref="Horizontal"/> and <see cref="Vertical"/>.</summary>
    protected override void Update()
    {
        Horizontal = PointPosition.X;
        Vertical = PointPosition.Y;
    }

    /// <summary>A press places the stick point at once, as a drag would.</summary>
    public void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>A drag begins; the stick point follows from the drag events.</summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>The stick point becomes the pointer's offset from the background's position, in units of the room the
    /// knob has, at most 1 long; the knob moves by <see cref="offset"/> of that.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        var b = Background!.Transform.Position;
        var size = Background.Size;
        var knobSize = Knob!.Size;
        float freeX = (size.X - knobSize.X) * 0.5f;
        float freeY = (size.Y - knobSize.Y) * 0.5f;

        PointPosition = new Vector2((eventData.Position.X - b.X) / freeX, (eventData.Position.Y - b.Y) / freeY);
        if (PointPosition.Length() > 1f) PointPosition = Vector2.Normalize(PointPosition);

        Knob.Transform.Position = new Vector3(b.X + PointPosition.X * freeX * offset, b.Y + PointPosition.Y * freeY * offset, 0f);
    }

    /// <summary>The pointer went up: the stick point goes back to zero and the knob to the background's
    /// centre.</summary>
    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>The drag ended: the stick point goes back to zero and the knob to the background's centre.</summary>
    public void OnEndDrag(PointerEventData eventData) => Release();

    void Release()
    {
        PointPosition = Vector2.Zero;
        Knob!.Transform.Position = Background!.Transform.Position;
    }

    /// <summary>The stick values as a pair.</summary>
    public Vector2 Coordinate() => new(Horizontal, Vertical);
}
