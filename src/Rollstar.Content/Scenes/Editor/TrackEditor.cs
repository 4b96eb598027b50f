/*
 * Turns keys, button calls and dialog answers into edits of a level file, test plays and file
 * commands, then redraws the screen. Update picks the action and Do passes it to a public command
 * method. Edits go through Edit, which takes over the result's message and place; plain messages
 * go through Say. Both end in Refresh, which corrects the cursor, makes the reading again when
 * needed and feeds the views and the texts. File, place, message and camera live in the
 * EditorSession, which Awake must fetch first, while _reading caches what is shown of the current
 * level.
 */
using System.Globalization;
using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Control;
using Rollstar.Game.Editor;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>
/// The editor's screen: it takes the player's keys, pad and clicks, hands each edit to the file being edited
/// (<see cref="LevelDocument"/>, in Game, which holds the rules), and shows the result the way the game reads it
/// (<see cref="EditorReading"/>): the 3D view, the map, the palette, the cursor's piece, the problems and what the
/// last edit did. It holds no rule of its own: it chooses which edit, and shows what came of it.
/// <para>The keys are the editor's actions as bound in Settings (<see cref="ControlBindings.EditorActions"/>); they
/// act only while no part of the screen has the keys (Tab steps into the buttons, a menu or a dialog owns them while
/// it is up). Held, the cursor and palette keys repeat.</para>
/// </summary>
public sealed class TrackEditor : Component
{
    /// <summary>Seconds a held cursor or palette key waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.35f, RepeatInterval = 0.08f;

    /// <summary>
    /// Set by the scene and allowed to be missing: the code here checks for that before using one,
    /// so new uses need the same guard.
    /// </summary>
    public EditorTrackView? trackView;
    public EditorMapView? map;
    public EditorPalette? palette;
    public EditorOrbit? orbit;

    public Label? fileTitle, levelTitle, cursorLine, messageLine, problemsTitle, problemsText, keysLine, validationLine;

    /// <summary>The menu card (Esc), and the dialogs over the screen (scene data).</summary>
    public GameObject? menu;
    /// <summary>
    /// Each dialog is opened with this editor as an argument, and its answer comes back through
    /// SaveNamed, OpenNamed or Confirmed.
    /// </summary>
    public EditorNameDialog? nameDialog;
    public EditorOpenDialog? openDialog;
    public EditorConfirmDialog? confirmDialog;

    /// <summary>The buttons that turn the level over (hidden where there is none that way).</summary>
    public GameObject? previousLevelButton, nextLevelButton;

    /// <summary>The labels under the editing buttons that name their keys, by action (scene data).</summary>
    public List<(ControlAction Action, Label Label)> keyLabels = new();

    /// <summary>
    /// Filled in Awake. Level, Cursor, Document and Reading go through it, so none of them works
    /// earlier.
    /// </summary>
    EditorSession _session = null!;
    /// <summary>
    /// The reading of the level on screen, or null when it must be made again. The Reading property
    /// can fill it without updating the 3D view or the map; only Refresh hands it to them.
    /// </summary>
    EditorReading? _reading;
    /// <summary>
    /// For each repeating action, the real time in seconds at which a held key acts next. An entry
    /// outlives the key's release and is overwritten by the next press.
    /// </summary>
    readonly Dictionary<ControlAction, double> _repeatAt = new();
    /// <summary>
    /// The bindings' version and the input device that the key labels were last written for; Update
    /// compares both to know when to write them again.
    /// </summary>
    int _shownControls = -1;
    InputDevice _shownDevice = InputDevice.Pointer;

    /// <summary>
    /// These actions are handled by Update's first loop and skipped by its second, so adding one
    /// here is enough to make it repeat.
    /// </summary>
    static readonly ControlAction[] Repeating =
        [ControlAction.EditorCursorBack, ControlAction.EditorCursorOn, ControlAction.EditorPiecePrevious, ControlAction.EditorPieceNext];

