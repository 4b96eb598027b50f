using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Editor;

/// <summary>How the editor's camera looks at the cursor: its orbit angles (degrees) and its distance.</summary>
public readonly record struct EditorView(float Pitch, float Yaw, float Distance)
{
    /// <summary>Where the camera starts on a newly opened file: pitch 40 degrees, yaw 0, 18 metres from the
    /// cursor.</summary>
    public static readonly EditorView Start = new(40f, 0f, 18f);
}

/// <summary>A test play of the level being edited: which level, the file's text as it is now, where the ball starts
/// (from the start, or set on a piece), and whether finishing it validates the level (and if not, why not).</summary>
public sealed record TestRun(int Level, string Text, int FromPiece, Vector3? BallStart, float Yaw, bool Validates, string? WhyNot)
{
    /// <summary>The run starts where a level starts.</summary>
    public bool FromStart => FromPiece == 0 && BallStart is null;
}

/// <summary>How the last test play ended, for the editor to say when it comes back.</summary>
public sealed record TestOutcome(TestRun Run, Replay? Finished, LevelValidation? Validated, string Message);

/// <summary>
/// The editor of one world: the file being edited, where the cursor and the camera are, the piece chosen in the
/// palette, the validations of the file's levels, and the test play under way. It lives as long as the world, so a
/// test play in the play scene comes back to the editor exactly where it left it. While the editor is open the
/// world plays the file being edited (a test play builds it); leaving the editor puts back the level file the
/// world played before.
/// </summary>
public sealed class EditorSession
{
    sealed class Saved
    {
        public LevelSet Set = null!;
        public string? Text;
        public int? ClickedLevel;
    }

    static readonly ConditionalWeakTable<World, EditorSession> Sessions = new();

    readonly World _world;
    Saved? _before;
    readonly Dictionary<string, Replay> _unsavedReplays = new(StringComparer.Ordinal);

    EditorSession(World world, LevelDocument document, string? name)
    {
        _world = world;
        Document = document;
        Name = name;
    }

    /// <summary>The world's editor, or null when it is not open.</summary>
    public static EditorSession? Of(World world) => Sessions.TryGetValue(world, out var s) ? s : null;

    /// <summary>Opens the editor on <paramref name="document"/> (saved as <paramref name="name"/>, or not yet saved),
    /// keeping what the world played before to put back when it closes.</summary>
    public static EditorSession Open(World world, LevelDocument document, string? name, IReadOnlyDictionary<int, LevelValidation>? validations = null)
    {
        var before = Of(world)?._before ?? new Saved
        {
            Set = LevelSet.Of(world),
            Text = world.Resources.LoadText(GameSceneControl.LevelFilePath),
            ClickedLevel = world.Prefs.HasKey(PreferenceKeys.ClickedLevel) ? world.Prefs.GetInt(PreferenceKeys.ClickedLevel) : null,
        };
        var session = new EditorSession(world, document, name) { _before = before };
        if (validations is not null) foreach (var (level, v) in validations) session.Validations[level] = v;
        session.Place = new EditorPlace(document.Levels.Count > 0 ? document.Levels[0] : 1, 0);
        Sessions.AddOrUpdate(world, session);
        return session;
    }

