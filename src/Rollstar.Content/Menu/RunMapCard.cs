using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Menu;

/// <summary>
/// On the level-complete panel: a card beside it with the level's map and the way the ball went over it. When
/// the panel opens, the path of the run it shows (the one just finished, or the one watched again) is drawn over
/// the map on a worker; the card comes up when the picture is ready. The same run shown again reuses its picture.
/// Without a recorded path the card stays hidden.
/// </summary>
public sealed class RunMapCard : Component
{
    /// <summary>Side of the picture in pixels.</summary>
    public const int PictureSize = 512;

    /// <summary>The card, and the picture on it.</summary>
    public GameObject? card;
    public Image? map;
    /// <summary>The panel's times, whose run (<see cref="RunResultsView.Run"/>) is shown again after watching.</summary>
    public RunResultsView? results;

    GhostPath? _drawnFor;
    MapSpriteJob? _job;
    bool _shown;

    /// <summary>The path the card shows or is drawing, null for none.</summary>
    public GhostPath? Path => _drawnFor;

    /// <summary>The picture being drawn or shown (tests wait on it).</summary>
    internal MapSpriteJob? Job => _job;

    protected override void OnEnable()
    {
        var recorder = World.FindWithTag(Tags.Player)?.GetComponent<RunRecorder>();
        var run = results?.Run ?? recorder?.Result;
        var path = run?.Replay.Path ?? recorder?.Path;
        int level = run?.Replay.Header.Level ?? World.FindFirst<GameSceneControl>()?.level ?? 0;
        if (path is null || path.Count == 0 || level <= 0)
        {
            _drawnFor = null;
            _job = null;
            card?.SetActive(false);
            return;
        }

        if (!ReferenceEquals(path, _drawnFor))
        {
            _drawnFor = path;
            _shown = false;
            card?.SetActive(false);
            _job = World.Resources.LoadText(GameSceneControl.LevelFilePath) is { } text
                ? MapSpriteJob.Start(text, level, PictureSize, Points(path))
                : null;
        }

        Update();
    }

    protected override void Update()
    {
        if (_job is null || _shown || !_job.Ready) return;
        _shown = true;
        if (_job.Sprite is { } sprite && map.Exists())
        {
            map.Sprite = sprite;
            card?.SetActive(true);
        }
    }

    static Vector3[] Points(GhostPath path)
    {
        var samples = path.Samples;
        var points = new Vector3[samples.Count];
        for (int i = 0; i < points.Length; i++) points[i] = samples[i].Position;
        return points;
    }
}
