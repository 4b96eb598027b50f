using System.Data.Common;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Board.Data;

public sealed record PlayerRow(long Id, string Key, string Name);

public sealed record LevelFileRow(string FileId, string Kind, string Name, string State, string? Reason, int TotalLevels,
    string? AuthorKey, string? AuthorName, long CreatedMs)
{
    public const string Shipped = "shipped";
    public const string Track = "track";
}

/// <summary>A run as it is taken in: who, which board, the replay and what it claims.</summary>
public sealed record NewRun(string FileId, int Level, int RulesVersion, byte[] Replay, string ReplayHash, string ControlsHash, int Ticks, int Stars, int StarTotal);

public enum UploadResult { Queued, AlreadyUploaded, AnotherPlayers }

/// <summary>A run claimed for verification.</summary>
public sealed record VerifyJob(long Id, string FileId, int Level, byte[] Replay, long Attempts, bool AuthorRun);

/// <summary>What verification found: ranked, or refused with a word and a line.</summary>
public sealed record VerifyOutcome(bool Ranked, string? Refusal, string? Reason)
{
    public static readonly VerifyOutcome Pass = new(true, null, null);

    public static VerifyOutcome Refuse(string refusal, string reason) => new(false, refusal, reason);
}

/// <summary>
/// Everything the board keeps, as parameterised SQL on either database. The web processes hold nothing
/// between requests: what one process wrote, any other reads. Boards show the runs of one rules version, the
/// server's own (<paramref name="rulesVersion"/>): after the rules change, the runs of the old rules leave them.
/// </summary>
public sealed class BoardStore(Database db, int rulesVersion = GameRules.Version)
{
    public Database Db { get; } = db;

    /// <summary>The rules version whose runs the boards show.</summary>
    public int RulesVersion { get; } = rulesVersion;

    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---------------------------------------------------------------- level files

    /// <summary>Puts the game's own level file on the boards (once; the same file again changes nothing).</summary>
    public async Task EnsureShippedFileAsync(string fileId, byte[] bytes, int totalLevels, CancellationToken ct = default)
    {
        await Db.WriteAsync(async (c, t) => (await Db.ExecuteAsync(c, t,
            """
            INSERT INTO level_files (file_id, kind, name, name_key, bytes, total_levels, author_id, state, reason, created_ms)
            VALUES (@f, @k, @n, @nk, @b, @t, NULL, @s, NULL, @c)
            ON CONFLICT DO NOTHING
            """,
            ("f", fileId), ("k", LevelFileRow.Shipped), ("n", "Rollstar"), ("nk", "rollstar"), ("b", bytes), ("t", (long)totalLevels),
            ("s", TrackStates.Listed), ("c", Now())), true), ct);
    }

    const string FileColumns = "f.file_id, f.kind, f.name, f.state, f.reason, f.total_levels, p.player_key, p.name, f.created_ms";

