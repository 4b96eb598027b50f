using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>The keyboard and gamepad focus. Each frame, before the pointer events, the event system works the
/// focus scope on top (<see cref="FocusScope"/>): the arrows, W/A/S/D, the d-pad and the left stick move the
/// focus to the nearest control in that direction (held, they repeat); Tab and Shift+Tab (or the gamepad's
/// Select) step through the controls in reading order; Enter, Space and the gamepad's South button press the
/// focused control; Esc and the gamepad's East button press the scope's back button. A focused slider moves
/// by steps along its own axis instead of losing the focus. The focused control wears a ring and its
/// highlighted state unless the pointer was used last: from the start, before anything is used, the ring
/// shows and the first key acts; a pointer hides it, and the next key or button (a move, a step or a press)
/// only brings it back where it was. Which scope has the keys and when a key acts is decided by a
/// <see cref="FocusNavigator{TScope, TControl}"/>; this part finds the scopes and controls, reads the keys,
/// moves the focus on screen and places the ring.</summary>
public sealed partial class EventSystem
{
    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float FocusRepeatDelay = 0.4f, FocusRepeatInterval = 0.12f;

    /// <summary>How far the ring stands out around the focused control, in canvas units.</summary>
    public const float FocusRingMargin = 7f;

    /// <summary>The name of the ring object the event system puts on the focused control.</summary>
    public const string FocusRingName = "Focus Ring";

    FocusNavigator<FocusScope, Selectable>? _navigator;
    readonly FocusKeys _keys = new();
    readonly FocusMoveData _move = new();
    Image? _ring;

    // Kept until the hierarchy changes: the top scopes and the worked scope's controls. The rest are buffers.
    long _scopesAt = -1;
    FocusScope? _topModal, _topOpen;
    long _membersAt = -1;
    FocusScope? _membersOf;
    readonly List<Selectable> _members = new();
    readonly List<Selectable> _candidates = new();
    readonly List<FocusScope> _scopeBuffer = new();
    Comparison<Selectable>? _readingOrder;
    Comparison<FocusScope>? _scopeOrder;
    Predicate<FocusScope>? _stillUp;

    /// <summary>The focus's state machine: which scopes have the keys, the focused control, the ring.</summary>
    public FocusNavigator<FocusScope, Selectable> Navigator => _navigator ??= new(static s => s.RectTransform.ScreenRect.Center);

    /// <summary>The control that has the keyboard and gamepad focus, if any.</summary>
    public Selectable? Focused => Navigator.Focused is { IsDestroyed: false } f ? f : null;

    /// <summary>The focus scope being worked, if any.</summary>
    public FocusScope? ActiveFocusScope => Navigator.Scope;

    /// <summary>Whether the focus ring shows (nothing was used yet, or the keyboard or a gamepad was used last).</summary>
    public bool FocusRingShown => Navigator.RingShown;

    /// <summary>The keyboard or gamepad input of this frame went to the focus (a move, a step, a press or back):
    /// key shortcuts of the game leave it alone.</summary>
    public bool FocusTookInputThisFrame { get; private set; }

    /// <summary>The modal scope drawn on top of all that are up (a dialog, a card, a view), or null: while one is
    /// up it owns the keys and the pad, and nothing behind it may be pressed by them.</summary>
    public FocusScope? ModalScope
    {
        get
        {
            FindTopScopes();
            return _topModal is { IsActiveAndEnabled: true } m ? m : null;
        }
    }

    /// <summary>The text field being typed in, if any: it owns the keyboard and the pad (<see cref="TextField"/>).</summary>
    public TextField? Editing { get; internal set; }

