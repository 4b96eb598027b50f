using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Track;

/// <summary>
/// The shape of every track piece, in its own frame: the riding surface at height 0 (a step piece's
/// surface meets 0 at its low end, where its origin is), heading +z, 2.06 wide, 5 long (a corner tile
/// 2.06 by 2.06). Rails stand just outside the deck, so the whole width is rideable.
/// </summary>
internal static class PieceModels
{
    const float HW = TrackGeometry.HalfWidth;
    const float HL = TrackGeometry.HalfLength;
    const float Step = TrackGeometry.StepHeight;

    public static PieceKit Make(int code)
    {
        var k = new PieceKit();
        switch (code)
        {
            case PieceLibrary.Straight:
                k.FlatDeck(-HL, HL, Paint.TileA, Paint.TileB);
                k.Rails();
                break;
            case PieceLibrary.StraightOpen:
                k.FlatDeck(-HL, HL, Paint.TileA, Paint.TileB, tile: 0.5f, across: 2);
                k.OpenEdges();
                break;
            case PieceLibrary.Corner:
                Corner(k, rails: true);
                break;
            case PieceLibrary.CornerOpen:
                Corner(k, rails: false);
                break;
            case PieceLibrary.BlockLeft:
                Plain(k);
                k.Block(-HW, -HW + 0.7f, -0.35f, 0.35f, 0.7f);
                break;
            case PieceLibrary.BlockRight:
                Plain(k);
                k.Block(HW - 0.7f, HW, -0.35f, 0.35f, 0.7f);
                break;
            case PieceLibrary.SpikesLeft:
                Plain(k);
                k.Spikes(-HW, -HW + 0.75f, -1.25f, 1.25f);
                break;
            case PieceLibrary.SpikesRight:
                Plain(k);
                k.Spikes(HW - 0.75f, HW, -1.25f, 1.25f);
                break;
            case PieceLibrary.StepDown:
                Sloped(k, Step, 0f, Paint.DownA, Paint.DownB, rails: true);
                break;
            case PieceLibrary.StepDownOpen:
                Sloped(k, Step, 0f, Paint.DownA, Paint.DownB, rails: false);
                break;
            case PieceLibrary.StepUp:
                Sloped(k, 0f, Step, Paint.UpA, Paint.UpB, rails: true);
                break;
            case PieceLibrary.Gap:
                Gap(k, 2f);
                break;
            case PieceLibrary.GapShort:
                Gap(k, 1.2f);
                break;
            case PieceLibrary.Slalom:
                Plain(k);
                k.Block(-HW, -HW + 0.7f, -1.7f, -1.1f, 0.6f);
                k.Block(HW - 0.7f, HW, 1.1f, 1.7f, 0.6f);
                break;
            case PieceLibrary.Narrow:
                Narrow(k);
                break;
            case PieceLibrary.Arch:
                Plain(k);
                Arch(k, 0f, Paint.White, Paint.Kerb);
                break;
            case PieceLibrary.Lamps:
                Plain(k);
                foreach (int side in new[] { -1, 1 })
                {
                    float x = side * (HW + 0.45f);
                    k.BoxBetween(new Vector3(x - 0.06f, -0.5f, -0.06f), new Vector3(x + 0.06f, 1.9f, 0.06f), Paint.SteelDark);
                    k.BoxBetween(new Vector3(x - 0.04f, 1.8f, -0.04f), new Vector3(x - side * 0.4f, 1.88f, 0.04f), Paint.SteelDark);
                    k.GlowSphere(new Vector3(x - side * 0.4f, 1.74f, 0), 0.13f);
                }
                break;
            case PieceLibrary.Tunnel:
                Tunnel(k);
                break;
            case PieceLibrary.Posts:
                Plain(k);
                k.Post(-0.5f, -1.6f, 0.16f, 0.9f);
                k.Post(0.5f, 0f, 0.16f, 0.9f);
                k.Post(-0.5f, 1.6f, 0.16f, 0.9f);
                break;
            case PieceLibrary.Chevrons:
                Plain(k);
                for (int i = 0; i < 3; i++) k.Chevron(-1.4f + i * 1.4f, 0.9f, Paint.White);
                break;
            case PieceLibrary.HoleLeft:
                Hole(k, left: true);
                break;
            case PieceLibrary.HoleRight:
                Hole(k, left: false);
                break;
            case PieceLibrary.Bridge:
                Bridge(k);
                break;
            case PieceLibrary.Goal:
                Goal(k);
                break;
            case PieceLibrary.Start:
                Start(k);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(code), code, "not a track piece");
        }

