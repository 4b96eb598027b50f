using System.Globalization;
using System.Text.Json;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Replays;

/// <summary>A level's best run: its time in ticks, the stars taken in it, and the hash of the level's code
/// line it was run on.</summary>
public readonly record struct LevelRecord(int Ticks, int Stars, int StarTotal, ulong LevelHash)
{
    /// <summary>The time as the game shows it ("0:41.52": minutes, seconds and hundredths).</summary>
    public string TimeText => RunTime.Format(Ticks);
}

/// <summary>The runner mode's bests: the highest level reached and the highest score.</summary>
public readonly record struct RunnerRecord(int BestLevel, int BestScore);

/// <summary>
/// The best time of every level, kept in <c>records.json</c> in the data folder. Records are grouped by
/// level set: the levels the game ships with are the set <see cref="ShippedSet"/>; levels from another
/// file go under a set named after that file's hash, so their records never mix. Every change goes to disk
/// atomically, and the last file that read back whole is kept as <c>records.json.bak</c>. A file that cannot
/// be read is moved aside, as the save is, and the backup is loaded in its place (one log line); with no
/// good backup either the book starts empty. The runner mode's best level and best score are kept beside them, and
/// so is the best medal won on each level (<see cref="MedalOf"/>), by level set as the times are.
/// </summary>
public sealed class RecordBook
{
    /// <summary>The records file's name in the data folder.</summary>
    public const string FileName = "records.json";
    /// <summary>The set of the levels the game ships with (<see cref="Level.LevelSet.ShippedKey"/>).</summary>
    public const string ShippedSet = Level.LevelSet.ShippedKey;
    const int FormatVersion = 1;

    /// <summary>The largest records file read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    readonly Dictionary<string, Dictionary<int, LevelRecord>> _sets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Dictionary<int, Medal>> _medals = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly EngineLog? _log;
    string? _lastFailure;
    bool _unmoved;

    RecordBook(string? path, EngineLog? log)
    {
        _path = path;
        _log = log;
        if (path is not null)
        {
            Load();
        }
    }

    /// <summary>A book that lives only in memory (no usable data folder, tools).</summary>
    public static RecordBook InMemory() => new(null, null);

    /// <summary>The book kept in <paramref name="folder"/>.</summary>
    public static RecordBook InFolder(string folder, EngineLog? log = null) => new(Path.Combine(folder, FileName), log);

    /// <summary>Where the book is kept, or null for a book in memory.</summary>
    public string? FilePath => _path;

    /// <summary>The runner mode's bests, or null before the first run.</summary>
    public RunnerRecord? Runner { get; private set; }

    /// <summary>Raises the runner bests to <paramref name="level"/> and <paramref name="score"/> where these are
    /// higher (each on its own); returns true when either rose.</summary>
    public bool OfferRunner(int level, int score)
    {
        if (level < 1 || score < 0)
        {
            return false;
        }

        var now = Runner is { } r ? new RunnerRecord(Math.Max(r.BestLevel, level), Math.Max(r.BestScore, score)) : new RunnerRecord(level, score);
        if (now == Runner)
        {
            return false;
        }

        Runner = now;
        Persist();
        return true;
    }

    /// <summary>The best medal won on a level (none when none was).</summary>
    public Medal MedalOf(int level, string set = ShippedSet)
        => _medals.TryGetValue(set, out var levels) && levels.TryGetValue(level, out var m) ? m : Medal.None;

    /// <summary>How many levels of a set have each medal as their best: index by <see cref="Medal"/>.</summary>
    public int[] MedalCounts(string set = ShippedSet, int levels = int.MaxValue)
    {
        var counts = new int[(int)Medal.Author + 1];
        if (_medals.TryGetValue(set, out var won))
            foreach (var (level, medal) in won)
                if (level <= levels) counts[(int)medal]++;
        return counts;
    }

    /// <summary>Keeps <paramref name="medal"/> as the level's when it is better than the one it has; a medal once won
    /// stays, whatever the medal times later become. Returns true when it was kept.</summary>
    public bool OfferMedal(int level, Medal medal, string set = ShippedSet)
    {
        if (level < 1 || medal <= MedalOf(level, set) || medal > Medal.Author)
        {
            return false;
        }

        if (!_medals.TryGetValue(set, out var levels))
        {
            _medals[set] = levels = new Dictionary<int, Medal>();
        }

        levels[level] = medal;
        Persist();
        return true;
    }

