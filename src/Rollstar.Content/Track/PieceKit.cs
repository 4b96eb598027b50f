using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Track;

/// <summary>The colours of the track.</summary>
internal static class Paint
{
    public static readonly Color TileA = Color.FromHex("#B2C1E6");
    public static readonly Color TileB = Color.FromHex("#7489C0");
    public static readonly Color Body = Color.FromHex("#2A3352");
    public static readonly Color BodyEdge = Color.FromHex("#3C4870");
    public static readonly Color Kerb = Color.FromHex("#18A7A2");
    public static readonly Color Post = Color.FromHex("#F4F6FA");
    public static readonly Color Bar = Color.FromHex("#FF8C2B");
    public static readonly Color HazardRed = Color.FromHex("#E2333B");
    public static readonly Color HazardYellow = Color.FromHex("#FFC83A");
    public static readonly Color StripeDark = Color.FromHex("#22232B");
    public static readonly Color Steel = Color.FromHex("#BAC3D0");
    public static readonly Color SteelDark = Color.FromHex("#6B7485");
    public static readonly Color Wood = Color.FromHex("#B57A43");
    public static readonly Color WoodDark = Color.FromHex("#8A5A2E");
    public static readonly Color Rope = Color.FromHex("#E9D9B0");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color White = Color.FromHex("#F7F8FB");
    public static readonly Color Black = Color.FromHex("#24252C");
    public static readonly Color StartA = Color.FromHex("#5CCB8A");
    public static readonly Color StartB = Color.FromHex("#47B877");
    public static readonly Color DownA = Color.FromHex("#A08AE0");
    public static readonly Color DownB = Color.FromHex("#8B73D3");
    public static readonly Color UpA = Color.FromHex("#7DD493");
    public static readonly Color UpB = Color.FromHex("#68C47F");
    public static readonly Color CornerA = Color.FromHex("#8CC3F2");
    public static readonly Color CornerB = Color.FromHex("#5593D6");
    public static readonly Color Roof = Color.FromHex("#35406A");
    public static readonly Color Lamp = Color.FromHex("#FFE9A8");
    public static readonly Color Floor = Color.FromHex("#2B1634");
    public static readonly Color FloorLine = Color.FromHex("#7A2E6E");
}

/// <summary>The materials the track shares, so the renderer merges every static piece into a few meshes.</summary>
internal static class TrackMaterials
{
    /// <summary>Everything painted with vertex colours.</summary>
    public static readonly Material Body = new("Track", Color.White) { Specular = 0.18f, Shininess = 24f };
    /// <summary>Lamps, light strips and other parts that glow.</summary>
    public static readonly Material Glow = new("Track glow", Color.White) { EmissiveColor = Color.FromHex("#FFE3A0"), Unlit = true };
    /// <summary>The star pickup.</summary>
    public static readonly Material Star = new("Star", Paint.Gold) { EmissiveColor = Color.FromHex("#6B4A00"), Specular = 0.9f, Shininess = 64f };
    /// <summary>The hazard floor far below the track.</summary>
    public static readonly Material Floor = new("Hazard floor", Color.White) { Specular = 0.05f };
}

/// <summary>
/// Collects what one piece is made of, in the piece's own frame (surface at height 0, heading +z): the
/// painted geometry, the glowing geometry, the solid boxes (deck, rails, walls), the boxes that end the run
/// (tagged "GameOver") and the catch pad below.
/// <para>Beside the painted geometry it collects a plainer one, <see cref="Far"/>, that stands for the piece where it
/// is too far away for its small parts to be seen (a long track drawn to the horizon): every box that is a plate or a
/// block rather than a post, a line or a tile, a deck as one slab of its tiles' mean colour, a rail as its kerb and
/// bar, a round hazard post as a box.</para>
/// </summary>
internal sealed class PieceKit
{
    public readonly MeshBuilder Visual = new();
    /// <summary>The piece seen from far away (see the class notes); not drawn for a piece made as an object.</summary>
    public readonly MeshBuilder Far = new();
    int _nearOnly;
    public readonly MeshBuilder Glow = new();
    public readonly List<LocalBox> Solid = new();
    public readonly List<LocalBox> Hazard = new();

