using System.Numerics;
using Rollstar.Engine;
using EMaterial = Rollstar.Engine.Material;

namespace Rollstar.Desktop.Rendering;

/// <summary>The frame's round shadows, planned before they are drawn: which moving bodies cast them (the nearest
/// the camera, at most <see cref="MaxCasters"/>), which of those casters can reach a draw, for a static batch
/// which of its parts are in view and which casters each takes, and the screen rectangle a caster's shadow on a
/// receiver can cover. Each shadow is drawn as a decal after the opaque geometry: the receiving parts drawn
/// again with the shadow program, darkening the pixels already there, inside that rectangle. Under a software
/// rasteriser the cost is in the pixels, so only the pixels a shadow can change pay for it, once for each
/// caster. Nothing here draws; the renderer draws what the plan says.</summary>
internal sealed class ShadowPlan
{
    public const int MaxCasters = Shaders.MaxShadowCasters;

    /// <summary>The least change a shadow must be able to make to a pixel (of 1) for it to be drawn.</summary>
    internal const float FaintestShadow = 6f / 255f;

    readonly Vector4[] _casters = new Vector4[MaxCasters];
    readonly MeshRenderer?[] _casterRenderers = new MeshRenderer?[MaxCasters];
    readonly List<(Vector4 S, float D, MeshRenderer R)> _candidates = new();
    int[] _partMasks = new int[64];
    int _count;
    Vector3 _lightDir;
    float _strength, _shadowedMax;

    /// <summary>The frame's casters (centre, radius), nearest the camera first; bit i of a caster mask is
    /// caster i.</summary>
    public ReadOnlySpan<Vector4> Casters => _casters.AsSpan(0, _count);

