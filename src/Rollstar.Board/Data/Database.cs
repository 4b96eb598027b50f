using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rollstar.Board.Data;

/// <summary>The two databases a board runs on.</summary>
public enum Dialect { Sqlite, Postgres }

/// <summary>
/// The board's database: an SQLite file of its own, or a PostgreSQL database shared by any number of board
/// processes. Both run the same SQL; the few words that differ are written as placeholders and filled in here
/// (<c>{id}</c>, <c>{blob}</c> in the migrations, <c>{skip_locked}</c> and <c>{for_update}</c> in the queries),
/// never from anything a client sends. Every value goes in as a parameter.
/// </summary>
public sealed partial class Database : IAsyncDisposable
{
    readonly string _connectionString;
    readonly NpgsqlDataSource? _postgres;

    Database(Dialect dialect, string connectionString, string description)
    {
        Dialect = dialect;
        _connectionString = connectionString;
        Description = description;
        if (dialect == Dialect.Postgres)
        {
            _postgres = NpgsqlDataSource.Create(connectionString);
        }
    }

    public Dialect Dialect { get; }

    /// <summary>Where the data is, for the start line ("SQLite /path/board.db", "PostgreSQL 127.0.0.1:5432/boards").</summary>
    public string Description { get; }

    /// <summary>An SQLite file (made with its folder when missing).</summary>
    public static Database Sqlite(string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Seconds a statement waits for another writer before it gives up.
            DefaultTimeout = 30,
        };
        return new Database(Dialect.Sqlite, builder.ToString(), "SQLite " + full);
    }

    /// <summary>A PostgreSQL database by its connection string.</summary>
    public static Database Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            // The board's statements are few and run over and over: planned once per connection, not per call.
            builder.MaxAutoPrepare = 64;
        }

        return new Database(Dialect.Postgres, builder.ConnectionString, $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}");
    }

    /// <summary>An open connection. An SQLite one writes ahead to its log and syncs every commit to disk, so a
    /// run the server has answered for survives the process being killed.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        }

        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return connection;
    }

    /// <summary>A transaction that writes: on SQLite it takes the write lock at once (BEGIN IMMEDIATE), so two
    /// writers queue instead of failing half-way.</summary>
    public async Task<DbTransaction> BeginAsync(DbConnection connection, CancellationToken ct = default)
    {
        if (connection is SqliteConnection sqlite)
        {
            return sqlite.BeginTransaction(deferred: false);
        }

        return await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
    }

    // SQLite has one writer at a time. The writers of this process take turns here, so none of them meets the file
    // locked by another and backs off; writers of other processes on the same file wait in SQLite's busy handler.
    readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    /// <summary>Runs <paramref name="work"/> in one write transaction, committed when it says so and rolled back
    /// otherwise. On SQLite the writers of this process go one at a time.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<(T Result, bool Commit)>> work, CancellationToken ct = default)
    {
        bool gated = Dialect == Dialect.Sqlite;
        if (gated)
        {
            await _sqliteWriter.WaitAsync(ct).ConfigureAwait(false);
        }

        try
        {
            await using var connection = await OpenAsync(ct).ConfigureAwait(false);
            await using var transaction = await BeginAsync(connection, ct).ConfigureAwait(false);
            var (result, commit) = await work(connection, transaction).ConfigureAwait(false);
            if (commit)
            {
                await transaction.CommitAsync(ct).ConfigureAwait(false);
            }
            else
            {
                await transaction.RollbackAsync(ct).ConfigureAwait(false);
            }

            return result;
        }
        finally
        {
            if (gated)
            {
                _sqliteWriter.Release();
            }
        }
    }

    /// <summary><paramref name="sql"/> with this database's words in place of the placeholders.</summary>
    public string Sql(string sql) => Placeholder().Replace(sql, m => m.Groups[1].Value switch
    {
        "id" => Dialect == Dialect.Sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY",
        "blob" => Dialect == Dialect.Sqlite ? "BLOB" : "BYTEA",
        "skip_locked" => Dialect == Dialect.Sqlite ? "" : "FOR UPDATE SKIP LOCKED",
        "for_update" => Dialect == Dialect.Sqlite ? "" : "FOR UPDATE",
        var other => throw new InvalidOperationException($"unknown placeholder {{{other}}}"),
    });

    [GeneratedRegex(@"\{([a-z_]+)\}")]
    private static partial Regex Placeholder();

    /// <summary>A command of <paramref name="sql"/> (placeholders filled) with its parameters.</summary>
    public DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = Sql(sql);
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }

        return command;
    }

    public async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public static long Long(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>True when <paramref name="ex"/> is a unique constraint's refusal, on either database.</summary>
    public static bool IsUniqueViolation(DbException ex) => ex switch
    {
        PostgresException pg => pg.SqlState == PostgresErrorCodes.UniqueViolation,
        SqliteException sqlite => sqlite.SqliteErrorCode == 19, // SQLITE_CONSTRAINT
        _ => false,
    };

    // ---------------------------------------------------------------- migrations

    /// <summary>One migration: its number, its name and its SQL.</summary>
    public sealed record Migration(int Version, string Name, string Sql);

    /// <summary>The migrations built into the server, in order (<c>Data/Migrations/NNNN_name.sql</c>).</summary>
    public static IReadOnlyList<Migration> BuiltInMigrations()
    {
        var assembly = typeof(Database).Assembly;
        const string Prefix = "Rollstar.Board.Migrations.";
        var list = new List<Migration>();
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            var file = name[Prefix.Length..];
            var match = MigrationName().Match(file);
            if (!match.Success)
            {
                throw new InvalidOperationException($"migration {file} is not named NNNN_name.sql");
            }

            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            list.Add(new Migration(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value, reader.ReadToEnd()));
        }

        list.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Version != i + 1)
            {
                throw new InvalidOperationException($"migration {list[i].Version} is out of sequence (expected {i + 1})");
            }
        }

        return list;
    }

    [GeneratedRegex(@"^(\d{4})_([a-z0-9_]+)\.sql$")]
    private static partial Regex MigrationName();

    /// <summary>Applies the migrations this database has not had yet, in order, each in the same transaction as
    /// its line in <c>board_migrations</c>. Any number of processes may start at once: one applies them, the
    /// others wait and find them applied. A database with migrations newer than <paramref name="migrations"/> is
    /// refused (a newer server made it). Returns the versions applied now.</summary>
    public async Task<IReadOnlyList<int>> MigrateAsync(IReadOnlyList<Migration>? migrations = null, CancellationToken ct = default)
    {
        if (Dialect == Dialect.Sqlite)
        {
            // The file keeps its journal mode: writing ahead to a log lets readers read while one writer writes.
            await using var connection = await OpenAsync(ct).ConfigureAwait(false);
            await ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL").ConfigureAwait(false);
        }

        return await WriteAsync(async (connection, transaction) => (await MigrateAsync(connection, transaction, migrations ?? BuiltInMigrations(), ct).ConfigureAwait(false), true), ct).ConfigureAwait(false);
    }

    async Task<IReadOnlyList<int>> MigrateAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<Migration> migrations, CancellationToken ct)
    {
        if (Dialect == Dialect.Postgres)
        {
            // One process at a time past this point; the lock ends with the transaction.
            await ScalarAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@k)", ("k", 0x526f6c6c426f6172L)).ConfigureAwait(false);
        }

        await ExecuteAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS board_migrations (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_ms BIGINT NOT NULL)").ConfigureAwait(false);
        var applied = new HashSet<int>();
        await using (var command = Command(connection, transaction, "SELECT version FROM board_migrations"))
        await using (var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                applied.Add((int)reader.GetInt64(0));
            }
        }

        int newest = migrations.Count == 0 ? 0 : migrations[^1].Version;
        if (applied.Count > 0 && applied.Max() > newest)
        {
            throw new InvalidOperationException($"the database has migration {applied.Max()}, newer than this server's newest ({newest}): it was made by a newer board server");
        }

        var now = new List<int>();
        foreach (var m in migrations)
        {
            if (applied.Contains(m.Version))
            {
                continue;
            }

            await ExecuteAsync(connection, transaction, m.Sql).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "INSERT INTO board_migrations (version, name, applied_ms) VALUES (@v, @n, @t)",
                ("v", (long)m.Version), ("n", m.Name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            now.Add(m.Version);
        }

        return now;
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync().ConfigureAwait(false);
        }
        else
        {
            // Closes this file's pooled connections (the file can then be moved or deleted), and no other file's.
            using var connection = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(connection);
        }
    }
}
