/*
 * Tests the limits the replay reader sets, from both sides: Lies holds files past a limit, whose
 * refusal must name the field, and Edges holds values on a limit, which must survive a round trip.
 * With, WithTick and WithSample rebuild a replay with one part changed. Patched alters one encoded
 * byte for faults a replay object can't express, and Sealed then repairs the checksum. Hold feeds
 * the tests of repeated controls, which the codec packs at up to 128 ticks a byte. The final test
 * goes through a file on disk.
 */
using System.Buffers.Binary;
using System.Numerics;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Tests.Replays;

/// <summary>
/// The reader's checks on everything after the tick count, each met by a file that is well sealed (its
/// checksum is right) and wrong in that one field, so only the check itself can refuse it; the values at the
/// edge of each range, which must still read; long holds of the controls; a normal file read from disk.
/// Files are forged through the codec's own writer: a replay value with the bad field, or two written replays
/// that differ in one field, with that field's byte changed and the checksum made good again.
/// </summary>
public class ReplayReaderTests
{
    /// <summary>
    /// The furthest a path coordinate or rotation part may go, 536870911 either way. As a long it
    /// lets the cases add 1 and negate before the cast to int.
    /// </summary>
    const long PathLimit = int.MaxValue / 4;

    /// <summary>
    /// A null argument means keep r's own part, so a replay without a path needs an empty GhostPath
    /// here, not null.
    /// </summary>
    static Replay With(Replay r, ReplayHeader? header = null, IReadOnlyList<BallControls>? ticks = null,
        IReadOnlyList<ReplayCheckpoint>? checkpoints = null, ReplayResult? result = null, GhostPath? path = null)
        => new(header ?? r.Header, ticks ?? r.Ticks, checkpoints ?? r.Checkpoints, result ?? r.Result, path ?? r.Path);

    /// <summary>
    /// The index counts from 0 while the reader's messages count ticks from 1, so a change at index
    /// 4 is reported as tick 5. The change is made to a copied array, so r keeps its controls.
    /// </summary>
    static Replay WithTick(Replay r, int index, Func<BallControls, BallControls> change)
    {
        var ticks = r.Ticks.ToArray();
        ticks[index] = change(ticks[index]);
        return With(r, ticks: ticks);
    }

    /// <summary>
    /// Places count from 0 in the messages too, because place 0 is where the ball stood before the
    /// first tick.
    /// </summary>
    static Replay WithSample(Replay r, int place, Func<GhostPath.Sample, GhostPath.Sample> change)
    {
        var samples = r.Path.Samples.ToList();
        samples[place] = change(samples[place]);
        return With(r, path: new GhostPath(samples));
    }

    /// <summary>The last four bytes made the checksum of the rest again.</summary>
    static byte[] Sealed(byte[] file)
    {
        // The checksum covers the bytes before its own four and is stored low byte first. Sealing
        // must come after the last edit, since a later one would be refused for the checksum and
        // not for the field under test. The array is changed in place.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), ReplayCodec.Checksum(file.AsSpan(0, file.Length - 4)));
        return file;
    }

    /// <summary><paramref name="written"/> as the codec writes it, with the first byte where it differs from
    /// <paramref name="other"/> set to <paramref name="value"/> (or to the other's byte), sealed again.</summary>
    static byte[] Patched(Replay written, Replay other, byte? value = null)
    {
        // The two replays must encode alike up to the field in question; an earlier length or
        // count that also differed would be hit instead.
        var a = ReplayCodec.Write(written);
        var b = ReplayCodec.Write(other);
        // The search has no end check, so the replays must differ somewhere within the shorter
        // encoding.
        int i = 0;
        while (a[i] == b[i]) i++;
        // Without a value the other's byte goes in: a run of 11 ticks patched from one of 10
        // claims 10 ticks but still holds controls for 11.
        a[i] = value ?? b[i];
        return Sealed(a);
    }

    /// <summary>
    /// The writer puts out-of-range values in the file as they are, which is what lets them reach
    /// the reader's checks.
    /// </summary>
    static byte[] Forged(Replay r) => ReplayCodec.Write(r);

    /// <summary>
    /// Each use builds a new run. Two uses still encode alike because Run has a fixed seed, and
    /// Patched needs that.
    /// </summary>
    static Replay R10 => ReplayFileTests.Run(10);
    static Replay R300 => ReplayFileTests.Run(300);