    /// <summary>The editor's state (the file, the cursor, the camera), kept by the world.</summary>
    public EditorSession Session => _session;

    /// <summary>What the editor shows of the level now.</summary>
    public EditorReading Reading => _reading ??= EditorReading.Of(_session.Document, Level);

    /// <summary>
    /// The level's number as the file's level list gives it, not an index into that list. Cursor
    /// below is an index into the level's pieces, counted from 0.
    /// </summary>
    public int Level => _session.Place.Level;
    public int Cursor => _session.Place.Piece;
    public LevelDocument Document => _session.Document;

    /// <summary>A new, empty file, as the editor makes it.</summary>
    public static LevelDocument NewDocument(string text = "") => new(text, PalettePieces.TakesStars, PalettePieces.NameOf);

    protected override void Awake()
    {
        // A session already kept by the world is taken up again, so coming back from a test play
        // finds the same file, place and camera; a new empty file is opened only when there is
        // none.
        _session = EditorSession.Of(World) ?? EditorSession.Open(World, NewDocument(), null);
    }

    protected override void Start()
    {
        // Must come before the first Update, which copies the orbit's view into the session and
        // would otherwise overwrite the kept camera.
        if (orbit is not null) orbit.View = _session.View;
        if (_session.LastTest is { } back)
        {
            _session.Message = back.Message;
            // Cleared once its message is taken, so the same test result is not announced again
            // the next time the editor starts.
            _session.LastTest = null;
        }
        else if (_session.Message.Length == 0)
        {
            // Reached only when no message is waiting, so one left in the session is kept. An
            // empty file gets the key that starts it, any other file its title, level and cursor
            // keys.
            _session.Message = Document.Levels.Count == 0
                ? GameText.EditorMessages.EmptyFile(KeyOf(ControlAction.EditorPlace))
                : GameText.EditorMessages.Opening(_session.Title, Level, KeyOf(ControlAction.EditorCursorBack), KeyOf(ControlAction.EditorCursorOn));
        }

        // Forces a first reading, since the 3D view and the map have been given nothing yet.
        Refresh(fileChanged: true);
    }

    // ---------------------------------------------------------------- input

    protected override void Update()
    {
        var controls = PlayerControls.For(World);
        if (controls.Version != _shownControls || World.Input.LastDevice != _shownDevice) ShowKeys(controls);
        // Done before the early returns below, so the camera is remembered even while a dialog or
        // a focused button has the keys.
        if (orbit is not null) _session.View = orbit.View;

        var events = EventSystem.Of(World);
        // The second test covers the frame in which the focus used the input itself, so that one
        // press does not also act as an editor key.
        if (events.ActiveFocusScope is not null || events.FocusTookInputThisFrame) return;
        if (Dialogs()) return;

        double now = Time.RealTimeSinceStartup;
        foreach (var action in Repeating)
        {
            if (controls.WentDown(action))
            {
                // A press acts at once and sets the first repeat. Pressed at 10.00 s and held, the
                // key acts again at about 10.35, 10.43 and 10.51.
                _repeatAt[action] = now + RepeatDelay;
                Do(action);
            }
            else if (controls.Held(action) && _repeatAt.TryGetValue(action, out double at) && now >= at)
            {
                // Counted from the time the repeat was due, not from now, so the rate does not
                // drift with the frame length. An action still repeats at most once per frame.
                _repeatAt[action] = at + RepeatInterval;
                Do(action);
            }
        }

        foreach (var action in ControlBindings.EditorActions)
        {
            // The first action found pressed ends the frame's input, because it may have opened a
            // dialog or begun a test play, and a second action should not run on top of that.
            if (Array.IndexOf(Repeating, action) < 0 && controls.WentDown(action))
            {
                Do(action);
                return;
            }
        }
    }

