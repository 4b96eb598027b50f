namespace Rollstar.Game.Editor;

/// <summary>
/// Where a level's stars go, and how to cut its pieces into code lines so that they go where the author wants
/// them. The level file cannot name a star: the track builder spaces them out along each code line by the line's
/// length alone. A line of L codes, in a level of T stars (5 plus the level number), has the spacing L div T:
/// a line shorter than T gets one star, over its first piece; a longer one gets a star every spacing pieces,
/// from the spacing on; and the level stops at T stars. Cutting the same pieces into other lines moves the stars,
/// so the editor places a star by choosing the lines: <see cref="Plan"/> finds the cut whose stars come nearest to
/// the ones asked for, and <see cref="Stars"/> says where any cut puts them, by the builder's own arithmetic.
/// <para>Every line holds at least <see cref="MinLine"/> codes: a line of one to three codes is read as something
/// else (an end marker, a header, a total-level line).</para>
/// </summary>
public static class StarPlan
{
    /// <summary>The fewest codes a code line can hold.</summary>
    public const int MinLine = 4;

    /// <summary>The base star count of the builder; a level's total is this plus its number.</summary>
    public const int BaseStars = 5;

    /// <summary>The most pieces a level may have for the editor to plan its lines; a longer level keeps the lines
    /// it has (its stars still show where the builder puts them).</summary>
    public const int MaxPlannedPieces = 3000;

    /// <summary>The most stars a level may have for the editor to plan its lines (level 95).</summary>
    public const int MaxStars = 100;

    /// <summary>The star total of level <paramref name="level"/>.</summary>
    public static int TotalFor(int level) => BaseStars + level;

    /// <summary>
    /// The pieces (counted from 0 across the level's lines) that a star stands over when the level's code lines hold
    /// <paramref name="lineLengths"/> codes each, in a level of <paramref name="total"/> stars: the builder's rule,
    /// step for step.
    /// </summary>
    public static List<int> Stars(IReadOnlyList<int> lineLengths, int total)
    {
        var stars = new List<int>();
        int offset = 0;
        foreach (int length in lineLengths)
        {
            int spacing = total == 0 ? 0 : length / total;
            int next = spacing;
            for (int i = 0; i < length; i++)
            {
                if (i == next && stars.Count < total)
                {
                    stars.Add(offset + i);
                    next += spacing;
                }
            }

            offset += length;
        }

        return stars;
    }

    // Costs of a plan, largest first, each above every sum of the ones after it (the most stars and pieces there
    // can be): a star short of the total (the level check's error), a star over a piece that takes none (its
    // warning), a star asked for and not placed or placed and not asked for, for a star not asked for how far it is
    // from where it was wanted, piece by piece, and a line that is not one of the lines the level had.
    const long Missing = 10_000_000_000_000_000L, Unwelcome = 10_000_000_000_000L, Mismatch = 1_000_000_000L, Stray = 1_000L, NewLine = 1L;

