namespace Rollstar.Engine.UI;

/// <summary>What a control looks like at the moment, which chooses its tint or sprite.</summary>
public enum SelectionState
{
    /// <summary>Idle.</summary>
    Normal,
    /// <summary>A pointer is over it.</summary>
    Highlighted,
    /// <summary>Held down by the pointer or the submit button.</summary>
    Pressed,
    /// <summary>Not interactable.</summary>
    Disabled,
}

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    /// <summary>It does not change.</summary>
    None,
    /// <summary>Its target graphic takes the colour of the state.</summary>
    ColorTint,
    /// <summary>Its target image takes the sprite of the state.</summary>
    SpriteSwap,
}

/// <summary>The tints of a control's states; each multiplies the target graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>White when normal, lighter when highlighted (a tint above 1 brightens the colour it multiplies, up to
    /// white), darker when pressed, darker and half transparent when disabled.</summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.14f, 1.14f, 1.14f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>The tint of state <paramref name="s"/>.</summary>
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
    /// <summary>The picture while highlighted, or null to keep the normal one.</summary>
    public Sprite? Highlighted { get; set; }
    /// <summary>The picture while pressed, or null to keep the normal one.</summary>
    public Sprite? Pressed { get; set; }
    /// <summary>The picture while disabled, or null to keep the normal one.</summary>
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

    /// <summary>How the state shows (a colour tint unless set).</summary>
    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>The tints of <see cref="Transition.ColorTint"/>.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>The pictures of <see cref="Transition.SpriteSwap"/>.</summary>
    public SpriteState SpriteState { get; } = new();

    /// <summary>How much larger the control grows while highlighted (under the pointer or the focus): 0.04 is 4 %
    /// larger about its pivot. 0 (the default) leaves its scale alone.</summary>
    public float HoverGrowth { get; set; }

    /// <summary>The graphic that shows the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is not null && !_target.IsDestroyed ? _target : _target = GetComponent<Graphic>();
        set { if (_target is not null) _target.Tint = Color.White; _target = value; _normalSpriteKnown = false; ApplyState(); }
    }

    /// <summary>The control's rectangle transform.</summary>
    public RectTransform RectTransform => GameObject.RectTransform();

    /// <summary>Whether at least one pointer is over the control.</summary>
    public bool IsPointerInside => _pointersInside > 0;
    /// <summary>Whether at least one pointer that went down on the control is still held.</summary>
    public bool IsPointerDown => _pointersDown > 0;

    /// <summary>Takes the keyboard and gamepad focus even while it cannot be pressed (switched off or not
    /// interactable), as long as its object is shown: a locked level. A press on it then raises
    /// <see cref="OnRefusedPress"/> instead.</summary>
    public bool FocusWhenUnavailable { get; set; }

    /// <summary>Raised when the keyboard or a gamepad presses the control while it cannot be pressed (and, for a
    /// button taking the focus so, a click of the pointer).</summary>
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

    /// <summary>The state the control shows now.</summary>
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

    /// <summary>Makes sure the object has a rectangle transform.</summary>
    protected override void Awake() => _ = RectTransform;
    /// <summary>Shows the current state.</summary>
    protected override void OnEnable() => ApplyState();

    /// <summary>Forgets the pointers over it and shows the plain look.</summary>
    protected override void OnDisable()
    {
        // A switched-off control shows no state of its own: plain tint, its normal picture.
        _pointersDown = 0;
        _pointersInside = 0;
        IsFocused = false;
        Grow(false);
        if (TargetGraphic is { } g)
        {
            g.Tint = Color.White;
            if (Transition == Transition.SpriteSwap && _normalSpriteKnown && g is Image img) img.Sprite = _normalSprite;
        }
    }

    /// <summary>Whether the event came from the primary pointer (left mouse button or a touch).</summary>
    protected bool IsPrimary(PointerEventData e) => e.Button == PointerButton.Left;

    /// <summary>A primary press on the control: it shows pressed.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsPrimary(eventData) || !IsInteractableNow) return;
        _pointersDown++;
        ApplyState();
    }

    /// <summary>The press is released: the control no longer shows pressed.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPrimary(eventData)) return;
        if (_pointersDown > 0) _pointersDown--;
        ApplyState();
    }

    /// <summary>A pointer comes over the control: it shows highlighted.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointersInside++;
        ApplyState();
    }

    /// <summary>A pointer leaves the control.</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (_pointersInside > 0) _pointersInside--;
        ApplyState();
    }

    void Grow(bool highlighted)
    {
        if (HoverGrowth == 0f || GameObject is null) return;
        float k = highlighted ? 1f + HoverGrowth : 1f;
        var scale = new System.Numerics.Vector3(k, k, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void ApplyState()
    {
        if (GameObject is null) return;
        var state = CurrentState;
        Grow(state == SelectionState.Highlighted);
        var g = TargetGraphic;
        if (g is null) return;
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
