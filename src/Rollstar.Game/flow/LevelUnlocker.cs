using System.Collections;
using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Ads;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Flow;

/// <summary>
/// The goal of a track level (a trigger). Whatever enters it pays 20 money into the save file, plays the
/// goal sound and shows the win effects (the goal's first two children), and rates the run as the share
/// of the level's stars collected. Three seconds of game time later it offers an interstitial, shows the
/// level-complete panel (second child of the canvas tagged "MenuCanvas"), stores the rating under
/// "Level" + the level number, unlocks the next level and shows the rating as stars on the panel's
/// fifth child. A player who leaves the level within those three seconds (or closes the game) still gets
/// the rating and the unlock, stored as the level goes. A player's own level file keeps its rating and unlock
/// under its own keys (<see cref="PreferenceKeys.StarRecordOf"/>). While a replay is watched, and in a test play
/// from the track editor, the goal only plays its sound and effects.
/// </summary>
public class LevelUnlocker : Component
{
    /// <summary>Preference key of the highest unlocked level.</summary>
    public static readonly string UnlockLevel = PreferenceKeys.UnlockLevel;

    /// <summary>Preference key of the level chosen to play.</summary>
    public static readonly string ClickedLevel = PreferenceKeys.ClickedLevel;

    /// <summary>The rating picture of no star.</summary>
    public Sprite? Zero;
    /// <summary>The rating picture of one star (below half the level's stars).</summary>
    public Sprite? One;
    /// <summary>The rating picture of two stars (half of them, up to all but one).</summary>
    public Sprite? Two;
    /// <summary>The rating picture of three stars (all of them).</summary>
    public Sprite? Three;

    private GameObject? WinParticle;
    private GameObject? Camera;

    /// <summary>The last run's collected-star percentage.</summary>
    public float Percent;

    private AudioSource? source;

    /// <summary>The goal sound (scene data).</summary>
    public AudioClip? clip;

    private Canvas? LevelComplete;
    private GameObject? LevelCompletePanel;
    private int level;

    /// <summary>A run's percentage must be above this to be stored (scene data).</summary>
    public float starsys;

    private Image? Im;

    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public StarScript? LevelStar;

    /// <summary>Money paid for reaching the goal.</summary>
    public const int Reward = 20;

    /// <summary>Seconds of game time between reaching the goal and the result.</summary>
    public const float ResultDelay = 3f;

    /// <summary>The star-record key of a level: "Level" followed by its number.</summary>
    public static string RecordKey(int level) => PreferenceKeys.StarRecord(level);

    /// <summary>The level this goal rates, read when it started.</summary>
    internal int LevelNumber => level;

    // What a goal entry has earned and its result step has not stored yet (its rating and the level it
    // unlocks): stored when the step runs, or when the scene goes or the game closes before it does.
    private readonly List<(float Percent, int Unlock)> _unstored = new();

    /// <summary>When it starts: finds the win effects (its first two children), the effects source (tagged "SFX"), the
    /// level-complete panel and its rating image, and reads the level being played.</summary>
    protected override void Start()
    {
        WinParticle = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        Camera = Transform.ChildCount > 1 ? Transform.GetChild(1).GameObject : null;
        source = FindWithTag(Tags.SFX)?.GetComponent<AudioSource>();
        LevelComplete = FindWithTag(Tags.MenuCanvas)?.GetComponent<Canvas>();
        LevelCompletePanel = LevelComplete is not null && LevelComplete.Transform.ChildCount > 1
            ? LevelComplete.Transform.GetChild(1).GameObject
            : null;
        level = World.Prefs.GetInt(ClickedLevel, 0);
        Im = LevelCompletePanel is not null && LevelCompletePanel.Transform.ChildCount > 4
            ? LevelCompletePanel.Transform.GetChild(4).GameObject.GetComponent<Image>()
            : null;
    }

    /// <summary>Whatever enters the goal ends the run there (see the class summary); while a replay is watched it only
    /// plays the sound and the effect.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (ReplayWatch.IsReplaying(World) || Editor.EditorSession.Testing(World))
        {
            // A replay, or an author trying a level, only shows the goal: no money, no records, no advert, no panel.
            if (source is not null && clip is not null)
            {
                source.PlayOneShot(clip);
            }

            WinParticle?.SetActive(true);
            return;
        }

