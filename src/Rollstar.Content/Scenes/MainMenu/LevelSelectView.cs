using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Audio;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The paged level select: a card with a grid of ten level tiles in two rows of five, the page
/// under them, and the round arrows on either side that turn the page. A tile shows its level's best time
/// under the stars, and a small round watch button on its corner when the best run is kept.</summary>
internal static class LevelSelectView
{
    // ---------------------------------------------------------------- layout (canvas units)

    static readonly Vector2 PanelSize = new(760, 430), PanelOffset = new(0, -8);
    static readonly Place Header = Place.Top(new Vector2(600, 50), new Vector2(0, -20));
    static readonly Place Grid = Place.Centre(new Vector2(680, 280), new Vector2(0, -6));

    /// <summary>Tiles a page: two rows of five.</summary>
    const int TilesPerPage = 10, TilesPerRow = 5;
    /// <summary>Space between two tiles, across and down.</summary>
    const float TileGap = 20f;
    /// <summary>The level number on a tile: as wide as the tile, above its centre (the stars go under).</summary>
    const float NumberHeight = 60f, NumberRaise = 30f;
    /// <summary>The star rating under the number, and the best time along the bottom of the tile under it.</summary>
    static readonly Place TileStars = Place.Bottom(new Vector2(90, 30), new Vector2(0, 36));
    static readonly Place TileTime = Place.Bottom(new Vector2(110, 22), new Vector2(0, 14));
    /// <summary>The watch button: a small disc on the tile's top right corner, standing a little over it.</summary>
    static readonly Place TileWatch = Place.TopRight(new Vector2(38, 38), new Vector2(10, 10));
    /// <summary>The best medal won: on the tile's top left corner, standing a little over it, as the watch button does on
    /// the right; less far out to the side, so it stays clear of the watch button of the tile before it.</summary>
    static readonly Place TileMedal = Place.TopLeft(new Vector2(38, 38), new Vector2(-4, 10));

    /// <summary>The medals won, counted: a row in the card's bottom left corner, level with the page label.</summary>
    static readonly Place MedalCountPlace = new(new Vector2(0f, 0f), new Vector2(300, 30), new Vector2(26, 14));
    const float MedalCountIcon = 26f, MedalCountPitch = 62f;
    static readonly TextStyle MedalCountText = new(19f, MenuArt.Ink.WithAlpha(0.75f), FontStyle.Bold, TextAnchor.MiddleLeft);

    /// <summary>The map card: how far it reaches past its tile's edges (less than half the gap, so it never reaches a
    /// neighbour), and the white border round its map.</summary>
    const float PreviewMargin = 6f, PreviewInset = 8f;
    static readonly Color MapGround = Color.FromHex("#1A1E2C"); // the map picture's own background
    /// <summary>The tile's stars on the card, under the map.</summary>
    static readonly Vector2 PreviewStars = new(84, 26);

    static readonly Place PageLabel = Place.Bottom(new Vector2(200, 30), new Vector2(0, 14));
    /// <summary>The page arrows, level with the card's centre, either side of it.</summary>
    const float ArrowsApart = 425f;

    // ---------------------------------------------------------------- type

    static readonly TextStyle TileNumber = new(46f, Color.White, FontStyle.Bold);
    static readonly TextStyle TileBest = new(17f, Color.White, FontStyle.Bold);
    static readonly TextStyle Page = new(22f, MenuArt.Ink.WithAlpha(0.6f), FontStyle.Bold);
    static readonly TextStyle FileLine = new(17f, MenuArt.Ink.WithAlpha(0.55f), FontStyle.Normal, TextAnchor.MiddleCenter);
    /// <summary>Which level file is played: a small line in the card's bottom right corner, between the arrows that
    /// turn to the file before and after.</summary>
    static readonly Place FileLinePlace = new(new Vector2(1f, 0f), new Vector2(236, 26), new Vector2(-52, 16));
    static readonly Place PreviousFile = new(new Vector2(1f, 0f), new Vector2(28, 28), new Vector2(-290, 15));
    static readonly Place NextFile = new(new Vector2(1f, 0f), new Vector2(28, 28), new Vector2(-20, 15));
    /// <summary>The medal times of the level under the pointer or the focus, between the tiles and the page.</summary>
    static readonly Place MedalLinePlace = Place.Bottom(new Vector2(700, 22), new Vector2(0, 44));
    static readonly TextStyle MedalLine = new(15f, MenuArt.Slate, FontStyle.Bold);

    /// <summary>"Shipped levels", "Levels of my-track.txt", or the shipped levels with the word that a
    /// player's file was not taken.</summary>
    static string LevelFileLine(World w, LevelSet set)
    {
        if (!set.IsShipped) return GameText.Menu.LevelsOf(set.DisplayName);
        return LevelChoice.ChosenPath(w) is { } refused ? GameText.Menu.ShippedLevelsInstead(Path.GetFileName(refused)) : GameText.Menu.ShippedLevels;
    }

