/*
 * Holds the piece descriptions in PieceLibrary against the builder's moves, the level check, the
 * instantiated 3D pieces and the pixels of LevelMap. The two theories over TrackPieces build a
 * piece in a world of its own with Built and probe its collider boxes with Inside, at points that
 * DeckSamples lays over the deck and SurfaceAt sets at the right height. The map theory compares
 * in both directions: what the 3D piece has must be drawn, and what is drawn must be there. Probes
 * keep a small distance from edges, so that rounding to a pixel or a face does not decide a
 * result.
 */
using System.Numerics;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Track;

/// <summary>Each piece's one description against what is made of it: the builder's cursor move for its code,
/// the real 3D piece from the library (its colliders) and the piece drawn alone by the map.</summary>
public class PieceDescriptionTests
{
    const float HW = TrackGeometry.HalfWidth;

    /// <summary>
    /// The star is left out because it has no deck, and the theories fed from here read piece.Deck
    /// without a null check.
    /// </summary>
    public static TheoryData<int> TrackPieces() => new(PieceLibrary.All.Where(p => p.Role != PieceRole.Star).Select(p => p.Code));

    [Fact]
    public void Every_code_has_one_description_whose_kind_agrees_with_the_builders_move()
    {
        Assert.Equal(Enumerable.Range(1, PieceLibrary.Count), PieceLibrary.All.Select(p => p.Code));
        Assert.Equal(PieceLibrary.Count, PieceLibrary.All.Select(p => p.Name).Distinct().Count());
        Assert.Equal(PieceRole.Star, PieceLibrary.Find(PieceMoves.StarCode)!.Role);
        Assert.Single(PieceLibrary.All, p => p.Role == PieceRole.Star);

        foreach (var piece in PieceLibrary.All)
        {
            // The expected move follows from the role alone. Roles not named here, such as Hazard,
            // Goal and Star, must leave the cursor going straight ahead.
            var move = piece.Role switch
            {
                PieceRole.Corner => CursorMove.TurnRight,
                PieceRole.StepDown => CursorMove.StepDown,
                PieceRole.StepUp => CursorMove.StepUp,
                _ => CursorMove.Ahead,
            };
            Assert.True(move == piece.Move, $"{piece.Name} (code {piece.Code}) is a {piece.Role} piece but the builder's move for its code is {piece.Move}");
            Assert.True((piece.Role == PieceRole.Star) == (piece.Deck is null), $"{piece.Name}: only the star has no deck");

            // For a piece without a deck the second comparison is null > 0, which is false, so the
            // star counts as dangerous only if it has hazards. The next two checks together make
            // "dangerous" and "has the Hazard role" mean the same.
            bool dangerous = piece.Hazards.Count > 0 || piece.Deck?.Openings.Count > 0;
            Assert.True(!dangerous || piece.Role == PieceRole.Hazard, $"{piece.Name} has hazards or openings but is a {piece.Role} piece");
            Assert.True(piece.Role != PieceRole.Hazard || dangerous, $"{piece.Name} is a hazard piece with nothing on it that ends the run");
            // This goes one way only: a piece that allows stars must be harmless, go ahead and not
            // be the goal, but a piece that meets all this may still refuse them.
            Assert.True(!piece.StarsAllowed || (!dangerous && piece.Move == CursorMove.Ahead && piece.Role != PieceRole.Goal),
                $"{piece.Name} allows stars over it, but a star there is hard to reach");
        }

        // A code the builder turns or steps at has a piece; past the library every code goes ahead.
        for (int code = -4; code <= 400; code++)
            Assert.True(PieceMoves.Of(code) == CursorMove.Ahead || PieceLibrary.Find(code) is not null, $"code {code} moves the cursor but has no piece");
    }

    [Theory]
    // Level 1 has 6 stars; with 8 codes they stand before tokens 2 to 7.
    [InlineData(false, new[] { 3 })]                 // the library: the block on token 3 is no place for a star
    [InlineData(true, new[] { 2, 4, 5, 6, 7 })]      // straights that refuse stars, a block that takes them
    public void The_level_check_warns_of_a_star_over_a_piece_whose_description_does_not_allow_one(bool swapped, int[] warnedTokens)
    {
        // Token 3 is code 5, the left block; tokens 2 and 4 to 7 are straights. With the library's
        // descriptions only the block warns, and with the swapped ones exactly the straights do.
        const string Text = "level 1\n26 1 5 1 1 1 1 25\nend\n";
        // Stands in for PieceLibrary.Find as the check's source of descriptions. The with
        // expressions make changed copies, so the shared library entries stay as they are for
        // other tests; an unknown code still gives null.
        PieceInfo? Describe(int code)
        {
            var piece = PieceLibrary.Find(code);
            if (!swapped || piece is null) return piece;
            return code switch
            {
                PieceLibrary.Straight => piece with { StarsAllowed = false },
                PieceLibrary.BlockLeft => piece with { StarsAllowed = true },
                _ => piece,
            };
        }

        var report = LevelCheck.Run(Text, PieceLibrary.Count, Describe);
        var warned = report.Problems.Where(p => p.Kind == ProblemKind.StarOverPiece).Select(p => p.Token).ToArray();
        Assert.Equal(warnedTokens, warned);
        // A star over an unsuitable piece is a warning: it is listed among the problems but must
        // not count as an error.
        Assert.Equal(0, report.Errors);
    }

