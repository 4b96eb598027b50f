/*
 * Checks how medal times are worked out and awarded, how a medal book finds them by level hash,
 * and how won medals are kept in the records file. The tests of a player's own levels write a
 * level file, a validation file and a replay into a temporary folder, open a world over it and
 * switch the level set, since the book's answers depend on the set in use. The last two tests open
 * a second record book on the same folder, so their answers come from disk.
 */
using Rollstar.Engine;
using Rollstar.Game.Editor;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Game.Tests.Replays;

/// <summary>Medal times, the medal book that holds them by level hash, and the medals won kept with the records.</summary>
public class MedalTests
{
    /// <summary>
    /// Times are in ticks, 50 to the second, so a tenth is 5 ticks and medal times round up to a
    /// multiple of 5: 2991 × 1.1 = 3290.1 gives 3295. An author time of 1 puts the other three at
    /// 5, and equal times still count as valid.
    /// </summary>
    [Theory]
    [InlineData(708, 780, 925, 1135)]     // 779.8 up to 780; 920.4 to 925; 1132.8 to 1135
    [InlineData(1000, 1100, 1300, 1600)]  // exact tenths stay
    [InlineData(1, 5, 5, 5)]
    [InlineData(2991, 3295, 3890, 4790)]
    public void Gold_silver_and_bronze_are_ten_thirty_and_sixty_per_cent_over_the_author_time_rounded_up_to_a_tenth(int author, int gold, int silver, int bronze)
    {
        var times = MedalTimes.FromAuthor(author);
        Assert.Equal(new MedalTimes(author, gold, silver, bronze), times);
        Assert.True(times.IsValid);
    }

    /// <summary>
    /// Each limit belongs to its medal: 780 is still gold and 781 is silver. A run of 0 ticks is
    /// below the author time yet earns nothing, so zero needs handling apart from the comparisons.
    /// </summary>
    [Theory]
    [InlineData(699, Medal.Author)]
    [InlineData(700, Medal.Author)]
    [InlineData(701, Medal.Gold)]
    [InlineData(780, Medal.Gold)]
    [InlineData(781, Medal.Silver)]
    [InlineData(1000, Medal.Bronze)]
    [InlineData(1001, Medal.None)]
    [InlineData(0, Medal.None)]
    public void A_run_earns_the_best_medal_whose_time_it_is_at_or_under(int ticks, Medal medal)
    {
        Assert.Equal(medal, new MedalTimes(700, 780, 900, 1000).For(ticks));
    }

    [Fact]
    public void The_book_reads_full_lines_and_author_only_lines_and_names_each_bad_line()
    {
        // Lines count from 1 with the comment line included, so the bad ones are 4 to 7: gold 600
        // under author 700, a word for a number, a bad hash, and two times where one or four are
        // accepted.
        var problems = new List<string>();
        var book = MedalBook.FromText("""
            # a comment
            00000000000000a1 700 780 900 1000   # level 1
            00000000000000A2 1000
            00000000000000a3 700 600 900 1000
            00000000000000a4 seven
            not-a-hash 700
            00000000000000a5 700 780
            """, problems);

        Assert.Equal(new MedalTimes(700, 780, 900, 1000), book.Get(0xa1));
        Assert.Equal(MedalTimes.FromAuthor(1000), book.Get(0xa2));
        Assert.Null(book.Get(0xa3));
        Assert.Null(book.Get(0xa4));
        Assert.Null(book.Get(0xa5));
        Assert.Equal(4, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("line 4 ", StringComparison.Ordinal) && p.Contains("faster"));
    }