    static LevelFileRow ReadFile(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), (int)r.GetInt64(5),
        r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7), r.GetInt64(8));

    public async Task<LevelFileRow?> FindFileAsync(string fileId, CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null, $"SELECT {FileColumns} FROM level_files f LEFT JOIN players p ON p.id = f.author_id WHERE f.file_id = @f", ("f", fileId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadFile(r) : null;
    }

    public async Task<byte[]?> FileBytesAsync(string fileId, CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        return await Db.ScalarAsync(c, null, "SELECT bytes FROM level_files WHERE file_id = @f", ("f", fileId)) as byte[];
    }

    /// <summary>The listed tracks whose name holds <paramref name="search"/> (any case), newest first.</summary>
    public async Task<(IReadOnlyList<LevelFileRow> Rows, int Total)> ListTracksAsync(string search, int offset, int limit, CancellationToken ct = default)
    {
        // LIKE's own characters in the search stand for themselves.
        string pattern = "%" + search.ToLowerInvariant().Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
        await using var c = await Db.OpenAsync(ct);
        const string Where = "f.kind = @k AND f.state = @s AND f.name_key LIKE @q ESCAPE '\\'";
        int total = (int)Database.Long(await Db.ScalarAsync(c, null, $"SELECT COUNT(*) FROM level_files f WHERE {Where}",
            ("k", LevelFileRow.Track), ("s", TrackStates.Listed), ("q", pattern)));
        var rows = new List<LevelFileRow>();
        await using var cmd = Db.Command(c, null,
            $"SELECT {FileColumns} FROM level_files f LEFT JOIN players p ON p.id = f.author_id WHERE {Where} ORDER BY f.created_ms DESC, f.file_id LIMIT @l OFFSET @o",
            ("k", LevelFileRow.Track), ("s", TrackStates.Listed), ("q", pattern), ("l", (long)limit), ("o", (long)offset));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            rows.Add(ReadFile(r));
        }

        return (rows, total);
    }

    /// <summary>The runs that came with a track, level 1 first.</summary>
    public async Task<IReadOnlyList<long>> AuthorRunsAsync(string fileId, CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null, "SELECT id FROM runs WHERE file_id = @f AND author_run = 1 ORDER BY level", ("f", fileId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var ids = new List<long>();
        while (await r.ReadAsync(ct))
        {
            ids.Add(r.GetInt64(0));
        }

        return ids;
    }

    // ---------------------------------------------------------------- players

    public async Task<PlayerRow?> FindPlayerAsync(string playerKey, CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null, "SELECT id, player_key, name FROM players WHERE player_key = @k", ("k", playerKey));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PlayerRow(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>Makes the player of <paramref name="playerKey"/> with <paramref name="name"/>, or renames them.
    /// Null when another player has that name (in any case).</summary>
    public async Task<PlayerRow?> SetPlayerAsync(string playerKey, byte[] publicKey, string name, CancellationToken ct = default)
    {
        string nameKey = name.ToLowerInvariant();
        try
        {
            return await Db.WriteAsync(async (c, t) => await SetPlayerAsync(c, t, playerKey, publicKey, name, nameKey), ct);
        }
        catch (DbException ex) when (Database.IsUniqueViolation(ex))
        {
            // Another request took the name in the meantime.
            return null;
        }
    }

    async Task<(PlayerRow?, bool)> SetPlayerAsync(DbConnection c, DbTransaction t, string playerKey, byte[] publicKey, string name, string nameKey)
    {
        var holder = await Db.ScalarAsync(c, t, "SELECT player_key FROM players WHERE name_key = @n", ("n", nameKey)) as string;
        if (holder is not null && holder != playerKey)
        {
            return (null, false);
        }

        int changed = await Db.ExecuteAsync(c, t, "UPDATE players SET name = @n, name_key = @nk WHERE player_key = @k",
            ("n", name), ("nk", nameKey), ("k", playerKey));
        if (changed == 0)
        {
            int made = await Db.ExecuteAsync(c, t,
                "INSERT INTO players (player_key, public_key, name, name_key, created_ms) VALUES (@k, @p, @n, @nk, @c) ON CONFLICT DO NOTHING",
                ("k", playerKey), ("p", publicKey), ("n", name), ("nk", nameKey), ("c", Now()));
            if (made == 0)
            {
                // Another request took the name (or made this player) in the meantime.
                return (null, false);
            }
        }

        long id = Database.Long(await Db.ScalarAsync(c, t, "SELECT id FROM players WHERE player_key = @k", ("k", playerKey)));
        return (new PlayerRow(id, playerKey, name), true);
    }

    // ---------------------------------------------------------------- what keeps requests in bounds

    /// <summary>What a signed request's admission found: whether its nonce was new, and how many signed requests
    /// its address and its key have made in this window with it.</summary>
    public readonly record struct Admission(bool FreshNonce, long AddressCount, long KeyCount);

    /// <summary>Admits one signed request, in one transaction: records its nonce (a nonce the player already sent
    /// marks a copy of a request) and counts it for its address and its key in the window starting at
    /// <paramref name="windowStart"/>.</summary>
    public Task<Admission> AdmitAsync(string address, string playerKey, string nonce, long nonceExpiresMs, long windowStart, CancellationToken ct = default)
        => Db.WriteAsync(async (c, t) =>
        {
            bool fresh = await Db.ExecuteAsync(c, t,
                "INSERT INTO nonces (player_key, nonce, expires_ms) VALUES (@k, @n, @e) ON CONFLICT DO NOTHING",
                ("k", playerKey), ("n", nonce), ("e", nonceExpiresMs)) == 1;
            long byAddress = await CountAsync(c, t, "address " + address, windowStart);
            long byKey = await CountAsync(c, t, "key " + playerKey, windowStart);
            return (new Admission(fresh, byAddress, byKey), true);
        }, ct);

    async Task<long> CountAsync(DbConnection c, DbTransaction t, string subject, long windowStart)
        => Database.Long(await Db.ScalarAsync(c, t,
            """
            INSERT INTO rate_counts (subject, window_start, count) VALUES (@s, @w, 1)
            ON CONFLICT (subject, window_start) DO UPDATE SET count = rate_counts.count + 1
            RETURNING count
            """,
            ("s", subject), ("w", windowStart)));

    /// <summary>Forgets nonces past their time and counts of windows before <paramref name="windowsBefore"/>.</summary>
    public Task PurgeAsync(long nowMs, long windowsBefore, CancellationToken ct = default)
        => Db.WriteAsync(async (c, t) =>
        {
            await Db.ExecuteAsync(c, t, "DELETE FROM nonces WHERE expires_ms < @n", ("n", nowMs));
            await Db.ExecuteAsync(c, t, "DELETE FROM rate_counts WHERE window_start < @w", ("w", windowsBefore));
            return (0, true);
        }, ct);

    // ---------------------------------------------------------------- runs

    /// <summary>Who holds these controls: the player who first uploaded them, now <paramref name="playerId"/>
    /// when nobody did.</summary>
    async Task<long> ControlsOwnerAsync(DbConnection c, DbTransaction t, string controlsHash, long playerId)
    {
        await Db.ExecuteAsync(c, t, "INSERT INTO controls_owners (controls_hash, player_id) VALUES (@h, @p) ON CONFLICT DO NOTHING",
            ("h", controlsHash), ("p", playerId));
        return Database.Long(await Db.ScalarAsync(c, t, "SELECT player_id FROM controls_owners WHERE controls_hash = @h", ("h", controlsHash)));
    }

    async Task<long?> InsertRunAsync(DbConnection c, DbTransaction t, long playerId, NewRun run, bool authorRun)
    {
        var id = await Db.ScalarAsync(c, t,
            """
            INSERT INTO runs (player_id, file_id, level, rules_version, replay, replay_hash, controls_hash, author_run, state, refusal, reason,
                              ticks, stars, star_total, attempts, claimed_by, claimed_until_ms, created_ms, finished_ms)
            VALUES (@p, @f, @l, @rv, @r, @rh, @ch, @a, @s, NULL, NULL, @ti, @st, @stt, 0, NULL, NULL, @c, NULL)
            ON CONFLICT DO NOTHING
            RETURNING id
            """,
            ("p", playerId), ("f", run.FileId), ("l", (long)run.Level), ("rv", (long)run.RulesVersion), ("r", run.Replay), ("rh", run.ReplayHash), ("ch", run.ControlsHash),
            ("a", authorRun ? 1L : 0L), ("s", RunStates.Queued), ("ti", (long)run.Ticks), ("st", (long)run.Stars), ("stt", (long)run.StarTotal), ("c", Now()));
        return id is null ? null : Database.Long(id);
    }

    /// <summary>Takes in a run for verification. The same controls uploaded again by the same player (the same file
    /// twice, or the same run written again) are the run already taken; from another player they are refused.</summary>
    public Task<(UploadResult Result, long RunId)> UploadRunAsync(long playerId, NewRun run, CancellationToken ct = default)
        => Db.WriteAsync<(UploadResult, long)>(async (c, t) =>
        {
            if (await ControlsOwnerAsync(c, t, run.ControlsHash, playerId) != playerId)
            {
                return ((UploadResult.AnotherPlayers, 0), false);
            }

            if (await InsertRunAsync(c, t, playerId, run, authorRun: false) is { } id)
            {
                return ((UploadResult.Queued, id), true);
            }

            long existing = Database.Long(await Db.ScalarAsync(c, t, "SELECT id FROM runs WHERE file_id = @f AND level = @l AND controls_hash = @h",
                ("f", run.FileId), ("l", (long)run.Level), ("h", run.ControlsHash)));
            return ((UploadResult.AlreadyUploaded, existing), true);
        }, ct);

    public enum TrackUpload { Queued, AlreadyUploaded, AnotherPlayersTrack, AnotherPlayersRun }

    /// <summary>Takes in a track: its file, pending until every author run has verified, and those runs queued.
    /// <paramref name="refusedLevel"/> names the level whose replay is another player's run.</summary>
    public Task<(TrackUpload Result, int RefusedLevel)> UploadTrackAsync(long playerId, string fileId, string name, byte[] bytes, int totalLevels,
        IReadOnlyList<NewRun> authorRuns, CancellationToken ct = default)
        => Db.WriteAsync(async (c, t) =>
        {
            var result = await UploadTrackAsync(c, t, playerId, fileId, name, bytes, totalLevels, authorRuns);
            return (result, result.Result == TrackUpload.Queued);
        }, ct);

    async Task<(TrackUpload Result, int RefusedLevel)> UploadTrackAsync(DbConnection c, DbTransaction t, long playerId, string fileId, string name, byte[] bytes,
        int totalLevels, IReadOnlyList<NewRun> authorRuns)
    {
        int made = await Db.ExecuteAsync(c, t,
            """
            INSERT INTO level_files (file_id, kind, name, name_key, bytes, total_levels, author_id, state, reason, created_ms)
            VALUES (@f, @k, @n, @nk, @b, @t, @a, @s, NULL, @c)
            ON CONFLICT DO NOTHING
            """,
            ("f", fileId), ("k", LevelFileRow.Track), ("n", name), ("nk", name.ToLowerInvariant()), ("b", bytes), ("t", (long)totalLevels),
            ("a", playerId), ("s", TrackStates.Pending), ("c", Now()));
        if (made == 0)
        {
            var author = await Db.ScalarAsync(c, t, "SELECT author_id FROM level_files WHERE file_id = @f", ("f", fileId));
            return (author is not null && Database.Long(author) == playerId ? TrackUpload.AlreadyUploaded : TrackUpload.AnotherPlayersTrack, 0);
        }

        foreach (var run in authorRuns)
        {
            if (await ControlsOwnerAsync(c, t, run.ControlsHash, playerId) != playerId)
            {
                return (TrackUpload.AnotherPlayersRun, run.Level);
            }

            if (await InsertRunAsync(c, t, playerId, run, authorRun: true) is null)
            {
                // Two levels alike with one replay: the same run cannot stand for both.
                return (TrackUpload.AlreadyUploaded, run.Level);
            }
        }

        return (TrackUpload.Queued, 0);
    }

    const string RunColumns =
        "r.id, r.state, r.refusal, r.reason, r.file_id, r.level, r.ticks, r.stars, r.star_total, p.player_key, p.name, r.player_id";

    public async Task<RunAnswer?> FindRunAsync(long id, CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        RunAnswer answer;
        long playerId;
        await using (var cmd = Db.Command(c, null, $"SELECT {RunColumns} FROM runs r JOIN players p ON p.id = r.player_id WHERE r.id = @i", ("i", id)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct))
            {
                return null;
            }

            int ticks = (int)r.GetInt64(6);
            answer = new RunAnswer(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
                r.GetString(4), (int)r.GetInt64(5), ticks, RunTime.Format(ticks), (int)r.GetInt64(7), (int)r.GetInt64(8), r.GetString(9), r.GetString(10), null);
            playerId = r.GetInt64(11);
        }

        if (answer.State != RunStates.Ranked)
        {
            return answer;
        }

        // Ranked, and the player's best on that board: its place there.
        var best = await Db.ScalarAsync(c, null, "SELECT run_id FROM bests WHERE file_id = @f AND level = @l AND rules_version = @rv AND player_id = @p",
            ("f", answer.File), ("l", (long)answer.Level), ("rv", (long)RulesVersion), ("p", playerId));
        if (best is null || Database.Long(best) != id)
        {
            return answer;
        }

        return answer with { Rank = await RankAsync(c, answer.File, answer.Level, answer.Ticks, id) };
    }

    async Task<int> RankAsync(DbConnection c, string fileId, int level, int ticks, long runId)
        => 1 + (int)Database.Long(await Db.ScalarAsync(c, null,
            "SELECT COUNT(*) FROM bests WHERE file_id = @f AND level = @l AND rules_version = @rv AND (ticks < @t OR (ticks = @t AND run_id < @r))",
            ("f", fileId), ("l", (long)level), ("rv", (long)RulesVersion), ("t", (long)ticks), ("r", runId)));

    /// <summary>The replay of a ranked run.</summary>
    public async Task<byte[]?> RankedReplayAsync(long id, CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        return await Db.ScalarAsync(c, null, "SELECT replay FROM runs WHERE id = @i AND state = @s", ("i", id), ("s", RunStates.Ranked)) as byte[];
    }

    // ---------------------------------------------------------------- boards

    /// <summary>A level's board: the best run of each player, fastest first (the earlier upload first on a tie).</summary>
    public async Task<BoardAnswer> BoardAsync(string fileId, int level, int top, string? playerKey, CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        return await BoardAsync(c, fileId, level, top, playerKey, ct);
    }

    /// <summary>A board as a reader asks for it, on one connection: null when the file is not listed here, or has no
    /// such level (<paramref name="levels"/> then says how many it has).</summary>
    public async Task<(BoardAnswer? Board, int Levels)> ListedBoardAsync(string fileId, int level, int top, string? playerKey, CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        var levels = await Db.ScalarAsync(c, null, "SELECT total_levels FROM level_files WHERE file_id = @f AND state = @s",
            ("f", fileId), ("s", TrackStates.Listed));
        if (levels is null) return (null, 0);
        int total = (int)Database.Long(levels);
        return level > total ? (null, total) : (await BoardAsync(c, fileId, level, top, playerKey, ct), total);
    }

    async Task<BoardAnswer> BoardAsync(DbConnection c, string fileId, int level, int top, string? playerKey, CancellationToken ct)
    {
        var counted = await Db.ScalarAsync(c, null, "SELECT players FROM board_players WHERE file_id = @f AND level = @l AND rules_version = @rv",
            ("f", fileId), ("l", (long)level), ("rv", (long)RulesVersion));
        int players = counted is null ? 0 : (int)Database.Long(counted);
        var entries = new List<BoardEntry>(top);
        await using (var cmd = Db.Command(c, null,
            """
            SELECT b.ticks, b.run_id, p.name, p.player_key, r.stars, r.star_total
            FROM bests b JOIN players p ON p.id = b.player_id JOIN runs r ON r.id = b.run_id
            WHERE b.file_id = @f AND b.level = @l AND b.rules_version = @rv
            ORDER BY b.ticks, b.run_id
            LIMIT @n
            """,
            ("f", fileId), ("l", (long)level), ("rv", (long)RulesVersion), ("n", (long)top)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                int ticks = (int)r.GetInt64(0);
                entries.Add(new BoardEntry(entries.Count + 1, r.GetString(2), r.GetString(3), ticks, RunTime.Format(ticks), (int)r.GetInt64(4), (int)r.GetInt64(5), r.GetInt64(1)));
            }
        }

        BoardEntry? mine = null;
        if (playerKey is not null)
        {
            mine = entries.FirstOrDefault(e => e.Player == playerKey);
            if (mine is null)
            {
                await using var cmd = Db.Command(c, null,
                    """
                    SELECT b.ticks, b.run_id, p.name, r.stars, r.star_total
                    FROM bests b JOIN players p ON p.id = b.player_id JOIN runs r ON r.id = b.run_id
                    WHERE b.file_id = @f AND b.level = @l AND b.rules_version = @rv AND p.player_key = @k
                    """,
                    ("f", fileId), ("l", (long)level), ("rv", (long)RulesVersion), ("k", playerKey));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct))
                {
                    int ticks = (int)r.GetInt64(0);
                    long run = r.GetInt64(1);
                    string name = r.GetString(2);
                    int stars = (int)r.GetInt64(3), total = (int)r.GetInt64(4);
                    await r.CloseAsync();
                    mine = new BoardEntry(await RankAsync(c, fileId, level, ticks, run), name, playerKey, ticks, RunTime.Format(ticks), stars, total, run);
                }
            }
        }

        return new BoardAnswer(fileId, level, players, entries, mine);
    }

    // ---------------------------------------------------------------- the verification queue

    /// <summary>Claims a run for <paramref name="verifier"/> until <paramref name="leaseMs"/> from now: first a run
    /// whose claim ran out (its verifier is gone), else the oldest run waiting. On PostgreSQL the row is locked with
    /// SKIP LOCKED, so verifiers anywhere take different runs without waiting on each other; on SQLite the one writer
    /// at a time does the same. Each search walks the (state, id) index, never the runs already decided.</summary>
    public Task<VerifyJob?> ClaimAsync(string verifier, long leaseMs, CancellationToken ct = default)
        => Db.WriteAsync(async (c, t) =>
        {
            long now = Now();
            var job = await ClaimAsync(c, t, verifier, now + leaseMs,
                "SELECT id FROM runs WHERE state = @v AND claimed_until_ms < @now ORDER BY id LIMIT 1 {skip_locked}", now, ct)
                ?? await ClaimAsync(c, t, verifier, now + leaseMs,
                "SELECT id FROM runs WHERE state = @q ORDER BY id LIMIT 1 {skip_locked}", now, ct);
            return (job, true);
        }, ct);

    async Task<VerifyJob?> ClaimAsync(DbConnection c, DbTransaction t, string verifier, long until, string pick, long now, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, t,
            $"""
            UPDATE runs SET state = @v, claimed_by = @w, claimed_until_ms = @u, attempts = attempts + 1
            WHERE id IN ({pick})
            RETURNING id, file_id, level, replay, attempts, author_run
            """,
            ("v", RunStates.Verifying), ("w", verifier), ("u", until), ("q", RunStates.Queued), ("now", now));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct)
            ? new VerifyJob(r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2), (byte[])r.GetValue(3), r.GetInt64(4), r.GetInt64(5) == 1)
            : null;
    }

    /// <summary>Keeps <paramref name="verifier"/>'s claim on a run that is taking a while; false when the claim
    /// was lost.</summary>
    public Task<bool> RenewAsync(long runId, string verifier, long leaseMs, CancellationToken ct = default)
        => Db.WriteAsync(async (c, t) => (await Db.ExecuteAsync(c, t, "UPDATE runs SET claimed_until_ms = @u WHERE id = @i AND state = @v AND claimed_by = @w",
            ("u", Now() + leaseMs), ("i", runId), ("v", RunStates.Verifying), ("w", verifier)) == 1, true), ct);

    /// <summary>Gives a claimed run back to the queue unverified (its verifier stopped or failed).</summary>
    public Task ReleaseAsync(long runId, string verifier, CancellationToken ct = default)
        => Db.WriteAsync(async (c, t) => (await Db.ExecuteAsync(c, t,
            "UPDATE runs SET state = @q, claimed_by = NULL, claimed_until_ms = NULL WHERE id = @i AND state = @v AND claimed_by = @w",
            ("q", RunStates.Queued), ("i", runId), ("v", RunStates.Verifying), ("w", verifier)), true), ct);

    /// <summary>
    /// Writes what verification found, in one transaction: the run's state and, for a ranked run, the player's
    /// best on its board when this run beats it. Only the verifier still holding the claim writes; a verifier
    /// whose claim ran out and was taken over writes nothing, so no run is counted twice. An author run also
    /// settles its track: refused with the first refused level, or listed once every level's run is ranked.
    /// Returns false when the claim had been lost.
    /// </summary>
    public Task<bool> FinishAsync(VerifyJob job, string verifier, VerifyOutcome outcome, CancellationToken ct = default)
        => Db.WriteAsync(async (c, t) =>
        {
            bool finished = await FinishAsync(c, t, job, verifier, outcome);
            return (finished, finished);
        }, ct);

    async Task<bool> FinishAsync(DbConnection c, DbTransaction t, VerifyJob job, string verifier, VerifyOutcome outcome)
    {
        if (job.AuthorRun)
        {
            // The track's row first: two verifiers finishing its last two levels settle it one after the other.
            await Db.ScalarAsync(c, t, "SELECT state FROM level_files WHERE file_id = @f {for_update}", ("f", job.FileId));
        }

        int changed = await Db.ExecuteAsync(c, t,
            """
            UPDATE runs SET state = @s, refusal = @rf, reason = @rs, finished_ms = @n, claimed_by = NULL, claimed_until_ms = NULL
            WHERE id = @i AND state = @v AND claimed_by = @w
            """,
            ("s", outcome.Ranked ? RunStates.Ranked : RunStates.Refused), ("rf", outcome.Refusal), ("rs", outcome.Reason), ("n", Now()),
            ("i", job.Id), ("v", RunStates.Verifying), ("w", verifier));
        if (changed == 0)
        {
            return false;
        }

        if (outcome.Ranked)
        {
            await RankAsync(c, t, job.Id);
        }

        if (job.AuthorRun)
        {
            if (outcome.Ranked)
            {
                await Db.ExecuteAsync(c, t,
                    """
                    UPDATE level_files SET state = @l
                    WHERE file_id = @f AND state = @p
                      AND NOT EXISTS (SELECT 1 FROM runs WHERE file_id = @f AND author_run = 1 AND state <> @r)
                    """,
                    ("l", TrackStates.Listed), ("f", job.FileId), ("p", TrackStates.Pending), ("r", RunStates.Ranked));
            }
            else
            {
                string why = $"level {job.Level}: {outcome.Reason}";
                await Db.ExecuteAsync(c, t, "UPDATE level_files SET state = @s, reason = @r WHERE file_id = @f AND state = @p",
                    ("s", TrackStates.Refused), ("r", why), ("f", job.FileId), ("p", TrackStates.Pending));
                await Db.ExecuteAsync(c, t,
                    "UPDATE runs SET state = @s, refusal = @rf, reason = @r, finished_ms = @n WHERE file_id = @f AND author_run = 1 AND state = @q",
                    ("s", RunStates.Refused), ("rf", Refusals.Track), ("r", "the track was refused: " + why), ("n", Now()), ("f", job.FileId), ("q", RunStates.Queued));
            }
        }

        return true;
    }

    /// <summary>Puts a verified run on its board: the player's first run there (and one more player on the board), or
    /// their best when it is faster than the one they had. Two verifiers ranking two runs of one player at once
    /// meet at the insert: the second waits for the first and then finds its row.</summary>
    async Task RankAsync(DbConnection c, DbTransaction t, long runId)
    {
        string file;
        long level, rules, player, ticks;
        await using (var cmd = Db.Command(c, t, "SELECT file_id, level, rules_version, player_id, ticks FROM runs WHERE id = @i", ("i", runId)))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            await r.ReadAsync();
            (file, level, rules, player, ticks) = (r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4));
        }

        (string, object?)[] key = [("f", file), ("l", level), ("rv", rules), ("p", player), ("i", runId), ("t", ticks)];
        int first = await Db.ExecuteAsync(c, t,
            """
            INSERT INTO bests (file_id, level, rules_version, player_id, run_id, ticks) VALUES (@f, @l, @rv, @p, @i, @t)
            ON CONFLICT DO NOTHING
            """, key);
        if (first == 1)
        {
            await Db.ExecuteAsync(c, t,
                """
                INSERT INTO board_players (file_id, level, rules_version, players) VALUES (@f, @l, @rv, 1)
                ON CONFLICT (file_id, level, rules_version) DO UPDATE SET players = board_players.players + 1
                """, key);
            return;
        }

        await Db.ExecuteAsync(c, t,
            "UPDATE bests SET run_id = @i, ticks = @t WHERE file_id = @f AND level = @l AND rules_version = @rv AND player_id = @p AND ticks > @t", key);
    }

    /// <summary>How many runs are in each state (for the bench and for tests).</summary>
    public async Task<IReadOnlyDictionary<string, long>> CountRunsAsync(CancellationToken ct = default)
    {
        await using var c = await Db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null, "SELECT state, COUNT(*) FROM runs GROUP BY state");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var counts = new Dictionary<string, long>();
        while (await r.ReadAsync(ct))
        {
            counts[r.GetString(0)] = r.GetInt64(1);
        }

        return counts;
    }
}
