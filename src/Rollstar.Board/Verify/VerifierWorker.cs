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

    public static void WriteJob(BinaryWriter w, long id, byte[]? levelFile, byte[] replay)
    {
        w.Write(id);
        w.Write(levelFile?.Length ?? -1);
        if (levelFile is not null) w.Write(levelFile);
        w.Write(replay.Length);
        w.Write(replay);
        w.Flush();
    }

    public static void WriteOutcome(BinaryWriter w, long id, Kind kind, string? refusal, string? reason)
    {
        w.Write(id);
        w.Write((byte)kind);
        w.Write(refusal ?? "");
        w.Write(reason ?? "");
        w.Flush();
    }

    public static (long Id, Kind Kind, string Refusal, string Reason) ReadOutcome(BinaryReader r)
    {
        long id = r.ReadInt64();
        var kind = (Kind)r.ReadByte();
        return (id, kind, r.ReadString(), r.ReadString());
    }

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
