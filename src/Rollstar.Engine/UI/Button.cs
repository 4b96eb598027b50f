namespace Rollstar.Engine.UI;

/// <summary>A push button: a press and release over it with the primary pointer (left mouse button or a
/// touch) raises <see cref="OnClick"/>, while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised when the button is clicked while interactable (also by <see cref="Press"/> from code).</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>A click with the primary pointer on an interactable button raises <see cref="OnClick"/>; on one that
    /// cannot be pressed now but says why (<see cref="Selectable.FocusWhenUnavailable"/>), <see cref="Selectable.OnRefusedPress"/>,
    /// as the keys' press does.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsPrimary(eventData)) return;
        if (!IsInteractableNow)
        {
            if (FocusWhenUnavailable && IsActiveAndEnabled) OnRefusedPress.Invoke();
            return;
        }
        Press();
    }

    /// <summary>Clicks the button from code: raises <see cref="OnClick"/> if it is interactable, active and enabled.</summary>
    public void Press()
    {
        if (!IsInteractableNow) return;
        OnClick.Invoke();
    }
}
