using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>Something a canvas draws: an image or a text label. A graphic with <see cref="RaycastTarget"/>
/// catches the pointer events over its rectangle (even when fully transparent) and hands them to the first
/// handler on its object or above it.</summary>
public abstract class Graphic : Component
{
    RectTransform? _rect;

    /// <summary>The graphic's own colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the graphic catches pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The tint a control puts on its graphic for its state (hover, pressed, disabled); white when none.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>The graphic's rectangle transform, added when missing.</summary>
    public RectTransform RectTransform => _rect is not null && !_rect.IsDestroyed ? _rect : _rect = GameObject.RectTransform();
    /// <summary>The canvas the graphic is drawn on, or null outside one.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Whether a screen point hits this graphic for pointer events.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Makes sure the object has a rectangle transform.</summary>
    protected override void Awake() => _ = RectTransform;
}