    /// <summary>
    /// The functions build the bytes when the test runs. Some limits depend on the run: 300 ticks
    /// are 6 seconds and allow 8 checkpoints, and 10 ticks need 11 places. For the path in 20
    /// bytes, the larger X changes the path's length byte, which is then set to 20, while three
    /// places of position and rotation are 21 numbers. The byte after the end comes from dropping
    /// the checksum and appending one extra byte and four for the new checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Lies => new()
    {
        { "a runner seed flag of 2", () => Patched(With(R10, R10.Header with { RunnerSeed = 0 }), R10, 2), "runner seed flag 2 is neither 0 nor 1" },
        { "a runner seed flag of 255", () => Patched(With(R10, R10.Header with { RunnerSeed = 0 }), R10, 255), "runner seed flag 255 is neither 0 nor 1" },
        { "a move speed that is not a number", () => Forged(With(R10, R10.Header with { MoveSpeed = float.NaN })), "move speed NaN is out of range" },
        { "an endless move speed", () => Forged(With(R10, R10.Header with { MoveSpeed = float.PositiveInfinity })), "is out of range" },
        { "a move speed below 0", () => Forged(With(R10, R10.Header with { MoveSpeed = -0.001f })), "move speed -0.001 is out of range" },
        { "a move speed above 1000", () => Forged(With(R10, R10.Header with { MoveSpeed = 1000.001f })), "move speed 1000.001 is out of range" },
        { "a horizontal axis past full", () => Forged(WithTick(R10, 4, c => c with { Horizontal = BallControls.AxisSteps + 1 })), "a control value 1025 at tick 5 is out of range" },
        { "a vertical axis past full", () => Forged(WithTick(R10, 4, c => c with { Vertical = -BallControls.AxisSteps - 1 })), "a control value -1025 at tick 5 is out of range" },
        { "a stick x past full", () => Forged(WithTick(R10, 4, c => c with { StickX = -BallControls.AxisSteps - 1 })), "a control value -1025 at tick 5 is out of range" },
        { "a stick z past full", () => Forged(WithTick(R10, 4, c => c with { StickZ = BallControls.AxisSteps + 1 })), "a control value 1025 at tick 5 is out of range" },
        { "a yaw past one turn", () => Forged(WithTick(R10, 4, c => c with { Yaw = BallControls.TurnSteps + 1 })), "a control value 360001 at tick 5 is out of range" },
        { "a pitch past one turn", () => Forged(WithTick(R10, 4, c => c with { Pitch = -BallControls.TurnSteps - 1 })), "a control value -360001 at tick 5 is out of range" },
        { "65 jumps in a tick", () => Forged(WithTick(R10, 4, c => c with { Jumps = ReplayCodec.MaxJumpsPerTick + 1 })), "65 jumps in tick 5" },
        { "a jump entry of no jumps", () => Patched(WithTick(R10, 4, c => c with { Jumps = 1 }), WithTick(R10, 4, c => c with { Jumps = 2 }), 0), "0 jumps in tick 5" },
        { "controls for a tick more than the count", () => Patched(ReplayFileTests.Run(11), R10), "bytes of controls after the last tick" },
        { "a hold that runs past the last tick", () => Patched(Held(10, 5), Held(8, 5)), "the controls run past the last tick" },
        { "more checkpoints than one a second", () => Forged(With(R300, checkpoints: Enumerable.Range(1, 9).Select(t => new ReplayCheckpoint(t, Vector3.One)).ToArray())), "the checkpoint count is 9 (at most 8)" },
        { "a checkpoint after the last tick", () => Forged(With(R300, checkpoints: [.. R300.Checkpoints, new ReplayCheckpoint(301, Vector3.One)])), "checkpoint at tick 301, after the last tick 300" },
        { "a checkpoint x that is not a number", () => Forged(With(R300, checkpoints: [new ReplayCheckpoint(50, new Vector3(float.NaN, 0, 0))])), "the checkpoint is not a finite position" },
        { "an endless checkpoint y", () => Forged(With(R300, checkpoints: [new ReplayCheckpoint(50, new Vector3(0, float.NegativeInfinity, 0))])), "the checkpoint is not a finite position" },
        { "an endless checkpoint z", () => Forged(With(R300, checkpoints: [new ReplayCheckpoint(50, new Vector3(0, 0, float.PositiveInfinity))])), "the checkpoint is not a finite position" },
        { "a goal a tick before the last", () => Forged(With(R300, result: R300.Result with { GoalTick = 299 })), "the goal tick 299 is not the last tick 300" },
        { "a goal a tick after the last", () => Forged(With(R300, result: R300.Result with { GoalTick = 301 })), "the goal tick 301 is not the last tick 300" },
        { "a final x that is not a number", () => Forged(With(R10, result: R10.Result with { FinalPosition = new Vector3(float.NaN, 0, 0) })), "the final position is not a finite position" },
        { "an endless final y", () => Forged(With(R10, result: R10.Result with { FinalPosition = new Vector3(0, float.PositiveInfinity, 0) })), "the final position is not a finite position" },
        { "a final z that is not a number", () => Forged(With(R10, result: R10.Result with { FinalPosition = new Vector3(0, 0, float.NaN) })), "the final position is not a finite position" },
        { "more stars than the level has", () => Forged(With(R10, result: R10.Result with { Stars = 9, StarTotal = 8 })), "9/8 stars is not a possible count" },
        { "more stars than any level has", () => Forged(With(R10, result: R10.Result with { Stars = 0, StarTotal = ReplayCodec.MaxStars + 1 })), "0/100001 stars is not a possible count" },
        { "a path a place short", () => Forged(With(R10, path: new GhostPath(R10.Path.Samples.Take(10).ToList()))), "a path of 10 places for 10 ticks" },
        { "a path a place long", () => Forged(With(R10, path: new GhostPath([.. R10.Path.Samples, R10.Path.Samples[^1]]))), "a path of 12 places for 10 ticks" },
        { "a path that falls out of the world", () => Forged(WithSample(R10, 4, s => s with { Y = (int)-(PathLimit + 1) })), "the path leaves the world at place 4" },
        { "a path that turns out of range", () => Forged(WithSample(R10, 6, s => s with { Qw = (int)(PathLimit + 1) })), "the path leaves the world at place 6" },
        { "a path that leaps forward at once", () => Forged(WithSample(R10, 0, s => s with { X = int.MaxValue })), "the path jumps out of range at place 0" },
        { "a path that leaps back at once", () => Forged(WithSample(R10, 0, s => s with { Z = int.MinValue })), "the path jumps out of range at place 0" },
        { "a path in fewer bytes than its places need", () => Patched(ReplayFileTests.Run(2), WithSample(ReplayFileTests.Run(2), 2, s => s with { X = s.X + 100_000 }), 20), "a path of 3 places in 20 bytes" },
        { "path bytes for a path of no places", () => Patched(R10, With(R10, path: new GhostPath())), "bytes of path after the last place" },
        { "a byte after the end", () => Sealed([.. ReplayCodec.Write(R10).SkipLast(4), 0, 0, 0, 0, 0]), "1 bytes after the end of the replay" },
    };

