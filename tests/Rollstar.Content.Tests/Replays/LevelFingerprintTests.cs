using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>A kept replay names its level's pieces by a hash: the hash of an unchanged level must stay what it
/// was when the replay was made, or every kept replay would be refused as made on another level.</summary>
public class LevelFingerprintTests
{
    [Theory]
    [InlineData(1, 0xfb48b55de0dae1ceUL)]
    [InlineData(7, 0x7b0ce579ccd5de8aUL)]
    [InlineData(15, 0x5950a4604e3be704UL)]
    public void The_piece_hash_of_a_shipped_level_is_the_one_its_kept_replays_carry(int level, ulong hash)
    {
        // As the ball's recorder takes it: the level as built, before any frame has moved what only looks alive.
        using var world = new World(new WorldOptions { InMemoryPreferences = true, RethrowExceptions = true });
        using var entered = world.Enter();
        GameContent.Register(world);
        world.Prefs.SetInt(GameSceneControl.ClickedLevel, level);
        world.Scenes.LoadImmediately(GameContent.PlayScene);
        var track = world.FindFirst<GameSceneControl>()!;
        Assert.Equal(hash, LevelFingerprint.PieceHash(track.Transform));
    }

    public static TheoryData<string, int> BoxSets => new()
    {
        { "a", 1 }, { "Straight", 3 }, { "a much longer piece name é", 7 }, { "b", 12 },
    };

    /// <summary>A template's boxes, shared by its instances, are hashed once for the whole track; the hash is
    /// the one of the same boxes given to each piece as a list of its own, wherever in the walk they come.</summary>
    [Theory]
    [MemberData(nameof(BoxSets))]
    public void Shared_boxes_hash_as_the_same_boxes_owned(string name, int count)
    {
        var rng = new Random(count);
        float R() => (float)(rng.NextDouble() * 8 - 4);
        var boxes = new LocalBox[count];
        for (int i = 0; i < count; i++)
        {
            boxes[i] = new LocalBox(new Vector3(R(), R(), R()), new Vector3(R(), R(), R()), Quaternion.Normalize(new Quaternion(R(), R(), R(), R())))
            {
                Material = i % 3 == 0 ? new PhysicsMaterial(R(), R()) : null,
            };
        }

        ulong Hash(bool share)
        {
            using var world = new World(new WorldOptions { InMemoryPreferences = true, RethrowExceptions = true });
            var track = new GameObject(world, "Track");
            // Pieces whose other fields differ, so the boxes are fed to the hash from many states.
            for (int p = 0; p < 40; p++)
            {
                var piece = new GameObject(world, name + p);
                piece.Transform.SetParent(track.Transform);
                piece.Transform.LocalPosition = new Vector3(p * 1.5f, p % 4, -p);
                var solid = piece.AddComponent<CompoundBoxCollider>();
                if (share) solid.ShareBoxes(boxes);
                else solid.SetBoxes(boxes);
            }

            return LevelFingerprint.PieceHash(track.Transform);
        }

        ulong owned = Hash(share: false);
        Assert.Equal(owned, Hash(share: true));
        Assert.Equal(owned, Hash(share: true)); // and again, from the kept run
    }
}
