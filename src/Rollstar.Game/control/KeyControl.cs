namespace Rollstar.Game.Control;

/// <summary>
/// How the track ball answers the keyboard: what turns the four moving keys, which are only ever up or down,
/// into a ball a player can place within a hand's breadth. Everything here shapes the "Horizontal" and
/// "Vertical" values the ball steers with, in the camera's ground frame, before they are kept for the tick;
/// a gamepad's stick and the on-screen stick are left as they are (only the precision key halves a pad's
/// push too).
/// </summary>
public sealed record KeyControl
{
    /// <summary>The values the game plays with.</summary>
    public static readonly KeyControl Default = new();

    /// <summary>Share of the push while the "Precision" button is held (keys and a pad's stick).</summary>
    public float PrecisionScale { get; init; } = 0.5f;

    /// <summary>The keys push along the ground as they say: A/D straight across the view and W/S straight along
    /// it, each as hard as its value, whatever the camera's pitch. (The ball turns the "Vertical" value by the
    /// camera's up direction, whose share along the ground is the sine of the pitch: at the level camera's
    /// starting pitch of 22 degrees W and D held together would push 69 degrees off forward.)</summary>
    public bool AlongTheGround { get; init; } = true;

    /// <summary>While neither A nor D is held, the ball's drift across the view is taken back at this rate
    /// (per second of drift speed, as a share of a full push)...</summary>
    public float SideHold { get; init; } = 1.5f;

    /// <summary>...with at most this share of a full push: a tap moves the ball over and leaves it there.</summary>
    public float SideHoldMax { get; init; } = 0.8f;

    /// <summary>Drift up to this speed (m/s), or up to <see cref="SideHoldShare"/> of the speed along the view
    /// when that is more, is taken back in full; the hold fades out over another half of that, so a ball that
    /// is really going across (sent round a corner while the camera still looks the old way) is left to go.</summary>
    public float SideHoldUpTo { get; init; } = 1f;

    /// <summary>See <see cref="SideHoldUpTo"/>.</summary>
    public float SideHoldShare { get; init; } = 1f;

    /// <summary>While neither W nor S is held, the ball's roll along the view is eased off at this rate (per
    /// second of speed, as a share of a full push)...</summary>
    public float RollOff { get; init; } = 0.1f;

    /// <summary>...with at most this share of a full push: letting go before a hazard slows the ball.</summary>
    public float RollOffMax { get; init; } = 0.25f;
}