    /// <summary>The best run of a level, or null when it has none.</summary>
    public LevelRecord? Get(int level, string set = ShippedSet)
        => _sets.TryGetValue(set, out var levels) && levels.TryGetValue(level, out var r) ? r : null;

    /// <summary>
    /// Keeps <paramref name="run"/> when it is the level's first or fastest (fewer ticks; an equal time
    /// does not replace the record). Returns true when it was kept: a new best. Stars counted past the
    /// level's total (a star entered twice) are kept as the total, so the time is not lost to them.
    /// </summary>
    public bool Offer(int level, LevelRecord run, string set = ShippedSet)
    {
        run = Fitted(run);
        if (run.Ticks <= 0 || level < 1)
        {
            return false;
        }

        if (Get(level, set) is { } best && best.Ticks <= run.Ticks)
        {
            return false;
        }

        if (!_sets.TryGetValue(set, out var levels))
        {
            _sets[set] = levels = new Dictionary<int, LevelRecord>();
        }

        levels[level] = run;
        Persist();
        return true;
    }

    /// <summary>Stores <paramref name="record"/> as the level's best as it is, faster or not (the record a kept
    /// best run stands for, when the book has lost it or holds a slower one).</summary>
    public void Restore(int level, LevelRecord record, string set = ShippedSet)
    {
        record = Fitted(record);
        if (record.Ticks <= 0 || level < 1 || Get(level, set) == record)
        {
            return;
        }

        if (!_sets.TryGetValue(set, out var levels))
        {
            _sets[set] = levels = new Dictionary<int, LevelRecord>();
        }

        levels[level] = record;
        Persist();
    }

    /// <summary>The last good records file beside <paramref name="path"/>.</summary>
    public static string BackupPathFor(string path) => path + BackupSuffix;

    /// <summary>Suffix of the copy of the last records file that was written and read back whole.</summary>
    public const string BackupSuffix = ".bak";


    /// <summary>What a records file holds, and whether it matches the check written with it (null: a file from
    /// before the check, taken as it reads).</summary>
    sealed record Contents(Dictionary<string, Dictionary<int, LevelRecord>> Sets, RunnerRecord? Runner, Dictionary<string, Dictionary<int, Medal>> Medals, bool? Matches);

    /// <summary>
    /// Reads the records file. One that cannot be read at all is moved aside as the save is
    /// (<c>records.json.unreadable-</c> and the UTC time) and never written over; the backup of the last good
    /// one is then loaded, as it is when the file is missing, and the file is written again from it. One line
    /// in the log says what happened.
    /// </summary>
    void Load()
    {
        if (_path is null)
        {
            return;
        }

        var main = Read(_path, out string? mainError);
        if (main is { Matches: not false })
        {
            Take(main);
            return;
        }

        if (main is not null)
        {
            // It reads, but not as it was written (a damaged byte can rename a level or change a time): the
            // backup holds the last file that did.
            mainError = "it does not match its check";
        }

        bool missing = mainError is null;
        string backupPath = BackupPathFor(_path);
        var backup = Read(backupPath, out string? backupError);
        if (missing && backup is null && backupError is null)
        {
            return; // no records yet
        }

        var now = DateTime.UtcNow;
        string what = missing ? $"Records file '{_path}' is missing"
            : main is not null ? $"Records file '{_path}' is damaged ({mainError})"
            : $"Records file '{_path}' is unreadable ({mainError})";
        if (!missing)
        {
            string? copy = PlayerSaveFile.MoveAside(_path, now, out string? moveError);
            _unmoved = copy is null;
            what += copy is null ? $"; could not move it aside ({moveError}), so it is not written over" : $"; kept it as {copy}";
        }

        if (backup is { Matches: not false })
        {
            Take(backup);
            _log?.Write(missing ? LogLevel.Warning : LogLevel.Error, $"{what}; loaded its backup '{backupPath}'.");
            Persist();
            return;
        }

        if ((main ?? backup) is { } damaged)
        {
            // No good backup: what a damaged file holds is the best there is.
            Take(damaged);
            _log?.Warning(main is not null
                ? $"{what}; its backup is {(backup is not null ? "damaged too" : backupError is not null ? "unreadable (" + backupError + ")" : "missing")}, so the records are taken as the file holds them."
                : $"{what}; its backup is damaged, so the records are taken as the backup holds them.");
            Persist();
            return;
        }

        if (backupError is not null)
        {
            string? backupCopy = PlayerSaveFile.MoveAside(backupPath, now, out string? backupMoveError);
            what += backupCopy is null
                ? $"; its backup does not read either ({backupError}) and could not be moved aside ({backupMoveError})"
                : $"; its backup does not read either ({backupError}), kept it as {backupCopy}";
        }

        _log?.Warning($"{what}; starting with no best times.");
    }

