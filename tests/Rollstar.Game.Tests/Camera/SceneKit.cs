using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Tests;

/// <summary>Builds a one-scene world for the controller and camera tests and steps it headlessly.</summary>
public static class SceneKit
{
    /// <summary>A world with the scene built and loaded; frames of exactly one physics step (0.02 s) by default.</summary>
    public static (World world, HeadlessRunner run) Load(Action<World> build, float frameStep = 0.02f)
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Scenes.Register("Test", build);
        world.Scenes.LoadImmediately("Test");
        return (world, new HeadlessRunner(world, frameStep));
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Every public property of <paramref name="changed"/> differs from <paramref name="from"/>: a round
    /// trip through a component then shows that no setting is dropped on the way.</summary>
    public static void AssertEveryPropertyDiffers<T>(T from, T changed)
    {
        foreach (var property in typeof(T).GetProperties())
            Assert.False(Equals(property.GetValue(from), property.GetValue(changed)), $"{property.Name} is left at {property.GetValue(from)}");
    }

    /// <summary>The heading of a transform's forward axis in degrees, [0, 360).</summary>
    public static float Yaw(Transform t) => Rotation.ToEuler(t.Rotation).Y;
}
