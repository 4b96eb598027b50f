using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Rollstar.Engine.Tests;

/// <summary>The game reads files from outside in one place only: the bounded reader. A new read that goes
/// round it (and so could wait for ever on a FIFO or fill the memory from /dev/zero) fails this scan of the
/// source, until it goes through the reader or is added below with the reason it may not.</summary>
public class OneReaderTests
{
    static string SourceRoot([CallerFilePath] string here = "")
    {
        for (var dir = Path.GetDirectoryName(here); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Rollstar.sln"))) return Path.Combine(dir, "src");
        }

        throw new InvalidOperationException("the checkout is not found above " + here);
    }

    /// <summary>Ways of opening or reading a file by its path.</summary>
    static readonly Regex Reads = new(
        @"(?<!\w)File\.(ReadAll\w*|ReadLines\w*|OpenRead|OpenText|OpenHandle|Open)\s*\(" +
        @"|new\s+FileStream\s*\([^;]*(FileMode\.Open\b|FileAccess\.Read\b|FileAccess\.ReadWrite)" +
        @"|new\s+StreamReader\s*\(\s*(?!new\s+MemoryStream|stream\b)" +
        @"|new\s+FileInfo\s*\([^;]*\)\s*\.\s*(Open|OpenRead|OpenText)\s*\(",
        RegexOptions.Compiled);

    /// <summary>The reads allowed elsewhere, by file, with why.</summary>
    static readonly Dictionary<string, string> Allowed = new()
    {
        // The reader itself: its fallback where the system calls are missing.
        ["Rollstar.Engine/Platform/BoundedFile.cs"] = "the bounded reader",
        // The level file that ships inside the assembly: a resource stream, not a file from outside.
        ["Rollstar.Content/Track/LevelFile.cs"] = "the embedded level file",
        // The data folder's lock: opened (never read) only once it is seen to be missing or a regular file.
        ["Rollstar.Engine/Platform/DataFolderLock.cs"] = "the lock file, never read",
    };

    [Fact]
    public void Every_read_of_a_file_in_the_game_goes_through_the_bounded_reader()
    {
        string root = SourceRoot();
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part is "bin" or "obj") || Allowed.ContainsKey(relative)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = lines[i].TrimStart();
                if (code.StartsWith("//") || code.StartsWith("///") || code.StartsWith('*')) continue;
                if (Reads.IsMatch(lines[i])) found.Add($"{relative}:{i + 1}: {code}");
            }
        }

        Assert.True(found.Count == 0, "reads that go round BoundedFile:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("var bytes = File.ReadAllBytes(path);")]
    [InlineData("text = File.ReadAllText(_o.Script);")]
    [InlineData("using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);")]
    [InlineData("using var reader = new StreamReader(path);")]
    [InlineData("foreach (var l in File.ReadLines(p))")]
    [InlineData("using var s = File.OpenRead(path);")]
    [InlineData("var t = System.IO.File.ReadAllText(p);")]
    public void The_scan_sees_the_reads_it_is_there_to_catch(string line)
    {
        Assert.Matches(Reads, line);
    }

    [Theory]
    [InlineData("using var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);")]
    [InlineData("using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, true);")]
    [InlineData("var read = BoundedFile.Read(path, MaxFileBytes);")]
    [InlineData("if (File.Exists(path)) return;")]
    [InlineData("var file = new LogFile(LogFile.Open(path));")]
    public void Writes_and_reads_of_memory_are_no_reads_of_a_file(string line)
    {
        Assert.DoesNotMatch(Reads, line);
    }
}