    /// <summary>Finds the frame's casters: round shadows of the moving opaque renderers that cast them, the
    /// nearest the camera first, at most <paramref name="most"/> (the graphics quality's count).</summary>
    public void Begin(RenderRegistry reg, in FrameLight light, int most = MaxCasters)
    {
        _lightDir = light.LightDir;
        _strength = light.ShadowStrength;
        _shadowedMax = light.ShadowedMax;
        _candidates.Clear();
        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsStatic || !r.CastShadows || r.Mesh is null || r.Material is null || r.Material.Transparent) continue;
            var b = r.WorldBounds;
            float radius = MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));
            if (radius <= 0.01f || radius > 6f) continue;
            _candidates.Add((new Vector4(b.Center, radius), Vector3.DistanceSquared(b.Center, light.ViewPos), r));
        }
        _candidates.Sort(static (a, b) => a.D.CompareTo(b.D));
        _count = Math.Min(Math.Min(MaxCasters, most), _candidates.Count);
        for (int i = 0; i < _count; i++) (_casters[i], _casterRenderers[i]) = (_candidates[i].S, _candidates[i].R);
        for (int i = _count; i < MaxCasters; i++) _casterRenderers[i] = null;
    }

    /// <summary>The casters (bits of the frame's caster list) whose shadow can fall on anything inside
    /// <paramref name="bounds"/>.</summary>
    public int Reaching(Bounds bounds) => Reaching(Casters, _lightDir, bounds);

    /// <summary>The casters whose shadow can be seen on a moving renderer: those that can reach its box, less its
    /// own (a body does not shadow itself).</summary>
    public int Reaching(MeshRenderer r)
    {
        int mask = Reaching(r.WorldBounds);
        for (int i = 0; i < _count && mask != 0; i++)
            if (ReferenceEquals(_casterRenderers[i], r)) mask &= ~(1 << i);
        return mask;
    }

    /// <summary>The casters whose shadow can fall on anything inside <paramref name="bounds"/>. A caster darkens
    /// a point only beyond it along the light (more than 0.6 of its radius) and within its radius plus a tenth of
    /// that distance of the light's axis through it; a box's points are at most its half diagonal from its
    /// centre, which bounds both.</summary>
    internal static int Reaching(ReadOnlySpan<Vector4> casters, Vector3 lightDir, Bounds bounds)
    {
        float reach = bounds.Extents.Length();
        int mask = 0;
        for (int i = 0; i < casters.Length; i++)
        {
            var c = casters[i];
            var d = bounds.Center - new Vector3(c.X, c.Y, c.Z);
            float t = Vector3.Dot(d, lightDir);
            float far = t + reach;
            if (far <= c.W * 0.6f) continue;
            float off = (d - t * lightDir).Length();
            if (off - reach >= c.W + 0.1f * far) continue;
            mask |= 1 << i;
        }
        return mask;
    }

    // ------------------------------------------------------------------ static batches

    /// <summary>Per part of the batch last planned: -1 out of view, else the casters whose shadow shows on it.</summary>
    public ReadOnlySpan<int> PartMasks => _partMasks;

    /// <summary>Plans an opaque static batch (<paramref name="bounds"/> round it): which parts are in view and
    /// the casters whose shadow can be seen on each (see <see cref="PartMasks"/>). Returns every caster that
    /// shows on a part of it.</summary>
    public int PlanBatch(StaticBatch batch, Bounds bounds, in Frustum frustum) => Plan(batch, bounds, frustum, shadows: true);

    /// <summary>Plans a static batch without shadows: only which parts are in view.</summary>
    public void PlanInView(StaticBatch batch, in Frustum frustum) => Plan(batch, default, frustum, shadows: false);

    int Plan(StaticBatch batch, Bounds bounds, in Frustum frustum, bool shadows)
    {
        var m = batch.Material;
        var parts = batch.Parts;
        int mask = m.Unlit || !shadows ? 0 : Reaching(bounds);
        if (_partMasks.Length < parts.Length) _partMasks = new int[Math.Max(parts.Length, _partMasks.Length * 2)];
        int reachedMask = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var pb = parts[i].Bounds;
            if (!frustum.Intersects(pb)) { _partMasks[i] = -1; continue; }
            int pm = mask == 0 ? 0 : VisibleShadows(Reaching(pb) & mask, parts[i], m);
            _partMasks[i] = pm;
            reachedMask |= pm;
        }
        return reachedMask;
    }

    /// <summary>The casters of <paramref name="mask"/> whose shadow on the part can be seen: one that can
    /// change none of the part's pixels by as much as <see cref="FaintestShadow"/> is left out (a star's shadow
    /// on the dark hazard floor forty metres below, a soft blob metres wide a few levels of 255 deep). A shadow
    /// takes away at most its depth, strength / (1 + 0.12 t) at its nearest t, of the light that shadows can
    /// take (the part's brightest vertex colour times a third of the ambient and the sun); fog only lessens it.</summary>
    int VisibleShadows(int mask, in StaticPart part, EMaterial m)
    {
        if (mask == 0) return 0;
        float direct = part.Brightest * MathF.Max(m.Color.R, MathF.Max(m.Color.G, m.Color.B)) * _shadowedMax;
        int seen = 0;
        for (int i = 0; i < _count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            if (ShadowRegion(_casters[i], _lightDir, part.Bounds, out float t) is null) continue;
            if (direct * _strength / (1f + 0.12f * t) >= FaintestShadow) seen |= 1 << i;
        }
        return seen;
    }

    /// <summary>The framebuffer rectangle (origin bottom left) holding every pixel of <paramref name="receiver"/>
    /// that caster <paramref name="caster"/> can darken. False when there is none; true with the whole
    /// framebuffer when the shadow's box reaches behind the camera.</summary>
    public bool ShadowRect(int caster, Bounds receiver, Matrix4x4 viewProj, int fbW, int fbH, out PixelRect rect)
    {
        rect = default;
        if (ShadowRegion(_casters[caster], _lightDir, receiver) is not { } box) return false;
        return VisibleScreenRect(box.Min, box.Max, viewProj, fbW, fbH, out rect) && rect.X1 > rect.X0 && rect.Y1 > rect.Y0;
    }

    /// <summary>The whole framebuffer pixels (origin bottom left) covering what of a box lies beyond the camera's
    /// near plane, with one to spare on each side; false when none of it does. A box reaching behind the camera
    /// is cut at the near plane: its corners beyond it and the points where its edges cross it hold everything
    /// of it that can be seen.</summary>
    internal static bool VisibleScreenRect(Vector3 min, Vector3 max, Matrix4x4 viewProj, int width, int height, out PixelRect rect)
    {
        if (ScreenRect(min, max, viewProj, width, height, out rect)) return true;
        Span<Vector4> clip = stackalloc Vector4[8];
        for (int k = 0; k < 8; k++)
            clip[k] = Vector4.Transform(new Vector4((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z, 1f), viewProj);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        // Beyond the near plane (depth -1 there): z + w above zero.
        for (int k = 0; k < 8; k++)
        {
            var a = clip[k];
            float da = a.Z + a.W;
            if (da > 0f) Add(a);
            // Each edge once: from a corner to the one that differs in one more axis.
            for (int axis = 1; axis < 8; axis <<= 1)
            {
                if ((k & axis) != 0) continue;
                var b = clip[k | axis];
                float db = b.Z + b.W;
                if ((da > 0f) != (db > 0f)) Add(Vector4.Lerp(a, b, da / (da - db)));
            }
        }
        rect = default;
        if (!any) return false;
        int Px(float v, int limit) => (int)Math.Clamp(v, -1f, limit + 1f);
        rect = new PixelRect(Math.Max(0, Px(MathF.Floor(x0), width) - 1), Math.Max(0, Px(MathF.Floor(y0), height) - 1),
            Math.Min(width, Px(MathF.Ceiling(x1), width) + 1), Math.Min(height, Px(MathF.Ceiling(y1), height) + 1));
        return true;

        void Add(Vector4 p)
        {
            // On the near plane itself w is the near distance, above zero.
            float w = MathF.Max(p.W, 1e-6f);
            float sx = (p.X / w * 0.5f + 0.5f) * width, sy = (p.Y / w * 0.5f + 0.5f) * height;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
            any = true;
        }
    }

    /// <summary>Joins rectangles that share a pixel (and their casters) until none do, then, while there are more
    /// than <paramref name="most"/>, the two whose joint rectangle grows least.</summary>
    internal static void MergeMeeting(List<(PixelRect Rect, int Mask)> rects, int most = int.MaxValue)
    {
        JoinMeeting(rects);
        while (rects.Count > most)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long grow = rects[i].Rect.Union(rects[j].Rect).Area - rects[i].Rect.Area - rects[j].Rect.Area;
                    if (grow < best) { best = grow; bi = i; bj = j; }
                }
            rects[bi] = (rects[bi].Rect.Union(rects[bj].Rect), rects[bi].Mask | rects[bj].Mask);
            rects.RemoveAt(bj);
            JoinMeeting(rects);
        }
    }

    static void JoinMeeting(List<(PixelRect Rect, int Mask)> rects)
    {
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!rects[i].Rect.Meets(rects[j].Rect)) continue;
                    rects[i] = (rects[i].Rect.Union(rects[j].Rect), rects[i].Mask | rects[j].Mask);
                    rects.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
    }

    /// <summary>A box holding every point of <paramref name="bounds"/> that the caster (centre, radius) can
    /// darken, or null when it darkens none. The lit program darkens a point only at a distance t beyond the
    /// caster along the light of more than 0.6 of its radius r, and less than r + 0.1 t off the light's axis
    /// through it. Such a point lies within r + 0.1 t of the axis point at t, so that axis point is inside the
    /// receiver grown by that much: clipping the axis to the grown box bounds t (done again with the smaller
    /// radius that gives), and the box of the clipped axis grown by its widest radius holds the shadow.</summary>
    internal static Bounds? ShadowRegion(Vector4 caster, Vector3 lightDir, Bounds bounds) => ShadowRegion(caster, lightDir, bounds, out _);

    /// <summary>As <see cref="ShadowRegion(Vector4, Vector3, Bounds)"/>, with the least distance beyond the
    /// caster along the light of any point in the region (its shadow there is at most 1 / (1 + 0.12 t) deep).</summary>
    internal static Bounds? ShadowRegion(Vector4 caster, Vector3 lightDir, Bounds bounds, out float nearest)
    {
        nearest = float.PositiveInfinity;
        var c = new Vector3(caster.X, caster.Y, caster.Z);
        float r = caster.W;
        float tc = Vector3.Dot(bounds.Center - c, lightDir), e = Vector3.Dot(bounds.Extents, Vector3.Abs(lightDir));
        float t0 = MathF.Max(0.6f * r, tc - e), t1 = tc + e;
        for (int pass = 0; pass < 3 && t1 > t0; pass++)
        {
            float grow = r + 0.1f * t1;
            var lo = bounds.Min - new Vector3(grow);
            var hi = bounds.Max + new Vector3(grow);
            for (int k = 0; k < 3; k++)
            {
                float o = k == 0 ? c.X : k == 1 ? c.Y : c.Z, d = k == 0 ? lightDir.X : k == 1 ? lightDir.Y : lightDir.Z;
                float l = k == 0 ? lo.X : k == 1 ? lo.Y : lo.Z, h = k == 0 ? hi.X : k == 1 ? hi.Y : hi.Z;
                if (MathF.Abs(d) < 1e-6f)
                {
                    if (o < l || o > h) return null;
                    continue;
                }
                float ta = (l - o) / d, tb = (h - o) / d;
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
            }
        }
        if (t1 <= t0) return null;
        nearest = t0;
        var g = new Vector3(r + 0.1f * t1);
        var a = c + t0 * lightDir;
        var b = c + t1 * lightDir;
        var min = Vector3.Max(Vector3.Min(a, b) - g, bounds.Min);
        var max = Vector3.Min(Vector3.Max(a, b) + g, bounds.Max);
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return null;
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The whole framebuffer pixels (origin bottom left) covering a box's eight corners on screen, with
    /// one to spare on each side; false when a corner is at or behind the camera.</summary>
    internal static bool ScreenRect(Vector3 min, Vector3 max, Matrix4x4 viewProj, int width, int height, out PixelRect rect)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        rect = default;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProj);
            if (clip.W <= 1e-3f) return false;
            float sx = (clip.X / clip.W * 0.5f + 0.5f) * width, sy = (clip.Y / clip.W * 0.5f + 0.5f) * height;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        int Px(float v, int limit) => (int)Math.Clamp(v, -1f, limit + 1f);
        rect = new PixelRect(Math.Max(0, Px(MathF.Floor(x0), width) - 1), Math.Max(0, Px(MathF.Floor(y0), height) - 1),
            Math.Min(width, Px(MathF.Ceiling(x1), width) + 1), Math.Min(height, Px(MathF.Ceiling(y1), height) + 1));
        return true;
    }
}

/// <summary>A rectangle of framebuffer pixels [X0, X1) x [Y0, Y1), origin bottom left.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool Meets(PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    public PixelRect Union(PixelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public long Area => (long)(X1 - X0) * (Y1 - Y0);
}
