using Rollstar.Engine;
using Rollstar.Game.Online;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Game.Tests.Online;

/// <summary>The online settings: an address as a player types it becomes the server's root or is refused with why;
/// the choice is kept in the data folder's <c>board/online.json</c> and read back by the next start; a file that
/// cannot be used leaves the game offline, with one line in the log.</summary>
public class OnlineSettingsTests
{
    public static TheoryData<string, string?> Addresses => new()
    {
        // as typed, the server's root (null: refused)
        { "127.0.0.1:5280", "http://127.0.0.1:5280/" },
        { "127.0.0.1", "http://127.0.0.1:5280/" },
        { "localhost:6000", "http://localhost:6000/" },
        { "  boards.example.org  ", "http://boards.example.org:5280/" },
        { "[::1]:5280", "http://[::1]:5280/" },
        { "[::1]", "http://[::1]:5280/" },
        { "http://boards.example.org", "http://boards.example.org/" },
        { "https://example.org/rollstar", "https://example.org/rollstar/" },
        { "https://example.org:8443/rollstar/", "https://example.org:8443/rollstar/" },
        { "ftp://example.org/", null },
        { "file:///etc/passwd", null },
        { "http://ada:secret@example.org/", null },
        { "http://example.org/?next=x", null },
        { "http://example.org/#top", null },
        { "exa mple.org", null },
        { "h\u00e9llo.org", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_as_typed_becomes_the_servers_root_or_is_refused(string typed, string? root)
    {
        var uri = OnlineSettings.ServerUri(typed, out var problem);
        Assert.Equal(root, uri?.ToString());
        Assert.Equal(root is null, problem is not null);
    }

    [Fact]
    public void An_address_longer_than_the_game_takes_is_refused()
    {
        Assert.Null(OnlineSettings.ServerUri("http://" + new string('a', OnlineSettings.MaxServerLength) + ".org/", out var problem));
        Assert.Contains("at most", problem);
    }

    [Fact]
    public void The_choice_is_kept_in_the_data_folder_and_what_cannot_be_used_is_not_taken()
    {
        using var folder = new TempFolder();
        using (var world = new World(new WorldOptions { DataDirectory = folder.Path }))
        {
            Assert.Equal(OnlineChoice.Default, OnlineSettings.Choice(world));
            Assert.False(File.Exists(OnlineSettings.PathIn(folder.Path)));
            int version = OnlineSettings.Version(world);
            Assert.Null(OnlineSettings.SetServer(world, "127.0.0.1:5391"));
            Assert.Null(OnlineSettings.SetName(world, " Ada "));
            OnlineSettings.SetOn(world, true);
            Assert.NotNull(OnlineSettings.SetServer(world, "ftp://x/"));
            Assert.NotNull(OnlineSettings.SetName(world, "A"));
            Assert.Equal(version + 3, OnlineSettings.Version(world));
        }

        using (var again = new World(new WorldOptions { DataDirectory = folder.Path }))
        {
            Assert.Equal(new OnlineChoice(true, "127.0.0.1:5391", "Ada"), OnlineSettings.Choice(again));
        }

        if (!OperatingSystem.IsWindows())
        {
            var board = Path.GetDirectoryName(OnlineSettings.PathIn(folder.Path))!;
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(board));
        }
    }

    public static TheoryData<string, bool, string, string, bool> Damaged => new()
    {
        // the file's text; the choice taken from it (on, server, name); whether the log says why
        { "{ \"on\": tru", false, "", "", true },
        { "[1, 2, 3]", false, "", "", true },
        { "{ \"on\": true, \"server\": \"ftp://x/\", \"name\": \"Ada\" }", true, "", "Ada", true },
        { "{ \"on\": true, \"server\": \"127.0.0.1:5391\", \"name\": \"A\" }", true, "127.0.0.1:5391", "", true },
        { "{ \"on\": true, \"server\": \"127.0.0.1:5391\", \"name\": \"  \" }", true, "127.0.0.1:5391", "", false },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_settings_file_that_cannot_be_used_gives_what_it_can_and_says_so(string text, bool on, string server, string name, bool said)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.GetDirectoryName(OnlineSettings.PathIn(folder.Path))!);
        File.WriteAllText(OnlineSettings.PathIn(folder.Path), text);
        using var world = new World(new WorldOptions { DataDirectory = folder.Path });
        world.Log.StartCapture();
        Assert.Equal(new OnlineChoice(on, server, name), OnlineSettings.Choice(world));
        Assert.Equal(said ? 1 : 0, world.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("online settings", StringComparison.Ordinal)));
    }
}
