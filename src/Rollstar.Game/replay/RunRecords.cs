using System.Globalization;
using System.Runtime.CompilerServices;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Game.Replays;

/// <summary>How the last finished run of a world went against the level's best.</summary>
public sealed record FinishedRun(Replay Replay, LevelRecord? PreviousBest, bool IsNewBest)
{
    /// <summary>The level the run was played on.</summary>
    public int Level => Replay.Header.Level;
    /// <summary>The run's time as the game shows it ("0:41.52").</summary>
    public string TimeText => RunTime.Format(Replay.TimeTicks);

    /// <summary>The best time now (this run's when it is a new best).</summary>
    public int BestTicks => IsNewBest || PreviousBest is null ? Replay.TimeTicks : PreviousBest.Value.Ticks;

    /// <summary>The level's medal times, or null when it has none.</summary>
    public MedalTimes? Medals { get; init; }

    /// <summary>The medal this run earned.</summary>
    public Medal Medal { get; init; }

    /// <summary>The best medal won on the level now, this run's included.</summary>
    public Medal BestMedal { get; init; }

    /// <summary>Whether this run won a better medal than the level had.</summary>
    public bool IsNewMedal { get; init; }
}

/// <summary>
/// The best times and best runs of one world: the records file and the <c>replays/</c> folder in its data
/// folder (in memory only when the data folder cannot be used). A finished run is offered here; a new
/// best replaces the level's record and its replay file. Records and replays belong to the level set the
/// world plays (<see cref="LevelSet"/>): the shipped levels' replays lie in <c>replays/</c> itself, those
/// of a player's own file in <c>replays/</c> + the file's hash.
/// </summary>
public static class RunRecords
{
    /// <summary>The folder of replays inside the data folder.</summary>
    public const string ReplayFolder = "replays";

    /// <summary>The extension of replay files.</summary>
    public const string Extension = ".replay";

    sealed class State
    {
        public RecordBook Book = null!;
        public FinishedRun? Last;
        // Levels whose kept best run was looked at for a record the book had lost: once a run is enough.
        public readonly HashSet<(string Set, int Level)> Looked = new();
    }

    static readonly ConditionalWeakTable<World, State> States = new();

    static State Of(World world) => States.GetValue(world, w => new State
    {
        Book = w.App.DataFolderProblem is null ? RecordBook.InFolder(w.App.PersistentDataPath, w.Log) : RecordBook.InMemory(),
    });

    /// <summary>The world's records book.</summary>
    public static RecordBook Book(World world) => Of(world).Book;

    /// <summary>The best medal won on <paramref name="level"/> of the level set the world plays.</summary>
    public static Medal MedalOf(World world, int level) => Of(world).Book.MedalOf(level, LevelSet.Of(world).Key);

    /// <summary>The last run finished in this world, or null.</summary>
    public static FinishedRun? LastRun(World world) => Of(world).Last;

    /// <summary>The best run of <paramref name="level"/> of the level set the world plays, or null. The first time a
    /// world asks about a level, the book is squared with the level's best run kept in the replays folder: when
    /// the book has lost the record, or holds a slower one (a records file put back from an older copy, a kill
    /// between the two writes of a new best), the record is made again from the kept run.</summary>
    public static LevelRecord? Best(World world, int level)
    {
        var state = Of(world);
        string set = LevelSet.Of(world).Key;
        var best = state.Book.Get(level, set);
        if (!state.Looked.Add((set, level)) || KeptBest(world, level) is not { } kept || (best is { } b && b.Ticks <= kept.Ticks))
        {
            return best;
        }

        state.Book.Restore(level, kept, set);
        world.Log.Info($"Best time of level {level} made again from its kept run: {kept.TimeText}");
        return kept;
    }

