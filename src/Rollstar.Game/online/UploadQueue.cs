using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Rollstar.Engine;

namespace Rollstar.Game.Online;

/// <summary>How one queued upload ended: taken (queued for verification, or already there) or refused for good,
/// with the server's answer.</summary>
public sealed record UploadOutcome(string Item, int Status, RunAnswer? Run, TrackAnswer? Track, ErrorAnswer? Error)
{
    /// <summary>The server took the item (2xx): queued for verification, or already there.</summary>
    public bool Accepted => Status is >= 200 and < 300;
}

/// <summary>
/// Uploads that wait in the data folder (<c>board/outbox/</c>, one file each, written atomically) until a board
/// server takes them. A background task sends them oldest first; when the server gives no answer (down, slow,
/// unreachable), is busy (5xx, 429) or the request is stale, it waits and tries again, the wait doubling from
/// <see cref="FirstWait"/> to <see cref="LongestWait"/> with a little jitter. An answer that decides (accepted, or
/// refused for a reason another try would not change) ends the item: its file goes and its outcome is published.
/// Files left by a killed game are sent at the next start. Nothing here runs on the caller's thread but the write
/// of the item's file.
/// </summary>
public sealed class UploadQueue : IAsyncDisposable
{
    /// <summary>The queue's folder in the board's folder (<c>board/outbox/</c>).</summary>
    public const string FolderName = "outbox";
    const string RunKind = "run";
    const string TrackKind = "track";
    const string Magic = "rollstar-upload-1";

    /// <summary>The largest item file the queue reads back.</summary>
    public const int MaxItemBytes = 17 * 1024 * 1024;

    /// <summary>The first wait before an item is sent again (1 s); each wait after doubles it.</summary>
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    /// <summary>The longest wait between two tries (5 minutes).</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(5);

