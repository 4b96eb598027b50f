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
        label!.Text = file is null ? "Shipped levels"
            : set.FilePath == file ? "Levels of " + Path.GetFileName(file)
            : $"Shipped levels ({Path.GetFileName(file)} not used)";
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
/// On the level select: the medal times of the levels of the file in use that their author validated (kept beside
/// the file, <see cref="ValidationFile"/>): on each tile a medal in the colour of the best one the player's best time
/// has earned (slate while none is), and under the tiles the author, gold, silver and bronze times of the level under
/// the pointer or the focus. A level changed since it was validated has none.
/// </summary>
public sealed class LevelMedals : Component
{
    public LevelSelectMenu? menu;

    /// <summary>The line under the tiles.</summary>
    public Label? line;

    /// <summary>The medal on each tile, in tile order, and its picture when one is earned and while none is.</summary>
    public Image[] badges = [];
    public Sprite? medal, ring;

    string? _key;
    Dictionary<int, LevelValidation> _valid = new();
    EventSystem? _events;

    public static readonly Color Author = Color.FromHex("#17B3A6"), Gold = Color.FromHex("#FFC23D"),
        Silver = Color.FromHex("#AEB8C6"), Bronze = Color.FromHex("#D68A4A"), None = Color.FromHex("#5B6479");

    /// <summary>The validations of the file in use that still fit it, by level.</summary>
    public IReadOnlyDictionary<int, LevelValidation> Validations => _valid;

    protected override void Start() => _events = EventSystem.Of(World);

    protected override void Update()
    {
        if (!menu.Exists()) return;
        var set = LevelSet.Of(World);
        if (set.Key != _key)
        {
            _key = set.Key;
            _valid = set.FilePath is { } path && World.Resources.LoadText(GameSceneControl.LevelFilePath) is { } text
                ? OwnLevelFiles.StillValid(OwnLevelFiles.ReadValidationsBeside(path), text)
                : new Dictionary<int, LevelValidation>();
        }

        var tiles = menu!.levelButton;
        int shownLevel = 0;
        for (int i = 0; i < tiles.Length && i < badges.Length; i++)
        {
            var tile = tiles[i];
            bool on = tile.Exists() && tile.GameObject.ActiveInHierarchy && tile.button is { Enabled: true } && _valid.ContainsKey(tile.rlevel);
            var badge = badges[i];
            if (!badge.Exists()) continue;
            if (badge.GameObject.ActiveSelf != on) badge.GameObject.SetActive(on);
            if (!on) continue;
            var medals = _valid[tile.rlevel].Medals;
            string? earned = RunRecords.Best(World, tile.rlevel) is { } best ? medals.Earned(best.Ticks) : null;
            badge.Sprite = earned is null ? ring : medal;
            badge.Color = earned switch { "author" => Author, "gold" => Gold, "silver" => Silver, "bronze" => Bronze, _ => None };
            if (tile.button!.IsPointerInside || (_events is { FocusRingShown: true } && tile.button.IsFocused)) shownLevel = tile.rlevel;
        }

        if (!line.Exists()) return;
        line!.Text = _valid.Count == 0 ? ""
            : shownLevel > 0 ? string.Create(CultureInfo.InvariantCulture, $"Level {shownLevel}  \u00b7  ") + _valid[shownLevel].Medals.Text
            : string.Create(CultureInfo.InvariantCulture, $"{_valid.Count} of these levels {(_valid.Count == 1 ? "is" : "are")} validated: point at one for its medal times");
    }
}
