namespace Rollstar.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>The tints of a control's states; each multiplies the target graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>The pictures of a control's states for <see cref="Transition.SpriteSwap"/>; none keeps the normal one.</summary>
public sealed class SpriteState
{
    public Sprite? Highlighted { get; set; }
    public Sprite? Pressed { get; set; }
    public Sprite? Disabled { get; set; }
}

/// <summary>Base of the controls a pointer works (buttons, sliders): the interactable flag and the visual
/// state: disabled when not interactable, pressed while a pointer that went down on it is held over it,
/// highlighted while a pointer is over it or it has the keyboard and gamepad focus, normal otherwise. The state shows on the target graphic as a tint
/// or a sprite.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true;
    Graphic? _target;
    Sprite? _normalSprite;
    bool _normalSpriteKnown;
    int _pointersDown;
    int _pointersInside;

    /// <summary>Whether the control takes pointer input. A control that is not interactable still covers what
    /// is behind it.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) _pointersDown = 0; ApplyState(); }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; } = new();

    /// <summary>The graphic that shows the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is not null && !_target.IsDestroyed ? _target : _target = GetComponent<Graphic>();
        set { if (_target is not null) _target.Tint = Color.White; _target = value; _normalSpriteKnown = false; ApplyState(); }
    }

    public RectTransform RectTransform => GameObject.RectTransform();

    public bool IsPointerInside => _pointersInside > 0;
    public bool IsPointerDown => _pointersDown > 0;

    /// <summary>Takes the keyboard and gamepad focus even while it cannot be pressed (switched off or not
    /// interactable), as long as its object is shown: a locked level. A press on it then raises
    /// <see cref="OnRefusedPress"/> instead.</summary>
    public bool FocusWhenUnavailable { get; set; }

    /// <summary>Raised when the keyboard or a gamepad presses the control while it cannot be pressed.</summary>
    public UiEvent OnRefusedPress { get; } = new();

    /// <summary>The control has the keyboard and gamepad focus, and the focus ring shows.</summary>
    public bool IsFocused { get; private set; }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        ApplyState();
    }

    /// <summary>Whether the keyboard and gamepad focus may rest on the control now.</summary>
    public bool CanTakeFocus => GameObject is not null && !IsDestroyed && GameObject.ActiveInHierarchy
                                && (FocusWhenUnavailable || IsInteractableNow);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractableNow) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (IsPointerInside || IsFocused) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable, enabled and active.</summary>
    public bool IsInteractableNow => _interactable && IsActiveAndEnabled;

    protected override void Awake() => _ = RectTransform;
    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // A switched-off control shows no state of its own: plain tint, its normal picture.
        _pointersDown = 0;
        _pointersInside = 0;
        IsFocused = false;
        if (TargetGraphic is { } g)
        {
            g.Tint = Color.White;
            if (Transition == Transition.SpriteSwap && _normalSpriteKnown && g is Image img) img.Sprite = _normalSprite;
        }
    }

    protected bool IsPrimary(PointerEventData e) => e.Button == PointerButton.Left;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsPrimary(eventData) || !IsInteractableNow) return;
        _pointersDown++;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPrimary(eventData)) return;
        if (_pointersDown > 0) _pointersDown--;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointersInside++;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (_pointersInside > 0) _pointersInside--;
        ApplyState();
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyState()
    {
        if (GameObject is null) return;
        var g = TargetGraphic;
        if (g is null) return;
        var state = CurrentState;
        g.Tint = Transition == Transition.ColorTint ? Colors.For(state) : Color.White;
        if (g is Image img)
        {
            if (!_normalSpriteKnown) { _normalSprite = img.Sprite; _normalSpriteKnown = true; }
            if (Transition == Transition.SpriteSwap)
            {
                img.Sprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.Highlighted,
                    SelectionState.Pressed => SpriteState.Pressed,
                    SelectionState.Disabled => SpriteState.Disabled,
                    _ => null,
                } ?? _normalSprite;
            }
        }
    }
}