    void Take(Contents contents)
    {
        foreach (var (name, levels) in contents.Sets)
        {
            _sets[name] = levels;
        }

        Runner = contents.Runner;
        foreach (var (name, levels) in contents.Medals)
        {
            _medals[name] = levels;
        }
    }

    /// <summary>The contents of the records file at <paramref name="path"/>; null with no error when there is no
    /// file, null with the reason when it cannot be read as a whole. Entries that make no sense are left out.</summary>
    static Contents? Read(string path, out string? error)
    {
        error = null;
        try
        {
            var read = BoundedFile.Read(path, MaxFileBytes);
            switch (read.Failure)
            {
                case FileReadFailure.None:
                    return Parse(read.Bytes!);
                case FileReadFailure.Missing:
                    return null;
                case FileReadFailure.Folder:
                    throw new FormatException("it is a folder, not a file");
                case FileReadFailure.TooLarge:
                    throw new FormatException($"{read.Length} bytes is too large for a records file");
                default:
                    throw new FormatException(read.Reason);
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = ex.Message;
            return null;
        }
    }

    static Contents Parse(byte[] bytes)
    {
        var result = new Dictionary<string, Dictionary<int, LevelRecord>>(StringComparer.Ordinal);
        RunnerRecord? runnerRecord = null;
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sets", out var sets) || sets.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a records file");
        }

        foreach (var set in sets.EnumerateObject())
        {
            if (set.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            var levels = new Dictionary<int, LevelRecord>();
            foreach (var entry in set.Value.EnumerateObject())
            {
                if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                    || entry.Value.ValueKind != JsonValueKind.Object
                    || !Int(entry.Value, "ticks", out int ticks)
                    || !Int(entry.Value, "stars", out int stars)
                    || !Int(entry.Value, "starTotal", out int total)
                    || !Keeps(level, new LevelRecord(ticks, stars, total, 0)))
                {
                    continue; // one bad entry does not cost the others
                }

                ulong hash = entry.Value.TryGetProperty("levelHash", out var h) && h.ValueKind == JsonValueKind.String
                    && ulong.TryParse(h.GetString(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hv) ? hv : 0;
                levels[level] = new LevelRecord(ticks, stars, total, hash);
            }

            result[set.Name] = levels;
        }

        if (root.TryGetProperty("runner", out var runner) && runner.ValueKind == JsonValueKind.Object
            && Int(runner, "bestLevel", out int bestLevel) && bestLevel >= 1
            && Int(runner, "bestScore", out int bestScore) && bestScore >= 0)
        {
            runnerRecord = new RunnerRecord(bestLevel, bestScore);
        }

        var medals = new Dictionary<string, Dictionary<int, Medal>>(StringComparer.Ordinal);
        if (root.TryGetProperty("medals", out var medalSets) && medalSets.ValueKind == JsonValueKind.Object)
        {
            foreach (var set in medalSets.EnumerateObject())
            {
                if (set.Value.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                var levels = new Dictionary<int, Medal>();
                foreach (var entry in set.Value.EnumerateObject())
                {
                    if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1
                        && entry.Value.ValueKind == JsonValueKind.String && MedalTimes.Parse(entry.Value.GetString()!) is { } medal)
                    {
                        levels[level] = medal;
                    }
                }

                medals[set.Name] = levels;
            }
        }

        bool? matches = root.TryGetProperty("check", out var check)
            ? check.ValueKind == JsonValueKind.String && check.GetString() == Check(result, runnerRecord, medals)
            : null;
        return new Contents(result, runnerRecord, medals, matches);
    }

