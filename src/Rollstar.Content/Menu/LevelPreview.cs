using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;

namespace Rollstar.Content.Menu;

/// <summary>
/// On the level select's grid: a small card with the map of the level under the pointer, or of the level the
/// keys or the pad have focused while their ring is shown. The card stands over the other row of the same
/// column, so it never hides the tile it belongs to; it lets every press through. A locked level shows no map.
/// Each map is drawn once, on a worker (<see cref="LevelMapSprites"/>); until it is ready the card stays hidden.
/// A frame with nothing new to show only looks at the tiles.
/// </summary>
public sealed class LevelPreview : Component
{
    public LevelSelectMenu? menu;
    /// <summary>The card, and the picture on it.</summary>
    public GameObject? card;
    public Image? map;

    EventSystem? _events;
    int _slot = -1, _level;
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
            card?.SetActive(false);
            _job = level > 0 && World.Resources.LoadText(GameSceneControl.LevelFilePath) is { } text
                ? LevelMapSprites.Thumbnail(text, level)
                : null;
            if (_job is not null) Place(tiles[slot]);
        }

        if (_job is not null && !_shown && _job.Ready)
        {
            _shown = true;
            if (_job.Sprite is { } sprite && map.Exists())
            {
                map.Sprite = sprite;
                card?.SetActive(true);
            }
        }
    }

    /// <summary>The tile to show: the open one under the pointer, else the open one focused with the ring up; -1 for none.</summary>
    int Wanted(LevelButton[] tiles)
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            if (Open(tiles[i]) is { IsPointerInside: true }) return i;
        }

        if (_events is null || !_events.FocusRingShown) return -1;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (Open(tiles[i]) is { IsFocused: true }) return i;
        }

        return -1;
    }

    /// <summary>The tile's button when the tile is shown and its level open.</summary>
    static Button? Open(LevelButton tile)
        => tile.Exists() && tile.GameObject.ActiveInHierarchy && tile.button is { Enabled: true } b ? b : null;

    /// <summary>Over the other row, same column (the grid's rows lie either side of its centre line).</summary>
    void Place(LevelButton tile)
    {
        if (!card.Exists()) return;
        var at = tile.GameObject.RectTransform().AnchoredPosition;
        card.RectTransform().AnchoredPosition = new Vector2(at.X, -at.Y);
    }
}
