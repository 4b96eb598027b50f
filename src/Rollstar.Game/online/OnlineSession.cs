using System.Globalization;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Online;

/// <summary>Where the game stands with the boards.</summary>
public enum OnlineState
{
    /// <summary>The player has not turned the boards on (a fresh install): nothing goes out.</summary>
    Off,
    /// <summary>On, but no server address is given.</summary>
    NoServer,
    /// <summary>On, but the data folder cannot be used: the player's key could not be kept.</summary>
    NoDataFolder,
    /// <summary>The key and the upload queue are being made ready, or the name is on its way.</summary>
    Connecting,
    /// <summary>The server answers; runs wait for a name to go by.</summary>
    NeedsName,
    /// <summary>Another player goes by that name on this server.</summary>
    NameTaken,
    /// <summary>The server answers and knows the player by their name.</summary>
    Online,
    /// <summary>The server could not be reached: runs wait in the data folder and go when it is back.</summary>
    Offline,
}

/// <summary>What became of a run offered to the boards.</summary>
public enum RunUploadState
{
    /// <summary>In the data folder, waiting to be sent (or on its way).</summary>
    Waiting,
    /// <summary>Taken by the server, which is playing it again to check it.</summary>
    Checking,
    /// <summary>Verified and on the board.</summary>
    Ranked,
    /// <summary>Refused, for <see cref="RunUpload.Reason"/>.</summary>
    Refused,
    /// <summary>Never queued (<see cref="RunUpload.Reason"/> says why).</summary>
    NotSent,
}

/// <summary>One run offered to the boards and how it is going: filled in on the main thread as answers come.</summary>
public sealed class RunUpload
{
    internal RunUpload(int level, string setKey) { Level = level; SetKey = setKey; }

    /// <summary>The level of the run.</summary>
    public int Level { get; }

    /// <summary>The level set it was played on (<see cref="LevelSet.Key"/>).</summary>
    public string SetKey { get; }

    /// <summary>The board id of its level file, once known.</summary>
    public string? FileId { get; internal set; }

    /// <summary>The queued item's name in <c>board/outbox/</c>.</summary>
    public string? Item { get; internal set; }

    /// <summary>The run's number on the server, once taken.</summary>
    public long? Run { get; internal set; }

    /// <summary>How it is going.</summary>
    public RunUploadState State { get; internal set; } = RunUploadState.Waiting;

    /// <summary>Its place on the board once ranked (its player's best), or null.</summary>
    public int? Rank { get; internal set; }

    /// <summary>Why it was refused or not sent: the server's word (<c>not-ranked-speed</c>, <c>departs</c>) or null.</summary>
    public string? Refusal { get; internal set; }

    /// <summary>The line that says why, or null.</summary>
    public string? Reason { get; internal set; }

    /// <summary>Goes up with every change, for views that show it.</summary>
    public int Version { get; internal set; }
}

/// <summary>What the game last heard from the server for one question (a board, a page of tracks): its answer, or
/// why there is none, and whether a fetch is under way. Changed on the main thread only.</summary>
/// <typeparam name="TAnswer">The server's answer.</typeparam>
public abstract class RemoteLook<TAnswer> where TAnswer : class
{
    /// <summary>The last answer, or null.</summary>
    public TAnswer? Answer { get; internal set; }

    /// <summary>Why the last fetch brought no answer (no server, an error), or null.</summary>
    public string? Problem { get; internal set; }

    /// <summary>A fetch is under way.</summary>
    public bool Loading { get; internal set; }

    /// <summary>Goes up with every change, for views that show it.</summary>
    public int Version { get; internal set; }

    internal double FetchedAt = double.NegativeInfinity;
}

/// <summary>A board as the game last heard it.</summary>
public sealed class BoardLook : RemoteLook<BoardAnswer>
{
    internal BoardLook(string fileId, int level) { FileId = fileId; Level = level; }

    /// <summary>The level file's board id.</summary>
    public string FileId { get; }

    /// <summary>The level.</summary>
    public int Level { get; }

