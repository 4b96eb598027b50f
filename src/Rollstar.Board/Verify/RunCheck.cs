using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using Rollstar.Board.Data;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Board.Verify;

/// <summary>What a board checks of a run: first what its header alone shows (when it is taken in), then the
/// re-simulation by the game's own engine (in a verifier).</summary>
public static class RunCheck
{
    /// <summary>Why the header keeps this run off the boards (another rules version, another speed, a level the
    /// file does not have), or null when it may be queued.</summary>
    public static VerifyOutcome? Header(ReplayHeader header, int totalLevels)
    {
        if (!RankedRules.Ranks(header.RulesVersion))
        {
            string rules = header.RulesVersion == GameRules.Unknown ? "from before replays named their rules" : $"rules version {header.RulesVersion}";
            return VerifyOutcome.Refuse(Refusals.Rules,
                $"made by another game version (Rollstar {Printable(header.GameVersion)}, {rules}); this board ranks rules version {GameRules.Version}");
        }

        if (!RankedRules.RanksSpeed(header.MoveSpeed))
        {
            return VerifyOutcome.Refuse(Refusals.Speed, string.Create(CultureInfo.InvariantCulture,
                $"played at move speed {header.MoveSpeed:R}; boards rank only runs at the game's default speed, {RankedRules.RankedMoveSpeed:R}"));
        }

        if (header.Level > totalLevels)
        {
            return VerifyOutcome.Refuse(Refusals.LevelChanged, $"made on level {header.Level}, and this level file has {totalLevels} levels");
        }

        return null;
    }

    /// <summary>A replay's own text (its build stamp) made safe to show: control characters as '?'.</summary>
    static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c));

    /// <summary>The run as the store takes it in: its board, the replay, and the hashes that find it again.</summary>
    public static NewRun Describe(string fileId, Replay replay, byte[] bytes)
        => new(fileId, replay.Header.Level, replay.Header.RulesVersion, bytes, Convert.ToHexStringLower(SHA256.HashData(bytes)), ControlsHash(replay),
            replay.Result.GoalTick, replay.Result.Stars, replay.Result.StarTotal);

    /// <summary>The SHA-256 of what the player did, tick by tick: the same run whatever else its file says (its
    /// header, its path), so a run written again is known as the same.</summary>
    public static string ControlsHash(Replay replay)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> buffer = stackalloc byte[4 * 7];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, replay.Ticks.Count);
        hash.AppendData(buffer[..4]);
        foreach (var t in replay.Ticks)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer[0..], t.Horizontal);
            BinaryPrimitives.WriteInt32LittleEndian(buffer[4..], t.Vertical);
            BinaryPrimitives.WriteInt32LittleEndian(buffer[8..], t.StickX);
            BinaryPrimitives.WriteInt32LittleEndian(buffer[12..], t.StickZ);
            BinaryPrimitives.WriteInt32LittleEndian(buffer[16..], t.Yaw);
            BinaryPrimitives.WriteInt32LittleEndian(buffer[20..], t.Pitch);
            BinaryPrimitives.WriteInt32LittleEndian(buffer[24..], t.Jumps);
            hash.AppendData(buffer);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Re-simulates the run headless, as <c>replay verify</c> does: the real play scene in a world of its own, the
    /// ball fed the recorded controls tick by tick, on the level file <paramref name="levelFile"/> (null: the game's
    /// own). Ranked only when the re-simulation ends on the recorded goal tick at the recorded position, bit for
    /// bit, and agrees with the record all the way there.
    /// </summary>
    public static VerifyOutcome Simulate(byte[] replayBytes, byte[]? levelFile)
    {
        Replay replay;
        try
        {
            replay = ReplayCodec.Read(replayBytes);
        }
        catch (ReplayFormatException ex)
        {
            return VerifyOutcome.Refuse(Refusals.Departs, "not a readable replay: " + ex.Message);
        }

        string? text = null;
        int total;
        if (levelFile is not null)
        {
            var read = LevelChoice.ReadBytes("track", levelFile);
            if (read.Text is null)
            {
                return VerifyOutcome.Refuse(Refusals.LevelChanged, "the level file has errors: " + (read.Problems?.Text ?? ""));
            }

            text = read.Text;
            total = read.TotalLevels;
        }
        else
        {
            total = LevelChoice.TotalLevels(LevelFile.Text);
        }

        if (Header(replay.Header, total) is { } refused)
        {
            return refused;
        }

        var (verdict, line) = ReplayTools.Check(replay, levelText: text);
        return verdict switch
        {
            ReplayVerdict.Matches => VerifyOutcome.Pass,
            ReplayVerdict.Departs => VerifyOutcome.Refuse(Refusals.Departs, line),
            _ => VerifyOutcome.Refuse(Refusals.LevelChanged, line),
        };
    }
}