    /// <summary>
    /// Judged by whether the objects are active, apart from the focus check in Update. A new
    /// overlay must be added here, or the editor's keys go on acting beneath it.
    /// </summary>
    bool Dialogs()
        => (menu is not null && menu.ActiveSelf) || (nameDialog.Exists() && nameDialog!.GameObject.ActiveSelf)
           || (openDialog.Exists() && openDialog!.GameObject.ActiveSelf) || (confirmDialog.Exists() && confirmDialog!.GameObject.ActiveSelf);

    /// <summary>
    /// An action with no case here does nothing, so a new editor action needs a case as well as a
    /// binding.
    /// </summary>
    void Do(ControlAction action)
    {
        switch (action)
        {
            case ControlAction.EditorCursorBack: CursorBack(); break;
            case ControlAction.EditorCursorOn: CursorOn(); break;
            case ControlAction.EditorPiecePrevious: PiecePrevious(); break;
            case ControlAction.EditorPieceNext: PieceNext(); break;
            case ControlAction.EditorPlace: Place(); break;
            case ControlAction.EditorReplace: Replace(); break;
            case ControlAction.EditorInsert: PutIn(); break;
            case ControlAction.EditorDelete: TakeOut(); break;
            case ControlAction.EditorStar: Star(); break;
            case ControlAction.EditorUndo: Undo(); break;
            case ControlAction.EditorRedo: Redo(); break;
            case ControlAction.EditorTestStart: TestFromStart(); break;
            case ControlAction.EditorTestCursor: TestFromCursor(); break;
            case ControlAction.EditorSave: Save(); break;
            case ControlAction.EditorMenu: OpenMenu(); break;
        }
    }

    // ---------------------------------------------------------------- the cursor and the palette (buttons and keys)

    public void CursorBack() => MoveCursorTo(Cursor - 1);

    public void CursorOn() => MoveCursorTo(Cursor + 1);

    /// <summary>Puts the cursor on piece <paramref name="piece"/> of the level (kept within its pieces).</summary>
    public void MoveCursorTo(int piece)
    {
        int count = Document.Pieces(Level)?.Count ?? 0;
        // The inner Max keeps the upper bound at 0 for a level that is missing or has no pieces,
        // since Math.Clamp throws when the maximum is below the minimum. With 10 pieces, asking
        // for 10 gives 9 and asking for -1 gives 0.
        int to = Math.Clamp(piece, 0, Math.Max(0, count - 1));
        if (to == Cursor && piece == to) return;
        // Only the piece changes, so the level's reading stays valid and the refresh need not read
        // the file again.
        _session.Place = _session.Place with { Piece = to };
        Refresh(fileChanged: false);
    }

    /// <summary>A scene object under a click: the cursor goes to the piece it belongs to.</summary>
    public void PickPlaced(GameObject hit)
    {
        if (!trackView.Exists()) return;
        int laid = trackView!.PieceOf(hit);
        // The 3D view answers with an index into the laid placements, which is not the piece's
        // index in the level, so it is translated through Laid. A hit on a star or on anything
        // else that is not a piece gives -1 and is ignored, as is a placement with no piece of its
        // own.
        if (laid >= 0 && laid < Reading.Laid.Count && Reading.Laid[laid].Piece >= 0) MoveCursorTo(Reading.Laid[laid].Piece);
    }

    /// <summary>
    /// Codes run from 1 to PieceLibrary.Count and wrap: before 1 comes the last code, and PieceNext
    /// goes from the last back to 1.
    /// </summary>
    public void PiecePrevious() => ChoosePiece(_session.PaletteCode <= 1 ? PieceLibrary.Count : _session.PaletteCode - 1);

    public void PieceNext() => ChoosePiece(_session.PaletteCode >= PieceLibrary.Count ? 1 : _session.PaletteCode + 1);

    public void ChoosePiece(int code)
    {
        if (PieceLibrary.Find(code) is null) return;
        _session.PaletteCode = code;
        Refresh(fileChanged: false);
    }

    // ---------------------------------------------------------------- edits

