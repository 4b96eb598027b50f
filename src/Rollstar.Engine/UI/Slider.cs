using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Minimum at the left.</summary>
    LeftToRight,
    /// <summary>Minimum at the right.</summary>
    RightToLeft,
    /// <summary>Minimum at the bottom.</summary>
    BottomToTop,
    /// <summary>Minimum at the top.</summary>
    TopToBottom,
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by dragging the handle or
/// pressing on the track. Every change of the value raises <see cref="OnValueChanged"/> with the new value,
/// also a change made by code (<see cref="SetValueWithoutNotify"/> is the quiet way); setting the value it
/// already has raises nothing. The value is always kept in range, and whole when <see cref="WholeNumbers"/>.
/// The fill rectangle stretches from the start to the value, the handle sits at the value; both are laid
/// out inside their parents (the fill area and the handle's slide area).</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ILayoutChildrenController
{
    float _min, _max = 1f, _value;
    bool _whole;
    Vector2 _offset;

    /// <summary>Raised with the new value on every change, from the pointer or from code.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();
    RectTransform? _fillRect, _handleRect;
    SliderDirection _direction = SliderDirection.LeftToRight;

    // The fill and the handle are placed by the next layout.
    /// <summary>The rectangle stretched from the minimum end to the value, or null.</summary>
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; LayoutSettingChanged(); } }
    /// <summary>The handle placed at the value, or null.</summary>
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; LayoutSettingChanged(); } }
    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get => _direction; set { _direction = value; LayoutSettingChanged(); } }

    void LayoutSettingChanged() { if (GameObject is not null) World.LayoutChanged(); }

    /// <summary>The value at the start of the track; the value is kept in range when it changes.</summary>
    public float MinValue
    {
        get => _min;
        set { if (!float.IsFinite(value) || _min == value) return; _min = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>The value at the end of the track; the value is kept in range when it changes.</summary>
    public float MaxValue
    {
        get => _max;
        set { if (!float.IsFinite(value) || _max == value) return; _max = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set { if (_whole == value) return; _whole = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>The value, in range. A value that is not a number is ignored.</summary>
    public float Value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            if (hi - lo <= 0f) return 0f;
            return Mathf.Clamp01((Value - _min) / (_max - _min));
        }
        set { if (float.IsFinite(value)) Value = _min + (_max - _min) * Mathf.Clamp01(value); }
    }

    float? _keyStep;

    /// <summary>How far one press of a direction key (or the gamepad's d-pad or stick) moves the value while the
    /// slider has the focus: a tenth of the range unless set, and at least 1 for whole numbers.</summary>
    public float KeyStep
    {
        get
        {
            float step = _keyStep ?? MathF.Abs(_max - _min) / 10f;
            return _whole ? MathF.Max(1f, MathF.Round(step)) : step;
        }
        set { if (float.IsFinite(value) && value > 0f) _keyStep = value; }
    }

    /// <summary>The direction along which the value grows on screen, for the keys: +1 or -1 on the horizontal
    /// axis (0 for a vertical slider), and the same on the vertical axis.</summary>
    internal (int X, int Y) KeyAxis => Direction switch
    {
        SliderDirection.LeftToRight => (1, 0),
        SliderDirection.RightToLeft => (-1, 0),
        SliderDirection.BottomToTop => (0, 1),
        _ => (0, -1),
    };

    /// <summary>Moves the value by whole key steps toward the maximum (positive) or the minimum (negative).</summary>
    public void StepBy(int steps) => Value = Value + steps * KeyStep * MathF.Sign(_max - _min);

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    float ClampValue(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    /// <summary>Sets the value (clamped, rounded when whole numbers are on), moves the fill and handle, and raises <see cref="OnValueChanged"/> when <paramref name="notify"/> and it changed.</summary>
    protected virtual void Set(float input, bool notify)
    {
        if (float.IsNaN(input)) return;
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is { } fill && !fill.IsDestroyed)
        {
            if (fill.GetComponent<Image>() is { Type: ImageType.Filled } filled)
            {
                filled.FillAmount = n;
                SetAnchors(fill, Vector2.Zero, Vector2.One);
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
                SetAnchors(fill, min, max);
            }
        }
        if (HandleRect is { } handle && !handle.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            SetAnchors(handle, min, max);
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    static void SetAnchors(RectTransform rt, Vector2 min, Vector2 max)
    {
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
    }

    void ILayoutChildrenController.LayoutChildren() => UpdateVisuals();

    /// <summary>Shows the current value.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    // ---------------------------------------------------------------- pointer

    bool MayDrag(PointerEventData e) => IsInteractableNow && IsPrimary(e);

    /// <summary>The rectangle the pointer is measured in: the handle's slide area, else the fill area.</summary>
    RectTransform? ClickRect
    {
        get
        {
            if (HandleRect is { } h && !h.IsDestroyed && h.ParentRect is { } hp) return hp;
            if (FillRect is { } f && !f.IsDestroyed && f.ParentRect is { } fp) return fp;
            return null;
        }
    }

    /// <summary>A press on the handle grabs it where it was pressed; a press on the track jumps the value there.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        if (HandleRect is { } h && !h.IsDestroyed && h.ContainsScreenPoint(eventData.Position))
        {
            // Grabbing the handle keeps it where it was grabbed; a press on the track jumps to the pointer.
            if (h.ScreenPointToLocalPoint(eventData.Position, out var local)) _offset = local - h.Rect.Center;
        }
        else UpdateDrag(eventData);
    }

    /// <summary>Moves the value with the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>Turns off the drag threshold, so the value follows the pointer from the first pixel.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect;
        if (area is null) return;
        var r = area.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (!(size > 0f)) return;
        if (!area.ScreenPointToLocalPoint(e.Position, out var local)) return;
        local -= r.Min;
        float along = axis == 0 ? local.X - _offset.X : local.Y - _offset.Y;
        float t = Mathf.Clamp01(along / size);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
