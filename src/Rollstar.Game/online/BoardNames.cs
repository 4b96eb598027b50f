namespace Rollstar.Game.Online;

/// <summary>
/// The names players and tracks go by on the boards, checked the same way by the game (as a name is typed) and by
/// the server (as it is sent): plain ASCII letters and digits, with single spaces and the marks <c>_ - .</c> between
/// them; no space at either end, at least one letter or digit. Two names that differ only in case are the same name.
/// </summary>
public static class BoardNames
{
    /// <summary>The fewest characters of any name.</summary>
    public const int MinLength = 3;

    /// <summary>The most characters of a player's name.</summary>
    public const int MaxPlayerLength = 20;

    /// <summary>The most characters of a track's name.</summary>
    public const int MaxTrackLength = 40;

    /// <summary>Whether <paramref name="c"/> may stand in a name at all (a letter or digit, a space or one of
    /// <c>_ - .</c>): what a name field takes as it is typed.</summary>
    public static bool Allowed(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.';

    /// <summary>Why <paramref name="name"/> cannot be a name of at most <paramref name="maxLength"/> characters,
    /// or null when it can.</summary>
    public static string? Problem(string? name, int maxLength)
    {
        if (name is null || name.Length < MinLength || name.Length > maxLength)
        {
            return $"a name has {MinLength} to {maxLength} characters";
        }

        if (name[0] == ' ' || name[^1] == ' ')
        {
            return "a name does not start or end with a space";
        }

        bool letterOrDigit = false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsAsciiLetterOrDigit(c))
            {
                letterOrDigit = true;
                continue;
            }

            if (!Allowed(c))
            {
                return "a name has only the letters A to Z, digits, spaces and _ - .";
            }

            if (c == ' ' && name[i - 1] == ' ')
            {
                return "a name has no two spaces in a row";
            }
        }

        return letterOrDigit ? null : "a name has at least one letter or digit";
    }
}
