using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Track;

/// <summary>
/// Builds each track piece from its description (<see cref="PieceLibrary"/>), in its own frame: the riding
/// surface at height 0 (a step piece's surface meets 0 at its low end, where its origin is), heading +z,
/// 2.06 wide, 5 long (a corner tile 2.06 by 2.06). Rails stand just outside the deck, so the whole width is
/// rideable. The parts go in one order for every piece: the deck, its sides, the deck's own markings, the
/// features, the hazards.
/// </summary>
internal static class PieceModels
{
    const float HW = TrackGeometry.HalfWidth;
    const float HL = TrackGeometry.HalfLength;
    const float Step = TrackGeometry.StepHeight;

    public static PieceKit Make(int code)
        => Make(PieceLibrary.Find(code) ?? throw new ArgumentOutOfRangeException(nameof(code), code, "not a track piece"));

    public static PieceKit Make(PieceInfo piece)
    {
        if (piece.Deck is not { } deck) throw new ArgumentException($"{piece.Name} is not a track piece", nameof(piece));
        var k = new PieceKit();
        LayDeck(k, piece, deck);
        Sides(k, piece, deck);
        MarkDeck(k, deck);
        foreach (var feature in piece.Features) Feature(k, feature);
        foreach (var hazard in piece.Hazards) Hazard(k, hazard);
        return k;
    }

    /// <summary>The surface's rise from the back end to the front: a step piece slopes by a step.</summary>
    static (float Top0, float Top1) Slope(PieceRole role) => role switch
    {
        PieceRole.StepDown => (Step, 0f),
        PieceRole.StepUp => (0f, Step),
        _ => (0f, 0f),
    };

    static void LayDeck(PieceKit k, PieceInfo piece, PieceDeck deck)
    {
        switch (deck)
        {
            case TiledDeck t when piece.Role is PieceRole.StepDown or PieceRole.StepUp:
                var (top0, top1) = Slope(piece.Role);
                k.SlopedDeck(top0, top1, t.A, t.B, Math.Max(1, (int)MathF.Round(TrackGeometry.PieceLength / t.Tile)));
                break;
            case TiledDeck t:
                float half = TrackFootprint.DeckHalfAlong(piece.Role);
                k.FlatDeck(-half, half, t.A, t.B, tile: t.Tile, across: t.Across);
                break;
            case GapDeck gap:
                float g = gap.HalfWidth;
                k.FlatDeck(-HL, -g, Paint.TileA, Paint.TileB, tile: (HL - g) / 2f);
                k.FlatDeck(g, HL, Paint.TileA, Paint.TileB, tile: (HL - g) / 2f);
                break;
            case HoleDeck hole:
                float h = hole.HalfLength;
                k.FlatDeck(-HL, -h, Paint.TileA, Paint.TileB, tile: 0.75f);
                k.FlatDeck(h, HL, Paint.TileA, Paint.TileB, tile: 0.75f);
                if (hole.Left) k.FlatDeck(-h, h, Paint.TileB, Paint.TileA, x0: 0f, x1: HW);
                else k.FlatDeck(-h, h, Paint.TileB, Paint.TileA, x0: -HW, x1: 0f);
                break;
            case PlankDeck plank:
                Plank(k, plank);
                break;
        }
    }

    static void Sides(PieceKit k, PieceInfo piece, PieceDeck deck)
    {
        bool corner = piece.Role == PieceRole.Corner;
        bool sloped = piece.Role is PieceRole.StepDown or PieceRole.StepUp;
        switch (piece.Rails)
        {
            case PieceRails.Railed when corner:
                CornerRails(k);
                break;
            case PieceRails.Open when corner:
                CornerLips(k);
                break;
            case PieceRails.Railed when sloped:
                var (top0, top1) = Slope(piece.Role);
                k.SlopedRail(-1, top0, top1);
                k.SlopedRail(1, top0, top1);
                break;
            case PieceRails.Open when sloped:
                SlopeStripes(k, Slope(piece.Role));
                break;
            case PieceRails.Railed when deck is GapDeck gap:
                // The rails break over the gap.
                float g = gap.HalfWidth;
                k.Rail(-1, -HL, -g);
                k.Rail(1, -HL, -g);
                k.Rail(-1, g, HL);
                k.Rail(1, g, HL);
                break;
            case PieceRails.Railed:
                k.Rails();
                break;
            case PieceRails.Open:
                k.OpenEdges();
                break;
            case PieceRails.Rope:
                RopeRails(k);
                break;
            case PieceRails.Tunnel:
                Tunnel(k);
                break;
        }
    }

