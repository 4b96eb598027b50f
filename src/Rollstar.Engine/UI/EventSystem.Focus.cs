using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>The keyboard and gamepad focus. Each frame, before the pointer events, the event system works the
/// focus scope on top (<see cref="FocusScope"/>): the arrows, W/A/S/D, the d-pad and the left stick move the
/// focus to the nearest control in that direction (held, they repeat); Tab and Shift+Tab (or the gamepad's
/// Select) step through the controls in reading order; Enter, Space and the gamepad's South button press the
/// focused control; Esc and the gamepad's East button press the scope's back button. A focused slider moves
/// by steps along its own axis instead of losing the focus. The focused control wears a ring and its
/// highlighted state while the keyboard or a gamepad was used last; a pointer hides the ring, and the next
/// key or button (a move, a step or a press) only brings it back where it was.</summary>
public sealed partial class EventSystem
{
    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float FocusRepeatDelay = 0.4f, FocusRepeatInterval = 0.12f;

    /// <summary>How far the ring stands out around the focused control, in canvas units.</summary>
    public const float FocusRingMargin = 7f;

    /// <summary>The name of the ring object the event system puts on the focused control.</summary>
    public const string FocusRingName = "Focus Ring";

    Selectable? _focused;
    FocusScope? _scope;
    bool _ringShown;
    Image? _ring;
    Vector2 _focusCentre;
    bool _hadFocus;

    FocusDirection? _held;
    double _repeatAt;
    FocusDirection? _stick;
    readonly FocusMoveData _move = new();

    long _scopesAt = -1;
    FocusScope? _topModal, _topOpen;
    long _membersAt = -1;
    FocusScope? _membersOf;
    readonly List<Selectable> _members = new();
    readonly List<Selectable> _candidates = new();
    readonly List<Selectable> _selectableBuffer = new();
    readonly List<FocusScope> _scopeBuffer = new();
    Comparison<Selectable>? _readingOrder;
    Comparison<FocusScope>? _scopeOrder;

    /// <summary>The control that has the keyboard and gamepad focus, if any.</summary>
    public Selectable? Focused => _focused is not null && !_focused.IsDestroyed ? _focused : null;

    /// <summary>The focus scope being worked, if any.</summary>
    public FocusScope? ActiveFocusScope => _scope;

    /// <summary>Whether the focus ring shows (the keyboard or a gamepad was used last).</summary>
    public bool FocusRingShown => _ringShown;

    /// <summary>The keyboard or gamepad input of this frame went to the focus (a move, a step, a press or back):
    /// key shortcuts of the game leave it alone.</summary>
    public bool FocusTookInputThisFrame { get; private set; }

    /// <summary>Puts the focus on a control (within the scope being worked).</summary>
    public void SetFocus(Selectable? selectable)
    {
        _focused = selectable;
        if (selectable is not null && _scope is not null) _scope.Remembered = selectable;
        if (selectable is not null) _focusCentre = selectable.RectTransform.ScreenRect.Center;
    }

    void ForgetFocus()
    {
        _focused = null;
        _scope = null;
        _ring = null;
        _held = null;
        _stick = null;
        _scopesAt = _membersAt = -1;
        _membersOf = null;
        _members.Clear();
    }

    // ---------------------------------------------------------------- the frame