    public void Place() => Edit(Document.Levels.Count == 0 ? Document.AddLevel() : Document.Place(Level, Cursor, _session.PaletteCode));

    public void Replace() => Edit(Document.Replace(Level, Cursor, _session.PaletteCode));

    /// <summary>
    /// As with Place, a file without levels gets its first level from this call and no piece yet;
    /// the next call puts the piece in.
    /// </summary>
    public void PutIn() => Edit(Document.Levels.Count == 0 ? Document.AddLevel() : Document.Insert(Level, Cursor, _session.PaletteCode));

    public void TakeOut() => Edit(Document.Delete(Level, Cursor));

    public void Star() => Edit(Document.ToggleStar(Level, Cursor));

    /// <summary>
    /// The present place is handed over with the request, and Edit then moves the cursor to the
    /// place in the result.
    /// </summary>
    public void Undo() => Edit(Document.Undo(_session.Place));

    public void Redo() => Edit(Document.Redo(_session.Place));

    public void NewLevel()
    {
        // An open menu counts as a dialog and would keep blocking the editor's keys after the
        // command, so menu commands close it first.
        CloseMenu();
        Edit(Document.AddLevel());
    }

    public void TakeAwayLevel()
    {
        CloseMenu();
        Edit(Document.DeleteLevel(Level));
    }

    /// <summary>Shares the saved file on the world boards as a track (Online on, every level validated): the server
    /// plays the validating runs again and lists it.</summary>
    public void ShareOnline()
    {
        CloseMenu();
        // What is shared is the file on disk, found by its path, so it must have a name, hold the
        // latest edits and exist.
        if (_session.Name is null || Document.Changed || OwnLevelFiles.PathOf(World, _session.Name) is not { } path)
        {
            Say(GameText.Online.SaveFirst);
            return;
        }

        var (_, problem) = Game.Online.TrackShare.Share(World, path, LevelChoice.TotalLevels(Document.Text),
            Game.Online.TracksPage.SuggestedName(_session.Name));
        Say(problem is null
            ? "Sent to the world boards: the track is listed once the server has played your runs again (Shared tracks, on the level select)."
            : "Not shared: " + problem + ".");
    }

    public void PreviousLevel() => TurnLevel(-1);

    public void NextLevel() => TurnLevel(+1);

    void TurnLevel(int by)
    {
        var levels = Document.Levels;
        int at = levels.ToList().IndexOf(Level);
        // Works on positions in the list, so gaps in the level numbers do not matter, and it stops
        // at both ends without wrapping. With levels 1, 3 and 4, going on from 1 leads to 3. A
        // level missing from the list gives -1 and nothing happens.
        if (at < 0 || at + by < 0 || at + by >= levels.Count) return;
        _session.Place = new EditorPlace(levels[at + by], 0);
        _session.Message = GameText.EditorMessages.Level(levels[at + by]);
        Refresh(fileChanged: true);
    }

    /// <summary>
    /// The one way an edit's result reaches the screen. A refused edit shows its message and leaves
    /// place and reading alone; a done one also moves the cursor and has the level read again.
    /// </summary>
    void Edit(EditResult result)
    {
        _session.Message = result.Message;
        if (!result.Done)
        {
            Refresh(fileChanged: false);
            return;
        }

        var levels = Document.Levels;
        var place = result.Place;
        // Taking a level away or undoing can leave the result pointing at a level that is no
        // longer there; the cursor then goes to the first piece of the first level.
        if (levels.Count > 0 && !levels.Contains(place.Level)) place = new EditorPlace(levels[0], 0);
        _session.Place = place;
        Refresh(fileChanged: true);
    }

    // ---------------------------------------------------------------- test play

    public void TestFromStart()
    {
        CloseMenu();
        var reading = Reading;
        if (reading.Laid.Count == 0)
        {
            Say(GameText.Editor.NothingToPlay);
            return;
        }

        string? why = reading.WhyNotValidated();
        // A null reason means the run may validate the level. The null ball start leaves the ball
        // where the play scene put it. The document's own text is played, so the file need not be
        // saved first.
        _session.BeginTest(new TestRun(Level, Document.Text, 0, null, 0f, why is null, why));
    }

