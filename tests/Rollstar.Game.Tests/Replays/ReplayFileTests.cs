using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Tests.Replays;

/// <summary>Replay files: what is written reads back the same, runs stay small, and files that are cut off,
/// foreign, damaged or lying about their sizes are refused with one line before anything large is made.</summary>
public class ReplayFileTests
{
    static readonly ReplayHeader Header = new(Replay.CurrentFormatVersion, "1.0.0+test", 3, 0x0123456789ABCDEF, 0xFEDCBA9876543210, null, 5f);

    /// <summary>A run of <paramref name="ticks"/> ticks: a finger that wanders on the stick, a camera turned now
    /// and then, a jump every few seconds, a ball rolling and spinning along a curve.</summary>
    internal static Replay Run(int ticks = 3000, ReplayHeader? header = null)
    {
        var rng = new Random(7);
        var controls = new List<BallControls>();
        var path = new GhostPath();
        var checkpoints = new List<ReplayCheckpoint>();
        float sx = 0, sz = 0.8f, yaw = 0;
        var pos = new Vector3(0, 0.45f, 1);
        var rot = Quaternion.Identity;
        path.Add(pos, rot);
        for (int t = 1; t <= ticks; t++)
        {
            sx = Math.Clamp(sx + (float)(rng.NextDouble() - 0.5) * 0.05f, -0.6f, 0.6f);
            if (t % 400 < 60) yaw += 0.9f;
            controls.Add(new BallControls(0, 0, BallControls.AxisToSteps(sx), BallControls.AxisToSteps(sz),
                BallControls.AngleToSteps(yaw), BallControls.AngleToSteps(22f), t % 150 == 0 ? 1 : 0));
            pos += new Vector3(MathF.Sin(t * 0.01f), 0, MathF.Cos(t * 0.01f)) * 0.1f;
            rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f) * rot);
            path.Add(pos, rot);
            if (t % Replay.CheckpointEvery == 0) checkpoints.Add(new ReplayCheckpoint(t, pos));
        }

        return new Replay(header ?? Header, controls, checkpoints, new ReplayResult(ticks, pos, 7, 8), path);
    }

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        var replay = Run(777, Header with { RunnerSeed = -42 });
        var back = ReplayCodec.Read(ReplayCodec.Write(replay));
        Assert.Equal(replay.Header, back.Header);
        Assert.Equal(replay.Ticks, back.Ticks);
        Assert.Equal(replay.Checkpoints, back.Checkpoints);
        Assert.Equal(replay.Result, back.Result);
        Assert.Equal(replay.Path.Samples, back.Path.Samples);
    }

    [Theory]
    [InlineData(GameRules.Unknown, GameRules.Unknown)]
    [InlineData(GameRules.Version, GameRules.Version)]
    [InlineData(77, 77)]
    [InlineData(ReplayCodec.MaxRulesVersion, ReplayCodec.MaxRulesVersion)]
    [InlineData(ReplayCodec.MaxRulesVersion + 1, GameRules.Unknown)]
    [InlineData(-3, GameRules.Unknown)]
    public void The_rules_version_is_written_as_a_number_this_game_reads(int written, int read)
    {
        var back = ReplayCodec.Read(ReplayCodec.Write(Run(50, Header with { RulesVersion = written })));
        Assert.Equal(read, back.Header.RulesVersion);
        Assert.Equal(Replay.CurrentFormatVersion, back.Header.FormatVersion);
        Assert.Equal(Header.GameVersion, back.Header.GameVersion);
    }

    [Fact]
    public void A_minute_of_controls_takes_a_few_kilobytes()
    {
        var replay = Run(3000);
        var noPath = new Replay(replay.Header, replay.Ticks, replay.Checkpoints, replay.Result, new GhostPath());
        int controls = ReplayCodec.Write(noPath).Length;
        Assert.True(controls < 8 * 1024, $"{controls} bytes for a minute of controls");
        // The ghost's path costs more, but stays far below the raw 28 bytes a tick.
        int all = ReplayCodec.Write(replay).Length;
        Assert.True(all - controls < 3000 * 28 / 2, $"{all - controls} bytes for a minute of path");
    }

    /// <summary>The start of a file up to the tick count, written by hand so each field can lie (a file of the
    /// first format unless told: the same fields without the rules version).</summary>
    static byte[] Forged(uint format = 1, uint versionBytes = 4, uint level = 3, uint ticks = 10, uint? controlBytes = null, int trailing = 0, uint rules = 1)
    {
        var b = new List<byte>("RSRP"u8.ToArray());
        void V(ulong v) { while (v >= 0x80) { b.Add((byte)(v | 0x80)); v >>= 7; } b.Add((byte)v); }
        V(format);
        if (format >= 2) V(rules);
        V(versionBytes);
        b.AddRange(Encoding.ASCII.GetBytes("1.0.").Take((int)Math.Min(versionBytes, 4)));
        V(level);
        b.AddRange(new byte[16]);
        b.Add(0);
        b.AddRange(BitConverter.GetBytes(5f));
        V(ticks);
        if (controlBytes is { } c) V(c);
        b.AddRange(new byte[trailing]);
        b.AddRange(new byte[4]);
        return b.ToArray();
    }

    public static TheoryData<string, byte[], string> Hostile => new()
    {
        { "empty", [], "not a replay file" },
        { "wrong magic", Encoding.ASCII.GetBytes("RIFF0000WAVEfmt "), "not a replay file" },
        { "another format version", Forged(format: 3), "format version 3" },
        { "format version 0", Forged(format: 0), "format version 0" },
        { "a rules version past any", Forged(format: 2, rules: 1_000_001), "rules version 1000001 is out of range" },
        { "a huge game version after the rules", Forged(format: 2, versionBytes: 1_000_000), "game version length is 1000000" },
        { "level 0 after the rules", Forged(format: 2, level: 0), "level 0 is not a level number" },
        { "a huge game version", Forged(versionBytes: 1_000_000), "game version length is 1000000" },
        { "level 0", Forged(level: 0), "level 0 is not a level number" },
        { "a huge level", Forged(level: 4_000_000_000), "level 4000000000 is not a level number" },
        { "a billion ticks", Forged(ticks: 1_000_000_000), "claims 1000000000 ticks" },
        { "no ticks", Forged(ticks: 0), "claims 0 ticks" },
        { "controls longer than the file", Forged(ticks: 100, controlBytes: 2_000_000_000), "controls length" },
        { "more ticks than the controls can hold", Forged(ticks: 90_000, controlBytes: 3, trailing: 3), "claims 90000 ticks in 3 bytes" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_with_one_line(string what, byte[] bytes, string expected)
    {
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Read(bytes));
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void Every_cut_of_a_real_file_is_refused_as_truncated_or_damaged()
    {
        var bytes = ReplayCodec.Write(Run(300));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < bytes.Length; n++)
        {
            var ex = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Read(bytes.AsSpan(0, n)));
            Assert.DoesNotContain('\n', ex.Message);
        }

        // Memory stays bounded: every cut together allocates no more than a few times the file each.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used < (long)bytes.Length * bytes.Length * 4 + 10_000_000, $"{used} bytes allocated");
    }

    [Fact]
    public void A_flipped_byte_anywhere_is_never_read_as_a_good_replay()
    {
        var bytes = ReplayCodec.Write(Run(300));
        for (int i = 4; i < bytes.Length; i++)
        {
            var copy = (byte[])bytes.Clone();
            copy[i] ^= 0x5A;
            Assert.Throws<ReplayFormatException>(() => ReplayCodec.Read(copy));
        }
    }

    [Fact]
    public void A_file_larger_than_any_replay_is_refused_unread()
    {
        var path = Path.Combine(Path.GetTempPath(), "rollstar-big-" + Guid.NewGuid().ToString("N") + ".replay");
        try
        {
            using (var fs = File.Create(path)) fs.SetLength(ReplayCodec.MaxFileBytes + 1L);
            var ex = Assert.Throws<ReplayFormatException>(() => ReplayCodec.ReadFile(path));
            Assert.Contains("too large", ex.Message);
            ex = Assert.Throws<ReplayFormatException>(() => ReplayCodec.ReadFile(path + ".missing"));
            Assert.Equal("no such file", ex.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(1, "0:00.02")]
    [InlineData(2109, "0:42.18")]
    [InlineData(2999, "0:59.98")]
    [InlineData(3000, "1:00.00")]
    [InlineData(183_101, "61:02.02")]
    [InlineData(-5, "0:00.00")]
    public void Run_times_show_as_minutes_seconds_and_hundredths(int ticks, string shown)
        => Assert.Equal(shown, RunTime.Format(ticks));

    [Theory]
    [InlineData(1f, 1024)]
    [InlineData(-1f, -1024)]
    [InlineData(0.99999f, 1023)]
    [InlineData(-0.0005f, 0)]
    [InlineData(7f, 1024)]
    [InlineData(float.NaN, 0)]
    public void Axis_steps_round_toward_zero_and_stay_in_range(float value, int steps)
        => Assert.Equal(steps, BallControls.AxisToSteps(value));

    [Theory]
    [InlineData(22f, 22_000)]
    [InlineData(725.5f, 5_500)]
    [InlineData(-365f, -5_000)]
    [InlineData(1e30f, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Angles_are_kept_within_one_turn(float degrees, int steps)
    {
        int got = BallControls.AngleToSteps(degrees);
        Assert.InRange(got, -BallControls.TurnSteps, BallControls.TurnSteps);
        if (float.IsFinite(degrees) && MathF.Abs(degrees) < 1e6f) Assert.Equal(steps, got);
    }
}
