namespace Rollstar.Game.Persist;

/// <summary>
/// Every preference key the game uses, the one place they are written. The components that keep a key in a
/// class-wide read-only field named after it (listed below) set that field from here; the others name the
/// key from here at their use, and so does the desktop host. A key never written reads as 0 (or
/// the default the reader passes).
/// <list type="table">
/// <listheader><term>Key</term><description>Kind: meaning (writers; readers)</description></listheader>
/// <item><term>"ClickedLevel"</term><description>int: the level chosen to play, from 1 (LevelButton, PauseAndGameOverMenu's
/// next level up to 15; GameSceneControl, LevelUnlocker, PauseAndGameOverMenu). Held in <c>ClickedLevel</c> of
/// GameSceneControl, LevelButton, LevelUnlocker and PauseAndGameOverMenu.</description></item>
/// <item><term>"UnlockLevel"</term><description>int: highest unlocked level; 1 on the first visit to the level select
/// (LevelSelectMenu, LevelUnlocker, only upwards; LevelSelectMenu, LevelUnlocker). Held in <c>UnlockLevel</c> of
/// LevelSelectMenu and LevelUnlocker.</description></item>
/// <item><term>"Level" + n</term><description>float: star record of level n (no leading zeros), the percentage 0 to 100
/// of the last stored run (LevelUnlocker when above its starsys; LevelSelectMenu, LevelUnlocker). Made by
/// <see cref="StarRecord"/>.</description></item>
/// <item><term>"Levels." + key + ".UnlockLevel", "Levels." + key + ".Level" + n</term><description>int and float: the
/// same two records for a player's own level file, kept apart by the file's key (the first 16 hex digits of the
/// SHA-256 of its bytes, as its best times are), so a new file starts with level 1 open and no stars. The shipped
/// levels keep "UnlockLevel" and "Level" + n. Made by <see cref="UnlockLevelOf"/> and <see cref="StarRecordOf"/>.</description></item>
/// <item><term>"MoveSpeed"</term><description>float: ball speed in slider units, 5 on the first run (MovementScript).
/// Held in <c>MoveSpeed</c> of MovementScript.</description></item>
/// <item><term>"MoveT"</term><description>float: first-run marker of the speed setting (MovementScript). Held in
/// <c>MoveT</c> of MovementScript.</description></item>
/// <item><term>"BackgrounPref"</term><description>float: music volume 0 to 1, 1 on the first run (AudioManagerScript;
/// AudioManagerScript, AudioSettingForANotherScene). Held in <c>BackgrounPref</c> of both.</description></item>
/// <item><term>"soundEffectsPref"</term><description>float: effects volume 0 to 1, as "BackgrounPref". Held in
/// <c>soundEffectsPref</c> of both.</description></item>
/// <item><term>"PlayerPref"</term><description>float: first-run marker of the volume settings (AudioManagerScript).
/// Held in <c>PlayerPref</c> of AudioManagerScript.</description></item>
/// <item><term>"CurrentLevelIndex"</term><description>int: runner-mode level, read with default 1 (GameManager).</description></item>
/// <item><term>"Score"</term><description>int: runner-mode score (GameManager).</description></item>
/// <item><term>"Audio"</term><description>int: runner-mode sound switch, 1 on, 0 off; read with the current
/// <c>Audiovalue</c> of GameManager as default (OnClickEvents; GameManager).</description></item>
/// <item><term>"CameraFollowsTrack"</term><description>int: the setting "Camera follows the track", 1 on, 0 off (the
/// default): the track camera eases behind the ball's travel when the player leaves it alone (the settings
/// toggle, through CameraControllerScript.SetFollowsTrack; CameraControllerScript when created). Held in
/// <c>CameraFollowsTrack</c> here.</description></item>
/// <item><term>"ControlsCardShown"</term><description>int: 1 once the first-level controls card has been seen and put
/// away (ControlsCard; ControlsCard). Held in <c>ControlsCardShown</c> here.</description></item>
/// <item><term>"HideGhost"</term><description>int: 1 hides the ghost of the level's best run, missing or 0 shows it
/// (the settings; GhostBall). Held in <c>HideGhost</c> here.</description></item>
/// <item><term>"HideClock"</term><description>int: 1 hides the run clock, the best time, the medal in reach and the
/// splits on the play scene's screen, missing or 0 shows them (the settings; RunClock). Held in <c>HideClock</c> here.</description></item>
/// <item><term>"GhostRun"</term><description>int: which run the ghost rolls, 0 (or missing) the player's best, 1 the
/// level's medal run (the settings; GhostBall). Held in <c>GhostRun</c> here.</description></item>
/// <item><term>"HazardsMet"</term><description>int: one bit for each kind of danger on the track whose card the player
/// has seen (bit n: the kind with id n), so each is told once (HazardCards; HazardCards).</description></item>
/// <item><term>"Controls." + action + ".Key", ".Key2", ".Pad"</term><description>int: the keys and the pad button of a
/// player's action ("Controls.Jump.Key"), 0 unbound; never written: the game's default (the controls page, through
/// PlayerControls; PlayerControls when the game starts). The codes are those of ControlBindings.KeyCode and
/// PadCode; a value that is no key or button reads as the default, with a line in the log.</description></item>
/// <item><term>"CameraTurnSpeed"</term><description>float: how fast the camera keys and the right stick turn the
/// track camera, 0.5 to 2 times the usual rate, 1 when never written (the controls page; PlayerControls). A value
/// out of range or not a number reads as 1, with a line in the log.</description></item>
/// <item><term>"InvertCameraPitch"</term><description>int: 1 turns the camera keys' and the right stick's up and down
/// the other way, 0 (the default) as they are (the controls page; PlayerControls).</description></item>
/// <item><term>"QualityLevel"</term><description>int: the graphics quality, 0 low, 1 medium, 2 high; missing: high (the
/// settings' quality buttons; DisplaySettings when the game starts).</description></item>
/// <item><term>"WindowWidth", "WindowHeight"</term><description>int: the window's size in pixels when it is not full screen;
/// missing: 1280 x 720 (the display page; the desktop host when it opens the window).</description></item>
/// <item><term>"Borderless"</term><description>int: 1 borderless full screen, 0 (missing) a window (the display page and F11;
/// the host).</description></item>
/// <item><term>"VSync"</term><description>int: 1 (missing) waits for the screen's refresh, 0 does not (the display page; the host).</description></item>
/// <item><term>"FrameCap"</term><description>int: the most frames a second, 30, 60, 120 or 144; 0 (missing) no cap (the
/// display page; the host).</description></item>
/// <item><term>"UiScale"</term><description>int: the UI's size in percent, 75 to 200; missing: 100 (the display page;
/// DisplaySettings when the game starts).</description></item>
/// <item><term>"FieldOfView"</term><description>float: the play camera's vertical field of view in degrees, 50 to 90; missing: 62
/// (the display page; the play scene's camera).</description></item>
/// <item><term>"ColourSafe"</term><description>int: 1 gives hazards, stars and the ghost a pattern or shape besides their
/// colour (the access page; the play scene when it is built).</description></item>
/// <item><term>"ReduceMotion"</term><description>int: 1 keeps still what only moves to look alive (the access page;
/// DisplaySettings when the game starts).</description></item>
/// <item><term>"LargerText"</term><description>int: 1 draws text a size larger where it fits (the access page;
/// DisplaySettings when the game starts).</description></item>
/// </list>
/// Nothing deletes a key. Best times are not preferences either: they live in <c>records.json</c>, and the best
/// run of each level in <c>replays/</c>, in the data folder. Money and owned skins are not preferences: they live in the player save file.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>int: the level chosen to play, counted from 1.</summary>
    public const string ClickedLevel = "ClickedLevel";
    /// <summary>int: the highest unlocked level.</summary>
    public const string UnlockLevel = "UnlockLevel";
    /// <summary>float: the ball speed setting in slider units.</summary>
    public const string MoveSpeed = "MoveSpeed";
    /// <summary>float: first-run marker of the speed setting.</summary>
    public const string MoveT = "MoveT";
    /// <summary>float: music volume 0 to 1.</summary>
    public const string BackgrounPref = "BackgrounPref";
    /// <summary>float: sound-effects volume 0 to 1.</summary>
    public const string soundEffectsPref = "soundEffectsPref";
    /// <summary>float: first-run marker of the volume settings.</summary>
    public const string PlayerPref = "PlayerPref";
    /// <summary>int: the runner-mode level.</summary>
    public const string CurrentLevelIndex = "CurrentLevelIndex";
    /// <summary>int: the runner-mode score.</summary>
    public const string Score = "Score";
    /// <summary>int: the runner-mode sound switch, 1 on, 0 off.</summary>
    public const string Audio = "Audio";

    /// <summary>The star-record key of a level: "Level" followed directly by its number in decimal, without
    /// leading zeros.</summary>
    public static string StarRecord(int level) => "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The highest unlocked level of a level set: "UnlockLevel" for the shipped levels, "Levels." + the file's
    /// key + ".UnlockLevel" for a player's own file.</summary>
    public static string UnlockLevelOf(Level.LevelSet set) => set.IsShipped ? UnlockLevel : "Levels." + set.Key + ".UnlockLevel";

    /// <summary>The star record of a level of a level set: "Level" + n for the shipped levels, "Levels." + the file's
    /// key + ".Level" + n for a player's own file.</summary>
    public static string StarRecordOf(Level.LevelSet set, int level) => set.IsShipped ? StarRecord(level) : "Levels." + set.Key + "." + StarRecord(level);

    /// <summary>The setting "Camera follows the track": 1 on, 0 (never written) off.</summary>
    public const string CameraFollowsTrack = "CameraFollowsTrack";

    /// <summary>1 once the controls card of the play scene has been seen and put away.</summary>
    public const string ControlsCardShown = "ControlsCardShown";

    /// <summary>1 hides the ghost of the level's best run; missing or 0 shows it.</summary>
    public const string HideGhost = "HideGhost";

    /// <summary>1 hides the run clock and its splits; missing or 0 shows them.</summary>
    public const string HideClock = "HideClock";

    /// <summary>Which run the ghost rolls: 0 (or missing) the player's best, 1 the level's medal run.</summary>
    public const string GhostRun = "GhostRun";

    /// <summary>int: a bit for each kind of danger whose first-time card has been shown.</summary>
    public const string HazardsMet = "HazardsMet";

    /// <summary>int: the first key of a player's action ("Controls.Jump.Key"), by the action's id.</summary>
    public static string ControlKey(string actionId) => "Controls." + actionId + ".Key";

    /// <summary>int: the second key of a player's action ("Controls.Jump.Key2").</summary>
    public static string ControlSecondKey(string actionId) => "Controls." + actionId + ".Key2";

    /// <summary>int: the pad button of a player's action ("Controls.Jump.Pad").</summary>
    public static string ControlPad(string actionId) => "Controls." + actionId + ".Pad";

    /// <summary>float: the turn rate of the camera keys and the right stick, times the usual; 1 when never written.</summary>
    public const string CameraTurnSpeed = "CameraTurnSpeed";

    /// <summary>int: 1 turns the camera keys' and the right stick's up and down the other way.</summary>
    public const string InvertCameraPitch = "InvertCameraPitch";

    /// <summary>int: the graphics quality level, 0 to 2; missing: the highest.</summary>
    public const string QualityLevel = "QualityLevel";

    /// <summary>int: the window's width and height in pixels when it is not full screen.</summary>
    public const string WindowWidth = "WindowWidth", WindowHeight = "WindowHeight";

    /// <summary>int: 1 borderless full screen.</summary>
    public const string Borderless = "Borderless";

    /// <summary>int: 1 (missing) vsync on, 0 off.</summary>
    public const string VSync = "VSync";

    /// <summary>int: the most frames a second; 0 (missing) no cap.</summary>
    public const string FrameCap = "FrameCap";

    /// <summary>int: the UI's size in percent; missing: 100.</summary>
    public const string UiScale = "UiScale";

    /// <summary>float: the play camera's field of view in degrees; missing: the scene's own.</summary>
    public const string FieldOfView = "FieldOfView";

    /// <summary>int: 1 the colour-blind-safe look.</summary>
    public const string ColourSafe = "ColourSafe";

    /// <summary>int: 1 less motion.</summary>
    public const string ReduceMotion = "ReduceMotion";

    /// <summary>int: 1 larger text.</summary>
    public const string LargerText = "LargerText";
}
