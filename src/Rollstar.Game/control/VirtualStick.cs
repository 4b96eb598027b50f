using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Control;

/// <summary>
/// The on-screen stick of the track mode: a background image with the knob image as its first child.
/// Pressing or dragging gives <see cref="InputDirection"/>, (x, 0, z) with x to the right and z up the
/// screen, length at most 1, and moves the knob up to a third of the background's size from its rest
/// point. Releasing puts both back to rest. The background's pivot must sit on a corner (0 or 1 on each
/// axis) and the knob must be anchored at the background's centre.
/// </summary>
public class VirtualStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    private Image? BgImage;
    private Image? JoystickImage;

    /// <summary>The current direction; zero while the stick is not held.</summary>
    public Vector3 InputDirection { get; set; }

    /// <summary>When it starts: finds the background image on this object and the knob image on its first child, at
    /// rest.</summary>
    protected override void Start()
    {
        BgImage = GetComponent<Image>();
        JoystickImage = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Image>() : null;
        InputDirection = Vector3.Zero;
    }

    /// <summary>The pointer's place on the background gives <see cref="InputDirection"/> (the centre zero, at most
    /// length 1), and the knob moves up to a third of the background's size that way.</summary>
    public virtual void OnDrag(PointerEventData ped)
    {
        if (BgImage is null || JoystickImage is null)
        {
            return;
        }

        RectTransform background = BgImage.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(background, ped.Position, out Vector2 pos))
        {
            return;
        }

        Vector2 size = background.SizeDelta;
        Vector2 pivot = background.Pivot;
        float u = pos.X / size.X;
        float v = pos.Y / size.Y;
        float x = u * 2f + (pivot.X == 1f ? 1f : -1f);
        float z = v * 2f + (pivot.Y == 1f ? 1f : -1f);

        var direction = new Vector3(x, 0f, z);
        if (direction.Length() > 1f)
        {
            direction = Vector3.Normalize(direction);
        }

        InputDirection = direction;
        JoystickImage.RectTransform.AnchoredPosition = new Vector2(direction.X * (size.X / 3f), direction.Z * (size.Y / 3f));
    }

    /// <summary>A press acts like a drag at once, so a tap already steers.</summary>
    public virtual void OnPointerDown(PointerEventData ped)
    {
        OnDrag(ped);
    }

    /// <summary>The pointer went up: the direction goes back to zero and the knob to its rest point.</summary>
    public virtual void OnPointerUp(PointerEventData ped)
    {
        InputDirection = Vector3.Zero;
        if (JoystickImage is not null)
        {
            JoystickImage.RectTransform.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The knob follows the finger from the first pixel: a stick has no use for a drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData ped)
    {
        ped.UseDragThreshold = false;
    }
}
