using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>A key or gamepad button as the focus reads it (see <see cref="FocusNavigator{TScope, TControl}"/>).</summary>
public enum FocusKey
{
    /// <summary>A key or button that does not work the focus (it still brings the ring back).</summary>
    Other,
    /// <summary>Left arrow, A, the d-pad or the left stick to the left.</summary>
    Left,
    /// <summary>Right arrow, D, the d-pad or the left stick to the right.</summary>
    Right,
    /// <summary>Up arrow, W, the d-pad or the left stick up.</summary>
    Up,
    /// <summary>Down arrow, S, the d-pad or the left stick down.</summary>
    Down,
    /// <summary>Tab or the gamepad's Select: the next control in reading order.</summary>
    Next,
    /// <summary>Shift+Tab: the control before in reading order.</summary>
    Previous,
    /// <summary>Enter, Space or the gamepad's South button: press the focused control.</summary>
    Press,
    /// <summary>Esc or the gamepad's East button: back.</summary>
    Back,
}

/// <summary>What the focus made of a key: what the event system does next.</summary>
public enum FocusOutcome
{
    /// <summary>Nothing for the focus: the key is the game's.</summary>
    None,
    /// <summary>The ring was hidden: it comes back where the focus is, and the key does nothing more.</summary>
    Reveal,
    /// <summary>The ring was shown: move, step or press from the focused control.</summary>
    Act,
    /// <summary>Back in a modal scope: press the scope's back button.</summary>
    PressBack,
    /// <summary>Back in a scope that is not modal: it gave the keys back.</summary>
    LeftScope,
    /// <summary>Tab or Select stepped into the scope that waited for it.</summary>
    EnteredScope,
}

/// <summary>
/// The keyboard and gamepad focus as a state machine, without the screen: which scopes have the keys, which
/// control of the top one has the focus, and whether the ring shows. The event system finds the scopes and
/// controls in the world and places the ring; this class decides, so it can be driven and checked with any
/// stand-ins for scopes and controls.
/// <para>State: a stack of scopes that have the keys, the top one worked (a dialog over a view: the view
/// lies below and is worked again when the dialog goes); the focused control of the top scope and where it
/// last was on screen; whether the pointer was used last (the ring hides); whether the ring showed when the
/// last frame's focus work was done (<see cref="Settle"/>).</para>
/// <para>Rules. A modal scope takes the keys as soon as it is on top (<see cref="ScopesOnTop"/>); one that
/// is not modal waits until Tab or Select steps into it and gives the keys back on Esc, East, a pointer
/// press or anything coming over it. A key acts only when the ring showed before it; otherwise it only
/// brings the ring back, since a player who used the pointer last cannot know what a key would press. Back
/// acts whether or not the ring showed. At the start nothing has been used, so the ring shows from the
/// first frame and the first key acts.</para>
/// Scopes and controls are told apart by reference. Main thread only.
/// </summary>
/// <typeparam name="TScope">What a scope is (the event system's <see cref="FocusScope"/>).</typeparam>
/// <typeparam name="TControl">What a control is (the event system's <see cref="Selectable"/>).</typeparam>
public sealed class FocusNavigator<TScope, TControl> where TScope : class where TControl : class
{
    readonly record struct Layer(TScope Scope, bool Modal);

    readonly List<Layer> _layers = new();
    readonly Func<TControl, Vector2> _placeOf;
    TControl? _focused;
    Vector2 _lastPlace;
    bool _hadFocus;
    bool _pointing;
    bool _ringShown;
    TScope? _waiting;

    /// <summary>A navigator with nothing up; <paramref name="placeOf"/> tells where a control is on screen
    /// (its centre), asked when the focus lands on it and each time the frame's work is done.</summary>
    public FocusNavigator(Func<TControl, Vector2> placeOf) => _placeOf = placeOf;

    // ---------------------------------------------------------------- state

    /// <summary>The scope worked (the top of the stack), if any.</summary>
    public TScope? Scope => _layers.Count > 0 ? _layers[^1].Scope : null;

    /// <summary>Whether the worked scope is modal (false without one).</summary>
    public bool ScopeIsModal => _layers.Count > 0 && _layers[^1].Modal;

    /// <summary>How many scopes have the keys, the worked one and those under it.</summary>
    public int Depth => _layers.Count;

    /// <summary>The scope that is not modal and waits to be stepped into, as last told.</summary>
    public TScope? Waiting => _waiting;

    /// <summary>The control with the focus, if any.</summary>
    public TControl? Focused => _focused;

    /// <summary>The pointer was used last: the ring hides until a key or button is used.</summary>
    public bool Pointing => _pointing;

    /// <summary>Whether the ring showed when the last frame's focus work was done.</summary>
    public bool RingShown => _ringShown;

