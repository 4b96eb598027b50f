using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Track;

/// <summary>Notes the first solid contact with something tagged "GameOver", and when it happened.</summary>
public sealed class HazardProbe : Component
{
    public double? HitAt;
    public string? HitName;
    public double StartedAt;

    protected override void Start() => StartedAt = World.Time.GameTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (HitAt is null && collision.GameObject.Tag == Tags.GameOver)
        {
            HitAt = World.Time.GameTime - StartedAt;
            HitName = collision.GameObject.Transform.Parent?.GameObject.Name ?? collision.GameObject.Name;
        }
    }
}

/// <summary>A world with the game's track content and a scene of the builder, its label and the hazard floor,
/// entered while it lives (the builder's class-wide values read as its own).</summary>
public sealed class TrackWorld : IDisposable
{
    readonly IDisposable _entered;

    public const float BallRadius = 0.45f;
    public const int BallLayer = 8;

    public TrackWorld(int level, string? levelText = null, Action<GameSceneControl>? sceneData = null)
    {
        World = new World(new WorldOptions { RethrowExceptions = true });
        _entered = World.Enter();
        World.Log.StartCapture();
        TrackContent.Register(World);
        if (levelText is not null) World.Resources.Register(LevelFile.ResourcePath, new TextResource(levelText));
        World.Prefs.SetInt(GameSceneControl.ClickedLevel, level);
        World.Scenes.Register(SceneNames.Level1, w =>
        {
            var canvas = Ui.Canvas(w, "HUD");
            Ui.Label(canvas, "TotalStar", "").GameObject.Tag = Tags.TotalStar;
            var builder = new GameObject(w, "Track").AddComponent<GameSceneControl>();
            sceneData?.Invoke(builder);
            TrackContent.AddHazardFloor(w);
        });
        World.Scenes.LoadImmediately(SceneNames.Level1);
        Physics = PhysicsWorld.Of(World);
        // Test balls pass through each other.
        Physics.IgnoreLayerCollision(BallLayer, BallLayer);
    }

    public World World { get; }
    public PhysicsWorld Physics { get; }
    public GameSceneControl Builder => World.FindFirst<GameSceneControl>()!;

    /// <summary>The pieces the builder placed, with their codes, in placement order.</summary>
    public IEnumerable<(int Code, Transform Piece)> Pieces()
    {
        foreach (var child in Builder.Transform.Children)
        {
            int code = int.Parse(child.GameObject.Name[..2]);
            if (code != PieceLibrary.Star) yield return (code, child);
        }
    }

    /// <summary>A ball like the player's, on a layer of its own, moving at <paramref name="velocity"/>.</summary>
    public HazardProbe Ball(Vector3 at, Vector3 velocity)
    {
        var ball = new GameObject(World, "Probe") { Layer = BallLayer };
        ball.Transform.Position = at;
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 2.5f;
        body.NeverSleep = true;
        body.MaxAngularVelocity = 25f; // as the player's ball
        body.Velocity = velocity;
        return ball.AddComponent<HazardProbe>();
    }

    public void Step(float seconds)
    {
        int ticks = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < ticks; i++) World.Step(0.02f);
    }

    public void Dispose()
    {
        _entered.Dispose();
        World.Dispose();
    }
}