        StartRoutine(ReachGoal());
    }

    private IEnumerator ReachGoal()
    {
        if (source is not null && clip is not null)
        {
            source.PlayOneShot(clip);
        }

        var save = SaveManager.instance;
        if (save.Exists())
        {
            save.AddMoney(Reward);
            save.Save();
        }
        else
        {
            Log.Warning("LevelUnlocker: no save manager; the goal pays nothing", this);
        }

        WinParticle?.SetActive(true);
        Camera?.SetActive(true);

        var prefs = World.Prefs;
        int unlock = prefs.GetInt(ClickedLevel, 0) + 1;
        Percent = (float)(GameSceneControl.collectedStars * 100) / (float)GameSceneControl.AllStar;
        Log.Info("Percent" + Percent.ToString(CultureInfo.InvariantCulture), this);
        Log.Info("GameSceneControl.collectedStars" + GameSceneControl.collectedStars.ToString(CultureInfo.InvariantCulture), this);
        Log.Info("GameSceneControl.AllStar" + GameSceneControl.AllStar.ToString(CultureInfo.InvariantCulture), this);

        var earned = (Percent, unlock);
        if (_unstored.Count == 0)
        {
            World.App.Closing += StoreUnstored;
        }

        _unstored.Add(earned);

        yield return new WaitForSeconds(ResultDelay);

        Stored(earned);
        AdmobScript.Instance?.ShowInterstitial();
        LevelCompletePanel?.SetActive(true);
        StoreResult(Percent, unlock);
        SetStarSprite(Percent);
    }

    /// <summary>The result step's stores: the rating as the level's star record when it is above
    /// <see cref="starsys"/>, and the unlock when it is above the stored one. Kept with the level set played: the
    /// shipped levels under "Level" + n and "UnlockLevel", a player's own file under its own keys, so a new file
    /// never shows the shipped levels' stars.</summary>
    private void StoreResult(float percent, int unlock)
    {
        var prefs = World.Prefs;
        var set = LevelSet.Of(World);
        string key = PreferenceKeys.StarRecordOf(set, level);
        string unlockKey = PreferenceKeys.UnlockLevelOf(set);
        if (percent > starsys)
        {
            prefs.SetFloat(key, percent);
            Log.Info("Stored star record " + key + " = " + prefs.GetFloat(key).ToString(CultureInfo.InvariantCulture), this);
        }

        Log.Info("Star record " + key + ": " + prefs.GetFloat(key).ToString(CultureInfo.InvariantCulture), this);

        if (prefs.GetInt(unlockKey, 0) < unlock)
        {
            prefs.SetInt(unlockKey, unlock);
        }
    }

    private void Stored((float Percent, int Unlock) earned)
    {
        _unstored.Remove(earned);
        if (_unstored.Count == 0)
        {
            World.App.Closing -= StoreUnstored;
        }
    }

    /// <summary>The player left within the wait (back to the menu, a restart, the window closed): what the goal
    /// earned is stored all the same, without the panel and the advert.</summary>
    private void StoreUnstored()
    {
        if (_unstored.Count == 0)
        {
            return;
        }

        World.App.Closing -= StoreUnstored;
        var earned = _unstored.ToArray();
        _unstored.Clear();
        foreach (var (percent, unlock) in earned)
        {
            StoreResult(percent, unlock);
        }

        Log.Info($"Level {level} left before its result was shown; stored its rating and unlock", this);
    }

    /// <summary>When the level goes (a restart, the menu, the game closing) before the panel was shown: the run's
    /// rating and unlock are stored now.</summary>
    protected override void OnDestroy() => StoreUnstored();

    /// <summary>Shows the picture for <paramref name="percent"/> on the panel's rating image.</summary>
    public void SetStarSprite(float percent)
    {
        StarRating.Apply(Im, percent, Zero, One, Two, Three);
    }
}
