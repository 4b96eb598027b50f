using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Rollstar.Content.Tools;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Content.Track;

/// <summary>What is wrong with a player's level file, as the problems panel shows it: the first few
/// findings (line, token, what is wrong) and a count of the rest.</summary>
public sealed record LevelFileProblems(string FilePath, IReadOnlyList<string> Shown, int NotShown, int Errors, int Warnings)
{
    /// <summary>The file's name, for the panel's title.</summary>
    public string FileName => Path.GetFileName(FilePath);

    /// <summary>The panel's text: one finding a line, then "and N more ...".</summary>
    public string Text
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var line in Shown) sb.Append(line).Append('\n');
            if (NotShown > 0) sb.Append(CultureInfo.InvariantCulture, $"... and {NotShown} more {(NotShown == 1 ? "problem" : "problems")}\n");
            return sb.ToString().TrimEnd('\n');
        }
    }

    /// <summary>The summary under the title: "3 errors, 1 warning".</summary>
    public string Summary => Errors == 0 ? "it cannot be read" : $"{Count(Errors, "error")}, {Count(Warnings, "warning")}";

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n.ToString(CultureInfo.InvariantCulture)} {what}s";
}

/// <summary>
/// Which level file a run of the game plays. The shipped levels, unless the command line names a file
/// (<c>--levels FILE</c>) or the data folder holds a <c>levels.txt</c>: that file is read and checked with
/// the rules of <c>levels check</c> before the menu opens. A file with errors is never built: the game keeps
/// the shipped levels and the menu shows the problems, with the choice of the shipped levels or a new check.
/// With <c>--watch</c>, the play scene reads the file again each time it is saved (<see cref="LevelFileWatcher"/>).
/// </summary>
public static class LevelChoice
{
    /// <summary>A level file in the data folder with this name is played instead of the shipped one.</summary>
    public const string DataFolderFileName = "levels.txt";

    /// <summary>The largest level file the game reads: 8 MiB.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>How many findings the problems panel lists; the rest are counted.</summary>
    public const int ProblemsShown = 6;

    /// <summary>A finding longer than this is cut short on the panel.</summary>
    public const int ShownLength = 180;

    sealed class State
    {
        public string? Path;
        public bool Watch;
        public LevelFileProblems? Refused;
        public FileStamp? Seen;
    }

    /// <summary>A file's write time and size: a change in either is a save.</summary>
    public readonly record struct FileStamp(DateTime WriteTimeUtc, long Length);

    static readonly ConditionalWeakTable<World, State> States = new();

    static State Of(World world) => States.GetValue(world, _ => new State());

    /// <summary>
    /// Chooses the level file of a run, before its first scene: <paramref name="path"/> (from <c>--levels</c>),
    /// else the data folder's <c>levels.txt</c> when there is one, else the shipped levels. A chosen file that
    /// cannot be read or has errors leaves the shipped levels in place and is kept as the refusal the menu
    /// shows; its problems also go to the log.
    /// </summary>
    public static void Open(World world, string? path, bool watch)
    {
        var state = Of(world);
        if (path is null && world.App.DataFolderProblem is null)
        {
            string inFolder = System.IO.Path.Combine(world.App.PersistentDataPath, DataFolderFileName);
            if (File.Exists(inFolder)) path = inFolder;
        }

        state.Path = path is null ? null : System.IO.Path.GetFullPath(path);
        state.Watch = watch;
        UseShipped(world);
        if (state.Path is null)
        {
            if (watch) world.Log.Info("--watch: the shipped levels are played; there is no level file to watch.");
            return;
        }

        if (!TryUse(world))
        {
            var refused = state.Refused!;
            world.Log.Warning($"Level file '{refused.FilePath}' is not used ({refused.Summary}); playing the shipped levels.\n{refused.Text}");
        }
    }

    /// <summary>Plays the level file at <paramref name="path"/> from now on (the level select's row of files), or the
    /// shipped levels for null. The file is read and checked as at the start: true when it is the file played now; when
    /// it has errors the shipped levels stay and its problems are the refusal the menu shows.</summary>
    public static bool Choose(World world, string? path)
    {
        var state = Of(world);
        state.Path = path is null ? null : System.IO.Path.GetFullPath(path);
        state.Refused = null;
        UseShipped(world);
        if (state.Path is null) return true;
        if (TryUse(world)) return true;
        var refused = state.Refused!;
        world.Log.Warning($"Level file '{refused.FilePath}' is not used ({refused.Summary}); playing the shipped levels.\n{refused.Text}");
        return false;
    }