    /// <summary>Builds the level select in the level view; the menu that pages it is returned.</summary>
    public static LevelSelectMenu Build(MenuKit kit, RectTransform view)
    {
        var card = MenuKit.Card(view, "Level Select Panel", PanelSize, PanelOffset);
        MenuKit.Text(card, "Level Select Title", GameText.Menu.SelectLevel, MenuType.Heading, Header);

        var grid = Ui.Element(card, Names.LevelSelect, Grid.Size).Pin(Grid);
        var menu = grid.GameObject.AddComponent<LevelSelectMenu>();
        var levelSet = LevelSet.Of(kit.World);
        menu.totalLevel = levelSet.TotalLevels;
        FileRow(kit, card, LevelFileLine(kit.World, levelSet));
        var medals = grid.GameObject.AddComponent<LevelMedals>();
        medals.menu = menu;
        medals.line = MenuKit.Text(card, Names.MedalText, "", MedalLine, MedalLinePlace);

        var starDisplay = StarDisplayTemplate();
        var tile = MenuArt.TileSize;
        for (int slot = 0; slot < TilesPerPage; slot++)
        {
            var image = MenuKit.Picture(grid, Names.LevelButton(slot + 1), MenuArt.OpenTile, Place.Centre(tile, TileOffset(slot, tile)));
            var button = image.GameObject.AddComponent<Button>();
            // A locked tile keeps its own look: the lock says it all.
            button.Colors = ColorBlock.Default with { Disabled = Color.White, Highlighted = new Color(1.16f, 1.12f, 1.02f) };
            button.HoverGrowth = 0.03f;

            var number = MenuKit.Text(image, "Level Number", "1", TileNumber,
                Place.Centre(new Vector2(tile.X, NumberHeight), new Vector2(0, NumberRaise)));

            var best = MenuKit.Text(image, "Best Time", "", TileBest, TileTime);
            best.RaycastTarget = false;
            best.GameObject.SetActive(false);

            var level = image.GameObject.AddComponent<LevelButton>();
            level.bestTimeText = best;
            level.watchButton = WatchButton(kit, image, slot + 1, level);
            var medal = MenuKit.Picture(image, "Medal", GameSprites.Medal(Game.Replays.Medal.Gold), TileMedal);
            medal.RaycastTarget = false;
            medal.GameObject.SetActive(false);
            level.medalIcon = medal;
            // A validated level of the player's own not won yet shows the medal to win in the same place.
            level.medalSprites = [GameSprites.MedalToWin(), .. RunViews.MedalSprites()[1..]];
            level.menu = menu;
            level.lockSprite = MenuArt.LockedTile;
            level.unlockSprite = MenuArt.OpenTile;
            level.LevelStarPrefab = starDisplay;
            level.levelText = number;
            button.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.ClickSound));
            button.OnClick.AddCall(level, nameof(LevelButton.OnClick));

