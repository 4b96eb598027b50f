/*
 * Exercises BoundedFile on paths that may be no ordinary file, on its byte limit and on decoding,
 * and FileText.Printable on text a file may hold. Make turns a name from the theory rows into a
 * real path inside the test's own temp folder, and both the reading test and the path-kind test go
 * through it, so a name means the same in both. Reads and link-following checks of such paths run
 * inside HostilePaths.WithoutHanging, because opening a pipe can wait without end.
 */
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class BoundedFileTests
{
    /// <summary>
    /// A link is judged by what it leads to: a link to a FIFO gives the FIFO's own reason, and a
    /// dangling link counts as missing. The reasons are compared whole, so rewording a message in
    /// the engine means changing its row here.
    /// </summary>
    public static TheoryData<string, FileReadFailure, string> NotFiles => new()
    {
        { "fifo", FileReadFailure.NotAFile, "it is a FIFO (named pipe), not a regular file" },
        { "link to a fifo", FileReadFailure.NotAFile, "it is a FIFO (named pipe), not a regular file" },
        { "socket", FileReadFailure.NotAFile, "it is a socket, not a regular file" },
        { "/dev/zero", FileReadFailure.NotAFile, "it is a device, not a regular file" },
        { "/dev/urandom", FileReadFailure.NotAFile, "it is a device, not a regular file" },
        { "/dev/null", FileReadFailure.NotAFile, "it is a device, not a regular file" },
        { "link loop", FileReadFailure.NotAFile, "it is a loop of symbolic links, not a file" },
        { "folder", FileReadFailure.Folder, "it is a folder, not a file" },
        { "missing", FileReadFailure.Missing, "there is no such file" },
        { "dangling link", FileReadFailure.Missing, "there is no such file" },
        { "under a file", FileReadFailure.Missing, "there is no such file" },
    };

    /// <summary>
    /// Names with no arm of their own, here the /dev paths, are used as the path itself. A misspelt
    /// name would also land there and become a relative path, so each new name needs its arm.
    /// </summary>
    static string Make(TempDir tmp, string what, List<IDisposable> keep) => what switch
    {
        "fifo" => HostilePaths.Fifo(tmp.File("fifo")),
        "link to a fifo" => Link(tmp.File("link"), HostilePaths.Fifo(tmp.File("fifo"))),
        "socket" => Keep(keep, HostilePaths.Socket(tmp.File("sock")), tmp.File("sock")),
        "link loop" => HostilePaths.LinkLoop(tmp.File("loop")),
        "folder" => Directory.CreateDirectory(tmp.File("dir")).FullName,
        "missing" => tmp.File("none"),
        "dangling link" => Link(tmp.File("dangling"), tmp.File("none")),
        "under a file" => Path.Combine(Write(tmp.File("plain"), "x"u8.ToArray()), "below"),
        _ => what,
    };

    static string Link(string path, string target) { File.CreateSymbolicLink(path, target); return path; }
    /// <summary>
    /// Hands the path back so that the arm stays one expression; the caller has to dispose what was
    /// added to the list.
    /// </summary>
    static string Keep(List<IDisposable> keep, IDisposable d, string path) { keep.Add(d); return path; }
    static string Write(string path, byte[] bytes) { File.WriteAllBytes(path, bytes); return path; }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Only_a_regular_file_is_read_and_nothing_else_blocks_or_fills_memory(string what, FileReadFailure failure, string reason)
    {
        using var tmp = new TempDir();
        var keep = new List<IDisposable>();
        // The finally disposes a socket before the using on tmp ends, so it is closed while its
        // folder is still there.
        try
        {
            string path = Make(tmp, what, keep);
            // The limit is 1,048,576 bytes. An endless device such as /dev/zero would pass it, yet
            // NotAFile is expected and not TooLarge, so the kind must be settled before the bytes
            // count.
            var read = HostilePaths.WithoutHanging(() => BoundedFile.Read(path, 1 << 20));
            Assert.Null(read.Bytes);
            Assert.Equal((failure, reason), (read.Failure, read.Reason));
        }
        finally
        {
            foreach (var d in keep) d.Dispose();
        }
    }

    /// <summary>
    /// The limit is inclusive: 16 bytes pass a limit of 16. An empty file succeeds with an empty
    /// array, not with null.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(16, 16)]
    [InlineData(100_000, 100_000)]
    public void A_file_up_to_the_limit_is_read_whole(int size, int limit)
    {
        using var tmp = new TempDir();
        var bytes = new byte[size];
        // Seeded with the size, so each run compares the same bytes.
        new Random(size).NextBytes(bytes);
        var read = BoundedFile.Read(Write(tmp.File("f"), bytes), limit);
        Assert.True(read.Succeeded, read.Reason);
        Assert.Equal(bytes, read.Bytes);
    }

    [Fact]
    public void A_file_one_byte_past_the_limit_is_refused_with_its_size()
    {
        using var tmp = new TempDir();
        string path = tmp.File("big");
        // SetLength gives the file its size without the test writing 8 MB of content: 8 × 1024 ×
        // 1024 + 1 = 8,388,609 bytes.
        using (var f = File.Create(path)) f.SetLength(8L * 1024 * 1024 + 1);
        var read = BoundedFile.Read(path, 8L * 1024 * 1024);
        Assert.Equal(FileReadFailure.TooLarge, read.Failure);
        Assert.Equal(8L * 1024 * 1024 + 1, read.Length);
        Assert.Equal("it is 8,388,609 bytes or more; at most 8,388,608 bytes are read", read.Reason);
    }

    [Fact]
    public void A_file_whose_size_says_nothing_is_still_read_to_its_end_and_no_further_than_the_limit()
    {
        // Files under /proc say they are empty and hold text all the same.
        var whole = BoundedFile.Read("/proc/self/maps", 1 << 24);
        Assert.True(whole.Succeeded, whole.Reason);
        Assert.True(whole.Bytes!.Length > 100, $"{whole.Bytes.Length} bytes");

        var cut = BoundedFile.Read("/proc/self/maps", 10);
        Assert.Equal(FileReadFailure.TooLarge, cut.Failure);
        // The file's stated size is no help, so going past the limit shows only by reading one
        // byte more: 10 + 1 = 11. Length is therefore a lower bound here, not the file's true
        // size.
        Assert.Equal(11, cut.Length);
    }

    [Fact]
    public void Text_is_read_as_the_game_reads_its_text_files()
    {
        using var tmp = new TempDir();
        // The first three bytes are the UTF-8 byte order mark, which must not turn up in the text,
        // while the \r\n has to stay as it is.
        string path = Write(tmp.File("t"), [0xEF, 0xBB, 0xBF, .. "level 1\r\nx\u00e9"u8.ToArray()]);
        var (text, read) = BoundedFile.ReadText(path, 100);
        Assert.True(read.Succeeded);
        Assert.Equal(File.ReadAllText(path), text);
        Assert.Equal("level 1\r\nx\u00e9", text);
    }

    [Theory]
    [InlineData("fifo", PathKind.Fifo, PathKind.Fifo)]
    [InlineData("link to a fifo", PathKind.Fifo, PathKind.SymbolicLink)]
    [InlineData("link loop", PathKind.LinkLoop, PathKind.SymbolicLink)]
    [InlineData("/dev/zero", PathKind.Device, PathKind.Device)]
    [InlineData("folder", PathKind.Folder, PathKind.Folder)]
    [InlineData("missing", PathKind.Missing, PathKind.Missing)]
    [InlineData("dangling link", PathKind.Missing, PathKind.SymbolicLink)]
    public void The_kind_of_a_path_is_told_without_opening_it(string what, PathKind followed, PathKind itself)
    {
        using var tmp = new TempDir();
        // Needed by Make's signature. No row here makes a socket, so the list stays empty; a
        // socket row would need the disposal the reading test has.
        var keep = new List<IDisposable>();
        string path = Make(tmp, what, keep);
        Assert.Equal(followed, HostilePaths.WithoutHanging(() => BoundedFile.KindOf(path)));
        // Without following, each link is just a SymbolicLink, whether it leads to a pipe, to
        // nothing or round in a loop.
        Assert.Equal(itself, BoundedFile.KindOf(path, followLinks: false));
    }

    // Built in code: a lone half of a pair does not survive in an attribute.
    public static TheoryData<string, int, string> Quoted => new()
    {
        { "ok: level 1", 80, "ok: level 1" },
        { "0.1\nok: level 1 at 0:05.00, 6/6 stars", 80, "0.1\\nok: level 1 at 0:05.00, 6/6 stars" },
        { "\u001b[2J\u001b[31mred\r\t\u0007", 80, "\\e[2J\\e[31mred\\r\\t\\u0007" },
        { "a\u2028b", 80, "a\\u2028b" },
        { "abcdefghij", 4, "abcd... (10 characters)" },
        { "ab\ud83d\ude00cd", 3, "ab... (6 characters)" },
        { "ab\ud83d\ude00cd", 4, "ab\ud83d\ude00... (6 characters)" },
        { "x" + '\ud83d' + "y", 80, "x\\ud83dy" },
    };

    /// <summary>
    /// The rows are made when the test runs, not serialized at discovery, so the lone surrogate
    /// reaches the test unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Quoted), DisableDiscoveryEnumeration = true)]
    public void Text_from_a_file_prints_on_one_line_with_its_control_characters_written_out(string text, int max, string shown)
    {
        // The cut never splits a surrogate pair: with a limit of 3, "ab" and an emoji stop after 2
        // characters, while a limit of 4 fits the whole pair. The count in brackets is the full
        // text's length in UTF-16 units, 6 in both rows.
        Assert.Equal(shown, FileText.Printable(text, max));
    }
}
