using Rollstar.Engine;
using Rollstar.Game.Replays;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Game.Tests.Replays;

/// <summary>Medal times, the medal book that holds them by level hash, and the medals won kept with the records.</summary>
public class MedalTests
{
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
    public void An_author_time_set_for_a_players_own_level_is_just_another_entry_that_the_next_start_reads()
    {
        using var data = new TempFolder();
        const ulong hash = 0x1234_5678_9abc_def0;
        var run = new Replay(new ReplayHeader(Replay.CurrentFormatVersion, "test", 2, hash, 7, null, 5f), [default, default, default],
            [], new ReplayResult(3, default, 0, 0), new GhostPath());
        using (var world = new World(new WorldOptions { DataDirectory = data.Path, InMemoryPreferences = true }))
        {
            world.Resources.Register(MedalBook.ResourcePath, new TextResource("0000000000000001 900 1000 1100 1200\n"));
            var times = MedalBook.Of(world).SetAuthorTime(run);
            Assert.Equal(MedalTimes.FromAuthor(3), times);
        }

        using var next = new World(new WorldOptions { DataDirectory = data.Path, InMemoryPreferences = true });
        next.Resources.Register(MedalBook.ResourcePath, new TextResource("0000000000000001 900 1000 1100 1200\n"));
        var book = MedalBook.Of(next);
        Assert.Equal(MedalTimes.FromAuthor(3), book.Get(hash));
        Assert.Equal(new MedalTimes(900, 1000, 1100, 1200), book.Get(1));
        Assert.Equal(3, book.MedalRun(hash)!.TimeTicks);
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_medal_won_only_ever_gets_better_and_is_kept_per_level_set()
    {
        using var folder = new TempFolder();
        var book = RecordBook.InFolder(folder.Path);
        Assert.True(book.OfferMedal(1, Medal.Silver));
        Assert.False(book.OfferMedal(1, Medal.Bronze));
        Assert.True(book.OfferMedal(1, Medal.Gold));
        Assert.True(book.OfferMedal(1, Medal.Bronze, set: "0123456789abcdef"));
        Assert.True(book.OfferMedal(4, Medal.Author));

        var reread = RecordBook.InFolder(folder.Path);
        Assert.Equal(Medal.Gold, reread.MedalOf(1));
        Assert.Equal(Medal.Bronze, reread.MedalOf(1, "0123456789abcdef"));
        Assert.Equal(Medal.None, reread.MedalOf(2));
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
        File.WriteAllText(folder.File(RecordBook.FileName), with.Replace("\"silver\"", "\"author\""));
        var damaged = RecordBook.InFolder(folder.Path, log);
        Assert.Equal(Medal.Silver, damaged.MedalOf(2)); // from the backup
        Assert.Contains(log.Captured, e => e.Message.Contains("does not match its check"));
    }
}
