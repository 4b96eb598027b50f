using System.Text;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tools;

/// <summary>
/// Checks replays against a level file, many in one process: a board server that checks every run it is sent.
/// Each replay is played again headless in a world of its own (the real "Level1" scene, the ball fed from the
/// record tick by tick, as <c>replay verify</c> does), so nothing one check leaves behind (money paid at the
/// goal, a level unlocked, records) can reach the next. What is kept between checks is what does not change from
/// one to the next: the game's content made once a process (meshes, sounds, the shipped level file), the code
/// the runtime has compiled, and each level file's check (its text is read and checked once, and kept while it
/// is one of the last few used).
/// <para>Threads may share a verifier and check at the same time: each check's world keeps the game's class-wide
/// values and its offline advert network to itself (see
/// <see cref="ReplayTools.Simulate(Replay, Func{int, float}?, out string?, string?, string?)"/>); only the kept level
/// file checks are shared, under a lock.</para>
/// </summary>
public sealed class ReplayVerifier
{
    /// <summary>How many level files' checks are kept.</summary>
    public const int KeptLevelFiles = 8;

    /// <summary>Physics ticks a frame of a check carries (a frame of a tenth of a second): what a replay plays is
    /// fed to the ball tick by tick, so the frames around the ticks change nothing, and the scene's frame work is
    /// done once for five ticks.</summary>
    internal const int TicksPerFrame = 5;

    readonly List<CheckedLevels> _kept = new();

    /// <summary>Plays <paramref name="replay"/> again on the levels of <paramref name="levelFileText"/> (a level
    /// file's text, as <c>levels check</c> reads it) and says in one line how it went, as <c>replay verify</c>
    /// does: <see cref="ReplayVerdict.Matches"/> with "ok: level 3 at 0:41.52, 7/8 stars" when the run ends on
    /// the recorded goal tick at the recorded position, bit for bit; <see cref="ReplayVerdict.Departs"/> with the
    /// first tick where it departs; <see cref="ReplayVerdict.NotThisGame"/> when the replay was made by another
    /// game version or for a level the file does not hold as it was, or when the file has errors.</summary>
    public (ReplayVerdict Verdict, string Line) Verify(Replay replay, string levelFileText)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(levelFileText);
        CheckedLevels levels;
        lock (_kept) levels = Levels(levelFileText);
        if (levels.Problem is { } problem) return (ReplayVerdict.NotThisGame, "not replayed: " + problem);
        return ReplayTools.Check(replay, null, levels.Shipped ? null : levels, TicksPerFrame);
    }

    /// <summary>The check of a level file's text, made once while it stays among the last few used.</summary>
    CheckedLevels Levels(string text)
    {
        for (int i = 0; i < _kept.Count; i++)
        {
            var kept = _kept[i];
            if (!string.Equals(kept.Text, text, StringComparison.Ordinal)) continue;
            _kept.RemoveAt(i);
            _kept.Add(kept);
            return kept;
        }

        var made = CheckedLevels.Of(text);
        if (_kept.Count == KeptLevelFiles) _kept.RemoveAt(0);
        _kept.Add(made);
        return made;
    }
}

/// <summary>A level file's text as the game plays it: checked with the rules of <c>levels check</c>, with the
/// key its records go under and its number of levels; or the reason it cannot be played.</summary>
internal sealed class CheckedLevels
{
    public required string Text { get; init; }
    public required bool Shipped { get; init; }
    public string? Problem { get; init; }
    public string Key { get; init; } = "";
    public int TotalLevels { get; init; }

    public static CheckedLevels Of(string text)
    {
        if (string.Equals(text, LevelFile.Text, StringComparison.Ordinal)) return new CheckedLevels { Text = text, Shipped = true };
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > LevelChoice.MaxFileBytes)
            return new CheckedLevels { Text = text, Shipped = false, Problem = $"the level file is larger than {LevelChoice.MaxFileBytes} bytes" };
        var report = LevelCheck.Run(text);
        if (report.Errors > 0)
        {
            var first = report.Problems.First(p => p.Severity == ProblemSeverity.Error);
            string more = report.Errors > 1 ? $" (and {report.Errors - 1} more errors)" : "";
            return new CheckedLevels { Text = text, Shipped = false, Problem = $"the level file has errors: {LevelChoice.Describe(first)}{more}" };
        }

        return new CheckedLevels { Text = text, Shipped = false, Key = LevelChoice.KeyOf(bytes), TotalLevels = LevelChoice.TotalLevels(text) };
    }

    /// <summary>Makes these the levels <paramref name="world"/> plays (before its play scene loads).</summary>
    public void Use(World world)
    {
        if (Shipped) return;
        world.Resources.Register(LevelFile.ResourcePath, new TextResource(Text));
        LevelSet.Use(world, LevelSet.Custom("level file", Key, TotalLevels));
    }
}
