using Rollstar.Engine;
using Rollstar.Game.Persist;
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

    /// <summary>The backup beside a records file.</summary>
    static string Backup(string path) => path + ".bak";

    static readonly LevelRecord One = new(1200, 5, 6, 0x1111), Two = new(700, 3, 7, 0x2222);

    /// <summary>A records file as the game writes it: two levels and the runner's bests, with its backup.</summary>
    static RecordBook Written(TempFolder folder)
    {
        var book = RecordBook.InFolder(folder.Path);
        Assert.True(book.Offer(1, One));
        Assert.True(book.Offer(2, Two));
        Assert.True(book.OfferRunner(4, 90));
        return book;
    }

    [Fact]
    public void No_one_byte_change_of_the_records_file_costs_a_record_the_backup_holds()
    {
        using var folder = new TempFolder();
        Written(folder);
        string path = folder.File(RecordBook.FileName);
        byte[] good = File.ReadAllBytes(path);
        byte[] backup = File.ReadAllBytes(Backup(path));
        Assert.Equal(good, backup);

        var lost = new List<string>();
        for (int at = 0; at < good.Length; at++)
        {
            // A low bit (a digit, a letter) or the case bit (a space becomes a NUL), by turns.
            foreach (byte flip in new[] { at % 2 == 0 ? (byte)0x01 : (byte)0x20 })
            {
                foreach (var f in Directory.GetFileSystemEntries(folder.Path))
                {
                    File.Delete(f);
                }

                byte[] damaged = (byte[])good.Clone();
                damaged[at] ^= flip;
                File.WriteAllBytes(path, damaged);
                File.WriteAllBytes(Backup(path), backup);

                // The next start, and the next new best of level 1 written over what it read.
                var book = RecordBook.InFolder(folder.Path);
                book.Offer(1, new LevelRecord(900, 6, 6, 0x1111));
                var reread = RecordBook.InFolder(folder.Path);
                if (reread.Get(2) is null || reread.Runner is null || reread.Get(1) is null)
                {
                    lost.Add($"byte {at} ^ 0x{flip:x2}: {System.Text.Encoding.UTF8.GetString(damaged, Math.Max(0, at - 12), Math.Min(24, damaged.Length - Math.Max(0, at - 12))).ReplaceLineEndings(" ")}");
                }

                // A file that could not be read at all is kept aside untouched.
                foreach (string copy in PlayerSaveFile.UnreadableCopies(path))
                {
                    Assert.Equal(damaged, File.ReadAllBytes(copy));
                }
            }
        }

        Assert.True(lost.Count == 0, $"{lost.Count} changes lost a record:\n" + string.Join("\n", lost.Take(40)));
    }

    public static TheoryData<string, Action<string>> LostFiles => new()
    {
        { "deleted", path => File.Delete(path) },
        { "not JSON", path => File.WriteAllText(path, "\u0000\u0001garbage") },
        { "cut off", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]) },
        { "a folder in its place", path => { File.Delete(path); Directory.CreateDirectory(path); } },
    };

    [Theory]
    [MemberData(nameof(LostFiles))]
    public void A_lost_records_file_comes_back_from_its_backup_and_an_unreadable_one_is_kept(string what, Action<string> lose)
    {
        using var folder = new TempFolder();
        Written(folder);
        string path = folder.File(RecordBook.FileName);
        lose(path);
        bool wasThere = File.Exists(path) || Directory.Exists(path);
        byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        var log = new EngineLog();
        log.StartCapture();

        var book = RecordBook.InFolder(folder.Path, log);

        Assert.Equal((One, Two, new RunnerRecord(4, 90)), (book.Get(1), book.Get(2), book.Runner));
        var line = Assert.Single(log.Captured);
        Assert.Contains(Backup(path), line.Message);
        string[] copies = PlayerSaveFile.UnreadableCopies(path);
        Assert.Equal(wasThere ? 1 : 0, copies.Length);
        if (before is not null)
        {
            Assert.Equal(before, File.ReadAllBytes(copies[0]));
        }

        // Written again at once from the backup: the next start reads it without a word.
        var quiet = new EngineLog();
        quiet.StartCapture();
        Assert.Equal(Two, RecordBook.InFolder(folder.Path, quiet).Get(2));
        Assert.True(quiet.Captured.Count == 0, what);
    }

    [Fact]
    public void The_backup_holds_the_last_file_that_read_back_whole()
    {
        using var folder = new TempFolder();
        var book = Written(folder);
        string path = folder.File(RecordBook.FileName);
        byte[] before = File.ReadAllBytes(Backup(path));

        using (new ReadOnlyPath(folder.Path))
        {
            Assert.True(book.Offer(2, new LevelRecord(650, 7, 7, 0x2222)));
        }

        Assert.Equal(before, File.ReadAllBytes(Backup(path)));
        Assert.True(book.Offer(1, new LevelRecord(1100, 6, 6, 0x1111)));
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(Backup(path)));
        Assert.Equal(650, RecordBook.InFolder(folder.Path).Get(2)!.Value.Ticks);
    }

    [Fact]
    public void A_run_with_a_star_counted_twice_keeps_its_time_and_the_file_reads_clean_at_the_next_start()
    {
        using var folder = new TempFolder();
        var book = RecordBook.InFolder(folder.Path);
        Assert.True(book.Offer(1, new LevelRecord(800, 7, 6, 0x1111)));
        Assert.True(book.Offer(2, Two));
        var log = new EngineLog();
        log.StartCapture();

        var reread = RecordBook.InFolder(folder.Path, log);

        Assert.Equal(new LevelRecord(800, 6, 6, 0x1111), reread.Get(1));
        Assert.Equal(Two, reread.Get(2));
        Assert.Empty(log.Captured);
        Assert.Empty(PlayerSaveFile.UnreadableCopies(folder.File(RecordBook.FileName)));
    }
}
