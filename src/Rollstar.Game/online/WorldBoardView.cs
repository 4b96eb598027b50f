using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Online;

/// <summary>One line of a world board on screen: the place, the name, the time, and the buttons that watch the run
/// or race it as the ghost.</summary>
public sealed class BoardRow
{
    /// <summary>The line's object, hidden while it shows no run.</summary>
    public GameObject? root;

    /// <summary>The place ("1"), the name and the time.</summary>
    public Label? rank, name, time;

    /// <summary>Watches the run, and races it as the ghost.</summary>
    public Button? watch, race;

    /// <summary>The run the line shows, or null.</summary>
    public BoardEntry? Entry { get; internal set; }
}

/// <summary>
/// "World" beside "Yours": a level's world board on the level-complete panel and over the level select. It shows the
/// player's own best time on the level ("Yours") with their place on the board, the board's fastest runs (the best of
/// each player) with the player's own line marked, and one line on how things stand (the run just finished checked and
/// ranked, no runs yet, offline, the boards off). Each line's buttons download that run: to watch it (with the replay
/// watcher, coming back where it was watched from) or to race it as the ghost (<see cref="BoardRace"/>). On the
/// level-complete panel it shows the level of the run shown there; over the level select, a level chosen with its
/// arrows. Nothing is asked of the server while the boards are off.
/// </summary>
public sealed class WorldBoardView : Component
{
    /// <summary>"LEVEL 3" (over the level select) or the players on the board.</summary>
    public Label? levelText;

    /// <summary>How many players the board has: "12 players".</summary>
    public Label? playersText;

    /// <summary>The player's own best time on the level, and their place on the board.</summary>
    public Label? yoursTime, yoursRank;

    /// <summary>The line on how things stand.</summary>
    public Label? status;

    /// <summary>The board's lines, fastest first.</summary>
    public BoardRow[] rows = [];

    /// <summary>Shown while the boards are off (a way to the settings' online page), or null.</summary>
    public GameObject? offPanel;

    /// <summary>The level arrows over the level select, or null on the panel.</summary>
    public Button? previousLevel, nextLevel;

    /// <summary>The level-complete panel's run: its level is the one shown (null over the level select).</summary>
    public RunResultsView? results;

    /// <summary>Where watching a run goes back to.</summary>
    public WatchReturn back = WatchReturn.MainMenu;

    /// <summary>The colours of the player's own line and of the others'.</summary>
    public Color ownColour = Color.White, otherColour = Color.White;

    int _level;
    string? _busy;
    ShownKey? _shownKey;

    /// <summary>What the view shows is made from these: it is made again only when one of them changes.</summary>
    readonly record struct ShownKey(OnlineState State, int Level, string? File, int? Board, int? Run, string? Busy, string Set, string? Offline);
    readonly Dictionary<int, LevelRecord?> _bests = new();

    /// <summary>The level shown.</summary>
    public int Level => results?.Shown?.Level ?? Math.Max(1, _level);

    /// <summary>Opens on the level last played (over the level select).</summary>
    protected override void OnEnable()
    {
        if (_level == 0) _level = Math.Clamp(World.Prefs.GetInt(PreferenceKeys.ClickedLevel, 1), 1, Math.Max(1, LevelSet.Of(World).TotalLevels));
        _bests.Clear();
        _busy = null;
        _shownKey = null;
    }

    /// <summary>Shows the board of <paramref name="level"/> (over the level select).</summary>
    public void ShowLevel(int level)
    {
        _level = Math.Clamp(level, 1, Math.Max(1, LevelSet.Of(World).TotalLevels));
        _busy = null;
    }

    /// <summary>Bound to the level arrows.</summary>
    public void PreviousLevel() => ShowLevel(Level - 1);

    /// <inheritdoc cref="PreviousLevel"/>
    public void NextLevel() => ShowLevel(Level + 1);

    /// <summary>Bound to each line's watch button, with the line's index.</summary>
    public void Watch(int row) => Fetch(row, race: false);

    /// <summary>Bound to each line's race button, with the line's index.</summary>
    public void Race(int row) => Fetch(row, race: true);

    void Fetch(int row, bool race)
    {
        if (row < 0 || row >= rows.Length || rows[row].Entry is not { } entry || _busy is not null) return;
        int level = Level;
        _busy = race ? GameText.OnlineStatus.GettingRunToRace(entry.Name) : GameText.OnlineStatus.GettingRun(entry.Name);
        OnlineSession.Of(World).FetchReplay(entry.Run, (replay, why) =>
        {
            if (!this.Exists() || !IsActiveAndEnabled || Level != level) return;
            if (replay is null)
            {
                _busy = GameText.OnlineStatus.RunNotHad(why ?? "");
                return;
            }

            if (!race)
            {
                World.Log.Info($"Watching {entry.Name}'s run of level {level} from the world board ({entry.Time})");
                ReplayWatch.Begin(World, replay, back, entry.Name);
                return;
            }

            BoardRace.Choose(World, replay, entry.Name, entry.Time);
            World.Log.Info($"Racing {entry.Name}'s run of level {level} from the world board ({entry.Time})");
            World.Prefs.SetInt(PreferenceKeys.ClickedLevel, level);
            World.Scenes.Load(SceneNames.Level1);
        });
    }