    /// <summary><paramref name="ticks"/> ticks whose last <paramref name="held"/> repeat the one before them.</summary>
    static Replay Held(int ticks, int held)
    {
        // The count must be greater than the hold, since the tick before the hold is the one
        // repeated: Held(10, 5) copies index 4 into 5 to 9. Patched to claim 8 ticks, that file
        // has 5 ticks and then a hold of 5, which runs on to 10.
        var r = ReplayFileTests.Run(ticks);
        var controls = r.Ticks.ToArray();
        for (int i = ticks - held; i < ticks; i++) controls[i] = controls[ticks - held - 1] with { Jumps = 0 };
        return With(r, ticks: controls);
    }

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_sealed_file_with_one_field_out_of_bounds_is_refused_for_that_field(string what, Func<byte[]> forge, string expected)
    {
        // Forged before the assertion, so that an exception while building the file cannot pass
        // for a refusal.
        var bytes = forge();
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Read(bytes));
        Assert.True(ex.Message.Contains(expected), $"{what}: \"{ex.Message}\"");
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// The accepted neighbours of rows in Lies, such as 64 jumps where 65 fail and 8 checkpoints
    /// where 9 fail. In the last row X swings from 536870911 to -536870911 between two places, a
    /// step of 1073741822, which still fits an int and must not count as a jump out of range.
    /// </summary>
    public static TheoryData<string, Func<Replay>> Edges => new()
    {
        { "level 1", () => ReplayFileTests.Run(10, R10.Header with { Level = 1 }) },
        { "the last level number", () => ReplayFileTests.Run(10, R10.Header with { Level = ReplayCodec.MaxLevel }) },
        { "the lowest runner seed", () => With(R10, R10.Header with { RunnerSeed = long.MinValue }) },
        { "the highest runner seed", () => With(R10, R10.Header with { RunnerSeed = long.MaxValue }) },
        { "a move speed of 0", () => With(R10, R10.Header with { MoveSpeed = 0f }) },
        { "a move speed of 1000", () => With(R10, R10.Header with { MoveSpeed = 1000f }) },
        { "every axis at full", () => WithTick(R10, 4, c => c with { Horizontal = 1024, Vertical = -1024, StickX = -1024, StickZ = 1024 }) },
        { "the camera a whole turn round", () => WithTick(WithTick(R10, 4, c => c with { Yaw = BallControls.TurnSteps, Pitch = -BallControls.TurnSteps }), 5, c => c with { Yaw = -BallControls.TurnSteps, Pitch = BallControls.TurnSteps }) },
        { "64 jumps in a tick", () => WithTick(R10, 4, c => c with { Jumps = ReplayCodec.MaxJumpsPerTick }) },
        { "every star", () => With(R10, result: R10.Result with { Stars = 8, StarTotal = 8 }) },
        { "the most stars a level has", () => With(R10, result: R10.Result with { Stars = ReplayCodec.MaxStars, StarTotal = ReplayCodec.MaxStars }) },
        { "one checkpoint a second and two more", () => With(R300, checkpoints: Enumerable.Range(1, 8).Select(t => new ReplayCheckpoint(t * 37, new Vector3(t, -t, 0.5f))).ToArray()) },
        { "a checkpoint on the last tick", () => With(R300, checkpoints: [new ReplayCheckpoint(300, Vector3.One)]) },
        { "no path", () => With(R10, path: new GhostPath()) },
        { "a path at the edges of the world", () => WithSample(WithSample(R10, 3, s => s with { X = (int)PathLimit, Qw = (int)-PathLimit }), 4, s => s with { X = (int)-PathLimit, Qw = (int)PathLimit }) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_value_at_the_edge_of_its_range_reads_back_as_written(string what, Func<Replay> make)
    {
        var replay = make();
        var back = ReplayCodec.Read(ReplayCodec.Write(replay));
        // Compared with == so that a failure shows the row's label.
        Assert.True(replay.Header == back.Header, what);
        Assert.Equal(replay.Ticks, back.Ticks);
        Assert.Equal(replay.Checkpoints, back.Checkpoints);
        Assert.Equal(replay.Result, back.Result);
        Assert.Equal(replay.Path.Samples, back.Path.Samples);
    }

    /// <summary>A run of <paramref name="before"/> changing ticks, then the ball's controls held for
    /// <paramref name="hold"/> ticks (a jump pressed at <paramref name="jumpAt"/> within the hold, when given), then
    /// <paramref name="after"/> changing ticks.</summary>
    static Replay Hold(int before, int hold, int after, int? jumpAt = null)
    {
        // The extra tick means that at least one is generated even when before and after are both
        // 0.
        var moving = ReplayFileTests.Run(before + after + 1).Ticks;
        var ticks = new List<BallControls>();
        ticks.AddRange(moving.Take(before));
        var still = before > 0 ? ticks[^1].Held : default;
        // Without a jumpAt the comparison is false for every i, so no jump goes in.
        for (int i = 0; i < hold; i++) ticks.Add(i == jumpAt ? still with { Jumps = 1 } : still);
        // The moving ticks go on where they left off, so the hold is inserted into the run and
        // replaces none of it.
        ticks.AddRange(moving.Skip(before).Take(after));
        int n = ticks.Count;
        // The goal tick is the full count, before + hold + after, as the reader demands. The path
        // may be empty.
        return new Replay(R10.Header, ticks, [], new ReplayResult(n, new Vector3(1, 2, 3), 1, 2), new GhostPath());
    }

    /// <summary>
    /// One byte stands for up to 128 repeats, so the lengths sit on both sides of one full byte,
    /// 127 to 129, and of two, 256 and 257. A hold at the start has no moving tick before it to
    /// repeat, and one at the end has no change after it to close it. 90000 ticks are 30 minutes.
    /// </summary>
    [Theory]
    [InlineData(20, 127, 20)]
    [InlineData(20, 128, 20)]
    [InlineData(20, 129, 20)]
    [InlineData(20, 256, 20)]
    [InlineData(20, 257, 20)]
    [InlineData(20, 1000, 20)]
    [InlineData(0, 300, 20)]      // holding still from the very first tick
    [InlineData(20, 130, 0)]      // a run that ends on 2.6 s of holding still
    [InlineData(20, 1, 0)]        // ... and on a single repeated tick
    [InlineData(0, 90_000, 0)]    // the longest run there may be, all held
    public void Controls_held_still_for_any_number_of_ticks_read_back_tick_for_tick(int before, int hold, int after)
    {
        var replay = Hold(before, hold, after);
        var back = ReplayCodec.Read(ReplayCodec.Write(replay));
        Assert.Equal(replay.Ticks, back.Ticks);
        Assert.Equal(replay.Result, back.Result);
    }

    /// <summary>
    /// The jump interrupts the hold, so these positions put the break at its first and last tick
    /// and next to the 128-tick boundary.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(199)]
    public void A_jump_pressed_while_holding_still_is_kept_in_its_tick(int jumpAt)
    {
        var replay = Hold(20, 200, 20, jumpAt);
        var back = ReplayCodec.Read(ReplayCodec.Write(replay));
        Assert.Equal(replay.Ticks, back.Ticks);
        // Single fails if the jump is lost or doubled. The moving ticks add none, as Run's first
        // jump comes at tick 150, and 20 of them come before the hold.
        Assert.Equal(20 + jumpAt, back.Ticks.Select((c, i) => (c, i)).Single(t => t.c.Jumps > 0).i);
    }

    [Fact]
    public void Each_further_128_ticks_of_holding_still_cost_one_byte()
    {
        // The moving ticks are the same for each size, so a difference comes from the hold. The
        // totals of 1040 to 1296 ticks take two bytes each in seven-bit groups, so the tick count
        // does not grow either.
        int Size(int hold) => ReplayCodec.Write(Hold(20, hold, 20)).Length;
        Assert.Equal(Size(1000), Size(1001)); // 1000 = 7 × 128 + 104: the last byte has room
        // 1128 is 8 × 128 + 104 and 1256 is 9 × 128 + 104: the same remainder, with one and two
        // full bytes more.
        Assert.Equal(1, Size(1128) - Size(1000));
        Assert.Equal(2, Size(1256) - Size(1000));
    }

    [Fact]
    public void A_normal_replay_reads_from_disk_as_written()
    {
        var replay = ReplayFileTests.Run(3000, R10.Header with { Level = 1 });
        var path = Path.Combine(Path.GetTempPath(), "rollstar-read-" + Guid.NewGuid().ToString("N") + ".replay");
        try
        {
            var bytes = ReplayCodec.Write(replay);
            File.WriteAllBytes(path, bytes);
            // The lower bound shows that the file carries a whole run with its path, the upper one
            // that a minute of play stays far from the size limit.
            Assert.InRange(bytes.Length, 16 * 1024, ReplayCodec.MaxFileBytes / 4);
            var back = ReplayCodec.ReadFile(path);
            Assert.Equal(replay.Header, back.Header);
            Assert.Equal(replay.Ticks, back.Ticks);
            Assert.Equal(replay.Checkpoints, back.Checkpoints);
            Assert.Equal(replay.Result, back.Result);
            Assert.Equal(replay.Path.Samples, back.Path.Samples);

            // A file of exactly the largest size is read (and found to be no replay), not refused unread.
            using (var fs = File.Create(path)) fs.SetLength(ReplayCodec.MaxFileBytes);
            // File.Create has emptied the replay written above, so no magic is left at the start.
            // The message tells this refusal from the one for size.
            var ex = Assert.Throws<ReplayFormatException>(() => ReplayCodec.ReadFile(path));
            Assert.Contains("not a replay file", ex.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
