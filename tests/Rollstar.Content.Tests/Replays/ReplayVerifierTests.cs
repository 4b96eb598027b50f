using System.Text.RegularExpressions;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>
/// One verifier checking run after run, as a board server does: each verdict is the one a fresh check gives
/// (nothing a run leaves behind reaches the next), and the levels checked against are those of the level file
/// text it is given.
/// </summary>
public class ReplayVerifierTests
{
    static readonly Lazy<Replay> LevelOne = new(() => RecordedRun.Play(1).Replay);
    static readonly Lazy<Replay> LevelTwo = new(() => RecordedRun.Play(2).Replay);

    /// <summary>The run with its end moved a hair, and no path to give it away before the goal.</summary>
    static Replay Forged(Replay r)
    {
        var end = r.Result.FinalPosition;
        return new Replay(r.Header, r.Ticks, r.Checkpoints, r.Result with { FinalPosition = end with { X = MathF.BitIncrement(end.X) } }, new GhostPath());
    }

    /// <summary>The run's first half, with only the checkpoints in it: the re-simulation runs out of controls
    /// before the goal, and the check says how many ticks it ran.</summary>
    static Replay Cut(Replay r)
    {
        int half = r.Ticks.Count / 2;
        return new(r.Header, r.Ticks.Take(half).ToArray(), r.Checkpoints.Where(c => c.Tick < half).ToArray(), r.Result, new GhostPath());
    }

    /// <summary>The shipped level file with level <paramref name="level"/>'s code line replaced.</summary>
    static string WithCodeLine(int level, string codes)
    {
        var lines = LevelFile.Text.Split('\n');
        int header = Array.FindIndex(lines, l => l.TrimEnd('\r') == $"level {level}");
        lines[header + 1] = codes;
        return string.Join('\n', lines);
    }

    static string CodeLine(int level)
    {
        var lines = LevelFile.Text.Split('\n');
        return lines[Array.FindIndex(lines, l => l.TrimEnd('\r') == $"level {level}") + 1].TrimEnd('\r');
    }

    /// <summary>Level <paramref name="level"/>'s code line with its third piece, a straight, made a hazard.</summary>
    static string WithOnePieceChanged(int level)
    {
        var codes = CodeLine(level).Split(' ');
        Assert.Equal("1", codes[2]);
        codes[2] = "2";
        return WithCodeLine(level, string.Join(' ', codes));
    }

    [Fact]
    public void Runs_checked_one_after_another_get_the_verdicts_of_fresh_checks()
    {
        var verifier = new ReplayVerifier();
        var jobs = new[] { LevelOne.Value, LevelTwo.Value, Forged(LevelOne.Value), LevelOne.Value, Cut(LevelTwo.Value), Forged(LevelTwo.Value), LevelTwo.Value };
        var fresh = jobs.Select(r => ReplayTools.Check(r)).ToArray();
        var inOne = jobs.Select(r => verifier.Verify(r, LevelFile.Text)).ToArray();

        Assert.Equal(fresh, inOne);
        Assert.Equal([ReplayVerdict.Matches, ReplayVerdict.Matches, ReplayVerdict.Departs, ReplayVerdict.Matches, ReplayVerdict.Departs, ReplayVerdict.Departs, ReplayVerdict.Matches],
            inOne.Select(v => v.Verdict));
        Assert.StartsWith("ok: level 1 at ", inOne[3].Line);
        Assert.Contains("did not reach the goal", inOne[4].Line);
    }

    /// <summary>Longer levels (hazards, steps, corners): the verifier's frames of several ticks give the check of
    /// frames of one tick, to the bit of the final position.</summary>
    [Theory]
    [InlineData(6)]
    [InlineData(11)]
    [InlineData(15)]
    public void A_run_of_a_long_level_checks_out_as_a_fresh_check_says(int level)
    {
        var run = RecordedRun.Play(level).Replay;
        var fresh = ReplayTools.Check(run);
        Assert.Equal(ReplayVerdict.Matches, fresh.Verdict);
        Assert.Equal(fresh, new ReplayVerifier().Verify(run, LevelFile.Text));
    }

    [Fact]
    public void The_levels_are_those_of_the_text_given()
    {
        var verifier = new ReplayVerifier();
        var one = LevelOne.Value;
        // Another level 2 leaves level 1 as it was: the run of level 1 still checks out against it.
        var otherTwo = WithOnePieceChanged(2);
        var kept = verifier.Verify(one, otherTwo);
        Assert.True(kept.Verdict == ReplayVerdict.Matches, kept.Line);
        // Level 1 with a piece changed: the run of level 1 is for a level that has changed.
        var (verdict, line) = verifier.Verify(one, WithOnePieceChanged(1));
        Assert.Equal(ReplayVerdict.NotThisGame, verdict);
        Assert.StartsWith("not replayed: ", line);
        // And the shipped levels again, after the others.
        Assert.Equal(ReplayTools.Check(one), verifier.Verify(one, LevelFile.Text));
    }

    /// <summary>A server's threads sharing one verifier, each with its own level file text: every check gets the
    /// verdict it gets alone.</summary>
    [Fact]
    public void Threads_sharing_a_verifier_get_the_verdicts_of_checks_made_alone()
    {
        var verifier = new ReplayVerifier();
        var texts = new[] { LevelFile.Text, WithOnePieceChanged(2), WithOnePieceChanged(1) };
        var alone = texts.Select(t => new ReplayVerifier().Verify(LevelOne.Value, t)).ToArray();
        var shared = new (ReplayVerdict, string)[12];
        var threads = Enumerable.Range(0, shared.Length)
            .Select(i => new Thread(() => shared[i] = verifier.Verify(LevelOne.Value, texts[i % texts.Length])))
            .ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        for (int i = 0; i < shared.Length; i++) Assert.Equal(alone[i % texts.Length], shared[i]);
        Assert.Equal([ReplayVerdict.Matches, ReplayVerdict.Matches, ReplayVerdict.NotThisGame], alone.Select(a => a.Verdict));
    }

    [Theory]
    [InlineData("a piece code that is not a number", "x")]
    [InlineData("a level without its start", "1 1 1 25")]
    public void A_level_file_with_errors_checks_nothing_and_says_why(string what, string codes)
    {
        _ = what;
        var (verdict, line) = new ReplayVerifier().Verify(LevelOne.Value, WithCodeLine(1, codes));
        Assert.Equal(ReplayVerdict.NotThisGame, verdict);
        Assert.True(Regex.IsMatch(line, "^not replayed: the level file has errors: line [0-9]+: error: "), line);
    }
}
