using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;

namespace Rollstar.Game.Online;

/// <summary>One line of the shared tracks on screen: the track's name, who shared it and its levels, and the button
/// that plays it.</summary>
public sealed class TrackRow
{
    /// <summary>The line's object, hidden while it shows no track.</summary>
    public GameObject? root;

    /// <summary>The track's name, and "by Ada - 3 levels".</summary>
    public Label? name, about;

    /// <summary>Downloads the track (when it is not in <c>levels/</c> yet) and plays it.</summary>
    public Button? play;

    /// <summary>The track the line shows, or null.</summary>
    public TrackAnswer? Track { get; internal set; }
}

/// <summary>
/// The shared tracks: the server's listed tracks, newest first, a page at a time, searched by name; each one downloaded
/// into the data folder's <c>levels/</c> and played with a press. When the level file played is the player's own, it
/// can be shared from here too (<see cref="TrackShare"/>). The scene gives it the way a track's file is played
/// (<see cref="play"/>) and the way back to the shipped levels.
/// </summary>
public sealed class TracksPage : Component
{
    /// <summary>Tracks a page shows.</summary>
    public const int PageSize = 5;

    /// <summary>The search field: the tracks whose name holds its text.</summary>
    public TextField? search;

    /// <summary>The page's lines.</summary>
    public TrackRow[] rows = [];

    /// <summary>The page arrows, and "1-5 of 12".</summary>
    public Button? previousPage, nextPage;

    /// <inheritdoc cref="previousPage"/>
    public Label? pageText;

    /// <summary>The line on how things stand.</summary>
    public Label? status;

    /// <summary>The sharing row (shown while the player's own file is played): its name field, its button and its line.</summary>
    public GameObject? shareRow;

    /// <inheritdoc cref="shareRow"/>
    public TextField? shareName;

    /// <inheritdoc cref="shareRow"/>
    public Label? shareLine;

    /// <summary>Back to the shipped levels (shown while another level file is played).</summary>
    public Button? shippedButton;

    /// <summary>Plays a track's level file: its id, its name and its bytes (null when it is to be found in
    /// <c>levels/</c> already); returns why it cannot be played, or null. Given by the scene.</summary>
    public Func<TrackAnswer, byte[]?, string?>? play;

    /// <summary>Whether a listed track is in <c>levels/</c> already (by its id). Given by the scene.</summary>
    public Func<TrackAnswer, bool>? downloaded;

    /// <summary>Plays the shipped levels again. Given by the scene.</summary>
    public Action? shipped;

    string _query = "";
    int _offset;
    string? _busy;
    ShownKey? _shown;
    TrackUpload? _shared;

    readonly record struct ShownKey(OnlineState State, int? List, string Query, int Offset, string? Busy, int? Share, string Set);

    /// <summary>The text searched for now.</summary>
    public string Query => _query;

    /// <summary>Hooks the fields up.</summary>
    protected override void Awake()
    {
        if (search is not null)
        {
            search.MaxLength = BoardNames.MaxTrackLength;
            search.Accepts = BoardNames.Allowed;
            search.OnSubmit.AddListener(Search);
        }

        if (shareName is not null)
        {
            shareName.MaxLength = BoardNames.MaxTrackLength;
            shareName.Accepts = BoardNames.Allowed;
        }
    }

    /// <summary>Shows the first page each time the tracks come up, and offers the file played for sharing.</summary>
    protected override void OnEnable()
    {
        _offset = 0;
        _busy = null;
        _shown = null;
        var set = LevelSet.Of(World);
        shareRow?.SetActive(!set.IsShipped);
        if (shareName is not null && !set.IsShipped && shareName.Text.Length == 0) shareName.Text = SuggestedName(set.DisplayName);
        shippedButton?.GameObject.SetActive(!set.IsShipped);
        OnlineSession.Of(World).RefreshTracks();
    }

