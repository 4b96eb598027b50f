using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Replays;

/// <summary>
/// The times on the level-complete panel: this run's time, the level's best and "New best!" when this run is
/// one, with the buttons that keep the run as a replay file of its own ("Save replay") and watch it ("Watch").
/// It fills itself in whenever the panel is shown, from the run the ball has just finished (or from
/// <see cref="Run"/> when the panel is shown again after watching). Without a recorded run the times and the
/// two buttons stay hidden.
/// </summary>
public sealed class RunResultsView : Component
{
    /// <summary>"Time 0:42.18".</summary>
    public Label? TimeText;

    /// <summary>"Best 0:40.00".</summary>
    public Label? BestText;

    /// <summary>Shown when this run is a new best.</summary>
    public GameObject? NewBest;

    /// <summary>Keeps the run as a replay file.</summary>
    public Button? SaveButton;

    /// <summary>The caption of <see cref="SaveButton"/>: "SAVE REPLAY", then "SAVED" (or "NOT SAVED").</summary>
    public Label? SaveCaption;

    /// <summary>Watches the run.</summary>
    public Button? WatchButton;

    /// <summary>The level's medals and the one this run earned.</summary>
    public MedalRow? Medals;

    /// <summary>The run to show in place of the ball's (set when the panel comes back after watching).</summary>
    public FinishedRun? Run { get; set; }

    /// <summary>The run the panel shows now, or null.</summary>
    public FinishedRun? Shown { get; private set; }

    /// <summary>Where "Save replay" put the run, or null.</summary>
    public string? SavedTo { get; private set; }

    /// <summary>Each time the panel opens: shows the run's time, the best and "New best!" when it is one, and offers to
    /// save the run (when a replay file can hold it and the data folder works) and to watch it.</summary>
    protected override void OnEnable()
    {
        var run = Run ?? World.FindWithTag(Tags.Player)?.GetComponent<RunRecorder>()?.Result;
        Shown = run;
        bool has = run is not null;
        TimeText?.GameObject.SetActive(has);
        BestText?.GameObject.SetActive(has);
        NewBest?.SetActive(has && run!.IsNewBest);
        // A run over 30:00 is timed, but no replay file holds it.
        SaveButton?.GameObject.SetActive(has && World.App.DataFolderProblem is null && RunRecords.FitsInFile(run!.Replay));
        WatchButton?.GameObject.SetActive(has);
        if (run is null)
        {
            Medals?.GameObject.SetActive(false);
            return;
        }

        Medals?.ShowRun(run);
        if (TimeText.Exists()) TimeText.Text = GameText.Play.Time(run.TimeText);
        if (BestText.Exists()) BestText.Text = GameText.Play.Best(RunTime.Format(run.BestTicks));
        if (SaveButton.Exists()) SaveButton.Interactable = SavedTo is null;
        if (SaveCaption.Exists()) SaveCaption.Text = SavedTo is null ? GameText.Play.SaveReplay : GameText.Play.Saved;
    }

    /// <summary>Bound to "Save replay": keeps the last run in the replays folder, once.</summary>
    public void SaveReplay()
    {
        if (Shown is null || SavedTo is not null)
        {
            return;
        }

        SavedTo = RunRecords.SaveLastRun(World);
        if (SaveCaption.Exists()) SaveCaption.Text = SavedTo is null ? GameText.Play.NotSaved : GameText.Play.Saved;
        if (SaveButton.Exists()) SaveButton.Interactable = SavedTo is null;
        if (SavedTo is not null)
        {
            World.Log.Info("Replay saved to '" + SavedTo + "'");
        }
    }

    /// <summary>Bound to "Watch": plays the run in this scene afresh, coming back to this panel.</summary>
    public void Watch()
    {
        if (Shown is null)
        {
            return;
        }

        ReplayWatch.Begin(World, Shown.Replay, WatchReturn.Results);
    }
}