    const float HW = TrackGeometry.HalfWidth;
    const float HL = TrackGeometry.HalfLength;
    const float Deck = TrackGeometry.DeckThickness;
    const float TileLayer = 0.04f;
    const float RT = TrackGeometry.RailThickness;
    const float RH = TrackGeometry.RailHeight;
    const float KerbTop = 0.12f;
    const float BarHeight = 0.07f;

    // ---------------------------------------------------------------- primitives

    public void Box(Vector3 center, Vector3 size, Color color)
    {
        Visual.Color = color;
        Visual.AddBox(size, center);
        if (_nearOnly == 0 && SeenFromFar(size)) FarBox(center, size, color);
    }

    public void BoxBetween(Vector3 min, Vector3 max, Color color) => Box((min + max) / 2f, max - min, color);

    /// <summary>A plate or a block: its two larger sides are more than a few pixels from far away.</summary>
    static bool SeenFromFar(Vector3 size)
    {
        var s = Vector3.Abs(size);
        float mid = MathF.Max(MathF.Min(s.X, s.Y), MathF.Min(MathF.Max(s.X, s.Y), s.Z));
        return mid >= 0.3f;
    }

    /// <summary>A box of the far geometry only, placed as the painted geometry is placed now.</summary>
    void FarBox(Vector3 center, Vector3 size, Color color)
    {
        Far.Transform = Visual.Transform;
        Far.Color = color;
        Far.AddBox(size, center);
    }

    void FarBoxBetween(Vector3 min, Vector3 max, Color color)
    {
        if (_nearOnly == 0) FarBox((min + max) / 2f, max - min, color);
    }

    static Color Mean(Color a, Color b) => Color.Lerp(a, b, 0.5f);

    public void SolidBetween(Vector3 min, Vector3 max, Color color, PhysicsMaterial? material = null)
    {
        BoxBetween(min, max, color);
        Solid.Add(new LocalBox((min + max) / 2f, max - min) { Material = material });
    }

    /// <summary>The side of a rail: slick, so a ball that meets it glances off and rolls on along it (a
    /// grippy rail catches the spinning ball, stops it and throws it up). Its slickness wins over the ball's grip.</summary>
    public static readonly PhysicsMaterial RailSurface = new(friction: 0f, bounciness: 0.5f) { FrictionCombine = MaterialCombine.Minimum, BounceCombine = MaterialCombine.Maximum };

    public void GlowBox(Vector3 center, Vector3 size)
    {
        Glow.Color = Color.White;
        Glow.AddBox(size, center);
    }

    /// <summary>A slab between x0 and x1 whose top runs straight from (z0, top0) to (z1, top1) and whose
    /// bottom lies <paramref name="thickness"/> below it; its ends are vertical.</summary>
    public void Slab(float x0, float x1, float z0, float z1, float top0, float top1, float thickness, Color color)
    {
        SlabInto(Visual, x0, x1, z0, z1, top0, top1, thickness, color);
        if (_nearOnly == 0 && MathF.Abs(x1 - x0) >= 0.3f) SlabInto(Far, x0, x1, z0, z1, top0, top1, thickness, color);
    }

