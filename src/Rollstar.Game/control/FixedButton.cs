using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Control;

/// <summary>A hold button: <see cref="Pressed"/> is true from a pointer going down on it until a pointer goes up.</summary>
public class FixedButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>True while held.</summary>
    public bool Pressed;

    /// <summary>A pointer went down on the button: it is held.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
    }

    /// <summary>A pointer went up: the button is let go.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        Pressed = false;
    }
}
