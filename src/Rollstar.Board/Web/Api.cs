/*
 * Maps HTTP routes onto the board's store and turns what the store returns into JSON answers or
 * uniform errors. The three signed routes follow one path: read the bounded body, check the
 * signature over those bytes, parse, validate, then make a single store call. Uploads of runs and
 * tracks do no simulation here; they store the work as queued and call onQueued, and a later GET
 * shows what became of it. The handlers share the store, options and shipped file id captured by
 * Map, and keep no state of their own between requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Rollstar.Board.Data;
using Rollstar.Board.Verify;
using Rollstar.Content.Track;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Board.Web;

/// <summary>
/// The board's endpoints (docs/board-api.md). Every input is checked against its bound before it is used: bodies
/// by size as they are read, ids by form, numbers by range, names by <see cref="Names"/>, replays by the game's
/// reader and level files by the game's level check. Nothing a client sends names a path on the server.
/// </summary>
public static class Api
{
    /// <summary>
    /// Counts raw replay bytes. It bounds the body of a run upload and, in a track upload, each
    /// replay after base64 decoding.
    /// </summary>
    public const int MaxReplayBytes = ReplayCodec.MaxFileBytes;
    public const int MaxTrackFileBytes = 1024 * 1024;
    public const int MaxTrackLevels = 50;
    /// <summary>
    /// Bounds the whole JSON body, where the file and replays are base64. A file of the full
    /// 1,048,576 bytes takes 1,398,104 characters of these 16,777,216, so the remainder is shared
    /// by the replays, the name and the punctuation.
    /// </summary>
    public const int MaxTrackRequestBytes = 16 * 1024 * 1024;
    public const int MaxPlayerRequestBytes = 1024;
    public const int MaxTop = 100;
    public const int DefaultTop = 10;
    public const int MaxListLimit = 50;
    public const int MaxListOffset = 100_000;
    /// <summary>
    /// A search text longer than the longest permitted track name is refused before the store is
    /// asked.
    /// </summary>
    public const int MaxSearchLength = Names.MaxTrackLength;

    /// <summary>
    /// Gives failures one shape: the status, a fixed code word for programs and a message for
    /// people.
    /// </summary>
    public static IResult Error(int status, string code, string message)
        => Results.Json(new ErrorAnswer(code, message), BoardJson.Options, statusCode: status);

    static IResult Json<T>(T value, int status = StatusCodes.Status200OK) => Results.Json(value, BoardJson.Options, statusCode: status);

    /// <summary>A level file's id: the SHA-256 of its bytes, 64 lower-case hex digits.</summary>
    public static string FileIdOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Upper-case digits fail, because FileIdOf produces lower case and the id is passed to the
    /// store as it was given. Null fails too, so callers can test an absent query value directly.
    /// </summary>
    static bool IsFileId(string? s) => s is { Length: 64 } && s.All(char.IsAsciiHexDigitLower);

    static bool IsPlayerKey(string? s) => s is { Length: 32 } && s.All(char.IsAsciiHexDigitLower);

    /// <summary>The body, read to at most <paramref name="max"/> bytes; null when it is longer.</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int max, CancellationToken ct)
    {
        // ContentLength is null when the client declares no length, and a comparison with null is
        // false, so such a body goes on to the counted loop below.
        if (request.ContentLength > max)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before the chunk is appended, so the buffer never grows past max. A body of
            // exactly max bytes passes; one byte more gives null.
            if (buffer.Length + n > max)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }

    static IResult TooLarge(string what, int max)
        => Error(StatusCodes.Status413PayloadTooLarge, "too-large", string.Create(CultureInfo.InvariantCulture, $"{what} may be at most {max:N0} bytes"));

    /// <summary>
    /// Registers the routes at startup. onQueued is called after the store has reported new work as
    /// queued, so whoever it wakes can already find that work.
    /// </summary>
    public static void Map(WebApplication app, BoardStore store, BoardOptions options, string shippedFileId, Action onQueued)
    {
        // Built once from the options as they stand now and returned unchanged by GET /v1. The
        // size limits in it are the same constants the handlers below enforce, so changing a
        // constant changes both.
        var info = new ServerInfo("rollstar-board", GameRules.Version, RankedRules.RankedMoveSpeed, shippedFileId, new BoardLimits(
            MaxReplayBytes, MaxTrackFileBytes, MaxTrackLevels, MaxTrackRequestBytes, MaxTop, Names.MinLength, Names.MaxPlayerLength, Names.MaxTrackLength,
            options.UploadsPerKeyPerMinute, options.UploadsPerAddressPerMinute, options.ReadsPerAddressPerMinute));

        app.MapGet("/v1", () => Json(info)).RequireRateLimiting(BoardServer.ReadPolicy);

        app.MapPut("/v1/player", async (HttpContext context) =>
        {
            // The body is read before the signature check because the check takes the exact bytes.
            // The JSON is later parsed from the same array, so what was signed is what is used.
            var body = await ReadBodyAsync(context.Request, MaxPlayerRequestBytes, context.RequestAborted);
            if (body is null) return TooLarge("a player request", MaxPlayerRequestBytes);
            var (signer, refusal) = await SignedRequests.CheckAsync(context, body, store, options);
            // Relies on CheckAsync giving a refusal whenever it gives no signer; the same holds
            // for the two upload routes.
            if (signer is null) return refusal!;
            PlayerRequest? request;
            try
            {
                // A body that is the JSON word null deserializes to null without an exception,
                // which is why the name test below uses request?.Name.
                request = JsonSerializer.Deserialize<PlayerRequest>(body, BoardJson.Options);
            }
            catch (JsonException)
            {
                return Error(StatusCodes.Status400BadRequest, "bad-request", "the body is not {\"name\": \"...\"}");
            }

            if (Names.Problem(request?.Name, Names.MaxPlayerLength) is { } problem)
            {
                return Error(StatusCodes.Status422UnprocessableEntity, "bad-name", problem);
            }

            // The dereference of request depends on Names.Problem having reported a problem for a
            // null name above.
            var player = await store.SetPlayerAsync(signer.PlayerKey, signer.PublicKey, request!.Name);
            // A null player is the store's way of saying the name belongs to someone else, hence a
            // 409 and not a server error.
            if (player is null)
            {
                return Error(StatusCodes.Status409Conflict, "name-taken", $"another player is called {request.Name}");
            }

            return Json(new PlayerAnswer(player.Key, player.Name));
        });

        app.MapPost("/v1/runs", async (HttpContext context) =>
        {
            // A repeated ?file= counts as missing: two values give null, which IsFileId refuses
            // with a 400 before the body is read.
            string? fileId = context.Request.Query["file"].Count == 1 ? context.Request.Query["file"][0] : null;
            if (!IsFileId(fileId)) return Error(StatusCodes.Status400BadRequest, "bad-request", "?file= names the level file by its id (64 lower-case hex digits)");
            var body = await ReadBodyAsync(context.Request, MaxReplayBytes, context.RequestAborted);
            if (body is null) return TooLarge("a replay", MaxReplayBytes);
            var (signer, refusal) = await SignedRequests.CheckAsync(context, body, store, options);
            if (signer is null) return refusal!;
            // The signature was accepted, but its key has no player yet. Runs are stored under
            // player.Id, so a name must be chosen first.
            if (signer.Player is not { } player) return UnknownPlayer();

            var file = await store.FindFileAsync(fileId!);
            if (file is null) return Error(StatusCodes.Status404NotFound, "unknown-file", "no level file with this id is on this board");
            // A file can be known without taking runs: any state but Listed answers 409, with the
            // state in the message, while an unknown id answers 404.
            if (file.State != TrackStates.Listed) return Error(StatusCodes.Status409Conflict, "track-not-listed", $"this track is {file.State}: runs of it are taken once it is listed");

            Replay replay;
            try
            {
                // Parsing comes after the signature, player and file checks, so requests failing
                // those cost no replay decoding.
                replay = ReplayCodec.Read(body);
            }
            catch (ReplayFormatException ex)
            {
                return Error(StatusCodes.Status400BadRequest, "unreadable-replay", "not a readable replay: " + ex.Message);
            }

            // Compares the replay's header with the file's level count and returns null when there
            // is nothing to refuse. A refusal's word becomes part of the error code, after
            // "not-ranked-".
            if (RunCheck.Header(replay.Header, file.TotalLevels) is { } refused)
            {
                return Error(StatusCodes.Status422UnprocessableEntity, "not-ranked-" + refused.Refusal, refused.Reason!);
            }

            var (result, id) = await store.UploadRunAsync(player.Id, RunCheck.Describe(file.FileId, replay, body));
            if (result == UploadResult.AnotherPlayers)
            {
                return Error(StatusCodes.Status409Conflict, "another-players-run", "another player's run: these controls were uploaded by another player first");
            }

            // Wakes the verifier side for new work only. Other accepted results leave the queue
            // alone and answer 200 with the stored run, where a newly queued one answers 202.
            if (result == UploadResult.Queued) onQueued();
            // Read back from the store so that the answer shows the run's recorded state,
            // including for a run that was there before this request.
            var answer = await store.FindRunAsync(id);
            context.Response.Headers.Location = $"/v1/runs/{id.ToString(CultureInfo.InvariantCulture)}";
            return Json(answer, result == UploadResult.Queued ? StatusCodes.Status202Accepted : StatusCodes.Status200OK);
        });

        app.MapGet("/v1/runs/{id:long}", async (long id) =>
            await store.FindRunAsync(id) is { } run ? Json(run) : Error(StatusCodes.Status404NotFound, "not-found", "no such run"))
            .RequireRateLimiting(BoardServer.ReadPolicy);

        app.MapGet("/v1/runs/{id:long}/replay", async (long id) =>
            await store.RankedReplayAsync(id) is { } bytes
                ? Results.Bytes(bytes, "application/octet-stream", $"run-{id.ToString(CultureInfo.InvariantCulture)}.replay")
                : Error(StatusCodes.Status404NotFound, "not-found", "no ranked run with this id"))
            .RequireRateLimiting(BoardServer.ReadPolicy);

        app.MapGet("/v1/boards/{file}/{level:int}", async (HttpContext context, string file, int level) =>
        {
            if (!IsFileId(file)) return Error(StatusCodes.Status400BadRequest, "bad-request", "a level file is named by its id (64 lower-case hex digits)");
            if (level is < 1 or > ReplayCodec.MaxLevel) return Error(StatusCodes.Status400BadRequest, "bad-request", $"a level is 1 to {ReplayCodec.MaxLevel}");
            var q = context.Request.Query;
            int top = DefaultTop;
            // NumberStyles.None takes digits alone, so "+5", "-1" and " 5" are refused, as is an
            // empty ?top=. A failed parse sets top to 0, but that path returns, so the default of
            // 10 survives only when the parameter is absent.
            if (q["top"].Count > 0 && (!int.TryParse(q["top"][0], NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > MaxTop))
            {
                return Error(StatusCodes.Status400BadRequest, "bad-request", $"?top= is 1 to {MaxTop}");
            }

            string? player = q["player"].Count > 0 ? q["player"][0] : null;
            if (player is not null && !IsPlayerKey(player)) return Error(StatusCodes.Status400BadRequest, "bad-request", "?player= is a player's id (32 lower-case hex digits)");
            // When board is null, levels tells the two 404s apart: 0 means no listed file has this
            // id, while 5 means the file exists but the requested level, say 7, is beyond its
            // five.
            var (board, levels) = await store.ListedBoardAsync(file, level, top, player);
            if (board is not null) return Json(board);
            return levels == 0
                ? Error(StatusCodes.Status404NotFound, "unknown-file", "no listed level file with this id is on this board")
                : Error(StatusCodes.Status404NotFound, "not-found", $"this level file has {levels} levels");
        }).RequireRateLimiting(BoardServer.ReadPolicy);

        app.MapPost("/v1/tracks", async (HttpContext context) =>
        {
            var body = await ReadBodyAsync(context.Request, MaxTrackRequestBytes, context.RequestAborted);
            if (body is null) return TooLarge("a track upload", MaxTrackRequestBytes);
            var (signer, refusal) = await SignedRequests.CheckAsync(context, body, store, options);
            if (signer is null) return refusal!;
            if (signer.Player is not { } player) return UnknownPlayer();
            TrackRequest? request;
            try
            {
                request = JsonSerializer.Deserialize<TrackRequest>(body, BoardJson.Options);
            }
            catch (JsonException)
            {
                // Malformed JSON joins the missing-field case below, so both get the same 400
                // describing the expected body.
                request = null;
            }

            // Null entries are refused here because Base64 reads the text's length and would throw
            // on null.
            if (request is null || request.File is null || request.Replays is null || request.Replays.Any(r => r is null))
            {
                return Error(StatusCodes.Status400BadRequest, "bad-request", "the body is {\"name\": ..., \"file\": base64, \"replays\": [base64, ...]}");
            }

            if (Names.Problem(request.Name, Names.MaxTrackLength) is { } nameProblem)
            {
                return Error(StatusCodes.Status422UnprocessableEntity, "bad-name", nameProblem);
            }

            if (Base64(request.File, MaxTrackFileBytes) is not { } bytes)
            {
                return Error(StatusCodes.Status422UnprocessableEntity, "bad-level-file", string.Create(CultureInfo.InvariantCulture,
                    $"the file is not base64 of at most {MaxTrackFileBytes:N0} bytes"));
            }

            // The id is computed from the decoded bytes and not taken from the client, so the same
            // file sent under another name has the same id.
            string fileId = FileIdOf(bytes);
            if (fileId == shippedFileId) return Error(StatusCodes.Status409Conflict, "another-players-track", "this is the game's own level file");
            var read = LevelChoice.ReadBytes(request.Name, bytes);
            // A null Text marks a file that could not be accepted; Problems is then expected to be
            // set, and its text goes back to the author.
            if (read.Text is null)
            {
                return Error(StatusCodes.Status422UnprocessableEntity, "bad-level-file", $"the level file has problems ({read.Problems!.Summary}):\n{read.Problems.Text}");
            }

            if (read.TotalLevels is < 1 or > MaxTrackLevels)
            {
                return Error(StatusCodes.Status422UnprocessableEntity, "bad-level-file", $"a track has 1 to {MaxTrackLevels} levels; this file offers {read.TotalLevels}");
            }

            // Ensures the loop below covers the file's levels exactly, one replay to a level.
            if (request.Replays.Count != read.TotalLevels)
            {
                return Error(StatusCodes.Status422UnprocessableEntity, "bad-level-file",
                    $"a track comes with one author run for each of its {read.TotalLevels} levels; there are {request.Replays.Count}");
            }

            // Runs are gathered here and nothing is stored until the whole list has passed, so a
            // bad replay for the last level leaves no part of the track behind.
            var runs = new List<NewRun>(read.TotalLevels);
            for (int i = 0; i < request.Replays.Count; i++)
            {
                // Levels count from 1 and the list from 0: the replay at index 2 must have been
                // made on level 3, or the header comparison below refuses it.
                int level = i + 1;
                if (Base64(request.Replays[i], MaxReplayBytes) is not { } replayBytes)
                {
                    return Error(StatusCodes.Status422UnprocessableEntity, "unreadable-replay", $"level {level}: the replay is not base64 of at most {MaxReplayBytes:N0} bytes");
                }

                Replay replay;
                try
                {
                    replay = ReplayCodec.Read(replayBytes);
                }
                catch (ReplayFormatException ex)
                {
                    return Error(StatusCodes.Status422UnprocessableEntity, "unreadable-replay", $"level {level}: not a readable replay: {ex.Message}");
                }

                if (replay.Header.Level != level)
                {
                    return Error(StatusCodes.Status422UnprocessableEntity, "not-ranked-level-changed", $"level {level}: the replay was made on level {replay.Header.Level}");
                }

                if (RunCheck.Header(replay.Header, read.TotalLevels) is { } refused)
                {
                    return Error(StatusCodes.Status422UnprocessableEntity, "not-ranked-" + refused.Refusal, $"level {level}: {refused.Reason}");
                }

                runs.Add(RunCheck.Describe(fileId, replay, replayBytes));
            }

            // The meaning of refusedLevel depends on result: with AnotherPlayersRun it is the
            // level whose run belongs to someone else, and with AlreadyUploaded a value above 0
            // marks a run repeated within this upload.
            var (result, refusedLevel) = await store.UploadTrackAsync(player.Id, fileId, request.Name, bytes, read.TotalLevels, runs);
            // AlreadyUploaded has no case and falls through to the test after the switch, since
            // refusedLevel decides whether it is an error.
            switch (result)
            {
                case BoardStore.TrackUpload.AnotherPlayersTrack:
                    return Error(StatusCodes.Status409Conflict, "another-players-track", "another player's track: this level file was shared by another player first");
                case BoardStore.TrackUpload.AnotherPlayersRun:
                    return Error(StatusCodes.Status409Conflict, "another-players-run", $"level {refusedLevel}: another player's run: these controls were uploaded by another player first");
                case BoardStore.TrackUpload.Queued:
                    onQueued();
                    break;
            }

            // With refusedLevel at 0 the track was simply there already, and the request goes on
            // to answer 200 with it.
            if (result == BoardStore.TrackUpload.AlreadyUploaded && refusedLevel > 0)
            {
                return Error(StatusCodes.Status409Conflict, "bad-level-file", $"level {refusedLevel}: the same run came for two levels");
            }

            var track = await TrackAsync(store, fileId);
            context.Response.Headers.Location = "/v1/tracks/" + fileId;
            return Json(track, result == BoardStore.TrackUpload.Queued ? StatusCodes.Status202Accepted : StatusCodes.Status200OK);
        });

        app.MapGet("/v1/tracks", async (HttpContext context) =>
        {
            var q = context.Request.Query;
            string search = q["q"].Count > 0 ? q["q"][0] ?? "" : "";
            if (search.Length > MaxSearchLength) return Error(StatusCodes.Status400BadRequest, "bad-request", $"?q= is at most {MaxSearchLength} characters");
            int offset = 0, limit = 20;
            // No lower bound is tested because NumberStyles.None cannot parse a minus sign; "-1"
            // fails as text.
            if (q["offset"].Count > 0 && (!int.TryParse(q["offset"][0], NumberStyles.None, CultureInfo.InvariantCulture, out offset) || offset > MaxListOffset))
                return Error(StatusCodes.Status400BadRequest, "bad-request", $"?offset= is 0 to {MaxListOffset}");
            if (q["limit"].Count > 0 && (!int.TryParse(q["limit"][0], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxListLimit))
                return Error(StatusCodes.Status400BadRequest, "bad-request", $"?limit= is 1 to {MaxListLimit}");
            var (rows, total) = await store.ListTracksAsync(search, offset, limit);
            // List entries carry an empty list of author runs, which spares a store query per row;
            // the single-track route fills them in.
            var tracks = rows.Select(r => Describe(r, [])).ToList();
            return Json(new TrackList(tracks, offset, total));
        }).RequireRateLimiting(BoardServer.ReadPolicy);

        app.MapGet("/v1/tracks/{file}", async (string file) =>
        {
            if (!IsFileId(file)) return Error(StatusCodes.Status400BadRequest, "bad-request", "a track is named by its file's id (64 lower-case hex digits)");
            // The state is not tested here, so a track can be followed before it is listed; the
            // answer carries its state and reason.
            return await TrackAsync(store, file) is { } track ? Json(track) : Error(StatusCodes.Status404NotFound, "not-found", "no such track");
        }).RequireRateLimiting(BoardServer.ReadPolicy);

        app.MapGet("/v1/tracks/{file}/file", async (string file) =>
        {
            if (!IsFileId(file)) return Error(StatusCodes.Status400BadRequest, "bad-request", "a track is named by its file's id (64 lower-case hex digits)");
            var row = await store.FindFileAsync(file);
            // Bytes are given out for listed files only, and an unlisted file gets the same 404 as
            // an unknown one. The kind is not tested, unlike in TrackAsync.
            if (row is null || row.State != TrackStates.Listed) return Error(StatusCodes.Status404NotFound, "not-found", "no listed level file with this id");
            var bytes = await store.FileBytesAsync(file);
            return Results.Bytes(bytes!, "text/plain; charset=utf-8");
        }).RequireRateLimiting(BoardServer.ReadPolicy);
    }

    static IResult UnknownPlayer()
        => Error(StatusCodes.Status403Forbidden, "unknown-player", "this key has no name on this board yet: choose one first (PUT /v1/player)");

    static async Task<TrackAnswer?> TrackAsync(BoardStore store, string fileId)
    {
        var row = await store.FindFileAsync(fileId);
        // A level file that is not a player's track is treated as absent, so callers see null for
        // it just as for an unknown id.
        if (row is null || row.Kind != LevelFileRow.Track) return null;
        return Describe(row, await store.AuthorRunsAsync(fileId));
    }

    /// <summary>
    /// A row without an author gives empty strings, so these fields are not null in the answer.
    /// </summary>
    static TrackAnswer Describe(LevelFileRow r, IReadOnlyList<long> runs)
        => new(r.FileId, r.Name, r.AuthorKey ?? "", r.AuthorName ?? "", r.TotalLevels, r.State, r.Reason, runs, r.CreatedMs);

    /// <summary>The bytes of base64 text of at most <paramref name="max"/> bytes, or null.</summary>
    static byte[]? Base64(string text, int max)
    {
        // Base64 writes 3 bytes as 4 characters, rounded up, so the length alone rules out
        // oversized text before anything is allocated. With max 4 the bound is (4 + 2) / 3 * 4 = 8
        // characters. White space counts towards it, although the decoder skips it.
        if (text.Length > (max + 2) / 3 * 4)
        {
            return null;
        }

        // Rounded up so that the decoded bytes fit: 8 characters get 8 / 4 * 3 + 3 = 9 bytes of
        // room and decode to at most 6.
        var bytes = new byte[text.Length / 4 * 3 + 3];
        // The second test is needed because the length bound rounds up: with max 4, 8 characters
        // may hold 5 or 6 bytes. The slice copies out the n bytes actually decoded.
        return Convert.TryFromBase64String(text, bytes, out int n) && n <= max ? bytes[..n] : null;
    }
}
