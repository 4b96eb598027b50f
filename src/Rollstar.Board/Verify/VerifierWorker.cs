using System.Buffers.Binary;
using Rollstar.Board.Data;

namespace Rollstar.Board.Verify;

/// <summary>
/// The two ends of the pipe between a board process and its verifier processes. A job is the run's id, the level
/// file's bytes (or none: the game's own levels) and the replay's bytes; an outcome is the id, what became of
/// the run and why. Each verifier process is long-lived and takes one job at a time.
/// </summary>
public static class VerifierWorker
{
    /// <summary>The first argument that starts a process as a verifier worker.</summary>
    public const string Command = "verify-worker";

    /// <summary>Exit code of a worker that ran out of memory (it is started again).</summary>
    public const int ExitOutOfMemory = 3;

    /// <summary>Largest payload either end accepts in one field.</summary>
    public const int MaxFieldBytes = 64 * 1024 * 1024;

    public enum Kind : byte { Ranked = 0, Refused = 1, Failed = 2 }

    /// <summary>A job, as the board process sends it: the run's id (8 bytes), the level file's length (4 bytes; -1 for
    /// the game's own levels) and bytes, the replay's length and bytes; little-endian.</summary>
    public static async Task WriteJobAsync(Stream to, long id, byte[]? levelFile, byte[] replay, CancellationToken ct)
    {
        var head = new byte[12];
        BinaryPrimitives.WriteInt64LittleEndian(head, id);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), levelFile?.Length ?? -1);
        await to.WriteAsync(head, ct).ConfigureAwait(false);
        if (levelFile is not null) await to.WriteAsync(levelFile, ct).ConfigureAwait(false);
        var length = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, replay.Length);
        await to.WriteAsync(length, ct).ConfigureAwait(false);
        await to.WriteAsync(replay, ct).ConfigureAwait(false);
        await to.FlushAsync(ct).ConfigureAwait(false);
    }

    /// <summary>An outcome, as a worker answers: the run's id (8 bytes), what became of it (1 byte), then the refusal's
    /// word and the reason, each a length (4 bytes) and UTF-8; little-endian.</summary>
    public static void WriteOutcome(BinaryWriter w, long id, Kind kind, string? refusal, string? reason)
    {
        w.Write(id);
        w.Write((byte)kind);
        foreach (var text in new[] { refusal ?? "", reason ?? "" })
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            w.Write(bytes.Length);
            w.Write(bytes);
        }

        w.Flush();
    }

    /// <summary>Reads an outcome without holding a thread while the worker works.</summary>
    public static async Task<(long Id, Kind Kind, string Refusal, string Reason)> ReadOutcomeAsync(Stream from, CancellationToken ct)
    {
        var head = new byte[9];
        await from.ReadExactlyAsync(head, ct).ConfigureAwait(false);
        long id = BinaryPrimitives.ReadInt64LittleEndian(head);
        var kind = (Kind)head[8];
        string refusal = await ReadTextAsync(from, ct).ConfigureAwait(false);
        string reason = await ReadTextAsync(from, ct).ConfigureAwait(false);
        return (id, kind, refusal, reason);
    }

    static async Task<string> ReadTextAsync(Stream from, CancellationToken ct)
    {
        var length = new byte[4];
        await from.ReadExactlyAsync(length, ct).ConfigureAwait(false);
        int n = BinaryPrimitives.ReadInt32LittleEndian(length);
        if (n < 0 || n > MaxTextBytes)
        {
            throw new InvalidDataException($"a text of {n} bytes from the verifier");
        }

        var bytes = new byte[n];
        await from.ReadExactlyAsync(bytes, ct).ConfigureAwait(false);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The longest refusal or reason a worker may send.</summary>
    public const int MaxTextBytes = 64 * 1024;

    /// <summary>The worker's loop: jobs in on standard input, outcomes out on standard output, until the input
    /// ends. Nothing else goes to standard output (the console writes to standard error).</summary>
    public static int Run()
    {
        using var input = Console.OpenStandardInput();
        using var output = Console.OpenStandardOutput();
        Console.SetOut(Console.Error);
        using var reader = new BinaryReader(input);
        using var writer = new BinaryWriter(output);
        while (true)
        {
            long id;
            byte[]? file;
            byte[] replay;
            try
            {
                id = reader.ReadInt64();
                int fileLength = reader.ReadInt32();
                file = fileLength < 0 ? null : Exactly(reader, fileLength);
                replay = Exactly(reader, reader.ReadInt32());
            }
            catch (EndOfStreamException)
            {
                return 0;
            }

            VerifyOutcome outcome;
            try
            {
                outcome = RunCheck.Simulate(replay, file);
            }
            catch (OutOfMemoryException)
            {
                WriteOutcome(writer, id, Kind.Refused, Game.Online.Refusals.Limits, "needed more memory than one verification may use");
                return ExitOutOfMemory;
            }
            catch (Exception ex)
            {
                WriteOutcome(writer, id, Kind.Failed, null, ex.GetType().Name + ": " + ex.Message);
                continue;
            }

            WriteOutcome(writer, id, outcome.Ranked ? Kind.Ranked : Kind.Refused, outcome.Refusal, outcome.Reason);
        }
    }

    static byte[] Exactly(BinaryReader r, int length)
    {
        if (length < 0 || length > MaxFieldBytes)
        {
            throw new InvalidDataException($"a field of {length} bytes");
        }

        var bytes = r.ReadBytes(length);
        return bytes.Length == length ? bytes : throw new EndOfStreamException();
    }
}
