using Rollstar.Engine;
using Rollstar.Game.Editor;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Tests.Editor;

/// <summary>The player's own level files in the data folder's <c>levels/</c>: the names they may have, and what is
/// read and written beside them, on real files.</summary>
public sealed class OwnLevelFilesTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "rollstar-own-" + Guid.NewGuid().ToString("N"));
    readonly World _world;
    readonly IDisposable _entered;

    public OwnLevelFilesTests()
    {
        Directory.CreateDirectory(_folder);
        _world = new World(new WorldOptions { DataDirectory = _folder, InMemoryPreferences = true });
        _entered = _world.Enter();
        _world.Log.StartCapture();
    }

    public void Dispose()
    {
        _entered.Dispose();
        _world.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("my-track", true)]
    [InlineData("Track 2", true)]
    [InlineData("sommerbahn-über-die-brücke", true)]
    [InlineData("a.b", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("../prefs", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("sub/track", false)]
    [InlineData("sub\\track", false)]
    [InlineData("c:track", false)]
    [InlineData(".hidden", false)]
    [InlineData("ends-with-dot.", false)]
    [InlineData("ends-with-space ", false)]
    [InlineData(" starts-with-space", false)]
    [InlineData("tab\there", false)]
    [InlineData("line\nfeed", false)]
    [InlineData("nul\0byte", false)]
    [InlineData("CON", false)]
    [InlineData("con.backup", false)]
    [InlineData("lpt1", false)]
    [InlineData("COM9", false)]
    [InlineData("what?", false)]
    [InlineData("pipe|name", false)]
    [InlineData("a-name-of-forty-nine-characters-is-one-too-long-x", false)]
    [InlineData("a-name-of-forty-eight-characters-is-just-right-x", true)]
    public void A_name_is_taken_only_when_it_stays_a_file_of_the_levels_folder(string name, bool taken)
    {
        Assert.Equal(taken, LevelFileName.Problem(name) is null);
        string? path = LevelFileName.PathIn(Path.Combine(_folder, "levels"), name);
        Assert.Equal(taken, path is not null);
        if (path is not null) Assert.Equal(Path.Combine(_folder, "levels"), Path.GetDirectoryName(path));
    }

    [Fact]
    public void A_file_is_written_atomically_and_read_back_as_it_was()
    {
        const string text = "total levels 1\r\nlevel 1\r\n26 1 1 1 1 1 1 25\r\nend\r\n";
        Assert.Null(OwnLevelFiles.Write(_world, "my-track", text));
        Assert.Equal((text, (string?)null), OwnLevelFiles.Read(_world, "my-track"));
        Assert.Equal(["my-track"], OwnLevelFiles.List(_world));
        // No temp file is left beside it.
        Assert.Equal(["my-track.txt"], Directory.GetFiles(Path.Combine(_folder, "levels")).Select(Path.GetFileName));
    }

    [Fact]
    public void Nothing_is_written_or_read_under_a_name_that_would_leave_the_folder()
    {
        Assert.NotNull(OwnLevelFiles.Write(_world, "../prefs", "level 1\n26 1 1 25\nend\n"));
        Assert.False(File.Exists(Path.Combine(_folder, "prefs.txt")));
        Assert.NotNull(OwnLevelFiles.Read(_world, "../rollstar").Problem);
    }

    [Fact]
    public void The_list_leaves_out_what_is_no_level_file_of_the_folder()
    {
        string levels = Path.Combine(_folder, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "good.txt"), "level 1\n26 1 1 25\nend\n");
        File.WriteAllText(Path.Combine(levels, "notes.md"), "not a level file");
        File.WriteAllText(Path.Combine(levels, ".good.txt.123.tmp"), "a write in progress");
        Directory.CreateDirectory(Path.Combine(levels, "folder.txt"));
        File.CreateSymbolicLink(Path.Combine(levels, "link.txt"), "/dev/zero");
        Assert.Equal(["good"], OwnLevelFiles.List(_world));
        // A link to a device is never read.
        Assert.NotNull(OwnLevelFiles.Read(_world, "link").Problem);
    }

    [Fact]
    public void A_file_past_the_size_of_a_level_file_is_refused_unread()
    {
        string levels = Path.Combine(_folder, "levels");
        Directory.CreateDirectory(levels);
        using (var big = File.Create(Path.Combine(levels, "big.txt"))) big.SetLength(OwnLevelFiles.MaxFileBytes + 1);
        var (text, problem) = OwnLevelFiles.Read(_world, "big");
        Assert.Null(text);
        Assert.Contains("8 MiB", problem);
    }

    [Fact]
    public void A_validation_record_reads_back_and_skips_what_it_cannot_read()
    {
        var a = new LevelValidation(1, 0x0123456789abcdefUL, MedalTimes.FromAuthor(2071), "t.level-01.replay");
        var b = new LevelValidation(3, 0xfedcba9876543210UL, MedalTimes.FromAuthor(500), "t.level-03.replay");
        string text = ValidationFile.Write([b, a]);
        Assert.StartsWith(ValidationFile.Heading + "\nlevel 1 code-line 0123456789abcdef author 2071 gold 2280 silver 2695 bronze 3315 replay t.level-01.replay\n", text);
        var read = ValidationFile.Read(text + "level 2 code-line zz author 1 replay x\nlevel x\r\nlevel 4 code-line 1 author 10 gold 5 silver 6 bronze 7 replay y made-by someone\n");
        Assert.Equal(a, read[1]);
        Assert.Equal(b, read[3]);
        Assert.False(read.ContainsKey(2));
        // Keys it does not know are skipped; slower times out of order are made again by the rule.
        Assert.Equal(MedalTimes.FromAuthor(10), read[4].Medals);
    }

    [Theory]
    [InlineData(1000, 1100, 1300, 1600)]
    [InlineData(2071, 2280, 2695, 3315)]
    [InlineData(1, 5, 5, 5)]
    public void A_validation_with_only_its_author_time_gets_gold_silver_and_bronze_by_the_medal_rule(int author, int gold, int silver, int bronze)
    {
        var m = ValidationFile.Read($"{ValidationFile.Heading}\nlevel 1 code-line 00000000000000a1 author {author} replay t.level-01.replay\n")[1].Medals;
        Assert.Equal((author, gold, silver, bronze), (m.Author, m.Gold, m.Silver, m.Bronze));
        Assert.Equal(Medal.Author, m.For(author));
        if (silver < bronze) Assert.Equal(Medal.Bronze, m.For(bronze));
        Assert.Equal(Medal.None, m.For(bronze + 1));
    }
}
