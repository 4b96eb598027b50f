using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Rollstar.Engine;

namespace Rollstar.Game.Replays;

/// <summary>A replay file that cannot be read, with the one line that says why.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// Writes and reads replay files (the layout is described in docs/replay-format.md). Controls are stored
/// as changes from the tick before, with runs of unchanged ticks folded into one byte; numbers are
/// variable-length integers. The reader checks every length and count against its limits and against
/// the bytes that are left before it allocates anything.
/// </summary>
public static class ReplayCodec
{
    /// <summary>The first four bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "RSRP"u8;

    /// <summary>The longest run a file may hold: 30 minutes.</summary>
    public const int MaxTicks = 90_000;

    /// <summary>Files larger than this are refused unread.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The longest build stamp a file may carry, in bytes.</summary>
    public const int MaxGameVersionBytes = 128;
    /// <summary>The largest rules version a file may name.</summary>
    public const int MaxRulesVersion = 1_000_000;
    /// <summary>The highest level number a file may name.</summary>
    public const int MaxLevel = 9999;
    /// <summary>The most stars a file may say were taken or placed.</summary>
    public const int MaxStars = 100_000;
    /// <summary>The most jump presses one tick may carry.</summary>
    public const int MaxJumpsPerTick = 64;

    const int FieldCount = 7; // horizontal, vertical, stick x, stick z, yaw, pitch, jumps
    const int JumpField = 6;
    const byte RepeatFlag = 0x80;
    const int MaxRepeat = 128;

    // ---------------------------------------------------------------- writing

    /// <summary>The replay in the file format this game writes (docs/replay-format.md). A build stamp longer than
    /// <see cref="MaxGameVersionBytes"/> is cut there, and a rules version no file may name is written as not known.</summary>
    public static byte[] Write(Replay replay)
    {
        var w = new Writer();
        var h = replay.Header;
        w.Bytes(Magic);
        w.UVar((uint)Replay.CurrentFormatVersion);
        // A number no rules version can be is written as "not known", never as some other version.
        w.UVar((uint)(h.RulesVersion is >= GameRules.Unknown and <= MaxRulesVersion ? h.RulesVersion : GameRules.Unknown));
        var version = Encoding.UTF8.GetBytes(h.GameVersion);
        if (version.Length > MaxGameVersionBytes)
        {
            version = version[..MaxGameVersionBytes];
        }

        w.UVar((uint)version.Length);
        w.Bytes(version);
        w.UVar((uint)h.Level);
        w.U64(h.LevelHash);
        w.U64(h.PieceHash);
        if (h.RunnerSeed is { } seed)
        {
            w.Byte(1);
            w.SVar(seed);
        }
        else
        {
            w.Byte(0);
        }

        w.F32(h.MoveSpeed);
        w.UVar((uint)replay.Ticks.Count);

        var controls = WriteControls(replay.Ticks);
        w.UVar((uint)controls.Length);
        w.Bytes(controls);

        w.UVar((uint)replay.Checkpoints.Count);
        int lastTick = 0;
        foreach (var c in replay.Checkpoints)
        {
            w.UVar((uint)(c.Tick - lastTick));
            lastTick = c.Tick;
            w.Vec(c.Position);
        }

        var r = replay.Result;
        w.UVar((uint)r.GoalTick);
        w.Vec(r.FinalPosition);
        w.UVar((uint)r.Stars);
        w.UVar((uint)r.StarTotal);

        var path = WritePath(replay.Path);
        w.UVar((uint)replay.Path.Count);
        w.UVar((uint)path.Length);
        w.Bytes(path);

        w.U32(Checksum(w.Written));
        return w.ToArray();
    }

    static byte[] WriteControls(IReadOnlyList<BallControls> ticks)
    {
        var w = new Writer();
        Span<int> prev = stackalloc int[FieldCount];
        Span<int> cur = stackalloc int[FieldCount];
        int i = 0;
        while (i < ticks.Count)
        {
            Fields(ticks[i], cur);
            bool same = true;
            for (int f = 0; f < JumpField; f++) same &= cur[f] == prev[f];
            if (same && cur[JumpField] == 0)
            {
                int run = 1;
                while (run < MaxRepeat && i + run < ticks.Count && ticks[i + run] == ticks[i])
                {
                    run++;
                }

                w.Byte((byte)(RepeatFlag | (run - 1)));
                i += run;
                continue;
            }

            byte mask = 0;
            for (int f = 0; f < JumpField; f++)
            {
                if (cur[f] != prev[f]) mask |= (byte)(1 << f);
            }

            if (cur[JumpField] != 0) mask |= 1 << JumpField;
            w.Byte(mask);
            for (int f = 0; f < JumpField; f++)
            {
                if (cur[f] != prev[f]) w.SVar((long)cur[f] - prev[f]);
            }

            if (cur[JumpField] != 0) w.UVar((uint)cur[JumpField]);
            cur.CopyTo(prev);
            prev[JumpField] = 0;
            i++;
        }

        return w.ToArray();
    }