    static void SlabInto(MeshBuilder into, float x0, float x1, float z0, float z1, float top0, float top1, float thickness, Color color)
    {
        into.Color = color;
        var t0 = new Vector3(0, top0, z0);
        var t1 = new Vector3(0, top1, z1);
        var b0 = t0 - new Vector3(0, thickness, 0);
        var b1 = t1 - new Vector3(0, thickness, 0);
        Vector3 L(Vector3 p) => p with { X = x0 };
        Vector3 R(Vector3 p) => p with { X = x1 };
        var up = Vector3.Normalize(new Vector3(0, z1 - z0, -(top1 - top0)));
        into.AddQuad(L(t0), R(t0), R(t1), L(t1), up);
        into.AddQuad(L(b0), L(b1), R(b1), R(b0), -up);
        into.AddQuad(L(b0), L(t0), L(t1), L(b1), -Vector3.UnitX);
        into.AddQuad(R(b0), R(b1), R(t1), R(t0), Vector3.UnitX);
        into.AddQuad(L(b0), R(b0), R(t0), L(t0), -Vector3.UnitZ);
        into.AddQuad(L(b1), L(t1), R(t1), R(b1), Vector3.UnitZ);
    }

    /// <summary>A solid slab (see <see cref="Slab"/>): its collider is a turned box whose top face is the
    /// slab's top, reaching a little past the slab's low end, under the next piece's surface.</summary>
    public void SolidSlab(float x0, float x1, float z0, float z1, float top0, float top1, float thickness, Color color)
    {
        Slab(x0, x1, z0, z1, top0, top1, thickness, color);
        Solid.Add(SlabCollider(x0, x1, z0, z1, top0, top1, thickness));
    }

    public static LocalBox SlabCollider(float x0, float x1, float z0, float z1, float top0, float top1, float thickness)
    {
        const float Reach = 0.2f;
        var d = Vector2.Normalize(new Vector2(z1 - z0, top1 - top0)); // (along z, along y)
        var a = new Vector2(z0, top0);
        var b = new Vector2(z1, top1);
        if (top1 < top0) b += d * Reach; else a -= d * Reach;
        float cos = d.X;
        float perp = thickness * cos;
        var n = new Vector2(-d.Y, d.X);
        var mid = (a + b) / 2f - n * (perp / 2f);
        float length = Vector2.Distance(a, b);
        float pitch = -MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
        return new LocalBox(new Vector3((x0 + x1) / 2f, mid.Y, mid.X), new Vector3(x1 - x0, perp, length), Rotation.Euler(pitch, 0, 0));
    }

    // ---------------------------------------------------------------- decks

    /// <summary>A flat deck over z0..z1 and x0..x1 with tiles of two colours along it (and across it when
    /// <paramref name="across"/> is above 1), solid.</summary>
    public void FlatDeck(float z0, float z1, Color a, Color b, float x0 = -HW, float x1 = HW, float tile = 1f, int across = 1)
    {
        BoxBetween(new Vector3(x0, -Deck, z0), new Vector3(x1, -TileLayer, z1), Paint.Body);
        Solid.Add(new LocalBox(new Vector3((x0 + x1) / 2f, -Deck / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, Deck, z1 - z0)));
        int along = Math.Max(1, (int)MathF.Round((z1 - z0) / tile));
        float step = (z1 - z0) / along, width = (x1 - x0) / across;
        _nearOnly++;
        for (int i = 0; i < along; i++)
        for (int j = 0; j < across; j++)
        {
            var color = (i + j) % 2 == 0 ? a : b;
            BoxBetween(new Vector3(x0 + j * width, -TileLayer, z0 + i * step), new Vector3(x0 + (j + 1) * width, 0, z0 + (i + 1) * step), color);
        }
        _nearOnly--;
        FarBoxBetween(new Vector3(x0, -TileLayer, z0), new Vector3(x1, 0, z1), Mean(a, b));
    }

