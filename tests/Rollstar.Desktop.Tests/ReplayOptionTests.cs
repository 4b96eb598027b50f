using System.Numerics;
using Rollstar.Game.Replays;

namespace Rollstar.Desktop.Tests;

/// <summary><c>--replay FILE</c> on the real command line: a file that is not a replay is one line and exit 2
/// before any window or world; a replay of a level that has changed opens the level and says so.</summary>
public class ReplayOptionTests
{
    static (int Code, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, e.ToString());
    }

    /// <summary>A short replay of level 1 whose level hashes are not this game's.</summary>
    static byte[] ForeignLevelReplay()
    {
        var path = new GhostPath();
        path.Add(new Vector3(0, 0.45f, 1f), Quaternion.Identity);
        path.Add(new Vector3(0, 0.45f, 1.05f), Quaternion.Identity);
        path.Add(new Vector3(0, 0.45f, 1.1f), Quaternion.Identity);
        var header = new ReplayHeader(Replay.CurrentFormatVersion, LevelFingerprint.GameVersion, 1, 0x1234, 0x5678, null, 5f);
        var ticks = Enumerable.Repeat(new BallControls(0, 1024, 0, 0, 0, 22_000, 0), 2).ToArray();
        return ReplayCodec.Write(new Replay(header, ticks, [], new ReplayResult(2, new Vector3(0, 0.45f, 1.1f), 0, 8), path));
    }

    public static TheoryData<string, Func<byte[]>?> Hostile => new()
    {
        { "missing", null },
        { "empty", () => [] },
        { "wrong magic", () => "NOT A REPLAY AT ALL, JUST TEXT"u8.ToArray() },
        { "truncated", () => ForeignLevelReplay()[..^5] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_that_is_not_a_replay_is_one_line_and_exit_2(string what, Func<byte[]>? content)
    {
        using var tmp = new TempDir();
        var file = tmp.File("run.replay");
        if (content is not null) File.WriteAllBytes(file, content());
        var (code, err) = Run("--headless", "--frames", "5", "--data-dir", tmp.File("data"), "--replay", file);
        Assert.True(code == 2, $"{what}: exit {code}, {err}");
        Assert.StartsWith("cannot read replay " + file + ": ", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(tmp.File("data")), "no world was made");
    }

    [Fact]
    public void A_replay_for_a_changed_level_opens_the_level_and_says_so_in_one_line()
    {
        using var tmp = new TempDir();
        var file = tmp.File("run.replay");
        File.WriteAllBytes(file, ForeignLevelReplay());
        var (code, err) = Run("--headless", "--frames", "30", "--data-dir", tmp.File("data"), "--replay", file);
        Assert.True(code == 0, err);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("not played")).ToArray();
        Assert.Single(lines);
        Assert.Contains("level 1 has changed since this replay was made", lines[0]);
    }

    [Fact]
    public void Replay_does_not_mix_with_a_level_or_a_scene()
    {
        var (code, err) = Run("--replay", "a.replay", "--level", "2");
        Assert.Equal(2, code);
        Assert.Contains("--replay plays the replay's own level", err);
    }
}
