using Rollstar.Engine;

namespace Rollstar.Game;

/// <summary>
/// The object tags the game's components look for, the one place they are written. The scene builders tag
/// their objects with these and the components find or compare them with these, so the two sides cannot
/// drift apart.
/// </summary>
public static class Tags
{
    /// <summary>The ball of the track mode and the player of the runner mode.</summary>
    public const string Player = "Player";

    /// <summary>The camera the engine renders with and the ball steers by (the engine's own tag).</summary>
    public const string MainCamera = Camera.MainCameraTag;

    /// <summary>A runner obstacle: touching it ends the run.</summary>
    public const string Enemy = "Enemy";

    /// <summary>The runner's finish piece: touching it completes the level.</summary>
    public const string WinnigGround = "WinnigGround";

    /// <summary>A track hazard or catch pad: touching it restarts the level.</summary>
    public const string GameOver = "GameOver";

    /// <summary>The shared effects audio source of the play scene.</summary>
    public const string SFX = "SFX";

    /// <summary>The canvas holding the pause menu and the level-complete panel.</summary>
    public const string MenuCanvas = "MenuCanvas";

    /// <summary>The label showing the level's star total.</summary>
    public const string TotalStar = "TotalStar";

    /// <summary>The label counting the stars collected.</summary>
    public const string CollectedStar = "CollectedStar";

    /// <summary>The move stick.</summary>
    public const string MoveVs = "MoveVs";

    /// <summary>The look stick.</summary>
    public const string LookVs = "LookVs";

    /// <summary>The jump button.</summary>
    public const string Jump = "Jump";

    /// <summary>The ball speed slider.</summary>
    public const string SpeedSlider = "SpeedSlider";

    /// <summary>The touch field that turns the camera.</summary>
    public const string TouchPanel = "TouchPanel";
}