    public void TestFromCursor()
    {
        CloseMenu();
        // Asked before anything else, so a cursor on a piece the builder did not lay gets a
        // message, even when it is the first piece.
        if (Reading.PlacementOf(Cursor) is not { } at)
        {
            Say(GameText.Editor.BuilderDoesNotReach);
            return;
        }

        // From the first piece this is the same as playing from the start, and going that way lets
        // the run validate the level, which a run from a piece cannot.
        if (Cursor == 0)
        {
            TestFromStart();
            return;
        }

        var (start, yaw) = BallStartOn(at);
        _session.BeginTest(new TestRun(Level, Document.Text, Cursor, start, yaw, false, "a run from a piece does not validate the level."));
    }

    /// <summary>Where a test play from a piece sets the ball: on the centre line just past the piece's near edge,
    /// on its deck (up a slope where the piece climbs or falls), facing along the track.</summary>
    public static (Vector3 Ball, float Yaw) BallStartOn(TrackPlacement p)
    {
        var role = PieceLibrary.Find(p.Code)?.Role ?? PieceRole.Straight;
        // Yaw is matched exactly against the quarter turns; 0 and any other value fall to the last
        // case, along +Z.
        var heading = p.Yaw switch
        {
            90f => new Vector3(1, 0, 0),
            180f => new Vector3(0, 0, -1),
            -90f => new Vector3(-1, 0, 0),
            _ => new Vector3(0, 0, 1),
        };
        // Measured from the piece's middle along its heading: 0.6 past the near edge, or the very
        // middle of a corner.
        float along = role == PieceRole.Corner ? 0f : -TrackGeometry.HalfLength + 0.6f;
        // Height of the sloped deck under the ball, with the piece's position at the level of the
        // slope's low end. As along is 0.6 - HalfLength, a step up gives StepHeight * 0.6 /
        // PieceLength, just above the low end, and a step down gives StepHeight * (2 * HalfLength
        // - 0.6) / PieceLength, just below the high end.
        float deck = role switch
        {
            PieceRole.StepDown => TrackGeometry.StepHeight * (TrackGeometry.HalfLength - along) / TrackGeometry.PieceLength,
            PieceRole.StepUp => TrackGeometry.StepHeight * (along + TrackGeometry.HalfLength) / TrackGeometry.PieceLength,
            _ => 0f,
        };
        // The ball's centre is one radius above the deck, plus 0.05 so that it starts clear of the
        // surface and drops onto it.
        var ball = p.Position + heading * along + new Vector3(0, deck + Level1Scene.BallRadius + 0.05f, 0);
        return (ball, p.Yaw);
    }

    // ---------------------------------------------------------------- files

    public void Save()
    {
        CloseMenu();
        if (_session.Name is null)
        {
            SaveAs();
            return;
        }

        SaveNamed(_session.Name);
    }

    public void SaveAs()
    {
        CloseMenu();
        if (!nameDialog.Exists()) return;
        // Suggests the present name, or a free one for a file never saved. Nothing is written
        // here; the dialog calls SaveNamed with its answer.
        nameDialog!.Open(_session.Name ?? LevelFileName.FreeName(OwnLevelFiles.List(World)), this);
    }

    /// <summary>Saves the file under <paramref name="name"/> (the name dialog's answer); false, with the reason said,
    /// when it cannot be.</summary>
    public bool SaveNamed(string name)
    {
        if (LevelFileName.Problem(name) is { } bad)
        {
            Say(bad);
            return false;
        }

        // Null means the file was saved; otherwise this is the reason to show. Errors in the level
        // do not stop the save here, they are only counted in the message.
        var failed = _session.Save(name);
        var reading = Reading;
        Say(failed ?? GameText.Editor.SavedAs(name + LevelFileName.Extension, reading.Errors, reading.Warnings));
        return failed is null;
    }