    readonly BoardClient _client;
    readonly string _folder;
    readonly SemaphoreSlim _wake = new(0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    readonly TimeSpan _firstWait;
    readonly TimeSpan _longestWait;
    int _sequence;

    /// <summary>Starts the queue of <paramref name="dataFolder"/>, sending through <paramref name="client"/>.</summary>
    public UploadQueue(string dataFolder, BoardClient client, TimeSpan? firstWait = null, TimeSpan? longestWait = null)
    {
        _client = client;
        _folder = Path.Combine(dataFolder, BoardKey.FolderName, FolderName);
        _firstWait = firstWait ?? FirstWait;
        _longestWait = longestWait ?? LongestWait;
        Directory.CreateDirectory(_folder);
        AtomicFile.RemoveLeftovers(_folder);
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>The outcomes not taken yet, oldest first (the game takes them on its own thread).</summary>
    public ConcurrentQueue<UploadOutcome> Outcomes { get; } = new();

    /// <summary>Raised on the queue's task when an item ends.</summary>
    public event Action<UploadOutcome>? Finished;

    /// <summary>Raised on the queue's task when a send got no answer or was put off: the game's quiet "offline" note.</summary>
    public event Action<string>? Waiting;

    /// <summary>Raised with <see cref="Waiting"/>: the answer that put the send off (status 0: no answer at all; 403
    /// <c>unknown-player</c>: the player has no name there yet; 429 or 5xx: the server is busy).</summary>
    public event Action<int, ErrorAnswer?>? PutOff;

    /// <summary>Items waiting to be sent.</summary>
    public int Pending => Items().Count;

    /// <summary>Queues a replay for the boards of level file <paramref name="fileId"/>. Returns the item's name.</summary>
    public string EnqueueRun(string fileId, byte[] replay)
    {
        if (fileId.Length != 64 || !fileId.All(char.IsAsciiHexDigitLower))
        {
            throw new ArgumentException("a level file's id is 64 lower-case hex digits", nameof(fileId));
        }

        return Put(RunKind, fileId, replay);
    }

    /// <summary>Queues a track: the level file and one author replay per level.</summary>
    public string EnqueueTrack(string name, byte[] levelFile, IReadOnlyList<byte[]> replays)
        => Put(TrackKind, "-", BoardClient.TrackBody(name, levelFile, replays));

    string Put(string kind, string argument, byte[] body)
    {
        var header = Encoding.ASCII.GetBytes($"{Magic} {kind} {argument}\n");
        if (header.Length + body.Length > MaxItemBytes)
        {
            throw new ArgumentException("the upload is larger than a queued item may be", nameof(body));
        }

        // Named by time, then a sequence, then the body's hash: oldest first, and two items never share a name.
        string name = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyyMMddTHHmmssfff}-{Interlocked.Increment(ref _sequence):D6}-{Convert.ToHexStringLower(SHA256.HashData(body))[..12]}.upload");
        var bytes = new byte[header.Length + body.Length];
        header.CopyTo(bytes, 0);
        body.CopyTo(bytes, header.Length);
        AtomicFile.Write(Path.Combine(_folder, name), bytes);
        _wake.Release();
        return name;
    }

    List<string> Items()
    {
        try
        {
            var names = Directory.EnumerateFiles(_folder, "*.upload").Select(Path.GetFileName).OfType<string>().ToList();
            names.Sort(StringComparer.Ordinal);
            return names;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    async Task LoopAsync()
    {
        var ct = _stop.Token;
        var wait = _firstWait;
        while (!ct.IsCancellationRequested)
        {
            var items = Items();
            if (items.Count == 0)
            {
                try { await _wake.WaitAsync(ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }

            bool putOff = false;
            foreach (var item in items)
            {
                if (ct.IsCancellationRequested) return;
                var (decided, why, status, error) = await SendAsync(item, ct).ConfigureAwait(false);
                if (!decided)
                {
                    putOff = true;
                    Waiting?.Invoke(why ?? "offline");
                    PutOff?.Invoke(status, error);
                    break;
                }
            }

            if (!putOff)
            {
                wait = _firstWait;
                continue;
            }

            // Wait, doubling each time, with up to a fifth more so that many players do not come back at once.
            var jitter = TimeSpan.FromMilliseconds(wait.TotalMilliseconds * 0.2 * Random.Shared.NextDouble());
            try { await Task.Delay(wait + jitter, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            wait = TimeSpan.FromTicks(Math.Min(_longestWait.Ticks, wait.Ticks * 2));
        }
    }

    /// <summary>Sends one item. True when the server decided it (the file is gone and its outcome published).</summary>
    async Task<(bool Decided, string? Why, int Status, ErrorAnswer? Error)> SendAsync(string item, CancellationToken ct)
    {
        string path = Path.Combine(_folder, item);
        byte[] bytes;
        try
        {
            var read = BoundedFile.Read(path, MaxItemBytes);
            switch (read.Failure)
            {
                case FileReadFailure.None:
                    bytes = read.Bytes!;
                    break;
                case FileReadFailure.Missing:
                    return (true, null, 0, null);
                case FileReadFailure.TooLarge:
                case FileReadFailure.Folder:
                case FileReadFailure.NotAFile:
                    Drop(path, item, new ErrorAnswer("bad-item", "the queued file is not an upload: " + read.Reason));
                    return (true, null, 0, null);
                default:
                    return (false, "the queued upload cannot be read: " + read.Reason, -1, null);
            }
        }
        catch (FileNotFoundException)
        {
            return (true, null, 0, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (false, "the queued upload cannot be read: " + ex.Message, -1, null);
        }

        int end = Array.IndexOf(bytes, (byte)'\n', 0, Math.Min(bytes.Length, 200));
        var header = end < 0 ? [] : Encoding.ASCII.GetString(bytes, 0, end).Split(' ');
        if (header.Length != 3 || header[0] != Magic || header[1] is not (RunKind or TrackKind))
        {
            Drop(path, item, new ErrorAnswer("bad-item", "the queued file is not an upload"));
            return (true, null, 0, null);
        }

        var body = bytes[(end + 1)..];
        UploadOutcome outcome;
        if (header[1] == RunKind)
        {
            var reply = await _client.UploadRunAsync(header[2], body, ct).ConfigureAwait(false);
            if (!Decides(reply.Status, reply.Error)) return (false, reply.Error?.Message, reply.Status, reply.Error);
            outcome = new UploadOutcome(item, reply.Status, reply.Value, null, reply.Error);
        }
        else
        {
            var reply = await _client.SendAsync<TrackAnswer>(HttpMethod.Post, "v1/tracks", body, "application/json", ct).ConfigureAwait(false);
            if (!Decides(reply.Status, reply.Error)) return (false, reply.Error?.Message, reply.Status, reply.Error);
            outcome = new UploadOutcome(item, reply.Status, null, reply.Value, reply.Error);
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        Publish(outcome);
        return (true, null, outcome.Status, outcome.Error);
    }

    /// <summary>True when another try would get the same answer: a success, or a refusal of the upload itself.
    /// No answer, a busy server, a request signed out of time (the clock may be put right) and a player without
    /// a name yet (the game asks for one) are tried again.</summary>
    static bool Decides(int status, ErrorAnswer? error)
    {
        if (status == 0 || status >= 500 || status is 408 or 429) return false;
        if (error?.Error is "stale-request" or "unknown-player" or "replayed-request") return false;
        return true;
    }

    void Drop(string path, string item, ErrorAnswer why)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        Publish(new UploadOutcome(item, 0, null, null, why));
    }

    void Publish(UploadOutcome outcome)
    {
        Outcomes.Enqueue(outcome);
        Finished?.Invoke(outcome);
    }

    /// <summary>Stops the sending task and waits for it to end; the items still waiting stay in the folder for the next
    /// start.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try { await _loop.ConfigureAwait(false); }
        catch (OperationCanceledException) { }

        _stop.Dispose();
        _wake.Dispose();
    }
}
