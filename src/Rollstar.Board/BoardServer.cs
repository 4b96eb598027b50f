using System.Net;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;
using Rollstar.Board.Data;
using Rollstar.Board.Verify;
using Rollstar.Board.Web;
using Rollstar.Content.Track;
using Rollstar.Game.Online;

namespace Rollstar.Board;

/// <summary>
/// A running board: the database (migrated at start), the game's own level file registered on it, the web
/// endpoints on a loopback port, and the verifiers. Started by the program, or in a test's own process with a real
/// Kestrel listener.
/// </summary>
public sealed class BoardServer : IAsyncDisposable
{
    /// <summary>The rate limit of reads: per address, per process.</summary>
    public const string ReadPolicy = "reads";

    /// <summary>The SQLite file's name in the data folder.</summary>
    public const string SqliteFileName = "board.db";

    readonly WebApplication? _app;
    readonly VerifierPool? _verifiers;
    readonly CancellationTokenSource _stop = new();
    readonly Task _housekeeping;
    readonly TimeSpan _rateWindow;

    BoardServer(Database database, BoardStore store, WebApplication? app, VerifierPool? verifiers, Uri? address, string shippedFileId, TimeSpan rateWindow)
    {
        _rateWindow = rateWindow;
        Database = database;
        Store = store;
        _app = app;
        _verifiers = verifiers;
        Address = address;
        ShippedFileId = shippedFileId;
        _housekeeping = Task.Run(HousekeepingAsync);
    }

    public Database Database { get; }
    public BoardStore Store { get; }

    /// <summary>Where it serves (null for a verifier-only process).</summary>
    public Uri? Address { get; }

    /// <summary>The id of the game's own level file on the boards.</summary>
    public string ShippedFileId { get; }

    /// <summary>Runs this process's verifiers have verified.</summary>
    public long Verified => _verifiers?.Verified ?? 0;

    /// <summary>The game's own level file as the boards know it.</summary>
    public static byte[] ShippedFileBytes() => Encoding.UTF8.GetBytes(LevelFile.Text);

    public static async Task<BoardServer> StartAsync(BoardOptions options, Action<string>? log = null, CancellationToken ct = default)
    {
        log ??= Console.Error.WriteLine;
        if (options.Postgres is null && Rollstar.Engine.DataPaths.Prepare(options.ResolvedDataDir) is { } problem)
        {
            throw new IOException($"cannot use the data folder {options.ResolvedDataDir}: {problem}");
        }

        var database = options.Postgres is { } pg
            ? Database.Postgres(pg)
            : Database.Sqlite(Path.Combine(options.ResolvedDataDir, SqliteFileName));
        try
        {
            await database.MigrateAsync(ct: ct);
            var store = new BoardStore(database);
            var shipped = ShippedFileBytes();
            string shippedId = Api.FileIdOf(shipped);
            await store.EnsureShippedFileAsync(shippedId, shipped, LevelChoice.TotalLevels(LevelFile.Text), ct);

            VerifierPool? verifiers = null;
            if (options.Verifiers > 0)
            {
                verifiers = new VerifierPool(store, options, shippedId, log);
            }

            WebApplication? app = null;
            Uri? address = null;
            if (options.Web)
            {
                app = Build(options, store, shippedId, () => verifiers?.Wake());
                await app.StartAsync(ct);
                var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                address = new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
            }

            verifiers?.Start();
            return new BoardServer(database, store, app, verifiers, address, shippedId, options.RateWindow);
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    static WebApplication Build(BoardOptions options, BoardStore store, string shippedId, Action onQueued)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Loopback only: a board is put on a network by whatever sits in front of it, never by itself.
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Api.MaxTrackRequestBytes + 1;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.AddPolicy(ReadPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.ReadsPerAddressPerMinute, Window = options.RateWindow, QueueLimit = 0 }));
            limits.OnRejected = async (context, ct) =>
            {
                context.HttpContext.Response.ContentType = "application/json";
                await context.HttpContext.Response.WriteAsJsonAsync(
                    new ErrorAnswer("rate-limited", $"at most {options.ReadsPerAddressPerMinute} reads a minute from one address; try again in a minute"),
                    BoardJson.Options, ct);
            };
        });
        var app = builder.Build();
        app.UseRateLimiter();
        Api.Map(app, store, options, shippedId, onQueued);
        app.MapFallback(() => Api.Error(StatusCodes.Status404NotFound, "not-found", "no such endpoint (see docs/board-api.md)"));
        return app;
    }

    /// <summary>Forgets used nonces and old rate counts now and then.</summary>
    async Task HousekeepingAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromMinutes(1), _stop.Token);
                long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                await Store.PurgeAsync(now, now - 2 * (long)_rateWindow.TotalMilliseconds, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException)
            {
                // The next round tries again.
            }
        }
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app?.WaitForShutdownAsync(ct) ?? Task.Delay(Timeout.Infinite, ct);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try { await _housekeeping; } catch (OperationCanceledException) { }
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        if (_verifiers is not null)
        {
            await _verifiers.DisposeAsync();
        }

        await Database.DisposeAsync();
        _stop.Dispose();
    }
}