    public void Open()
    {
        CloseMenu();
        if (Document.Changed)
        {
            // Returns without opening anything; the answer arrives in Confirmed, which goes on
            // from there.
            confirmDialog?.Ask(GameText.Editor.UnsavedChanges(_session.Title), GameText.Editor.SaveFirst, GameText.Editor.OpenAnyway, this, EditorConfirmDialog.Then.Open);
            return;
        }

        ShowOpenDialog();
    }

    void ShowOpenDialog()
    {
        if (openDialog.Exists()) openDialog!.Open(OwnLevelFiles.List(World), this);
    }

    /// <summary>Opens level file <paramref name="name"/> from <c>levels/</c> (the open dialog's answer).</summary>
    public void OpenNamed(string name)
    {
        var (text, problem) = OwnLevelFiles.Read(World, name);
        if (text is null)
        {
            Say(problem!);
            return;
        }

        // The session takes the new file before anything below, since Document, Level and the
        // camera view are all read from it.
        _session.Replace(NewDocument(text), name, OwnLevelFiles.ReadValidations(World, name));
        // Without this, the next Update would copy the old file's camera over the view of the new
        // one.
        if (orbit is not null) orbit.View = _session.View;
        // Dropped by hand because Refresh compares only the level number, and the old file's
        // reading may carry the same one. Reading then makes it from the new document, which the
        // counts in the message need.
        _reading = null;
        var reading = Reading;
        Say(GameText.Editor.Opened(name + LevelFileName.Extension, Document.Levels.Count, reading.Errors, reading.Warnings));
        // Say has refreshed already, but with the reading filled and the level matching, it left
        // the 3D view and the map on the old file; this call updates them.
        Refresh(fileChanged: true);
    }

    public void NewFile()
    {
        CloseMenu();
        if (Document.Changed)
        {
            confirmDialog?.Ask(GameText.Editor.UnsavedChanges(_session.Title), GameText.Editor.SaveFirst, GameText.Editor.NewAnyway, this, EditorConfirmDialog.Then.New);
            return;
        }

        StartNewFile();
    }

    void StartNewFile()
    {
        _session.Replace(NewDocument(), null, new Dictionary<int, LevelValidation>());
        if (orbit is not null) orbit.View = _session.View;
        _reading = null;
        Say(GameText.Editor.NewFileMessage(KeyOf(ControlAction.EditorPlace)));
        Refresh(fileChanged: true);
    }

    public void MainMenu()
    {
        CloseMenu();
        if (Document.Changed)
        {
            confirmDialog?.Ask(GameText.Editor.UnsavedChanges(_session.Title), GameText.Editor.SaveFirst, GameText.Editor.LeaveAnyway, this, EditorConfirmDialog.Then.Leave);
            return;
        }

        Leave();
    }

