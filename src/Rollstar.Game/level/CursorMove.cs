namespace Rollstar.Game.Level;

/// <summary>
/// What placing a piece does to the track builder's cursor. Which move a piece code makes is the game's
/// rule, not the piece's looks: <see cref="PieceMoves.Of"/> says it for every code, and
/// <see cref="TrackLayout"/> moves the cursor by it. The content's piece library hangs each piece's looks on
/// the same code and must agree with it (a corner tile where the cursor turns, a slope where it steps).
/// </summary>
public enum CursorMove
{
    /// <summary>Place the piece at the cursor, then advance <see cref="TrackLayout.StraightLength"/> along the heading.</summary>
    Ahead,
    /// <summary>Step back <see cref="TrackLayout.TurnBack"/> along the heading, place the piece with the old yaw,
    /// turn the yaw by +90 degrees (right), then step <see cref="TrackLayout.TurnAhead"/> along the new heading.</summary>
    TurnRight,
    /// <summary>Drop <see cref="TrackLayout.StepHeight"/>, place the piece, advance as <see cref="Ahead"/>.</summary>
    StepDown,
    /// <summary>Place the piece, advance as <see cref="Ahead"/>, then climb <see cref="TrackLayout.StepHeight"/>.</summary>
    StepUp,
}

/// <summary>
/// The piece codes whose cursor move the track builder fixes: codes 3 and 4 turn right, 8 and 10 step down,
/// 23 steps up; every other code goes straight ahead. Library entry <see cref="TrackLayout.StarEntry"/> (code
/// <see cref="StarCode"/>) is the star pickup the builder places by the star spacing. A new piece gets a
/// code past the last one and goes ahead: a code that turned or stepped would change the track of every
/// level that uses it.
/// </summary>
public static class PieceMoves
{
    /// <summary>The piece code of the star pickup template.</summary>
    public const int StarCode = TrackLayout.StarEntry + 1;

    /// <summary>The move piece code <paramref name="code"/> makes (any integer: a code outside the library
    /// goes ahead, though the builder stops before placing it).</summary>
    public static CursorMove Of(int code) => code switch
    {
        3 or 4 => CursorMove.TurnRight,
        8 or 10 => CursorMove.StepDown,
        23 => CursorMove.StepUp,
        _ => CursorMove.Ahead,
    };
}
