using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Ads;
using Rollstar.Game.Persist;
using Rollstar.Game.Runner;
using Rollstar.Game.Tests.Ads;

namespace Rollstar.Game.Tests.Runner;

/// <summary>The runner player: moving while held, and what each kind of contact does.</summary>
public class PlayerTests
{
    /// <summary>A scene whose only ground is one wide slab with a wall across the lane 3 units ahead.</summary>
    static RunnerWorld WallAhead(string tag, int audio = 0) => new(p => p.SetInt(PreferenceKeys.Audio, audio), () => [new Prefab("Slab", root =>
    {
        root.Transform.Position = Vector3.Zero;
        var ground = root.AddComponent<BoxCollider>();
        ground.Center = new Vector3(0f, -0.5f, 8f);
        ground.Size = new Vector3(6f, 1f, 30f);
        var wall = root.AddChild("Wall");
        wall.Tag = tag;
        wall.Transform.LocalPosition = new Vector3(0f, 0.6f, 1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 1.2f, 0.5f);
    }), new Prefab("Nothing", _ => { })], extra: w =>
    {
        w.FindFirst<EnvironmentManager>()!.distancebetweenObjects = 100f; // the empty pieces go far away
    });

    [Fact]
    public void Holding_moves_the_player_along_z_at_its_speed_and_rolls_it_only_once_the_run_has_started()
    {
        using var game = new RunnerWorld();
        var start = game.Player.Position;
        game.Hold(true);
        game.Run.Frame(60);
        Assert.Equal(start.Z, game.Player.Position.Z);

        GameManager.isGameStart = true;
        var rotation = game.Player.Rotation;
        game.Run.Frame(30);
        Assert.Equal(start.Z + RunnerWorld.Speed * 0.5f, game.Player.Position.Z, 3);
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rotation, game.Player.Rotation)))) * Mathf.Rad2Deg;
        Assert.Equal(45f, turned, 1); // 90 degrees a second for half a second

        game.Hold(false);
        var at = game.Player.Position.Z;
        game.Run.Frame(30);
        Assert.Equal(at, game.Player.Position.Z, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Touching_an_enemy_ends_the_run_where_it_happened_with_the_game_over_sound_when_sound_is_on(int audio)
    {
        using var game = WallAhead("Enemy", audio);
        GameManager.isGameStart = true;
        game.HoldUntilTheEnd();

        Assert.True(GameManager.gameOver);
        Assert.False(GameManager.levelCompleted);
        var at = PlayerMovementVelocity.Revivepos;
        Assert.InRange(at.Z, -0.5f, 0.6f); // at the wall's near face, 0.75 ahead minus the radius
        Assert.Contains(game.World.Log.Messages, m => m == $"({at.X:F2}, {at.Y:F2}, {at.Z:F2})");
        Assert.Equal(audio == 1 ? ["GameOver"] : [], game.Played);

        var frozen = game.Player.Position;
        game.Run.Frame(60); // still holding
        Assert.Equal(frozen, game.Player.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Touching_the_finish_ground_completes_the_level_with_its_sound_when_sound_is_on(int audio)
    {
        using var game = WallAhead("WinnigGround", audio);
        GameManager.isGameStart = true;
        game.HoldUntilTheEnd();
        Assert.True(GameManager.levelCompleted);
        Assert.False(GameManager.gameOver);
        Assert.Equal(audio == 1 ? ["LevelComplete"] : [], game.Played);
    }

    [Fact]
    public void Touching_something_with_neither_tag_does_nothing()
    {
        using var game = WallAhead("Untagged", audio: 1);
        GameManager.isGameStart = true;
        game.HoldUntilTheEnd(maxSeconds: 2f);
        Assert.False(GameManager.gameOver);
        Assert.False(GameManager.levelCompleted);
        Assert.Empty(game.Played);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void Change_player_shows_that_child_and_leaves_the_others()
    {
        using var game = new RunnerWorld();
        var player = game.World.FindWithTag(Tags.Player)!;
        var looks = new[] { player.AddChild("Ball"), player.AddChild("Cube"), player.AddChild("Star") };
        looks[1].SetActive(false);
        looks[2].SetActive(false);
        var move = player.GetComponent<PlayerMovementVelocity>()!;

        move.ChangePlayer(2);
        Assert.Equal([true, false, true], looks.Select(l => l.ActiveSelf));
        move.ChangePlayer(7);
        Assert.Equal([true, false, true], looks.Select(l => l.ActiveSelf));
        Assert.Contains(game.World.Log.Captured, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_end_of_a_run_shows_the_loaded_interstitial_once()
    {
        var sdk = new ScriptedAdsSdk();
        using var game = WallAhead("Enemy");
        using var scope = new AdsScope(game.World, sdk);
        new GameObject(game.World, "Admob").AddComponent<Admob>();
        game.Run.Frame();
        sdk.Interstitials[^1].FinishLoad();

        GameManager.isGameStart = true;
        game.HoldUntilTheEnd();
        Assert.True(GameManager.gameOver);
        Assert.Equal(1, sdk.Interstitials[^1].Shows);
        Assert.Contains("Rewarded", game.World.Log.Messages);
    }
}
