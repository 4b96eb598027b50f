using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Level;

/// <summary>Marks an instance with the piece code of the template it came from, and keeps what the
/// builder's fields said at its creation call.</summary>
public sealed class PieceMark : Component
{
    public int Code;
    public TrackCursor BuilderAtCreation;

    protected override void Awake()
    {
        if (Transform.Parent?.GameObject.GetComponent<GameSceneControl>() is { } builder) BuilderAtCreation = builder.Cursor;
    }
}

/// <summary>What the builder made: one entry per child, in child order.</summary>
public readonly record struct Made(int Code, Vector3 Position, float Yaw);

/// <summary>A real "Level1"-like scene: a label tagged "TotalStar" and the builder, over a level file and a
/// library of marker templates. The world is the test's current one from its creation until disposed, so the
/// builder's class-wide values the test reads and sets are this world's.</summary>
public sealed class TrackWorld : IDisposable
{
    public const int StarCode = 24;

    readonly IDisposable _entered;

    TrackWorld(World world, IDisposable entered, GameSceneControl? builder, HeadlessRunner run)
    {
        World = world;
        _entered = entered;
        Builder = builder;
        Run = run;
    }

    public World World { get; }
    public GameSceneControl? Builder { get; }
    public HeadlessRunner Run { get; }
    public Label? Label => World.FindWithTag(Tags.TotalStar)?.GetComponent<Label>();

    public static string Fixture(string name) => File.ReadAllText(FixturePath(name));
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Level", "Fixtures", name);

    /// <summary>Library of <paramref name="librarySize"/> templates "Prefabs/NN", each marking its code.</summary>
    public static void RegisterLibrary(World world, int librarySize)
    {
        for (int code = 1; code <= librarySize; code++)
        {
            int c = code;
            world.Resources.Register($"Prefabs/{code:D2}", new Prefab($"piece{code:D2}", root => root.AddComponent<PieceMark>().Code = c));
        }
    }

    /// <summary>Builds the scene with "ClickedLevel" = <paramref name="level"/> (null: never stored).</summary>
    public static TrackWorld Open(string? levelText, int? level, int librarySize = 30, bool withLabel = true,
        Action<GameSceneControl>? sceneData = null, Action<World>? before = null)
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var entered = world.Enter();
        world.Log.StartCapture();
        RegisterLibrary(world, librarySize);
        if (levelText is not null) world.Resources.Register("Text/levels", new TextResource(levelText));
        if (level is int n) world.Prefs.SetInt(PreferenceKeys.ClickedLevel, n);
        before?.Invoke(world);
        GameSceneControl? builder = null;
        world.Scenes.Register(SceneNames.Level1, w =>
        {
            if (withLabel)
            {
                var canvas = Ui.Canvas(w, "Canvas");
                var label = Ui.Label(canvas, "TotalStarLabel", "?");
                label.GameObject.Tag = Tags.TotalStar;
            }

            var go = new GameObject(w, "Builder");
            // The builder's fields are scene data: set them before its creation call.
            builder = go.AddComponent<GameSceneControl>();
            sceneData?.Invoke(builder);
        });
        world.Scenes.LoadImmediately(SceneNames.Level1);
        return new TrackWorld(world, entered, builder, new HeadlessRunner(world));
    }

    /// <summary>The builder's children in child order.</summary>
    public IReadOnlyList<Made> Children()
    {
        var list = new List<Made>();
        foreach (var child in Builder!.Transform.Children)
        {
            var mark = child.GameObject.GetComponent<PieceMark>()!;
            list.Add(new Made(mark.Code, child.Position, Rotation.ToEuler(child.Rotation).Y));
        }

        return list;
    }

    public IReadOnlyList<Made> Pieces() => Children().Where(m => m.Code != StarCode).ToList();
    public IReadOnlyList<Made> Stars() => Children().Where(m => m.Code == StarCode).ToList();

    public IReadOnlyList<string> Info() => World.Log.Captured.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
    public IReadOnlyList<string> Errors() => World.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
    }
}

/// <summary>Keeps everything a layout walk reports, in order.</summary>
public sealed class RecordingSink : ITrackLayoutSink
{
    public List<string> Log { get; } = new();
    public List<TrackPlacement> Placed { get; } = new();
    void ITrackLayoutSink.Log(string message) => Log.Add(message);
    public void PlacePiece(in TrackPlacement placement) => Placed.Add(placement);
    public void PlaceStar(in TrackPlacement placement) => Placed.Add(placement);
}
