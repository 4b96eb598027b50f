using System.Text;
using BenchmarkDotNet.Attributes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;

namespace Rollstar.Bench;

/// <summary>
/// Building one synthetic level of many codes (straights, both corners, steps down and up, so every
/// cursor rule runs). Goal: 10,000 codes in under 20 ms, and ten times the codes at most eleven times
/// as long. <see cref="Layout"/> is the builder's walk alone (read, cut, parse, cursor, stars) with the
/// placements kept in a list; <see cref="Scene"/> is the whole "Level1" build with the builder component
/// instantiating one small template per code.
/// </summary>
[MemoryDiagnoser]
public class TrackBuildBench
{
    [Params(10_000, 100_000)]
    public int Codes;

    string _text = "";
    World? _world;

    static readonly string[] Pattern = ["1", "1", "3", "1", "8", "1", "23", "1", "4", "2"];

    [GlobalSetup]
    public void Setup()
    {
        var b = new StringBuilder("total levels 1\nlevel 1\n");
        for (int i = 0; i < Codes; i++)
        {
            if (i > 0) b.Append(' ');
            b.Append(Pattern[i % Pattern.Length]);
        }

        b.Append("\nend\n");
        _text = b.ToString();
    }

    sealed class ListSink : ITrackLayoutSink
    {
        public readonly List<TrackPlacement> Placed = new();
        public void PlacePiece(in TrackPlacement placement) => Placed.Add(placement);
        public void PlaceStar(in TrackPlacement placement) => Placed.Add(placement);
    }

    [Benchmark]
    public int Layout()
    {
        var sink = new ListSink();
        new TrackLayout(1, 26).Run(_text, sink);
        return sink.Placed.Count;
    }

    [IterationSetup(Target = nameof(Scene))]
    public void SceneSetup()
    {
        _world?.Dispose();
        _world = new World();
        for (int code = 1; code <= 26; code++)
            _world.Resources.Register($"Prefabs/{code:D2}", new Prefab($"piece{code:D2}", _ => { }));
        _world.Resources.Register("Text/levels", new TextResource(_text));
        _world.Prefs.SetInt("ClickedLevel", 1);
        _world.Scenes.Register("Level1", w =>
        {
            Ui.Label(Ui.Canvas(w, "Canvas"), "Label", "").GameObject.Tag = "TotalStar";
            new GameObject(w, "Builder").AddComponent<GameSceneControl>();
        });
    }

    [Benchmark]
    public int Scene()
    {
        _world!.Scenes.LoadImmediately("Level1");
        return _world.Roots.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();
}