    /// <summary>Whether the player may race (play) <paramref name="level"/>: it is open on the level select (the level
    /// just finished always is).</summary>
    bool Playable(int level)
        => results is not null || level <= Math.Max(1, World.Prefs.GetInt(PreferenceKeys.UnlockLevelOf(LevelSet.Of(World)), 1));

    /// <summary>Shows what the session has heard, made again only when that changed.</summary>
    protected override void Update()
    {
        var session = OnlineSession.Of(World);
        int level = Level;
        var set = LevelSet.Of(World);
        previousLevel?.GameObject.SetActive(level > 1);
        nextLevel?.GameObject.SetActive(level < set.TotalLevels);

        string? file = session.IsOn ? BoardFiles.Current(World, out _) : null;
        var look = file is null ? null : session.Board(file, level);
        var run = results is not null && session.LastRun is { } last && last.Level == level && last.SetKey == set.Key ? last : null;
        var key = new ShownKey(session.State, level, file, look?.Version, run?.Version, _busy, set.Key, session.OfflineNote);
        if (_shownKey == key) return;
        _shownKey = key;
        Show(session, set, level, file, look, run);
    }

    void Show(OnlineSession session, LevelSet set, int level, string? file, BoardLook? look, RunUpload? run)
    {
        if (levelText.Exists()) levelText.Text = GameText.Online.Level(level);
        if (!_bests.TryGetValue(level, out var best)) _bests[level] = best = RunRecords.Best(World, level);
        if (yoursTime.Exists()) yoursTime.Text = best is { } b ? b.TimeText : "--:--.--";

        var answer = look?.Answer;
        offPanel?.SetActive(!session.IsOn);
        string id = session.PlayerId ?? "";
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var entry = answer is not null && i < answer.Top.Count ? answer.Top[i] : null;
            row.Entry = entry;
            row.root?.SetActive(entry is not null);
            if (entry is null) continue;
            var colour = entry.Player == id ? ownColour : otherColour;
            Put(row.rank, entry.Rank.ToString(CultureInfo.InvariantCulture), colour);
            Put(row.name, entry.Name, colour);
            Put(row.time, entry.Time, colour);
            row.race?.GameObject.SetActive(Playable(level));
        }

        if (playersText.Exists())
        {
            playersText.Text = answer is null || answer.Players == 0 ? "" : GameText.Online.Players(answer.Players);
        }

        if (yoursRank.Exists())
        {
            yoursRank.Text = answer?.Player is { } mine ? "#" + mine.Rank.ToString(CultureInfo.InvariantCulture) : session.IsOn && answer is not null ? GameText.Online.NotRanked : "";
        }

        if (status.Exists()) status.Text = StatusLine(session, set, file, look, run);
    }

    static void Put(Label? label, string text, Color colour)
    {
        if (!label.Exists()) return;
        label.Text = text;
        label.Color = colour;
    }

    string StatusLine(OnlineSession session, LevelSet set, string? file, BoardLook? look, RunUpload? run)
    {
        if (_busy is not null) return _busy;
        switch (session.State)
        {
            case OnlineState.Off:
                return GameText.OnlineStatus.BoardsOff;
            case OnlineState.NoServer:
                return GameText.OnlineStatus.NoServerYet;
            case OnlineState.NoDataFolder:
                return GameText.OnlineStatus.NoPlayerKey;
        }

        if (run is null or { State: RunUploadState.Waiting })
        {
            if (session.OfflineNote is { } away) return away;
            if (session.State == OnlineState.NameTaken) return GameText.OnlineStatus.NameTakenHere;
            if (session.State == OnlineState.NeedsName) return GameText.OnlineStatus.ChooseNameToRank;
        }

        if (run is not null && RunLine(run) is { } line) return line;
        if (session.OfflineNote is { } offline) return offline;
        if (file is null) return set.IsShipped ? GameText.OnlineStatus.LookingUpFile : GameText.OnlineStatus.FileNotOnBoards;
        if (look is null || (look.Answer is null && look.Problem is null)) return GameText.OnlineStatus.GettingBoard;
        if (look.Answer is null)
        {
            return look.Problem switch
            {
                "unknown-file" => set.IsShipped ? GameText.OnlineStatus.OtherVersion : GameText.OnlineStatus.NotASharedTrack,
                "rate-limited" => GameText.OnlineStatus.ServerBusy,
                _ => GameText.OnlineStatus.BoardNotHad(look.Problem ?? ""),
            };
        }

        if (look.Answer.Players == 0) return GameText.OnlineStatus.NoRunsYet;
        return GameText.OnlineStatus.WatchOrRace;
    }

    static string? RunLine(RunUpload run) => run.State switch
    {
        RunUploadState.Waiting => GameText.OnlineStatus.RunOnItsWay,
        RunUploadState.Checking => GameText.OnlineStatus.CheckingRun,
        RunUploadState.Ranked => run.Rank is { } rank ? GameText.OnlineStatus.RunRanked(rank) : GameText.OnlineStatus.RunBestStands,
        RunUploadState.Refused => GameText.OnlineStatus.RunNotRanked(Short(run.Reason ?? run.Refusal ?? "refused")),
        RunUploadState.NotSent => GameText.OnlineStatus.RunNotSent(Short(run.Reason ?? "")),
        _ => null,
    };

    static string Short(string line) => FileText.Printable(line, 90);
}