    /// <summary>Where the focus last was in the worked scope (null when it has not been anywhere in it yet):
    /// the focus goes to the control nearest to it when its control went away.</summary>
    public Vector2? LastPlace => _hadFocus ? _lastPlace : null;

    /// <summary>A scope is worked, nothing has the focus and the ring may show: the event system picks a control.</summary>
    public bool NeedsFocus => _layers.Count > 0 && _focused is null && !_pointing;

    // ---------------------------------------------------------------- scopes

    /// <summary>The scopes on top now, as the event system found them: the top modal one takes the keys at
    /// once; the top one that is not modal waits for Tab or Select.</summary>
    public void ScopesOnTop(TScope? modal, TScope? waiting)
    {
        _waiting = waiting;
        if (modal is not null && !ReferenceEquals(Scope, modal)) EnterScope(modal, modal: true);
    }

    /// <summary>Drops the scopes that are no longer up (hidden, disabled, gone with their scene).</summary>
    public void Prune(Predicate<TScope> stillUp)
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (!stillUp(_layers[i].Scope)) LeaveScope(_layers[i].Scope);
    }

    /// <summary>A scope takes the keys: it goes on top, its focus to be picked afresh. Scopes that are not
    /// modal give the keys back when anything comes over them.</summary>
    public void EnterScope(TScope scope, bool modal)
    {
        if (ReferenceEquals(Scope, scope)) return;
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (!_layers[i].Modal || ReferenceEquals(_layers[i].Scope, scope)) _layers.RemoveAt(i);
        _layers.Add(new Layer(scope, modal));
        NewTop();
    }

    /// <summary>A scope gives the keys back; when it was worked, the one under it is worked again.</summary>
    public void LeaveScope(TScope scope)
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_layers[i].Scope, scope)) continue;
            bool top = i == _layers.Count - 1;
            _layers.RemoveAt(i);
            if (top) NewTop();
            return;
        }
    }

    /// <summary>Every scope went (a scene was unloaded). Whether the pointer was used last stays.</summary>
    public void LeaveAll()
    {
        _layers.Clear();
        _waiting = null;
        NewTop();
    }

    void NewTop()
    {
        _focused = null;
        _hadFocus = false;
    }

    // ---------------------------------------------------------------- devices

    /// <summary>The pointer was used (moved, pressed, scrolled, touched): the ring hides. A press also takes the
    /// keys back from a scope that is not modal.</summary>
    public void PointerUsed(bool press)
    {
        _pointing = true;
        if (press && _layers.Count > 0 && !_layers[^1].Modal) LeaveScope(_layers[^1].Scope);
    }

    /// <summary>A key went down (<see cref="FocusKey.Other"/> for one that does not work the focus).</summary>
    public FocusOutcome Key(FocusKey key)
    {
        _pointing = false;
        return Command(key, fresh: true);
    }

    /// <summary>A gamepad button went down or a stick was pushed out; the same rules as a key.</summary>
    public FocusOutcome Button(FocusKey key) => Key(key);

    /// <summary>A held direction repeats: it moves the focus while the ring shows, and never brings it back.</summary>
    public FocusOutcome Repeat(FocusKey key) => Command(key, fresh: false);

    FocusOutcome Command(FocusKey key, bool fresh)
    {
        if (_layers.Count == 0)
        {
            if (fresh && key is FocusKey.Next or FocusKey.Previous && _waiting is { } open)
            {
                EnterScope(open, modal: false);
                return FocusOutcome.EnteredScope;
            }
            return FocusOutcome.None;
        }
        var top = _layers[^1];
        switch (key)
        {
            case FocusKey.Other:
                return FocusOutcome.None;
            case FocusKey.Back:
                if (top.Modal) return FocusOutcome.PressBack;
                LeaveScope(top.Scope);
                return FocusOutcome.LeftScope;
            default:
                return _ringShown ? FocusOutcome.Act : fresh ? FocusOutcome.Reveal : FocusOutcome.None;
        }
    }

    // ---------------------------------------------------------------- the focus

    /// <summary>Puts the focus on a control of the worked scope (null: nowhere, to be picked again).</summary>
    public void Focus(TControl? control)
    {
        _focused = control;
        if (control is not null) _lastPlace = _placeOf(control);
    }

    /// <summary>The focused control went away (hidden, removed): the focus goes to the one nearest to
    /// <see cref="LastPlace"/> when it is picked again.</summary>
    public void ControlGone() => _focused = null;

    /// <summary>The frame's focus work is done: the ring shows on the focused control unless the pointer
    /// hides it, and the focus's place is taken again (controls move).</summary>
    public void Settle()
    {
        if (_focused is not null)
        {
            _hadFocus = true;
            _lastPlace = _placeOf(_focused);
        }
        _ringShown = _focused is not null && !_pointing;
    }
}
