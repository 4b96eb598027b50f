using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Rollstar.Engine;
using Rollstar.Game.Editor;
using Rollstar.Game.Level;

namespace Rollstar.Game.Replays;

/// <summary>
/// The medal times of levels, each under the hash of its level's code line (<see cref="LevelFingerprint.CodeLineHash"/>),
/// so the level file itself stays as it is and a level whose line changes has no medals until it is timed again.
/// The one place the level select, the clock, the level-complete panel and the ghost look them up, for the shipped
/// levels and a player's own alike. Two sources: the game's own times (the text resource <see cref="ResourcePath"/>,
/// shipped beside the level file, read once per world) and, for a player's own level file, the validation record
/// beside it (<see cref="ValidationFile"/>: its author's finished run sets the times by <see cref="MedalTimes.FromAuthor"/>),
/// read for the file the world plays and again after the editor writes one. An own level's entry stands over the
/// game's for the same hash. Each entry may have its medal run, the run that set the author time, which the ghost
/// can roll: a resource under <see cref="RunResources"/> + the hash, or the validating run kept beside the own file.
/// <para>A line of the game's file: the hash in 16 hex digits, the author time in ticks, and then either the gold,
/// silver and bronze times or nothing (they follow from the author time by <see cref="MedalTimes.FromAuthor"/>);
/// '#' starts a comment.</para>
/// </summary>
public sealed class MedalBook
{
    /// <summary>The game's medal times, a text resource.</summary>
    public const string ResourcePath = "Text/medals";

    /// <summary>The game's medal runs: replay bytes under this folder, named by the hash in 16 hex digits.</summary>
    public const string RunResources = "MedalRuns";

    readonly Dictionary<ulong, MedalTimes> _game = new();
    readonly World? _world;

    // The own level file whose validations are read, those validations by hash, and its levels' hashes as asked.
    LevelSet? _ownSet;
    Dictionary<ulong, LevelValidation> _own = new();
    LevelSet? _linesSet;
    string[]? _lines;
    readonly Dictionary<int, ulong> _levelHashes = new();

    MedalBook(World? world) => _world = world;

    static readonly ConditionalWeakTable<World, MedalBook> Books = new();

    /// <summary>The medal times a world plays with.</summary>
    public static MedalBook Of(World world) => Books.GetValue(world, w =>
    {
        var book = new MedalBook(w);
        if (w.Resources.LoadText(ResourcePath) is { } text)
        {
            foreach (var problem in Parse(text, book._game)) w.Log.Warning($"Medal times: {problem}");
        }

        return book;
    });

    /// <summary>A book of the given text alone (tools, tests).</summary>
    public static MedalBook FromText(string text, List<string>? problems = null)
    {
        var book = new MedalBook(null);
        var found = Parse(text, book._game);
        problems?.AddRange(found);
        return book;
    }

    /// <summary>The medal times of the level whose code line hashes to <paramref name="levelHash"/>, or null.</summary>
    public MedalTimes? Get(ulong levelHash)
        => Own().TryGetValue(levelHash, out var own) ? own.Medals : _game.TryGetValue(levelHash, out var game) ? game : null;

    /// <summary>The medal times of <paramref name="level"/> as the level file the world plays has it, or null.</summary>
    public MedalTimes? OfLevel(int level) => LevelHash(level) is { } hash ? Get(hash) : null;

    /// <summary>The validation by its author of <paramref name="level"/> of the own level file the world plays, when
    /// the file has one that fits the level's code line as it is; null for the shipped levels.</summary>
    public LevelValidation? ValidationOf(int level)
        => Own() is { Count: > 0 } validations && LevelHash(level) is { } hash && validations.TryGetValue(hash, out var own) ? own : null;

    /// <summary>The validations by their authors of the levels of the own level file the world plays that still fit
    /// their code lines; none for the shipped levels.</summary>
    public IEnumerable<LevelValidation> Validations => Own().Values.Where(v => LevelHash(v.Level) == v.CodeLineHash).ToList();

    /// <summary>The code-line hash of <paramref name="level"/> in the level file the world plays, or null (no file).</summary>
    public ulong? LevelHash(int level)
    {
        if (_world is null) return null;
        var set = LevelSet.Of(_world);
        if (!ReferenceEquals(set, _linesSet))
        {
            _linesSet = set;
            _levelHashes.Clear();
            _lines = _world.Resources.LoadText(GameSceneControl.LevelFilePath) is { } text ? TrackLayout.SplitLines(text) : null;
        }

        if (_lines is null || level < 1) return null;
        if (!_levelHashes.TryGetValue(level, out ulong hash)) _levelHashes[level] = hash = LevelFingerprint.CodeLineHash(_lines, level);
        return hash;
    }

