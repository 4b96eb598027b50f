using System.Globalization;
using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>
/// The medal times of the shipped levels (src/Rollstar.Content/Levels/medals.txt) and their medal runs
/// (Levels/medal-runs/HASH.replay), and the generator that makes them.
/// <para>How they are set: every shipped level is played headless at 60 frames a second by <see cref="PersonPilot"/>,
/// the player who plays by sight, reacting as people do: each decision is made from the screen of
/// <see cref="ReactionFrames"/> frames before (0.1 s), on the keyboard (keys only ever down or up, the precision key in
/// tight places) or on a pad. It plays once in each temper of <see cref="Tempers"/>: its device, how fast it takes
/// corners and how fast it weaves. The author time is the fastest of those runs that reach the goal, and that run is
/// kept as the level's medal run; gold, silver and bronze follow from it by <see cref="MedalTimes.FromAuthor"/>
/// (10 %, 30 % and 60 % slower, rounded up to a tenth of a second).</para>
/// <para>Made by <c>ROLLSTAR_WRITE_MEDALS=1 dotnet test tests/Rollstar.Content.Tests --filter MedalTimesTests</c>, which
/// writes both beside the level file; without it the test checks that the files still fit the levels and the rules.</para>
/// </summary>
public class MedalTimesTests
{
    const string WriteVariable = "ROLLSTAR_WRITE_MEDALS";
    const string Regenerate = WriteVariable + "=1 dotnet test tests/Rollstar.Content.Tests --filter MedalTimesTests";

    /// <summary>The pilot's reaction time in frames at 60 frames a second.</summary>
    public const int ReactionFrames = 6;

    const float FrameStep = 1f / 60f;

    /// <summary>The pilot's tempers, one run each: keys or a pad, corner speed, weave speed.</summary>
    public static readonly (string Name, Func<PlayWorld, PersonPilot> Make)[] Tempers =
    [
        .. from hands in new[] { PersonPilot.Device.Keys, PersonPilot.Device.Pad }
           from corner in new[] { 4.5f, 5.2f }
           from weave in new[] { 2.2f, 2.6f }
           select (string.Create(CultureInfo.InvariantCulture, $"{hands}, corners {corner} m/s, weaves {weave} m/s"),
               (Func<PlayWorld, PersonPilot>)(game => new PersonPilot(game.World, game.Run)
               {
                   Hands = hands,
                   Delay = ReactionFrames,
                   CornerSpeed = corner,
                   WeaveSpeed = weave,
                   NarrowSpeed = 4f,
                   Braking = 3.5f,
                   UsePrecision = hands == PersonPilot.Device.Keys,
               })),
    ];

    /// <summary>The medal run of one level: the fastest run of the pilot's tempers that reaches the goal.</summary>
    static (Replay Run, string Temper, int Finished) Fastest(int level)
    {
        Replay? best = null;
        string temper = "";
        int finished = 0;
        foreach (var (name, make) in Tempers)
        {
            using var game = new PlayWorld(level, before: w => w.Prefs.SetInt(PreferenceKeys.ControlsCardShown, 1), frameStep: FrameStep);
            var recorder = game.Ball.GetComponent<RunRecorder>()!;
            make(game).Play(() => recorder.Finished is not null);
            if (recorder.Finished is not { } run) continue;
            finished++;
            if (best is null || run.TimeTicks < best.TimeTicks)
            {
                best = run;
                temper = name;
            }
        }

        return best is null ? throw new InvalidOperationException($"level {level}: no temper of the pilot reached the goal") : (best, temper, finished);
    }

    static string LevelsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollstar.sln")))
                return Path.Combine(dir.FullName, "src", "Rollstar.Content", "Levels");
        }

        throw new InvalidOperationException("the checkout (Rollstar.sln) is not above " + AppContext.BaseDirectory);
    }

    static int ShippedLevels => LevelChoice.TotalLevels(LevelFile.Text);

    static ulong HashOf(int level) => LevelFingerprint.CodeLineHash(LevelFile.Text.Split('\n'), level);

    [Fact]
    public void The_generator_writes_the_medal_times_and_runs_of_every_shipped_level_when_asked()
    {
        if (Environment.GetEnvironmentVariable(WriteVariable) is not { Length: > 0 }) return;

        string folder = LevelsFolder(), runs = Path.Combine(folder, "medal-runs");
        Directory.CreateDirectory(runs);
        foreach (var old in Directory.GetFiles(runs, "*" + RunRecords.Extension)) File.Delete(old);
        var entries = new Dictionary<ulong, MedalTimes>();
        var notes = new Dictionary<ulong, string>();
        foreach (int level in Enumerable.Range(1, ShippedLevels))
        {
            var (run, temper, finished) = Fastest(level);
            ulong hash = run.Header.LevelHash;
            Assert.Equal(HashOf(level), hash);
            entries[hash] = MedalTimes.FromAuthor(run.TimeTicks);
            notes[hash] = string.Create(CultureInfo.InvariantCulture, $"level {level}, {finished} of {Tempers.Length} runs finished, fastest {temper}");
            File.WriteAllBytes(Path.Combine(runs, MedalBook.HashText(hash) + RunRecords.Extension), ReplayCodec.Write(run));
        }

        File.WriteAllText(Path.Combine(folder, MedalFiles.FileName), MedalBook.Format(entries,
            $"Medal times of the shipped levels, under rules version {GameRules.Version}. Made by {Regenerate}:\n"
            + $"the fastest of {Tempers.Length} runs of the person-like pilot (reacting in {ReactionFrames} frames at 60 a second, on keys or a pad,\n"
            + "in its tempers) is the author time and the level's medal run;\n"
            + "gold, silver and bronze are 10, 30 and 60 per cent slower, rounded up to a tenth of a second.", h => notes[h]));
    }

    [Fact]
    public void Every_shipped_level_has_medal_times_for_its_code_line_made_from_its_author_time()
    {
        var problems = new List<string>();
        var book = MedalBook.FromText(MedalFiles.Text, problems);
        Assert.Empty(problems);
        foreach (int level in Enumerable.Range(1, ShippedLevels))
        {
            var times = book.Get(HashOf(level));
            Assert.True(times is not null, $"level {level} has no medal times for its code line: make them again with {Regenerate}");
            Assert.Equal(MedalTimes.FromAuthor(times.Value.Author), times.Value);
            Assert.InRange(times.Value.Author, 10 * 50, 5 * 60 * 50); // between ten seconds and five minutes
        }
    }

    public static TheoryData<int> Levels => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_shipped_medal_run_replays_to_the_goal_on_its_author_time(int level)
    {
        ulong hash = HashOf(level);
        var entry = MedalFiles.Runs().SingleOrDefault(r => r.Hash == MedalBook.HashText(hash));
        Assert.True(entry.Bytes is not null, $"level {level} has no medal run: make them again with {Regenerate}");
        var run = ReplayCodec.Read(entry.Bytes());
        var times = MedalBook.FromText(MedalFiles.Text).Get(hash)!.Value;

        Assert.Equal(level, run.Header.Level);
        Assert.Equal(times.Author, run.TimeTicks);
        var (verdict, line) = ReplayTools.Check(run);
        Assert.True(verdict == ReplayVerdict.Matches, $"level {level}: {line}; the rules or the level changed since the medal runs were made: {Regenerate}");
    }
}