    static LevelRecord Fitted(LevelRecord r) => r with { StarTotal = Math.Max(0, r.StarTotal), Stars = Math.Clamp(r.Stars, 0, Math.Max(0, r.StarTotal)) };

    /// <summary>Whether an entry makes sense: a level from 1, a time of at least one tick, stars from 0 up to the
    /// total. The reader keeps only these, and so the writer writes only these.</summary>
    static bool Keeps(int level, LevelRecord r) => level >= 1 && r.Ticks >= 1 && r.Stars >= 0 && r.StarTotal >= r.Stars;

    static bool Int(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    /// <summary>Writes the whole book; once the file reads back as written, it becomes the backup too. A file
    /// that could not be read and could not be moved aside is not written over.</summary>
    void Persist()
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            if (_unmoved)
            {
                if ((File.Exists(_path) || PlayerSaveFile.IsFolder(_path)) && PlayerSaveFile.MoveAside(_path, DateTime.UtcNow, out string? error) is null)
                {
                    throw new IOException($"the unreadable file there could not be moved aside ({error}) and is kept as it is");
                }

                _unmoved = false;
            }

            byte[] bytes = Serialize();
            AtomicFile.Write(_path, bytes);
            if (BoundedFile.Read(_path, MaxFileBytes).Bytes is { } back && back.AsSpan().SequenceEqual(bytes))
            {
                AtomicFile.Write(BackupPathFor(_path), bytes);
            }

            _lastFailure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (ex.Message == _lastFailure)
            {
                return;
            }

            _lastFailure = ex.Message;
            _log?.Error($"Records could not be saved to '{_path}': {ex.Message}");
        }
    }

    byte[] Serialize() => Serialize(_sets, Runner, _medals, withCheck: true);

    /// <summary>The check written with a records file: the first 16 hex digits of the SHA-256 of the file as it
    /// would be written without it. What a file reads as must give the same, or the file is not as it was written.</summary>
    static string Check(Dictionary<string, Dictionary<int, LevelRecord>> sets, RunnerRecord? runner, Dictionary<string, Dictionary<int, Medal>> medals)
        => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Serialize(sets, runner, medals, withCheck: false)))[..16];

    static byte[] Serialize(Dictionary<string, Dictionary<int, LevelRecord>> sets, RunnerRecord? runnerRecord,
        Dictionary<string, Dictionary<int, Medal>> medals, bool withCheck)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("sets");
            foreach (var (name, levels) in sets.OrderBy(s => s.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(name);
                foreach (var (level, r) in levels.Where(l => Keeps(l.Key, l.Value)).OrderBy(l => l.Key))
                {
                    w.WriteStartObject(level.ToString(CultureInfo.InvariantCulture));
                    w.WriteNumber("ticks", r.Ticks);
                    w.WriteString("time", r.TimeText);
                    w.WriteNumber("stars", r.Stars);
                    w.WriteNumber("starTotal", r.StarTotal);
                    w.WriteString("levelHash", r.LevelHash.ToString("x16", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            if (runnerRecord is { } runner)
            {
                w.WriteStartObject("runner");
                w.WriteNumber("bestLevel", runner.BestLevel);
                w.WriteNumber("bestScore", runner.BestScore);
                w.WriteEndObject();
            }

            // Medals only once one is won: a file without them reads, and checks, as it always did.
            if (medals.Any(m => m.Value.Count > 0))
            {
                w.WriteStartObject("medals");
                foreach (var (name, levels) in medals.Where(m => m.Value.Count > 0).OrderBy(m => m.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(name);
                    foreach (var (level, medal) in levels.OrderBy(l => l.Key))
                    {
                        w.WriteString(level.ToString(CultureInfo.InvariantCulture), MedalTimes.Name(medal).ToLowerInvariant());
                    }

                    w.WriteEndObject();
                }

                w.WriteEndObject();
            }

            if (withCheck)
            {
                w.WriteString("check", Check(sets, runnerRecord, medals));
            }

            w.WriteEndObject();
        }

        return ms.ToArray();
    }
}