    /// <summary>Warning stripes round what the deck leaves open.</summary>
    static void MarkDeck(PieceKit k, PieceDeck deck)
    {
        switch (deck)
        {
            case GapDeck gap:
                float g = gap.HalfWidth;
                k.StripesAcross(-HW, HW, -g - gap.Stripe, -g, 8, Paint.HazardYellow, Paint.StripeDark);
                k.StripesAcross(-HW, HW, g, g + gap.Stripe, 8, Paint.HazardYellow, Paint.StripeDark);
                break;
            case HoleDeck hole:
                // Round the hole's three deck edges.
                var a = hole.Hole;
                float s = hole.Stripe;
                k.StripesAcross(a.X0, a.X1, a.Z0 - s, a.Z0, 5, Paint.HazardYellow, Paint.StripeDark);
                k.StripesAcross(a.X0, a.X1, a.Z1, a.Z1 + s, 5, Paint.HazardYellow, Paint.StripeDark);
                if (hole.Left) k.Stripes(0f, s, a.Z0, a.Z1, 8, Paint.HazardYellow, Paint.StripeDark);
                else k.Stripes(-s, 0f, a.Z0, a.Z1, 8, Paint.HazardYellow, Paint.StripeDark);
                break;
            case PlankDeck plank:
                float w = plank.HalfWidth;
                k.Stripes(-w, -w + 0.06f, -HL + plank.Stub, HL - plank.Stub, 10, Paint.HazardYellow, Paint.StripeDark);
                k.Stripes(w - 0.06f, w, -HL + plank.Stub, HL - plank.Stub, 10, Paint.HazardYellow, Paint.StripeDark);
                break;
        }
    }

    static void Feature(PieceKit k, PieceFeature feature)
    {
        switch (feature)
        {
            case PieceFeature.Arch:
                Arch(k, 0f, Paint.White, Paint.Kerb);
                break;
            case PieceFeature.Lamps:
                Lamps(k);
                break;
            case PieceFeature.Chevrons:
                for (int i = 0; i < 3; i++) k.Chevron(-1.4f + i * 1.4f, 0.9f, Paint.White);
                break;
            case PieceFeature.CornerArrow:
                k.Box(new Vector3(-0.15f, 0.003f, -0.1f), new Vector3(0.16f, 0.01f, 0.9f), Paint.White);
                k.Box(new Vector3(0.2f, 0.003f, 0.28f), new Vector3(0.7f, 0.01f, 0.16f), Paint.White);
                k.Chevron(0.28f, 0.5f, Paint.White);
                break;
            case PieceFeature.StartWall:
                StartWall(k);
                break;
            case PieceFeature.StartLine:
                k.StripesAcross(-HW, HW, 1.1f, 1.45f, 8, Paint.White, Paint.Black);
                break;
            case PieceFeature.StartArch:
                Arch(k, 1.3f, Paint.White, Paint.StartB, 2.6f);
                break;
            case PieceFeature.FinishArch:
                Arch(k, 0f, Paint.Gold, Paint.Black, 2.9f);
                break;
            case PieceFeature.FinishWall:
                k.SolidBetween(new Vector3(-HW - TrackGeometry.RailThickness, -TrackGeometry.DeckThickness, HL - 0.25f), new Vector3(HW + TrackGeometry.RailThickness, 1.1f, HL), Paint.Kerb);
                k.BoxBetween(new Vector3(-HW, 0.5f, HL - 0.27f), new Vector3(HW, 0.8f, HL - 0.25f), Paint.Gold);
                break;
            case PieceFeature.Flags:
                foreach (int side in new[] { -1, 1 })
                {
                    float x = side * (HW + 0.45f);
                    k.BoxBetween(new Vector3(x - 0.02f, 3.25f, -0.02f), new Vector3(x + 0.02f, 4f, 0.02f), Paint.SteelDark);
                    k.BoxBetween(new Vector3(x, 3.6f, -0.01f), new Vector3(x - side * 0.5f, 3.95f, 0.01f), Paint.HazardRed);
                }

                break;
        }
    }