        return k;
    }

    /// <summary>The standard straight: tiled deck and two rails.</summary>
    static void Plain(PieceKit k)
    {
        k.FlatDeck(-HL, HL, Paint.TileA, Paint.TileB);
        k.Rails();
    }

    static void Corner(PieceKit k, bool rails)
    {
        k.FlatDeck(-HW, HW, Paint.CornerA, Paint.CornerB, tile: HW, across: 2);
        const float RT = TrackGeometry.RailThickness;
        if (rails)
        {
            // The outer sides: far (+z) and left (-x). The inner sides are where the track comes and goes.
            k.RailAlongX(-HW - RT, HW, HW, HW + RT);
            k.Rail(-1, -HW, HW);
            k.CornerBoard();
            // A post fills the notch where the two inner rails meet.
            k.SolidBetween(new Vector3(HW, -TrackGeometry.DeckThickness, -HW - RT), new Vector3(HW + RT, TrackGeometry.RailHeight, -HW), Paint.Post, PieceKit.RailSurface);
        }
        else
        {
            k.StripesAcross(-HW, HW, HW - 0.12f, HW, 6, Paint.HazardRed, Paint.White);
            k.Stripes(-HW, -HW + 0.12f, -HW, HW - 0.12f, 6, Paint.HazardRed, Paint.White);
            // A low lip round the outer sides catches a ball that turns on the tile at speed; a board of
            // chevrons beyond the far side shows the turn from afar.
            k.LipAlongX(-HW - RT, HW, HW, HW + RT);
            k.Lip(-1, -HW, HW);
            k.ChevronBoard();
        }

        // An arrow on the tile shows the way round.
        k.Box(new Vector3(-0.15f, 0.003f, -0.1f), new Vector3(0.16f, 0.01f, 0.9f), Paint.White);
        k.Box(new Vector3(0.2f, 0.003f, 0.28f), new Vector3(0.7f, 0.01f, 0.16f), Paint.White);
        k.Chevron(0.28f, 0.5f, Paint.White);
    }

    static void Sloped(PieceKit k, float top0, float top1, Color a, Color b, bool rails)
    {
        k.SlopedDeck(top0, top1, a, b);
        if (rails)
        {
            k.SlopedRail(-1, top0, top1);
            k.SlopedRail(1, top0, top1);
        }
        else
        {
            // Warning stripes down both edges, laid on the slope.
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
    }

    static void Gap(PieceKit k, float width)
    {
        float g = width / 2f;
        k.FlatDeck(-HL, -g, Paint.TileA, Paint.TileB, tile: (HL - g) / 2f);
        k.FlatDeck(g, HL, Paint.TileA, Paint.TileB, tile: (HL - g) / 2f);
        k.Rail(-1, -HL, -g);
        k.Rail(1, -HL, -g);
        k.Rail(-1, g, HL);
        k.Rail(1, g, HL);
        k.StripesAcross(-HW, HW, -g - 0.25f, -g, 8, Paint.HazardYellow, Paint.StripeDark);
        k.StripesAcross(-HW, HW, g, g + 0.25f, 8, Paint.HazardYellow, Paint.StripeDark);
    }

    static void Hole(PieceKit k, bool left)
    {
        const float H = 1f; // the hole runs z -1..1
        k.FlatDeck(-HL, -H, Paint.TileA, Paint.TileB, tile: 0.75f);
        k.FlatDeck(H, HL, Paint.TileA, Paint.TileB, tile: 0.75f);
        if (left) k.FlatDeck(-H, H, Paint.TileB, Paint.TileA, x0: 0f, x1: HW);
        else k.FlatDeck(-H, H, Paint.TileB, Paint.TileA, x0: -HW, x1: 0f);
        k.Rails();
        float x0 = left ? -HW : 0f, x1 = left ? 0f : HW;
        // Warning stripes round the hole's three deck edges.
        k.StripesAcross(x0, x1, -H - 0.2f, -H, 5, Paint.HazardYellow, Paint.StripeDark);
        k.StripesAcross(x0, x1, H, H + 0.2f, 5, Paint.HazardYellow, Paint.StripeDark);
        if (left) k.Stripes(0f, 0.2f, -H, H, 8, Paint.HazardYellow, Paint.StripeDark);
        else k.Stripes(-0.2f, 0f, -H, H, 8, Paint.HazardYellow, Paint.StripeDark);
    }

    static void Narrow(PieceKit k)
    {
        const float W = 0.5f;
        k.FlatDeck(-HL, HL, Paint.Wood, Paint.WoodDark, x0: -W, x1: W, tile: 0.42f);
        // Short stubs of full width at both ends meet the neighbours' decks, then the plank narrows.
        foreach (float z in new[] { -HL, HL - 0.3f })
        {
            k.FlatDeck(z, z + 0.3f, Paint.TileA, Paint.TileA, x0: -HW, x1: -W);
            k.FlatDeck(z, z + 0.3f, Paint.TileA, Paint.TileA, x0: W, x1: HW);
        }

        // Cross beams under the plank.
        for (int i = -2; i <= 2; i++)
            k.BoxBetween(new Vector3(-0.8f, -0.75f, i * 1.1f - 0.08f), new Vector3(0.8f, -0.5f, i * 1.1f + 0.08f), Paint.WoodDark);
        k.Stripes(-W, -W + 0.06f, -HL + 0.3f, HL - 0.3f, 10, Paint.HazardYellow, Paint.StripeDark);
        k.Stripes(W - 0.06f, W, -HL + 0.3f, HL - 0.3f, 10, Paint.HazardYellow, Paint.StripeDark);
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

    static void Tunnel(PieceKit k)
    {
        k.FlatDeck(-HL, HL, Paint.TileA, Paint.TileB);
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

    static void Bridge(PieceKit k)
    {
        k.FlatDeck(-HL, HL, Paint.Wood, Paint.WoodDark, tile: 0.4f);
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

    static void Goal(PieceKit k)
    {
        // A chequered deck, the finish gate over the middle and a wall at the far end that stops the ball.
        k.FlatDeck(-HL, HL, Paint.White, Paint.Black, tile: 5f / 10f, across: 4);
        k.Rails();
        Arch(k, 0f, Paint.Gold, Paint.Black, 2.9f);
        k.SolidBetween(new Vector3(-HW - TrackGeometry.RailThickness, -TrackGeometry.DeckThickness, HL - 0.25f), new Vector3(HW + TrackGeometry.RailThickness, 1.1f, HL), Paint.Kerb);
        k.BoxBetween(new Vector3(-HW, 0.5f, HL - 0.27f), new Vector3(HW, 0.8f, HL - 0.25f), Paint.Gold);
        // Flags on the gate.
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (HW + 0.45f);
            k.BoxBetween(new Vector3(x - 0.02f, 3.25f, -0.02f), new Vector3(x + 0.02f, 4f, 0.02f), Paint.SteelDark);
            k.BoxBetween(new Vector3(x, 3.6f, -0.01f), new Vector3(x - side * 0.5f, 3.95f, 0.01f), Paint.HazardRed);
        }
    }

    static void Start(PieceKit k)
    {
        k.FlatDeck(-HL, HL, Paint.StartA, Paint.StartB);
        k.Rails();
        // A low wall behind the start (the camera behind the ball looks over it; the catch pad reaches
        // behind it too), and the start line ahead of the ball.
        var wallMin = new Vector3(-HW - TrackGeometry.RailThickness, -TrackGeometry.DeckThickness, -HL);
        var wallMax = new Vector3(HW + TrackGeometry.RailThickness, 0.32f, -HL + 0.2f);
        k.Solid.Add(new LocalBox((wallMin + wallMax) / 2f, wallMax - wallMin));
        k.BoxBetween(wallMin with { Y = -0.04f }, wallMax, Paint.Kerb);
        k.BoxBetween(new Vector3(-HW - TrackGeometry.RailThickness, 0.32f, -HL), new Vector3(HW + TrackGeometry.RailThickness, 0.36f, -HL + 0.2f), Paint.Bar);
        k.StripesAcross(-HW, HW, 1.1f, 1.45f, 8, Paint.White, Paint.Black);
        Arch(k, 1.3f, Paint.White, Paint.StartB, 2.6f);
    }
}
