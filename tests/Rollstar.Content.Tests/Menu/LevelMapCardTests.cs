using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes;
using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tests.Replays;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Replays;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The level select's map card for the level under the pointer or the focus, and the level-complete
/// panel's map of the way the ball went.</summary>
[Collection(RunsAlone.Name)]
public class LevelMapCardTests
{
    /// <summary>Steps frames until <paramref name="done"/>, a bounded number of times; after each frame it waits for
    /// the picture the card is drawing on a worker (<paramref name="drawing"/>), so the card is up the frame after.</summary>
    static void FramesUntil(HeadlessRunner run, Func<bool> done, Func<MapSpriteJob?>? drawing = null)
    {
        for (int i = 0; i < 400 && !done(); i++)
        {
            run.Frame();
            drawing?.Invoke()?.Wait();
        }
    }

    static LevelPreview PreviewOf(MenuWorld menu) => menu.Get<LevelPreview>(N.LevelSelect);

    static Sprite? Shown(MenuWorld menu) => menu.Object(N.LevelPreview).Transform.Find("Map")!.GameObject.GetComponent<Image>()!.Sprite;

    static void Hover(MenuWorld menu, string name)
    {
        menu.Run.Input.MousePosition = menu.Object(name).RectTransform().ScreenRect.Center;
        menu.Run.Frame();
    }

    /// <summary>How many of the picture's pixels are not the map's empty background or grid.</summary>
    static int TrackPixels(Sprite sprite)
    {
        int n = 0;
        for (int y = 0; y < sprite.Height; y++)
            for (int x = 0; x < sprite.Width; x++)
            {
                var c = sprite.GetPixel(x, y);
                int rgb = c.R8 << 16 | c.G8 << 8 | c.B8;
                if (rgb != LevelMap.Background && rgb != LevelMap.GridLine) n++;
            }
        return n;
    }

    [Fact]
    public void The_hovered_tile_shows_its_map_and_the_map_follows_the_pointer_and_the_keys()
    {
        using var menu = new MenuWorld(preferences: p => p.SetInt(LevelSelectMenu.UnlockLevel, 15));
        var preview = PreviewOf(menu);
        menu.Run.Input.MousePosition = new Vector2(5, 5); // over nothing
        menu.Run.Frame(3);
        Assert.False(menu.IsShown(N.LevelPreview), "no card before anything is pointed at");

        var seen = new Dictionary<int, Sprite>();
        foreach (var (slot, level) in new[] { (1, 1), (3, 3), (8, 8), (1, 1) })
        {
            Hover(menu, N.LevelButton(slot));
            FramesUntil(menu.Run, () => preview.Showing && preview.Level == level, () => preview.Job);
            Assert.True(preview.Showing, $"tile {slot}: no map card");
            Assert.Equal(level, preview.Level);
            var sprite = Shown(menu)!;
            Assert.Equal(LevelMapSprites.ThumbnailSize, sprite.Width);
            Assert.True(TrackPixels(sprite) > 500, $"level {level}'s map shows no track");
            if (seen.TryGetValue(level, out var before)) Assert.Same(before, sprite); // kept, not drawn again
            seen[level] = sprite;

            // The card lies on its own tile and on no other: every other tile shows whole, and a press on the tile
            // goes through the card to it.
            var card = menu.Object(N.LevelPreview).RectTransform().ScreenRect;
            var tile = menu.Object(N.LevelButton(slot)).RectTransform().ScreenRect;
            Assert.Equal(tile.Center.X, card.Center.X, 1f);
            Assert.Equal(tile.Center.Y, card.Center.Y, 1f);
            for (int other = 1; other <= 10; other++)
            {
                if (other == slot) continue;
                var r = menu.Object(N.LevelButton(other)).RectTransform().ScreenRect;
                bool overlap = card.X < r.XMax && r.X < card.XMax && card.Y < r.YMax && r.Y < card.YMax;
                Assert.False(overlap, $"the card of tile {slot} covers tile {other}");
            }
            Assert.Equal(N.LevelButton(slot), menu.TopmostAt(N.LevelButton(slot))?.Name);
        }
        Assert.NotSame(seen[1], seen[3]);

        // The pointer leaves: no card. The keys move the focus: the focused tile's map.
        menu.Run.Input.MousePosition = new Vector2(5, 5);
        menu.Run.Frame(2);
        Assert.False(menu.IsShown(N.LevelPreview));
        menu.Run.Input.KeysDown.Add(Key.Right);
        menu.Run.Frame();
        menu.Run.Input.KeysDown.Remove(Key.Right);
        menu.Run.Frame();
        var focused = EventSystem.Of(menu.World).Focused!.GetComponent<LevelButton>()!;
        FramesUntil(menu.Run, () => preview.Showing && preview.Level == focused.rlevel, () => preview.Job);
        Assert.True(preview.Showing);
        Assert.Equal(focused.rlevel, preview.Level);
        Assert.Same(seen.GetValueOrDefault(focused.rlevel) ?? Shown(menu), Shown(menu));
        Assert.Empty(menu.Errors);
    }