    /// <summary>The run that set the author time of a level, or null (none kept, or unreadable: logged).</summary>
    public Replay? MedalRun(ulong levelHash)
    {
        if (_world is null) return null;
        if (Own().TryGetValue(levelHash, out var own))
        {
            // The author's validating run, beside the own file; a file that is not a run of this level is no medal run.
            var run = _ownSet?.FilePath is { } file ? OwnLevelFiles.ReadReplayBeside(_world, file, own.ReplayFile) : null;
            return run?.Header.LevelHash == levelHash ? run : null;
        }

        try
        {
            if (_world.Resources.Load<byte[]>(RunResources + "/" + HashText(levelHash)) is { } bytes) return ReplayCodec.Read(bytes);
        }
        catch (ReplayFormatException ex)
        {
            _world.Log.Warning($"The medal run of level {HashText(levelHash)} is unreadable: {ex.Message}");
        }

        return null;
    }

    /// <summary>Reads the own file's validation record again when next asked (it has just been written).</summary>
    public void ReadOwnAgain() => _ownSet = null;

    /// <summary>The validations kept beside the own level file the world plays, by their code-line hash; none for the
    /// shipped levels or a file that is not on disk (a replay check's text).</summary>
    Dictionary<ulong, LevelValidation> Own()
    {
        if (_world is null) return _own;
        var set = LevelSet.Of(_world);
        if (ReferenceEquals(set, _ownSet)) return _own;
        _ownSet = set;
        _own = new Dictionary<ulong, LevelValidation>();
        if (set.FilePath is { } path && Path.IsPathFullyQualified(path))
        {
            foreach (var v in OwnLevelFiles.ReadValidationsBeside(path).Values) _own.TryAdd(v.CodeLineHash, v);
        }

        return _own;
    }

    /// <summary>A hash as the files write it: 16 hex digits.</summary>
    public static string HashText(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>Reads medal lines into <paramref name="into"/>; returns what was wrong, one line each (such lines are skipped).</summary>
    public static List<string> Parse(string text, Dictionary<ulong, MedalTimes> into)
    {
        var problems = new List<string>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            int hashAt = raw.IndexOf('#');
            var line = (hashAt >= 0 ? raw[..hashAt] : raw).Trim();
            if (line.Length == 0) continue;
            var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length is not (2 or 5)
                || tokens[0].Length != 16
                || !ulong.TryParse(tokens[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash))
            {
                problems.Add($"line {number} is not a level hash with its times");
                continue;
            }

            var ticks = new int[tokens.Length - 1];
            bool numbers = true;
            for (int i = 1; i < tokens.Length; i++)
                numbers &= int.TryParse(tokens[i], NumberStyles.None, CultureInfo.InvariantCulture, out ticks[i - 1]) && ticks[i - 1] >= 1;
            if (!numbers)
            {
                problems.Add($"line {number} has a time that is not a whole number of ticks from 1");
                continue;
            }

            var times = ticks.Length == 1 ? MedalTimes.FromAuthor(ticks[0]) : new MedalTimes(ticks[0], ticks[1], ticks[2], ticks[3]);
            if (!times.IsValid)
            {
                problems.Add($"line {number} has a medal faster than the one above it");
                continue;
            }

            into[hash] = times;
        }

        return problems;
    }

    /// <summary>The lines of a medal file for <paramref name="entries"/>, in the order given, each with its times as a
    /// player reads them in a comment.</summary>
    public static string Format(IEnumerable<KeyValuePair<ulong, MedalTimes>> entries, string heading, Func<ulong, string>? note = null)
    {
        var text = new StringBuilder();
        foreach (var line in heading.Split('\n')) text.Append("# ").Append(line).Append('\n');
        text.Append("# level hash, then author, gold, silver and bronze in ticks of 0.02 s\n");
        foreach (var (hash, t) in entries)
        {
            text.Append(CultureInfo.InvariantCulture, $"{HashText(hash)} {t.Author} {t.Gold} {t.Silver} {t.Bronze}  # ");
            if (note?.Invoke(hash) is { Length: > 0 } n) text.Append(n).Append(": ");
            text.Append(t.ToString()).Append('\n');
        }

        return text.ToString();
    }
}
