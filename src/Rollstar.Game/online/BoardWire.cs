using System.Text.Json;

namespace Rollstar.Game.Online;

// What a board server and the game say to each other, as JSON (camelCase names). docs/board-api.md describes
// every endpoint with these shapes.

/// <summary>What the server is: the rules version it ranks, the one move speed it ranks, the id of the game's own
/// level file on it, and its limits.</summary>
public sealed record ServerInfo(string Server, int RulesVersion, float RankedMoveSpeed, string ShippedFile, BoardLimits Limits);

/// <summary>The sizes and counts a server takes.</summary>
public sealed record BoardLimits(
    int MaxReplayBytes,
    int MaxTrackFileBytes,
    int MaxTrackLevels,
    int MaxTrackRequestBytes,
    int MaxTop,
    int MinNameLength,
    int MaxNameLength,
    int MaxTrackNameLength,
    int UploadsPerKeyPerMinute,
    int UploadsPerAddressPerMinute,
    int ReadsPerAddressPerMinute);

/// <summary>The body of a name change (or of a player's first sign-in).</summary>
public sealed record PlayerRequest(string Name);

/// <summary>A player as the server knows them.</summary>
/// <param name="Player">The player's id (see <see cref="BoardSigning.PlayerId"/>).</param>
/// <param name="Name">The name they chose, as the boards show it.</param>
public sealed record PlayerAnswer(string Player, string Name);

/// <summary>The states of an uploaded run.</summary>
public static class RunStates
{
    /// <summary>Taken, waiting for a verifier.</summary>
    public const string Queued = "queued";
    /// <summary>A verifier is playing it again.</summary>
    public const string Verifying = "verifying";
    /// <summary>Verified: it counts on its level's board.</summary>
    public const string Ranked = "ranked";
    /// <summary>It did not verify, or may not be ranked (its refusal says why).</summary>
    public const string Refused = "refused";
}

/// <summary>Why a run was refused, as a word a program can act on (the run's reason says it in a line).</summary>
public static class Refusals
{
    /// <summary>The replay names other rules than the server ranks.</summary>
    public const string Rules = "rules";
    /// <summary>The replay was played at another move speed than the game's default.</summary>
    public const string Speed = "speed";
    /// <summary>The level of the file the run was posted to is not the one the replay was made on.</summary>
    public const string LevelChanged = "level-changed";
    /// <summary>The re-simulation departs from the record.</summary>
    public const string Departs = "departs";
    /// <summary>The run could not be verified within the CPU time and memory one verification may use.</summary>
    public const string Limits = "limits";
    /// <summary>The track this author run came with was refused for another of its levels.</summary>
    public const string Track = "track";
}

/// <summary>One uploaded run and what became of it.</summary>
public sealed record RunAnswer(
    long Run,
    string State,
    string? Refusal,
    string? Reason,
    string File,
    int Level,
    int Ticks,
    string Time,
    int Stars,
    int StarTotal,
    string Player,
    string Name,
    int? Rank);

/// <summary>One line of a board.</summary>
public sealed record BoardEntry(int Rank, string Name, string Player, int Ticks, string Time, int Stars, int StarTotal, long Run);

/// <summary>A level's board: its top runs (the best of each player), how many players are on it, and the asking
/// player's own line when they are.</summary>
public sealed record BoardAnswer(string File, int Level, int Players, IReadOnlyList<BoardEntry> Top, BoardEntry? Player);

/// <summary>A track upload: its name, the level file's bytes and one author replay for each of its levels (level 1
/// first), all in base64.</summary>
public sealed record TrackRequest(string Name, string File, IReadOnlyList<string> Replays);

/// <summary>The states of an uploaded track.</summary>
public static class TrackStates
{
    /// <summary>Waiting for every author run to verify on the track's own levels.</summary>
    public const string Pending = "pending";
    /// <summary>Every author run verified: the track is listed, with boards of its own.</summary>
    public const string Listed = "listed";
    /// <summary>An author run did not verify (the reason says which and why).</summary>
    public const string Refused = "refused";
}

/// <summary>One uploaded track and what became of it.</summary>
/// <param name="File">The level file's id (see <see cref="BoardClient.FileIdOf"/>).</param>
/// <param name="Name">The name its author gave it.</param>
/// <param name="Author">The author's player id.</param>
/// <param name="AuthorName">The author's name.</param>
/// <param name="Levels">How many levels the file holds.</param>
/// <param name="State">One of <see cref="TrackStates"/>.</param>
/// <param name="Reason">Why it was refused, in a line; null otherwise.</param>
/// <param name="Runs">The author runs, one a level, level 1 first.</param>
/// <param name="CreatedMs">When it was uploaded, Unix milliseconds.</param>
public sealed record TrackAnswer(string File, string Name, string Author, string AuthorName, int Levels, string State, string? Reason, IReadOnlyList<long> Runs, long CreatedMs);

/// <summary>A page of the listed tracks, newest first.</summary>
/// <param name="Tracks">The tracks on this page.</param>
/// <param name="Offset">How many listed tracks come before this page.</param>
/// <param name="Total">How many listed tracks match in all.</param>
public sealed record TrackList(IReadOnlyList<TrackAnswer> Tracks, int Offset, int Total);

/// <summary>The body of every answer that is not a success: a word for programs and a line for people.</summary>
public sealed record ErrorAnswer(string Error, string Message);

/// <summary>How the game and the server read and write the board's JSON bodies.</summary>
public static class BoardJson
{
    /// <summary>The web defaults (camelCase names, names read in any case, numbers read from strings too) with at most 8
    /// levels of nesting: a body nested deeper does not read.</summary>
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web)
    {
        MaxDepth = 8,
    };
}