    /// <summary>A sloped deck over the whole piece from <paramref name="top0"/> (back) to <paramref name="top1"/>
    /// (front), <paramref name="tiles"/> tiles along.</summary>
    public void SlopedDeck(float top0, float top1, Color a, Color b, int tiles)
    {
        Slab(-HW, HW, -HL, HL, top0 - TileLayer, top1 - TileLayer, Deck - TileLayer, Paint.Body);
        Solid.Add(SlabCollider(-HW, HW, -HL, HL, top0, top1, Deck));
        _nearOnly++;
        for (int i = 0; i < tiles; i++)
        {
            float za = -HL + i * (2 * HL / tiles), zb = za + 2 * HL / tiles;
            Slab(-HW, HW, za, zb, Top(top0, top1, za), Top(top0, top1, zb), TileLayer, i % 2 == 0 ? a : b);
        }
        _nearOnly--;
        SlabInto(Far, -HW, HW, -HL, HL, top0, top1, TileLayer, Mean(a, b));
    }

    static float Top(float top0, float top1, float z) => top0 + (top1 - top0) * (z + HL) / (2 * HL);

    /// <summary>Flat stripes of two colours laid into the top of the deck (visual only): along the z
    /// range at x0..x1, <paramref name="count"/> stripes.</summary>
    public void Stripes(float x0, float x1, float z0, float z1, int count, Color a, Color b, float lift = 0.004f)
    {
        float step = (z1 - z0) / count;
        for (int i = 0; i < count; i++)
            BoxBetween(new Vector3(x0, -0.01f, z0 + i * step), new Vector3(x1, lift, z0 + (i + 1) * step), i % 2 == 0 ? a : b);
    }

    /// <summary>Stripes across x (for an edge running along x).</summary>
    public void StripesAcross(float x0, float x1, float z0, float z1, int count, Color a, Color b, float lift = 0.004f)
    {
        float step = (x1 - x0) / count;
        for (int i = 0; i < count; i++)
            BoxBetween(new Vector3(x0 + i * step, -0.01f, z0), new Vector3(x0 + (i + 1) * step, lift, z1), i % 2 == 0 ? a : b);
    }

    /// <summary>Warning trim along both long edges of an open (railless) piece.</summary>
    public void OpenEdges(float z0 = -HL, float z1 = HL)
    {
        Stripes(-HW, -HW + 0.1f, z0, z1, 8, Paint.HazardYellow, Paint.StripeDark);
        Stripes(HW - 0.1f, HW, z0, z1, 8, Paint.HazardYellow, Paint.StripeDark);
        // A lighter lip on the deck body's side shows the edge from afar.
        BoxBetween(new Vector3(-HW - 0.01f, -0.16f, z0), new Vector3(-HW, -0.04f, z1), Paint.HazardYellow);
        BoxBetween(new Vector3(HW, -0.16f, z0), new Vector3(HW + 0.01f, -0.04f, z1), Paint.HazardYellow);
    }

    // ---------------------------------------------------------------- rails

    /// <summary>A side rail standing just outside the deck (side -1 left, +1 right) over z0..z1: a kerb,
    /// posts and a top bar; solid from the deck's bottom to the bar's top.</summary>
    public void Rail(int side, float z0, float z1, Color? bar = null)
    {
        float xa = side < 0 ? -HW - RT : HW, xb = xa + RT;
        Solid.Add(new LocalBox(new Vector3((xa + xb) / 2f, (RH - Deck) / 2f, (z0 + z1) / 2f), new Vector3(RT, RH + Deck, z1 - z0)) { Material = RailSurface });
        BoxBetween(new Vector3(xa, -Deck, z0), new Vector3(xb, KerbTop, z1), Paint.Kerb);
        BoxBetween(new Vector3(xa, RH - BarHeight, z0), new Vector3(xb, RH, z1), bar ?? Paint.Bar);
        FarBoxBetween(new Vector3(xa, RH - BarHeight, z0), new Vector3(xb, RH, z1), bar ?? Paint.Bar);
        int posts = Math.Max(1, (int)MathF.Round((z1 - z0) / 1.25f));
        float step = (z1 - z0) / posts;
        for (int i = 0; i < posts; i++)
        {
            float zc = z0 + (i + 0.5f) * step;
            Box(new Vector3((xa + xb) / 2f, (KerbTop + RH - BarHeight) / 2f, zc), new Vector3(0.08f, RH - BarHeight - KerbTop, 0.08f), Paint.Post);
        }
    }

