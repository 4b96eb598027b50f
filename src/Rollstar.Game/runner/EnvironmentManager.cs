using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Runner;

/// <summary>
/// Lays out the runner level's ground when it starts: the start piece, <c>currentLevelIndex</c> + 4 middle pieces
/// drawn at random, and the finish piece, one after another along z under this object.
/// </summary>
public sealed class EnvironmentManager : Component
{
    /// <summary>The ground templates: index 0 the start piece, the last index the finish piece, the ones
    /// between the middle pieces.</summary>
    public Prefab[] EnvironmentObject = [];

    /// <summary>The number of pieces before the finish piece; set when the manager starts.</summary>
    public int numberOfobject;

    /// <summary>Where along z the next piece goes.</summary>
    public float zSpawn = 0f;

    /// <summary>The step along z from one piece to the next.</summary>
    public float distancebetweenObjects = 5f;

    /// <summary>The environment variable that fixes the dice's seed for a whole run of the app, so a recorded
    /// input script meets the same ground again (screenshots, reports).</summary>
    public const string SeedVariable = "ROLLSTAR_RUNNER_SEED";

    /// <summary>The dice for the middle pieces, one for each world's whole run (<see cref="ClassWide"/>), made on
    /// first use. Tests and tools may swap in a seeded one.</summary>
    public static Random RandomSource { get => ClassWide.Of<Dice>().Source; set => ClassWide.Of<Dice>().Source = value; }

    /// <summary>The class-wide dice of one world.</summary>
    sealed class Dice { public Random Source = NewDice(); }

    static Random NewDice()
        => int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int seed)
            ? new Random(seed)
            : new Random();

    /// <summary>When it starts: lays the start piece, <c>currentLevelIndex</c> + 4 middle pieces drawn with <see
    /// cref="RandomSource"/> and the finish piece; with fewer than two templates it lays nothing and logs an
    /// error.</summary>
    protected override void Start()
    {
        numberOfobject = GameManager.currentLevelIndex + 5;

        if (EnvironmentObject.Length < 2)
        {
            Log.Error($"EnvironmentManager on '{Name}' needs a start and a finish piece; the level has no ground.", this);
            return;
        }

        for (int i = 0; i < numberOfobject; i++)
        {
            if (i == 0) SpwanGround(0);
            else SpwanGround(RandomSource.Next(1, EnvironmentObject.Length - 1));
        }
        SpwanGround(EnvironmentObject.Length - 1);
    }

    /// <summary>Places one piece at (x, y of this object, <see cref="zSpawn"/>) under this object and moves
    /// <see cref="zSpawn"/> on by <see cref="distancebetweenObjects"/>.</summary>
    public void SpwanGround(int index)
    {
        var at = Transform.Position;
        Instantiate(EnvironmentObject[index], new Vector3(at.X, at.Y, zSpawn), Quaternion.Identity, Transform);
        zSpawn += distancebetweenObjects;
    }
}
