using System.Globalization;
using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tools;

/// <summary>What drawing a level's map found on the way, besides the picture.</summary>
public sealed class LevelMapResult
{
    internal LevelMapResult(MapPicture picture) => Picture = picture;

    public MapPicture Picture { get; }
    /// <summary>The level has a header in the file (else nothing is built and the map is empty).</summary>
    public bool HeaderSeen { get; internal set; }
    /// <summary>Line of the level's first header, 0 when it has none.</summary>
    public int HeaderLine { get; internal set; }
    /// <summary>Pieces and stars drawn.</summary>
    public int Pieces { get; internal set; }
    public int Stars { get; internal set; }
    /// <summary>The error that stopped the build, and where the cursor stood when it did.</summary>
    public TrackBuildError? Stop { get; internal set; }
    public Vector3 StopAt { get; internal set; }
    /// <summary>Where the first piece stands (the start), null when nothing is placed.</summary>
    public Vector3? Start { get; internal set; }
    /// <summary>Why the map shows only the first part of the level (too many pieces, or pieces piled so
    /// deep on each other that drawing them all would take too long); null when it shows all of it.</summary>
    public string? Cut { get; internal set; }
    /// <summary>Where the tokens asked for stand (see <see cref="LevelMap.Draw(string, int, int, int, IEnumerable{ValueTuple{int, int}}?)"/>).</summary>
    public IReadOnlyDictionary<(int Line, int Token), Vector3> Places { get; internal set; } = new Dictionary<(int, int), Vector3>();
}

/// <summary>
/// A top-down map of one level, drawn without a window: the game's own track walk places every piece,
/// and each piece's deck is painted where it lies on the ground, in its kind's colour, lighter the higher
/// it is; on top of that what makes a piece recognisable (a corner's outer edges and curve, a step's
/// treads, a hazard's blocks, gaps and holes, the start line, the goal's chequers), the stars, rings at
/// the start and the goal, the level's number and a scale bar. What it draws of a piece comes from the
/// piece's description (<see cref="PieceLibrary"/>): its colour, its deck and what the deck leaves open,
/// its hazards; <see cref="DrawPiece"/> draws one piece alone.
/// <para>It reads the text twice, a line at a time (once for the track's extent, once to draw) and keeps
/// nothing per piece: memory is the picture and its height buffer. A level may place at most
/// <see cref="MaxPieces"/> pieces on the map, and drawing stops when pieces piled on each other have
/// painted the picture over <see cref="MaxOverdraw"/> times; either way the map says so in
/// <see cref="LevelMapResult.Cut"/>.</para>
/// </summary>
public static class LevelMap
{
    public const int MinSize = 64;
    public const int MaxSize = 4096;
    public const int DefaultSize = 1024;
    /// <summary>Most pieces one map draws.</summary>
    public const int MaxPieces = 200_000;
    /// <summary>How many times over the pieces may paint the picture before drawing stops.</summary>
    public const int MaxOverdraw = 16;

    public const int Background = 0x1A1E2C;
    public const int GridLine = 0x252B3E;
    public const int StarColour = 0xFFE45C;
    public const int HazardMarkColour = 0xFFC83A;
    public const int HoleColour = 0x0E0F14;
    public const int StartRing = 0x3FBF6F;
    public const int GoalRing = 0xFFC83A;

    /// <summary>Darkest shade, for the lowest piece of a level; the highest is drawn at full colour.</summary>
    public const float LowShade = 0.55f;

    /// <summary>Draws level <paramref name="level"/> of a level file into a picture of the given size with
    /// the game's piece library.</summary>
    public static LevelMapResult Draw(string text, int level, int width, int height)
        => Draw(text, level, width, height, null);