    /// <summary>
    /// The cut of <paramref name="pieces"/> pieces into code lines whose stars come nearest to <paramref name="wanted"/>
    /// in a level of <paramref name="total"/> stars: the fewest stars short of the total, then the fewest over a piece
    /// that <paramref name="welcome"/> refuses, then the fewest stars missed or added, then stars added as near as can
    /// be (<paramref name="strayCost"/>, per piece), then the fewest lines that are not among <paramref name="keptStarts"/>
    /// (where the level's lines began, so an edit rewrites as few lines as it can). When <paramref name="must"/> is given,
    /// its piece carries a star exactly when it says. Returns the line lengths, or
    /// null when no cut will do (fewer than <see cref="MinLine"/> pieces, more than <see cref="MaxPlannedPieces"/>,
    /// or none that honours <paramref name="must"/>).
    /// </summary>
    public static int[]? Plan(int pieces, int total, IReadOnlySet<int> wanted, Func<int, bool> welcome,
        IReadOnlySet<int> keptStarts, Func<int, int> strayCost, (int Piece, bool Star)? must = null)
    {
        if (pieces < MinLine || pieces > MaxPlannedPieces || total < 1 || total > MaxStars) return null;
        int n = pieces, t = total;

        var isWanted = new bool[n];
        var wantedBefore = new int[n + 1];
        var placedCost = new long[n];
        for (int p = 0; p < n; p++)
        {
            isWanted[p] = wanted.Contains(p);
            wantedBefore[p + 1] = wantedBefore[p] + (isWanted[p] ? 1 : 0);
            long cost = isWanted[p] ? -Mismatch : Mismatch + Stray * strayCost(p);
            if (!welcome(p)) cost += Unwelcome;
            if (must is { } m && m.Piece == p && !m.Star) cost = long.MaxValue / 4;
            placedCost[p] = cost;
        }

        int? mustStar = must is { Star: true } ms ? ms.Piece : null;
        // A star placed costs what it adds over leaving that wanted star out: Mismatch for every wanted star in a line
        // is counted up front, and each placed wanted one takes it back.
        long WantedIn(int from, int to) => (wantedBefore[to] - wantedBefore[from]) * Mismatch;
        bool MissesMust(int from, int to, int placedAt) => mustStar is int q && q >= from && q < to && q != placedAt;

        const long Unreached = long.MaxValue;
        var best = new long[(n + 1) * (t + 1)];
        var from = new int[(n + 1) * (t + 1)];
        Array.Fill(best, Unreached);
        best[0] = 0;
        int Key(int s, int c) => s * (t + 1) + c;

        void Offer(int s, int c, int end, int placed, long cost)
        {
            long line = keptStarts.Contains(s) && (end == n || keptStarts.Contains(end)) ? 0 : NewLine;
            long sum = best[Key(s, c)] + cost + line;
            int to = Key(end, c + placed);
            if (sum < best[to])
            {
                best[to] = sum;
                from[to] = Key(s, c);
            }
        }

        bool Fits(int s, int length) => s + length <= n && (n - s - length == 0 || n - s - length >= MinLine);

        for (int s = 0; s < n; s++)
        {
            for (int c = 0; c <= t; c++)
            {
                if (best[Key(s, c)] == Unreached) continue;
                if (c >= t)
                {
                    // Every star is placed: the lines that follow place none.
                    if (mustStar is int q && q >= s) continue;
                    for (int length = MinLine; s + length <= n; length++)
                        if (Fits(s, length)) Offer(s, c, s + length, 0, WantedIn(s, s + length));
                    continue;
                }

                // A line shorter than the total: one star, over its first piece.
                for (int length = MinLine; length < t; length++)
                {
                    if (!Fits(s, length) || MissesMust(s, s + length, s)) continue;
                    Offer(s, c, s + length, 1, WantedIn(s, s + length) + placedCost[s]);
                }

                // A longer line: a star every spacing pieces from the spacing on, up to the total. Lines of one spacing
                // (spacing x total to spacing x total + total - 1 codes) place the same stars, but for the shortest of
                // them, which places one fewer when it is the level's first star line.
                for (int spacing = 1; s + spacing * t <= n; spacing++)
                {
                    int room = t - c;
                    long stars = 0, starsButLast = 0;
                    bool lastFits = true; // the last star lies within the level (not for the shortest first line that ends it)
                    int mustAt = 0; // the star (1-based) over the piece that must have one, 0 for none
                    for (int k = 1; k <= room; k++)
                    {
                        int p = s + k * spacing;
                        if (p >= n)
                        {
                            lastFits = false;
                            break;
                        }

                        if (k < room) starsButLast += placedCost[p];
                        stars += placedCost[p];
                        if (p == mustStar) mustAt = k;
                    }

                    for (int length = spacing * t; length < spacing * t + t; length++)
                    {
                        if (!Fits(s, length)) continue;
                        int end = s + length;
                        bool shortest = length == spacing * t && c == 0;
                        int placed = shortest ? t - 1 : room;
                        if (!shortest && !lastFits) continue;
                        if (mustStar is int q && q >= s && q < end && (mustAt == 0 || mustAt > placed)) continue;
                        Offer(s, c, end, placed, WantedIn(s, end) + (shortest ? starsButLast : stars));
                    }
                }
            }
        }

        int bestStars = -1;
        long bestCost = Unreached;
        for (int c = 0; c <= t; c++)
        {
            long cost = best[Key(n, c)];
            if (cost == Unreached) continue;
            cost += (t - c) * Missing;
            if (cost < bestCost)
            {
                bestCost = cost;
                bestStars = c;
            }
        }

        if (bestStars < 0 || bestCost >= long.MaxValue / 8) return null;

        var lengths = new List<int>();
        int at = Key(n, bestStars);
        while (at != 0)
        {
            int prev = from[at];
            lengths.Add(at / (t + 1) - prev / (t + 1));
            at = prev;
        }

        lengths.Reverse();
        return [.. lengths];
    }
}