            // The keys and the pad reach a locked tile too: pressed, it shakes its head.
            button.FocusWhenUnavailable = true;
            var focus = image.GameObject.AddComponent<LevelTileFocus>();
            focus.menu = menu;
            focus.slot = slot;
            focus.perRow = TilesPerRow;
            button.OnRefusedPress.AddCall(image.GameObject.AddComponent<Shake>(), nameof(Shake.Play));
        }

        Preview(grid, menu, tile);

        MedalCounts(card);

        var pageLabel = MenuKit.Text(card, "Page Label", "1 / 2", Page, PageLabel);
        pageLabel.GameObject.AddComponent<PageIndicator>().menu = menu;

        var next = kit.RoundArrow(view, Names.NextButton, ArrowDirection.Right, new Vector2(ArrowsApart, PanelOffset.Y));
        next.OnClick.AddCall(menu, nameof(LevelSelectMenu.ClickNext));
        next.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.slide));
        var back = kit.RoundArrow(view, Names.BackButton, ArrowDirection.Left, new Vector2(-ArrowsApart, PanelOffset.Y));
        back.OnClick.AddCall(menu, nameof(LevelSelectMenu.ClickBack));
        back.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.slide));
        menu.ButtonNext = next.GameObject;
        menu.ButtonBack = back.GameObject;
        return menu;
    }

    /// <summary>The row of level files in the card's bottom right corner: the file in use between two small arrows.</summary>
    static void FileRow(MenuKit kit, RectTransform card, string text)
    {
        var row = card.GameObject.AddComponent<LevelFileRow>();
        row.label = MenuKit.Text(card, Names.LevelFileText, text, FileLine, FileLinePlace);
        Button Arrow(string name, ArrowDirection direction, Place place, string method)
        {
            var disc = MenuKit.Picture(card, name, Sprites.Circle(96), place, MenuArt.Slate);
            var arrow = MenuKit.Picture(disc, "Arrow", Sprites.Arrow(direction, 96), Place.Centre(new Vector2(16, 16)), Color.White);
            arrow.RaycastTarget = false;
            var button = disc.GameObject.AddComponent<Button>();
            button.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.ClickSound));
            button.OnClick.AddCall(row, method);
            return button;
        }

        row.previous = Arrow(Names.PreviousFileButton, ArrowDirection.Left, PreviousFile, nameof(LevelFileRow.Previous)).GameObject;
        row.next = Arrow(Names.NextFileButton, ArrowDirection.Right, NextFile, nameof(LevelFileRow.Next)).GameObject;
    }

    /// <summary>The map card of the level under the pointer or the focus: a white card a little larger than a
    /// tile with the level's map on it, laid on that tile when it shows, letting every press through.</summary>
    static void Preview(RectTransform grid, LevelSelectMenu menu, Vector2 tile)
    {
        var size = tile + new Vector2(PreviewMargin * 2, PreviewMargin * 2);
        // The map's own dark ground, rounded as the tile is.
        var card = Ui.Image(grid, Names.LevelPreview, Sprites.RoundedPanel(16), size, MapGround);
        card.Type = ImageType.Sliced;
        card.RectTransform.Pin(Place.Centre(size));
        card.RaycastTarget = false;
        // The map fills the card's top, the tile's stars go under it.
        var mapSize = new Vector2(size.X - PreviewInset * 2, size.Y - PreviewInset * 2 - PreviewStars.Y);
        var map = Ui.Image(card, "Map", null, mapSize);
        map.RectTransform.Pin(Place.Top(mapSize, new Vector2(0, -PreviewInset)));
        map.PreserveAspect = true;
        map.RaycastTarget = false;
        var stars = Ui.Image(card, "Stars", null, PreviewStars);
        stars.RectTransform.Pin(Place.Bottom(PreviewStars, new Vector2(0, PreviewInset - 2)));
        stars.PreserveAspect = true;
        stars.RaycastTarget = false;
        var preview = grid.GameObject.AddComponent<LevelPreview>();
        preview.menu = menu;
        preview.card = card.GameObject;
        preview.map = map;
        preview.stars = stars;
        card.GameObject.SetActive(false);
    }

    /// <summary>The medals won on the levels of the file played, by medal: author, gold, silver, bronze, each a small
    /// medal and its count.</summary>
    static void MedalCounts(RectTransform card)
    {
        var row = Ui.Element(card, Names.MedalCount, MedalCountPlace.Size).Pin(MedalCountPlace);
        var count = row.GameObject.AddComponent<Game.Replays.MedalCount>();
        count.counts = new Label?[Game.Replays.MedalTimes.BestFirst.Length];
        for (int i = 0; i < count.counts.Length; i++)
        {
            var medal = Game.Replays.MedalTimes.BestFirst[i];
            var icon = MenuKit.Picture(row, Game.Replays.MedalTimes.Name(medal) + " Count Medal", GameSprites.Medal(medal, 64),
                Place.Left(new Vector2(MedalCountIcon, MedalCountIcon), new Vector2(i * MedalCountPitch, 0)));
            icon.RaycastTarget = false;
            var text = MenuKit.Text(row, Game.Replays.MedalTimes.Name(medal) + " Count", "0", MedalCountText,
                Place.Left(new Vector2(MedalCountPitch - MedalCountIcon - 4, 30), new Vector2(i * MedalCountPitch + MedalCountIcon + 5, 0)));
            text.RaycastTarget = false;
            count.counts[i] = text;
        }
    }

    /// <summary>The tile's watch button: a teal disc with a white ring and a play arrow.</summary>
    static Button WatchButton(MenuKit kit, Image tile, int slot, LevelButton level)
    {
        var disc = MenuKit.Picture(tile, Names.WatchButton(slot), Sprites.Circle(96), TileWatch, MenuArt.Teal);
        var ring = Ui.Image(disc, "Ring", Sprites.Ring(96, 8), TileWatch.Size, Color.White);
        ring.RectTransform.Stretch();
        ring.RaycastTarget = false;
        var arrow = MenuKit.Picture(disc, "Arrow", Sprites.Arrow(ArrowDirection.Right, 96), Place.Centre(new Vector2(20, 20), new Vector2(1, 0)), Color.White);
        arrow.RaycastTarget = false;
        var button = disc.GameObject.AddComponent<Button>();
        button.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.ClickSound));
        button.OnClick.AddCall(level, nameof(LevelButton.Watch));
        disc.GameObject.SetActive(false);
        return button;
    }

    /// <summary>Where a tile sits from the grid's centre: rows of five about the middle column, the first row
    /// above the centre line and the second below it.</summary>
    static Vector2 TileOffset(int slot, Vector2 tile)
    {
        int column = slot % TilesPerRow, row = slot / TilesPerRow;
        int middle = TilesPerRow / 2;
        float fromCentreLine = tile.Y / 2 + TileGap / 2;
        return new Vector2((column - middle) * (tile.X + TileGap), row == 0 ? fromCentreLine : -fromCentreLine);
    }

    /// <summary>The star display of a level button: three stars along the bottom of the tile.</summary>
    static Prefab StarDisplayTemplate() => new("Level Stars", root =>
    {
        root.RectTransform().Pin(TileStars);
        var image = root.AddComponent<Image>();
        image.Sprite = GameSprites.StarRating(0);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var stars = root.AddComponent<StarScript>();
        stars.Zero = GameSprites.StarRating(0);
        stars.One = GameSprites.StarRating(1);
        stars.Two = GameSprites.StarRating(2);
        stars.Three = GameSprites.StarRating(3);
        stars.Star = image;
    });
}
