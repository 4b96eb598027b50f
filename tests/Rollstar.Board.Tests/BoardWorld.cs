using Npgsql;
using Rollstar.Game.Online;

namespace Rollstar.Board.Tests;

/// <summary>The databases a board test runs on: SQLite always, PostgreSQL where one is given.</summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>The variable with a PostgreSQL connection string (a user that may create databases).</summary>
    public const string PostgresVariable = "ROLLSTAR_BOARD_TEST_PG";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
}

/// <summary>A theory's PostgreSQL row: skipped, with the reason, where no PostgreSQL is given.</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresDataAttribute()
    {
        if (Backends.PostgresConnection is null)
        {
            Skip = $"{Backends.PostgresVariable} is not set (a PostgreSQL connection string; .ci/run starts a server and sets it)";
        }
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[Backends.Postgres]];
}

/// <summary>
/// A real board server for one test: Kestrel on a loopback port in this process, its verifiers in processes of
/// their own, on a fresh SQLite folder or a fresh PostgreSQL database (dropped at the end).
/// </summary>
internal sealed class BoardWorld : IAsyncDisposable
{
    readonly List<IDisposable> _owned = new();

    BoardWorld(string backend, BoardServer server, BoardOptions options, string dataDir, string? database, List<string> log)
    {
        Log = log;
        Backend = backend;
        Server = server;
        Options = options;
        DataDir = dataDir;
        DatabaseName = database;
    }

    public string Backend { get; }
    public BoardServer Server { get; }
    public BoardOptions Options { get; }
    public string DataDir { get; }
    public string? DatabaseName { get; }
    public Uri Address => Server.Address!;
    public string Shipped => Server.ShippedFileId;

    /// <summary>What the server's verifiers wrote to their log.</summary>
    public List<string> Log { get; }

    public static async Task<BoardWorld> OpenAsync(string backend, Action<BoardOptions>? configure = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "rollstar-board-test-" + Guid.NewGuid().ToString("N"));
        var options = new BoardOptions { Port = 0, DataDir = dataDir, Verifiers = 1, PollEvery = TimeSpan.FromMilliseconds(50) };
        string? database = null;
        if (backend == Backends.Postgres)
        {
            (options.Postgres, database) = await CreateDatabaseAsync();
        }

        configure?.Invoke(options);
        var log = new List<string>();
        var server = await BoardServer.StartAsync(options, line => { lock (log) log.Add(line); });
        return new BoardWorld(backend, server, options, dataDir, database, log);
    }

    /// <summary>A fresh database on the test's PostgreSQL: its connection string and name.</summary>
    public static async Task<(string Connection, string Name)> CreateDatabaseAsync()
    {
        var admin = Backends.PostgresConnection ?? throw new InvalidOperationException(Backends.PostgresVariable + " is not set");
        string name = "rollstar_board_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            // A name made here, of letters and digits only: no client's text.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }

        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return (builder.ToString(), name);
    }

    public static async Task DropDatabaseAsync(string name)
    {
        await using var c = new NpgsqlConnection(Backends.PostgresConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A new player with a key of its own, named <paramref name="name"/> on this board.</summary>
    public async Task<TestPlayer> PlayerAsync(string name)
    {
        var key = BoardKey.CreateEphemeral();
        var client = new BoardClient(Address, key);
        _owned.Add(client);
        _owned.Add(key);
        var reply = await client.SetNameAsync(name);
        Assert.True(reply.Ok, $"naming {name}: {reply.Status} {reply.Error}");
        return new TestPlayer(name, key, client);
    }

    /// <summary>Waits for a run's verification to end (ranked or refused) and returns it. The wait is bounded
    /// only so that a hung verifier fails the test instead of hanging it.</summary>
    public async Task<RunAnswer> DecidedAsync(BoardClient client, long run)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (true)
        {
            var reply = await client.RunAsync(run);
            Assert.True(reply.Ok, $"run {run}: {reply.Status} {reply.Error}");
            if (reply.Value!.State is RunStates.Ranked or RunStates.Refused) return reply.Value;
            if (DateTime.UtcNow > until) throw new TimeoutException($"run {run} is still {reply.Value.State}; log:\n{LogText}");
            await Task.Delay(50);
        }
    }

    public string LogText
    {
        get { lock (Log) return string.Join("\n", Log); }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        foreach (var d in _owned) d.Dispose();
        if (DatabaseName is not null) await DropDatabaseAsync(DatabaseName);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A player of a test: their name, key and client.</summary>
internal sealed record TestPlayer(string Name, BoardKey Key, BoardClient Client);