    /// <summary>The record the kept best run of <paramref name="level"/> stands for, or null when there is no
    /// readable one for that level.</summary>
    static LevelRecord? KeptBest(World world, int level)
    {
        if (BestReplayPath(world, level) is not { } path || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var kept = ReplayCodec.ReadFile(path);
            return kept.Header.Level == level && kept.TimeTicks > 0
                ? new LevelRecord(kept.TimeTicks, kept.Result.Stars, kept.Result.StarTotal, kept.Header.LevelHash)
                : null;
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="replay"/> fits in a replay file: a run of at most 30:00.</summary>
    public static bool FitsInFile(Replay replay) => replay.Ticks.Count <= ReplayCodec.MaxTicks;

    /// <summary>Where the best run of <paramref name="level"/> is kept, or null without a usable data folder.</summary>
    public static string? BestReplayPath(World world, int level)
        => ReplayFolderOf(world) is { } folder ? Path.Combine(folder, BestReplayName(level)) : null;

    /// <summary>The folder of the replays of the level set the world plays, or null without a usable data folder.</summary>
    public static string? ReplayFolderOf(World world)
    {
        if (world.App.DataFolderProblem is not null)
        {
            return null;
        }

        var set = LevelSet.Of(world);
        string folder = Path.Combine(world.App.PersistentDataPath, ReplayFolder);
        return set.IsShipped ? folder : Path.Combine(folder, set.Key);
    }

    /// <summary>Whether a best run of <paramref name="level"/> is kept as a file.</summary>
    public static bool HasBest(World world, int level) => BestReplayPath(world, level) is { } path && File.Exists(path);

    /// <summary>"level-03.replay".</summary>
    public static string BestReplayName(int level) => "level-" + level.ToString("00", CultureInfo.InvariantCulture) + Extension;

    /// <summary>Takes a finished run: compares it with the level's record, keeps it as the best run when it
    /// is one (records file and replay file), and remembers it as the last run.</summary>
    public static FinishedRun Finish(World world, Replay replay)
    {
        var state = Of(world);
        int level = replay.Header.Level;
        string set = LevelSet.Of(world).Key;
        var previous = Best(world, level);
        var run = new LevelRecord(replay.TimeTicks, replay.Result.Stars, replay.Result.StarTotal, replay.Header.LevelHash);
        bool best = run.Ticks > 0 && (previous is null || run.Ticks < previous.Value.Ticks);
        string note = "";
        if (best)
        {
            // The run first, then its record: a kill between the two leaves a kept run faster than the book,
            // and the next start makes the record again from it (see Best).
            if (!FitsInFile(replay))
            {
                note = $" (longer than {RunTime.Format(ReplayCodec.MaxTicks)}, so it is timed but not kept as a replay)";
            }
            else if (BestReplayPath(world, level) is { } path)
            {
                Write(world, path, replay);
            }

            best = state.Book.Offer(level, run, set);
        }

        // The medal the time earns on this level as its line is now; once won it is kept with the records.
        var medals = MedalBook.Of(world).Get(replay.Header.LevelHash);
        var medal = medals?.For(replay.TimeTicks) ?? Medal.None;
        bool newMedal = medal != Medal.None && state.Book.OfferMedal(level, medal, set);
        var finished = new FinishedRun(replay, previous, best)
        {
            Medals = medals,
            Medal = medal,
            BestMedal = state.Book.MedalOf(level, set),
            IsNewMedal = newMedal,
        };
        state.Last = finished;
        world.Log.Info($"Run of level {level}: {finished.TimeText}, {replay.Result.StarsText}" + (best ? ", a new best" : "")
            + (medal != Medal.None ? $", {MedalTimes.Name(medal).ToLowerInvariant()} medal" : "") + note);
        return finished;
    }

    /// <summary>Keeps the last run as a replay file of its own ("Save replay"); returns its path, or null
    /// when there is no run or it could not be written.</summary>
    public static string? SaveLastRun(World world)
    {
        var last = LastRun(world);
        if (last is null || ReplayFolderOf(world) is not { } folder)
        {
            return null;
        }

        if (!FitsInFile(last.Replay))
        {
            world.Log.Warning($"Replay not saved: the run of level {last.Level} is longer than {RunTime.Format(ReplayCodec.MaxTicks)}, the most a replay file holds");
            return null;
        }

        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"level-{last.Level:00}-{stamp}{Extension}";
        string path = Path.Combine(folder, name);
        return Write(world, path, last.Replay) ? path : null;
    }

    /// <summary>The best run of a level read back from its file, or null (none, or unreadable: logged).</summary>
    public static Replay? LoadBest(World world, int level)
    {
        var path = BestReplayPath(world, level);
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return ReplayCodec.ReadFile(path);
        }
        catch (ReplayFormatException ex)
        {
            world.Log.Warning($"Best run of level {level} ('{path}') is unreadable: {ex.Message}");
            return null;
        }
    }

    static bool Write(World world, string path, Replay replay)
    {
        try
        {
            AtomicFile.Write(path, ReplayCodec.Write(replay));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            world.Log.Error($"Replay could not be saved to '{path}': {ex.Message}");
            return false;
        }
    }
}