    /// <summary>Closes the editor: the world plays the level file it played before the editor opened.</summary>
    public static void Close(World world)
    {
        if (Of(world) is not { } session) return;
        Sessions.Remove(world);
        session.Test = null;
        if (session._before is { } b)
        {
            LevelSet.Use(world, b.Set);
            if (b.Text is not null) world.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(b.Text));
            if (b.ClickedLevel is int clicked) world.Prefs.SetInt(PreferenceKeys.ClickedLevel, clicked);
        }
    }

    /// <summary>The file being edited: its lines and its history of edits.</summary>
    public LevelDocument Document { get; private set; }

    /// <summary>The file's name in <c>levels/</c> (without ".txt"), or null before it is first saved.</summary>
    public string? Name { get; private set; }

    /// <summary>What the editor shows as the file's name.</summary>
    public string Title => Name is null ? GameText.Editor.Untitled : Name + LevelFileName.Extension;

    /// <summary>Where the cursor is: the level shown and the piece of it the cursor stands on.</summary>
    public EditorPlace Place { get; set; }

    /// <summary>The piece code chosen in the palette.</summary>
    public int PaletteCode { get; set; } = LevelDocument.StraightCode;

    /// <summary>How the camera looks at the cursor now (kept across a test play).</summary>
    public EditorView View { get; set; } = EditorView.Start;

    /// <summary>The last thing the editor said.</summary>
    public string Message { get; set; } = "";

    /// <summary>The validations of the file's levels, by level (those that no longer fit their level are kept, so an
    /// undo that brings the level back brings its validation back too).</summary>
    public Dictionary<int, LevelValidation> Validations { get; } = new();

    /// <summary>The test play under way, or null.</summary>
    public TestRun? Test { get; private set; }

    /// <summary>How the last test play ended, until the editor has said so.</summary>
    public TestOutcome? LastTest { get; set; }

    /// <summary>The validation of <paramref name="level"/> that fits its code lines as they are now, or null.</summary>
    public LevelValidation? ValidationOf(int level)
        => Validations.TryGetValue(level, out var v) && LevelFingerprint.CodeLineHash(Document.Lines.Lines, level) == v.CodeLineHash ? v : null;

    /// <summary>Puts another file in the editor (opened, or a new one), with its validations.</summary>
    public void Replace(LevelDocument document, string? name, IReadOnlyDictionary<int, LevelValidation> validations)
    {
        Document = document;
        Name = name;
        Validations.Clear();
        foreach (var (level, v) in validations) Validations[level] = v;
        _unsavedReplays.Clear();
        Place = new EditorPlace(document.Levels.Count > 0 ? document.Levels[0] : 1, 0);
        View = EditorView.Start;
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Saves the file as <paramref name="name"/> (the name it has when null), with the validations that still
    /// fit it and their replays. Null when saved, else why not; a file with problems is saved all the same.</summary>
    public string? Save(string? name = null)
    {
        name ??= Name;
        if (name is null) return GameText.EditorMessages.NeedsName;
        if (LevelFileName.Problem(name) is { } bad) return bad;
        string text = Document.Text;
        if (OwnLevelFiles.Write(_world, name, text) is { } failed) return failed;
        if (!string.Equals(name, Name, StringComparison.Ordinal))
        {
            // Saved under another name: the replays go with it, under names of the new file.
            var renamed = new Dictionary<int, LevelValidation>();
            foreach (var (level, v) in Validations)
            {
                string file = ValidationFile.ReplayName(name, level);
                var replay = _unsavedReplays.Remove(v.ReplayFile, out var pending) ? pending : OwnLevelFiles.ReadReplay(_world, v.ReplayFile);
                if (replay is not null) _unsavedReplays[file] = replay;
                renamed[level] = v with { ReplayFile = file };
            }

            Validations.Clear();
            foreach (var (level, v) in renamed) Validations[level] = v;
        }

        Name = name;
        Document.MarkSaved();
        return WriteValidations();
    }

    string? WriteValidations()
    {
        if (Name is null) return null;
        var valid = OwnLevelFiles.StillValid(Validations, Document.Text).Values.ToList();
        var failed = OwnLevelFiles.WriteValidations(_world, Name, valid, _unsavedReplays);
        if (failed is null)
        {
            foreach (var v in valid) _unsavedReplays.Remove(v.ReplayFile);
        }

        return failed;
    }

    // ---------------------------------------------------------------- test play

    /// <summary>Starts a test play: the play scene builds the file as it is now (nothing is saved for it) and plays
    /// level <see cref="TestRun.Level"/>, from its start or from a piece.</summary>
    public void BeginTest(TestRun run)
    {
        Test = run;
        LastTest = null;
        var bytes = Encoding.UTF8.GetBytes(run.Text);
        string key = Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
        string path = (Name is not null ? OwnLevelFiles.PathOf(_world, Name) : null) ?? Path.Combine(OwnLevelFiles.Folder(_world) ?? ".", "untitled" + LevelFileName.Extension);
        _world.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(run.Text));
        LevelSet.Use(_world, LevelSet.Custom(path, key, Math.Max(1, Document.Levels.Count)));
        _world.Prefs.SetInt(PreferenceKeys.ClickedLevel, run.Level);
        _world.Audio().MasterVolume = 1f;
        _world.Scenes.Load(SceneNames.Level1);
    }

    /// <summary>The test play's ball reached the goal in <paramref name="finished"/>: from the start of a level the
    /// check passes, it validates the level, and the run's time becomes its author medal (a faster run of the author
    /// replaces a slower one). What the run did is kept for the editor to say.</summary>
    public TestOutcome Finish(Replay finished)
    {
        var run = Test ?? throw new InvalidOperationException("no test play is under way");
        string time = RunTime.Format(finished.TimeTicks);
        LevelValidation? made = null;
        string message;
        if (!run.FromStart)
        {
            message = GameText.EditorMessages.FinishedFromPiece(run.FromPiece + 1, time);
        }
        else if (!run.Validates)
        {
            message = GameText.EditorMessages.FinishedNotValidated(time, run.Level, run.WhyNot ?? "");
        }
        else if (finished.Header.Level != run.Level || finished.Header.LevelHash != LevelFingerprint.CodeLineHash(TrackLayout.SplitLines(run.Text), run.Level))
        {
            message = GameText.EditorMessages.FinishedOtherLevel(time, run.Level);
        }
        else
        {
            var old = Validations.TryGetValue(run.Level, out var had) && had.CodeLineHash == finished.Header.LevelHash ? had : null;
            if (old is not null && old.Medals.Author <= finished.TimeTicks)
            {
                message = GameText.EditorMessages.StaysValidated(time, run.Level, RunTime.Format(old.Medals.Author));
            }
            else
            {
                string file = ValidationFile.ReplayName(Name ?? "untitled", run.Level);
                made = new LevelValidation(run.Level, finished.Header.LevelHash, MedalTimes.FromAuthor(finished.TimeTicks), file);
                Validations[run.Level] = made;
                _unsavedReplays[file] = finished;
                message = GameText.EditorMessages.LevelValidatedLine(run.Level, made.Medals.Text);
                if (Name is not null && !Document.Changed && WriteValidations() is { } failed) message += " " + failed;
                else if (Name is null || Document.Changed) message += " " + GameText.EditorMessages.SaveToKeep;
            }
        }

        var outcome = new TestOutcome(run, finished, made, message);
        LastTest = outcome;
        return outcome;
    }

    /// <summary>Ends the test play and goes back to the editor, where it was.</summary>
    public void EndTest()
    {
        if (Test is { } run && LastTest is null)
            LastTest = new TestOutcome(run, null, null, run.FromStart ? GameText.EditorMessages.BackFromTest : GameText.EditorMessages.BackFromTestFrom(run.FromPiece + 1));
        Test = null;
        _world.Audio().MasterVolume = 1f;
        _world.Scenes.Load(SceneNames.Editor);
    }

    /// <summary>Whether a test play is under way in the world: the goal then pays, rates and unlocks nothing, and no
    /// record is kept of the run.</summary>
    public static bool Testing(World world) => Of(world)?.Test is not null;
}
