using System.Numerics;
using Rollstar.Game.Audio;

namespace Rollstar.Game.Runner;

/// <summary>The runner's class-wide state, which outlives scene loads.</summary>
internal static class RunnerState
{
    /// <summary>Puts every class-wide runner field back to what a newly started app has.</summary>
    internal static void ResetToAppStart()
    {
        GameManager.gameOver = false;
        GameManager.levelCompleted = false;
        GameManager.currentLevelIndex = 0;
        GameManager.Score = 0;
        GameManager.Audio = 0;
        GameManager.Audiovalue = 0;
        GameManager.numberOfPassedRing = 0;
        GameManager.numberOfPassedObject = 0;
        GameManager.isGameStart = false;
        GameManager.isSoundOn = false;
        AudioManager.instance = null;
        PlayerMovementVelocity.Revivepos = Vector3.Zero;
    }
}
