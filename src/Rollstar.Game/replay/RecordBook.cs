using System.Globalization;
using System.Text.Json;
using Rollstar.Engine;

namespace Rollstar.Game.Replays;

/// <summary>A level's best run: its time in ticks, the stars taken in it, and the hash of the level's code
/// line it was run on.</summary>
public readonly record struct LevelRecord(int Ticks, int Stars, int StarTotal, ulong LevelHash)
{
    public string TimeText => RunTime.Format(Ticks);
}

/// <summary>The runner mode's bests: the highest level reached and the highest score.</summary>
public readonly record struct RunnerRecord(int BestLevel, int BestScore);

/// <summary>
/// The best time of every level, kept in <c>records.json</c> in the data folder. Records are grouped by
/// level set: the levels the game ships with are the set <see cref="ShippedSet"/>; levels from another
/// file go under a set named after that file's hash, so their records never mix. Every change goes to disk
/// atomically; a corrupt or foreign file reads as empty with one log line, as the preferences do. The runner
/// mode's best level and best score are kept beside them.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    public const string ShippedSet = Level.LevelSet.ShippedKey;
    const int FormatVersion = 1;

    /// <summary>The largest records file read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    readonly Dictionary<string, Dictionary<int, LevelRecord>> _sets = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly EngineLog? _log;
    string? _lastFailure;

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

    /// <summary>The best run of a level, or null when it has none.</summary>
    public LevelRecord? Get(int level, string set = ShippedSet)
        => _sets.TryGetValue(set, out var levels) && levels.TryGetValue(level, out var r) ? r : null;

    /// <summary>
    /// Keeps <paramref name="run"/> when it is the level's first or fastest (fewer ticks; an equal time
    /// does not replace the record). Returns true when it was kept: a new best.
    /// </summary>
    public bool Offer(int level, LevelRecord run, string set = ShippedSet)
    {
        if (run.Ticks <= 0)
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

    void Load()
    {
        if (_path is null)
        {
            return;
        }

        var read = BoundedFile.Read(_path, MaxFileBytes);
        if (read.Failure == FileReadFailure.Missing)
        {
            return;
        }

        try
        {
            if (read.Failure == FileReadFailure.TooLarge)
            {
                throw new FormatException($"{read.Length} bytes is too large for a records file");
            }

            if (read.Bytes is null)
            {
                throw new FormatException(read.Reason);
            }

            using var doc = JsonDocument.Parse(read.Bytes);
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
                    if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1
                        || entry.Value.ValueKind != JsonValueKind.Object
                        || !Int(entry.Value, "ticks", out int ticks) || ticks < 1
                        || !Int(entry.Value, "stars", out int stars) || stars < 0
                        || !Int(entry.Value, "starTotal", out int total) || total < stars)
                    {
                        continue; // one bad entry does not cost the others
                    }

                    ulong hash = entry.Value.TryGetProperty("levelHash", out var h) && h.ValueKind == JsonValueKind.String
                        && ulong.TryParse(h.GetString(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hv) ? hv : 0;
                    levels[level] = new LevelRecord(ticks, stars, total, hash);
                }

                _sets[set.Name] = levels;
            }

            if (root.TryGetProperty("runner", out var runner) && runner.ValueKind == JsonValueKind.Object
                && Int(runner, "bestLevel", out int bestLevel) && bestLevel >= 1
                && Int(runner, "bestScore", out int bestScore) && bestScore >= 0)
            {
                Runner = new RunnerRecord(bestLevel, bestScore);
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _sets.Clear();
            Runner = null;
            _log?.Warning($"Records file '{_path}' is unreadable ({ex.Message}); starting with no best times.");
        }
    }

    static bool Int(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    void Persist()
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            AtomicFile.Write(_path, Serialize());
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

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("sets");
            foreach (var (name, levels) in _sets.OrderBy(s => s.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(name);
                foreach (var (level, r) in levels.OrderBy(l => l.Key))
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
            if (Runner is { } runner)
            {
                w.WriteStartObject("runner");
                w.WriteNumber("bestLevel", runner.BestLevel);
                w.WriteNumber("bestScore", runner.BestScore);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return ms.ToArray();
    }
}
