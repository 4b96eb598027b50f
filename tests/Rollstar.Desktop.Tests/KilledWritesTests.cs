using System.Diagnostics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;
using Xunit.Abstractions;

namespace Rollstar.Desktop.Tests;

/// <summary>
/// The real game killed (SIGKILL) at random moments while it finishes level after level, each finish writing
/// the save and its backup, the preferences, the records and their backup and a best run; then started again.
/// After every next start no temp file is left anywhere in the data folder, and nothing readable that an
/// earlier round kept is lost or goes back. ROLLSTAR_KILL_ROUNDS sets how many rounds (4 unless set).
/// </summary>
[Collection(RunsAlone.Name)]
public class KilledWritesTests(ITestOutputHelper output)
{
    const int Levels = 30;

    /// <summary>A level file of short straight levels: each one is a straight run from the start to the goal, with
    /// just enough pieces for its stars.</summary>
    static string LevelFile()
    {
        var text = new System.Text.StringBuilder($"total levels {Levels}\n");
        for (int level = 1; level <= Levels; level++)
        {
            text.Append($"level {level}\n26 {string.Join(' ', Enumerable.Repeat("1", 4 + level))} 25\nend\n");
        }

        return text.ToString();
    }

    /// <summary>Roll forward all the time and press Enter now and then: "Next" once the level-complete panel is up.</summary>
    static string Script()
    {
        var text = new System.Text.StringBuilder("at 1 axis Vertical 1\n");
        for (int frame = 10; frame < 100_000; frame += 20)
        {
            text.Append($"at {frame} key Enter down\nat {frame + 1} key Enter up\n");
        }

        return text.ToString();
    }

    /// <summary>What a round found kept: the money, the highest unlocked level, each level's best time.</summary>
    sealed record Kept(int Money, int Unlocked, Dictionary<int, int> Bests);

    static string[] TempFiles(string data) =>
        Directory.Exists(data) ? Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories) : [];

    /// <summary>Reads what the data folder keeps, checking that all of it reads.</summary>
    static Kept Read(string data, string set, Kept? before)
    {
        string save = Path.Combine(data, PlayerSaveFile.FileName);
        int money = 0;
        if (before is { Money: > 0 } || File.Exists(save))
        {
            var read = PlayerSaveFile.Load(save);
            Assert.True(read.Succeeded, $"the save does not read: {read.Error}");
            money = read.Data!.money;
        }

        var log = new EngineLog();
        log.StartCapture();
        var book = RecordBook.InFolder(data, log);
        Assert.Empty(log.Messages);
        var bests = new Dictionary<int, int>();
        for (int level = 1; level <= Levels; level++)
        {
            if (book.Get(level, set) is not { } record)
            {
                continue;
            }

            bests[level] = record.Ticks;
            var kept = ReplayCodec.ReadFile(Path.Combine(data, RunRecords.ReplayFolder, set, RunRecords.BestReplayName(level)));
            Assert.True(kept.TimeTicks <= record.Ticks, $"level {level}: the kept run takes {kept.TimeTicks} ticks, the record {record.Ticks}");
        }

        int unlocked = PreferenceStore.InFolder(data).GetInt(PreferenceKeys.UnlockLevel);
        return new Kept(money, unlocked, bests);
    }

    /// <summary>Waits until the game has finished a level in this run (its log, begun afresh at each start, says so).</summary>
    static void WaitForFinish(string data, Process game, int round)
    {
        string log = Path.Combine(data, "rollstar.log");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(game.HasExited, $"round {round}: the game ended by itself (exit {(game.HasExited ? game.ExitCode : 0)})");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"round {round}: no level was finished");
            try
            {
                using var file = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(file).ReadToEnd().Contains("Run of level"))
                {
                    return;
                }
            }
            catch (IOException)
            {
                // Not made yet.
            }

            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Killed_in_the_middle_of_writes_the_game_never_leaves_a_temp_file_past_the_next_start_nor_loses_progress()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("ROLLSTAR_KILL_ROUNDS"), out int n) && n > 0 ? n : 4;
        using var tmp = new TempDir();
        string data = tmp.File("data"), levels = tmp.File("levels.txt"), script = tmp.File("run.txt");
        File.WriteAllText(levels, LevelFile());
        File.WriteAllText(script, Script());
        string set = LevelChoice.KeyOf(File.ReadAllBytes(levels));
        var random = new Random(23);
        Kept? kept = null;
        int leftBehind = 0, finishes = 0;

        for (int round = 1; round <= rounds; round++)
        {
            int next = Enumerable.Range(1, Levels).FirstOrDefault(l => kept?.Bests.ContainsKey(l) != true, 1);
            if (Directory.Exists(data)) File.Delete(Path.Combine(data, "rollstar.log")); // the log then speaks of this run only
            using (var game = GameProcess.Start(["--headless", "--levels", levels, "--level", next.ToString(), "--script", script, "--data-dir", data]))
            {
                if (round % 4 == 0)
                {
                    Thread.Sleep(random.Next(0, 500)); // while it starts: the sweep, the lock, the first reads
                }
                else
                {
                    // Once it finishes levels, at any moment of the writes that follow.
                    WaitForFinish(data, game, round);
                    Thread.Sleep(random.Next(0, 400));
                }

                Assert.False(game.HasExited, $"round {round}: the game ended by itself (exit {(game.HasExited ? game.ExitCode : 0)})");
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            if (TempFiles(data).Length > 0)
            {
                leftBehind++;
            }

            var start = GameProcess.Run(["--headless", "--levels", levels, "--frames", "1", "--data-dir", data]);
            Assert.True(start.ExitCode == 0, $"round {round}: the next start ended with {start.ExitCode}: {start.Stderr}");
            Assert.Empty(TempFiles(data));

            var now = Read(data, set, kept);
            if (kept is not null)
            {
                Assert.True(now.Money >= kept.Money, $"round {round}: money went from {kept.Money} to {now.Money}");
                Assert.True(now.Unlocked >= kept.Unlocked, $"round {round}: the unlocked level went from {kept.Unlocked} to {now.Unlocked}");
                foreach (var (level, ticks) in kept.Bests)
                {
                    Assert.True(now.Bests.TryGetValue(level, out int t) && t <= ticks, $"round {round}: level {level}'s best of {ticks} ticks was lost");
                }
            }

            finishes += now.Money / LevelUnlocker.Reward - (kept?.Money ?? 0) / LevelUnlocker.Reward;
            kept = now;
        }

        output.WriteLine($"{rounds} kills, {finishes} levels finished, {leftBehind} kills left a temp file, none was left after the next start");
        Assert.True(finishes > 0, "no level was finished: the kills came too early to test anything");
    }
}
