using Rollstar.Engine;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Online;

/// <summary>In the play scene: offers each run the player finishes to the boards (<see cref="OnlineSession.OfferRun"/>),
/// which queue it only while they are on. A replay being watched, or a run re-simulated to be checked, is never offered.</summary>
public sealed class RunUploader : Component
{
    RunRecorder? _recorder;

    /// <summary>What became of the run finished in this scene, or null.</summary>
    public RunUpload? Upload { get; private set; }

    /// <summary>Finds the ball's recorder once the scene is up, and readies the boards when they are on.</summary>
    protected override void Start()
    {
        // The session takes up the settings now, so that the key and the queue are ready by the goal.
        OnlineSession.Of(World);
        _recorder = World.FindWithTag(Tags.Player)?.GetComponent<RunRecorder>();
        if (_recorder is not null) _recorder.RunFinished += Offer;
    }

    /// <summary>Lets the recorder go with the scene.</summary>
    protected override void OnDestroy()
    {
        if (_recorder is not null) _recorder.RunFinished -= Offer;
    }

    void Offer(Replay replay)
    {
        if (_recorder is not { Saves: true } || ReplayWatch.IsReplaying(World)) return;
        Upload = OnlineSession.Of(World).OfferRun(replay);
    }
}
