using Rollstar.Game.Online;

namespace Rollstar.Board;

/// <summary>
/// The names players and tracks go by on the boards: the game's own rule (<see cref="BoardNames"/>), so that a
/// name the game lets a player type is one the server takes. Plain ASCII letters and digits, with single spaces and
/// the marks <c>_ - .</c> between them; no space at either end, at least one letter or digit. Two names that differ
/// only in case are the same name.
/// </summary>
public static class Names
{
    public const int MinLength = BoardNames.MinLength;
    public const int MaxPlayerLength = BoardNames.MaxPlayerLength;
    public const int MaxTrackLength = BoardNames.MaxTrackLength;

    /// <summary>Why <paramref name="name"/> cannot be a name of at most <paramref name="maxLength"/> characters,
    /// or null when it can.</summary>
    public static string? Problem(string? name, int maxLength) => BoardNames.Problem(name, maxLength);
}
