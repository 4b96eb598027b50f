using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Game.Tests.Level;

/// <summary>Broken level files, missing resources and missing scene objects: the scene always comes up.</summary>
public class TrackFailureTests
{
    [Fact]
    public void A_format_error_stops_the_build_and_keeps_what_was_placed()
    {
        using var scene = TrackWorld.Open(TrackWorld.Fixture("format-error.txt"), level: 1);
        // First code line: 7 pieces and 6 stars; second line: two pieces, then "x".
        Assert.Equal(9, scene.Pieces().Count);
        Assert.Equal(6, scene.Stars().Count);
        var error = Assert.Single(scene.Errors());
        Assert.Contains("format error at line 4, token 3", error);
        Assert.Equal(3, GameSceneControl.TotalLevel); // the total-level line after the error is never read
        scene.Run.Frame(3);                            // and the scene runs on
        Assert.Equal("6", scene.Label!.Text);
    }

    [Theory]
    [InlineData("1 1  1 1", 2, 3)]        // a doubled space: an empty token
    [InlineData("1 1 1 1 ", 4, 5)]        // a trailing space
    [InlineData(" 1 1 1 1", 0, 1)]        // a leading space
    [InlineData("1 1 1 1 \r", 4, 5)]      // a space before a carriage return leaves "\r" alone
    [InlineData("1 1 1\t1", 0, 3)]        // a tab does not cut tokens: "1\t1" is one token
    [InlineData("1 1 1.0 1", 2, 3)]
    [InlineData("1 1 99999999999 1", 2, 3)]
    public void Tokens_that_are_not_integers_are_format_errors(string codes, int placedBefore, int token)
    {
        using var scene = TrackWorld.Open("level 1\n" + codes + "\nend\n", level: 1);
        Assert.Equal(placedBefore, scene.Pieces().Count);
        Assert.Contains($"format error at line 2, token {token}", Assert.Single(scene.Errors()));
    }

