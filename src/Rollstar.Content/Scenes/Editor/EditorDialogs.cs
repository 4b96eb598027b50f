using Rollstar.Game;
using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Editor;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>
/// The dialog that names a file to save: it starts on a free name ("track-3"), takes letters and digits from the
/// keyboard (Space gives a dash, Backspace takes the last character back), says at once what is wrong with a name,
/// and saves on Enter (or the pad's south button) and goes away on Esc (or the east button). While it is up it
/// owns the keys: its focus scope holds nothing to move to, so a letter typed moves nothing else.
/// </summary>
public sealed class EditorNameDialog : Component
{
    public Label? nameText, problemText;

    TrackEditor? _editor;
    string _name = "";
    float _blink;
    int _openedFrame = -1;

    public string Typed => _name;

    public void Open(string start, TrackEditor editor)
    {
        _editor = editor;
        _name = start;
        // The press that opened the dialog is not typed into it.
        _openedFrame = Time.FrameCount;
        GameObject.SetActive(true);
        Show();
    }

    /// <summary>Bound to the save button.</summary>
    public void Accept()
    {
        if (LevelFileName.Problem(_name) is not null)
        {
            Show();
            return;
        }

        if (_editor.Exists() && _editor!.SaveNamed(_name)) GameObject.SetActive(false);
        else Show();
    }

    /// <summary>Bound to the cancel button.</summary>
    public void Cancel() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (Time.FrameCount == _openedFrame) return;
        var input = World.Input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool changed = false;
        for (var k = Key.A; k <= Key.Z; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            char c = (char)((shift ? 'A' : 'a') + (k - Key.A));
            changed |= Type(c);
        }

        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            if (input.GetKeyDown(k)) changed |= Type((char)('0' + (k - Key.Alpha0)));
        }

        if (input.GetKeyDown(Key.Space)) changed |= Type('-');
        if (input.GetKeyDown(Key.Backspace) && _name.Length > 0)
        {
            _name = _name[..^1];
            changed = true;
        }

        if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South))
        {
            Accept();
            return;
        }

        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East))
        {
            Cancel();
            return;
        }

        _blink += Time.UnscaledDeltaTime;
        if (changed || _blink >= 0.5f)
        {
            if (_blink >= 0.5f) _blink -= 0.5f;
            Show();
        }
    }

    bool Type(char c)
    {
        if (_name.Length >= LevelFileName.MaxLength) return false;
        _name += c;
        return true;
    }

    void Show()
    {
        bool caret = (int)(Time.RealTimeSinceStartup * 2) % 2 == 0;
        if (nameText.Exists()) nameText!.Text = _name + (caret ? "|" : " ") + LevelFileName.Extension;
        if (problemText.Exists()) problemText!.Text = LevelFileName.Problem(_name) ?? GameText.Editor.NameHint;
    }
}

/// <summary>The dialog that opens one of the player's own level files: a button for each file in <c>levels/</c>
/// (as many as fit; the newest names first would hide none, so they come in name order), with a way back.</summary>
public sealed class EditorOpenDialog : Component
{
    /// <summary>How many files the dialog lists.</summary>
    public const int Shown = 8;

    /// <summary>The buttons for the files, top to bottom, and their captions (scene data).</summary>
    public Button[] files = [];
    public Label? empty;

    TrackEditor? _editor;
    readonly List<string> _names = new();

    public IReadOnlyList<string> Names => _names;

    public void Open(IReadOnlyList<string> names, TrackEditor editor)
    {
        _editor = editor;
        _names.Clear();
        _names.AddRange(names.Take(Shown));
        for (int i = 0; i < files.Length; i++)
        {
            bool there = i < _names.Count;
            files[i].GameObject.SetActive(there);
            if (there && files[i].GetComponentInChildren<Label>() is { } caption) caption.Text = _names[i] + LevelFileName.Extension;
        }

        if (empty.Exists())
        {
            empty!.Text = names.Count == 0 ? GameText.Editor.NoOwnFile
                : names.Count > Shown ? GameText.Editor.FirstFiles(Shown, names.Count) : "";
        }

        GameObject.SetActive(true);
    }

    /// <summary>Bound to each file button with its place in the list.</summary>
    public void Choose(int index)
    {
        GameObject.SetActive(false);
        if (index >= 0 && index < _names.Count && _editor.Exists()) _editor!.OpenNamed(_names[index]);
    }

    /// <summary>Bound to the back button.</summary>
    public void Cancel() => GameObject.SetActive(false);
}

/// <summary>The dialog that asks before changes that are not saved would be lost: save first, go on without, or go back.</summary>
public sealed class EditorConfirmDialog : Component
{
    /// <summary>What comes after the answer.</summary>
    public enum Then { Open, New, Leave }

    public Label? question;
    public Label? saveCaption, goOnCaption;

    TrackEditor? _editor;
    Then _then;

    public void Ask(string text, string save, string goOn, TrackEditor editor, Then then)
    {
        _editor = editor;
        _then = then;
        if (question.Exists()) question!.Text = text;
        if (saveCaption.Exists()) saveCaption!.Text = save;
        if (goOnCaption.Exists()) goOnCaption!.Text = goOn;
        GameObject.SetActive(true);
    }

    public void SaveFirst() => Answer(true);

    public void GoOn() => Answer(false);

    public void Cancel() => GameObject.SetActive(false);

    void Answer(bool save)
    {
        GameObject.SetActive(false);
        if (_editor.Exists()) _editor!.Confirmed(save, _then);
    }
}
