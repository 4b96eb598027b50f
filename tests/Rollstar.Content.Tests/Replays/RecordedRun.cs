using Rollstar.Content.Tests.Play;
using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>One autopilot run of a level, recorded by the game itself, with hooks to disturb it: the real
/// time of each frame, and something to do before given frames (a pause, a held game).</summary>
internal sealed class RecordedRun
{
    public required Replay Replay { get; init; }
    public required FinishedRun Result { get; init; }
    /// <summary>Real time the run took, start to goal.</summary>
    public required double RealSeconds { get; init; }
    /// <summary>Physics ticks the world ran from the ball's first push to the goal.</summary>
    public required int WorldTicks { get; init; }

    /// <summary>Frame patterns by name: seconds of real time for frame n.</summary>
    public static Func<int, float> Pattern(string name) => name switch
    {
        "50 fps" => _ => 0.02f,
        "60 fps" => _ => 1f / 60f,
        "30 fps" => _ => 1f / 30f,
        "144 fps" => _ => 1f / 144f,
        // Uneven frames: quick ones, slow ones, and a hitch now and then.
        "uneven" => n => (n % 7) switch { 0 => 0.051f, 1 => 0.004f, 2 => 1f / 60f, 3 => 0.0313f, 4 => 0.0099f, 5 => 0.2f, _ => 0.013f },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>Plays <paramref name="level"/> with the autopilot at <paramref name="pattern"/> until the ball is
    /// in the goal. <paramref name="beforeFrame"/> runs before every frame with the frame number counted
    /// from the run's start; <paramref name="beforeRun"/> after the scene is up and before the pilot plans.</summary>
    public static RecordedRun Play(int level, Func<int, float>? pattern = null, Action<PlayWorld, int>? beforeFrame = null,
        Action<PlayWorld>? beforeRun = null, PlayWorld? into = null, float cruiseSpeed = 5.5f)
    {
        var game = into ?? new PlayWorld(level);
        try
        {
            beforeRun?.Invoke(game);
            var ball = game.Ball;
            var recorder = ball.GetComponent<RunRecorder>()!;
            var movement = ball.GetComponent<MovementScript>()!;
            int first = game.World.Time.FixedStepCount - movement.RunTicks;
            double startReal = game.World.Time.RealTimeSinceStartup - movement.RunTicks * 0.02;
            int frame = 0;
            game.Run.BeforeFrame += Hook;
            void Hook(int _)
            {
                frame++;
                if (pattern is not null) game.Run.FrameStep = pattern(frame);
                beforeFrame?.Invoke(game, frame);
            }

            int worldTicksAtGoal = 0;
            double realAtGoal = 0;
            recorder.RunFinished += _ =>
            {
                worldTicksAtGoal = game.World.Time.FixedStepCount + 1 - first; // the goal tick is still running
                realAtGoal = game.World.Time.RealTimeSinceStartup;
            };
            var pilot = new TrackAutopilot(game.World, game.Run) { CruiseSpeed = cruiseSpeed };
            var result = pilot.Play(() => recorder.Finished is not null);
            game.Run.BeforeFrame -= Hook;
            if (recorder.Finished is null)
            {
                throw new InvalidOperationException($"level {level}: the run did not finish: {result}");
            }

            return new RecordedRun
            {
                Replay = recorder.Finished,
                Result = recorder.Result!,
                RealSeconds = realAtGoal - startReal,
                WorldTicks = worldTicksAtGoal,
            };
        }
        finally
        {
            if (into is null) game.Dispose();
        }
    }
}
