using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Control;

/// <summary>
/// An on-screen stick for the keyboard-and-stick ball controller: dragging on (or from) the background gives
/// a direction (x right, z up on the screen, length at most 1) and moves the knob. The background's pivot
/// must be its bottom-right corner, so that its centre maps to zero.
/// </summary>
public class VirtualJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The stick background (scene data).</summary>
    public Image? ImgBg;

    /// <summary>The knob (scene data), anchored at the background's centre.</summary>
    public Image? ImgJoystick;

    Vector3 _inputVector;

    /// <summary>The current direction; zero while untouched.</summary>
    public Vector3 InputVector => _inputVector;

    /// <summary>The stick's x, or the "Horizontal" axis while the stick's x is exactly 0.</summary>
    public float Horizontal() => _inputVector.X != 0f ? _inputVector.X : World.Input.GetAxis("Horizontal");

    /// <summary>The stick's z, or the "Vertical" axis while the stick's z is exactly 0.</summary>
    public float Vertical() => _inputVector.Z != 0f ? _inputVector.Z : World.Input.GetAxis("Vertical");

    /// <summary>The pointer's place on the background gives the direction (its centre zero, at most length 1), and the
    /// knob moves up to 0.4 of the background's size that way.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        var background = ImgBg!.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(background, eventData.Position, out var local)) return;

        var size = background.SizeDelta;
        float u = local.X / size.X;
        float v = local.Y / size.Y;
        // Centred for a bottom-right pivot: the background's centre gives (0, 0).
        _inputVector = new Vector3(u * 2f + 1f, 0f, v * 2f - 1f);
        if (_inputVector.Length() > 1f) _inputVector = Vector3.Normalize(_inputVector);

        ImgJoystick!.RectTransform.AnchoredPosition = new Vector2(_inputVector.X * size.X * 0.4f, _inputVector.Z * size.Y * 0.4f);
    }

    /// <summary>A press sets the direction at once, as a drag would.</summary>
    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>The pointer went up: the direction goes back to zero and the knob to its rest point.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _inputVector = Vector3.Zero;
        ImgJoystick!.RectTransform.AnchoredPosition = Vector2.Zero;
    }
}