    /// <summary>A rail along x (for corner tiles) at z0..z1 across, x0..x1 along.</summary>
    public void RailAlongX(float x0, float x1, float z0, float z1)
    {
        Solid.Add(new LocalBox(new Vector3((x0 + x1) / 2f, (RH - Deck) / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, RH + Deck, z1 - z0)) { Material = RailSurface });
        BoxBetween(new Vector3(x0, -Deck, z0), new Vector3(x1, KerbTop, z1), Paint.Kerb);
        BoxBetween(new Vector3(x0, RH - BarHeight, z0), new Vector3(x1, RH, z1), Paint.Bar);
        FarBoxBetween(new Vector3(x0, RH - BarHeight, z0), new Vector3(x1, RH, z1), Paint.Bar);
        int posts = Math.Max(1, (int)MathF.Round((x1 - x0) / 1.25f));
        float step = (x1 - x0) / posts;
        for (int i = 0; i < posts; i++)
            Box(new Vector3(x0 + (i + 0.5f) * step, (KerbTop + RH - BarHeight) / 2f, (z0 + z1) / 2f), new Vector3(0.08f, RH - BarHeight - KerbTop, 0.08f), Paint.Post);
    }

    /// <summary>How far along each outer rail of a railed corner the corner board reaches from the outer
    /// corner. Long enough that a ball anywhere across the incoming track (its centre at most HW - r right of
    /// the middle) that runs on without turning meets the board first, not the far rail square on: the far rail
    /// is left bare only where a ball's centre would be more than BoardLeg - HW + r / sqrt 2 right of the middle.</summary>
    public const float CornerBoardLeg = 1.5f;

    /// <summary>A rail standing at 45 degrees across the outer corner of a corner tile (the far side +z meets the
    /// left side -x there), from <see cref="CornerBoardLeg"/> down the left rail to as far along the far rail. A
    /// ball that reaches the corner without having turned meets it at 45 degrees and is sent on along the
    /// new heading instead of meeting a wall square on. Its ends reach into the two rails, so no edge stands out.</summary>
    /// <summary>The corner board's face: slick like a rail and springier, so a ball that meets it square on
    /// from the incoming track leaves it along the new heading with most of its speed.</summary>
    public static readonly PhysicsMaterial BoardSurface = new(friction: 0f, bounciness: 0.8f) { FrictionCombine = MaterialCombine.Minimum, BounceCombine = MaterialCombine.Maximum };

    public void CornerBoard()
    {
        const float L = CornerBoardLeg;
        const float Reach = 0.12f;
        var a = new Vector3(-HW, 0, HW - L);
        var b = new Vector3(-HW + L, 0, HW);
        float length = Vector3.Distance(a, b) + 2 * Reach;
        // The board's own frame: +z along the board (toward the far rail), +x the inward normal, the inner
        // face at x = 0.
        var frame = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation((a + b) / 2f);
        var inward = Vector3.Normalize(new Vector3(1, 0, -1));
        Solid.Add(new LocalBox((a + b) / 2f - inward * (RT / 2f) + new Vector3(0, (RH - Deck) / 2f, 0), new Vector3(RT, RH + Deck, length),
            Rotation.Euler(0, 45f, 0)) { Material = BoardSurface });
        var saved = Visual.Transform;
        Visual.Transform = frame;
        BoxBetween(new Vector3(-RT, -Deck, -length / 2f), new Vector3(0, KerbTop, length / 2f), Paint.Kerb);
        // The bar is banded so the board reads as something to bounce off, not a rail to follow.
        const int Bands = 5;
        float step = length / Bands;
        for (int i = 0; i < Bands; i++)
            BoxBetween(new Vector3(-RT, RH - BarHeight, -length / 2f + i * step), new Vector3(0, RH, -length / 2f + (i + 1) * step), i % 2 == 0 ? Paint.Bar : Paint.White);
        FarBoxBetween(new Vector3(-RT, RH - BarHeight, -length / 2f), new Vector3(0, RH, length / 2f), Paint.Bar);
        foreach (float z in new[] { -length / 4f, length / 4f })
            Box(new Vector3(-RT / 2f, (KerbTop + RH - BarHeight) / 2f, z), new Vector3(0.08f, RH - BarHeight - KerbTop, 0.08f), Paint.Post);
        Visual.Transform = saved;
    }