    [Fact]
    public void An_own_levels_author_time_is_read_from_the_validation_record_beside_its_file_and_the_next_start_reads_it_too()
    {
        using var data = new TempFolder();
        string levels = Path.Combine(data.Path, OwnLevelFiles.FolderName), file = Path.Combine(levels, "own.txt");
        Directory.CreateDirectory(levels);
        const string text = "total levels 2\nlevel 1\n26 1 1 1 25\nend\nlevel 2\n26 1 1 1 1 25\nend\n";
        File.WriteAllText(file, text);
        // The hash is taken from the same text that goes to disk, so the validation record, the
        // replay header and the game's times below can name the same line.
        ulong one = LevelFingerprint.CodeLineHash(TrackLayout.SplitLines(text), 1);
        static Replay Run(ulong hash, int ticks) => new(new ReplayHeader(Replay.CurrentFormatVersion, "test", 1, hash, 7, null, 5f),
            new BallControls[ticks], [], new ReplayResult(ticks, default, 0, 0), new GhostPath());
        // Level 1 validated as it stands; level 2's record is of lines it no longer has. The game's own times name
        // level 1's line too, and another.
        File.WriteAllText(Path.Combine(levels, "own.validation"), ValidationFile.Heading + "\n"
            + $"level 1 code-line {MedalBook.HashText(one)} author 300 replay own.level-01.replay\n"
            + "level 2 code-line 00000000000000b2 author 400 replay own.level-02.replay\n");
        File.WriteAllBytes(Path.Combine(levels, "own.level-01.replay"), ReplayCodec.Write(Run(one, 300)));
        string game = $"{MedalBook.HashText(one)} 900 1000 1100 1200\n0000000000000001 900 1000 1100 1200\n";

        // Opens a world on the same folder, as a fresh start of the game would. The set is
        // switched to the own file here, before the book is asked, because that brings the file's
        // validations into play.
        World Start()
        {
            var world = new World(new WorldOptions { DataDirectory = data.Path, InMemoryPreferences = true });
            world.Resources.Register(MedalBook.ResourcePath, new TextResource(game));
            world.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(text));
            LevelSet.Use(world, LevelSet.Custom(file, "00000000000000f1", 2));
            return world;
        }

        using (var world = Start())
        {
            var book = MedalBook.Of(world);
            Assert.Equal(MedalTimes.FromAuthor(300), book.OfLevel(1));
            Assert.Equal(MedalTimes.FromAuthor(300), book.Get(one)); // the author's over the game's
            Assert.Equal(new MedalTimes(900, 1000, 1100, 1200), book.Get(1));
            // Level 2's record names hash b2, which is not the hash of its present line, so it
            // gives neither times nor a validation.
            Assert.Null(book.OfLevel(2));
            Assert.Null(book.ValidationOf(2));
            Assert.Equal([1], book.Validations.Select(v => v.Level));
            Assert.Equal(300, book.MedalRun(one)!.TimeTicks);

            // A faster validating run written through the editor's files is what the book says next.
            var faster = new LevelValidation(1, one, MedalTimes.FromAuthor(250), "own.level-01.replay");
            // The dictionary is keyed by the replay name that the validation carries. The same
            // book instance has to answer with the new time, so it can't hold on to what it read
            // first.
            Assert.Null(OwnLevelFiles.WriteValidations(world, "own", [faster], new Dictionary<string, Replay> { ["own.level-01.replay"] = Run(one, 250) }));
            Assert.Equal(MedalTimes.FromAuthor(250), book.OfLevel(1));
            Assert.Equal(250, book.MedalRun(one)!.TimeTicks);

            // The shipped levels know nothing of the file's validations.
            LevelSet.Use(world, LevelSet.Shipped(15));
            // With the own set gone, the same hash falls back to the times in the game's text.
            Assert.Equal(new MedalTimes(900, 1000, 1100, 1200), book.Get(one));
            Assert.Empty(book.Validations);
        }

