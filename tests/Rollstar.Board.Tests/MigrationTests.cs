/*
 * Runs the schema migrations on SQLite and Postgres, first by direct calls on one database, then
 * through four servers starting together. FreshAsync hands out a new database with the delegate
 * that removes it, and AppliedAsync reads back board_migrations, so what MigrateAsync returns can
 * be compared with what was recorded. Cleanup sits in finally blocks and closes the database
 * before deleting it.
 */
using Rollstar.Board.Data;

namespace Rollstar.Board.Tests;

/// <summary>
/// The schema is the same plain SQL migrations on both databases, applied in order at start and recorded: each
/// once, however many processes start at once, and a database made by a newer server is refused.
/// </summary>
public class MigrationTests
{
    /// <summary>
    /// The caller must await Drop. It disposes the database first, because Postgres by default will
    /// not drop a database with open sessions and an open SQLite file can block the delete of its
    /// directory.
    /// </summary>
    static async Task<(Database Db, Func<Task> Drop)> FreshAsync(string backend)
    {
        if (backend == Backends.Postgres)
        {
            var (connection, name) = await BoardWorld.CreateDatabaseAsync();
            var pg = Database.Postgres(connection);
            return (pg, async () => { await pg.DisposeAsync(); await BoardWorld.DropDatabaseAsync(name); });
        }

        var dir = Path.Combine(Path.GetTempPath(), "rollstar-board-migrate-" + Guid.NewGuid().ToString("N"));
        var db = Database.Sqlite(Path.Combine(dir, BoardServer.SqliteFileName));
        return (db, async () =>
        {
            await db.DisposeAsync();
            // A failed delete only leaves a temp directory behind, so it must not hide the test's
            // own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        });
    }

    /// <summary>
    /// Versions come back as long, which is why the callers cast Migration.Version before
    /// comparing.
    /// </summary>
    static async Task<List<(long Version, string Name)>> AppliedAsync(Database db)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = db.Command(c, null, "SELECT version, name FROM board_migrations ORDER BY version");
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<(long, string)>();
        while (await r.ReadAsync()) list.Add((r.GetInt64(0), r.GetString(1)));
        return list;
    }

    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task Migrations_are_applied_in_order_once_each_and_recorded(string backend)
    {
        var (db, drop) = await FreshAsync(backend);
        try
        {
            var builtIn = Database.BuiltInMigrations();
            // Versions must run 1, 2, 3 with no gap: the extra migration below takes Count + 1 as
            // its number.
            Assert.Equal(Enumerable.Range(1, builtIn.Count), builtIn.Select(m => m.Version));
            // MigrateAsync returns the versions this call applied, so a second call on the same
            // database returns none.
            Assert.Equal(builtIn.Select(m => m.Version), await db.MigrateAsync());
            Assert.Empty(await db.MigrateAsync());

            // A later migration of the same kind: plain SQL, the same on both.
            var next = new Database.Migration(builtIn.Count + 1, "run_notes",
                "ALTER TABLE runs ADD COLUMN note TEXT; UPDATE board_migrations SET name = name WHERE version = 1;");
            Assert.Equal([next.Version], await db.MigrateAsync([.. builtIn, next]));
            Assert.Equal(builtIn.Select(m => ((long)m.Version, m.Name)).Append((next.Version, "run_notes")), await AppliedAsync(db));
            await using var c = await db.OpenAsync();
            // The query fails if the note column was not added, so it proves that the SQL ran and
            // was not merely recorded.
            Assert.Equal(0L, Database.Long(await db.ScalarAsync(c, null, "SELECT COUNT(note) FROM runs")));

            // The database now stands at Count + 1 while this list ends at Count, as an older
            // server would see it.
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => db.MigrateAsync(builtIn));
            Assert.Contains("made by a newer board server", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            await drop();
        }
    }

    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task Servers_starting_together_on_one_database_apply_each_migration_once(string backend)
    {
        string dir = Path.Combine(Path.GetTempPath(), "rollstar-board-together-" + Guid.NewGuid().ToString("N"));
        string? pg = null, name = null;
        if (backend == Backends.Postgres) (pg, name) = await BoardWorld.CreateDatabaseAsync();
        // Port 0 lets the system pick a free port for each server, so the four can only contend
        // for the database.
        var starts = Enumerable.Range(0, 4).Select(_ => Task.Run(() => BoardServer.StartAsync(
            new BoardOptions { Port = 0, DataDir = dir, Postgres = pg, Verifiers = 0 }, _ => { }))).ToArray();
        var servers = await Task.WhenAll(starts);
        try
        {
            Assert.Equal(Database.BuiltInMigrations().Select(m => (long)m.Version), (await AppliedAsync(servers[0].Database)).Select(m => m.Version));
            // The shipped level file must also be stored once: the four agree on its id, and the
            // last server finds it by the first one's.
            Assert.Single(servers.Select(s => s.ShippedFileId).Distinct());
            Assert.NotNull(await servers[3].Store.FindFileAsync(servers[0].ShippedFileId));
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
            if (name is not null) await BoardWorld.DropDatabaseAsync(name);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