    internal bool Stale = true;
}

/// <summary>A page of the shared tracks as last heard.</summary>
public sealed class TrackListLook : RemoteLook<TrackList>
{
    internal TrackListLook(string query, int offset) { Query = query; Offset = offset; }

    /// <summary>The text searched for.</summary>
    public string Query { get; }

    /// <summary>The first track's place in the whole list.</summary>
    public int Offset { get; }
}

/// <summary>A track shared from this game and how it is going.</summary>
public sealed class TrackUpload
{
    internal TrackUpload(string name) { Name = name; }

    /// <summary>The name it is shared under.</summary>
    public string Name { get; }

    /// <summary>The queued item's name, once queued.</summary>
    public string? Item { get; internal set; }

    /// <summary>The server's answer once it decided: pending, listed or refused.</summary>
    public TrackAnswer? Answer { get; internal set; }

    /// <summary>Why it was refused (at the door or by its author runs), or null.</summary>
    public string? Problem { get; internal set; }

    /// <summary>Goes up with every change.</summary>
    public int Version { get; internal set; }
}

/// <summary>
/// The game's side of the boards in one world: it follows the player's <see cref="OnlineSettings"/> and, only while
/// they are on with a server address, keeps the player's key, a <see cref="BoardClient"/> and the <see cref="UploadQueue"/>
/// of the data folder. Nothing is made and no socket is opened while the boards are off. Every call to the server
/// runs off the main thread and its answer is taken on the main thread (through <see cref="World.MainThread"/>, or
/// the queue's outcomes at the start of a frame), so a server that is down or slow never holds a frame. Finished runs
/// are offered here (<see cref="OfferRun"/>) and queued in the data folder; the views ask for boards, replays and
/// tracks, and show what has come. When the server cannot be reached the session says so once, quietly
/// (<see cref="OfflineNote"/>, one line in the log), and the queue tries again with a growing wait.
/// </summary>
public sealed class OnlineSession : WorldSystem
{
    sealed class Connection(Uri server, BoardKey key, BoardClient client, UploadQueue queue, string dataFolder)
    {
        public readonly Uri Server = server;
        public readonly string DataFolder = dataFolder;
        public readonly BoardKey Key = key;
        public readonly BoardClient Client = client;
        public readonly UploadQueue Queue = queue;
        public readonly CancellationTokenSource Stop = new();
        public string? NameSent;
    }

    enum NameStatus { None, Sending, Taken, Refused, Known }

    Connection? _connection;
    bool _connecting;
    int _generation;
    int _appliedVersion = -1;
    OnlineState _choiceState = OnlineState.Off;
    NameStatus _name;
    string? _nameProblem;
    double _nameRetryAt = double.PositiveInfinity;
    bool _unreachable;
    bool _notedOffline;
    string? _unreachableWhy;
    int _clientsMade;
    int _waiting;
    bool _hooked;
    readonly List<(Replay Replay, LevelSet Set, string ShippedText, RunUpload Upload)> _offeredEarly = new();
    readonly List<(string Name, byte[] File, IReadOnlyList<byte[]> Replays, TrackUpload Upload)> _sharedEarly = new();
    readonly Dictionary<string, RunUpload> _runsByItem = new(StringComparer.Ordinal);
    readonly Dictionary<long, RunUpload> _runsByNumber = new();
    readonly Dictionary<string, TrackUpload> _tracksByItem = new(StringComparer.Ordinal);
    readonly Dictionary<string, UploadOutcome> _early = new(StringComparer.Ordinal);
    readonly Dictionary<(string File, int Level), BoardLook> _boards = new();
    readonly Dictionary<(string Query, int Offset), TrackListLook> _trackLists = new();

    /// <summary>The session of <paramref name="world"/>, made on first use (it makes nothing else until the boards
    /// are turned on).</summary>
    public static OnlineSession Of(World world)
    {
        var session = world.GetOrAddSystem<OnlineSession>();
        session.Hook();
        session.Follow();
        return session;
    }

    // ---------------------------------------------------------------- tuning