    void ProcessFocus()
    {
        var input = World.Input;
        input.UiFocusHasDirections = false;
        FocusTookInputThisFrame = false;
        bool pointer = input.LastDevice == InputDevice.Pointer;

        FindTopScopes();
        var scope = _topModal;
        if (scope is null && _topOpen is { Engaged: true }) scope = _topOpen;
        if (_topOpen is { Engaged: true } open && (scope != open || (pointer && input.AnyPressThisFrame)))
        {
            // A scope stepped into gives the keys back when another comes over it or the pointer is used.
            open.Engaged = false;
            if (scope == open) scope = null;
        }
        if (scope != _scope)
        {
            if (_scope is not null && Focused is { } old) _scope.Remembered = old;
            _scope = scope;
            _focused = null;
            _hadFocus = false;
        }

        ReadNavigation(input, out var move, out int tab, out bool submit, out bool cancel);

        if (scope is null)
        {
            if (tab != 0 && _topOpen is { } stepInto)
            {
                stepInto.Engaged = true;
                _scope = stepInto;
                _focused = null;
                _hadFocus = false;
                FocusTookInputThisFrame = true;
                ResolveFocus();
            }
            ShowFocus(pointer);
            return;
        }

        Members(scope);
        bool any = false;
        foreach (var m in _members) if (m.CanTakeFocus) { any = true; break; }
        input.UiFocusHasDirections = any;

        // A control that went away (hidden, removed) hands the focus to the one nearest where it was.
        if (_focused is not null && !StillFocusable(_focused)) _focused = null;

        bool wasShown = _ringShown;
        if (cancel)
        {
            if (!scope.Modal)
            {
                scope.Engaged = false;
                _scope = null;
                _focused = null;
                FocusTookInputThisFrame = true;
            }
            else if (scope.CancelButton is { } back && back.IsInteractableNow)
            {
                FocusTookInputThisFrame = true;
                back.Press();
            }
        }
        else if (submit || move is not null || tab != 0)
        {
            // The first key after the pointer only shows where the focus is; the game's own shortcuts still
            // see it (Enter on a panel goes on as it always did).
            if (ResolveFocus() is { } from && wasShown)
            {
                FocusTookInputThisFrame = true;
                if (submit) Submit(from);
                else if (tab != 0) Step(from, tab);
                else Move(from, move!.Value);
            }
        }
        ShowFocus(pointer);
    }

    bool StillFocusable(Selectable s) => !s.IsDestroyed && s.CanTakeFocus && IsMember(s);

    bool IsMember(Selectable s)
    {
        foreach (var m in _members) if (m == s) return true;
        return false;
    }

    static void Submit(Selectable target)
    {
        if (!target.IsInteractableNow)
        {
            target.OnRefusedPress.Invoke();
            return;
        }
        if (target is Button button) button.Press();
    }

    // ---------------------------------------------------------------- reading the devices

    static readonly Key[] LeftKeys = { Key.Left, Key.A }, RightKeys = { Key.Right, Key.D }, UpKeys = { Key.Up, Key.W }, DownKeys = { Key.Down, Key.S };

