using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Cameras;

/// <summary>
/// A screen area that measures drags: while a pointer that went down on it is held, <see cref="TouchDist"/>
/// is how far that pointer moved since the previous frame, in pixels. Touches are sampled from the
/// frame's touch list (the pointer id is the list position); the mouse, or an id past the list, from the
/// mouse position.
/// </summary>
public class FixedTouchField : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Movement of the pressing pointer since the previous frame; zero while not pressed.</summary>
    public Vector2 TouchDist;

    /// <summary>Where the pointer was at the last sample.</summary>
    public Vector2 PointerOld;

    /// <summary>The pressing pointer: touches from 0 up, mouse buttons below 0.</summary>
    protected int PointerId;

    /// <summary>True from the pointer going down on the field to it going up.</summary>
    public bool Pressed;

    /// <summary>Each frame while pressed: <see cref="TouchDist"/> is how far the pressing pointer moved since the last
    /// sample (its touch, or the mouse); zero while not pressed.</summary>
    protected override void Update()
    {
        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }

        var input = World.Input;
        Vector2 p = PointerId >= 0 && PointerId < input.TouchCount
            ? input.GetTouch(PointerId).Position
            : input.MousePosition;
        TouchDist = p - PointerOld;
        PointerOld = p;
    }

    /// <summary>A pointer went down on the field: it is the pressing pointer from now on, sampled from where it went
    /// down.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.PointerId;
        PointerOld = eventData.Position;
    }

    /// <summary>The pressing pointer went up: the field is released.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        Pressed = false;
    }
}