        using var next = Start();
        Assert.Equal(MedalTimes.FromAuthor(250), MedalBook.Of(next).OfLevel(1));
        Assert.Equal(250, MedalBook.Of(next).MedalRun(one)!.TimeTicks);
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_own_levels_kept_run_that_is_not_of_its_line_is_no_medal_run()
    {
        using var data = new TempFolder();
        string file = Path.Combine(data.Path, "mine.txt");
        const string text = "total levels 1\nlevel 1\n26 1 1 1 25\nend\n";
        File.WriteAllText(file, text);
        ulong one = LevelFingerprint.CodeLineHash(TrackLayout.SplitLines(text), 1);
        File.WriteAllText(Path.Combine(data.Path, "mine.validation"),
            $"{ValidationFile.Heading}\nlevel 1 code-line {MedalBook.HashText(one)} author 300 replay mine.level-01.replay\n");
        // Flipping the lowest bit of the hash makes a well-formed replay of another line. The
        // times rest on the validation record and stay, while the run is matched by its own header
        // and withheld.
        var other = new Replay(new ReplayHeader(Replay.CurrentFormatVersion, "test", 1, one ^ 1, 7, null, 5f), new BallControls[300], [],
            new ReplayResult(300, default, 0, 0), new GhostPath());
        File.WriteAllBytes(Path.Combine(data.Path, "mine.level-01.replay"), ReplayCodec.Write(other));

        using var world = new World(new WorldOptions { DataDirectory = data.Path, InMemoryPreferences = true });
        world.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(text));
        LevelSet.Use(world, LevelSet.Custom(file, "00000000000000f2", 1));
        var book = MedalBook.Of(world);
        Assert.Equal(MedalTimes.FromAuthor(300), book.Get(one));
        Assert.Null(book.MedalRun(one));
    }

    [Fact]
    public void A_medal_won_only_ever_gets_better_and_is_kept_per_level_set()
    {
        using var folder = new TempFolder();
        var book = RecordBook.InFolder(folder.Path);
        Assert.True(book.OfferMedal(1, Medal.Silver));
        Assert.False(book.OfferMedal(1, Medal.Bronze));
        Assert.True(book.OfferMedal(1, Medal.Gold));
        // Accepted although level 1 already has gold, because a medal is compared within its own
        // set.
        Assert.True(book.OfferMedal(1, Medal.Bronze, set: "0123456789abcdef"));
        Assert.True(book.OfferMedal(4, Medal.Author));

        var reread = RecordBook.InFolder(folder.Path);
        Assert.Equal(Medal.Gold, reread.MedalOf(1));
        Assert.Equal(Medal.Bronze, reread.MedalOf(1, "0123456789abcdef"));
        Assert.Equal(Medal.None, reread.MedalOf(2));
        // Counts are indexed by medal, with gold at 3 and author at 4. Levels without a medal do
        // not show at index 0, and a limit of 3 levels leaves out level 4's author medal.
        Assert.Equal([0, 0, 0, 1, 1], reread.MedalCounts());
        Assert.Equal([0, 0, 0, 1, 0], reread.MedalCounts(levels: 3));
    }

    [Fact]
    public void A_records_file_written_before_medals_reads_and_checks_as_it_did_and_a_changed_medal_is_damage()
    {
        using var folder = new TempFolder();
        var book = RecordBook.InFolder(folder.Path);
        book.Offer(2, new LevelRecord(700, 3, 7, 0xAB));
        string before = File.ReadAllText(folder.File(RecordBook.FileName));
        Assert.DoesNotContain("medals", before);

        var log = new EngineLog();
        log.StartCapture();
        var reread = RecordBook.InFolder(folder.Path, log);
        Assert.Equal(700, reread.Get(2)!.Value.Ticks);
        Assert.Empty(log.Captured);

        reread.OfferMedal(2, Medal.Silver);
        string with = File.ReadAllText(folder.File(RecordBook.FileName));
        Assert.Contains("\"2\": \"silver\"", with);
        // The forged medal is a valid name, so the file still parses and the mismatch with its
        // check is what gives it away. The backup is not touched and still says silver.
        File.WriteAllText(folder.File(RecordBook.FileName), with.Replace("\"silver\"", "\"author\""));
        var damaged = RecordBook.InFolder(folder.Path, log);
        Assert.Equal(Medal.Silver, damaged.MedalOf(2)); // from the backup
        Assert.Contains(log.Captured, e => e.Message.Contains("does not match its check"));
    }
}
