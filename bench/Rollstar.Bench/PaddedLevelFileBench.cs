using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rollstar.Content;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Platform;

namespace Rollstar.Bench;

/// <summary>
/// The game's start on a player's level file against <c>levels check</c> on the same file: one small level, alone
/// or padded to the 8 MiB limit with blank lines, or followed by a million end markers. <see cref="Check"/> (the
/// anchor) reads and checks the file as the tool does; <see cref="Start"/> is what a run with
/// <c>--levels FILE --level 1</c> does before its first frame is shown: a world with its data folder and log file,
/// the content, the file read and checked, "Level1" built, one frame. Goal: the start grows with the file as the
/// check does (both one pass over it), not with a line of log for every line of the file.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PaddedLevelFileBench
{
    public enum Padding { None, BlankLines, EndMarkers }

    [Params(Padding.None, Padding.BlankLines, Padding.EndMarkers)]
    public Padding Pad;

    const string OneLevel = "total levels 1\nlevel 1\n26 1 1 15 1 3 1 1 19 1 14 1 19 3 1 15 1 1 1 25\nend\n";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollstar-bench-padded-" + Guid.NewGuid().ToString("N"));
    string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_dir);
        _path = Path.Combine(_dir, "mine.txt");
        string text = Pad switch
        {
            Padding.BlankLines => OneLevel + new string('\n', (int)LevelChoice.MaxFileBytes - OneLevel.Length),
            Padding.EndMarkers => OneLevel + string.Concat(Enumerable.Repeat("end\n", 1_000_000)),
            _ => OneLevel,
        };
        File.WriteAllText(_path, text);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public int Check() => LevelTools.Check(_path, TextWriter.Null, TextWriter.Null);

    [Benchmark]
    public int Start()
    {
        using var world = new World(new WorldOptions { DataDirectory = Path.Combine(_dir, "data"), LogToFile = true, ProductName = Product.Name });
        using (world.Enter())
        {
            GameContent.Register(world);
            LevelChoice.Open(world, _path, watch: false);
            world.Prefs.SetInt(GameSceneControl.ClickedLevel, 1);
            world.Scenes.LoadImmediately(GameContent.PlayScene);
            new HeadlessRunner(world, 1f / 60f).Frame();
            return world.FindFirst<GameSceneControl>()!.Transform.ChildCount;
        }
    }
}