    static void Hazard(PieceKit k, PieceHazard hazard)
    {
        switch (hazard)
        {
            case HazardBlock b:
                k.Block(b);
                break;
            case HazardSpikes s:
                k.Spikes(s);
                break;
            case HazardPost p:
                k.Post(p);
                break;
        }
    }

    /// <summary>A railed corner's sides: rails along the outer sides, far (+z) and left (-x); the inner sides
    /// are where the track comes and goes.</summary>
    static void CornerRails(PieceKit k)
    {
        const float RT = TrackGeometry.RailThickness;
        k.RailAlongX(-HW - RT, HW, HW, HW + RT);
        k.Rail(-1, -HW, HW);
        k.CornerBoard();
        // A post fills the notch where the two inner rails meet.
        k.SolidBetween(new Vector3(HW, -TrackGeometry.DeckThickness, -HW - RT), new Vector3(HW + RT, TrackGeometry.RailHeight, -HW), Paint.Post, PieceKit.RailSurface);
    }

    static void CornerLips(PieceKit k)
    {
        const float RT = TrackGeometry.RailThickness;
        k.StripesAcross(-HW, HW, HW - 0.12f, HW, 6, Paint.HazardRed, Paint.White);
        k.Stripes(-HW, -HW + 0.12f, -HW, HW - 0.12f, 6, Paint.HazardRed, Paint.White);
        // A low lip round the outer sides catches a ball that turns on the tile at speed; a board of
        // chevrons beyond the far side shows the turn from afar.
        k.LipAlongX(-HW - RT, HW, HW, HW + RT);
        k.Lip(-1, -HW, HW);
        k.ChevronBoard();
    }

    /// <summary>Warning stripes down both edges of an open slope, laid on it.</summary>
    static void SlopeStripes(PieceKit k, (float Top0, float Top1) slope)
    {
        var (top0, top1) = slope;
        const int N = 8;
        for (int i = 0; i < N; i++)
        {
            float za = -HL + i * (2 * HL / N), zb = za + 2 * HL / N;
            float ta = top0 + (top1 - top0) * (za + HL) / (2 * HL), tb = top0 + (top1 - top0) * (zb + HL) / (2 * HL);
            var color = i % 2 == 0 ? Paint.HazardYellow : Paint.StripeDark;
            k.Slab(-HW, -HW + 0.1f, za, zb, ta + 0.004f, tb + 0.004f, 0.02f, color);
            k.Slab(HW - 0.1f, HW, za, zb, ta + 0.004f, tb + 0.004f, 0.02f, color);
        }
    }

    static void Plank(PieceKit k, PlankDeck plank)
    {
        float w = plank.HalfWidth, stub = plank.Stub;
        k.FlatDeck(-HL, HL, Paint.Wood, Paint.WoodDark, x0: -w, x1: w, tile: 0.42f);
        // Short stubs of full width at both ends meet the neighbours' decks, then the plank narrows.
        foreach (float z in new[] { -HL, HL - stub })
        {
            k.FlatDeck(z, z + stub, Paint.TileA, Paint.TileA, x0: -HW, x1: -w);
            k.FlatDeck(z, z + stub, Paint.TileA, Paint.TileA, x0: w, x1: HW);
        }

        // Cross beams under the plank.
        for (int i = -2; i <= 2; i++)
            k.BoxBetween(new Vector3(-0.8f, -0.75f, i * 1.1f - 0.08f), new Vector3(0.8f, -0.5f, i * 1.1f + 0.08f), Paint.WoodDark);
    }

    /// <summary>A gate over the track at z: two pillars outside the rails and a beam with a light strip.</summary>
    static void Arch(PieceKit k, float z, Color pillar, Color beam, float height = 2.6f)
    {
        const float P = 0.3f;
        float x = HW + 0.3f;
        k.SolidBetween(new Vector3(-x - P, -0.5f, z - P / 2), new Vector3(-x, height, z + P / 2), pillar);
        k.SolidBetween(new Vector3(x, -0.5f, z - P / 2), new Vector3(x + P, height, z + P / 2), pillar);
        k.BoxBetween(new Vector3(-x - P - 0.1f, height, z - P / 2 - 0.05f), new Vector3(x + P + 0.1f, height + 0.35f, z + P / 2 + 0.05f), beam);
        k.GlowBox(new Vector3(0, height - 0.02f, z), new Vector3(2 * x - 0.2f, 0.04f, 0.12f));
    }