    /// <summary>Whether a key shortcut of the game may press <paramref name="control"/> now: no text field is typed in,
    /// and no modal scope is up,
    /// or the control belongs to the top one (under it and no inner scope, or one of its extra controls). A control
    /// behind a modal layer is never pressed by a key.</summary>
    public bool Reaches(Selectable control)
    {
        if (Editing is { IsEditing: true, IsDestroyed: false }) return false;
        if (ModalScope is not { } top) return true;
        if (control.IsDestroyed) return false;
        if (top.Extra.Contains(control)) return true;
        for (var t = control.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is FocusScope s && s.IsActiveAndEnabled) return s == top;
        }
        return false;
    }

    /// <summary>Puts the focus on a control (within the scope being worked).</summary>
    public void SetFocus(Selectable? selectable)
    {
        Navigator.Focus(selectable);
        if (selectable is not null && Navigator.Scope is { } scope) scope.Remembered = selectable;
    }

    void ForgetFocus()
    {
        Navigator.LeaveAll();
        _ring = null;
        _keys.Forget();
        _scopesAt = _membersAt = -1;
        _membersOf = null;
        _members.Clear();
    }

    // ---------------------------------------------------------------- the frame

    void ProcessFocus()
    {
        var input = World.Input;
        var nav = Navigator;
        input.UiFocusHasDirections = false;
        FocusTookInputThisFrame = false;

        if (nav.Focused is { IsDestroyed: true }) nav.ControlGone();
        if (input.PointerUsedThisFrame) nav.PointerUsed(press: input.AnyPressThisFrame);
        FindTopScopes();
        nav.ScopesOnTop(_topModal, _topOpen);

        var key = _keys.Read(input, World.Time.RealTimeSinceStartup);

        if (nav.Scope is { } scope)
        {
            Members(scope);
            bool any = false;
            foreach (var m in _members) if (m.CanTakeFocus) { any = true; break; }
            input.UiFocusHasDirections = any;

            // A control that went away (hidden, removed) hands the focus to the one nearest where it was.
            if (nav.Focused is { } f && !StillFocusable(f)) nav.ControlGone();
        }

        var worked = nav.Scope;
        var outcome = FocusOutcome.None;
        if (input.AnyPressThisFrame && input.LastDevice != InputDevice.Pointer)
            outcome = input.LastDevice == InputDevice.Gamepad ? nav.Button(key ?? FocusKey.Other) : nav.Key(key ?? FocusKey.Other);
        else if (key is { } held)
            outcome = nav.Repeat(held); // a held direction, no key or button went down

        switch (outcome)
        {
            case FocusOutcome.EnteredScope:
                FocusTookInputThisFrame = true;
                ResolveFocus();
                break;
            case FocusOutcome.LeftScope:
                FocusTookInputThisFrame = true;
                break;
            case FocusOutcome.PressBack:
                if (worked?.CancelButton is { } back && back.IsInteractableNow)
                {
                    FocusTookInputThisFrame = true;
                    back.Press();
                }
                break;
            case FocusOutcome.Act:
                if (ResolveFocus() is { } from)
                {
                    FocusTookInputThisFrame = true;
                    if (key == FocusKey.Press) Submit(from);
                    else if (key is FocusKey.Next or FocusKey.Previous) Step(from, key == FocusKey.Next ? 1 : -1);
                    else Move(from, Direction(key!.Value));
                }
                break;
            case FocusOutcome.Reveal:
                // The first key after the pointer only shows where the focus is; the game's own shortcuts still
                // see it (Enter on a panel goes on as it always did).
                ResolveFocus();
                break;
        }

        if (nav.NeedsFocus) ResolveFocus();
        if (nav.Focused is { IsDestroyed: true }) nav.ControlGone();
        nav.Settle();
        ShowRing();
    }

    static FocusDirection Direction(FocusKey key) => key switch
    {
        FocusKey.Left => FocusDirection.Left,
        FocusKey.Right => FocusDirection.Right,
        FocusKey.Up => FocusDirection.Up,
        _ => FocusDirection.Down,
    };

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
        else if (target is TextField field) field.BeginEdit();
    }

    // ---------------------------------------------------------------- reading the devices

    /// <summary>Reads the frame's focus key from the devices: one a frame, back before a press before a step
    /// before a move. A direction held (keys, d-pad or stick) repeats after a pause.</summary>
    sealed class FocusKeys
    {
        static readonly Key[] LeftKeys = { Key.Left, Key.A }, RightKeys = { Key.Right, Key.D }, UpKeys = { Key.Up, Key.W }, DownKeys = { Key.Down, Key.S };

        FocusDirection? _held;
        double _repeatAt;
        FocusDirection? _stick;

        public void Forget()
        {
            _held = null;
            _stick = null;
        }

        /// <summary>The key of this frame, if any.</summary>
        public FocusKey? Read(InputState input, double now)
        {
            bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South);
            bool cancel = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);
            int tab = 0;
            if (input.GetKeyDown(Key.Tab)) tab = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
            else if (input.GetGamepadButtonDown(GamepadButton.Select)) tab = 1;

            var move = Moved(input, now);
            if (cancel) return FocusKey.Back;
            if (submit) return FocusKey.Press;
            if (tab != 0) return tab > 0 ? FocusKey.Next : FocusKey.Previous;
            if (move is not { } d) return null;
            return d switch
            {
                FocusDirection.Left => FocusKey.Left,
                FocusDirection.Right => FocusKey.Right,
                FocusDirection.Up => FocusKey.Up,
                _ => FocusKey.Down,
            };
        }

        FocusDirection? Moved(InputState input, double now)
        {
            FocusDirection? move = null;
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

            if (move is not null)
            {
                _held = move;
                _repeatAt = now + FocusRepeatDelay;
                return move;
            }
            var held = Held(input) ?? stick;
            if (held is null || held != _held) { _held = held; _repeatAt = now + FocusRepeatDelay; return null; }
            if (now < _repeatAt) return null;
            _repeatAt = now + FocusRepeatInterval;
            return held;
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
    }

    // ---------------------------------------------------------------- moving

    Selectable? ResolveFocus()
    {
        var nav = Navigator;
        if (nav.Focused is { } focused) return focused;
        var scope = nav.Scope;
        if (scope is null) return null;
        Members(scope);
        Selectable? pick = null;
        if (nav.LastPlace is { } place) pick = Nearest(place);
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
        if (Navigator.Scope is not { } scope) return null;
        Members(scope);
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
    /// the hierarchy changed; then the scopes that went leave the navigator.</summary>
    void FindTopScopes()
    {
        if (_scopesAt == World.StructureVersion) return;
        _scopesAt = World.StructureVersion;
        _topModal = _topOpen = null;
        _scopeBuffer.Clear();
        foreach (var s in FocusRegistry.Of(World))
            if (IsShown(s)) _scopeBuffer.Add(s);
        _scopeBuffer.Sort(_scopeOrder ??= CompareScopes);
        for (int i = _scopeBuffer.Count - 1; i >= 0 && (_topModal is null || _topOpen is null); i--)
        {
            var s = _scopeBuffer[i];
            if (s.Modal) _topModal ??= s; else _topOpen ??= s;
        }
        _scopeBuffer.Clear();
        // A modal scope keeps its place under others while it is shown; one that is not modal only while it
        // is the top one of its kind.
        Navigator.Prune(_stillUp ??= s => IsShown(s) && (s.Modal || s == _topOpen));
    }

    static bool IsShown(FocusScope s)
        => s.IsActiveAndEnabled && s.GameObject.RectTransform().Canvas is { } c && c.RootCanvas.IsActiveAndEnabled;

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

    /// <summary>The ring and the highlighted state on the focused control while the ring shows.</summary>
    void ShowRing()
    {
        var focused = Focused;
        bool show = Navigator.RingShown;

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
