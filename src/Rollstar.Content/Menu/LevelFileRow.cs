using System.Globalization;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Editor;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Menu;

/// <summary>
/// The level select's row of level files: the shipped levels, the file the game was started with (<c>--levels</c>
/// or the data folder's <c>levels.txt</c>) and every file of the player's own in <c>levels/</c>, one at a time, with
/// arrows to the one before and after. Choosing one plays its levels (read and checked as at the start: a file with
/// errors shows its problems and the shipped levels stay) and lays out the menu again; each file's records and
/// medals are its own.
/// </summary>
public sealed class LevelFileRow : Component
{
    public Label? label;
    public GameObject? previous, next;

    readonly List<string?> _files = new();
    int _at;

    /// <summary>The files offered, in order (null: the shipped levels).</summary>
    public IReadOnlyList<string?> Files => _files;

    /// <summary>The one shown.</summary>
    public string? Current => _at < _files.Count ? _files[_at] : null;

    protected override void Start()
    {
        _files.Clear();
        _files.Add(null);
        foreach (var name in OwnLevelFiles.List(World))
        {
            if (OwnLevelFiles.PathOf(World, name) is { } path) _files.Add(path);
        }

        // The file the game was started with, when it is not one of them, comes first after the shipped levels.
        var chosen = LevelChoice.ChosenPath(World);
        if (chosen is not null && !_files.Contains(chosen)) _files.Insert(1, chosen);

        _at = Math.Max(0, _files.IndexOf(chosen));
        Show();
    }

    void Show()
    {
        bool more = _files.Count > 1;
        previous?.SetActive(more);
        next?.SetActive(more);
        if (!label.Exists()) return;
        var set = LevelSet.Of(World);
        string? file = Current;
        label!.Text = file is null ? GameText.Menu.ShippedLevels
            : set.FilePath == file ? GameText.Menu.LevelsOf(Path.GetFileName(file))
            : GameText.Menu.ShippedLevelsInstead(Path.GetFileName(file));
    }

    /// <summary>Bound to the left arrow.</summary>
    public void Previous() => Choose(_at - 1);

    /// <summary>Bound to the right arrow.</summary>
    public void Next() => Choose(_at + 1);

    void Choose(int at)
    {
        if (_files.Count < 2) return;
        _at = (at % _files.Count + _files.Count) % _files.Count;
        LevelChoice.Choose(World, _files[_at]);
        World.Scenes.Load(SceneNames.MainMenu);
    }
}

/// <summary>
/// On the level select, under the tiles: the author, gold, silver and bronze times of the level under the pointer or
/// the focus, from the medal book (<see cref="MedalBook"/>) for the shipped levels and a player's own alike; an own
/// level has them once its author validated it (the record beside the file), and a level changed since has none.
/// While no level with times is pointed at, a file of the player's own says how many of its levels are validated.
/// </summary>
public sealed class LevelMedals : Component
{
    public LevelSelectMenu? menu;

    /// <summary>The line under the tiles.</summary>
    public Label? line;

    string? _key;
    int _validated;
    int _shown = -1;
    EventSystem? _events;

    /// <summary>How many levels of the file in use are validated by their author (0 for the shipped levels).</summary>
    public int Validated => _validated;

    protected override void Start() => _events = EventSystem.Of(World);

    protected override void Update()
    {
        if (!menu.Exists() || !line.Exists()) return;
        var set = LevelSet.Of(World);
        var book = MedalBook.Of(World);
        if (set.Key != _key)
        {
            _key = set.Key;
            _validated = book.Validations.Count();
            _shown = -1;
        }

        int shownLevel = 0;
        foreach (var tile in menu!.levelButton)
        {
            if (!tile.Exists() || !tile.GameObject.ActiveInHierarchy || tile.button is not { Enabled: true } button) continue;
            if (button.IsPointerInside || (_events is { FocusRingShown: true } && button.IsFocused)) shownLevel = tile.rlevel;
        }

        // Written again only when another level is shown: a steady frame makes no new text.
        if (shownLevel == _shown) return;
        _shown = shownLevel;
        line!.Text = shownLevel > 0 && book.OfLevel(shownLevel) is { } times
            ? GameText.Menu.MedalLine(shownLevel, times.Text)
            : set.IsShipped || _validated == 0 ? ""
            : GameText.Menu.Validated(_validated);
    }
}
