using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Runner;

/// <summary>
/// The run state of the runner scene "Level_2": level, score and sound switch read from the preferences,
/// the labels and the progress slider, and the end of a run. A run that has ended (<see cref="gameOver"/> or
/// <see cref="levelCompleted"/>, set by the player) freezes the game and shows its panel until a tap
/// ("Fire1", or Enter, Space or a gamepad's south button) reloads the scene; a completed level first stores the next level and 30 more points.
/// The freeze is this manager's request for a time scale of 0, so it goes with the scene it belongs to.
/// The class-wide values are shared with the player, the counters and the sound buttons, and outlive reloads;
/// each world keeps its own (<see cref="ClassWide"/>).
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The class-wide run state of one world, as a newly started game has it.</summary>
    sealed class RunValues
    {
        public bool gameOver, levelCompleted, isGameStart, isSoundOn;
        public int currentLevelIndex, Score, Audio, Audiovalue, numberOfPassedRing, numberOfPassedObject;
    }

    static RunValues Run => ClassWide.Of<RunValues>();

    /// <summary>The run has ended on an enemy.</summary>
    public static bool gameOver { get => Run.gameOver; set => Run.gameOver = value; }

    /// <summary>The run has reached the finish.</summary>
    public static bool levelCompleted { get => Run.levelCompleted; set => Run.levelCompleted = value; }

    /// <summary>Shown on game over.</summary>
    public GameObject? GameOverPanel;

    /// <summary>Shown when the level is completed.</summary>
    public GameObject? levelCompletedPanel;

    /// <summary>Progress through the level in percent.</summary>
    public Slider? gameProgressSlider;

    /// <summary>The runner level, from 1.</summary>
    public static int currentLevelIndex { get => Run.currentLevelIndex; set => Run.currentLevelIndex = value; }

    /// <summary>The runner score.</summary>
    public static int Score { get => Run.Score; set => Run.Score = value; }

    /// <summary>The stored sound switch as read at creation.</summary>
    public static int Audio { get => Run.Audio; set => Run.Audio = value; }

    /// <summary>The runner's sound switch: 1 on, 0 off.</summary>
    public static int Audiovalue { get => Run.Audiovalue; set => Run.Audiovalue = value; }

    /// <summary>Shows the level.</summary>
    public Label? currentLevelText;

    /// <summary>Shows the next level.</summary>
    public Label? nextLevelText;

    /// <summary>Shows the score.</summary>
    public Label? ScoreText;

    /// <summary>Cubes passed in this run.</summary>
    public static int numberOfPassedRing { get => Run.numberOfPassedRing; set => Run.numberOfPassedRing = value; }

    /// <summary>Level objects passed in this run: the numerator of the progress.</summary>
    public static int numberOfPassedObject { get => Run.numberOfPassedObject; set => Run.numberOfPassedObject = value; }

    /// <summary>The run may move (set by the start button).</summary>
    public static bool isGameStart { get => Run.isGameStart; set => Run.isGameStart = value; }

    /// <summary>Sound-state flag, set when the scene starts and by the sound buttons.</summary>
    public static bool isSoundOn { get => Run.isSoundOn; set => Run.isSoundOn = value; }

    /// <summary>At creation: logs "Awake Run" and reads the level (default 1), the score and the sound switch from the
    /// preferences.</summary>
    protected override void Awake()
    {
        Log.Info("Awake Run");
        var prefs = World.Prefs;
        currentLevelIndex = prefs.GetInt(PreferenceKeys.CurrentLevelIndex, 1);
        Score = prefs.GetInt(PreferenceKeys.Score, 0);
        Audio = prefs.GetInt(PreferenceKeys.Audio, Audiovalue);
        Audiovalue = prefs.GetInt(PreferenceKeys.Audio, Audiovalue);
    }

    /// <summary>When the scene starts: time runs at normal speed and a fresh run begins: no objects passed, not
    /// started, neither over nor completed, sound on.</summary>
    protected override void Start()
    {
        // A run starts at normal speed: the last run's freeze went with its scene, and the world's own scale is 1.
        Time.TimeScale = 1f;
        numberOfPassedRing = 0;
        numberOfPassedObject = 0;
        isGameStart = false;
        levelCompleted = false;
        gameOver = false;
        isSoundOn = true;
    }

    /// <summary>Each frame: shows the level, the next level and the score, moves the progress slider, and once the run
    /// has ended freezes time, shows its panel and waits for the tap that goes on (see the class summary).</summary>
    protected override void Update()
    {
        SetLabel(currentLevelText, currentLevelIndex, ref _levelShown);
        SetLabel(ScoreText, Score, ref _scoreShown);
        SetLabel(nextLevelText, currentLevelIndex + 1, ref _nextShown);

        var ground = FindFirst<EnvironmentManager>();
        if (gameProgressSlider is not null && ground is not null && ground.numberOfobject > 0)
            gameProgressSlider.Value = numberOfPassedObject * 100 / ground.numberOfobject;

        if (gameOver)
        {
            Time.RequestTimeScale(this, 0f);
            GameOverPanel?.SetActive(true);
            if (Continues()) World.Scenes.Load(SceneNames.Level_2);
        }

        if (levelCompleted)
        {
            Time.RequestTimeScale(this, 0f);
            levelCompletedPanel?.SetActive(true);
            if (Continues())
            {
                World.Prefs.SetInt(PreferenceKeys.CurrentLevelIndex, currentLevelIndex + 1);
                World.Prefs.SetInt(PreferenceKeys.Score, Score + 30);
                World.Scenes.Load(SceneNames.Level_2);
            }
        }
    }

    /// <summary>The tap that goes on after a run ("Fire1"), or on the keyboard or a gamepad Enter, Space or
    /// the pad's south button.</summary>
    bool Continues()
    {
        var input = World.Input;
        return input.GetButtonDown("Fire1") || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)
               || input.GetGamepadButtonDown(GamepadButton.South);
    }

    // Each label's text is made again only when its number changes.
    (int Value, string? Text) _levelShown, _scoreShown, _nextShown;

    static void SetLabel(Label? label, int value, ref (int Value, string? Text) shown)
    {
        if (label is null) return;
        if (shown.Text is null || shown.Value != value)
            shown = (value, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        label.Text = shown.Text;
    }
}
