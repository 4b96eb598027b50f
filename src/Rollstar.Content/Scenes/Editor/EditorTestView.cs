using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Editor;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>
/// A test play from the editor, over the play scene: a bar along the top that says what is played (from the start,
/// or from a piece) and that the pause key goes back; the ball set on its piece; and, when the ball reaches the goal,
/// a card with the run's time and what it did (a run from the start of a level the check passes validates it). The
/// goal pays, rates and unlocks nothing and no record of the run is kept; Esc, the pad's Start or the pause button
/// go straight back to the editor, where it was.
/// </summary>
public sealed class EditorTestRun : Component
{
    /// <summary>Seconds of game time between reaching the goal and the card.</summary>
    public const float CardDelay = 1.2f;

    public Label? barText;
    public GameObject? card;
    public Label? cardTitle, cardText;
    public Button? backButton;

    float _finishedAt = -1f;

    public static string BackButtonName => "Editor Back Button";

    /// <summary>Bound to the pause button and the back button: back to the editor.</summary>
    public void Back() => EditorSession.Of(World)?.EndTest();

    /// <summary>Bound to the card's second button: the same test play again.</summary>
    public void Again() => World.Scenes.Load(World.Scenes.ActiveSceneName);

    /// <summary>Called by the ball's recorder when the run reaches the goal.</summary>
    public void Finished(Replay run)
    {
        if (EditorSession.Of(World) is not { } session || session.Test is null) return;
        var outcome = session.Finish(run);
        if (cardTitle.Exists()) cardTitle!.Text = outcome.Validated is not null ? GameText.Editor.LevelValidated(outcome.Run.Level) : GameText.Editor.FinishedIn(RunTime.Format(run.TimeTicks));
        if (cardText.Exists()) cardText!.Text = outcome.Message;
        _finishedAt = (float)Time.GameTime;
    }

    protected override void Update()
    {
        if (_finishedAt < 0f || card is null || card.ActiveSelf || (float)Time.GameTime - _finishedAt < CardDelay) return;
        card.SetActive(true);
    }
}

/// <summary>Builds a test play's parts into the play scene (see <see cref="EditorTestRun"/>).</summary>
public static class EditorTestView
{
    static readonly Color Glass = new(0.07f, 0.09f, 0.15f, 0.8f);

    /// <summary>Adds the test play's bar, card and start to the play scene being built; <paramref name="pause"/> is the
    /// HUD's pause button, which goes back to the editor instead.</summary>
    public static void Build(World w, TestRun run, GameObject ball, Button pause)
    {
        var canvas = Ui.Canvas(w, "Editor Test Canvas", new Vector2(1280, 720), sortOrder: 18, matchWidthOrHeight: 1f);
        var test = canvas.GameObject.AddComponent<EditorTestRun>();

        var bar = Ui.Image(canvas, "Editor Test Bar", Sprites.RoundedPanel(20), new Vector2(560, 50), Glass);
        bar.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(560, 50), new Vector2(0, -30));
        bar.RaycastTarget = false;
        var title = Ui.Label(bar, "Title", GameText.Editor.TestPlay, 16f, TextAnchor.MiddleLeft, new Vector2(120, 40));
        title.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(120, 40), new Vector2(18, 0));
        title.Color = MenuArt.Sun;
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        var keys = PlayerControls.For(w)[ControlAction.Pause];
        string back = ControlBindings.KeyName(keys.FirstKey);
        string what = run.FromStart ? $"Level {run.Level} from the start" : $"Level {run.Level} from piece {run.FromPiece + 1}";
        var text = Ui.Label(bar, "Text", GameText.Editor.TestBar(what, back), 16f, TextAnchor.MiddleLeft, new Vector2(420, 40));
        text.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(420, 40), new Vector2(130, 0));
        text.Color = Color.White;
        text.RaycastTarget = false;
        test.barText = text;

        // The finish card: what the run did, back to the editor or the same test again.
        var shade = Ui.Panel(canvas, "Editor Test Card", new Color(0.05f, 0.07f, 0.12f, 0.55f), cornerRadius: 0);
        var card = Ui.Image(shade, "Card", Sprites.RoundedPanel(28), new Vector2(620, 330), Color.FromHex("#F7F3EA"));
        card.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(620, 330));
        var cardTitle = Ui.Label(card, "Title", "", 36f, TextAnchor.MiddleCenter, new Vector2(580, 56));
        cardTitle.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(580, 56), new Vector2(0, -34));
        cardTitle.Color = MenuArt.Ink;
        cardTitle.FontStyle = FontStyle.Bold;
        var cardText = Ui.Label(card, "Text", "", 20f, TextAnchor.MiddleCenter, new Vector2(560, 130));
        cardText.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(560, 130), new Vector2(0, 10));
        cardText.Color = MenuArt.Ink;
        cardText.Wrap = true;
        var backButton = MenuKit.Flat(card, EditorTestRun.BackButtonName, GameText.Editor.BackToEditor, MenuArt.Leaf, Place.Bottom(CardButtonSize, new Vector2(-140, 40)), 24f, test, nameof(EditorTestRun.Back));
        MenuKit.Flat(card, "Editor Again Button", GameText.Editor.Again, MenuArt.Sky, Place.Bottom(CardButtonSize, new Vector2(150, 40)), 24f, test, nameof(EditorTestRun.Again));
        var scope = shade.GameObject.AddComponent<FocusScope>();
        scope.FirstSelected = backButton;
        scope.CancelButton = backButton;
        shade.GameObject.SetActive(false);
        test.card = shade.GameObject;
        test.cardTitle = cardTitle;
        test.cardText = cardText;
        test.backButton = backButton;

        // The pause button, and with it the pause key, go back to the editor; the hint line says so.
        pause.OnClick.RemoveAllListeners();
        pause.OnClick.AddCall(test, nameof(EditorTestRun.Back));
        var bindings = ControlTexts.Of(w);
        foreach (var hints in w.FindAll<DeviceHints>(includeInactive: true))
        {
            hints.KeyboardHint = Back(ControlTexts.Keyboard(bindings));
            hints.GamepadHint = Back(ControlTexts.Gamepad(bindings));
        }

        if (ball.GetComponent<RunRecorder>() is { } recorder)
        {
            recorder.Saves = false;
            recorder.RunFinished += test.Finished;
        }

        if (run.BallStart is { } start)
        {
            ball.Transform.Position = start;
            foreach (var camera in w.FindAll<CameraControllerScript>(includeInactive: true)) camera.startYaw = run.Yaw;
        }
    }

    /// <summary>A hint line with its last words, the pause key's, saying where that key goes in a test play.</summary>
    static string Back(string hint) => hint.EndsWith(" pause", StringComparison.Ordinal) ? hint[..^" pause".Length] + " editor" : hint;

    /// <summary>The buttons of the card at the goal.</summary>
    static readonly Vector2 CardButtonSize = new(260, 60);
}