    /// <summary>As <see cref="Draw(string, int, int, int)"/>, also finding where the given tokens (line and
    /// token, counted from 1) were placed: a token that placed nothing stands for the first placement of its
    /// line; the token the build stopped on stands where the cursor was.</summary>
    public static LevelMapResult Draw(string text, int level, int width, int height, IEnumerable<(int Line, int Token)>? find)
    {
        if (width < MinSize || width > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), width, $"a map is {MinSize} to {MaxSize} pixels wide");
        if (height < MinSize || height > MaxSize) throw new ArgumentOutOfRangeException(nameof(height), height, $"a map is {MinSize} to {MaxSize} pixels high");

        var extent = new ExtentSink();
        Walk(text, level, extent, null);

        var frame = Fit(extent, width, height, out int glyph);
        var picture = new MapPicture(width, height, frame);
        var result = new LevelMapResult(picture) { HeaderSeen = extent.HeaderSeen };
        var painter = new Painter(picture, extent.Low, extent.High, find);
        painter.Grid();
        result.Stop = Walk(text, level, painter, line => { if (painter.HeaderNow) { painter.HeaderNow = false; if (result.HeaderLine == 0) result.HeaderLine = line; } }, out var stopAt);
        result.StopAt = stopAt;
        if (result.Stop is { } stop) painter.Found((stop.Line, stop.Token), stopAt);

        result.Pieces = painter.Pieces;
        result.Stars = painter.Stars;
        result.Places = painter.Places;
        result.Start = painter.First?.Position;
        if (extent.Over) result.Cut = $"the level places more than {MaxPieces} pieces: the map shows the first {MaxPieces}";
        else if (painter.Overdrawn) result.Cut = $"its pieces lie so deep on each other that the map stops after {painter.Pieces} of them";