    void Leave()
    {
        // Closed before the scene changes, so the next visit to the editor starts with a new
        // session and not with this file.
        EditorSession.Close(World);
        World.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>The confirm dialog's answer: <paramref name="save"/> saves first (asking for a name when the file has
    /// none), then goes on with <paramref name="then"/>.</summary>
    public void Confirmed(bool save, EditorConfirmDialog.Then then)
    {
        if (save)
        {
            if (_session.Name is null)
            {
                SaveAs();
                return;
            }

            // A failed save stops here, with the reason already shown by SaveNamed, so the unsaved
            // edits are not dropped by what would follow.
            if (!SaveNamed(_session.Name)) return;
        }

        switch (then)
        {
            case EditorConfirmDialog.Then.Open: ShowOpenDialog(); break;
            case EditorConfirmDialog.Then.New: StartNewFile(); break;
            case EditorConfirmDialog.Then.Leave: Leave(); break;
        }
    }

    // ---------------------------------------------------------------- the menu

    public void OpenMenu()
    {
        menu?.SetActive(true);
    }

    public void CloseMenu()
    {
        if (menu is not null && menu.ActiveSelf) menu.SetActive(false);
    }

    // ---------------------------------------------------------------- showing

    void Say(string message)
    {
        _session.Message = message;
        Refresh(fileChanged: false);
    }

    /// <summary>Shows the level as the file has it now: after an edit (<paramref name="fileChanged"/>) the level is
    /// read again, the 3D view and the map follow; the cursor, the palette and the lines are shown afresh always.</summary>
    void Refresh(bool fileChanged)
    {
        var levels = Document.Levels;
        // Level and Cursor are put right before anything reads them: ShowTexts indexes the pieces
        // with Cursor and relies on it being below the count. With 5 pieces left and the cursor at
        // 7, it goes to 4.
        if (levels.Count > 0 && !levels.Contains(Level)) _session.Place = new EditorPlace(levels[0], 0);
        int count = Document.Pieces(Level)?.Count ?? 0;
        if (Cursor >= count && count > 0) _session.Place = _session.Place with { Piece = count - 1 };
        if (fileChanged || _reading is null || _reading.Level != Level)
        {
            _reading = EditorReading.Of(Document, Level);
            trackView?.Show(_reading);
            map?.Show(_reading);
        }

        var reading = _reading;
        // Problems tied to a piece are the ones that can be marked; the others appear only in the
        // text list.
        var onLevel = reading.Problems.Where(p => p.Piece >= 0).ToList();
        var at = reading.PlacementOf(Cursor);
        // When the cursor's piece was not laid, both views are given the point where the build
        // stopped. With no stop either, the 3D view falls back to the origin and the map gets no
        // position.
        trackView?.Mark(at, reading.Stop is not null ? reading.StopAt : Vector3.Zero, onLevel, _session.PaletteCode);
        map?.Mark(at?.Position ?? (reading.Stop is not null ? reading.StopAt : null), onLevel);
        palette?.Show(_session.PaletteCode);
        ShowTexts(reading, onLevel);
    }

    void ShowTexts(EditorReading reading, List<EditorProblem> onLevel)
    {
        var pieces = Document.Pieces(Level);
        var levels = Document.Levels;
        if (fileTitle.Exists()) fileTitle!.Text = Document.Changed ? GameText.Editor.NotSaved(_session.Title) : _session.Title;
        if (levelTitle.Exists())
        {
            int at = levels.ToList().IndexOf(Level);
            levelTitle!.Text = levels.Count == 0 ? GameText.Editor.NoLevelYet : GameText.Editor.LevelOf(Level, at + 1, levels.Count);
        }

        if (previousLevelButton is not null) previousLevelButton.SetActive(levels.Count > 1 && levels[0] != Level);
        if (nextLevelButton is not null) nextLevelButton.SetActive(levels.Count > 1 && levels[^1] != Level);

        if (cursorLine.Exists())
        {
            if (pieces is null || pieces.Count == 0)
            {
                cursorLine!.Text = levels.Count == 0 ? GameText.Editor.NoLevelYetLine : GameText.Editor.NoPieces(Level);
            }
            else
            {
                // Line and token count from 0 in the document and are shown from 1, like the
                // cursor.
                var (line, token) = pieces.Where[Cursor];
                // A token that is not a piece code has a null code, and its own text is shown in
                // quotes instead of a name.
                string name = pieces.Codes[Cursor] is int code ? $"{PalettePieces.NameOf(code)} ({code.ToString(CultureInfo.InvariantCulture)})" : $"\"{TrackLayout.Quote(pieces.Tokens[Cursor])}\"";
                int stars = reading.Stars.Count(s => s.Piece >= 0);
                cursorLine!.Text = GameText.Editor.Cursor(Cursor + 1, pieces.Count, name, line + 1, token + 1, reading.HasStar(Cursor), stars, pieces.StarTotal);
            }
        }

        if (messageLine.Exists()) messageLine!.Text = _session.Message;

        if (problemsTitle.Exists())
        {
            problemsTitle!.Text = reading.Errors + reading.Warnings == 0 ? GameText.Editor.NoProblems : GameText.Editor.ProblemsTitle(reading.Errors, reading.Warnings);
            problemsTitle.Color = reading.Errors > 0 ? Color.FromHex("#FF6B6B") : reading.Warnings > 0 ? Color.FromHex("#FFC23D") : Color.FromHex("#5BD17F");
        }

        if (problemsText.Exists())
        {
            var lines = new List<string>();
            int number = 0;
            foreach (var p in reading.Problems)
            {
                // Counts the problems that have a piece, so number n is the n-th entry of the list
                // given to the 3D view and the map; a problem without a piece gets a dash and uses
                // up no number.
                if (p.Piece >= 0) number++;
                string mark = p.Piece >= 0 ? number.ToString(CultureInfo.InvariantCulture) + ". " : "\u2013 ";
                lines.Add(mark + p.Text);
                if (lines.Count == 4) break;
            }

            // At most 4 problems are listed and the rest are counted: 3 errors and 4 warnings give
            // 4 lines and 3 more.
            int more = reading.Errors + reading.Warnings - lines.Count;
            if (more > 0) lines.Add(GameText.Editor.MoreProblems(more));
            problemsText!.Text = lines.Count == 0 ? GameText.Editor.CheckFindsNothing : string.Join("\n", lines);
        }

        if (validationLine.Exists())
        {
            // The order matters: a validation that still holds comes first; one that is on record
            // but no longer returned by ValidationOf means the level has changed since; then comes
            // none at all.
            validationLine!.Text = levels.Count == 0 ? ""
                : _session.ValidationOf(Level) is { } v ? GameText.Editor.ValidatedLine(v.Medals.Text)
                : _session.Validations.ContainsKey(Level) ? GameText.Editor.ChangedSinceValidated
                : GameText.Editor.NotValidated;
        }
    }

    void ShowKeys(PlayerControls controls)
    {
        // Noted first, so Update does not call this again until the bindings or the device change.
        _shownControls = controls.Version;
        _shownDevice = World.Input.LastDevice;
        // Pad names appear only while the gamepad was used last; the mouse and the other devices
        // get the keyboard's names.
        bool pad = _shownDevice == InputDevice.Gamepad;
        string Name(ControlAction a)
        {
            var b = controls[a];
            return pad ? ControlBindings.PadName(b.Pad) : ControlBindings.KeyName(b.FirstKey);
        }

        foreach (var (action, label) in keyLabels)
        {
            if (label.Exists()) label.Text = Name(action);
        }

        if (keysLine.Exists())
        {
            var parts = new List<string>();
            void Add(string what, params ControlAction[] actions)
            {
                // Actions with no name on the shown device are left out, and the whole entry goes
                // when none is left, so the line has no empty slots.
                var names = actions.Select(Name).Where(n => n.Length > 0).ToList();
                if (names.Count > 0) parts.Add(GameText.Editor.KeysLineAction(string.Join("/", names), what));
            }

            Add(GameText.Editor.KeyCursor, ControlAction.EditorCursorBack, ControlAction.EditorCursorOn);
            Add(GameText.Editor.KeyPalette, ControlAction.EditorPiecePrevious, ControlAction.EditorPieceNext);
            Add(GameText.Editor.KeyTurnCamera, ControlAction.CameraLeft, ControlAction.CameraRight);
            Add(GameText.Editor.KeyMenu, ControlAction.EditorMenu);
            parts.Add(pad ? GameText.Editor.PadButtons : GameText.Editor.KeyButtons);
            keysLine!.Text = string.Join("  \u00b7  ", parts);
        }
    }

    /// <summary>
    /// Gives the keyboard key whatever device was used last, unlike the labels written by ShowKeys.
    /// </summary>
    string KeyOf(ControlAction action) => ControlBindings.KeyName(PlayerControls.For(World)[action].FirstKey);
}