    /// <summary>The player's level file this run was given, or null.</summary>
    public static string? ChosenPath(World world) => Of(world).Path;

    /// <summary>True when the play scene reloads on a save of the file (<c>--watch</c>).</summary>
    public static bool Watching(World world) => Of(world).Watch && Of(world).Path is not null;

    /// <summary>The problems of the chosen file that kept it out, or null when there are none to show.</summary>
    public static LevelFileProblems? Refusal(World world) => Of(world).Refused;

    /// <summary>The player chose the shipped levels over the refused file: the panel does not come back.</summary>
    public static void DismissRefusal(World world) => Of(world).Refused = null;

    /// <summary>Reads and checks the chosen file again; true when it is now the file played (the shipped
    /// levels stay otherwise, with the new problems as the refusal).</summary>
    public static bool TryUse(World world)
    {
        var state = Of(world);
        if (state.Path is null) return false;
        state.Seen = Stamp(state.Path);
        var read = Read(state.Path);
        if (read.Problems is not null)
        {
            state.Refused = read.Problems;
            return false;
        }

        state.Refused = null;
        world.Resources.Register(LevelFile.ResourcePath, new TextResource(read.Text!));
        LevelSet.Use(world, LevelSet.Custom(state.Path, read.Key!, read.TotalLevels));
        world.Log.Info($"Playing the levels of '{state.Path}' ({read.TotalLevels} levels, records under {read.Key}).");
        return true;
    }

    /// <summary>
    /// Called once a second by the play scene's watcher: when the chosen file's write time or size changed
    /// since it was last read, reads it again. Returns null when nothing changed, true when the new text is
    /// now in use (the play scene should be built again), false when it has errors (see <see cref="Refusal"/>:
    /// the level already built plays on).
    /// </summary>
    public static bool? CheckForSave(World world)
    {
        var state = Of(world);
        if (state.Path is null) return null;
        var now = Stamp(state.Path);
        if (now == state.Seen) return null;

        var read = Read(state.Path);
        state.Seen = now;
        if (read.Problems is not null)
        {
            state.Refused = read.Problems;
            world.Log.Warning($"Level file '{state.Path}' was saved with problems ({read.Problems.Summary}); the level is not rebuilt.");
            return false;
        }

        state.Refused = null;
        world.Resources.Register(LevelFile.ResourcePath, new TextResource(read.Text!));
        LevelSet.Use(world, LevelSet.Custom(state.Path, read.Key!, read.TotalLevels));
        world.Log.Info($"Level file '{state.Path}' saved: building the level again.");
        return true;
    }

    static void UseShipped(World world)
    {
        world.Resources.Register(LevelFile.ResourcePath, () => new TextResource(LevelFile.Text));
        LevelSet.Use(world, LevelSet.Shipped(TotalLevels(LevelFile.Text)));
    }

    static FileStamp? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>What reading a level file gave: its text, the key its records go under and its level count,
    /// or the problems that keep it out.</summary>
    public sealed record ReadResult(string? Text, string? Key, int TotalLevels, LevelFileProblems? Problems);

    /// <summary>Reads and checks a level file as the game does before it plays one.</summary>
    public static ReadResult Read(string path)
    {
        // A regular file of at most 8 MiB (one byte past the limit is the most read, even of a file that grows
        // meanwhile).
        var read = BoundedFile.Read(path, MaxFileBytes);
        if (read.Failure == FileReadFailure.TooLarge) return Unreadable(path, TooLarge(read.Length));
        if (read.Failure == FileReadFailure.Missing) return Unreadable(path, $"Could not find file '{System.IO.Path.GetFullPath(path)}'.");
        if (read.Bytes is null) return Unreadable(path, read.Reason!);
        return ReadBytes(path, read.Bytes);
    }

    /// <summary>Checks the bytes of a level file as the game does before it plays one, the file named
    /// <paramref name="shownName"/> in its problems. At most <see cref="MaxFileBytes"/> bytes are taken.</summary>
    public static ReadResult ReadBytes(string shownName, byte[] bytes)
    {
        if (bytes.LongLength > MaxFileBytes) return Unreadable(shownName, TooLarge(bytes.LongLength));

        // Decoded as `levels check` reads a file: UTF-8 unless a byte-order mark says otherwise; bytes that
        // are not text become replacement characters, which the check reports where a number is read.
        string text = BoundedFile.Decode(bytes);

        var report = LevelCheck.Run(text);
        if (report.Errors > 0) return new ReadResult(null, null, 0, ProblemsOf(shownName, report));
        return new ReadResult(text, KeyOf(bytes), TotalLevels(text), null);
    }

