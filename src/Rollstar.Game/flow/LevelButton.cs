using System.Collections;
using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Flow;

/// <summary>
/// One level button of the level select. Its menu sets it up for a level: unlocked, it shows the level number
/// and the star rating and can be pressed; locked, it shows a lock and cannot. Pressing it stores the level
/// under "ClickedLevel" and loads the play scene asynchronously behind the loading screen, whose slider and
/// percentage text follow the load. An unlocked level with a best time shows it under the stars, and one whose
/// best run is kept offers a small watch button that plays that run; one with a medal won shows it on its corner.
/// </summary>
public class LevelButton : Component
{
    /// <summary>The menu the button belongs to.</summary>
    public LevelSelectMenu? menu;

    /// <summary>The button picture for a locked level.</summary>
    public Sprite? lockSprite;

    /// <summary>The button picture for an unlocked level.</summary>
    public Sprite? unlockSprite;

    /// <summary>Template of the star display (carries a <see cref="StarScript"/>).</summary>
    public Prefab? LevelStarPrefab;

    /// <summary>Not used by any operation.</summary>
    public Image? Image;

    /// <summary>Shows the level number.</summary>
    public Label? levelText;

    /// <summary>The level number shown on the button.</summary>
    public int rlevel;

    /// <summary>The button on the same object.</summary>
    public Button? button;

    /// <summary>The picture on the same object (lock or unlock).</summary>
    public Image? image;

    /// <summary>The percentage text of the loading screen.</summary>
    public Label? LoadingText;

    /// <summary>Preference key of the level chosen to play.</summary>
    public static readonly string ClickedLevel = PreferenceKeys.ClickedLevel;

    /// <summary>The loading screen, inactive until a level is chosen.</summary>
    public GameObject? LevelLoad;

    /// <summary>The progress slider of the loading screen (0 to 1).</summary>
    public Slider? LevelSlider;

    /// <summary>The button's star display, made from <see cref="LevelStarPrefab"/>.</summary>
    public StarScript? LevelStar;

    /// <summary>Not used by any operation.</summary>
    public float starAmount;

    /// <summary>Shows the level's best time under the stars (empty and hidden without one).</summary>
    public Label? bestTimeText;

    /// <summary>Plays the level's best run; shown only when it is kept.</summary>
    public Button? watchButton;

    /// <summary>The best medal won on the level; on a level of the player's own validated by its author, the outline of
    /// a medal until one is won (hidden otherwise, and on a locked level).</summary>
    public Image? medalIcon;

    /// <summary>Pictures of the medals, indexed by <see cref="Medal"/> (index 0, the outline of a medal not won yet).</summary>
    public Sprite?[] medalSprites = [];

    /// <summary>Each time the button is shown: finds its button and image, and makes a fresh star display under it (the
    /// one it had before goes, so that displays do not pile up while paging).</summary>
    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();

        if (LevelStarPrefab is null)
        {
            return;
        }

        // A fresh display each time the button comes back; the one it showed before goes, so that displays
        // do not pile up under a button that is hidden and shown again while paging.
        if (LevelStar.Exists())
        {
            Destroy(LevelStar.GameObject);
        }

        var display = Instantiate(LevelStarPrefab, Transform);
        LevelStar = display.GetComponent<StarScript>();
    }

    /// <summary>Shows one level: its number, and for an unlocked level its star rating.</summary>
    public void Setup(int rlevel, float star, bool isUnlock)
    {
        this.rlevel = rlevel;
        if (levelText.Exists())
        {
            levelText.Text = rlevel.ToString(CultureInfo.InvariantCulture);
        }

        if (isUnlock)
        {
            if (image.Exists())
            {
                image.Sprite = unlockSprite;
            }

            if (button.Exists())
            {
                button.Enabled = true;
            }

            if (levelText.Exists())
            {
                levelText.GameObject.SetActive(true);
            }

            if (LevelStar.Exists())
            {
                LevelStar.SetStarSprite(star);
                LevelStar.GameObject.SetActive(true);
            }

            ShowBest(RunRecords.Best(World, rlevel), RunRecords.HasBest(World, rlevel));
            ShowMedal(RunRecords.MedalOf(World, rlevel), MedalBook.Of(World).ValidationOf(rlevel) is not null);
        }
        else
        {
            if (image.Exists())
            {
                image.Sprite = lockSprite;
            }

            if (button.Exists())
            {
                button.Enabled = false;
            }

            if (levelText.Exists())
            {
                levelText.GameObject.SetActive(false);
            }

            if (LevelStar.Exists())
            {
                LevelStar.GameObject.SetActive(false);
            }

            ShowBest(null, false);
            ShowMedal(Medal.None, false);
        }
    }

    /// <summary>The medal the tile shows now.</summary>
    public Medal ShownMedal { get; private set; }

    /// <summary>Whether the tile shows its level validated by its author (an own level with medal times).</summary>
    public bool ShownValidated { get; private set; }

    void ShowMedal(Medal medal, bool validated)
    {
        ShownMedal = medal;
        ShownValidated = validated;
        if (!medalIcon.Exists())
        {
            return;
        }

        // One picture in the corner: the medal won, or for a validated level not yet won the outline of one.
        if ((int)medal < medalSprites.Length) medalIcon.Sprite = medalSprites[(int)medal];
        medalIcon.GameObject.SetActive(medal != Medal.None || validated);
    }

    void ShowBest(LevelRecord? best, bool watchable)
    {
        if (bestTimeText.Exists())
        {
            bestTimeText.Text = best?.TimeText ?? "";
            bestTimeText.GameObject.SetActive(best is not null);
        }

        if (watchButton.Exists())
        {
            watchButton.GameObject.SetActive(watchable);
        }
    }

    /// <summary>Bound to the watch button: plays the level's best run in the play scene, then back to the menu.</summary>
    public void Watch()
    {
        var best = RunRecords.LoadBest(World, rlevel);
        if (best is null)
        {
            // Gone or unreadable since the page was laid out (the reason is in the log).
            ShowBest(RunRecords.Best(World, rlevel), false);
            return;
        }

        ReplayWatch.Begin(World, best, WatchReturn.MainMenu);
    }

    /// <summary>Starts the level: stores it and loads the play scene behind the loading screen.</summary>
    public void OnClick()
    {
        if (menu.Exists())
        {
            menu.Refresh();
        }

        Log.Info("rlevel" + rlevel.ToString(CultureInfo.InvariantCulture), this);
        World.Prefs.SetInt(ClickedLevel, rlevel);
        if (LevelLoad.Exists())
        {
            LevelLoad.SetActive(true);
        }

        StartRoutine(LoadAsynchronously(rlevel));
    }

    IEnumerator LoadAsynchronously(int level)
    {
        World.Prefs.SetInt(ClickedLevel, level);
        var operation = World.Scenes.LoadAsync(SceneNames.Level1);
        if (operation is null)
        {
            yield break;
        }

        while (!operation.IsDone)
        {
            // Loading proper reports up to 0.9; the rest is the switch, so 0.9 already reads as full.
            float progress = Mathf.Clamp01(operation.Progress / 0.9f);
            if (LoadingText.Exists())
            {
                LoadingText.Text = (progress * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";
            }

            if (LevelSlider.Exists())
            {
                LevelSlider.Value = progress;
            }

            yield return null;
        }
    }
}