        painter.Ends(glyph);
        if (result.Stop is not null) picture.Mark(stopAt, "!");
        Labels(picture, level, glyph);
        return result;
    }

    /// <summary>Side of a piece's picture unless asked otherwise.</summary>
    public const int PieceSize = 128;
    /// <summary>How much ground a piece's picture shows across and up: the longest piece with room round it.</summary>
    public const float PieceView = TrackGeometry.PieceLength + 1f;

    /// <summary>Piece <paramref name="code"/> alone, drawn as a map draws it, with its cursor at the centre of
    /// the picture and its heading up: every piece at the same scale (<see cref="PieceView"/> metres across),
    /// for a palette of pieces.</summary>
    public static MapPicture DrawPiece(int code, int size = PieceSize)
    {
        if (size < MinSize || size > MaxSize) throw new ArgumentOutOfRangeException(nameof(size), size, $"a picture is {MinSize} to {MaxSize} pixels wide");
        if (PieceLibrary.Find(code) is null) throw new ArgumentOutOfRangeException(nameof(code), code, $"piece codes are 1 to {PieceLibrary.Count}");
        var picture = new MapPicture(size, size, new MapFrame(0f, 0f, size / PieceView, size, size, size / 2f, size / 2f));
        var painter = new Painter(picture, 0f, 0f, null);
        painter.Grid();
        painter.PlacePiece(new TrackPlacement(TrackPlacementKind.Piece, code, Vector3.Zero, 0f, 0f, 0f, 0, 0));
        return picture;
    }

    // ---- the walk ----

    static TrackBuildError? Walk(string text, int level, ITrackLayoutSink sink, Action<int>? afterLine)
        => Walk(text, level, sink, afterLine, out _);

    /// <summary>Runs the game's track walk over the text a line at a time (cut at line feeds as the builder
    /// cuts it), without making a list of the lines.</summary>
    static TrackBuildError? Walk(string text, int level, ITrackLayoutSink sink, Action<int>? afterLine, out Vector3 stopAt)
    {
        var layout = new TrackLayout(level, PieceLibrary.Count);
        int start = 0, number = 0;
        while (true)
        {
            int feed = text.IndexOf('\n', start);
            var line = feed < 0 ? text.AsSpan(start) : text.AsSpan(start, feed - start);
            var stop = layout.Step(line, ++number, sink);
            afterLine?.Invoke(number);
            if (stop is not null)
            {
                stopAt = layout.Cursor.Position;
                return stop;
            }

            if (feed < 0) break;
            start = feed + 1;
        }

        stopAt = layout.Cursor.Position;
        return null;
    }

    /// <summary>The description of a placed piece (the walk places only codes of the library; anything else
    /// would be drawn as a plain straight).</summary>
    static PieceInfo Piece(int code) => PieceLibrary.Find(code) ?? PieceLibrary.All[PieceLibrary.Straight - 1];

    static PieceRole Role(int code) => Piece(code).Role;

    /// <summary>The ground a placement's deck covers, and how high its surface reaches.</summary>
    static (Vector2 Min, Vector2 Max) DeckGround(in TrackPlacement p, PieceRole role)
    {
        float along = TrackFootprint.DeckHalfAlong(role), across = TrackGeometry.HalfWidth;
        return TrackFootprint.Ground(p, -across, across, -along, along);
    }

    /// <summary>First walk: the extent of the track on the ground and in height.</summary>
    sealed class ExtentSink : ITrackLayoutSink
    {
        public Vector2 Min = new(float.PositiveInfinity), Max = new(float.NegativeInfinity);
        public float Low = float.PositiveInfinity, High = float.NegativeInfinity;
        public int Count;
        public bool Over, HeaderSeen;

        public void StarTotalFixed(int allStar) => HeaderSeen = true;

        public void PlacePiece(in TrackPlacement p)
        {
            if (Count >= MaxPieces) { Over = true; return; }
            Count++;
            var role = Role(p.Code);
            var (min, max) = DeckGround(p, role);
            Min = Vector2.Min(Min, min);
            Max = Vector2.Max(Max, max);
            Low = MathF.Min(Low, p.Position.Y);
            High = MathF.Max(High, p.Position.Y + (role is PieceRole.StepDown or PieceRole.StepUp ? TrackGeometry.StepHeight : 0f));
        }

        public void PlaceStar(in TrackPlacement p) { }
    }

    /// <summary>Fits the track's extent into the picture below the title and above the scale bar.</summary>
    static MapFrame Fit(ExtentSink extent, int width, int height, out int glyph)
    {
        glyph = Math.Max(1, (int)MathF.Round(Math.Min(width, height) / 340f));
        float top = (MapFontHeight + 6) * glyph, bottom = (MapFontHeight + 8) * glyph, side = 4 * glyph;
        float areaW = width - 2 * side, areaH = height - top - bottom;

        Vector2 min = extent.Count > 0 ? extent.Min : new Vector2(-5f), max = extent.Count > 0 ? extent.Max : new Vector2(5f);
        // Room for the rings round the start and the goal; at least 30 m across, so a short level is not blown up.
        const float Pad = 4f;
        min -= new Vector2(Pad);
        max += new Vector2(Pad);
        var centre = (min + max) / 2f;
        float w = MathF.Max(30f, max.X - min.X), h = MathF.Max(30f, max.Y - min.Y);
        float ppm = MathF.Min(areaW / w, areaH / h);
        return new MapFrame(centre.X, centre.Y, ppm, width, height, side + areaW / 2f, top + areaH / 2f);
    }

    const int MapFontHeight = MapFont.Height;

    static void Labels(MapPicture picture, int level, int glyph)
    {
        picture.Text(3 * glyph, 3 * glyph, "LEVEL " + level.ToString(CultureInfo.InvariantCulture), glyph, 0xF2F4FA);

        // A scale bar of a round length, about a fifth of the picture wide.
        float ppm = picture.Frame.PixelsPerMetre;
        float metres = NiceLength(picture.Width / 5f / ppm);
        int length = Math.Max(2, (int)MathF.Round(metres * ppm));
        int x0 = 4 * glyph, y = picture.Height - 5 * glyph, thick = Math.Max(2, glyph + 1);
        picture.FillRect(x0 - 1, y - thick - 1, x0 + length + 1, y + 1, 0x0C0D12);
        picture.FillRect(x0, y - thick, x0 + length, y, 0xF2F4FA);
        int tick = 3 * glyph;
        picture.FillRect(x0, y - thick - tick, x0 + Math.Max(1, glyph), y, 0xF2F4FA);
        picture.FillRect(x0 + length - Math.Max(1, glyph), y - thick - tick, x0 + length, y, 0xF2F4FA);
        string label = metres.ToString("0.##", CultureInfo.InvariantCulture) + " m";
        picture.Text(x0 + length + 3 * glyph, y - MapFontHeight * glyph, label, glyph, 0xF2F4FA);
    }

    /// <summary>The largest of 1, 2 and 5 times a power of ten that is at most <paramref name="metres"/> (at least 1).</summary>
    public static float NiceLength(float metres)
    {
        if (!(metres >= 1f)) return 1f;
        float power = MathF.Pow(10f, MathF.Floor(MathF.Log10(metres)));
        foreach (float f in new[] { 5f, 2f, 1f })
            if (f * power <= metres) return f * power;
        return power;
    }

    enum Shape { Rect, Disc, Arc }

    /// <summary>Second walk: paints every piece and star through a height buffer, so the higher of two
    /// crossing pieces is the one seen.</summary>
    sealed class Painter : ITrackLayoutSink
    {
        const float HW = TrackGeometry.HalfWidth, HL = TrackGeometry.HalfLength;
        readonly MapPicture _picture;
        readonly float[] _top;
        readonly float _low, _span;
        readonly long _budget;
        readonly HashSet<(int, int)>? _wanted;
        readonly HashSet<int>? _wantedLines;
        readonly Dictionary<(int, int), Vector3> _places = new();
        long _painted;
        TrackPlacement? _first, _last;

        public Painter(MapPicture picture, float low, float high, IEnumerable<(int Line, int Token)>? find)
        {
            _picture = picture;
            _top = new float[picture.Width * picture.Height];
            Array.Fill(_top, float.NegativeInfinity);
            _low = float.IsFinite(low) ? low : 0f;
            _span = float.IsFinite(high) && high > low ? high - low : 0f;
            _budget = (long)MaxOverdraw * picture.Width * picture.Height;
            if (find is not null)
            {
                _wanted = new HashSet<(int, int)>(find);
                _wantedLines = new HashSet<int>(_wanted.Select(w => w.Item1));
            }
        }

        public int Pieces, Stars;
        public bool Overdrawn, HeaderNow;
        public Dictionary<(int, int), Vector3> Places => _places;
        public TrackPlacement? First => _first;

        public void StarTotalFixed(int allStar) => HeaderNow = true;

        public void Found((int Line, int Token) key, Vector3 at)
        {
            if (_wanted is null || !_wanted.Contains(key)) return;
            _places[key] = at;
        }

        /// <summary>Where an asked-for token stands: its own placement, else the first one of its line.</summary>
        void Note(in TrackPlacement p)
        {
            if (_wantedLines is null || !_wantedLines.Contains(p.Line)) return;
            foreach (var key in _wanted!)
                if (key.Item1 == p.Line && !_places.ContainsKey(key)) _places[key] = p.Position;
            if (_wanted.Contains((p.Line, p.Token))) _places[(p.Line, p.Token)] = p.Position;
        }

        bool Full => Pieces >= MaxPieces || _painted > _budget;

        public void PlacePiece(in TrackPlacement p)
        {
            if (Full)
            {
                if (_painted > _budget) Overdrawn = true;
                return;
            }

            Pieces++;
            Note(p);
            _first ??= p;
            _last = p;
            Paint(p);
        }

        public void PlaceStar(in TrackPlacement p)
        {
            if (Full) return;
            Stars++;
            Note(p);
            float r = MathF.Max(0.55f, 2.5f / _picture.Frame.PixelsPerMetre), edge = 1.2f / _picture.Frame.PixelsPerMetre;
            Fill(p, -r - edge, r + edge, -r - edge, r + edge, 0x3A2A00, 0f, 0f, 1.0f, Shape.Disc, shade: false);
            Fill(p, -r, r, -r, r, StarColour, 0f, 0f, 1.01f, Shape.Disc, shade: false);
        }

        /// <summary>Grid lines at round distances under the track.</summary>
        public void Grid()
        {
            var rgba = _picture.Rgba;
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = (Background >> 16) & 0xFF; rgba[i + 1] = (Background >> 8) & 0xFF; rgba[i + 2] = Background & 0xFF; rgba[i + 3] = 255;
            }

            var f = _picture.Frame;
            float step = NiceLength(80f * Math.Max(1, _picture.GlyphScale()) / f.PixelsPerMetre);
            var corner = f.ToGround(0, 0);
            var far = f.ToGround(_picture.Width, _picture.Height);
            for (float x = MathF.Ceiling(corner.X / step) * step; x <= far.X; x += step)
            {
                int px = (int)f.ToPixel(new Vector3(x, 0, 0)).X;
                _picture.FillRect(px, 0, px + 1, _picture.Height, GridLine);
            }

            for (float z = MathF.Ceiling(far.Y / step) * step; z <= corner.Y; z += step)
            {
                int py = (int)f.ToPixel(new Vector3(0, 0, z)).Y;
                _picture.FillRect(0, py, _picture.Width, py + 1, GridLine);
            }
        }

        /// <summary>Rings round the first piece (the start) and the last (the goal, when it is one).</summary>
        public void Ends(int glyph)
        {
            float ppm = _picture.Frame.PixelsPerMetre;
            float radius = MathF.Max(8f * glyph, 3.4f * ppm), width = MathF.Max(2f, glyph * 1.5f);
            void Ring(TrackPlacement p, int rgb, string letter)
            {
                var c = _picture.Frame.ToPixel(p.Position);
                _picture.Ring(c.X, c.Y, radius, width + 2f, 0x0C0D12);
                _picture.Ring(c.X, c.Y, radius, width, rgb);
                _picture.Text((int)(c.X + radius * 0.75f), (int)(c.Y + radius * 0.75f), letter, glyph, rgb);
            }

            if (_first is { } first) Ring(first, StartRing, "S");
            if (_last is { } last && Role(last.Code) == PieceRole.Goal) Ring(last, GoalRing, "G");
        }

        /// <summary>Paints one piece from its description: the deck in its colour, what marks its kind, what
        /// its deck leaves open, and its hazards.</summary>
        void Paint(in TrackPlacement p)
        {
            var piece = Piece(p.Code);
            var role = piece.Role;
            int colour = piece.MapColour;
            float rise0 = role == PieceRole.StepDown ? TrackGeometry.StepHeight : 0f;
            float rise1 = role == PieceRole.StepUp ? TrackGeometry.StepHeight : 0f;
            const float D = 0.02f; // details lie just above the deck
            const int Dark = HoleColour, White = 0xF4F6FA;

            if (piece.Deck is PlankDeck plank)
            {
                Deck(p, -plank.HalfWidth, plank.HalfWidth, -HL, HL, colour, 0, 0);
                Deck(p, -HW, HW, -HL, -HL + plank.Stub, colour, 0, 0);
                Deck(p, -HW, HW, HL - plank.Stub, HL, colour, 0, 0);
                return;
            }

            if (role == PieceRole.Corner)
            {
                Deck(p, -HW, HW, -HW, HW, colour, 0, 0);
                // The outer sides (far and left), and the curve the track takes round the tile.
                Fill(p, -HW, HW, HW - 0.16f, HW, White, 0, 0, D);
                Fill(p, -HW, -HW + 0.16f, -HW, HW, White, 0, 0, D);
                Fill(p, -HW, HW, -HW, HW, White, 0, 0, D, Shape.Arc, arcX: HW, arcZ: -HW, arcR: HW, arcW: 0.14f);
                return;
            }

            Deck(p, -HW, HW, -HL, HL, colour, rise0, rise1);
            switch (role)
            {
                case PieceRole.Start:
                    Fill(p, -HW, HW, -HL, -HL + 0.25f, 0x1F5F38, rise0, rise1, D);
                    Fill(p, -HW, HW, -1.5f, -1.25f, White, rise0, rise1, D);
                    break;
                case PieceRole.Goal:
                    for (int i = 0; i < 6; i++)
                        for (int j = 0; j < 2; j++)
                        {
                            float x0 = -HW + i * (2 * HW / 6), z0 = 0.9f + j * 0.6f;
                            Fill(p, x0, x0 + 2 * HW / 6, z0, z0 + 0.6f, (i + j) % 2 == 0 ? 0x1A1A1F : White, rise0, rise1, D);
                        }
                    break;
                case PieceRole.StepDown or PieceRole.StepUp:
                    int tread = role == PieceRole.StepUp ? 0x23978F : 0x6A4FC0;
                    foreach (float z in new[] { -1.25f, 0f, 1.25f }) Fill(p, -HW, HW, z - 0.08f, z + 0.08f, tread, rise0, rise1, D);
                    break;
            }

            switch (piece.Deck)
            {
                case GapDeck gap:
                    float g = gap.HalfWidth;
                    Fill(p, -HW, HW, -g - gap.Stripe, g + gap.Stripe, Mark, 0, 0, D);
                    Fill(p, -HW, HW, -g, g, Dark, 0, 0, 2 * D);
                    break;
                case HoleDeck hole:
                    var (marked, open) = (hole.Marked, hole.Hole);
                    Fill(p, marked.X0, marked.X1, marked.Z0, marked.Z1, Mark, 0, 0, D);
                    Fill(p, open.X0, open.X1, open.Z0, open.Z1, Dark, 0, 0, 2 * D);
                    break;
            }

            var hazards = piece.Hazards;
            for (int h = 0; h < hazards.Count; h++)
            {
                switch (hazards[h])
                {
                    case HazardSpikes spikes:
                        Spikes(p, spikes);
                        break;
                    case HazardPost post:
                        // Drawn a little wider than the post, so that it shows on a small map.
                        float r = post.Radius * 1.5f;
                        Fill(p, post.X - r, post.X + r, post.Z - r, post.Z + r, Mark, 0, 0, D, Shape.Disc);
                        break;
                    case var hazard:
                        var area = hazard.Ground;
                        Fill(p, area.X0, area.X1, area.Z0, area.Z1, Mark, 0, 0, D);
                        break;
                }
            }
        }

        /// <summary>A bed of spikes: its plate, and a row of points down its middle.</summary>
        void Spikes(in TrackPlacement p, HazardSpikes spikes)
        {
            float x0 = spikes.X0, x1 = spikes.X1;
            Fill(p, x0, x1, spikes.Z0, spikes.Z1, Mark, 0, 0, 0.02f);
            for (int i = 0; i < 4; i++)
            {
                float z = spikes.Z0 + 0.31f + i * (spikes.Z1 - spikes.Z0) / 4f, x = (x0 + x1) / 2f;
                Fill(p, x - 0.14f, x + 0.14f, z - 0.14f, z + 0.14f, 0x7A1A1F, 0, 0, 0.04f, Shape.Disc);
            }
        }

        const int Mark = HazardMarkColour;

        /// <summary>A deck: its rectangle with a darker rim where it is big enough to show one, and always at
        /// least one pixel, so a far-off piece of a huge level still shows.</summary>
        void Deck(in TrackPlacement p, float x0, float x1, float z0, float z1, int rgb, float rise0, float rise1)
            => Fill(p, x0, x1, z0, z1, rgb, rise0, rise1, 0f, Shape.Rect, rim: true);

        void Fill(in TrackPlacement p, float x0, float x1, float z0, float z1, int rgb, float rise0, float rise1, float lift,
            Shape shape = Shape.Rect, bool rim = false, bool shade = true, float arcX = 0, float arcZ = 0, float arcR = 0, float arcW = 0)
        {
            var f = _picture.Frame;
            var (gmin, gmax) = TrackFootprint.Ground(p, x0, x1, z0, z1);
            var a = f.ToPixel(new Vector3(gmin.X, 0, gmax.Y));
            var b = f.ToPixel(new Vector3(gmax.X, 0, gmin.Y));
            // Pixels whose centres lie inside.
            int px0 = (int)MathF.Ceiling(a.X - 0.5f), px1 = (int)MathF.Floor(b.X - 0.5f);
            int py0 = (int)MathF.Ceiling(a.Y - 0.5f), py1 = (int)MathF.Floor(b.Y - 0.5f);
            bool tiny = px1 < px0 || py1 < py0;
            if (tiny)
            {
                if (!rim) return;
                px0 = px1 = (int)MathF.Floor((a.X + b.X) / 2f);
                py0 = py1 = (int)MathF.Floor((a.Y + b.Y) / 2f);
            }

            int w = _picture.Width, h = _picture.Height;
            int cx0 = Math.Max(0, px0), cx1 = Math.Min(w - 1, px1), cy0 = Math.Max(0, py0), cy1 = Math.Min(h - 1, py1);
            if (cx1 < cx0 || cy1 < cy0) return;
            bool showRim = rim && px1 - px0 >= 5 && py1 - py0 >= 5;
            float ppm = f.PixelsPerMetre;
            float lineW = MathF.Max(arcW, 1.2f / ppm);
            var rgba = _picture.Rgba;
            _painted += (long)(cx1 - cx0 + 1) * (cy1 - cy0 + 1);

            for (int py = cy0; py <= cy1; py++)
            {
                for (int px = cx0; px <= cx1; px++)
                {
                    var ground = f.ToGround(px + 0.5f, py + 0.5f);
                    var (lx, lz) = Local(p, ground);
                    if (tiny) (lx, lz) = ((x0 + x1) / 2f, (z0 + z1) / 2f);
                    if (shape == Shape.Disc)
                    {
                        float rx = (x1 - x0) / 2f, dx = lx - (x0 + x1) / 2f, dz = lz - (z0 + z1) / 2f;
                        if (dx * dx + dz * dz > rx * rx) continue;
                    }
                    else if (shape == Shape.Arc)
                    {
                        float d = MathF.Sqrt((lx - arcX) * (lx - arcX) + (lz - arcZ) * (lz - arcZ));
                        if (MathF.Abs(d - arcR) > lineW / 2f) continue;
                    }

                    float surface = p.Position.Y + rise0 + (rise1 - rise0) * Math.Clamp((lz + HL) / (2 * HL), 0f, 1f);
                    float top = surface + lift;
                    int i = py * w + px;
                    if (top < _top[i]) continue;
                    _top[i] = top;

                    float k = shade ? Shade(surface) : 1f;
                    if (showRim && (px == px0 || px == px1 || py == py0 || py == py1)) k *= 0.62f;
                    int o = i * 4;
                    rgba[o] = (byte)MathF.Min(255f, (rgb >> 16 & 0xFF) * k);
                    rgba[o + 1] = (byte)MathF.Min(255f, (rgb >> 8 & 0xFF) * k);
                    rgba[o + 2] = (byte)MathF.Min(255f, (rgb & 0xFF) * k);
                    rgba[o + 3] = 255;
                }
            }
        }

        float Shade(float height) => _span <= 0f ? 1f : LowShade + (1f - LowShade) * Math.Clamp((height - _low) / _span, 0f, 1f);

        /// <summary>A ground point in the piece's own frame (x across, z along its heading).</summary>
        static (float X, float Z) Local(in TrackPlacement p, Vector2 ground)
        {
            float wx = ground.X - p.Position.X, wz = ground.Y - p.Position.Z;
            return p.Yaw switch
            {
                90f => (-wz, wx),
                180f => (-wx, -wz),
                -90f => (wz, -wx),
                _ => (wx, wz),
            };
        }
    }
}