    static string TooLarge(long length)
        => string.Create(CultureInfo.InvariantCulture, $"it is {length:N0} bytes or more; a level file may be at most {MaxFileBytes:N0} bytes (8 MiB)");

    static ReadResult Unreadable(string path, string why)
        => new(null, null, 0, new LevelFileProblems(path, [Shown("cannot read it: " + why)], 0, 0, 0));

    /// <summary>The key of a file's records and replays: the first 16 hex digits of the SHA-256 of its bytes.</summary>
    public static string KeyOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];

    /// <summary>The errors first (in line order), then the warnings, at most <see cref="ProblemsShown"/>.</summary>
    static LevelFileProblems ProblemsOf(string path, LevelCheckReport report)
    {
        var ordered = report.Problems.Where(p => p.Severity == ProblemSeverity.Error)
            .Concat(report.Problems.Where(p => p.Severity == ProblemSeverity.Warning));
        var shown = ordered.Take(ProblemsShown).Select(Describe).ToArray();
        int all = report.Errors + report.Warnings;
        return new LevelFileProblems(path, shown, Math.Max(0, all - shown.Length), report.Errors, report.Warnings);
    }

    /// <summary>"line 3, token 4: error: a piece code is "x", not an integer; the build stops here".</summary>
    public static string Describe(LevelProblem p)
    {
        string where = p.Token > 0
            ? string.Create(CultureInfo.InvariantCulture, $"line {p.Line}, token {p.Token}")
            : string.Create(CultureInfo.InvariantCulture, $"line {p.Line}");
        return Shown($"{where}: {(p.Severity == ProblemSeverity.Error ? "error" : "warning")}: {p.Message}");
    }

    /// <summary>A line made safe to show: control characters as '?', cut short past <see cref="ShownLength"/>.</summary>
    static string Shown(string line)
    {
        var sb = new StringBuilder(Math.Min(line.Length, ShownLength + 3));
        foreach (char c in line)
        {
            if (sb.Length == ShownLength)
            {
                sb.Append("...");
                break;
            }

            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }

        return sb.ToString();
    }

    /// <summary>Why the world cannot play level <paramref name="level"/> of its level file ("there is no level 99 in
    /// the shipped levels (levels 1 to 15)"), or null when it can: the level must be one the level select offers
    /// and have a header.</summary>
    public static string? Missing(World world, int level)
    {
        var set = LevelSet.Of(world);
        string text = world.Resources.LoadText(LevelFile.ResourcePath) ?? "";
        var headers = new HashSet<int>();
        TotalLevels(text, headers);
        if (level >= 1 && level <= set.TotalLevels && headers.Contains(level)) return null;
        string name = set.IsShipped ? "the shipped levels" : set.DisplayName;
        string n = level.ToString(CultureInfo.InvariantCulture);
        if (level >= 1 && level <= set.TotalLevels) return $"there is no level {n} in {name}: it has no header \"level {n}\"";
        string offered = set.TotalLevels switch
        {
            < 1 => "no level at all",
            1 => "only level 1",
            _ => string.Create(CultureInfo.InvariantCulture, $"levels 1 to {set.TotalLevels}"),
        };
        return $"there is no level {n} in {name} ({offered})";
    }

    /// <summary>The number of levels a file offers: the number on its last total-level line (a line of three
    /// tokens, as the builder reads it), or when it has none its count of level headers.</summary>
    public static int TotalLevels(string text) => TotalLevels(text, new HashSet<int>());

    /// <summary>As <see cref="TotalLevels(string)"/>, filling <paramref name="headers"/> with the file's header numbers.</summary>
    static int TotalLevels(string text, HashSet<int> headers)
    {
        int fromLine = 0;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            // Cut at line feeds only, as the builder cuts the file.
            int feed = rest.IndexOf('\n');
            var line = (feed < 0 ? rest : rest[..feed]).TrimEnd('\r');
            rest = feed < 0 ? ReadOnlySpan<char>.Empty : rest[(feed + 1)..];
            int count = TrackLayout.CountTokens(line);
            if (count == 3)
            {
                int last = line.LastIndexOf(' ');
                if (TrackLayout.TryReadInt(line[(last + 1)..], out int total)) fromLine = total;
            }
            else if (count == 2 && TrackLayout.TryReadInt(line[(line.IndexOf(' ') + 1)..], out int header))
            {
                headers.Add(header);
            }
        }

        return fromLine > 0 ? fromLine : headers.Count;
    }
}
