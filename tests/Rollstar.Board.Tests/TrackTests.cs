/*
 * Exercises shared tracks through the board server's web API, from upload to boards. Each test
 * opens a BoardWorld, takes players from it and acts through their clients, then checks status
 * codes, error codes and, in places, the rows in the store. The number of verifiers steers the
 * flow: with 0 in the web process an upload's runs stay undecided, so a test can look at the
 * pending state or at refusals made by the upload itself. Tests that need a verdict start
 * verifiers and wait for every author run before they read the track's state.
 */
using System.Text;
using Rollstar.Game.Online;

namespace Rollstar.Board.Tests;

/// <summary>
/// Shared tracks on real servers: a level file comes with one author run per level and is listed only once every
/// one of them verifies on that file's own level; it can then be found by name, downloaded, and has boards like
/// the shipped levels. Uploads that cannot be tracks are refused with what is wrong.
/// </summary>
public class TrackTests
{
    /// <summary>A small level file of two levels of its own.</summary>
    internal const string Track = "total levels 2\nlevel 1\n26 1 1 1 3 1 1 15 1 1 25\nend\nlevel 2\n26 1 1 14 1 3 1 1 1 3 1 25\nend\n";

    /// <summary>The same file with another first level.</summary>
    internal const string OtherTrack = "total levels 2\nlevel 1\n26 1 1 3 1 1 1 1 15 1 25\nend\nlevel 2\n26 1 1 14 1 3 1 1 1 3 1 25\nend\n";

    /// <summary>
    /// GetBytes adds no byte order mark, so the file id is taken over exactly the text shown above.
    /// </summary>
    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task A_track_is_listed_once_its_author_runs_verify_and_then_has_boards_like_the_shipped_levels(string backend)
    {
        // One process serves and verifies nothing; a second one, on the same database, only verifies.
        await using var web = await BoardWorld.OpenAsync(backend, o => o.Verifiers = 0);
        var author = await web.PlayerAsync("Ada");
        var rider = await web.PlayerAsync("Bob");
        // One run per level, in level order: the server reads index 0 as the run for level 1 and
        // index 1 as the run for level 2.
        var runs = new[] { RunKit.Record(1, Track), RunKit.Record(2, Track) };
        var file = Bytes(Track);
        // The id follows from the file's bytes, so the client can work it out before the upload
        // and compare it with the server's answer.
        string id = BoardClient.FileIdOf(file);

        var upload = await author.Client.UploadTrackAsync("Ice Loop", file, runs);
        Assert.True(upload.Status == 202, $"{upload.Status} {upload.Error}");
        Assert.Equal((id, TrackStates.Pending, 2, "Ada"), (upload.Value!.File, upload.Value.State, upload.Value.Levels, upload.Value.AuthorName));
        // The run is for the right level of the right file; it gets 409 only because the track is
        // still pending. The same call is accepted further down, once the track is listed.
        var early = await rider.Client.UploadRunAsync(id, RunKit.Variant(runs[0], 1, Track));
        Assert.Equal((409, "track-not-listed"), (early.Status, early.Error!.Error));
        Assert.Equal(0, (await rider.Client.TracksAsync("ice")).Value!.Total);

        // The verifier lives only for this block. The boards are read after it is disposed, so
        // they have to come from what it left in the shared database.
        await using (var verifier = await VerifierOnlyAsync(web))
        {
            // Listing depends on all the author's runs, so each one must be decided before the
            // track's state is read.
            foreach (var run in upload.Value.Runs)
            {
                var decided = await web.DecidedAsync(author.Client, run);
                Assert.True(decided.State == RunStates.Ranked, $"{decided.Reason}\n{web.LogText}");
            }

            var listed = await rider.Client.TrackAsync(id);
            Assert.Equal(TrackStates.Listed, listed.Value!.State);
            // Matches "Ice Loop" in spite of the different case, and with the space as part of the
            // searched text.
            var found = await rider.Client.TracksAsync("ICE l");
            Assert.Equal(["Ice Loop"], found.Value!.Tracks.Select(t => t.Name));
            Assert.Empty((await rider.Client.TracksAsync("desert")).Value!.Tracks);
            Assert.Equal(file, (await rider.Client.TrackFileAsync(id)).Value);

            var ride = await rider.Client.UploadRunAsync(id, RunKit.Variant(runs[0], 1, Track));
            Assert.Equal(202, ride.Status);
            Assert.Equal(RunStates.Ranked, (await web.DecidedAsync(rider.Client, ride.Value!.Run)).State);
        }

        // Sorted by name because the order of the two runs on the board is not what is tested. Bob
        // rode only level 1, so level 2 holds Ada alone, and a file of two levels answers 404 for
        // level 3.
        var level1 = await rider.Client.BoardAsync(id, 1);
        Assert.Equal(["Ada", "Bob"], level1.Value!.Top.OrderBy(e => e.Name).Select(e => e.Name));
        Assert.Equal(["Ada"], (await rider.Client.BoardAsync(id, 2)).Value!.Top.Select(e => e.Name));
        Assert.Equal(404, (await rider.Client.BoardAsync(id, 3)).Status);
        // The shipped boards are boards of another file.
        Assert.Empty((await rider.Client.BoardAsync(web.Shipped, 1)).Value!.Top);
    }

