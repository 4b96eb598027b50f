using BenchmarkDotNet.Attributes;
using Rollstar.Content;
using Rollstar.Content.Scenes.Editor;
using Rollstar.Content.Tools;
using Rollstar.Engine;
using Rollstar.Game.Editor;
using Rollstar.Game.Platform;

namespace Rollstar.Bench;

/// <summary>
/// One edit in the track editor, as the author makes it: a piece put in halfway along level 1 of a spiral level
/// (<see cref="TrackBuildBench.SpiralLevel"/>), then taken back, each followed by everything the editor does
/// about it in the frame (the lines cut for the stars, the builder's walk, the level check, the 3D pieces made
/// or moved, the map drawn, the cursor and problems marked). The window's drawing is not in it.
/// Anchor in the same run: <see cref="Check"/>, the level check alone over the same file, which every edit runs.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class EditorEditBench
{
    [Params(80, 1000)]
    public int Pieces;

    World? _world;
    IDisposable? _entered;
    HeadlessRunner? _run;
    TrackEditor? _editor;
    string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _text = TrackBuildBench.SpiralLevel(Pieces);
        _world = new World(new WorldOptions { InMemoryPreferences = true });
        _entered = _world.Enter();
        GameContent.Register(_world);
        EditorSession.Open(_world, TrackEditor.NewDocument(_text), null);
        _world.Scenes.LoadImmediately(EditorScene.Name);
        _run = new HeadlessRunner(_world, 0.02f);
        _run.Frame();
        _editor = _world.FindFirst<TrackEditor>()!;
        _editor.MoveCursorTo(Pieces / 2);
        _run.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _entered?.Dispose();
        _world?.Dispose();
    }

    /// <summary>A piece put in at the cursor and taken back, each with the frame after it.</summary>
    [Benchmark]
    public void PutInAndUndo()
    {
        _editor!.PutIn();
        _run!.Frame();
        _editor.Undo();
        _run.Frame();
    }

    /// <summary>The level check over the file, twice (once an edit).</summary>
    [Benchmark(Baseline = true)]
    public int Check() => LevelCheck.Run(_text).Errors + LevelCheck.Run(_text).Warnings;
}
