/*
 * Builds a one-level file twice in a play world, once plain and once with a long tail of blank or
 * end lines, and compares the results. Build writes the text to a temporary folder, opens it
 * through PlayWorld's before callback, and returns the number of placed children, the builder's
 * log messages and the size of the log file. The constructor makes the folder and Dispose deletes
 * it; both builds of a case write the same mine.txt in turn.
 */
using Rollstar.Content.Tests.Play;
using Rollstar.Content.Track;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Track;

/// <summary>A valid level file padded with lines that do nothing (blank lines, end markers): the level is built
/// as from the file without them, and the build's log stays short, as the file's check does.</summary>
public class PaddedLevelFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollstar-padded-" + Guid.NewGuid().ToString("N"));

    public PaddedLevelFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    const string OneLevel = "total levels 1\nlevel 1\n26 1 1 15 1 3 1 1 19 1 14 1 19 3 1 15 1 1 1 25\nend\n";

    static readonly string[] BuilderLines = ["word :", "111ss", "Distance :", "Distance+++ :", "Level1"];

    (int Placed, string[] Lines, long LogBytes) Build(string text)
    {
        string path = Path.Combine(_dir, "mine.txt");
        File.WriteAllText(path, text);
        using var play = new PlayWorld(1, before: w =>
        {
            w.Log.AddFile(Path.Combine(w.App.PersistentDataPath, "rollstar.log"));
            LevelChoice.Open(w, path, watch: false);
        });
        Assert.False(LevelSet.Of(play.World).IsShipped);
        int placed = play.World.FindFirst<GameSceneControl>()!.Transform.ChildCount;
        var lines = play.World.Log.Messages.Where(m => BuilderLines.Any(m.StartsWith)).ToArray();
        // play is disposed only when Build returns, so the log is measured while its world is
        // still open.
        long bytes = new FileInfo(Path.Combine(play.DataDir, "rollstar.log")).Length;
        return (placed, lines, bytes);
    }

    [Theory]
    [InlineData(200_000, "\n")]
    [InlineData(100_000, "end\n")]
    public void A_file_padded_with_lines_that_do_nothing_builds_its_level_and_logs_a_short_build(int lines, string pad)
    {
        var plain = Build(OneLevel);
        var padded = Build(OneLevel + string.Concat(Enumerable.Repeat(pad, lines)));

        Assert.Equal(plain.Placed, padded.Placed);
        // The padded build may log more than the plain one, but must begin with the same lines.
        // With 100,000 or more padding lines, one message for each would break the 10,000 limit
        // below.
        Assert.Equal(plain.Lines, padded.Lines.Take(plain.Lines.Length));
        Assert.InRange(padded.Lines.Length, plain.Lines.Length, 10_000);
        Assert.True(padded.LogBytes < 1_000_000, $"{padded.LogBytes} bytes of log");
    }
}
