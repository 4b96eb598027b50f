using System.Security.Cryptography;
using System.Text;
using Rollstar.Content.Scenes.Online;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Online;

namespace Rollstar.Content.Tests.Track;

/// <summary>A shared track kept in the data folder's <c>levels/</c>: under its name when that is a safe file name, never
/// anywhere else whatever name the server sends, never over another file; checked before it is kept or played.</summary>
public class TrackFileTests
{
    const string Good = "total levels 2\nlevel 1\n26 1 1 1 3 1 1 15 1 1 25\nend\nlevel 2\n26 1 1 14 1 3 1 1 1 3 1 25\nend\n";
    static readonly string Id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Good)));

    public static TheoryData<string, string> Names => new()
    {
        // the track's name as the server sends it, the file it is kept as
        { "Ice Loop", "Ice Loop.txt" },
        { "ice-loop_2.0", "ice-loop_2.0.txt" },
        { "../../../etc/passwd", "track-" + Id[..12] + ".txt" },
        { "a/b", "track-" + Id[..12] + ".txt" },
        { "a\\b", "track-" + Id[..12] + ".txt" },
        { "..a", "track-" + Id[..12] + ".txt" },
        { "Loop.", "track-" + Id[..12] + ".txt" },
        { "CON", "track-" + Id[..12] + ".txt" },
        { "nul.loop", "track-" + Id[..12] + ".txt" },
        { "x", "track-" + Id[..12] + ".txt" },
        { "Ice\u0000Loop", "track-" + Id[..12] + ".txt" },
        { new string('a', 300), "track-" + Id[..12] + ".txt" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_track_is_kept_in_levels_under_its_name_only_when_that_is_a_safe_file_name(string name, string file)
    {
        string data = Path.Combine(Path.GetTempPath(), "rollstar-tracks-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = TrackPlay.PathFor(data, name, Id);
            Assert.Equal(Path.Combine(Path.GetFullPath(data), TrackPlay.FolderName, file), path);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_track_never_takes_the_place_of_another_file_of_its_name_and_a_track_with_errors_is_neither_kept_nor_played()
    {
        string data = Path.Combine(Path.GetTempPath(), "rollstar-tracks-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataDirectory = data, RethrowExceptions = true });
        using var entered = world.Enter();
        GameContent.Register(world);
        string levels = TrackPlay.FolderIn(data);
        Directory.CreateDirectory(levels);
        string mine = Path.Combine(levels, "Ice Loop.txt");
        File.WriteAllText(mine, "my own level file");
        try
        {
            var track = new TrackAnswer(Id, "Ice Loop", "p", "Ada", 2, TrackStates.Listed, null, [], 0);
            Assert.Equal(Path.Combine(levels, "Ice Loop-" + Id[..8] + ".txt"), TrackPlay.PathFor(data, track.Name, Id));
            Assert.Null(TrackPlay.Play(world, track, Encoding.UTF8.GetBytes(Good)));
            Assert.Equal("my own level file", File.ReadAllText(mine));
            Assert.Equal(Good, File.ReadAllText(Path.Combine(levels, "Ice Loop-" + Id[..8] + ".txt")));
            Assert.Equal(Path.Combine(levels, "Ice Loop-" + Id[..8] + ".txt"), LevelSet.Of(world).FilePath);
            Assert.True(TrackPlay.Downloaded(world, track));
            // The editor's folder lists it, and its runs are marked to go to the track's boards.
            Assert.Contains("Ice Loop-" + Id[..8], Rollstar.Game.Editor.OwnLevelFiles.List(world));
            Assert.True(BoardFiles.IsKnownTrack(data, Id));

            // A name as long as a track's may be, taken already: the name kept is cut so the editor's rule still takes it.
            var longName = track with { Name = new string('L', BoardNames.MaxTrackLength) };
            File.WriteAllText(Path.Combine(levels, longName.Name + ".txt"), "another file");
            var longPath = TrackPlay.PathFor(data, longName.Name, Id)!;
            Assert.Null(Rollstar.Game.Editor.LevelFileName.NameOf(Path.GetFileName(longPath)) is { } n ? Rollstar.Game.Editor.LevelFileName.Problem(n) : "not a level file's name");
            Assert.EndsWith("-" + Id[..8] + ".txt", longPath);

            var broken = Encoding.UTF8.GetBytes("total levels 1\nlevel 1\n26 1 oops 25\nend\n");
            var bad = track with { File = Convert.ToHexStringLower(SHA256.HashData(broken)), Name = "Broken" };
            var problem = TrackPlay.Play(world, bad, broken);
            Assert.StartsWith("\"Broken\" cannot be played here", problem);
            Assert.False(File.Exists(Path.Combine(levels, "Broken.txt")));
            Assert.Equal(Path.Combine(levels, "Ice Loop-" + Id[..8] + ".txt"), LevelSet.Of(world).FilePath);
        }
        finally
        {
            entered.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
