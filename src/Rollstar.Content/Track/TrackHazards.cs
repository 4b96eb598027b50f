using System.Globalization;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Flow;

namespace Rollstar.Content.Track;

/// <summary>
/// What ends a run on the track, as the player is told: the kinds of danger, and which piece holds which, read
/// from each piece's description (<see cref="PieceLibrary"/>): its hazards (spikes, blocks, posts), its deck (a gap,
/// a hole, a plank) and its sides (no rails). The one table the reason by the ball and the first-time cards read.
/// </summary>
public sealed class TrackHazards : IHazardGuide
{
    public static readonly HazardKind Spikes = new(0, GameText.Hazards.SpikesReason, GameText.Hazards.SpikesTitle, GameText.Hazards.SpikesLine);
    public static readonly HazardKind Block = new(1, GameText.Hazards.BlockReason, GameText.Hazards.BlockTitle, GameText.Hazards.BlockLine);
    public static readonly HazardKind Post = new(2, GameText.Hazards.PostReason, GameText.Hazards.PostTitle, GameText.Hazards.PostLine);
    public static readonly HazardKind Gap = new(3, GameText.Hazards.GapReason, GameText.Hazards.GapTitle, GameText.Hazards.GapLine);
    public static readonly HazardKind Hole = new(4, GameText.Hazards.HoleReason, GameText.Hazards.HoleTitle, GameText.Hazards.HoleLine);
    public static readonly HazardKind Plank = new(5, GameText.Hazards.FellOffReason, GameText.Hazards.PlankTitle, GameText.Hazards.PlankLine);
    public static readonly HazardKind OpenEdge = new(6, GameText.Hazards.FellOffReason, GameText.Hazards.OpenEdgeTitle, GameText.Hazards.OpenEdgeLine);
    /// <summary>Off the track anywhere else (over a rail, past a corner), and down onto the floor under the level.</summary>
    public static readonly HazardKind FellOff = new(7, GameText.Hazards.FellOffReason, GameText.Hazards.FellOffTitle, GameText.Hazards.FellOffLine);

    /// <summary>Every kind, by id.</summary>
    public static readonly IReadOnlyList<HazardKind> All = [Spikes, Block, Post, Gap, Hole, Plank, OpenEdge, FellOff];

    /// <summary>The guide for the shipped piece library.</summary>
    public static readonly TrackHazards Guide = new();

    /// <summary>The kind that touching a piece's hazard stands for.</summary>
    static HazardKind? Touch(PieceHazard hazard) => hazard switch
    {
        HazardSpikes => Spikes,
        HazardBlock => Block,
        HazardPost => Post,
        _ => null,
    };

    /// <summary>The kind that falling from a piece stands for: through its gap or its hole, or off its edge.</summary>
    static HazardKind Fall(PieceInfo info) => info.Deck switch
    {
        GapDeck => Gap,
        HoleDeck => Hole,
        PlankDeck => Plank,
        _ => info.Rails is PieceRails.Open or PieceRails.None ? OpenEdge : FellOff,
    };

    /// <summary>Every kind a piece holds, in the order its description gives them.</summary>
    public static IReadOnlyList<HazardKind> KindsOf(PieceInfo info)
    {
        var kinds = new List<HazardKind>();
        if (info.Deck is null) return kinds; // the star: no piece of track
        foreach (var hazard in info.Hazards)
            if (Touch(hazard) is { } k && !kinds.Contains(k)) kinds.Add(k);
        var fall = Fall(info);
        if (fall != FellOff && !kinds.Contains(fall)) kinds.Add(fall);
        return kinds;
    }

    static readonly IReadOnlyList<HazardKind>[] ByCode = PieceLibrary.All.Select(KindsOf).ToArray();

    /// <summary>The piece a track object is: its code is the number its name starts with ("05_BlockLeft").</summary>
    static PieceInfo? PieceOf(GameObject? piece)
    {
        if (piece is null) return null;
        string name = piece.Name;
        int n = 0;
        while (n < name.Length && char.IsAsciiDigit(name[n])) n++;
        return n > 0 && int.TryParse(name.AsSpan(0, n), NumberStyles.None, CultureInfo.InvariantCulture, out int code) ? PieceLibrary.Find(code) : null;
    }

    public HazardKind ReasonFor(GameObject hit, GameObject? lastGround)
    {
        // A hazard on a piece is the piece's child "Hazard"; its catch pad "CatchPad"; the floor under the level "HazardFloor".
        if (hit.Name == "Hazard" && PieceOf(hit.Transform.Parent?.GameObject) is { } piece)
        {
            return piece.Hazards.Select(Touch).FirstOrDefault(k => k is not null) ?? FellOff;
        }

        return PieceOf(lastGround) is { } from ? Fall(from) : FellOff;
    }

    public IReadOnlyList<HazardKind> KindsOn(GameObject piece)
        => PieceOf(piece) is { } info ? ByCode[info.Code - 1] : [];
}