    static void Fields(in BallControls c, Span<int> f)
    {
        f[0] = c.Horizontal; f[1] = c.Vertical; f[2] = c.StickX; f[3] = c.StickZ; f[4] = c.Yaw; f[5] = c.Pitch; f[6] = c.Jumps;
    }

    static byte[] WritePath(GhostPath path)
    {
        // Each of the seven numbers as the change of its change: a ball rolling steadily costs a byte each.
        var w = new Writer();
        Span<long> last = stackalloc long[7];
        Span<long> step = stackalloc long[7];
        Span<long> v = stackalloc long[7];
        foreach (var s in path.Samples)
        {
            v[0] = s.X; v[1] = s.Y; v[2] = s.Z; v[3] = s.Qx; v[4] = s.Qy; v[5] = s.Qz; v[6] = s.Qw;
            for (int k = 0; k < 7; k++)
            {
                long d = v[k] - last[k];
                w.SVar(d - step[k]);
                step[k] = d;
                last[k] = v[k];
            }
        }

        return w.ToArray();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a replay file; a file that is missing, too large or not a readable replay throws
    /// <see cref="ReplayFormatException"/> with the reason.</summary>
    public static Replay ReadFile(string path)
    {
        // A regular file of at most the largest replay, read without waiting on a FIFO or a device.
        var read = BoundedFile.Read(path, MaxFileBytes);
        byte[] bytes = read.Failure switch
        {
            FileReadFailure.None => read.Bytes!,
            FileReadFailure.Missing => throw new ReplayFormatException("no such file"),
            FileReadFailure.TooLarge => throw new ReplayFormatException($"{read.Length} bytes is too large for a replay (at most {MaxFileBytes})"),
            FileReadFailure.Unreadable => throw new ReplayFormatException("cannot be read: " + read.Reason),
            _ => throw new ReplayFormatException(read.Reason ?? "not a file"),
        };

        return Read(bytes);
    }

    /// <summary>Reads a replay file's bytes, checking each part before it allocates anything for it.</summary>
    /// <exception cref="ReplayFormatException">The bytes are not a replay this game reads (too large, another format,
    /// cut short, damaged), with why in one line.</exception>
    public static Replay Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes)
        {
            throw new ReplayFormatException($"{data.Length} bytes is too large for a replay (at most {MaxFileBytes})");
        }

        var r = new Reader(data);
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
        {
            throw new ReplayFormatException("not a replay file (wrong magic)");
        }

        r.Skip(Magic.Length);
        uint format = r.UVar("format version");
        if (format is < Replay.FirstFormatVersion or > Replay.CurrentFormatVersion)
        {
            throw new ReplayFormatException($"replay format version {format} is not one this game reads (it reads {Replay.FirstFormatVersion} to {Replay.CurrentFormatVersion})");
        }

        if (data.Length < Magic.Length + 4 + 1)
        {
            throw new ReplayFormatException("truncated (no room for the header)");
        }

        // The body is read first, so a cut-off file is reported as such rather than as a bad checksum.
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        var body = new Reader(data[..^4]) { Position = r.Position };
        var replay = ReadBody(ref body, (int)format);
        if (body.Position != data.Length - 4)
        {
            throw new ReplayFormatException($"{data.Length - 4 - body.Position} bytes after the end of the replay");
        }

        if (stored != Checksum(data[..^4]))
        {
            throw new ReplayFormatException("damaged (the checksum does not match)");
        }