    /// <summary>Height of the lip round an open corner's outer sides: well under the rails, high enough
    /// that a ball of 0.8 m meets it near its middle and is turned, not thrown over.</summary>
    public const float LipHeight = 0.3f;

    /// <summary>A low striped lip standing just outside the deck (side -1 left, +1 right) over z0..z1, solid.</summary>
    public void Lip(int side, float z0, float z1)
    {
        float xa = side < 0 ? -HW - RT : HW, xb = xa + RT;
        Solid.Add(new LocalBox(new Vector3((xa + xb) / 2f, (LipHeight - Deck) / 2f, (z0 + z1) / 2f), new Vector3(RT, LipHeight + Deck, z1 - z0)));
        BoxBetween(new Vector3(xa, -Deck, z0), new Vector3(xb, LipHeight - 0.08f, z1), Paint.Kerb);
        int bands = Math.Max(2, (int)MathF.Round((z1 - z0) / 0.35f));
        float step = (z1 - z0) / bands;
        for (int i = 0; i < bands; i++)
            BoxBetween(new Vector3(xa - 0.003f, LipHeight - 0.08f, z0 + i * step), new Vector3(xb + 0.003f, LipHeight, z0 + (i + 1) * step), i % 2 == 0 ? Paint.HazardRed : Paint.White);
    }

    /// <summary>A low striped lip along x (for corner tiles) at z0..z1 across, x0..x1 along, solid.</summary>
    public void LipAlongX(float x0, float x1, float z0, float z1)
    {
        Solid.Add(new LocalBox(new Vector3((x0 + x1) / 2f, (LipHeight - Deck) / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, LipHeight + Deck, z1 - z0)));
        BoxBetween(new Vector3(x0, -Deck, z0), new Vector3(x1, LipHeight - 0.08f, z1), Paint.Kerb);
        int bands = Math.Max(2, (int)MathF.Round((x1 - x0) / 0.35f));
        float step = (x1 - x0) / bands;
        for (int i = 0; i < bands; i++)
            BoxBetween(new Vector3(x0 + i * step, LipHeight - 0.08f, z0 - 0.003f), new Vector3(x0 + (i + 1) * step, LipHeight, z1 + 0.003f), i % 2 == 0 ? Paint.HazardRed : Paint.White);
    }

    /// <summary>Where the chevron board beyond a corner's far side stands, in the tile's frame: its face (toward
    /// the oncoming ball, at -z), and the bottom and top of the board. It stands high, so a star on the
    /// straight before the corner does not hide it, and it is not solid.</summary>
    public const float BoardFace = HW + 0.4f;
    public const float BoardBottom = 1.2f;
    public const float BoardTop = 1.85f;
    public const float BoardHalfWidth = 1.15f;

