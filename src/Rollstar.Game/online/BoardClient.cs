using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Rollstar.Game.Online;

/// <summary>What a board server answered: the status (0 when there was no answer: the server is down, slow or
/// unreachable), the value of a success, the error of a refusal.</summary>
public sealed record BoardReply<T>(int Status, T? Value, ErrorAnswer? Error)
{
    /// <summary>A success with a value: the status was 2xx and the body read.</summary>
    public bool Ok => Status is >= 200 and < 300 && Value is not null;

    /// <summary>No answer came: nothing was decided, and the same request may go again later.</summary>
    public bool NoAnswer => Status == 0;

    /// <summary>The reply of a call that got no answer, with the reason as an "offline" error.</summary>
    /// <param name="why">Why there was no answer, in a line.</param>
    public static BoardReply<T> Offline(string why) => new(0, default, new ErrorAnswer("offline", why));
}

/// <summary>
/// The game's side of a board server: signed uploads and plain reads, each a task that runs off the caller's
/// thread from its first step (name lookup, connecting, signing), with a timeout, so a server that is down or slow
/// never holds the caller; such a call ends with a reply of status 0. Nothing here throws for the network.
/// </summary>
public sealed class BoardClient : IDisposable
{
    readonly HttpClient _http;
    readonly BoardKey _key;

    /// <summary>A client of the server at <paramref name="server"/> (its root, e.g. http://127.0.0.1:5280/), signing as <paramref name="key"/>.</summary>
    public BoardClient(Uri server, BoardKey key, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = server;
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(10);
        _key = key;
    }

    /// <summary>The server's root address.</summary>
    public Uri Server => _http.BaseAddress!;

    /// <summary>The signing player's id on the boards.</summary>
    public string PlayerId => _key.PlayerId;

    /// <summary>A level file's id on the boards: the SHA-256 of its bytes in lower-case hex.</summary>
    public static string FileIdOf(ReadOnlySpan<byte> levelFile) => Convert.ToHexStringLower(SHA256.HashData(levelFile));

    /// <summary>The largest answer body the client reads.</summary>
    public const int MaxAnswerBytes = 8 * 1024 * 1024;

    /// <summary>What the server is: the rules version and move speed it ranks, the id of the game's own level file there,
    /// and its limits.</summary>
    public Task<BoardReply<ServerInfo>> InfoAsync(CancellationToken ct = default) => GetJsonAsync<ServerInfo>("v1", ct);

    /// <summary>Chooses (or changes) the player's name: the first signed call a new player makes.</summary>
    public Task<BoardReply<PlayerAnswer>> SetNameAsync(string name, CancellationToken ct = default)
        => SendAsync<PlayerAnswer>(HttpMethod.Put, "v1/player", JsonSerializer.SerializeToUtf8Bytes(new PlayerRequest(name), BoardJson.Options), "application/json", ct);

    /// <summary>Uploads a replay to the boards of the level file <paramref name="fileId"/>. Accepted (202) means
    /// queued for verification; <see cref="RunAsync"/> tells how it went.</summary>
    public Task<BoardReply<RunAnswer>> UploadRunAsync(string fileId, byte[] replay, CancellationToken ct = default)
        => SendAsync<RunAnswer>(HttpMethod.Post, "v1/runs?file=" + Uri.EscapeDataString(fileId), replay, "application/octet-stream", ct);

    /// <summary>Shares a level file with one author replay per level (level 1 first); listed once every one verifies.</summary>
    public Task<BoardReply<TrackAnswer>> UploadTrackAsync(string name, byte[] levelFile, IReadOnlyList<byte[]> replays, CancellationToken ct = default)
        => SendAsync<TrackAnswer>(HttpMethod.Post, "v1/tracks", TrackBody(name, levelFile, replays), "application/json", ct);

    /// <summary>The body of a track upload.</summary>
    public static byte[] TrackBody(string name, byte[] levelFile, IReadOnlyList<byte[]> replays)
        => JsonSerializer.SerializeToUtf8Bytes(new TrackRequest(name, Convert.ToBase64String(levelFile), replays.Select(Convert.ToBase64String).ToList()), BoardJson.Options);

    /// <summary>What became of an uploaded run: its state, and its rank once ranked.</summary>
    /// <param name="run">The run's number, from the upload's answer.</param>
    /// <param name="ct">Cancels the call.</param>
    public Task<BoardReply<RunAnswer>> RunAsync(long run, CancellationToken ct = default)
        => GetJsonAsync<RunAnswer>("v1/runs/" + run.ToString(CultureInfo.InvariantCulture), ct);

    /// <summary>A level's board: its top <paramref name="top"/> and, with <paramref name="withMe"/>, this player's line.</summary>
    public Task<BoardReply<BoardAnswer>> BoardAsync(string fileId, int level, int top = 10, bool withMe = true, CancellationToken ct = default)
        => GetJsonAsync<BoardAnswer>(string.Create(CultureInfo.InvariantCulture,
            $"v1/boards/{Uri.EscapeDataString(fileId)}/{level}?top={top}{(withMe ? "&player=" + _key.PlayerId : "")}"), ct);

