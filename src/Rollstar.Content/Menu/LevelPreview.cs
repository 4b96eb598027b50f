using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;

namespace Rollstar.Content.Menu;

/// <summary>
/// On the level select's grid: a small card with the map of the level under the pointer, or of the level the
/// keys or the pad have focused while their ring is shown, once it has been there for a moment. The card turns
/// the tile it belongs to over: it lies on that tile alone (a little larger, within the gap to its neighbours,
/// under the tile's watch button and medal), so it never hides another level; it lets every press through. A locked
/// level shows no map. Each map is drawn once, on a worker (<see cref="LevelMapSprites"/>); until it is ready the card
/// stays hidden. A frame with nothing new to show only looks at the tiles.
/// </summary>
public sealed class LevelPreview : Component
{
    public LevelSelectMenu? menu;
    /// <summary>The card, and the picture on it.</summary>
    public GameObject? card;
    public Image? map;
    /// <summary>The tile's star rating, shown again under the map.</summary>
    public Image? stars;

    /// <summary>Seconds of real time a tile is pointed at or focused before its map shows, so a ring passing over
    /// the tiles does not flash their maps.</summary>
    public float dwell = 0.3f;

    EventSystem? _events;
    bool _keysUsed;
    int _slot = -1, _level;
    double _wantedSince;
    MapSpriteJob? _job;
    bool _shown;

    /// <summary>The level whose map the card shows or is about to show, 0 for none.</summary>
    public int Level => _level;

    /// <summary>Whether the card is up with a map.</summary>
    public bool Showing => _shown && card.Exists() && card.ActiveInHierarchy;

    /// <summary>The map being drawn or shown for <see cref="Level"/> (tests wait on it).</summary>
    internal MapSpriteJob? Job => _job;

    protected override void Start()
    {
        _events = EventSystem.Of(World);
        card?.SetActive(false);
    }

    protected override void Update()
    {
        if (!menu.Exists()) return;
        int slot = Wanted(menu.levelButton);
        var tiles = menu.levelButton;
        int level = slot < 0 ? 0 : tiles[slot].rlevel;
        if (slot != _slot || level != _level)
        {
            _slot = slot;
            _level = level;
            _shown = false;
            _wantedSince = Time.RealTimeSinceStartup;
            card?.SetActive(false);
            _job = level > 0 && World.Resources.LoadText(GameSceneControl.LevelFilePath) is { } text
                ? LevelMapSprites.Thumbnail(text, level)
                : null;
            if (_job is not null) Place(tiles[slot]);
        }

        if (_job is not null && !_shown && _job.Ready && Time.RealTimeSinceStartup - _wantedSince >= dwell)
        {
            _shown = true;
            if (_job.Sprite is { } sprite && map.Exists())
            {
                map.Sprite = sprite;
                card?.SetActive(true);
            }
        }
    }

    /// <summary>The tile to show: the open one under the pointer, else the open one focused with the ring up once the
    /// keys or the pad have moved it (the tile the menu opens on keeps its face); -1 for none.</summary>
    int Wanted(LevelButton[] tiles)
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            if (Open(tiles[i]) is { IsPointerInside: true }) return i;
        }

        if (World.Input.AnyPressThisFrame && World.Input.LastDevice != InputDevice.Pointer) _keysUsed = true;
        if (_events is null || !_events.FocusRingShown || !_keysUsed) return -1;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (Open(tiles[i]) is { IsFocused: true }) return i;
        }

        return -1;
    }

    /// <summary>The tile's button when the tile is shown and its level open.</summary>
    static Button? Open(LevelButton tile)
        => tile.Exists() && tile.GameObject.ActiveInHierarchy && tile.button is { Enabled: true } b ? b : null;

    /// <summary>On the tile itself, as its back: a child of it, centred, over its number, stars and time (the card
    /// shows the stars itself, under the map) and under its watch button and its medal.</summary>
    void Place(LevelButton tile)
    {
        if (!card.Exists()) return;
        var t = card.Transform;
        if (t.Parent != tile.Transform) t.SetParent(tile.Transform, false);
        card.RectTransform().AnchoredPosition = Vector2.Zero;
        t.SetSiblingIndex(tile.Transform.ChildCount - 1);
        if (tile.watchButton.Exists()) tile.watchButton!.Transform.SetSiblingIndex(tile.Transform.ChildCount - 1);
        if (tile.medalIcon.Exists()) tile.medalIcon!.Transform.SetSiblingIndex(tile.Transform.ChildCount - 1);
        if (stars.Exists()) stars!.Sprite = tile.LevelStar.Exists() && tile.LevelStar!.Star.Exists() ? tile.LevelStar.Star!.Sprite : null;
    }
}
