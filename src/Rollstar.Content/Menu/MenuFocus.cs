using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;

namespace Rollstar.Content.Menu;

/// <summary>
/// A level tile under the keyboard and gamepad focus: moving the focus past the edge of the page (right from
/// the last column, left from the first) turns the page as the arrow there would, and the focus lands on the
/// tile in the same row at the other edge of the new page. Where the level select's focus starts: the first
/// open level without three stars, on its page.
/// </summary>
public sealed class LevelTileFocus : Component, IFocusMoveHandler
{
    public LevelSelectMenu? menu;
    /// <summary>The tile's place on the page, 0 to 9, and how many tiles make a row.</summary>
    public int slot;
    public int perRow = 5;

    public void OnFocusMove(FocusMoveData move)
    {
        if (!menu.Exists()) return;
        int column = slot % perRow;
        bool forward = move.Direction == FocusDirection.Right && column == perRow - 1;
        bool back = move.Direction == FocusDirection.Left && column == 0;
        var arrow = forward ? menu.ButtonNext : back ? menu.ButtonBack : null;
        if (arrow is null || !arrow.ActiveInHierarchy || arrow.GetComponent<Button>() is not { IsInteractableNow: true } turn) return;
        move.Use();
        turn.Press();
        int row = slot / perRow;
        int target = row * perRow + (forward ? 0 : perRow - 1);
        EventSystem.Of(World).SetFocus(TileAt(menu, target) ?? LastShownTile(menu));
    }

    /// <summary>The first open level without three stars, on its page (the page is turned to it); the highest
    /// open level when every open level has three.</summary>
    public static Selectable? StartOf(LevelSelectMenu menu)
    {
        var prefs = menu.World.Prefs;
        int open = Math.Max(1, Math.Min(menu.totalLevel, prefs.GetInt(LevelSelectMenu.UnlockKey(menu.World), 1)));
        int level = open;
        for (int l = 1; l <= open; l++)
        {
            if (StarRating.StarsFor(prefs.GetFloat(LevelSelectMenu.StarRecordKey(menu.World, l))) < 3) { level = l; break; }
        }
        int page = (level - 1) / Math.Max(1, menu.pageItem);
        if (page != menu.page)
        {
            menu.page = page;
            menu.Refresh();
        }
        return TileAt(menu, (level - 1) % Math.Max(1, menu.pageItem));
    }

    static Selectable? TileAt(LevelSelectMenu menu, int slot)
    {
        var tiles = menu.levelButton;
        if (slot < 0 || slot >= tiles.Length || !tiles[slot].Exists() || !tiles[slot].GameObject.ActiveInHierarchy) return null;
        return tiles[slot].GetComponent<Button>();
    }

    static Selectable? LastShownTile(LevelSelectMenu menu)
    {
        for (int i = menu.levelButton.Length - 1; i >= 0; i--)
            if (TileAt(menu, i) is { } tile) return tile;
        return null;
    }
}

/// <summary>Shakes its element from side to side for a moment, in real time: a locked level pressed with the
/// keyboard or a gamepad says no (with less motion asked for, it blushes instead).</summary>
public sealed class Shake : Component
{
    public float seconds = 0.35f;
    public float reach = 9f;
    public float shakesPerSecond = 18f;

    double _until = -1;
    Vector2 _rest;

    /// <summary>With less motion asked for, the element does not move: it blushes for the same moment instead.</summary>
    public Color blush = new(1f, 0.62f, 0.62f);

    Image? _image;
    Color _colour;
    bool _blushing;

    public void Play()
    {
        var rt = GameObject.RectTransform();
        if (_until < 0) _rest = rt.AnchoredPosition;
        _until = Time.RealTimeSinceStartup + seconds;
        if (World.App.ReducedMotion && !_blushing && (_image ??= GetComponent<Image>()) is { } image)
        {
            _colour = image.Color;
            image.Color = _colour * blush;
            _blushing = true;
        }
    }

    void StopBlush()
    {
        if (!_blushing) return;
        _blushing = false;
        if (_image.Exists()) _image!.Color = _colour;
    }

    protected override void Update()
    {
        if (_until < 0) return;
        var rt = GameObject.RectTransform();
        double left = _until - Time.RealTimeSinceStartup;
        if (left <= 0)
        {
            rt.AnchoredPosition = _rest;
            _until = -1;
            StopBlush();
            return;
        }
        if (_blushing) return;
        float t = (float)(seconds - left);
        float fade = (float)(left / seconds);
        rt.AnchoredPosition = _rest + new Vector2(reach * fade * MathF.Sin(t * shakesPerSecond * MathF.PI * 2f), 0f);
    }

    protected override void OnDisable()
    {
        StopBlush();
        if (_until < 0) return;
        GameObject.RectTransform().AnchoredPosition = _rest;
        _until = -1;
    }
}
