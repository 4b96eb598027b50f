using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>A row of 2 m tiles along x under one "track" object, with a ball resting on tile 5 that notes
/// every collider it starts touching.</summary>
static class TileRowWorld
{
    public sealed class Touches : Component
    {
        public readonly List<string> Entered = new();
        protected override void OnCollisionEnter(Collision c) => Entered.Add(c.GameObject.Name);
    }

    /// <summary>The row of <paramref name="tiles"/> tiles; <paramref name="configure"/> sets the physics up
    /// before anything joins it.</summary>
    public static (World World, HeadlessRunner Run, GameObject Track, Touches Ball) Row(int tiles, Action<PhysicsWorld>? configure = null)
    {
        GameObject track = null!;
        Touches ball = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            configure?.Invoke(PhysicsWorld.Of(w));
            track = new GameObject(w, "track");
            for (int i = 0; i < tiles; i++)
            {
                var tile = Scene.Box(w, "tile " + i, new Vector3(2 * i, -0.5f, 0), new Vector3(2, 1, 2));
                tile.Transform.SetParent(track.Transform, true);
            }

            ball = Scene.Ball(w, "ball", new Vector3(10, 0.5f, 0)).AddComponent<Touches>();
        });
        return (world, run, track, ball);
    }

    /// <summary>The name of the tile a ray straight down at <paramref name="x"/> hits, and the height it hits at.</summary>
    public static string? Down(World w, float x, out float y)
    {
        bool hit = Physics.Raycast(w, new Vector3(x, 5, 0.3f), -Vector3.UnitY, 20f, out var h);
        y = hit ? h.Point.Y : float.NaN;
        return hit ? h.GameObject.Name : null;
    }
}