    [Fact]
    public void The_map_card_lies_under_its_tiles_medal_and_watch_button()
    {
        string data = MenuWorld.NewFolder();
        RecordBook.InFolder(data).OfferMedal(1, Medal.Silver);
        using var menu = new MenuWorld(data);
        var preview = PreviewOf(menu);
        var tile = menu.LevelButton(1);
        tile.watchButton!.GameObject.SetActive(true); // as for a level whose best run is kept
        Hover(menu, N.LevelButton(1));
        FramesUntil(menu.Run, () => preview.Showing);
        Assert.True(preview.Showing);
        var card = menu.Object(N.LevelPreview).Transform;
        Assert.Same(tile.Transform, card.Parent);
        foreach (var over in new[] { tile.medalIcon!.Transform, tile.watchButton.Transform })
        {
            Assert.True(over.GameObject.ActiveInHierarchy, over.GameObject.Name);
            Assert.True(over.GetSiblingIndex() > card.GetSiblingIndex(), $"the map card is drawn over the tile's {over.GameObject.Name}");
        }
    }

    [Fact]
    public void A_locked_level_shows_no_map()
    {
        using var menu = new MenuWorld();
        var preview = PreviewOf(menu);
        Hover(menu, N.LevelButton(2));
        menu.Run.Frame(30);
        Assert.False(menu.IsShown(N.LevelPreview));
        Assert.Equal(0, preview.Level);
        Hover(menu, N.LevelButton(1));
        FramesUntil(menu.Run, () => preview.Showing, () => preview.Job);
        Assert.Equal(1, preview.Level);
    }

    [Fact]
    public void The_level_complete_panel_shows_the_way_the_ball_went_over_the_map()
    {
        using var game = new PlayWorld(1);
        var run = RecordedRun.Play(1, into: game);
        FramesUntil(game.Run, () => game.CompletePanel.ActiveInHierarchy);
        Assert.True(game.CompletePanel.ActiveInHierarchy, "the level-complete panel did not open");
        var view = game.CompletePanel.GetComponent<RunMapCard>()!;
        FramesUntil(game.Run, () => game.World.FindByName(Level1Scene.RunMapCardName, includeInactive: true)!.ActiveInHierarchy, () => view.Job);
        var card = game.World.FindByName(Level1Scene.RunMapCardName, includeInactive: true)!;
        Assert.True(card.ActiveInHierarchy, "no map card beside the panel");
        Assert.Same(run.Replay.Path, view.Path);

        var sprite = card.Transform.Find("Map")!.GameObject.GetComponent<Image>()!.Sprite!;
        // Where the ball was, the picture has the path's colour; the same map without the path does not.
        var bare = LevelMap.Draw(LevelFile.Text, 1, RunMapCard.PictureSize, RunMapCard.PictureSize).Picture;
        int onPath = 0, checkedPoints = 0;
        var samples = run.Replay.Path.Samples;
        for (int i = 0; i < samples.Count; i += 25)
        {
            var p = bare.Frame.ToPixel(samples[i].Position);
            int x = (int)p.X, y = (int)p.Y;
            if (x < 0 || y < 0 || x >= bare.Width || y >= bare.Height) continue;
            checkedPoints++;
            var c = sprite.GetPixel(x, sprite.Height - 1 - y); // the sprite counts rows from the bottom
            if ((c.R8 << 16 | c.G8 << 8 | c.B8) == LevelMapSprites.PathColour) onPath++;
            Assert.NotEqual(LevelMapSprites.PathColour, bare.ColourAt(x, y));
        }
        Assert.True(checkedPoints > 10, $"only {checkedPoints} samples checked");
        Assert.True(onPath >= checkedPoints * 9 / 10, $"{onPath} of {checkedPoints} places of the ball are in the path's colour");
    }
}