    /// <summary>
    /// Starts a second server without web endpoints on the data folder and Postgres settings of the
    /// first, which is how it finds the runs uploaded there. The log list is shared by both
    /// servers, hence the lock round each added line. The caller must dispose the server.
    /// </summary>
    static async Task<BoardServer> VerifierOnlyAsync(BoardWorld web)
        => await BoardServer.StartAsync(new BoardOptions
        {
            Web = false,
            Verifiers = 2,
            DataDir = web.DataDir,
            Postgres = web.Options.Postgres,
            PollEvery = TimeSpan.FromMilliseconds(50),
        }, line => { lock (web.Log) web.Log.Add(line); });

    /// <summary>
    /// The upload is still answered with 202: the first run does name level 1, and only replaying
    /// it shows that it was made on different pieces. A run that names the wrong level is turned
    /// away at the upload instead, as the bad uploads below show.
    /// </summary>
    [Fact]
    public async Task A_track_whose_author_run_does_not_verify_on_its_own_level_is_refused_with_that_level()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 2);
        var author = await board.PlayerAsync("Ada");
        // Level 1's run was played on the shipped level 1, not on this file's.
        var runs = new[] { RunKit.Record(1), RunKit.Record(2, OtherTrack) };
        var file = Bytes(OtherTrack);
        var upload = await author.Client.UploadTrackAsync("Not Mine", file, runs);
        Assert.Equal(202, upload.Status);
        foreach (var run in upload.Value!.Runs) await board.DecidedAsync(author.Client, run);

        var track = await author.Client.TrackAsync(BoardClient.FileIdOf(file));
        Assert.Equal(TrackStates.Refused, track.Value!.State);
        Assert.StartsWith("level 1: not replayed: level 1 has changed since this replay was made", track.Value.Reason, StringComparison.Ordinal);
        // One failed level refuses the whole track: it is not in the list, its file cannot be
        // downloaded, and even level 2, whose run was recorded on this very file, has no board.
        Assert.Empty((await author.Client.TracksAsync("")).Value!.Tracks);
        Assert.Equal(404, (await author.Client.TrackFileAsync(track.Value.File)).Status);
        Assert.Equal(404, (await author.Client.BoardAsync(track.Value.File, 2)).Status);
    }

    /// <summary>
    /// Each text is both the name of the test case and the key of the switch below; an entry
    /// without a case there ends in the default branch, which throws.
    /// </summary>
    public static TheoryData<string> BadTracks =>
    [
        "a level file with errors",
        "a run for each level but one",
        "a level's run made on another level",
        "a run at another speed",
        "the game's own level file",
        "a file over the size limit",
        "a name out of bounds",
        "not base64",
        "not a replay",
    ];

    /// <summary>
    /// Every case starts from a good upload and spoils one thing, so the expected error can have no
    /// other cause. With no verifiers running, the refusal has to come from the upload request.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTracks))]
    public async Task An_upload_that_cannot_be_a_track_is_refused_with_what_is_wrong(string bad)
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 0);
        var author = await board.PlayerAsync("Ada");
        var good = new[] { RunKit.Record(1, Track), RunKit.Record(2, Track) };
        string name = "Ice Loop";
        byte[] file = Bytes(Track);
        byte[][] runs = good;
        string? rawBody = null;
        (int Status, string Error, string Says) expected;
        switch (bad)
        {
            case "a level file with errors":
                file = Bytes(Track.Replace("26 1 1 14", "26 1 x 14", StringComparison.Ordinal));
                expected = (422, "bad-level-file", "line 6, token 3");
                break;
            case "a run for each level but one":
                runs = [good[0]];
                expected = (422, "bad-level-file", "one author run for each of its 2 levels; there are 1");
                break;
            case "a level's run made on another level":
                // Both runs are good but swapped, so the run in level 1's place names level 2.
                runs = [good[1], good[0]];
                expected = (422, "not-ranked-level-changed", "level 1: the replay was made on level 2");
                break;
            case "a run at another speed":
                runs = [good[0], RunKit.Record(2, Track, moveSpeed: 7f)];
                expected = (422, "not-ranked-speed", "level 2: played at move speed 7");
                break;
            case "the game's own level file":
                file = BoardServer.ShippedFileBytes();
                expected = (409, "another-players-track", "the game's own level file");
                break;
            case "a file over the size limit":
                // The filler alone is 1,048,576 bytes, so the file is over the limit by the length
                // of Track.
                file = Bytes(Track + new string('#', 1024 * 1024));
                expected = (422, "bad-level-file", "at most 1,048,576 bytes");
                break;
            case "a name out of bounds":
                name = new string('x', Names.MaxTrackLength + 1);
                expected = (422, "bad-name", "3 to 40 characters");
                break;
            case "not base64":
                // Written by hand because TrackBody takes the file as bytes and leaves no way to
                // pass text that is not base64.
                rawBody = "{\"name\":\"Ice Loop\",\"file\":\"*not base64*\",\"replays\":[]}";
                expected = (422, "bad-level-file", "not base64");
                break;
            case "not a replay":
                runs = [good[0], Bytes("RSRP but not a replay")];
                expected = (422, "unreadable-replay", "level 2: not a readable replay");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(bad));
        }

        var body = rawBody is null ? BoardClient.TrackBody(name, file, runs) : Bytes(rawBody);
        // Sent as a raw request rather than with UploadTrackAsync, so that the handwritten body
        // takes the same path as the others.
        var reply = await author.Client.SendAsync<TrackAnswer>(HttpMethod.Post, "v1/tracks", body, "application/json");
        Assert.Equal((expected.Status, expected.Error), (reply.Status, reply.Error?.Error));
        Assert.Contains(expected.Says, reply.Error!.Message, StringComparison.Ordinal);
        // Compares the kind instead of expecting no row, since the case of the game's own file may
        // find a row of another kind. A missing row gives null, which also passes.
        Assert.NotEqual(Data.LevelFileRow.Track, (await board.Server.Store.FindFileAsync(BoardClient.FileIdOf(file)))?.Kind);
        // A refused upload leaves no run behind, not even the good run sent along with a bad one.
        Assert.Equal(0, (await board.Server.Store.CountRunsAsync()).Values.Sum());
    }

    /// <summary>
    /// No verifier runs here, so the track is still pending throughout: ownership is settled by the
    /// first upload, not by the listing.
    /// </summary>
    [Fact]
    public async Task A_track_belongs_to_the_player_who_shared_it_first()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 0);
        var ada = await board.PlayerAsync("Ada");
        var bob = await board.PlayerAsync("Bob");
        var file = Bytes(Track);
        var runs = new[] { RunKit.Record(1, Track), RunKit.Record(2, Track) };
        var first = await ada.Client.UploadTrackAsync("Ice Loop", file, runs);
        var again = await ada.Client.UploadTrackAsync("Ice Loop", file, runs);
        var bobs = await bob.Client.UploadTrackAsync("My Loop", file, [RunKit.Variant(runs[0], 1, Track), RunKit.Variant(runs[1], 1, Track)]);
        // 202 for a new track, 200 when its owner sends the same again, 409 for another player
        // with the same bytes, even under another name and with runs of his own.
        Assert.Equal((202, 200, 409), (first.Status, again.Status, bobs.Status));
        Assert.Equal("another-players-track", bobs.Error!.Error);
        // The repeated upload answers with the runs of the first, so the store holds 2 runs in
        // total and not 4 or 6.
        Assert.Equal(first.Value!.Runs, again.Value!.Runs);
        Assert.Equal(2, (await board.Server.Store.CountRunsAsync()).Values.Sum());
    }
}
