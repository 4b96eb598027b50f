using System.Net;
using System.Net.Sockets;
using System.Text;
using Rollstar.Game.Online;

namespace Rollstar.Board.Tests;

/// <summary>
/// The game's side against the real server: the player's key made once and kept private in the data folder, the
/// upload queue that waits in the data folder while the server is away and sends when it is back, and calls that
/// never hold their caller while a server is slow.
/// </summary>
public class ClientTests
{
    sealed class DataFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollstar-board-client-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_players_key_is_made_once_kept_for_the_owner_only_and_a_damaged_one_is_moved_aside()
    {
        using var data = new DataFolder();
        string id;
        using (var made = BoardKey.LoadOrCreate(data.Path)) id = made.PlayerId;
        string file = BoardKey.PathIn(data.Path);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        Assert.Equal([BoardKey.FileName], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
        using (var again = BoardKey.LoadOrCreate(data.Path)) Assert.Equal(id, again.PlayerId);

        // A key copied in readable by all is made private again.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var copied = BoardKey.LoadOrCreate(data.Path)) Assert.Equal(id, copied.PlayerId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        File.WriteAllText(file, "-----BEGIN PRIVATE KEY-----\nbroken\n-----END PRIVATE KEY-----\n");
        var notes = new List<string>();
        using (var fresh = BoardKey.LoadOrCreate(data.Path, notes.Add)) Assert.NotEqual(id, fresh.PlayerId);
        Assert.Single(notes);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, BoardKey.FileName + ".unreadable-*"));
        Assert.Contains("broken", File.ReadAllText(aside), StringComparison.Ordinal);
    }

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static async Task<UploadOutcome> NextOutcomeAsync(UploadQueue queue)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        UploadOutcome? outcome;
        while (!queue.Outcomes.TryDequeue(out outcome))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no upload ended");
            await Task.Delay(20);
        }

        return outcome;
    }

    [Fact]
    public async Task Uploads_wait_in_the_data_folder_while_the_server_is_down_and_go_when_it_is_back()
    {
        using var data = new DataFolder();
        int port = FreePort();
        var server = new Uri($"http://127.0.0.1:{port}/");
        using var key = BoardKey.LoadOrCreate(data.Path);
        using var client = new BoardClient(server, key, TimeSpan.FromSeconds(5));
        string shipped = BoardClient.FileIdOf(BoardServer.ShippedFileBytes());
        var genuine = RunKit.Record(1);
        var slow = RunKit.Record(1, moveSpeed: 6f);

        // The game is offline: the queue keeps the runs and says it is waiting.
        var waiting = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var queue = new UploadQueue(data.Path, client, firstWait: TimeSpan.FromMilliseconds(100), longestWait: TimeSpan.FromMilliseconds(400));
        queue.Waiting += why => waiting.TrySetResult(why);
        queue.EnqueueRun(shipped, genuine);
        queue.EnqueueRun(shipped, slow);
        queue.EnqueueTrack("Ice Loop", Encoding.UTF8.GetBytes(TrackTests.Track), [RunKit.Record(1, TrackTests.Track), RunKit.Record(2, TrackTests.Track)]);
        await waiting.Task.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(3, queue.Pending);
        Assert.Empty(queue.Outcomes);
        // The game quits before the server comes back: the runs stay in the folder.
        await queue.DisposeAsync();
        Assert.Equal(3, Directory.GetFiles(Path.Combine(data.Path, BoardKey.FolderName, UploadQueue.FolderName), "*.upload").Length);

        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Port = port);
        Assert.True((await client.SetNameAsync("Ada")).Ok);
        await using var next = new UploadQueue(data.Path, client, firstWait: TimeSpan.FromMilliseconds(100));
        var first = await NextOutcomeAsync(next);
        var second = await NextOutcomeAsync(next);
        var third = await NextOutcomeAsync(next);
        Assert.Equal((true, 202), (first.Accepted, first.Status));
        Assert.Equal(RunStates.Ranked, (await board.DecidedAsync(client, first.Run!.Run)).State);
        // Refused for good: it is not sent again.
        Assert.Equal((false, 422, "not-ranked-speed"), (second.Accepted, second.Status, second.Error!.Error));
        Assert.Equal((true, 202, 2), (third.Accepted, third.Status, third.Track!.Runs.Count));
        foreach (var run in third.Track.Runs) Assert.Equal(RunStates.Ranked, (await board.DecidedAsync(client, run)).State);
        Assert.Equal(0, next.Pending);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_never_holds_the_caller_and_its_calls_end_as_no_answer()
    {
        using var data = new DataFolder();
        // A server that takes connections and answers nothing until the test lets it go.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
        });
        var server = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        using var key = BoardKey.LoadOrCreate(data.Path);
        using var client = new BoardClient(server, key, TimeSpan.FromSeconds(2));
        // The run is recorded first: playing it takes a while on a busy machine, and the calls' two seconds start
        // with the first of them.
        var run = RunKit.Record(1);

        var read = client.BoardAsync(new string('0', 64), 1);
        var upload = client.UploadRunAsync(new string('0', 64), run);
        await using var queue = new UploadQueue(data.Path, client);
        string item = queue.EnqueueRun(new string('0', 64), Encoding.ASCII.GetBytes("a run"));
        // Every call came back to the caller while the server still holds its requests.
        Assert.False(read.IsCompleted);
        Assert.False(upload.IsCompleted);
        Assert.True(File.Exists(Path.Combine(data.Path, BoardKey.FolderName, UploadQueue.FolderName, item)));

        var (r, u) = (await read, await upload);
        Assert.True(r.NoAnswer && u.NoAnswer, $"{r.Status} {u.Status}");
        Assert.Equal("offline", r.Error!.Error);
        Assert.Equal(1, queue.Pending);
        silent.Stop();
        await accepting;
        foreach (var c in held) c.Dispose();
    }
}