    /// <summary>A track name made from a file's name: its stem, with what a name may not hold put right.</summary>
    public static string SuggestedName(string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var chars = stem.Select(c => BoardNames.Allowed(c) ? c : ' ').ToArray();
        var name = string.Join(' ', new string(chars).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return name.Length > BoardNames.MaxTrackLength ? name[..BoardNames.MaxTrackLength].TrimEnd() : name;
    }

    /// <summary>Bound to the search field's end: the first page of the tracks whose name holds <paramref name="text"/>.</summary>
    public void Search(string text)
    {
        _query = (text ?? "").Trim();
        _offset = 0;
        _busy = null;
    }

    /// <summary>Bound to the search button: searches for what the field holds.</summary>
    public void SearchTyped()
    {
        if (search is null) return;
        if (search.IsEditing) search.Finish();
        else Search(search.Text);
    }

    /// <summary>Bound to the way back to the shipped levels.</summary>
    public void BackToShipped() => shipped?.Invoke();

    /// <summary>Bound to the page arrows.</summary>
    public void PreviousPage() => _offset = Math.Max(0, _offset - PageSize);

    /// <inheritdoc cref="PreviousPage"/>
    public void NextPage() => _offset += PageSize;

    /// <summary>Bound to each line's play button, with the line's index: downloads the track unless it is here, then
    /// plays it.</summary>
    public void Play(int row)
    {
        if (row < 0 || row >= rows.Length || rows[row].Track is not { } track || _busy is not null || play is null) return;
        if (downloaded?.Invoke(track) == true)
        {
            _busy = play(track, null);
            return;
        }

        _busy = GameText.OnlineStatus.Getting(track.Name);
        OnlineSession.Of(World).FetchTrackFile(track.File, (bytes, why) =>
        {
            if (!this.Exists()) return;
            _busy = bytes is null ? GameText.OnlineStatus.CouldNotBeHad(track.Name, why ?? "") : play(track, bytes);
        });
    }

    /// <summary>Bound to the share button: shares the level file played under the name in the field.</summary>
    public void Share()
    {
        var set = LevelSet.Of(World);
        if (set.FilePath is not { } path || shareName is null) return;
        var (upload, problem) = TrackShare.Share(World, path, set.TotalLevels, shareName.Text);
        _shared = upload;
        if (shareLine.Exists()) shareLine.Text = problem is null ? GameText.Online.Sent : GameText.Online.NotShared(problem);
        _shown = null;
    }

    /// <summary>Shows what the session has heard, made again only when that changed.</summary>
    protected override void Update()
    {
        var session = OnlineSession.Of(World);
        var look = session.Tracks(_query, _offset, PageSize);
        var key = new ShownKey(session.State, look?.Version, _query, _offset, _busy, _shared?.Version, LevelSet.Of(World).Key);
        if (_shown == key) return;
        _shown = key;

        var list = look?.Answer;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var track = list is not null && i < list.Tracks.Count ? list.Tracks[i] : null;
            row.Track = track;
            row.root?.SetActive(track is not null);
            if (track is null) continue;
            if (row.name.Exists()) row.name.Text = track.Name;
            if (row.about.Exists()) row.about.Text = GameText.Online.By(track.AuthorName, track.Levels);
        }

        int total = list?.Total ?? 0;
        previousPage?.GameObject.SetActive(_offset > 0);
        nextPage?.GameObject.SetActive(_offset + PageSize < total);
        if (pageText.Exists())
        {
            pageText.Text = list is null || total == 0 ? ""
                : GameText.Online.Page(_offset + 1, Math.Min(total, _offset + list.Tracks.Count), total);
        }

        if (status.Exists()) status.Text = StatusLine(session, look);
        if (_shared is not null && shareLine.Exists())
        {
            shareLine.Text = _shared.Problem is { } problem ? GameText.Online.NotSharedShort(FileText.Printable(problem, 100))
                : _shared.Answer?.State switch
                {
                    TrackStates.Listed => GameText.Online.Listed(_shared.Name),
                    TrackStates.Pending => GameText.Online.Pending,
                    _ => GameText.Online.WaitingToGo,
                };
        }
    }

    string StatusLine(OnlineSession session, TrackListLook? look)
    {
        if (_busy is not null) return _busy;
        switch (session.State)
        {
            case OnlineState.Off: return GameText.OnlineStatus.TracksOff;
            case OnlineState.NoServer: return GameText.OnlineStatus.NoServerYet;
            case OnlineState.NoDataFolder: return GameText.OnlineStatus.NoDataFolder;
        }

        if (session.OfflineNote is not null && look?.Answer is null) return GameText.OnlineStatus.Unreachable;
        if (look?.Answer is not { } list) return look?.Problem is { } p ? GameText.OnlineStatus.TracksNotHad(p) : GameText.OnlineStatus.GettingTracks;
        if (list.Total == 0) return _query.Length > 0 ? GameText.OnlineStatus.NoTrackNamed(_query) : GameText.OnlineStatus.NoTracksYet;
        return _query.Length > 0 ? GameText.OnlineStatus.TracksNamed(_query) : GameText.OnlineStatus.NewestFirst;
    }
}