    static void Lamps(PieceKit k)
    {
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (HW + 0.45f);
            k.BoxBetween(new Vector3(x - 0.06f, -0.5f, -0.06f), new Vector3(x + 0.06f, 1.9f, 0.06f), Paint.SteelDark);
            k.BoxBetween(new Vector3(x - 0.04f, 1.8f, -0.04f), new Vector3(x - side * 0.4f, 1.88f, 0.04f), Paint.SteelDark);
            k.GlowSphere(new Vector3(x - side * 0.4f, 1.74f, 0), 0.13f);
        }
    }

    /// <summary>Walls with window slots on both sides and a ribbed roof over them.</summary>
    static void Tunnel(PieceKit k)
    {
        const float RT = TrackGeometry.RailThickness;
        const float H = 2.2f;
        foreach (int side in new[] { -1, 1 })
        {
            float xa = side < 0 ? -HW - RT : HW, xb = xa + RT;
            k.SolidBetween(new Vector3(xa, -TrackGeometry.DeckThickness, -HL), new Vector3(xb, H, HL), Paint.Roof, PieceKit.RailSurface);
            // Window slots along the wall (light strips).
            for (int i = 0; i < 4; i++)
                k.GlowBox(new Vector3(side * (HW - 0.002f), 1.2f, -1.875f + i * 1.25f), new Vector3(0.01f, 0.18f, 0.7f));
        }

        // Roof ribs: the camera can see through between them.
        for (int i = 0; i < 5; i++)
        {
            float zc = -2f + i;
            k.BoxBetween(new Vector3(-HW - RT, H, zc - 0.15f), new Vector3(HW + RT, H + 0.2f, zc + 0.15f), Paint.Roof);
            k.GlowBox(new Vector3(0, H - 0.01f, zc), new Vector3(1.2f, 0.02f, 0.08f));
        }

        k.BoxBetween(new Vector3(-HW - RT, H, -HL), new Vector3(-HW + 0.1f, H + 0.2f, HL), Paint.Roof);
        k.BoxBetween(new Vector3(HW - 0.1f, H, -HL), new Vector3(HW + RT, H + 0.2f, HL), Paint.Roof);
    }

    static void RopeRails(PieceKit k)
    {
        const float RT = TrackGeometry.RailThickness;
        foreach (int side in new[] { -1, 1 })
        {
            float xa = side < 0 ? -HW - RT : HW, xb = xa + RT, xc = (xa + xb) / 2f;
            k.Solid.Add(new LocalBox(new Vector3(xc, (TrackGeometry.RailHeight - TrackGeometry.DeckThickness) / 2f, 0),
                new Vector3(RT, TrackGeometry.RailHeight + TrackGeometry.DeckThickness, 2 * HL)) { Material = PieceKit.RailSurface });
            k.BoxBetween(new Vector3(xa, -TrackGeometry.DeckThickness, -HL), new Vector3(xb, 0.05f, HL), Paint.WoodDark);
            for (int i = 0; i < 3; i++)
                k.Cylinder(new Vector3(xc, 0.3f, -HL + 0.3f + i * 2.2f), 0.07f, 0.6f, Paint.WoodDark, 8);
            k.BoxBetween(new Vector3(xc - 0.03f, 0.4f, -HL), new Vector3(xc + 0.03f, 0.46f, HL), Paint.Rope);
            k.BoxBetween(new Vector3(xc - 0.03f, 0.2f, -HL), new Vector3(xc + 0.03f, 0.25f, HL), Paint.Rope);
        }
    }

    /// <summary>A low wall behind the start (the camera behind the ball looks over it; the catch pad reaches
    /// behind it too).</summary>
    static void StartWall(PieceKit k)
    {
        var wallMin = new Vector3(-HW - TrackGeometry.RailThickness, -TrackGeometry.DeckThickness, -HL);
        var wallMax = new Vector3(HW + TrackGeometry.RailThickness, 0.32f, -HL + 0.2f);
        k.Solid.Add(new LocalBox((wallMin + wallMax) / 2f, wallMax - wallMin));
        k.BoxBetween(wallMin with { Y = -0.04f }, wallMax, Paint.Kerb);
        k.BoxBetween(new Vector3(-HW - TrackGeometry.RailThickness, 0.32f, -HL), new Vector3(HW + TrackGeometry.RailThickness, 0.36f, -HL + 0.2f), Paint.Bar);
    }
}