    /// <summary>How long one call to the server may take before it counts as no answer.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The queue's first wait after no answer, and its longest (see <see cref="UploadQueue"/>).</summary>
    public TimeSpan QueueFirstWait { get; set; } = UploadQueue.FirstWait;

    /// <inheritdoc cref="QueueFirstWait"/>
    public TimeSpan QueueLongestWait { get; set; } = UploadQueue.LongestWait;

    /// <summary>How often a run being checked is asked after.</summary>
    public TimeSpan RunPollEvery { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Seconds (of the world's real time) a board or a track list is shown before it is fetched again.</summary>
    public double FreshSeconds { get; set; } = 30;

    /// <summary>Seconds before a fetch that brought nothing is tried again, and before a name is sent again.</summary>
    public double RetrySeconds { get; set; } = 5;

    /// <summary>How many lines of a board are asked for.</summary>
    public const int TopLines = 10;

    // ---------------------------------------------------------------- what the views read

    /// <summary>Where the game stands with the boards now.</summary>
    public OnlineState State
    {
        get
        {
            if (_choiceState != OnlineState.Online) return _choiceState;
            if (_connection is null) return OnlineState.Connecting;
            if (_unreachable) return OnlineState.Offline;
            return _name switch
            {
                NameStatus.Known => OnlineState.Online,
                NameStatus.Taken => OnlineState.NameTaken,
                NameStatus.Sending => OnlineState.Connecting,
                _ => OnlineState.NeedsName,
            };
        }
    }

    /// <summary>Whether the boards are on with a server to go to (whether it answers or not).</summary>
    public bool IsOn => _choiceState == OnlineState.Online;

    /// <summary>One quiet line while the server cannot be reached, or null.</summary>
    public string? OfflineNote => IsOn && _unreachable ? GameText.OnlineStatus.OfflineNote : null;

    /// <summary>How many board clients this world has made (none while the boards are off).</summary>
    public int ClientsMade => Volatile.Read(ref _clientsMade);

    /// <summary>Runs and tracks waiting in the data folder to be sent, as last counted.</summary>
    public int Waiting => _waiting;

    /// <summary>The player's id on the boards, once the key is loaded.</summary>
    public string? PlayerId => _connection?.Key.PlayerId;

    /// <summary>The server the session talks to, or null.</summary>
    public Uri? Server => _connection?.Server;

    /// <summary>The last run offered in this world, or null.</summary>
    public RunUpload? LastRun { get; private set; }

    /// <summary>The last track shared from this world, or null.</summary>
    public TrackUpload? LastTrack { get; private set; }

    /// <summary>One line on where the game stands, for the settings' online page.</summary>
    public string Status => State switch
    {
        OnlineState.Off => GameText.OnlineStatus.StateOff,
        OnlineState.NoServer => GameText.OnlineStatus.StateNoServer,
        OnlineState.NoDataFolder => GameText.OnlineStatus.StateNoDataFolder,
        OnlineState.Connecting => GameText.OnlineStatus.StateConnecting(ShownServer),
        OnlineState.NeedsName => _nameProblem is { } p ? GameText.OnlineStatus.StateNameRefused(p) : GameText.OnlineStatus.StateNeedsName,
        OnlineState.NameTaken => GameText.OnlineStatus.StateNameTaken(ShownServer),
        OnlineState.Online => GameText.OnlineStatus.StateOnline(OnlineSettings.Choice(World).Name, ShownServer),
        _ => GameText.OnlineStatus.StateUnreachable(ShownServer),
    };

    string ShownServer => _connection?.Server.Authority ?? OnlineSettings.Choice(World).Server;

    // ---------------------------------------------------------------- the frame

    void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        World.App.Closing += Closing;
    }

    /// <summary>Follows the settings, takes the queue's outcomes, and sends the name again when it is due.</summary>
    protected override void OnFrameStart()
    {
        Hook();
        Follow();
        if (_connection is not { } c) return;
        while (c.Queue.Outcomes.TryDequeue(out var outcome)) Take(outcome);
        if (World.Time.RealTimeSinceStartup >= _nameRetryAt) SendName();
    }

    /// <summary>Takes up the settings when they changed since last looked at.</summary>
    void Follow()
    {
        int version = OnlineSettings.Version(World);
        if (version == _appliedVersion) return;
        _appliedVersion = version;
        Apply(OnlineSettings.Choice(World));
    }

    void Apply(OnlineChoice choice)
    {
        Uri? server = choice.On ? OnlineSettings.ServerUri(choice.Server, out _) : null;
        _choiceState = !choice.On ? OnlineState.Off
            : World.App.DataFolderProblem is not null ? OnlineState.NoDataFolder
            : server is null ? OnlineState.NoServer
            : OnlineState.Online;
        if (_choiceState != OnlineState.Online)
        {
            Close();
            return;
        }

        if (_connection is { } c && c.Server == server)
        {
            if (c.NameSent != choice.Name) SendName();
            return;
        }

        if (_connecting && _connectingTo == server) return;
        Close();
        Connect(server!);
    }

    Uri? _connectingTo;

    void Connect(Uri server)
    {
        int generation = ++_generation;
        _connecting = true;
        _connectingTo = server;
        _unreachable = false;
        _name = NameStatus.None;
        string folder = World.App.PersistentDataPath;
        var log = World.Log;
        var timeout = RequestTimeout;
        var (first, longest) = (QueueFirstWait, QueueLongestWait);
        var world = World;
        Task.Run(() =>
        {
            var key = BoardKey.LoadOrCreate(folder, note => log.Warning(note));
            Interlocked.Increment(ref _clientsMade);
            var client = new BoardClient(server, key, timeout);
            var queue = new UploadQueue(folder, client, first, longest);
            return (new Connection(server, key, client, queue, folder), queue.Pending);
        }).ContinueWith(t => world.MainThread.Enqueue(() => Connected(generation, t)), TaskScheduler.Default);
    }

    void Connected(int generation, Task<(Connection Connection, int Pending)> made)
    {
        if (!made.IsCompletedSuccessfully)
        {
            if (generation == _generation)
            {
                _connecting = false;
                _choiceState = OnlineState.NoDataFolder;
                World.Log.Warning("The boards cannot be used: " + (made.Exception?.InnerException?.Message ?? "the player's key could not be made"));
            }

            return;
        }

        var (c, pending) = made.Result;
        if (generation != _generation)
        {
            Discard(c);
            return;
        }

        _connecting = false;
        _connection = c;
        _waiting = pending;
        var world = World;
        c.Queue.PutOff += (status, error) => world.MainThread.Enqueue(() => { if (_connection == c) PutOff(status, error); });
        World.Log.Info($"Boards: online with {c.Server} as player {c.Key.PlayerId}" + (pending > 0 ? $", {pending} uploads waiting" : ""));
        foreach (var (replay, set, text, upload) in _offeredEarly) Queue(c, replay, set, text, upload);
        _offeredEarly.Clear();
        foreach (var (name, file, replays, upload) in _sharedEarly) QueueTrack(c, name, file, replays, upload);
        _sharedEarly.Clear();
        SendName();
    }

    void SendName()
    {
        _nameRetryAt = double.PositiveInfinity;
        if (_connection is not { } c) return;
        string name = OnlineSettings.Choice(World).Name;
        c.NameSent = name;
        _nameProblem = null;
        if (name.Length == 0)
        {
            _name = NameStatus.None;
            return;
        }

        _name = NameStatus.Sending;
        Post(c, c.Client.SetNameAsync(name, c.Stop.Token), reply =>
        {
            if (c.NameSent != name) return;
            if (reply.NoAnswer)
            {
                _name = NameStatus.None;
                Unreachable(reply.Error?.Message);
                _nameRetryAt = World.Time.RealTimeSinceStartup + RetrySeconds;
                return;
            }

            Reached();
            if (reply.Ok) _name = NameStatus.Known;
            else if (reply.Error?.Error == "name-taken") _name = NameStatus.Taken;
            else if (reply.Status is 429 or >= 500)
            {
                _name = NameStatus.None;
                _nameRetryAt = World.Time.RealTimeSinceStartup + RetrySeconds;
            }
            else
            {
                _name = NameStatus.Refused;
                _nameProblem = reply.Error?.Message ?? GameText.OnlineReasons.Status(reply.Status);
            }
        });
    }

    /// <summary>The queue put a send off: with no answer the server is away; a player without a name waits for one
    /// (sent again now and then); a busy server is simply tried again later.</summary>
    void PutOff(int status, ErrorAnswer? error)
    {
        if (status == 0)
        {
            Unreachable(error?.Message);
            return;
        }

        if (status > 0) Reached();
        if (error?.Error == "unknown-player" && _name is NameStatus.None or NameStatus.Sending)
        {
            if (double.IsPositiveInfinity(_nameRetryAt) && _name == NameStatus.None) _nameRetryAt = World.Time.RealTimeSinceStartup + RetrySeconds;
        }
    }

    void Unreachable(string? why)
    {
        _unreachable = true;
        _unreachableWhy = why;
        if (_notedOffline) return;
        _notedOffline = true;
        World.Log.Info($"Boards: {ShownServer} cannot be reached ({why ?? "no answer"}); runs wait in the data folder and go when it is back.");
    }

    void Reached()
    {
        if (!_unreachable) return;
        _unreachable = false;
        _notedOffline = false;
        World.Log.Info($"Boards: {ShownServer} answers again.");
        // Whatever came back empty while it was away is asked for again.
        foreach (var look in _boards.Values) if (look.Answer is null) look.Stale = true;
        if (_name == NameStatus.None && _connection is not null) SendName();
    }

    /// <summary>Takes a call's answer on the main thread, unless the connection it was made on has gone since.</summary>
    void Post<T>(Connection c, Task<T> call, Action<T> take)
    {
        var world = World;
        call.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            world.MainThread.Enqueue(() => { if (_connection == c) take(t.Result); });
        }, TaskScheduler.Default);
    }

    /// <summary>Asks the server one question for a look (a board, a page of tracks) and takes its answer, or why there
    /// is none (<paramref name="problem"/>), on the main thread; the look counts as fetched either way.</summary>
    void Fetch<TAnswer>(Connection c, RemoteLook<TAnswer> look, Task<BoardReply<TAnswer>> call, Func<BoardReply<TAnswer>, string> problem)
        where TAnswer : class
        => Post(c, call, reply =>
        {
            look.Loading = false;
            look.FetchedAt = World.Time.RealTimeSinceStartup;
            if (reply.Ok)
            {
                Reached();
                look.Answer = reply.Value;
                look.Problem = null;
            }
            else
            {
                if (reply.NoAnswer) Unreachable(reply.Error?.Message);
                else Reached();
                look.Problem = problem(reply);
            }

            look.Version++;
        });

    // ---------------------------------------------------------------- runs

    /// <summary>Offers a finished run to the boards: while they are on it is queued in the data folder (off the main
    /// thread) for the level file the world plays, and sent when the server can be reached. Returns what became of it
    /// (null while the boards are off: nothing is kept or sent).</summary>
    public RunUpload? OfferRun(Replay replay)
    {
        if (!IsOn) return null;
        var set = LevelSet.Of(World);
        var upload = new RunUpload(replay.Header.Level, set.Key);
        LastRun = upload;
        if (!RunRecords.FitsInFile(replay))
        {
            NotSent(upload, GameText.OnlineReasons.RunTooLong(RunTime.Format(ReplayCodec.MaxTicks)));
            return upload;
        }

        string text = set.IsShipped ? BoardFiles.ShippedText(World) : "";
        if (_connection is { } c) Queue(c, replay, set, text, upload);
        else _offeredEarly.Add((replay, set, text, upload));
        return upload;
    }

    void Queue(Connection c, Replay replay, LevelSet set, string shippedText, RunUpload upload)
    {
        var world = World;
        Task.Run(() =>
        {
            string? id = set.IsShipped ? BoardFiles.ShippedId(shippedText) : BoardFiles.OfFile(set);
            if (id is null) return (id, (string?)null, GameText.OnlineReasons.FileChanged);
            if (!set.IsShipped && BoardFiles.OwnRunProblem(set, c.DataFolder, replay.Header.Level, id) is { } notBoarded) return (id, null, notBoarded);
            try
            {
                return (id, c.Queue.EnqueueRun(id, ReplayCodec.Write(replay)), (string?)null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return (id, null, ex.Message);
            }
        }).ContinueWith(t => world.MainThread.Enqueue(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                NotSent(upload, t.Exception?.InnerException?.Message ?? GameText.OnlineReasons.NotQueued);
                return;
            }

            var (id, item, problem) = t.Result;
            upload.FileId = id;
            if (item is null)
            {
                NotSent(upload, problem ?? GameText.OnlineReasons.NotQueued);
                return;
            }

            upload.Item = item;
            upload.Version++;
            _runsByItem[item] = upload;
            _waiting++;
            if (_early.Remove(item, out var outcome)) Take(outcome, again: true);
        }), TaskScheduler.Default);
    }

    void NotSent(RunUpload upload, string why)
    {
        upload.State = RunUploadState.NotSent;
        upload.Reason = why;
        upload.Version++;
        World.Log.Warning($"Run of level {upload.Level} not sent to the boards: {why}");
    }

    void Take(UploadOutcome outcome, bool again = false)
    {
        if (!again)
        {
            _waiting = Math.Max(0, _waiting - 1);
            if (outcome.Status != 0) Reached();
        }

        if (_tracksByItem.Remove(outcome.Item, out var track))
        {
            TakeTrack(track, outcome);
            return;
        }

        if (!_runsByItem.Remove(outcome.Item, out var upload))
        {
            // An item queued before this start, or this start's own whose name has not reached the main thread yet:
            // kept a while for the latter. A run it names is followed all the same (its board changes when ranked).
            if (!again && _early.Count < 64) _early[outcome.Item] = outcome;
            if (outcome.Run is not { } answer || again) return;
            upload = new RunUpload(answer.Level, "");
        }

        if (outcome.Run is { } run)
        {
            upload.FileId = run.File;
            TakeRun(upload, run);
        }
        else if (outcome.Track is null)
        {
            upload.State = RunUploadState.Refused;
            upload.Refusal = outcome.Error?.Error;
            upload.Reason = outcome.Error?.Message;
            upload.Version++;
            World.Log.Info($"Run of level {upload.Level} not taken by the boards: {upload.Reason}");
        }
    }

    void TakeRun(RunUpload upload, RunAnswer run)
    {
        upload.Run = run.Run;
        _runsByNumber[run.Run] = upload;
        switch (run.State)
        {
            case RunStates.Ranked:
                upload.State = RunUploadState.Ranked;
                upload.Rank = run.Rank;
                Invalidate(run.File, run.Level);
                break;
            case RunStates.Refused:
                upload.State = RunUploadState.Refused;
                upload.Refusal = run.Refusal;
                upload.Reason = run.Reason;
                World.Log.Info($"Run {run.Run} of level {run.Level} refused by the boards: {run.Reason}");
                break;
            default:
                upload.State = RunUploadState.Checking;
                PollLater(upload);
                break;
        }

        upload.Version++;
    }

    void PollLater(RunUpload upload)
    {
        if (_connection is not { } c || upload.Run is not { } number) return;
        var every = RunPollEvery;
        Post(c, Task.Run(async () =>
        {
            await Task.Delay(every, c.Stop.Token).ConfigureAwait(false);
            return await c.Client.RunAsync(number, c.Stop.Token).ConfigureAwait(false);
        }), reply =>
        {
            if (reply.Ok) TakeRun(upload, reply.Value!);
            else PollLater(upload);
        });
    }

    void Invalidate(string file, int level)
    {
        if (_boards.TryGetValue((file, level), out var look)) look.Stale = true;
    }

    // ---------------------------------------------------------------- boards

    /// <summary>The board of <paramref name="level"/> of the level file <paramref name="fileId"/> as last heard,
    /// fetched when it was never fetched, is stale or came back empty a while ago; null while the boards are off.</summary>
    public BoardLook? Board(string fileId, int level)
    {
        if (!IsOn) return null;
        if (!_boards.TryGetValue((fileId, level), out var look)) _boards[(fileId, level)] = look = new BoardLook(fileId, level);
        if (_connection is not { } c || look.Loading) return look;
        double now = World.Time.RealTimeSinceStartup;
        double age = now - look.FetchedAt;
        if (!(look.Stale || age >= (look.Answer is null ? RetrySeconds : FreshSeconds))) return look;

        look.Loading = true;
        look.Stale = false;
        look.Version++;
        Fetch(c, look, c.Client.BoardAsync(fileId, level, TopLines, withMe: true, c.Stop.Token), reply => reply.Error?.Error ?? "no-answer");
        return look;
    }

    /// <summary>Downloads the replay of a listed run; <paramref name="done"/> hears it (or why not) on the main thread.</summary>
    public void FetchReplay(long run, Action<Replay?, string?> done)
    {
        if (!IsOn || _connection is not { } c)
        {
            done(null, IsOn ? GameText.OnlineReasons.NotReachedYet : GameText.OnlineReasons.BoardsOff);
            return;
        }

        Post(c, Task.Run(async () =>
        {
            var reply = await c.Client.ReplayAsync(run, c.Stop.Token).ConfigureAwait(false);
            if (!reply.Ok) return ((Replay?)null, reply.NoAnswer ? GameText.OnlineReasons.Unreachable : reply.Error?.Message ?? GameText.OnlineReasons.NoSuchRun, reply.NoAnswer);
            try
            {
                return (ReplayCodec.Read(reply.Value!), (string?)null, false);
            }
            catch (ReplayFormatException ex)
            {
                return (null, GameText.OnlineReasons.ReplayUnreadable(ex.Message), false);
            }
        }), result =>
        {
            if (result.Item3) Unreachable(result.Item2);
            else Reached();
            done(result.Item1, result.Item2);
        });
    }

    // ---------------------------------------------------------------- tracks

    /// <summary>The page of the shared tracks whose name holds <paramref name="query"/> from <paramref name="offset"/>
    /// on, as last heard (fetched as boards are); null while the boards are off.</summary>
    public TrackListLook? Tracks(string query, int offset, int limit)
    {
        if (!IsOn) return null;
        if (!_trackLists.TryGetValue((query, offset), out var look)) _trackLists[(query, offset)] = look = new TrackListLook(query, offset);
        if (_connection is not { } c || look.Loading) return look;
        double age = World.Time.RealTimeSinceStartup - look.FetchedAt;
        if (age < (look.Answer is null ? RetrySeconds : FreshSeconds)) return look;

        look.Loading = true;
        look.Version++;
        Fetch(c, look, c.Client.TracksAsync(query, offset, limit, c.Stop.Token), reply => reply.Error?.Message ?? GameText.OnlineReasons.NoAnswer);
        return look;
    }

    /// <summary>Forgets the track pages heard, so the next look fetches them again (after sharing one, say).</summary>
    public void RefreshTracks() => _trackLists.Clear();

    /// <summary>Downloads a listed track's level file; <paramref name="done"/> hears its bytes (held to the track's id)
    /// or why not, on the main thread.</summary>
    public void FetchTrackFile(string fileId, Action<byte[]?, string?> done)
    {
        if (!IsOn || _connection is not { } c)
        {
            done(null, GameText.OnlineReasons.BoardsOff);
            return;
        }

        Post(c, c.Client.TrackFileAsync(fileId, c.Stop.Token), reply =>
        {
            if (reply.NoAnswer) Unreachable(reply.Error?.Message);
            else Reached();
            if (!reply.Ok)
            {
                done(null, reply.NoAnswer ? GameText.OnlineReasons.Unreachable : reply.Error?.Message ?? GameText.OnlineReasons.NoSuchTrack);
                return;
            }

            var bytes = reply.Value!;
            if (BoardClient.FileIdOf(bytes) != fileId)
            {
                done(null, GameText.OnlineReasons.OtherFile);
                return;
            }

            done(bytes, null);
        });
    }

    /// <summary>Shares a level file with the boards: queued in the data folder with one author run per level (level
    /// 1 first) and sent when the server can be reached. Returns what became of it (null while the boards are off).</summary>
    public TrackUpload? ShareTrack(string name, byte[] levelFile, IReadOnlyList<byte[]> replays)
    {
        if (!IsOn) return null;
        var upload = new TrackUpload(name);
        LastTrack = upload;
        if (_connection is { } c) QueueTrack(c, name, levelFile, replays, upload);
        else _sharedEarly.Add((name, levelFile, replays, upload));
        return upload;
    }

    void QueueTrack(Connection c, string name, byte[] file, IReadOnlyList<byte[]> replays, TrackUpload upload)
    {
        var world = World;
        Task.Run(() => c.Queue.EnqueueTrack(name, file, replays)).ContinueWith(t => world.MainThread.Enqueue(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                upload.Problem = t.Exception?.InnerException?.Message ?? GameText.OnlineReasons.NotQueued;
                upload.Version++;
                return;
            }

            upload.Item = t.Result;
            upload.Version++;
            _tracksByItem[t.Result] = upload;
            _waiting++;
            if (_early.Remove(t.Result, out var outcome)) Take(outcome, again: true);
        }), TaskScheduler.Default);
    }

    void TakeTrack(TrackUpload upload, UploadOutcome outcome)
    {
        upload.Answer = outcome.Track;
        upload.Problem = outcome.Accepted ? null : outcome.Error?.Message ?? GameText.OnlineReasons.Refused;
        upload.Version++;
        if (outcome.Accepted) PollTrack(upload);
        RefreshTracks();
    }

    void PollTrack(TrackUpload upload)
    {
        if (_connection is not { } c || upload.Answer is not { State: TrackStates.Pending } pending) return;
        var every = RunPollEvery;
        Post(c, Task.Run(async () =>
        {
            await Task.Delay(every, c.Stop.Token).ConfigureAwait(false);
            return await c.Client.TrackAsync(pending.File, c.Stop.Token).ConfigureAwait(false);
        }), reply =>
        {
            if (reply.Ok)
            {
                upload.Answer = reply.Value;
                if (reply.Value!.State == TrackStates.Refused) upload.Problem = reply.Value.Reason;
                upload.Version++;
                if (reply.Value.State != TrackStates.Pending) RefreshTracks();
            }

            PollTrack(upload);
        });
    }

    // ---------------------------------------------------------------- the end

    /// <summary>Lets the connection go (the boards turned off, another server, the world closing): the queue stops,
    /// and what it had not sent stays in the data folder for the next time.</summary>
    void Close() => Close(wait: false);

    void Close(bool wait)
    {
        _generation++;
        _connecting = false;
        _connectingTo = null;
        _unreachable = false;
        _notedOffline = false;
        _name = NameStatus.None;
        _nameRetryAt = double.PositiveInfinity;
        _boards.Clear();
        _trackLists.Clear();
        if (_connection is { } c)
        {
            _connection = null;
            Discard(c, wait);
        }
    }

    /// <summary>The world closes: the queue is stopped before the game goes (for at most a few seconds).</summary>
    void Closing() => Close(wait: true);

    static void Discard(Connection c, bool wait = false)
    {
        c.Stop.Cancel();
        // Stopping the queue waits for its request to end: in play the game does not wait for that.
        var done = Task.Run(async () =>
        {
            await c.Queue.DisposeAsync().ConfigureAwait(false);
            c.Client.Dispose();
            c.Key.Dispose();
            c.Stop.Dispose();
        });
        if (wait) done.Wait(TimeSpan.FromSeconds(5));
    }
}
