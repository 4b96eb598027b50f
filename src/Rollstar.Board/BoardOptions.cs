using System.Globalization;
using Rollstar.Engine;

namespace Rollstar.Board;

/// <summary>
/// How a board process runs. Every setting has a default, so a bare start works: SQLite in the board's data folder,
/// a loopback port, verifiers for half the cores. Each option has an environment variable; the command line wins.
/// </summary>
public sealed class BoardOptions
{
    public const string DataDirVariable = "ROLLSTAR_BOARD_DATA_DIR";
    public const string DatabaseVariable = "ROLLSTAR_BOARD_DB";
    public const string PortVariable = "ROLLSTAR_BOARD_PORT";
    public const string VerifiersVariable = "ROLLSTAR_BOARD_VERIFIERS";

    /// <summary>The port served on 127.0.0.1 (0: any free port).</summary>
    public int Port { get; set; } = DefaultPort;

    public const int DefaultPort = 5280;

    /// <summary>The folder of the SQLite file (null: the board's folder in the user's data folder).</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string; when set, the board runs on it instead of SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>Whether this process serves requests (false: a verifier only).</summary>
    public bool Web { get; set; } = true;

    /// <summary>Verifier processes this process runs (0: none, it only serves).</summary>
    public int Verifiers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public int UploadsPerKeyPerMinute { get; set; } = 30;
    public int UploadsPerAddressPerMinute { get; set; } = 120;
    public int ReadsPerAddressPerMinute { get; set; } = 1200;

    /// <summary>CPU time one verification may take.</summary>
    public TimeSpan JobCpu { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Memory a verifier process may hold while it verifies.</summary>
    public long JobMemoryBytes { get; set; } = 1024L * 1024 * 1024;

    /// <summary>Real time one verification may take before its verifier is taken for stuck.</summary>
    public TimeSpan JobWall { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>How long a claim on a run lasts without renewal.</summary>
    public TimeSpan Lease { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often an idle verifier looks for work.</summary>
    public TimeSpan PollEvery { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The window the rate limits count in (a minute; the limits are per this window).</summary>
    public TimeSpan RateWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How far a signed request's time may be from the server's.</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The data folder in use.</summary>
    public string ResolvedDataDir => DataPaths.Resolve("rollstar-board", DataDir ?? Environment.GetEnvironmentVariable(DataDirVariable));

    public const string Usage = """
        Rollstar.Board [--port N] [--data-dir DIR] [--db CONNECTION] [--verifiers N] [--no-web]
                       [--uploads-per-key N] [--uploads-per-address N] [--reads-per-address N]
                       [--job-cpu-seconds S] [--job-memory-mb M] [--lease-seconds S]

          --port N             serve on 127.0.0.1:N (default 5280; 0 for any free port)       ROLLSTAR_BOARD_PORT
          --data-dir DIR       keep the SQLite file board.db in DIR                            ROLLSTAR_BOARD_DATA_DIR
                               (default: $XDG_DATA_HOME/rollstar-board)
          --db CONNECTION      run on PostgreSQL (an Npgsql connection string) instead         ROLLSTAR_BOARD_DB
          --verifiers N        verifier processes to run (default: half the cores, 1 to 8)     ROLLSTAR_BOARD_VERIFIERS
          --no-web             verify only (another process serves the same database)
          --uploads-per-key N, --uploads-per-address N    signed uploads a minute (30, 120)
          --reads-per-address N                           reads a minute per address, per process (1200)
          --job-cpu-seconds S, --job-memory-mb M          what one verification may use (30 s, 1024 MiB)
          --lease-seconds S                               how long a claim on a run lasts unrenewed (30 s)
        """;

    /// <summary>Reads the environment, then the command line. Null, with the problem, when an argument is wrong.</summary>
    public static BoardOptions? Parse(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var o = new BoardOptions();
        if (Environment.GetEnvironmentVariable(PortVariable) is { Length: > 0 } port)
        {
            if (!TryInt(port, 0, 65535, out int p)) { problem = $"{PortVariable}={port} is not a port (0 to 65535)"; return null; }
            o.Port = p;
        }

        if (Environment.GetEnvironmentVariable(DatabaseVariable) is { Length: > 0 } db) o.Postgres = db;
        if (Environment.GetEnvironmentVariable(VerifiersVariable) is { Length: > 0 } v)
        {
            if (!TryInt(v, 0, 256, out int n)) { problem = $"{VerifiersVariable}={v} is not a number of verifiers (0 to 256)"; return null; }
            o.Verifiers = n;
        }

        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            bool Int(int min, int max, Action<int> set)
            {
                var s = Value();
                if (s is null || !TryInt(s, min, max, out int n)) { return false; }
                set(n);
                return true;
            }

            bool ok = a switch
            {
                "--port" => Int(0, 65535, n => o.Port = n),
                "--data-dir" => (o.DataDir = Value()) is not null,
                "--db" => (o.Postgres = Value()) is not null,
                "--verifiers" => Int(0, 256, n => o.Verifiers = n),
                "--no-web" => (o.Web = false) is false,
                "--uploads-per-key" => Int(1, 1_000_000, n => o.UploadsPerKeyPerMinute = n),
                "--uploads-per-address" => Int(1, 10_000_000, n => o.UploadsPerAddressPerMinute = n),
                "--reads-per-address" => Int(1, 10_000_000, n => o.ReadsPerAddressPerMinute = n),
                "--job-cpu-seconds" => Int(1, 3600, n => o.JobCpu = TimeSpan.FromSeconds(n)),
                "--job-memory-mb" => Int(64, 65536, n => o.JobMemoryBytes = n * 1024L * 1024),
                "--lease-seconds" => Int(1, 3600, n => o.Lease = TimeSpan.FromSeconds(n)),
                _ => false,
            };
            if (!ok)
            {
                problem = $"'{a}' is not an option here, or its value is missing or out of range";
                return null;
            }
        }

        if (!o.Web && o.Verifiers == 0)
        {
            problem = "--no-web with no verifiers would do nothing";
            return null;
        }

        return o;
    }

    static bool TryInt(string s, int min, int max, out int n)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
}
