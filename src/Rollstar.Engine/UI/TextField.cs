namespace Rollstar.Engine.UI;

/// <summary>
/// A one-line text field. It takes the focus like any control; a click on it, or Enter, Space or the pad's South
/// button while it has the focus, starts the typing. While it is typed in it owns the keyboard and the pad
/// (<see cref="InputState.TakeKeys"/>): nothing else sees a key, so no shortcut, focus move or game key acts on what
/// is typed. Typed characters go in at the caret (those <see cref="Accepts"/> takes, up to <see cref="MaxLength"/>),
/// Backspace takes the one before it, the left and right arrows move it (held, they repeat); Enter (or the pad's
/// South button), Tab or a press of the pointer anywhere else finishes and raises <see cref="OnSubmit"/>; Esc (or the
/// pad's East button) gives the text back as it was and raises <see cref="OnCancel"/>. The key that ended the typing
/// acts on nothing else until it is let go.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler
{
    string _text = "";
    string _before = "";
    int _caret;
    bool _pressedHere;
    Key _repeating;
    double _repeatAt;
    string? _shownFor;
    bool _shownCaret;
    int _shownCaretAt = -1;
    bool _shownEditing;
    int _begunFrame = -1;

    /// <summary>The label that shows the text (or the placeholder); a child of the field.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown only while the field is typed in (a ring round it, say), or null.</summary>
    public GameObject? EditingMark { get; set; }

    /// <summary>What the label shows while the field is empty and not typed in.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The colour of the text, and of the placeholder.</summary>
    public Color TextColor { get; set; } = Color.Black;

    /// <inheritdoc cref="TextColor"/>
    public Color PlaceholderColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>The most characters the field holds.</summary>
    public int MaxLength { get; set; } = 64;

    /// <summary>How many characters the label shows at most: a longer text shows its part up to the caret, after an
    /// ellipsis.</summary>
    public int VisibleLength { get; set; } = 40;

    /// <summary>Which typed characters the field takes (null: every character that is not a control character).</summary>
    public Func<char, bool>? Accepts { get; set; }

    /// <summary>Raised with the text when the typing is finished (Enter, Tab, a press elsewhere).</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised when the typing is given up (Esc), the text back as it was.</summary>
    public UiEvent OnCancel { get; } = new();

    /// <summary>Raised with the text after each change made by typing.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Whether the field is being typed in.</summary>
    public bool IsEditing { get; private set; }

    /// <summary>Where the caret stands, in characters from the start.</summary>
    public int Caret => _caret;

    /// <summary>The text. Set from code it raises nothing (and ends no typing); it is cut to <see cref="MaxLength"/>.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Cut(value ?? "");
            _caret = Math.Min(_caret, _text.Length);
            Show();
        }
    }

    string Cut(string s) => s.Length > MaxLength ? s[..MaxLength] : s;

    /// <summary>Starts the typing, the caret at the end (from a click, or the focus's press).</summary>
    public void BeginEdit()
    {
        if (IsEditing || !IsInteractableNow) return;
        IsEditing = true;
        _before = _text;
        _caret = _text.Length;
        _repeating = Key.None;
        // The press that began it (Space, say, which also types a space) is no part of the text.
        _begunFrame = World.Time.FrameCount;
        World.Input.TakeKeys(this);
        if (World.GetSystem<EventSystem>() is { } events) events.Editing = this;
        Show();
    }

    /// <summary>Ends the typing, keeping the text, and raises <see cref="OnSubmit"/>.</summary>
    public void Finish()
    {
        if (!IsEditing) return;
        Stop();
        OnSubmit.Invoke(_text);
    }

    /// <summary>Ends the typing with the text as it was before it, and raises <see cref="OnCancel"/>.</summary>
    public void Cancel()
    {
        if (!IsEditing) return;
        _text = _before;
        _caret = _text.Length;
        Stop();
        OnCancel.Invoke();
    }

    void Stop()
    {
        IsEditing = false;
        World.Input.GiveKeysBack(this);
        if (World.GetSystem<EventSystem>() is { } events && events.Editing == this) events.Editing = null;
        Show();
    }

    /// <summary>A click starts the typing.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsPrimary(eventData)) return;
        BeginEdit();
    }

    /// <summary>A press on the field is no press elsewhere: the typing goes on.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsPrimary(eventData)) _pressedHere = true;
    }

    /// <summary>Shows the text at the start.</summary>
    protected override void Start() => Show();

    /// <summary>A field switched off or removed while it is typed in gives the keys back and keeps its text.</summary>
    protected override void OnDisable()
    {
        if (IsEditing) Stop();
        base.OnDisable();
    }

    /// <summary>Takes this frame's typing, and shows the text with its blinking caret.</summary>
    protected override void Update()
    {
        bool pressedHere = _pressedHere;
        _pressedHere = false;
        if (!IsEditing)
        {
            Show();
            return;
        }

        var input = World.Input;
        if (World.Time.FrameCount == _begunFrame)
        {
            Show();
            return;
        }

        // A press of the pointer anywhere else ends the typing, keeping the text.
        if (input.PrimaryPointerDown && !pressedHere)
        {
            Finish();
            return;
        }

        if (input.OwnerKeyDown(Key.Escape) || input.OwnerPadButtonDown(GamepadButton.East))
        {
            Cancel();
            return;
        }

        if (input.OwnerKeyDown(Key.Enter) || input.OwnerKeyDown(Key.Tab) || input.OwnerPadButtonDown(GamepadButton.South))
        {
            Finish();
            return;
        }

        bool changed = false;
        foreach (char c in input.TypedText)
        {
            if (char.IsControl(c) || _text.Length >= MaxLength || (Accepts is { } accepts && !accepts(c))) continue;
            _text = _text.Insert(_caret, c.ToString());
            _caret++;
            changed = true;
        }

        switch (RepeatedKey(input))
        {
            case Key.Backspace when _caret > 0:
                _text = _text.Remove(_caret - 1, 1);
                _caret--;
                changed = true;
                break;
            case Key.Left when _caret > 0:
                _caret--;
                break;
            case Key.Right when _caret < _text.Length:
                _caret++;
                break;
        }

        if (changed) OnValueChanged.Invoke(_text);
        Show();
    }

    /// <summary>Backspace or an arrow that went down in this frame, or one held long enough to repeat.</summary>
    Key RepeatedKey(InputState input)
    {
        double now = World.Time.RealTimeSinceStartup;
        foreach (var k in EditKeys)
        {
            if (!input.OwnerKeyDown(k)) continue;
            _repeating = k;
            _repeatAt = now + EventSystem.FocusRepeatDelay;
            return k;
        }

        if (_repeating == Key.None || !input.OwnerKey(_repeating))
        {
            _repeating = Key.None;
            return Key.None;
        }

        if (now < _repeatAt) return Key.None;
        _repeatAt = now + EventSystem.FocusRepeatInterval;
        return _repeating;
    }

    static readonly Key[] EditKeys = [Key.Backspace, Key.Left, Key.Right];

    /// <summary>The label: the text with a caret that blinks twice a second while typed in, else the text or the
    /// placeholder. Made again only when what it shows changes.</summary>
    void Show()
    {
        if (EditingMark is { IsDestroyed: false } mark && mark.ActiveSelf != IsEditing) mark.SetActive(IsEditing);
        if (TextLabel is not { IsDestroyed: false } label) return;
        bool caret = IsEditing && (long)(World.Time.RealTimeSinceStartup * 2) % 2 == 0;
        if (ReferenceEquals(_shownFor, _text) && _shownCaret == caret && _shownCaretAt == _caret && _shownEditing == IsEditing) return;
        _shownFor = _text;
        _shownCaret = caret;
        _shownCaretAt = _caret;
        _shownEditing = IsEditing;
        if (!IsEditing && _text.Length == 0)
        {
            label.Text = Placeholder;
            label.Color = PlaceholderColor;
            return;
        }

        label.Color = TextColor;
        if (!IsEditing)
        {
            label.Text = _text.Length > VisibleLength ? _text[..Math.Max(0, VisibleLength - 1)] + "\u2026" : _text;
            return;
        }

        // The caret is a bar between the characters.
        string before = _text[.._caret], after = _text[_caret..];
        string shown = caret ? before + "|" + after : _text;
        if (shown.Length > VisibleLength)
        {
            int start = Math.Max(0, Math.Min(_caret + 1 - (VisibleLength - 1), shown.Length - (VisibleLength - 1)));
            shown = "\u2026" + shown.Substring(start, Math.Min(VisibleLength - 1, shown.Length - start));
        }

        label.Text = shown;
    }
}
