using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Rollstar.Engine;

namespace Rollstar.Game.Replays;

/// <summary>
/// The medal times of levels, each under the hash of its level's code line (<see cref="LevelFingerprint.CodeLineHash"/>),
/// so the level file itself stays as it is and a level whose line changes has no medals until it is timed again.
/// Two sources, read once per world: the game's own times (the text resource <see cref="ResourcePath"/>, shipped
/// beside the level file) and a player's, for levels of their own files (<see cref="FileName"/> in the data folder,
/// written by <see cref="SetAuthorTime"/> when an author finishes a level of theirs). A player's entry stands
/// over the game's for the same hash. Each entry may have its medal run, the run that set the author time, which
/// the ghost can roll: a resource under <see cref="RunResources"/> + the hash, or a file in the data folder's
/// <see cref="RunFolder"/>.
/// <para>A line of either file: the hash in 16 hex digits, the author time in ticks, and then either the gold,
/// silver and bronze times or nothing (they follow from the author time by <see cref="MedalTimes.FromAuthor"/>);
/// '#' starts a comment.</para>
/// </summary>
public sealed class MedalBook
{
    /// <summary>The game's medal times, a text resource.</summary>
    public const string ResourcePath = "Text/medals";

    /// <summary>The game's medal runs: replay bytes under this folder, named by the hash in 16 hex digits.</summary>
    public const string RunResources = "MedalRuns";

    /// <summary>A player's author times, in the data folder.</summary>
    public const string FileName = "medals.txt";

    /// <summary>A player's medal runs, in the data folder, as "HASH.replay".</summary>
    public const string RunFolder = "medal-runs";

    /// <summary>The largest medal file read: a line is under a hundred bytes.</summary>
    public const long MaxFileBytes = 1L << 20;

    readonly Dictionary<ulong, MedalTimes> _game = new();
    readonly Dictionary<ulong, MedalTimes> _own = new();
    readonly World? _world;

    MedalBook(World? world) => _world = world;

    static readonly ConditionalWeakTable<World, MedalBook> Books = new();

    /// <summary>The medal times a world plays with: the game's resource and the data folder's file.</summary>
    public static MedalBook Of(World world) => Books.GetValue(world, w =>
    {
        var book = new MedalBook(w);
        if (w.Resources.LoadText(ResourcePath) is { } text)
        {
            foreach (var problem in Parse(text, book._game)) w.Log.Warning($"Medal times: {problem}");
        }

        if (OwnFile(w) is { } path && BoundedFile.KindOf(path) != PathKind.Missing)
        {
            var (own, read) = BoundedFile.ReadText(path, MaxFileBytes);
            if (own is null) w.Log.Warning($"Medal times in '{path}' could not be read: {read.Reason}");
            else foreach (var problem in Parse(own, book._own)) w.Log.Warning($"Medal times in '{path}': {problem}");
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

    static string? OwnFile(World w) => w.App.DataFolderProblem is null ? Path.Combine(w.App.PersistentDataPath, FileName) : null;

    /// <summary>The medal times of the level whose code line hashes to <paramref name="levelHash"/>, or null.</summary>
    public MedalTimes? Get(ulong levelHash)
        => _own.TryGetValue(levelHash, out var own) ? own : _game.TryGetValue(levelHash, out var game) ? game : null;

    /// <summary>Every level hash with medal times.</summary>
    public IEnumerable<ulong> Hashes => _game.Keys.Union(_own.Keys);

    /// <summary>The run that set the author time of a level, or null (none kept, or unreadable: logged).</summary>
    public Replay? MedalRun(ulong levelHash)
    {
        if (_world is null) return null;
        string name = HashText(levelHash);
        try
        {
            if (!_own.ContainsKey(levelHash) && _world.Resources.Load<byte[]>(RunResources + "/" + name) is { } bytes) return ReplayCodec.Read(bytes);
            if (_world.App.DataFolderProblem is null)
            {
                string path = Path.Combine(_world.App.PersistentDataPath, RunFolder, name + RunRecords.Extension);
                if (File.Exists(path)) return ReplayCodec.ReadFile(path);
            }
        }
        catch (ReplayFormatException ex)
        {
            _world.Log.Warning($"The medal run of level {name} is unreadable: {ex.Message}");
        }

        return null;
    }

    /// <summary>
    /// Sets the author time of a player's own level from <paramref name="run"/>, its author's finished run (gold,
    /// silver and bronze follow from it), and keeps the run as its medal run. Written to the data folder at once
    /// (atomically); without a usable data folder it lasts as long as the world.
    /// </summary>
    public MedalTimes SetAuthorTime(Replay run)
    {
        var times = MedalTimes.FromAuthor(run.TimeTicks);
        ulong hash = run.Header.LevelHash;
        _own[hash] = times;
        if (_world is null || OwnFile(_world) is not { } path) return times;
        try
        {
            if (RunRecords.FitsInFile(run))
            {
                AtomicFile.Write(Path.Combine(_world.App.PersistentDataPath, RunFolder, HashText(hash) + RunRecords.Extension), ReplayCodec.Write(run));
            }

            AtomicFile.Write(path, Encoding.UTF8.GetBytes(Format(_own.OrderBy(e => e.Key), "Author times of your own levels, set when you finish them.")));
            _world.Log.Info($"Author time of level {HashText(hash)}: {RunTime.Format(run.TimeTicks)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _world.Log.Error($"The author time could not be saved to '{path}': {ex.Message}");
        }

        return times;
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
