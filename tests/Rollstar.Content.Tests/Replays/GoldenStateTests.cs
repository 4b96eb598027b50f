using System.Globalization;
using Rollstar.Content.Tests.Play;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>
/// Determinism across builds. The autopilot's run of every shipped level ends on a tick, with the ball at a
/// place, moving, spinning and turned in a way that is stored here bit for bit (Replays/golden-states.txt),
/// under the rules version it was made with. Two runs of one build agreeing with each other cannot show that a
/// change moved the simulation; a stored end can. A run that ends otherwise under the same rules version fails:
/// either the change was not meant to move a run (find out why it did), or it was, and the rules version goes up
/// with it so that replays of the old rules are no longer played as if they fitted.
/// </summary>
public class GoldenStateTests
{
    const string FileName = "golden-states.txt";
    const string WriteVariable = "ROLLSTAR_WRITE_GOLDENS";
    const string Regenerate = WriteVariable + "=1 dotnet test tests/Rollstar.Content.Tests --filter GoldenStateTests";
    const string BumpAndRegenerate = ".ci/bump-rules (it raises GameRules.Version by one, then runs " + Regenerate + ")";

    /// <summary>The end of one level's autopilot run, as one line: the goal tick, the stars, and the ball's
    /// position, velocity, spin and rotation at the goal, each float with its bits.</summary>
    static string EndOf(int level)
    {
        using var game = new PlayWorld(level);
        var ball = game.Ball;
        var body = ball.GetComponent<Rigidbody>()!;
        var recorder = ball.GetComponent<RunRecorder>()!;
        string? end = null;
        recorder.RunFinished += replay =>
        {
            var q = body.Rotation;
            end = string.Create(CultureInfo.InvariantCulture,
                $"level {level} tick {replay.TimeTicks} stars {replay.Result.StarsText.Replace(" stars", "", StringComparison.Ordinal)}"
                + $" position {Floats(body.Position.X, body.Position.Y, body.Position.Z)}"
                + $" velocity {Floats(body.Velocity.X, body.Velocity.Y, body.Velocity.Z)}"
                + $" spin {Floats(body.AngularVelocity.X, body.AngularVelocity.Y, body.AngularVelocity.Z)}"
                + $" rotation {Floats(q.X, q.Y, q.Z, q.W)}");
        };
        var result = new TrackAutopilot(game.World, game.Run).Play(() => end is not null);
        return end ?? $"level {level} did not finish: {result}";
    }

    static string Floats(params float[] values)
        => string.Join(' ', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)))
           + " [" + string.Join(' ', values.Select(v => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture))) + "]";

    /// <summary>The stored file: its rules version and its lines by level.</summary>
    sealed record Goldens(int Rules, IReadOnlyList<string> Lines);

    static Goldens? Read(string path)
    {
        if (!File.Exists(path)) return null;
        int rules = -1;
        var lines = new List<string>();
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith("rules ", StringComparison.Ordinal)) rules = int.Parse(line[6..], CultureInfo.InvariantCulture);
            else lines.Add(line);
        }

        return new Goldens(rules, lines);
    }

    static void Write(string path, IReadOnlyList<string> lines)
    {
        var text = new System.Text.StringBuilder();
        text.Append("# How the test autopilot's run of each shipped level ends, under the rules version below: the goal tick,\n");
        text.Append("# the stars, and the ball's position, velocity, spin and rotation at the goal (each float and its bits).\n");
        text.Append("# Made by " + Regenerate + "; .ci/bump-rules raises the rules version and makes them again.\n");
        text.Append(CultureInfo.InvariantCulture, $"rules {GameRules.Version}\n");
        foreach (var line in lines) text.Append(line).Append('\n');
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>The file in the source tree (where a new one is written), found from the test's output folder.</summary>
    static string SourcePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollstar.sln")))
                return Path.Combine(dir.FullName, "tests", "Rollstar.Content.Tests", "Replays", FileName);
        }

        throw new InvalidOperationException("the checkout (Rollstar.sln) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_shipped_level_ends_as_its_golden_state_says_under_this_rules_version()
    {
        int levels = LevelChoice.TotalLevels(LevelFile.Text);
        Assert.True(levels >= 15, $"{levels} shipped levels");
        var now = Enumerable.Range(1, levels).Select(EndOf).ToArray();
        string path = SourcePath();
        var stored = Read(path);
        bool same = stored is not null && stored.Lines.SequenceEqual(now);

        if (Environment.GetEnvironmentVariable(WriteVariable) is { Length: > 0 })
        {
            // A run that moved under the same rules version is never written over its old end: the rules go up first.
            Assert.False(stored is not null && stored.Rules > GameRules.Version,
                $"the golden states were made under rules version {stored?.Rules}, later than this build's {GameRules.Version}");
            Assert.False(stored is not null && stored.Rules == GameRules.Version && !same,
                $"the simulation changed under rules version {GameRules.Version}: bump the rules version first: {BumpAndRegenerate}\n" + Diff(stored?.Lines ?? [], now));
            Write(path, now);
            return;
        }

        Assert.True(stored is not null, $"no golden states at {path}: make them with {Regenerate}");
        if (!same)
        {
            Assert.Fail(stored!.Rules == GameRules.Version
                ? $"the simulation changed: bump the rules version and regenerate the golden states: {BumpAndRegenerate}\n" + Diff(stored.Lines, now)
                : $"the golden states were made under rules version {stored.Rules}, this is {GameRules.Version}: regenerate them: {Regenerate}\n" + Diff(stored.Lines, now));
        }

        Assert.True(stored!.Rules == GameRules.Version,
            $"the golden states were made under rules version {stored.Rules}, this is {GameRules.Version}, and no run changed: regenerate them: {Regenerate}");
    }

    static string Diff(IReadOnlyList<string> stored, IReadOnlyList<string> now)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < Math.Max(stored.Count, now.Count); i++)
        {
            string? a = i < stored.Count ? stored[i] : null, b = i < now.Count ? now[i] : null;
            if (a == b) continue;
            text.Append("stored: ").Append(a ?? "(none)").Append('\n');
            text.Append("now:    ").Append(b ?? "(none)").Append('\n');
        }

        return text.ToString();
    }
}