    /// <summary>A red board of glowing chevrons pointing right (+x), beyond the far side of a corner tile and
    /// facing the track that comes in: the turn reads from afar, and which way it goes. Visual only.</summary>
    public void ChevronBoard()
    {
        const float T = 0.06f;
        float z0 = BoardFace, z1 = BoardFace + T;
        BoxBetween(new Vector3(-BoardHalfWidth, BoardBottom, z0), new Vector3(BoardHalfWidth, BoardTop, z1), Paint.HazardRed);
        // A white rim and two posts down to a bracket under the deck's edge.
        BoxBetween(new Vector3(-BoardHalfWidth - 0.04f, BoardBottom - 0.04f, z0 + 0.01f), new Vector3(BoardHalfWidth + 0.04f, BoardTop + 0.04f, z1 + 0.01f), Paint.White);
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            BoxBetween(new Vector3(x - 0.05f, -Deck, z0 + 0.02f), new Vector3(x + 0.05f, BoardBottom, z1 + 0.02f), Paint.SteelDark);
            BoxBetween(new Vector3(x - 0.05f, -Deck, HW), new Vector3(x + 0.05f, -Deck + 0.1f, z1), Paint.SteelDark);
        }

        // Three chevrons ">" across the face, each of two glowing bars.
        float h = BoardTop - BoardBottom, mid = (BoardBottom + BoardTop) / 2f;
        for (int i = 0; i < 3; i++)
        {
            float cx = -0.7f + i * 0.7f;
            foreach (int half in new[] { -1, 1 })
            {
                var saved = Glow.Transform;
                // A bar from the chevron's back corner (left, top or bottom) to its point (right, middle).
                float angle = half * MathF.Atan2(h * 0.36f, 0.28f);
                Glow.Transform = Matrix4x4.CreateRotationZ(-angle) * Matrix4x4.CreateTranslation(cx, mid + half * h * 0.18f, z0 - 0.005f);
                Glow.Color = Color.White;
                Glow.AddBox(new Vector3(0.46f, 0.11f, 0.01f));
                Glow.Transform = saved;
            }
        }
    }

    /// <summary>A rail that follows a slope from top0 (back) to top1 (front).</summary>
    public void SlopedRail(int side, float top0, float top1)
    {
        float xa = side < 0 ? -HW - RT : HW, xb = xa + RT;
        Solid.Add(SlabCollider(xa, xb, -HL, HL, top0 + RH, top1 + RH, RH + Deck) with { Material = RailSurface });
        Slab(xa, xb, -HL, HL, top0 + KerbTop, top1 + KerbTop, KerbTop + Deck, Paint.Kerb);
        Slab(xa, xb, -HL, HL, top0 + RH, top1 + RH, BarHeight, Paint.Bar);
        if (_nearOnly == 0)
        {
            SlabInto(Far, xa, xb, -HL, HL, top0 + KerbTop, top1 + KerbTop, KerbTop + Deck, Paint.Kerb);
            SlabInto(Far, xa, xb, -HL, HL, top0 + RH, top1 + RH, BarHeight, Paint.Bar);
        }
        for (int i = 0; i < 4; i++)
        {
            float zc = -HL + (i + 0.5f) * (2 * HL / 4);
            float y = Top(top0, top1, zc);
            Box(new Vector3((xa + xb) / 2f, y + (KerbTop + RH - BarHeight) / 2f, zc), new Vector3(0.08f, RH - BarHeight - KerbTop + 0.06f, 0.08f), Paint.Post);
        }
    }

    public void Rails(float z0 = -HL, float z1 = HL)
    {
        Rail(-1, z0, z1);
        Rail(1, z0, z1);
    }

    // ---------------------------------------------------------------- hazards

    /// <summary>A block that ends the run, banded red and yellow, standing on the deck.</summary>
    public void Block(HazardBlock block)
    {
        Hazard.Add(block.Box);
        var (x0, x1, z0, z1, height) = (block.X0, block.X1, block.Z0, block.Z1, block.Height);
        const int Bands = 5;
        for (int i = 0; i < Bands; i++)
            BoxBetween(new Vector3(x0, height * i / Bands, z0), new Vector3(x1, height * (i + 1) / Bands, z1), i % 2 == 0 ? Paint.HazardRed : Paint.HazardYellow);
        GlowBox(new Vector3((x0 + x1) / 2f, height + 0.015f, (z0 + z1) / 2f), new Vector3((x1 - x0) * 0.6f, 0.03f, (z1 - z0) * 0.6f));
    }

    /// <summary>A bed of steel spikes on a red plate that ends the run.</summary>
    public void Spikes(HazardSpikes spikes)
    {
        Hazard.Add(spikes.Box);
        var (x0, x1, z0, z1, height) = (spikes.X0, spikes.X1, spikes.Z0, spikes.Z1, spikes.Height);
        BoxBetween(new Vector3(x0, -0.01f, z0), new Vector3(x1, 0.05f, z1), Paint.HazardRed);
        const float Pitch = 0.25f;
        int nx = Math.Max(1, (int)MathF.Round((x1 - x0) / Pitch)), nz = Math.Max(1, (int)MathF.Round((z1 - z0) / Pitch));
        float sx = (x1 - x0) / nx, sz = (z1 - z0) / nz;
        for (int i = 0; i < nx; i++)
        for (int k = 0; k < nz; k++)
        {
            var c = new Vector3(x0 + (i + 0.5f) * sx, 0.05f + (height - 0.05f) / 2f, z0 + (k + 0.5f) * sz);
            Visual.Color = (i + k) % 2 == 0 ? Paint.Steel : Paint.SteelDark;
            var saved = Visual.Transform;
            Visual.Transform = Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(c);
            Visual.AddCone(MathF.Min(sx, sz) * 0.62f, height - 0.05f, 4);
            Visual.Transform = saved;
        }
    }

    /// <summary>A round post that ends the run.</summary>
    public void Post(HazardPost post)
    {
        Hazard.Add(post.Box);
        var (x, z, radius, height) = (post.X, post.Z, post.Radius, post.Height);
        const int Bands = 4;
        for (int i = 0; i < Bands; i++)
        {
            Visual.Color = i % 2 == 0 ? Paint.HazardRed : Paint.White;
            var saved = Visual.Transform;
            Visual.Transform = Matrix4x4.CreateTranslation(x, height * (i + 0.5f) / Bands, z);
            Visual.AddCylinder(radius, height / Bands, 16);
            Visual.Transform = saved;
        }

        FarBoxBetween(new Vector3(x - radius, 0, z - radius), new Vector3(x + radius, height, z + radius), Paint.HazardRed);

        var cap = Glow.Transform;
        Glow.Color = Color.White;
        Glow.Transform = Matrix4x4.CreateTranslation(x, height + 0.06f, z);
        Glow.AddSphere(radius * 0.7f, 12, 8);
        Glow.Transform = cap;
    }

    // ---------------------------------------------------------------- decoration

    public void Cylinder(Vector3 center, float radius, float height, Color color, int segments = 12)
    {
        Visual.Color = color;
        var saved = Visual.Transform;
        Visual.Transform = Matrix4x4.CreateTranslation(center);
        Visual.AddCylinder(radius, height, segments);
        Visual.Transform = saved;
    }

    public void GlowSphere(Vector3 center, float radius)
    {
        Glow.Color = Color.White;
        var saved = Glow.Transform;
        Glow.Transform = Matrix4x4.CreateTranslation(center);
        Glow.AddSphere(radius, 12, 8);
        Glow.Transform = saved;
    }

    /// <summary>A flat chevron pointing along +z, lying on the deck.</summary>
    public void Chevron(float z, float size, Color color)
    {
        Visual.Color = color;
        foreach (int side in new[] { -1, 1 })
        {
            var saved = Visual.Transform;
            Visual.Transform = Matrix4x4.CreateRotationY(-side * MathF.PI / 4) * Matrix4x4.CreateTranslation(side * size * 0.35f, 0.002f, z);
            Visual.AddBox(new Vector3(0.14f, 0.012f, size));
            Visual.Transform = saved;
        }
    }
}
