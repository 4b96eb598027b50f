using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Flow;

/// <summary>
/// The paged level select of the main menu. Its level buttons (<see cref="LevelButton"/>) sit below it in
/// display order; each page shows up to <see cref="pageItem"/> consecutive levels, unlocked ones with their
/// number and star rating, locked ones with a lock. The next and back buttons page through the levels.
/// </summary>
public class LevelSelectMenu : Component
{
    /// <summary>Preference key of the highest unlocked level.</summary>
    public static readonly string UnlockLevel = PreferenceKeys.UnlockLevel;

    /// <summary>Number of levels offered.</summary>
    public int totalLevel;

    /// <summary>Highest unlocked level, read from the preferences when the menu is enabled.</summary>
    public int unlockedLevel = 1;

    /// <summary>The level buttons under the menu, in hierarchy order.</summary>
    public LevelButton[] levelButton = [];

    /// <summary>Index of the last page that holds a level.</summary>
    public int totalPage;

    /// <summary>Index of the page shown; kept while the scene lives.</summary>
    public int page = 0;

    /// <summary>Levels per page.</summary>
    public int pageItem = 10;

    /// <summary>The paging buttons, shown only where a step stays within the pages.</summary>
    public GameObject? ButtonNext;

    /// <inheritdoc cref="ButtonNext"/>
    public GameObject? ButtonBack;

    /// <summary>Each time the menu is shown: writes "UnlockLevel" as 1 on the first visit, reads the highest unlocked
    /// level, and collects its level buttons (hidden ones too).</summary>
    protected override void OnEnable()
    {
        // The shipped levels keep "UnlockLevel"; a player's own level file has its own record (by its key).
        var prefs = World.Prefs;
        string unlock = UnlockKey(World);
        if (prefs.GetInt(unlock) == 0)
        {
            prefs.SetInt(unlock, unlockedLevel);
        }

        unlockedLevel = prefs.GetInt(unlock);

        // Buttons a refresh has hidden are collected too, so that coming back to a part-filled page
        // still finds every button.
        levelButton = GetComponentsInChildren<LevelButton>(includeInactive: true);
    }

    /// <summary>When it starts: lays out the current page (see <see cref="Refresh"/>).</summary>
    protected override void Start()
    {
        Refresh();
    }

    /// <summary>Lays out the current page: each button shows its level, or is hidden past the last level.</summary>
    public void Refresh()
    {
        totalPage = LastPage(totalLevel, pageItem);

        for (int k = 0; k < levelButton.Length; k++)
        {
            var button = levelButton[k];
            if (!button.Exists())
            {
                continue;
            }

            int level = pageItem * page + k + 1;
            if (level > totalLevel)
            {
                button.GameObject.SetActive(false);
                continue;
            }

            button.GameObject.SetActive(true);
            button.Setup(level, World.Prefs.GetFloat(StarRecordKey(World, level)), level <= unlockedLevel);
        }

        if (ButtonBack.Exists())
        {
            ButtonBack.SetActive(page > 0);
        }

        if (ButtonNext.Exists())
        {
            ButtonNext.SetActive(page < totalPage);
        }
    }

    /// <summary>Shows the next page.</summary>
    public void ClickNext()
    {
        page++;
        Refresh();
    }

    /// <summary>Shows the previous page.</summary>
    public void ClickBack()
    {
        page--;
        Refresh();
    }

    /// <summary>Lays out the current page again; the argument is not used.</summary>
    public void Startlevel(int level)
    {
        Refresh();
    }

    /// <summary>Preference key of a level's star record: "Level" followed by the level number.</summary>
    public static string StarRecordKey(int level) => PreferenceKeys.StarRecord(level);

    /// <summary>The star-record key of a level of the level set the world plays: "Level" + n for the shipped
    /// levels, the file's own for a player's level file.</summary>
    public static string StarRecordKey(World world, int level) => PreferenceKeys.StarRecordOf(Level.LevelSet.Of(world), level);

    /// <summary>The key of the highest unlocked level of the level set the world plays ("UnlockLevel" for the shipped levels).</summary>
    public static string UnlockKey(World world) => PreferenceKeys.UnlockLevelOf(Level.LevelSet.Of(world));

    /// <summary>
    /// Index of the last page that holds a level. When the level count is an exact multiple of the page
    /// size, the page after the last full one would be empty, so it is not offered.
    /// </summary>
    public static int LastPage(int levels, int perPage)
    {
        if (perPage <= 0 || levels <= 0)
        {
            return 0;
        }

        return (levels - 1) / perPage;
    }
}