        return replay;
    }

    static Replay ReadBody(ref Reader r, int format)
    {
        // A file of the first format names only the build that wrote it, not the rules it was played by.
        int rules = GameRules.Unknown;
        if (format >= 2)
        {
            uint claimedRules = r.UVar("rules version");
            if (claimedRules > MaxRulesVersion)
            {
                throw new ReplayFormatException($"rules version {claimedRules} is out of range (at most {MaxRulesVersion})");
            }

            rules = (int)claimedRules;
        }

        int versionBytes = r.Count("game version length", MaxGameVersionBytes, 1);
        string gameVersion = Encoding.UTF8.GetString(r.Take(versionBytes, "game version"));
        uint claimedLevel = r.UVar("level");
        if (claimedLevel < 1 || claimedLevel > MaxLevel)
        {
            throw new ReplayFormatException($"level {claimedLevel} is not a level number (1 to {MaxLevel})");
        }

        int level = (int)claimedLevel;

        ulong levelHash = r.U64("level hash");
        ulong pieceHash = r.U64("piece hash");
        byte hasSeed = r.Byte("runner seed flag");
        if (hasSeed > 1)
        {
            throw new ReplayFormatException($"runner seed flag {hasSeed} is neither 0 nor 1");
        }

        long? seed = hasSeed == 1 ? r.SVar("runner seed") : null;
        float moveSpeed = r.F32("move speed");
        if (!float.IsFinite(moveSpeed) || moveSpeed < 0 || moveSpeed > 1000)
        {
            throw new ReplayFormatException($"move speed {moveSpeed} is out of range");
        }

        var header = new ReplayHeader(format, gameVersion, level, levelHash, pieceHash, seed, moveSpeed, rules);

        uint claimedTicks = r.UVar("tick count");
        if (claimedTicks < 1 || claimedTicks > MaxTicks)
        {
            throw new ReplayFormatException($"claims {claimedTicks} ticks (a replay holds 1 to {MaxTicks})");
        }

        int tickCount = (int)claimedTicks;
        int controlBytes = r.Count("controls length", r.Remaining, 1);
        // Each byte of controls covers at most 128 ticks: a count the bytes cannot hold is refused before
        // the list is made.
        if ((long)controlBytes * MaxRepeat < tickCount)
        {
            throw new ReplayFormatException($"claims {tickCount} ticks in {controlBytes} bytes of controls");
        }

        var controlsReader = new Reader(r.Take(controlBytes, "controls"));
        var ticks = ReadControls(ref controlsReader, tickCount);

        int checkpointCount = r.Count("checkpoint count", tickCount / Replay.CheckpointEvery + 2, 13);
        var checkpoints = new List<ReplayCheckpoint>(checkpointCount);
        int lastTick = 0;
        for (int i = 0; i < checkpointCount; i++)
        {
            long tick = lastTick + (long)r.UVar("checkpoint tick");
            if (tick > tickCount)
            {
                throw new ReplayFormatException($"checkpoint at tick {tick}, after the last tick {tickCount}");
            }

            lastTick = (int)tick;
            checkpoints.Add(new ReplayCheckpoint(lastTick, r.Vec("checkpoint")));
        }

        uint goalTick = r.UVar("goal tick");
        if (goalTick != tickCount)
        {
            throw new ReplayFormatException($"the goal tick {goalTick} is not the last tick {tickCount}");
        }

        var final = r.Vec("final position");
        uint stars = r.UVar("stars");
        uint total = r.UVar("star total");
        if (total > MaxStars || stars > total)
        {
            throw new ReplayFormatException($"{stars}/{total} stars is not a possible count");
        }

        var result = new ReplayResult(tickCount, final, (int)stars, (int)total);

        uint samples = r.UVar("path length");
        if (samples != 0 && samples != (uint)tickCount + 1)
        {
            throw new ReplayFormatException($"a path of {samples} places for {tickCount} ticks");
        }

        // Seven numbers of at least one byte each per place.
        int pathBytes = r.Count("path bytes", r.Remaining, 1);
        if ((long)samples * 7 > pathBytes)
        {
            throw new ReplayFormatException($"a path of {samples} places in {pathBytes} bytes");
        }

        var pathReader = new Reader(r.Take(pathBytes, "path"));
        var path = ReadPath(ref pathReader, (int)samples);
        return new Replay(header, ticks, checkpoints, result, path);
    }

    static List<BallControls> ReadControls(ref Reader r, int tickCount)
    {
        var ticks = new List<BallControls>(tickCount);
        Span<int> cur = stackalloc int[FieldCount];
        while (ticks.Count < tickCount)
        {
            byte lead = r.Byte("controls");
            if ((lead & RepeatFlag) != 0)
            {
                int run = (lead & 0x7F) + 1;
                if (ticks.Count + run > tickCount)
                {
                    throw new ReplayFormatException("the controls run past the last tick");
                }

                cur[JumpField] = 0;
                var held = Make(cur);
                for (int k = 0; k < run; k++) ticks.Add(held);
                continue;
            }

            for (int f = 0; f < JumpField; f++)
            {
                if ((lead & (1 << f)) == 0) continue;
                long v = cur[f] + r.SVar("controls");
                long limit = f >= 4 ? BallControls.TurnSteps : BallControls.AxisSteps;
                if (v < -limit || v > limit)
                {
                    throw new ReplayFormatException($"a control value {v} at tick {ticks.Count + 1} is out of range");
                }

                cur[f] = (int)v;
            }

            cur[JumpField] = 0;
            if ((lead & (1 << JumpField)) != 0)
            {
                uint jumps = r.UVar("jumps");
                if (jumps < 1 || jumps > MaxJumpsPerTick)
                {
                    throw new ReplayFormatException($"{jumps} jumps in tick {ticks.Count + 1}");
                }

                cur[JumpField] = (int)jumps;
            }

            ticks.Add(Make(cur));
        }

        if (r.Remaining != 0)
        {
            throw new ReplayFormatException($"{r.Remaining} bytes of controls after the last tick");
        }

        return ticks;
    }

    static BallControls Make(ReadOnlySpan<int> f) => new(f[0], f[1], f[2], f[3], f[4], f[5], f[6]);

    static GhostPath ReadPath(ref Reader r, int samples)
    {
        var list = new List<GhostPath.Sample>(samples);
        Span<long> last = stackalloc long[7];
        Span<long> step = stackalloc long[7];
        const long Limit = int.MaxValue / 4;
        for (int i = 0; i < samples; i++)
        {
            for (int k = 0; k < 7; k++)
            {
                step[k] += r.SVar("path");
                if (step[k] < -2 * Limit || step[k] > 2 * Limit)
                {
                    throw new ReplayFormatException($"the path jumps out of range at place {i}");
                }

                last[k] += step[k];
                if (last[k] < -Limit || last[k] > Limit)
                {
                    throw new ReplayFormatException($"the path leaves the world at place {i}");
                }
            }

            list.Add(new GhostPath.Sample((int)last[0], (int)last[1], (int)last[2], (int)last[3], (int)last[4], (int)last[5], (int)last[6]));
        }

        if (r.Remaining != 0)
        {
            throw new ReplayFormatException($"{r.Remaining} bytes of path after the last place");
        }

        return new GhostPath(list);
    }

    /// <summary>FNV-1a over the bytes: catches a damaged file that would otherwise replay something else.</summary>
    public static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 16777619;
        }

        return h;
    }

    // ---------------------------------------------------------------- primitives

    sealed class Writer
    {
        byte[] _buffer = new byte[256];
        int _length;

        public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

        Span<byte> Grow(int n)
        {
            if (_length + n > _buffer.Length)
            {
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
            }

            var span = _buffer.AsSpan(_length, n);
            _length += n;
            return span;
        }

        public void Byte(byte b) => Grow(1)[0] = b;
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
        public void Vec(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }

        public void UVar(ulong v)
        {
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }

            Byte((byte)v);
        }

        public void SVar(long v) => UVar((ulong)((v << 1) ^ (v >> 63)));
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> _data;
        readonly int _end;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _end = data.Length;
            Position = 0;
        }

        public int Position;

        public readonly int Remaining => _end - Position;

        public void Skip(int n) => Take(n, "header");

        public ReadOnlySpan<byte> Take(int n, string what)
        {
            if (n < 0 || n > Remaining)
            {
                throw new ReplayFormatException($"truncated in the {what}");
            }

            var span = _data.Slice(Position, n);
            Position += n;
            return span;
        }

        public byte Byte(string what) => Take(1, what)[0];
        public ulong U64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));
        public float F32(string what) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));

        public Vector3 Vec(string what)
        {
            var v = new Vector3(F32(what), F32(what), F32(what));
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ReplayFormatException($"the {what} is not a finite position");
            }

            return v;
        }

        public uint UVar(string what)
        {
            ulong v = ULong(what);
            if (v > uint.MaxValue)
            {
                throw new ReplayFormatException($"the {what} ({v}) is out of range");
            }

            return (uint)v;
        }

        ulong ULong(string what)
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte(what);
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return v;
                }
            }

            throw new ReplayFormatException($"the {what} is not a valid number");
        }

        public long SVar(string what)
        {
            ulong z = ULong(what);
            return (long)(z >> 1) ^ -(long)(z & 1);
        }

        /// <summary>A count or length that must not exceed <paramref name="max"/>, nor claim more than the
        /// bytes left at <paramref name="minBytesEach"/> bytes per item.</summary>
        public int Count(string what, int max, int minBytesEach)
        {
            uint n = UVar(what);
            if (n > (uint)Math.Max(0, max))
            {
                throw new ReplayFormatException($"the {what} is {n} (at most {max})");
            }

            if ((long)n * minBytesEach > Remaining)
            {
                throw new ReplayFormatException($"truncated: the {what} claims {n}, more than the {Remaining} bytes left");
            }

            return (int)n;
        }
    }
}