    /// <summary>The replay of a listed run, to watch or to race as a ghost.</summary>
    public Task<BoardReply<byte[]>> ReplayAsync(long run, CancellationToken ct = default)
        => GetBytesAsync("v1/runs/" + run.ToString(CultureInfo.InvariantCulture) + "/replay", ct);

    /// <summary>A page of the listed tracks, newest first.</summary>
    /// <param name="search">Text the track's name must hold (any case); empty for all.</param>
    /// <param name="offset">How many matching tracks to skip.</param>
    /// <param name="limit">The most to return.</param>
    /// <param name="ct">Cancels the call.</param>
    public Task<BoardReply<TrackList>> TracksAsync(string search = "", int offset = 0, int limit = 20, CancellationToken ct = default)
        => GetJsonAsync<TrackList>(string.Create(CultureInfo.InvariantCulture, $"v1/tracks?q={Uri.EscapeDataString(search)}&offset={offset}&limit={limit}"), ct);

    /// <summary>One track and what became of it.</summary>
    /// <param name="fileId">The track's level file id.</param>
    /// <param name="ct">Cancels the call.</param>
    public Task<BoardReply<TrackAnswer>> TrackAsync(string fileId, CancellationToken ct = default)
        => GetJsonAsync<TrackAnswer>("v1/tracks/" + Uri.EscapeDataString(fileId), ct);

    /// <summary>A listed track's level file, to play from the game's <c>levels/</c>.</summary>
    public Task<BoardReply<byte[]>> TrackFileAsync(string fileId, CancellationToken ct = default)
        => GetBytesAsync("v1/tracks/" + Uri.EscapeDataString(fileId) + "/file", ct);

    /// <summary>Sends a signed request with <paramref name="body"/> to <paramref name="pathAndQuery"/> (relative to the server's root).</summary>
    public Task<BoardReply<T>> SendAsync<T>(HttpMethod method, string pathAndQuery, byte[] body, string contentType, CancellationToken ct = default)
        => Task.Run(async () =>
        {
            var uri = new Uri(_http.BaseAddress!, pathAndQuery);
            using var request = new HttpRequestMessage(method, uri);
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            foreach (var (name, value) in _key.Sign(method.Method, uri.PathAndQuery, body, DateTimeOffset.UtcNow).All)
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }

            return await ExchangeAsync(request, ReadJson<T>, ct).ConfigureAwait(false);
        }, CancellationToken.None);

    Task<BoardReply<T>> GetJsonAsync<T>(string pathAndQuery, CancellationToken ct)
        => Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_http.BaseAddress!, pathAndQuery));
            return await ExchangeAsync(request, ReadJson<T>, ct).ConfigureAwait(false);
        }, CancellationToken.None);

    Task<BoardReply<byte[]>> GetBytesAsync(string pathAndQuery, CancellationToken ct)
        => Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_http.BaseAddress!, pathAndQuery));
            return await ExchangeAsync(request, bytes => bytes, ct).ConfigureAwait(false);
        }, CancellationToken.None);

    static T? ReadJson<T>(byte[] bytes) => JsonSerializer.Deserialize<T>(bytes, BoardJson.Options);

    async Task<BoardReply<T>> ExchangeAsync<T>(HttpRequestMessage request, Func<byte[], T?> read, CancellationToken ct)
    {
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var bytes = await ReadBoundedAsync(response.Content, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (bytes is null)
            {
                return new BoardReply<T>(status, default, new ErrorAnswer("too-large", "the server's answer is larger than the client reads"));
            }

            if (response.IsSuccessStatusCode)
            {
                return new BoardReply<T>(status, read(bytes), null);
            }

            ErrorAnswer? error = null;
            try
            {
                error = JsonSerializer.Deserialize<ErrorAnswer>(bytes, BoardJson.Options);
            }
            catch (JsonException) { }

            return new BoardReply<T>(status, default, error ?? new ErrorAnswer("http-" + status.ToString(CultureInfo.InvariantCulture), response.ReasonPhrase ?? ""));
        }
        catch (JsonException ex)
        {
            return new BoardReply<T>((int)HttpStatusCode.BadGateway, default, new ErrorAnswer("bad-answer", ex.Message));
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return BoardReply<T>.Offline($"no answer from {_http.BaseAddress} in {_http.Timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException ex)
        {
            return BoardReply<T>.Offline(ex.Message);
        }
        catch (IOException ex)
        {
            return BoardReply<T>.Offline(ex.Message);
        }
    }

    static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxAnswerBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }

    /// <summary>Releases the HTTP client; calls still running end with no answer.</summary>
    public void Dispose() => _http.Dispose();
}