    [Theory]
    [InlineData("1\t", 1)]
    [InlineData("\v+1\f", 1)]
    [InlineData("-0", 0)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483647\r", int.MaxValue)]
    public void Integers_may_carry_a_sign_and_white_space(string token, int value)
    {
        Assert.True(TrackLayout.TryReadInt(token, out int read));
        Assert.Equal(value, read);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\r")]
    [InlineData("+")]
    [InlineData("1\0")]
    [InlineData("2147483648")]
    [InlineData("1 2")]
    [InlineData("１")]      // a full-width digit
    [InlineData("0x10")]
    public void Other_text_is_not_an_integer(string token) => Assert.False(TrackLayout.TryReadInt(token, out _));

    [Fact]
    public void A_header_that_is_not_a_number_stops_every_build_there()
    {
        using var scene = TrackWorld.Open("level 1\n1 1 1 1\nend\nlevel two\nlevel 2\n1 1 1 1\nend", level: 2);
        Assert.Empty(scene.Children());
        Assert.Contains("format error at line 4, token 2", Assert.Single(scene.Errors()));
    }

    [Theory]
    [InlineData("1 1 31 1", 31)]   // past the end of a 30-template library
    [InlineData("1 1 0 1", 0)]
    [InlineData("1 1 -3 1", -3)]
    public void A_code_outside_the_library_is_an_index_error_that_keeps_what_was_placed(string codes, int bad)
    {
        using var scene = TrackWorld.Open("level 1\n" + codes + "\n1 1 1 1\nend\n", level: 1);
        Assert.Equal(2, scene.Pieces().Count);
        var error = Assert.Single(scene.Errors());
        Assert.Contains("index error at line 2, token 3", error);
        Assert.Contains($"piece code {bad}", error);
    }

    [Fact]
    public void A_turn_outside_the_library_has_stepped_back_before_it_fails()
    {
        // No stars (a base count of -1 makes level 1 starless), so only the turn can fail.
        using var scene = TrackWorld.Open("level 1\n1 1 3 1\nend\n", level: 1, librarySize: 2, sceneData: b => b.Totalstars = -1);
        Assert.Equal(2, scene.Pieces().Count);
        Assert.Equal(10f - 1.47f, scene.Builder!.zPosition, 4);
        Assert.Equal(0f, scene.Builder.yRotation);
    }

    [Fact]
    public void A_star_due_with_a_library_of_fewer_than_24_entries_is_an_index_error()
    {
        // Level 1: 6 stars over 7 codes, the first due before the second code.
        using var scene = TrackWorld.Open("level 1\n1 1 1 1 1 1 1\nend\n", level: 1, librarySize: 23);
        Assert.Single(scene.Pieces());
        Assert.Empty(scene.Stars());
        Assert.Contains("index error at line 2, token 2", Assert.Single(scene.Errors()));
        Assert.Equal(0, scene.Builder!.InstantiateStars);
    }

    [Fact]
    public void A_level_without_a_header_builds_nothing_and_keeps_the_base_count()
    {
        using var scene = TrackWorld.Open(TrackWorld.Fixture("two-levels.txt"), level: 5, before: _ =>
        {
            GameSceneControl.AllStar = 11;
            GameSceneControl.collectedStars = 3;
        });
        Assert.Empty(scene.Children());
        Assert.Equal(5, scene.Builder!.Totalstars);
        Assert.Equal(11, GameSceneControl.AllStar);        // as the previous build left it
        Assert.Equal(0, GameSceneControl.collectedStars);  // the file has code lines: reset all the same
        scene.Run.Frame();
        Assert.Equal("5", scene.Label!.Text);
        Assert.Empty(scene.Errors());
    }

    [Theory]
    [InlineData(null)]   // never stored: reads 0
    [InlineData(0)]
    public void Level_0_builds_only_a_level_numbered_0(int? stored)
    {
        using (var none = TrackWorld.Open(TrackWorld.Fixture("two-levels.txt"), stored))
        {
            Assert.Equal(0, none.Builder!.level);
            Assert.Empty(none.Children());
        }

        using var zero = TrackWorld.Open("level 0\n1 1 1 1 1 1\nend\n", stored);
        Assert.Equal(6, zero.Pieces().Count);
        Assert.Equal(5, GameSceneControl.AllStar);
    }

    [Fact]
    public void A_missing_level_file_builds_nothing_and_logs_it()
    {
        using var scene = TrackWorld.Open(null, level: 1);
        Assert.Empty(scene.Children());
        Assert.Contains("Text/levels", Assert.Single(scene.Errors()));
        scene.Run.Frame();
        Assert.Equal("5", scene.Label!.Text);
    }

    [Fact]
    public void A_level_file_resource_that_is_not_text_builds_nothing()
    {
        using var scene = TrackWorld.Open(null, level: 1, before: w => w.Resources.Register("Text/levels", new Prefab("oops", _ => { })));
        Assert.Empty(scene.Children());
        Assert.Single(scene.Errors());
    }

    [Fact]
    public void Without_a_star_total_label_the_build_does_not_run()
    {
        using var scene = TrackWorld.Open(TrackWorld.Fixture("two-levels.txt"), level: 1, withLabel: false);
        Assert.Empty(scene.Children());
        Assert.Contains("TotalStar", Assert.Single(scene.Errors()));
        scene.Run.Frame(2); // no label to update, no failure either
        Assert.Single(scene.Errors());
    }

    [Fact]
    public void A_block_runs_on_past_the_next_header_when_its_end_marker_is_missing()
    {
        using var scene = TrackWorld.Open("level 1\n1 1 1 1 1 1 1\nlevel 2\n1 1 1 1\nend\n", level: 1);
        Assert.Equal(11, scene.Pieces().Count);
        Assert.Equal(2, GameSceneControl.currentLevel);
    }

    [Fact]
    public void A_zero_base_star_count_places_no_star_and_does_not_fail()
    {
        using var scene = TrackWorld.Open("level 0\n1 1 1 1\nend\n", level: 0, sceneData: b => b.Totalstars = 0);
        Assert.Equal(4, scene.Pieces().Count);
        Assert.Empty(scene.Stars());
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void Scene_data_may_start_the_cursor_elsewhere()
    {
        using var scene = TrackWorld.Open("level 1\n1 1 1 1\nend\n", level: 1, sceneData: b => { b.xPosition = 10; b.yRotation = 90; });
        Assert.Equal(new Vector3(10, 0, 0), scene.Pieces()[0].Position);
        Assert.Equal(new Vector3(15, 0, 0), scene.Pieces()[1].Position);
    }

    [Fact]
    public void A_reload_builds_afresh_from_the_start()
    {
        using var scene = TrackWorld.Open("level 1\n1 1 1 1 1 1 1\nend\n", level: 1);
        GameSceneControl.collectedStars = 2;
        scene.World.Scenes.Load(SceneNames.Level1);
        scene.Run.Frame();
        var builder = scene.World.FindFirst<GameSceneControl>()!;
        Assert.Equal(7 + 6, builder.Transform.ChildCount);
        Assert.Equal(Vector3.Zero, builder.Transform.GetChild(0).Position);
        Assert.Equal(0, GameSceneControl.collectedStars);
        Assert.Equal(6, GameSceneControl.AllStar);
    }
}