    void ReadNavigation(InputState input, out FocusDirection? move, out int tab, out bool submit, out bool cancel)
    {
        submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South);
        cancel = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);
        tab = 0;
        if (input.GetKeyDown(Key.Tab)) tab = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
        else if (input.GetGamepadButtonDown(GamepadButton.Select)) tab = 1;

        move = null;
        if (Down(input, LeftKeys, GamepadButton.DPadLeft)) move = FocusDirection.Left;
        else if (Down(input, RightKeys, GamepadButton.DPadRight)) move = FocusDirection.Right;
        else if (Down(input, UpKeys, GamepadButton.DPadUp)) move = FocusDirection.Up;
        else if (Down(input, DownKeys, GamepadButton.DPadDown)) move = FocusDirection.Down;

        // The left stick counts once it is pushed out past half way, along its longer axis.
        var s = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        FocusDirection? stick = null;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= InputState.GamepadStickUse)
            stick = MathF.Abs(s.X) >= MathF.Abs(s.Y) ? (s.X > 0 ? FocusDirection.Right : FocusDirection.Left) : (s.Y > 0 ? FocusDirection.Up : FocusDirection.Down);
        if (move is null && stick is not null && stick != _stick) move = stick;
        _stick = stick;

        double now = World.Time.RealTimeSinceStartup;
        if (move is not null)
        {
            _held = move;
            _repeatAt = now + FocusRepeatDelay;
            return;
        }
        var held = Held(input) ?? stick;
        if (held is null || held != _held) { _held = held; _repeatAt = now + FocusRepeatDelay; return; }
        if (now >= _repeatAt)
        {
            move = held;
            _repeatAt = now + FocusRepeatInterval;
        }
    }

    static bool Down(InputState input, Key[] keys, GamepadButton pad)
    {
        foreach (var k in keys) if (input.GetKeyDown(k)) return true;
        return input.GetGamepadButtonDown(pad);
    }

    static bool HeldAny(InputState input, Key[] keys, GamepadButton pad)
    {
        foreach (var k in keys) if (input.GetKey(k)) return true;
        return input.GetGamepadButton(pad);
    }

    static FocusDirection? Held(InputState input)
    {
        if (HeldAny(input, LeftKeys, GamepadButton.DPadLeft)) return FocusDirection.Left;
        if (HeldAny(input, RightKeys, GamepadButton.DPadRight)) return FocusDirection.Right;
        if (HeldAny(input, UpKeys, GamepadButton.DPadUp)) return FocusDirection.Up;
        if (HeldAny(input, DownKeys, GamepadButton.DPadDown)) return FocusDirection.Down;
        return null;
    }

    // ---------------------------------------------------------------- moving

    Selectable? ResolveFocus()
    {
        if (_focused is not null) return _focused;
        var scope = _scope;
        if (scope is null) return null;
        Members(scope);
        Selectable? pick = null;
        if (_hadFocus) pick = Nearest(_focusCentre);
        if (pick is null && scope.Remembered is { } r && Takes(r)) pick = r;
        if (pick is null && scope.FirstSelected is { } f && Takes(f)) pick = f;
        if (pick is null && scope.StartAt?.Invoke() is { } s && Takes(s)) pick = s;
        if (pick is null)
        {
            Candidates();
            if (_candidates.Count > 0) pick = _candidates[0];
        }
        if (pick is not null) SetFocus(pick);
        return pick;
    }

    bool Takes(Selectable s) => s.CanTakeFocus && IsMember(s);

    Selectable? Nearest(Vector2 point)
    {
        Selectable? best = null;
        float bestD = float.MaxValue;
        foreach (var m in _members)
        {
            if (!m.CanTakeFocus) continue;
            float d = Vector2.DistanceSquared(m.RectTransform.ScreenRect.Center, point);
            if (d < bestD) { bestD = d; best = m; }
        }
        return best;
    }

    void Move(Selectable from, FocusDirection direction)
    {
        if (from is Slider slider && slider.IsInteractableNow)
        {
            var (ax, ay) = slider.KeyAxis;
            int along = direction switch
            {
                FocusDirection.Right => ax,
                FocusDirection.Left => -ax,
                FocusDirection.Up => ay,
                _ => -ay,
            };
            if (along != 0) { slider.StepBy(along); return; }
        }

        _move.Reset(from, direction);
        foreach (var c in from.GameObject.Components)
        {
            if (c is not IFocusMoveHandler handler || !c.IsActiveAndEnabled) continue;
            try { handler.OnFocusMove(_move); }
            catch (Exception ex) when (!World.RethrowExceptions) { World.ReportFailure(c, ex); }
            if (_move.Used) return;
        }

        if (NextInDirection(from, direction) is { } next) SetFocus(next);
    }

    /// <summary>The control nearest to <paramref name="from"/> in a direction: centres ahead of it, the
    /// distance across the direction counting double.</summary>
    public Selectable? NextInDirection(Selectable from, FocusDirection direction)
    {
        if (_scope is null) return null;
        Members(_scope);
        var origin = from.RectTransform.ScreenRect.Center;
        var d = direction switch
        {
            FocusDirection.Left => -Vector2.UnitX,
            FocusDirection.Right => Vector2.UnitX,
            FocusDirection.Up => Vector2.UnitY,
            _ => -Vector2.UnitY,
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var m in _members)
        {
            if (m == from || !m.CanTakeFocus) continue;
            var v = m.RectTransform.ScreenRect.Center - origin;
            float along = Vector2.Dot(v, d);
            if (along < 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = m; }
        }
        return best;
    }

    void Step(Selectable from, int by)
    {
        Candidates();
        if (_candidates.Count == 0) return;
        int i = _candidates.IndexOf(from);
        int next = i < 0 ? 0 : ((i + by) % _candidates.Count + _candidates.Count) % _candidates.Count;
        SetFocus(_candidates[next]);
    }

    /// <summary>The scope's controls that can take the focus now, in reading order: rows from the top, each
    /// from the left.</summary>
    void Candidates()
    {
        _candidates.Clear();
        foreach (var m in _members) if (m.CanTakeFocus) _candidates.Add(m);
        _candidates.Sort(_readingOrder ??= ReadingOrder);
    }

    static int ReadingOrder(Selectable a, Selectable b)
    {
        var ca = a.RectTransform.ScreenRect.Center;
        var cb = b.RectTransform.ScreenRect.Center;
        int rowA = (int)MathF.Round(ca.Y / 24f), rowB = (int)MathF.Round(cb.Y / 24f);
        if (rowA != rowB) return rowB.CompareTo(rowA);
        return ca.X.CompareTo(cb.X);
    }

    // ---------------------------------------------------------------- scopes and their controls

    /// <summary>The top modal scope and the top scope that waits to be stepped into, found again only after
    /// the hierarchy changed.</summary>
    void FindTopScopes()
    {
        if (_scopesAt == World.StructureVersion) return;
        _scopesAt = World.StructureVersion;
        _topModal = _topOpen = null;
        _scopeBuffer.Clear();
        foreach (var s in FocusRegistry.Of(World))
            if (s.IsActiveAndEnabled && s.GameObject.RectTransform().Canvas is { } c && c.RootCanvas.IsActiveAndEnabled) _scopeBuffer.Add(s);
        if (_scopeBuffer.Count == 0) return;
        _scopeBuffer.Sort(_scopeOrder ??= CompareScopes);
        for (int i = _scopeBuffer.Count - 1; i >= 0 && (_topModal is null || _topOpen is null); i--)
        {
            var s = _scopeBuffer[i];
            if (s.Modal) _topModal ??= s; else _topOpen ??= s;
        }
        _scopeBuffer.Clear();
    }

    int CompareScopes(FocusScope a, FocusScope b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var ca = a.GameObject.RectTransform().Canvas!.RootCanvas;
        var cb = b.GameObject.RectTransform().Canvas!.RootCanvas;
        if (ca != cb)
        {
            var order = CanvasesInDrawOrder();
            int ia = -1, ib = -1;
            for (int i = 0; i < order.Count; i++) { if (order[i] == ca) ia = i; if (order[i] == cb) ib = i; }
            return ia.CompareTo(ib);
        }
        HierarchyPath(a.GameObject, _pathA);
        HierarchyPath(b.GameObject, _pathB);
        return ComparePaths(_pathA, _pathB);
    }

    /// <summary>The scope's controls shown now: those under it that no inner scope claims, and its extra ones.</summary>
    void Members(FocusScope scope)
    {
        if (_membersAt == World.StructureVersion && _membersOf == scope) return;
        _membersAt = World.StructureVersion;
        _membersOf = scope;
        _members.Clear();
        CollectMembers(scope.GameObject, scope);
        foreach (var extra in scope.Extra)
            if (extra is not null && !extra.IsDestroyed && extra.GameObject.ActiveInHierarchy && !_members.Contains(extra)) _members.Add(extra);
    }

    void CollectMembers(GameObject go, FocusScope scope)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
        {
            if (c is FocusScope inner && inner != scope && inner.IsActiveAndEnabled) return;
        }
        foreach (var c in go.Components)
            if (c is Selectable s && !s.IsDestroyed) _members.Add(s);
        foreach (var child in go.Transform.Children) CollectMembers(child.GameObject, scope);
    }

    // ---------------------------------------------------------------- the ring

    void ShowFocus(bool pointer)
    {
        var focused = Focused;
        if (_scope is not null && focused is null && !pointer) focused = ResolveFocus();
        if (focused is not null) { _hadFocus = true; _focusCentre = focused.RectTransform.ScreenRect.Center; }
        bool show = focused is not null && !pointer;
        _ringShown = show;

        foreach (var m in _members)
            if (m != focused && m.IsFocused) m.SetFocused(false);
        if (focused is not null) focused.SetFocused(show);

        if (!show)
        {
            if (_ring is not null && !_ring.IsDestroyed && _ring.GameObject.ActiveSelf) _ring.GameObject.SetActive(false);
            return;
        }
        var ring = Ring();
        if (ring.Transform.Parent != focused!.Transform)
        {
            ring.Transform.SetParent(focused.Transform, false);
            var rt = ring.RectTransform;
            rt.Stretch();
            rt.OffsetMin = new Vector2(-FocusRingMargin, -FocusRingMargin);
            rt.OffsetMax = new Vector2(FocusRingMargin, FocusRingMargin);
        }
        else if (ring.Transform.GetSiblingIndex() != focused.Transform.ChildCount - 1) ring.Transform.SetSiblingIndex(focused.Transform.ChildCount - 1);
        if (!ring.GameObject.ActiveSelf) ring.GameObject.SetActive(true);
    }

    Image Ring()
    {
        if (_ring is not null && !_ring.IsDestroyed) return _ring;
        var go = new GameObject(World, FocusRingName);
        go.RectTransform();
        var image = go.AddComponent<Image>();
        image.Sprite = Sprites.FocusRing;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        _ring = image;
        return image;
    }
}