    /// <summary>
    /// Makes the piece at the origin without rotation, so its local coordinates are also world
    /// coordinates. Codes start at 1 and the array at 0, hence code - 1. The caller owns the world
    /// and must dispose it.
    /// </summary>
    static GameObject Built(int code, out World world)
    {
        world = new World(new WorldOptions { RethrowExceptions = true });
        TrackContent.Register(world);
        var library = world.Resources.LoadAll<Prefab>(GameSceneControl.LibraryPath);
        return world.Instantiate(library[code - 1], Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Turns the point into the box's own frame by the inverse rotation, so that sloped boxes are
    /// tested exactly, then compares each axis with half the size. A positive margin shrinks the
    /// box: a side of 2 with margin 0.1 accepts offsets below 0.9. A point right on a face is
    /// outside.
    /// </summary>
    static bool Inside(in LocalBox box, Vector3 point, float margin)
    {
        var q = Vector3.Transform(point - box.Center, Quaternion.Inverse(box.Rotation));
        var half = box.Size / 2f - new Vector3(margin);
        return MathF.Abs(q.X) < half.X && MathF.Abs(q.Y) < half.Y && MathF.Abs(q.Z) < half.Z;
    }

    /// <summary>Height of a piece's riding surface at z along it.</summary>
    static float SurfaceAt(PieceInfo piece, float z) => piece.Role switch
    {
        PieceRole.StepDown => TrackGeometry.StepHeight * (0.5f - z / TrackGeometry.PieceLength),
        PieceRole.StepUp => TrackGeometry.StepHeight * (0.5f + z / TrackGeometry.PieceLength),
        _ => 0f,
    };

    /// <summary>Points of the piece's span, just under its surface, with whether the description opens the
    /// deck there; points near an opening's edge are left out.</summary>
    static IEnumerable<(float X, float Z, bool Open)> DeckSamples(PieceInfo piece)
    {
        // Distance kept from the deck's outer edges and from both sides of an opening's edge.
        const float Edge = 0.06f;
        float half = TrackFootprint.DeckHalfAlong(piece.Role);
        var openings = piece.Deck!.Openings;
        for (float x = -HW + Edge; x <= HW - Edge; x += 0.1f)
        for (float z = -half + Edge; z <= half - Edge; z += 0.1f)
        {
            bool open = openings.Any(o => o.Contains(x, z));
            // True in a band around the opening's edge: inside the opening grown by Edge, but not
            // inside it shrunk by Edge. For an opening from X 0 to 1, with z well inside, x = 0.03
            // is skipped, x = 0.5 is returned as open and x = -0.1 as deck.
            bool near = openings.Any(o => new PieceArea(o.X0 - Edge, o.X1 + Edge, o.Z0 - Edge, o.Z1 + Edge).Contains(x, z)
                                          && !new PieceArea(o.X0 + Edge, o.X1 - Edge, o.Z0 + Edge, o.Z1 - Edge).Contains(x, z));
            if (!near) yield return (x, z, open);
        }
    }

    [Theory]
    [MemberData(nameof(TrackPieces))]
    public void The_3D_piece_has_its_descriptions_hazards_and_deck_and_no_deck_where_it_is_open(int code)
    {
        var piece = PieceLibrary.Find(code)!;
        var root = Built(code, out var world);
        using (world)
        {
            var hazard = root.Transform.Find("Hazard");
            var boxes = hazard?.GameObject.GetComponent<CompoundBoxCollider>()!.Boxes ?? [];
            // Compares the boxes in order as well as in value; the map test below relies on that
            // order when it pairs boxes with descriptions by index. A piece without a Hazard child
            // must describe no hazards.
            Assert.Equal(piece.Hazards.Select(h => h.Box), boxes);

            var solid = root.GetComponent<CompoundBoxCollider>()!.Boxes;
            int open = 0;
            foreach (var (x, z, opening) in DeckSamples(piece))
            {
                // The probe lies 0.05 below the riding surface, inside the deck's thickness. On a
                // step down the surface falls from StepHeight at z = -PieceLength / 2 to 0 at z =
                // +PieceLength / 2, so a fixed height would miss the deck there.
                var under = new Vector3(x, SurfaceAt(piece, z) - 0.05f, z);
                bool deck = solid.Any(b => Inside(b, under, 0f));
                Assert.True(deck != opening, $"{piece.Name}: at ({x:0.00}, {z:0.00}) the description {(opening ? "opens the deck" : "has deck")} but the 3D piece {(deck ? "has deck" : "has none")}");
                if (opening) open++;
            }

            // Guards the loop against passing on nothing: if openings are described, at least one
            // sample must have fallen into one.
            Assert.Equal(piece.Deck!.Openings.Count > 0, open > 0);
        }
    }

    [Theory]
    [MemberData(nameof(TrackPieces))]
    public void The_map_draws_a_piece_where_its_3D_piece_has_its_hazards_and_its_openings(int code)
    {
        const int Size = 512;
        var piece = PieceLibrary.Find(code)!;
        var picture = LevelMap.DrawPiece(code, Size);
        var frame = picture.Frame;
        Assert.Equal((Size, Size), (picture.Width, picture.Height));
        var root = Built(code, out var world);
        using (world)
        {
            var hazards = root.Transform.Find("Hazard")?.GameObject.GetComponent<CompoundBoxCollider>()!.Boxes ?? [];
            var solid = root.GetComponent<CompoundBoxCollider>()!.Boxes;
            // Gives the map's colour at a ground point; the casts drop the fraction and so choose
            // the pixel that contains the point.
            int Colour(float x, float z)
            {
                var at = frame.ToPixel(new Vector3(x, 0, z));
                return picture.ColourAt((int)at.X, (int)at.Y);
            }

            // Every hazard box of the 3D piece shows as a hazard on the map, all over its ground.
            foreach (var box in hazards)
            {
                // The box is drawn in by 0.03 so that the outer samples do not land on a border
                // pixel. The loops then take 5 by 5 points: for a box 0.46 wide, half is 0.2 and
                // the offsets are -0.2, -0.1, 0, 0.1 and 0.2.
                var half = box.Size / 2f - new Vector3(0.03f);
                for (int i = -2; i <= 2; i++)
                for (int j = -2; j <= 2; j++)
                {
                    float x = box.Center.X + half.X * i / 2f, z = box.Center.Z + half.Z * j / 2f;
                    Assert.True(Colour(x, z) is LevelMap.HazardMarkColour or SpikePoint, $"{piece.Name}: the hazard at ({x:0.00}, {z:0.00}) shows {Colour(x, z):X6}");
                }
            }

            // What the map draws as a hazard or a hole is where the 3D piece has one (the goal's deck is
            // drawn in the hazards' gold: there the colour tells nothing).
            bool marksShow = piece.MapColour != LevelMap.HazardMarkColour;
            int marks = 0, holes = 0;
            // Width of one pixel in metres, used below as the tolerance for shapes whose edge cuts
            // through a pixel.
            float pixel = 1f / frame.PixelsPerMetre;
            for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                int rgb = picture.ColourAt(px, py);
                // Adding 0.5 takes the pixel's centre instead of its corner. The result is a
                // ground point whose Y holds the track's z.
                var ground = frame.ToGround(px + 0.5f, py + 0.5f);
                float x = ground.X, z = ground.Y;
                // The or belongs to the pattern, so this reads marksShow && (rgb is either
                // colour). For the goal neither colour is checked.
                if (marksShow && rgb is LevelMap.HazardMarkColour or SpikePoint)
                {
                    marks++;
                    bool overHazard = hazards.Select((b, i) => (b, i)).Any(h =>
                    {
                        // A post is drawn half its radius wider than it is, so that it shows on a small map.
                        float wider = piece.Hazards[h.i] is HazardPost post ? post.Radius / 2f : 0f;
                        return MathF.Abs(x - h.b.Center.X) <= h.b.Size.X / 2f + wider + pixel && MathF.Abs(z - h.b.Center.Z) <= h.b.Size.Z / 2f + wider + pixel;
                    });
                    // Hazard colour is also allowed on the warning stripes beside a gap and in the
                    // marked area around a hole, where the 3D piece has no hazard box.
                    bool overStripes = piece.Deck switch
                    {
                        GapDeck gap => MathF.Abs(z) <= gap.HalfWidth + gap.Stripe + pixel,
                        HoleDeck hole => new PieceArea(hole.Marked.X0 - pixel, hole.Marked.X1 + pixel, hole.Marked.Z0 - pixel, hole.Marked.Z1 + pixel).Contains(x, z),
                        _ => false,
                    };
                    Assert.True(overHazard || overStripes, $"{piece.Name}: the map draws a hazard at ({x:0.00}, {z:0.00}), where the 3D piece has none");
                }
                else if (rgb == LevelMap.HoleColour)
                {
                    holes++;
                    var under = new Vector3(x, SurfaceAt(piece, z) - 0.05f, z);
                    Assert.False(solid.Any(b => Inside(b, under, 0f)), $"{piece.Name}: the map draws a hole at ({x:0.00}, {z:0.00}), where the 3D piece has deck");
                }
            }

            // The loop only judges pixels it finds, so these two checks demand that marks and
            // holes are drawn at all when the piece has them, and are absent otherwise. Planks
            // have openings too, but must show no hole colour.
            Assert.Equal(marksShow && (hazards.Count > 0 || piece.Deck is GapDeck or HoleDeck), marks > 0);
            Assert.Equal(piece.Deck is GapDeck or HoleDeck, holes > 0);

            // A plank's sides are ground on the map: the picture's background shows through.
            foreach (var (x, z, opening) in DeckSamples(piece))
            {
                if (!opening) Assert.NotEqual(LevelMap.Background, Colour(x, z));
                else if (piece.Deck is PlankDeck) Assert.Contains(Colour(x, z), new[] { LevelMap.Background, LevelMap.GridLine });
            }
        }
    }

    /// <summary>The colour of a spike's point on the map.</summary>
    const int SpikePoint = 0x7A1A1F;

    [Fact]
    public void A_piece_drawn_alone_stands_at_the_centre_heading_up_in_its_colour_at_one_scale_for_all()
    {
        const int Size = 300;
        foreach (var piece in PieceLibrary.All.Where(p => p.Role != PieceRole.Star))
        {
            var picture = LevelMap.DrawPiece(piece.Code, Size);
            // The scale depends on the picture's size alone, not on the piece, so pieces drawn at
            // one size can be compared by eye.
            Assert.Equal(Size / LevelMap.PieceView, picture.Frame.PixelsPerMetre);
            Assert.Equal(new Vector2(Size / 2f), picture.Frame.ToPixel(Vector3.Zero));
            Assert.Equal(picture.Rgba, LevelMap.DrawPiece(piece.Code, Size).Rgba);
            // The probe has to hit plain deck, free of markings, for each piece. A corner needs a
            // point of its own; the others share one towards their rear end.
            var (x, z) = piece.Role == PieceRole.Corner ? (-0.45f, 0.2f) : (0.2f, -2.0f);
            var at = picture.Frame.ToPixel(new Vector3(x, 0, z));
            Assert.True(piece.MapColour == picture.ColourAt((int)at.X, (int)at.Y), $"{piece.Name} is not drawn in its colour");
            // Just past the deck's ends (along) and sides (across) lies ground.
            float half = TrackFootprint.DeckHalfAlong(piece.Role);
            foreach (var (gx, gz) in new[] { (0f, half + 0.1f), (0f, -half - 0.1f), (HW + 0.1f, 0f), (-HW - 0.1f, 0f) })
            {
                var p = picture.Frame.ToPixel(new Vector3(gx, 0, gz));
                Assert.Contains(picture.ColourAt((int)p.X, (int)p.Y), new[] { LevelMap.Background, LevelMap.GridLine });
            }
        }

        // Heading up: the start's back wall is drawn below its middle, the goal's chequers above.
        var start = LevelMap.DrawPiece(PieceLibrary.Start, Size);
        var back = start.Frame.ToPixel(new Vector3(0, 0, -TrackGeometry.HalfLength + 0.1f));
        // Pixel rows count downwards, so a larger Y is lower in the picture: negative z, the rear
        // of the piece, belongs in the lower half.
        Assert.True(back.Y > Size / 2f);
        Assert.NotEqual(PieceLibrary.Find(PieceLibrary.Start)!.MapColour, start.ColourAt((int)back.X, (int)back.Y));
        var goal = LevelMap.DrawPiece(PieceLibrary.Goal, Size);
        // Twelve points 0.15 apart on one line across the goal's deck; together they must meet
        // exactly two colours, which a plain deck would not give.
        var chequers = Enumerable.Range(0, 12).Select(i => goal.Frame.ToPixel(new Vector3(-HW + 0.17f + i * 0.15f, 0, 1.5f))).ToList();
        Assert.All(chequers, c => Assert.True(c.Y < Size / 2f));
        Assert.Equal(2, chequers.Select(c => goal.ColourAt((int)c.X, (int)c.Y)).Distinct().Count());

        // Valid codes run from 1 to PieceLibrary.Count, so the first code outside at either end
        // must throw, as must a size one above MaxSize.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelMap.DrawPiece(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelMap.DrawPiece(PieceLibrary.Count + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelMap.DrawPiece(1, LevelMap.MaxSize + 1));
    }
}
