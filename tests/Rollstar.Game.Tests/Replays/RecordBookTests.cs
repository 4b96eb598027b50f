using Rollstar.Engine;
using Rollstar.Game.Replays;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Game.Tests.Replays;

/// <summary>The records file: only a faster run replaces a record, level sets stay apart, and a damaged file
/// costs what it must and no more.</summary>
public class RecordBookTests
{
    [Theory]
    [InlineData(900, true)]
    [InlineData(1000, false)]
    [InlineData(1001, false)]
    [InlineData(0, false)]
    public void Only_a_faster_run_replaces_the_record(int ticks, bool kept)
    {
        using var folder = new TempFolder();
        var book = RecordBook.InFolder(folder.Path);
        Assert.True(book.Offer(3, new LevelRecord(1000, 5, 8, 0xAB)));
        Assert.Equal(kept, book.Offer(3, new LevelRecord(ticks, 8, 8, 0xAB)));
        var reread = RecordBook.InFolder(folder.Path).Get(3)!.Value;
        Assert.Equal(kept ? ticks : 1000, reread.Ticks);
        Assert.Equal(kept ? 8 : 5, reread.Stars);
        Assert.Equal(0xABUL, reread.LevelHash);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Records_of_another_level_set_are_kept_apart()
    {
        using var folder = new TempFolder();
        var book = RecordBook.InFolder(folder.Path);
        book.Offer(1, new LevelRecord(500, 6, 6, 1));
        book.Offer(1, new LevelRecord(2000, 1, 6, 2), set: "file-0123456789abcdef");
        var reread = RecordBook.InFolder(folder.Path);
        Assert.Equal(500, reread.Get(1)!.Value.Ticks);
        Assert.Equal(2000, reread.Get(1, "file-0123456789abcdef")!.Value.Ticks);
        Assert.Null(reread.Get(2));
    }

    public static TheoryData<string, string, int?> Files => new()
    {
        { "not JSON", "\u0000\u0001garbage", null },
        { "cut off", "{\"format\": 1, \"sets\": {\"shipped\": {\"1\": {\"ticks\": 9", null },
        { "another kind of file", "[1, 2, 3]", null },
        { "one bad entry among good ones", "{\"sets\": {\"shipped\": {\"1\": {\"ticks\": -4, \"stars\": 1, \"starTotal\": 6}, \"2\": {\"ticks\": 700, \"stars\": 3, \"starTotal\": 7}, \"x\": {}}}}", 700 },
        { "stars above the total", "{\"sets\": {\"shipped\": {\"2\": {\"ticks\": 700, \"stars\": 9, \"starTotal\": 7}}}}", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_records_file_reads_as_what_is_left_of_it(string what, string text, int? level2Ticks)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(RecordBook.FileName), text);
        var log = new EngineLog();
        log.StartCapture();
        var book = RecordBook.InFolder(folder.Path, log);
        Assert.Equal(level2Ticks, book.Get(2)?.Ticks);
        Assert.Null(book.Get(1));
        bool whole = level2Ticks is null && what != "stars above the total";
        Assert.Equal(whole ? 1 : 0, log.Captured.Count(l => l.Message.Contains("unreadable")));

        // The next record writes a good file again.
        Assert.True(book.Offer(1, new LevelRecord(800, 6, 6, 0)));
        Assert.Equal(800, RecordBook.InFolder(folder.Path).Get(1)!.Value.Ticks);
    }
}
