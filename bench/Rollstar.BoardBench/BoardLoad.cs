using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Rollstar.Board;
using Rollstar.Board.Data;
using Rollstar.Content.Tools;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.BoardBench;

/// <summary>
/// The load run of a real board server, all on loopback: the server as its own process (the release build, its
/// verifiers in processes of their own), a thousand players with keys of their own who each upload a genuine run of
/// every level, and readers asking for boards all the while. It reports the verified runs per second, per CPU
/// second of the verifier processes (a core's worth of work), beside the same runs verified in this process on one
/// thread (the anchor: re-simulation alone); and board reads' p50 and p99 under the load, beside the server's
/// trivial endpoint read the same way (the anchor: the web stack alone), and again once the load is over.
/// </summary>
public static partial class BoardLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        int players = 1000, levels = 15, verifiers = Math.Max(1, Environment.ProcessorCount - 2), uploaders = 64, readers = 8;
        string? db = null;
        // Runs stay good while the rules and the levels stay: the cache is named by both.
        string cache = Path.Combine(Path.GetTempPath(), "rollstar-board-bench",
            $"rules-{GameRules.Version}-levels-{BoardClient.FileIdOf(BoardServer.ShippedFileBytes())[..16]}");
        for (int i = 0; i < args.Length; i++)
        {
            string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--players": players = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--levels": levels = Math.Clamp(int.Parse(next(), CultureInfo.InvariantCulture), 1, 15); break;
                case "--verifiers": verifiers = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--uploaders": uploaders = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--readers": readers = int.Parse(next(), CultureInfo.InvariantCulture); break;
                case "--db": db = next(); break;
                case "--cache": cache = next(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start");
        var runs = Runs.Prepare(cache, levels, players, Math.Max(1, Environment.ProcessorCount - 1));
        var anchor = AnchorVerify(runs);
        Console.WriteLine($"anchor: {anchor.Runs} of these runs verified in this process on one thread: {anchor.Runs / anchor.CpuSeconds:0.0} runs per CPU second ({anchor.Ticks / anchor.CpuSeconds:0} ticks per CPU second)");

        string dataDir = Path.Combine(Path.GetTempPath(), "rollstar-board-load-" + Guid.NewGuid().ToString("N"));
        var serverArgs = new List<string>
        {
            "--port", "0", "--data-dir", dataDir, "--verifiers", verifiers.ToString(CultureInfo.InvariantCulture),
            "--uploads-per-key", "1000000", "--uploads-per-address", "10000000", "--reads-per-address", "10000000",
        };
        if (db is not null) serverArgs.AddRange(["--db", db]);
        using var server = StartServer(serverArgs);
        Console.WriteLine(server.Line);
        string shipped = BoardClient.FileIdOf(BoardServer.ShippedFileBytes());
        var keys = Enumerable.Range(0, players).Select(_ => BoardKey.CreateEphemeral()).ToArray();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 });
        var clients = keys.Select(k => new BoardClient(server.Address, k, TimeSpan.FromSeconds(60), new SocketsHttpHandler { MaxConnectionsPerServer = 4 })).ToArray();
        try
        {
            await ForEachAsync(Enumerable.Range(0, players), 32, async i =>
            {
                var r = await clients[i].SetNameAsync("Player " + i.ToString(CultureInfo.InvariantCulture));
                if (!r.Ok) throw new InvalidOperationException($"naming player {i}: {r.Status} {r.Error}");
            });

            // Every player's run of every level, in a shuffled order.
            var uploads = (from p in Enumerable.Range(0, players) from l in Enumerable.Range(1, levels) select (Player: p, Level: l)).ToArray();
            Random.Shared.Shuffle(uploads);
            int total = uploads.Length;

            using var stop = new CancellationTokenSource();
            var boardReads = new ConcurrentBag<double>();
            var infoReads = new ConcurrentBag<double>();
            var readerTasks = Enumerable.Range(0, readers).Select(r => ReadLoopAsync(http, server.Address, shipped, levels, keys, r == 0 ? infoReads : boardReads, r == 0, stop.Token)).ToArray();

            var clock = Stopwatch.StartNew();
            long cpuBefore = server.VerifierCpuTicks();
            int refusedAtUpload = 0;
            int next = -1;
            var uploaderTasks = Enumerable.Range(0, uploaders).Select(_ => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < total)
                {
                    var (p, l) = uploads[i];
                    var reply = await clients[p].UploadRunAsync(shipped, runs[l - 1][p]);
                    if (reply.Status != 202) { Interlocked.Increment(ref refusedAtUpload); Console.Error.WriteLine($"player {p} level {l}: {reply.Status} {reply.Error}"); }
                }
            })).ToArray();
            await Task.WhenAll(uploaderTasks);
            double uploadSeconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"uploads: {total - refusedAtUpload} of {total} accepted in {uploadSeconds:0.0} s ({(total - refusedAtUpload) / uploadSeconds:0} a second)");

            await using var database = db is null ? Database.Sqlite(Path.Combine(dataDir, BoardServer.SqliteFileName)) : Database.Postgres(db);
            var store = new BoardStore(database);
            IReadOnlyDictionary<string, long> counts;
            long cpuSeen = 0;
            while (true)
            {
                counts = await store.CountRunsAsync();
                cpuSeen = Math.Max(cpuSeen, server.VerifierCpuTicks());
                long decided = counts.GetValueOrDefault(RunStates.Ranked) + counts.GetValueOrDefault(RunStates.Refused);
                if (decided >= total - refusedAtUpload) break;
                await Task.Delay(200);
            }

            double seconds = clock.Elapsed.TotalSeconds;
            double cpu = (Math.Max(cpuSeen, server.VerifierCpuTicks()) - cpuBefore) / (double)ClockTicksPerSecond;
            string loadDuring = LoadAverage();
            await stop.CancelAsync();
            await Task.WhenAll(readerTasks);
            long ranked = counts.GetValueOrDefault(RunStates.Ranked), refused = counts.GetValueOrDefault(RunStates.Refused);
            Console.WriteLine($"verified: {ranked} ranked, {refused} refused, {seconds:0.0} s from the first upload to the last verdict: {(ranked + refused) / seconds:0.0} runs a second with {verifiers} verifiers");
            Console.WriteLine($"verifier processes: {cpu:0.0} CPU seconds: {(ranked + refused) / cpu:0.0} runs per CPU second ({(ranked + refused) / cpu / (anchor.Runs / anchor.CpuSeconds):0.00} of the anchor)");
            Console.WriteLine($"board reads during the load: {Summary(boardReads)}; the trivial endpoint the same way: {Summary(infoReads)}; load average {loadDuring}");

            // The boards are complete: every player on every level, once.
            for (int l = 1; l <= levels; l++)
            {
                var board = await clients[0].BoardAsync(shipped, l, top: 1);
                if (board.Value?.Players != players) Console.Error.WriteLine($"level {l}: {board.Value?.Players} players on the board, not {players}");
            }

            // The same reads with the server at rest.
            var idleBoard = new ConcurrentBag<double>();
            var idleInfo = new ConcurrentBag<double>();
            using (var idle = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            {
                await Task.WhenAll(Enumerable.Range(0, readers).Select(r => ReadLoopAsync(http, server.Address, shipped, levels, keys, r == 0 ? idleInfo : idleBoard, r == 0, idle.Token)));
            }

            Console.WriteLine($"board reads at rest: {Summary(idleBoard)}; the trivial endpoint: {Summary(idleInfo)}");
            Console.WriteLine($"load average {LoadAverage()} at the end");
            return refused == 0 && refusedAtUpload == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            foreach (var k in keys) k.Dispose();
            server.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A board read (a random level, top 10 and a random player's line) or the trivial endpoint, in a
    /// closed loop, each one's time in milliseconds.</summary>
    static async Task ReadLoopAsync(HttpClient http, Uri server, string shipped, int levels, BoardKey[] keys, ConcurrentBag<double> times, bool trivial, CancellationToken ct)
    {
        var clock = new Stopwatch();
        while (!ct.IsCancellationRequested)
        {
            string path = trivial ? "v1" : $"v1/boards/{shipped}/{Random.Shared.Next(1, levels + 1)}?top=10&player={keys[Random.Shared.Next(keys.Length)].PlayerId}";
            clock.Restart();
            try
            {
                using var response = await http.GetAsync(new Uri(server, path), CancellationToken.None);
                await response.Content.ReadAsByteArrayAsync(CancellationToken.None);
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)response.StatusCode}");
            }
            catch (HttpRequestException ex)
            {
                Console.Error.WriteLine($"read {path}: {ex.Message}");
                continue;
            }

            times.Add(clock.Elapsed.TotalMilliseconds);
        }
    }

    static string Summary(IEnumerable<double> times)
    {
        var sorted = times.Order().ToArray();
        if (sorted.Length == 0) return "no reads";
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return string.Create(CultureInfo.InvariantCulture, $"{sorted.Length} reads, p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms");
    }

    /// <summary>Re-simulation alone, in this process on one thread: rounds of 2 runs of each level, until a round's
    /// runs per CPU second is within 3 % of the round before (the code has reached its steady tier, as in a
    /// long-lived verifier), at most 12 rounds; the last round is the figure.</summary>
    static (int Runs, long Ticks, double CpuSeconds) AnchorVerify(byte[][][] runs)
    {
        var me = Process.GetCurrentProcess();
        (int, long, double) last = default;
        double previous = 0;
        for (int round = 0; round < 12; round++)
        {
            me.Refresh();
            var before = me.TotalProcessorTime;
            int n = 0;
            long ticks = 0;
            for (int l = 0; l < runs.Length; l++)
            {
                for (int k = 2 * round; k < 2 * round + 2; k++)
                {
                    var replay = ReplayCodec.Read(runs[l][k % runs[l].Length]);
                    var (verdict, line) = ReplayTools.Check(replay);
                    if (verdict != ReplayVerdict.Matches) throw new InvalidOperationException(line);
                    n++;
                    ticks += replay.TimeTicks;
                }
            }

            me.Refresh();
            double cpu = (me.TotalProcessorTime - before).TotalSeconds;
            last = (n, ticks, cpu);
            double rate = n / cpu;
            if (previous > 0 && Math.Abs(rate - previous) / previous < 0.03) break;
            previous = rate;
        }

        return last;
    }

    static async Task ForEachAsync<T>(IEnumerable<T> items, int parallel, Func<T, Task> body)
    {
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(items.Select(async item =>
        {
            await gate.WaitAsync();
            try { await body(item); }
            finally { gate.Release(); }
        }));
    }

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    const int ClockTicksPerSecond = 100;

    sealed class ServerProcess(Process process, Uri address, string line) : IDisposable
    {
        public Uri Address { get; } = address;
        public string Line { get; } = line;

        readonly ConcurrentDictionary<int, long> _seen = new();

        /// <summary>CPU time (clock ticks) of the verifier processes: the server's children, each at the most it was seen at.</summary>
        public long VerifierCpuTicks()
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                string stat;
                try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
                catch (IOException) { continue; }
                catch (UnauthorizedAccessException) { continue; }
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], CultureInfo.InvariantCulture) != process.Id) continue;
                long cpu = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                _seen.AddOrUpdate(pid, cpu, (_, old) => Math.Max(old, cpu));
            }

            return _seen.Values.Sum();
        }

        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); process.WaitForExit(10_000); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    static ServerProcess StartServer(IEnumerable<string> args)
    {
        string assembly = typeof(BoardServer).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var first = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) first.TrySetResult(e.Data); else first.TrySetException(new InvalidOperationException("the server exited")); };
        process.BeginOutputReadLine();
        if (!first.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the server did not start");
        string line = first.Task.Result;
        var m = Regex.Match(line, @"on (http://127\.0\.0\.1:\d+)");
        if (!m.Success) throw new InvalidOperationException("the server said: " + line);
        return new ServerProcess(process, new Uri(m.Groups[1].Value + "/"), line);
    }
}
