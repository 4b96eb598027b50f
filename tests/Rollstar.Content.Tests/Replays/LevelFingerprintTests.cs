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
}
