namespace Rollstar.Game.Persist;

/// <summary>
/// Every preference key the game uses, the one place they are written: each member below is one key (or, for a
/// key made from a level or an action, the way it is made), with its kind, what it means, who writes it and who
/// reads it. The components that keep a key in a class-wide read-only field named after it set that field from
/// here; the others name the key from here at their use, and so does the desktop host. A key never written reads
/// as 0 (or the default the reader passes). Nothing deletes a key. Best times are not preferences: they live in
/// <c>records.json</c>, and the best run of each level in <c>replays/</c>, in the data folder. Money and owned
/// skins are not preferences either: they live in the player save file.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>int: the level chosen to play, from 1. Written by LevelButton and by PauseAndGameOverMenu's next
    /// level (up to 15); read by GameSceneControl, LevelUnlocker and PauseAndGameOverMenu. Held in <c>ClickedLevel</c>
    /// of GameSceneControl, LevelButton, LevelUnlocker and PauseAndGameOverMenu.</summary>
    public const string ClickedLevel = "ClickedLevel";
    /// <summary>int: the highest unlocked level; 1 on the first visit to the level select. Written by LevelSelectMenu
    /// and LevelUnlocker (only ever upwards); read by both. Held in <c>UnlockLevel</c> of LevelSelectMenu and
    /// LevelUnlocker.</summary>
    public const string UnlockLevel = "UnlockLevel";
    /// <summary>float: the ball speed in slider units, 5 on the first run (MovementScript). Held in <c>MoveSpeed</c>
    /// of MovementScript.</summary>
    public const string MoveSpeed = "MoveSpeed";
    /// <summary>float: first-run marker of the speed setting (MovementScript). Held in <c>MoveT</c> of
    /// MovementScript.</summary>
    public const string MoveT = "MoveT";
    /// <summary>float: music volume 0 to 1, 1 on the first run. Written by AudioManagerScript; read by
    /// AudioManagerScript and AudioSettingForANotherScene. Held in <c>BackgrounPref</c> of both.</summary>
    public const string BackgrounPref = "BackgrounPref";
    /// <summary>float: effects volume 0 to 1, written and read as <see cref="BackgrounPref"/>. Held in
    /// <c>soundEffectsPref</c> of both.</summary>
    public const string soundEffectsPref = "soundEffectsPref";
    /// <summary>float: first-run marker of the volume settings (AudioManagerScript). Held in <c>PlayerPref</c> of
    /// AudioManagerScript.</summary>
    public const string PlayerPref = "PlayerPref";
    /// <summary>int: the runner-mode level, read with default 1 (GameManager).</summary>
    public const string CurrentLevelIndex = "CurrentLevelIndex";
    /// <summary>int: the runner-mode score (GameManager).</summary>
    public const string Score = "Score";
    /// <summary>int: the runner-mode sound switch, 1 on, 0 off. Written by OnClickEvents; read by GameManager, with
    /// its current <c>Audiovalue</c> as the default.</summary>
    public const string Audio = "Audio";

    /// <summary>float: the star record of a level, the percentage 0 to 100 of the last stored run, under "Level"
    /// followed directly by the level's number in decimal, without leading zeros. Written by LevelUnlocker when above
    /// its starsys; read by LevelSelectMenu and LevelUnlocker.</summary>
    public static string StarRecord(int level) => "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>int: the highest unlocked level of a level set: "UnlockLevel" for the shipped levels, "Levels." + the
    /// file's key + ".UnlockLevel" for a player's own file (the key is the first 16 hex digits of the SHA-256 of its
    /// bytes, as its best times are), so a new file starts with level 1 open. Written and read as
    /// <see cref="UnlockLevel"/>.</summary>
    public static string UnlockLevelOf(Level.LevelSet set) => set.IsShipped ? UnlockLevel : "Levels." + set.Key + ".UnlockLevel";

    /// <summary>float: the star record of a level of a level set: "Level" + n for the shipped levels, "Levels." + the
    /// file's key + ".Level" + n for a player's own file, so a new file starts with no stars. Written and read as
    /// <see cref="StarRecord"/>.</summary>
    public static string StarRecordOf(Level.LevelSet set, int level) => set.IsShipped ? StarRecord(level) : "Levels." + set.Key + "." + StarRecord(level);

    /// <summary>int: the setting "Camera follows the track", 1 on, 0 (the default) off: the track camera eases behind
    /// the ball's travel when the player leaves it alone. Written by the settings toggle, through
    /// CameraControllerScript.SetFollowsTrack; read by CameraControllerScript when it is created.</summary>
    public const string CameraFollowsTrack = "CameraFollowsTrack";

    /// <summary>int: 1 once the first-level controls card has been seen and put away (ControlsCard).</summary>
    public const string ControlsCardShown = "ControlsCardShown";

    /// <summary>int: 1 hides the ghost of the level's best run, missing or 0 shows it. Written by the settings; read
    /// by GhostBall.</summary>
    public const string HideGhost = "HideGhost";

    /// <summary>int: 1 hides the run clock, the best time, the medal in reach and the splits on the play scene's
    /// screen, missing or 0 shows them. Written by the settings; read by RunClock.</summary>
    public const string HideClock = "HideClock";

    /// <summary>int: which run the ghost rolls, 0 (or missing) the player's best, 1 the level's medal run. Written by
    /// the settings; read by GhostBall.</summary>
    public const string GhostRun = "GhostRun";

    /// <summary>int: one bit for each kind of danger on the track whose card the player has seen (bit n: the kind with
    /// id n), so each is told once (HazardCards).</summary>
    public const string HazardsMet = "HazardsMet";

    /// <summary>int: the first key of a player's action ("Controls.Jump.Key"), by the action's id; 0 unbound, never
    /// written: the game's default. Written by the controls page, through PlayerControls; read by PlayerControls
    /// when the game starts. The codes are those of ControlBindings.KeyCode and PadCode; a value that is no key or
    /// button reads as the default, with a line in the log.</summary>
    public static string ControlKey(string actionId) => "Controls." + actionId + ".Key";

    /// <summary>int: the second key of a player's action ("Controls.Jump.Key2"), as <see cref="ControlKey"/>.</summary>
    public static string ControlSecondKey(string actionId) => "Controls." + actionId + ".Key2";

    /// <summary>int: the pad button of a player's action ("Controls.Jump.Pad"), as <see cref="ControlKey"/>.</summary>
    public static string ControlPad(string actionId) => "Controls." + actionId + ".Pad";

    /// <summary>float: how fast the camera keys and the right stick turn the track camera, 0.5 to 2 times the usual
    /// rate, 1 when never written. Written by the controls page; read by PlayerControls. A value out of range or not
    /// a number reads as 1, with a line in the log.</summary>
    public const string CameraTurnSpeed = "CameraTurnSpeed";

    /// <summary>int: 1 turns the camera keys' and the right stick's up and down the other way, 0 (the default)
    /// leaves them as they are. Written by the controls page; read by PlayerControls.</summary>
    public const string InvertCameraPitch = "InvertCameraPitch";

    /// <summary>int: the graphics quality, 0 low, 1 medium, 2 high; missing: high. Written by the settings' quality
    /// buttons; read by DisplaySettings when the game starts.</summary>
    public const string QualityLevel = "QualityLevel";

    /// <summary>int: the window's width and height in pixels when it is not full screen; missing: 1280 x 720. Written by
    /// the display page; read by the desktop host when it opens the window.</summary>
    public const string WindowWidth = "WindowWidth", WindowHeight = "WindowHeight";

    /// <summary>int: 1 borderless full screen, 0 (missing) a window. Written by the display page and F11; read by the
    /// host.</summary>
    public const string Borderless = "Borderless";

    /// <summary>int: 1 (missing) waits for the screen's refresh, 0 does not. Written by the display page; read by the
    /// host.</summary>
    public const string VSync = "VSync";

    /// <summary>int: the most frames a second, 30, 60, 120 or 144; 0 (missing) no cap. Written by the display page; read
    /// by the host.</summary>
    public const string FrameCap = "FrameCap";

    /// <summary>int: the UI's size in percent, 75 to 200; missing: 100. Written by the display page; read by
    /// DisplaySettings when the game starts.</summary>
    public const string UiScale = "UiScale";

    /// <summary>float: the play camera's vertical field of view in degrees, 50 to 90; missing: 62. Written by the
    /// display page; read by the play scene's camera.</summary>
    public const string FieldOfView = "FieldOfView";

    /// <summary>int: 1 gives hazards, stars and the ghost a pattern or shape besides their colour. Written by the access
    /// page; read by the play scene when it is built.</summary>
    public const string ColourSafe = "ColourSafe";

    /// <summary>int: 1 keeps still what only moves to look alive. Written by the access page; read by DisplaySettings
    /// when the game starts.</summary>
    public const string ReduceMotion = "ReduceMotion";

    /// <summary>int: 1 draws text a size larger where it fits. Written by the access page; read by DisplaySettings when
    /// the game starts.</summary>
    public const string LargerText = "LargerText";
}
