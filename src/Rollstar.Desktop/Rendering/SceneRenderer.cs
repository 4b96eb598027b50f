using System.Numerics;
using Raylib_cs;
using Rollstar.Engine;
using EColor = Rollstar.Engine.Color;
using EMaterial = Rollstar.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Rollstar.Desktop.Rendering;

/// <summary>Draws a world's 3D view: the merged static geometry, every moving renderer, the sky where nothing
/// else is, soft shadows under moving bodies and the particles, lit by the sun and fogged toward the horizon
/// colour. Under a software rasteriser the cost is in the pixels, so each draw uses the variant of the lit
/// program its material needs, with only the shadow casters that can reach it.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int MaxShadows = Shaders.MaxShadowCasters;
    const int FeatureKinds = 8;
    /// <summary>Static geometry is merged per cell of this size (metres), so a batch's shadow casters are the ones
    /// near it.</summary>
    const float StaticCellSize = 24f;

    readonly LitProgram?[] _variants = new LitProgram?[FeatureKinds * (MaxShadows + 1)];
    readonly Shader _sky;
    RlMaterial _material;
    readonly RlTexture _white;
    readonly RlTexture _dot;
    readonly GpuCache _cache = new();
    readonly List<(StaticBatch Batch, GpuMesh Gpu, Bounds Bounds)> _static = new();
    readonly List<MeshRenderer> _opaque = new();
    readonly List<(MeshRenderer R, float D)> _transparent = new();
    readonly Vector4[] _shadowData = new Vector4[MaxShadows];
    readonly Vector4[] _shadowSubset = new Vector4[MaxShadows];
    readonly List<(Vector4 S, float D)> _shadowCandidates = new();
    World? _staticWorld;
    int _staticVersion = int.MinValue;
    World? _loadsWorld;
    int _loadsSeen = -1;
    readonly HashSet<Engine.Mesh> _liveMeshes = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Engine.Texture2D> _liveTextures = new(ReferenceEqualityComparer.Instance);
    int _shadowCount;
    EMaterial? _boundMaterial;
    long _frame;
    FrameLight _light;
    Matrix4x4 _viewProj;

    readonly int _sInvViewProj, _sHorizon, _sZenith, _sSunDir, _sSunColor;

    /// <summary>The light, camera and fog a frame's lit variants share.</summary>
    struct FrameLight
    {
        public Vector3 LightDir, ViewPos;
        public EColor LightColor, AmbSky, AmbGround, Fog;
        public Vector2 FogRange;
        public float ShadowStrength;
        /// <summary>The most light a shadow can take from a white surface, of any channel: 0.35 of the ambient
        /// and all of the sun.</summary>
        public float ShadowedMax;
    }

    /// <summary>One compiled variant of the lit program with its uniform locations, and what was last set on
    /// it: uniforms stay with a program, so each is only told what changed since it was last used.</summary>
    sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int LightDir, WrapDir, LightColor, AmbMid, AmbHalf, ViewPos, FogColor, FogRange, Emissive, Specular,
            TexScale, Shadows, ShadowStrength;
        public long Frame = -1;
        public EMaterial? Material;
        public int ShadowMask = -1;

        public LitProgram(Shaders.LitFeatures features, int shadowCasters)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexWith(features, shadowCasters), Shaders.LitFragmentWith(features, shadowCasters));
            LightDir = Loc(Shader, "lightDir"); WrapDir = Loc(Shader, "wrapDir"); LightColor = Loc(Shader, "lightColor");
            AmbMid = Loc(Shader, "ambientMid"); AmbHalf = Loc(Shader, "ambientHalf");
            ViewPos = Loc(Shader, "viewPos"); FogColor = Loc(Shader, "fogColor"); FogRange = Loc(Shader, "fogRange");
            Emissive = Loc(Shader, "emissive"); Specular = Loc(Shader, "specular"); TexScale = Loc(Shader, "texScale");
            Shadows = Loc(Shader, "shadows"); ShadowStrength = Loc(Shader, "shadowStrength");
        }

        public bool Valid => Raylib.IsShaderValid(Shader);
    }

    public SceneRenderer()
    {
        // The variant with every lit part is made now, so a driver that cannot compile it is found at start;
        // the others are made on first use.
        Variant(Shaders.LitFeatures.Texture | Shaders.LitFeatures.Specular, MaxShadows);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _material = Raylib.LoadMaterialDefault();
        _sInvViewProj = Loc(_sky, "invViewProj"); _sHorizon = Loc(_sky, "horizon");
        _sZenith = Loc(_sky, "zenith"); _sSunDir = Loc(_sky, "sunDir"); _sSunColor = Loc(_sky, "sunColor");

        byte[] white = Enumerable.Repeat((byte)255, 16).ToArray();
        _white = GpuCache.UploadRgba(white, 2, 2);
        _dot = GpuCache.UploadRgba(SoftDot(64), 64, 64);
        Raylib.SetTextureFilter(_dot, Raylib_cs.TextureFilter.Bilinear);
    }

    public bool ShaderReady => Variant(Shaders.LitFeatures.Texture | Shaders.LitFeatures.Specular, MaxShadows).Valid
        && Raylib.IsShaderValid(_sky);

    LitProgram Variant(Shaders.LitFeatures features, int shadowCasters)
        => _variants[shadowCasters * FeatureKinds + (int)features] ??= new LitProgram(features, shadowCasters);

    /// <summary>Draw calls in the last frame (meshes, the sky and particle batches).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame (meshes, the sky's two and two per particle).</summary>
    public long Triangles { get; private set; }
    public int StaticBatchCount => _static.Count;
    /// <summary>GPU copies of moving renderers' meshes and of textures held by the cache.</summary>
    public int CachedMeshes => _cache.MeshCount;
    public int CachedTextures => _cache.TextureCount;

    static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>Draws the 3D view of the world's main camera (or its first camera) over the whole window.</summary>
    public void Render(World world, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        ShadowPasses = 0;
        _boundMaterial = null;
        _frame++;
        var reg = world.Rendering();
        // The graphics quality chosen in the settings: how many shadows, which sky, how many particles.
        var quality = RenderQuality.For(world.App.QualityLevel);
        ReleaseLeftScenes(world, reg);
        var cam = Camera.MainIn(world) ?? (reg.Cameras.Count > 0 ? reg.Cameras[0] : null);
        if (cam is null)
        {
            Raylib.ClearBackground(new RlColor(28, 36, 52, 255));
            return;
        }

        float aspect = cam.aspect;
        var view = cam.ViewMatrix;
        var proj = Camera.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        var viewProj = view * proj;
        var camPos = cam.Transform.Position;
        var frustum = new Frustum(viewProj);
        _viewProj = viewProj;

        var sun = reg.Sun;
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f)) : Vector3.Normalize(sun.Direction);
        var lightColor = sun is null ? new EColor(0.8f, 0.77f, 0.7f) : sun.Color * sun.Intensity;
        _light = new FrameLight
        {
            LightDir = lightDir,
            LightColor = lightColor,
            AmbSky = sun is null ? new EColor(0.52f, 0.56f, 0.64f) : sun.AmbientSkyColor * sun.AmbientIntensity,
            AmbGround = sun is null ? new EColor(0.34f, 0.32f, 0.30f) : sun.AmbientGroundColor * sun.AmbientIntensity,
            ViewPos = camPos,
            Fog = cam.backgroundColor,
            // One over the fog's depth and minus its start over its depth: the shader's fog is one multiply-add.
            FogRange = FogTerms(cam.fogStart, cam.fogEnd),
            ShadowStrength = sun?.ShadowStrength ?? 0.55f,
        };
        _light.ShadowedMax = 0.35f * MaxChannel(_light.AmbSky, _light.AmbGround) + MaxChannel(lightColor, lightColor);

        Raylib.ClearBackground(ToRl(cam.backgroundColor));

        // 3D pass with the camera's own projection (raylib takes matrices transposed).
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        FindShadowCasters(reg, camPos, quality.ShadowCasters);
        RefreshStatic(world, reg);

        // Opaque: static batches, then moving renderers grouped by material.
        foreach (var (batch, gpu, bounds) in _static)
        {
            if (batch.Material.Transparent || !frustum.Intersects(bounds)) continue;
            DrawStaticOpaque(gpu, batch, bounds, frustum, viewProj);
        }
        _opaque.Clear();
        _transparent.Clear();
        foreach (var r in reg.Renderers)
        {
            if (r.IsStatic || r.Mesh is null || r.Material is null) continue;
            if (!frustum.Intersects(r.WorldBounds)) continue;
            if (r.Material.Transparent) _transparent.Add((r, Vector3.DistanceSquared(camPos, r.Transform.Position)));
            else _opaque.Add(r);
        }
        _opaque.Sort((a, b) => RuntimeHelpersHash(a.Material!).CompareTo(RuntimeHelpersHash(b.Material!)));
        foreach (var r in _opaque) Draw(_cache.Mesh(r.Mesh!), r.Material!, r.Transform.LocalToWorldMatrix, r.WorldBounds);

        // The sky goes where no opaque geometry is, before anything is blended over it (at LOW the clear colour is it).
        if (quality.GradientSky) DrawSky(cam, viewProj, lightDir, lightColor);

        // Transparent: static ones, then moving ones farthest first, without writing depth.
        Rlgl.DisableDepthMask();
        foreach (var (batch, gpu, bounds) in _static)
            if (batch.Material.Transparent && frustum.Intersects(bounds)) Draw(gpu, batch.Material, Matrix4x4.Identity, bounds);
        _transparent.Sort((a, b) => b.D.CompareTo(a.D));
        foreach (var (r, _) in _transparent) Draw(_cache.Mesh(r.Mesh!), r.Material!, r.Transform.LocalToWorldMatrix, r.WorldBounds);

        DrawParticles(reg, view, camPos, cam, quality.ParticleStride);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        _cache.EndFrame();
    }

    static int RuntimeHelpersHash(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    /// <summary>Draws a mesh lit by the casters whose shadows can reach it.</summary>
    void Draw(GpuMesh gpu, EMaterial m, Matrix4x4 world, Bounds bounds)
    {
        Bind(m, m.Unlit ? 0 : ShadowsReaching(bounds));
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += gpu.Mesh.TriangleCount;
    }

    /// <summary>Draws an opaque static batch part by part: only the parts in view, each with the casters whose
    /// shadows can reach it, so the caster loop runs only on the pixels of the pieces a shadow falls on. Where
    /// those pieces' shadows fall on only small parts of them on screen (the wide hazard floor far below the
    /// track), they are drawn without shadows, then again inside each screen rectangle the shadows can reach,
    /// with just the casters that reach it; each later draw (same vertices, same depth) replaces the first one's
    /// pixels there. Casters whose rectangles meet share one rectangle, so every pixel is shaded with every
    /// caster that can reach it: the picture is that of one draw with all the casters.</summary>
    void DrawStaticOpaque(GpuMesh gpu, StaticBatch batch, Bounds bounds, in Frustum frustum, Matrix4x4 viewProj)
    {
        var m = batch.Material;
        var parts = batch.Parts;
        int mask = m.Unlit ? 0 : ShadowsReaching(bounds);
        if (_partMasks.Length < parts.Length) _partMasks = new int[Math.Max(parts.Length, _partMasks.Length * 2)];
        int reachedMask = 0;
        Bounds reached = default;
        for (int i = 0; i < parts.Length; i++)
        {
            var pb = parts[i].Bounds;
            if (!frustum.Intersects(pb)) { _partMasks[i] = -1; continue; }
            int pm = mask == 0 ? 0 : VisibleShadows(ShadowsReaching(pb) & mask, parts[i], m);
            _partMasks[i] = pm;
            if (pm == 0) continue;
            reached = reachedMask == 0 ? pb : reached.Encapsulate(pb);
            reachedMask |= pm;
        }
        if (reachedMask == 0)
        {
            DrawParts(gpu, m, 0, parts, PartsInView);
            return;
        }
        if (!ShadowScissors(reachedMask, reached, viewProj))
        {
            DrawParts(gpu, m, 0, parts, PartsInLight);
            DrawParts(gpu, m, reachedMask, parts, reachedMask);
            return;
        }
        DrawParts(gpu, m, 0, parts, PartsInView);
        if (_scissors.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        foreach (var (r, subset) in _scissors)
        {
            Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
            DrawParts(gpu, m, subset, parts, subset);
            ShadowPasses++;
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>The casters of <paramref name="mask"/> whose shadow on the part can be seen: one that can
    /// change none of the part's pixels by as much as <see cref="FaintestShadow"/> is left out (a star's shadow
    /// on the dark hazard floor forty metres below, a soft blob metres wide a few levels of 255 deep). A shadow
    /// takes away at most its depth, strength / (1 + 0.12 t) at its nearest t, of the light that shadows can
    /// take (the part's brightest vertex colour times a third of the ambient and the sun); fog only lessens it.</summary>
    int VisibleShadows(int mask, in StaticPart part, EMaterial m)
    {
        if (mask == 0) return 0;
        float direct = part.Brightest * MathF.Max(m.Color.R, MathF.Max(m.Color.G, m.Color.B)) * _light.ShadowedMax;
        int seen = 0;
        for (int i = 0; i < _shadowCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            if (ShadowRegion(_shadowData[i], _light.LightDir, part.Bounds, out float t) is null) continue;
            if (direct * _light.ShadowStrength / (1f + 0.12f * t) >= FaintestShadow) seen |= 1 << i;
        }
        return seen;
    }

    /// <summary>The least change a shadow must be able to make to a pixel (of 1) for it to be drawn.</summary>
    internal const float FaintestShadow = 6f / 255f;

    /// <summary>Which parts <see cref="DrawParts"/> draws: those of these casters (a mask above zero), or:</summary>
    const int PartsInView = -1, PartsInLight = -2;

    int[] _partMasks = new int[64];
    /// <summary>Indices between two runs of parts drawn as one. The parts in such a gap are harmless to draw:
    /// one out of view is clipped, one lit by more casters than reach it looks the same, and one drawn in full
    /// light that has a shadow is drawn again with it afterwards.</summary>
    const int RunGap = 64 * 3;
    readonly List<(int First, int Count)> _runs = new();

    /// <summary>Draws the parts of a batch chosen by <paramref name="which"/> (see <see cref="PartsInView"/>),
    /// with neighbouring parts joined into one run of indices, lit by the casters of <paramref name="mask"/>.
    /// Static batches are in world space, so the model matrix is the identity.</summary>
    void DrawParts(GpuMesh gpu, EMaterial m, int mask, StaticPart[] parts, int which)
    {
        _runs.Clear();
        int tris = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            int pm = _partMasks[i];
            bool take = which == PartsInView ? pm >= 0 : which == PartsInLight ? pm == 0 : (pm & which) != 0 && pm > 0;
            if (!take) continue;
            var p = parts[i];
            // A short gap is drawn along: a few triangles more cost less than another draw call.
            if (_runs.Count > 0 && p.First - (_runs[^1].First + _runs[^1].Count) <= RunGap) _runs[^1] = (_runs[^1].First, p.First + p.Count - _runs[^1].First);
            else _runs.Add((p.First, p.Count));
        }
        foreach (var run in _runs) tris += run.Count / 3;
        if (_runs.Count == 0) return;
        Bind(m, mask);
        var shader = _material.Shader;
        int* locs = shader.Locs;
        var map = _material.Maps[(int)MaterialMapIndex.Albedo];
        Rlgl.EnableShader(shader.Id);
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            var c = new Vector4(map.Color.R, map.Color.G, map.Color.B, map.Color.A) / 255f;
            Rlgl.SetUniform(loc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Identity);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Identity);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixMvp]) != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(_viewProj));
        bool textured = m.Texture is not null;
        if (textured && (loc = locs[(int)ShaderLocationIndex.MapAlbedo]) != -1)
        {
            int unit = 0;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(map.Texture.Id);
            Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        foreach (var (first, count) in _runs) Rlgl.DrawVertexArrayElements(first, count, null);
        Rlgl.DisableVertexArray();
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        DrawCalls += _runs.Count;
        Triangles += tris;
    }

    /// <summary>Second draws that added shadows inside a rectangle, in the last frame.</summary>
    public int ShadowPasses { get; private set; }

    internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public bool Meets(PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public PixelRect Union(PixelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
        public long Area => (long)(X1 - X0) * (Y1 - Y0);
    }

    readonly List<(PixelRect Rect, int Mask)> _scissors = new();

    /// <summary>Fills <see cref="_scissors"/> with framebuffer rectangles (origin bottom left) that hold every
    /// pixel of <paramref name="bounds"/> a caster of <paramref name="mask"/> can darken, each with the casters
    /// reaching it. False when a split draw would not pay: the rectangles cover more than half of the box's own
    /// rectangle on screen, or a shadow's box reaches behind the camera.</summary>
    bool ShadowScissors(int mask, Bounds bounds, Matrix4x4 viewProj)
    {
        _scissors.Clear();
        int fbW = Rlgl.GetFramebufferWidth(), fbH = Rlgl.GetFramebufferHeight();
        // A box reaching behind the camera can cover the whole screen.
        long wholeArea = ScreenRect(bounds.Min, bounds.Max, viewProj, fbW, fbH, out var whole) ? whole.Area : (long)fbW * fbH;
        for (int i = 0; i < _shadowCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            if (ShadowRegion(_shadowData[i], _light.LightDir, bounds) is not { } box) continue;
            if (!ScreenRect(box.Min, box.Max, viewProj, fbW, fbH, out var r)) return false;
            if (r.X1 > r.X0 && r.Y1 > r.Y0) _scissors.Add((r, 1 << i));
        }
        MergeMeeting(_scissors, MaxShadowPasses);
        long covered = 0;
        foreach (var (r, _) in _scissors) covered += r.Area;
        return covered <= wholeArea / 2;
    }

    /// <summary>Each extra draw costs the batch's vertices again, so the rectangles of one batch are joined down to
    /// this many.</summary>
    const int MaxShadowPasses = 2;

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

    /// <summary>Picks the variant for the material and the casters of <paramref name="mask"/>, and brings its
    /// uniforms up to date.</summary>
    void Bind(EMaterial m, int mask)
    {
        int casters = System.Numerics.BitOperations.PopCount((uint)mask);
        var features = m.Unlit ? Shaders.LitFeatures.Unlit : m.Specular > 0f ? Shaders.LitFeatures.Specular : Shaders.LitFeatures.None;
        bool tex = m.Texture is not null;
        if (tex) features |= Shaders.LitFeatures.Texture;
        var p = Variant(features, casters);

        if (p.Frame != _frame)
        {
            p.Frame = _frame;
            p.Material = null;
            p.ShadowMask = -1;
            SetVec3(p.Shader, p.LightDir, _light.LightDir);
            SetColor3(p.Shader, p.LightColor, _light.LightColor);
            SetVec3(p.Shader, p.WrapDir, -_light.LightDir / 1.2f);
            SetVec3(p.Shader, p.AmbMid, (Rgb(_light.AmbSky) + Rgb(_light.AmbGround)) * 0.5f);
            SetVec3(p.Shader, p.AmbHalf, (Rgb(_light.AmbSky) - Rgb(_light.AmbGround)) * 0.5f);
            SetVec3(p.Shader, p.ViewPos, _light.ViewPos);
            SetColor3(p.Shader, p.FogColor, _light.Fog);
            SetVec2(p.Shader, p.FogRange, _light.FogRange);
            SetFloat(p.Shader, p.ShadowStrength, _light.ShadowStrength);
        }
        if (casters > 0 && p.ShadowMask != mask)
        {
            p.ShadowMask = mask;
            int n = 0;
            for (int i = 0; i < _shadowCount; i++)
                if ((mask & (1 << i)) != 0) _shadowSubset[n++] = _shadowData[i];
            fixed (Vector4* d = _shadowSubset) Raylib.SetShaderValueV(p.Shader, p.Shadows, d, ShaderUniformDataType.Vec4, n);
        }
        if (!ReferenceEquals(p.Material, m) || !ReferenceEquals(_boundMaterial, m))
        {
            p.Material = m;
            SetColor3(p.Shader, p.Emissive, m.EmissiveColor);
            SetVec2(p.Shader, p.Specular, new Vector2(m.Specular, MathF.Max(1f, m.Shininess) / MathF.Log(2f)));
            SetFloat(p.Shader, p.TexScale, m.TextureScale);
        }
        if (!ReferenceEquals(_boundMaterial, m))
        {
            _boundMaterial = m;
            var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
            map->Color = ToRl(m.Color);
            map->Texture = tex ? _cache.Texture(m.Texture!) : _white;
        }
        _material.Shader = p.Shader;
    }

    /// <summary>A world's static geometry merged ahead of its first frame (on any thread that may use the world
    /// then), and the static set it was merged from.</summary>
    internal sealed record MergedStatic(World World, int Version, List<StaticBatch> Batches);

    internal static MergedStatic MergeStatic(World world)
    {
        var reg = world.Rendering();
        return new MergedStatic(world, reg.StaticVersion, StaticBatches.Build(reg.Renderers, cellSize: StaticCellSize));
    }

    MergedStatic? _merged;

    /// <summary>Uses geometry merged by <see cref="MergeStatic"/> at the next frame, if the static set is still
    /// the one it was merged from (else it is merged again then, as always).</summary>
    internal void UseMerged(MergedStatic merged) => _merged = merged;

    void RefreshStatic(World world, RenderRegistry reg)
    {
        var merged = _merged;
        _merged = null;
        if (ReferenceEquals(world, _staticWorld) && reg.StaticVersion == _staticVersion) return;
        foreach (var s in _static) s.Gpu.Dispose();
        _static.Clear();
        var batches = merged is not null && ReferenceEquals(merged.World, world) && merged.Version == reg.StaticVersion
            ? merged.Batches
            : StaticBatches.Build(reg.Renderers, cellSize: StaticCellSize);
        foreach (var batch in batches)
            _static.Add((batch, GpuMesh.Upload(batch.Mesh), batch.Mesh.Bounds));
        _staticWorld = world;
        _staticVersion = reg.StaticVersion;
    }

    /// <summary>After a scene switch, lets the GPU copies go that nothing in the world draws any more.</summary>
    void ReleaseLeftScenes(World world, RenderRegistry reg)
    {
        int loads = world.Scenes.LoadCount;
        if (ReferenceEquals(world, _loadsWorld) && loads == _loadsSeen) return;
        _loadsWorld = world;
        _loadsSeen = loads;
        _liveMeshes.Clear();
        _liveTextures.Clear();
        foreach (var r in reg.Renderers)
        {
            if (r.Mesh is not null) _liveMeshes.Add(r.Mesh);
            if (r.Material?.Texture is { } t) _liveTextures.Add(t);
        }
        foreach (var ps in reg.ParticleSystems)
        {
            if (ps.Mesh is not null) _liveMeshes.Add(ps.Mesh);
            if (ps.Material?.Texture is { } t) _liveTextures.Add(t);
        }
        _cache.ReleaseAllBut(_liveMeshes, _liveTextures);
        _liveMeshes.Clear();
        _liveTextures.Clear();
    }

    /// <summary>Round shadows of the moving casters nearest the camera.</summary>
    void FindShadowCasters(RenderRegistry reg, Vector3 camPos, int most)
    {
        _shadowCandidates.Clear();
        foreach (var r in reg.Renderers)
        {
            if (r.IsStatic || !r.CastShadows || r.Mesh is null || r.Material is null || r.Material.Transparent) continue;
            var b = r.WorldBounds;
            float radius = MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));
            if (radius <= 0.01f || radius > 6f) continue;
            _shadowCandidates.Add((new Vector4(b.Center, radius), Vector3.DistanceSquared(b.Center, camPos)));
        }
        _shadowCandidates.Sort((a, b) => a.D.CompareTo(b.D));
        _shadowCount = Math.Min(Math.Min(MaxShadows, most), _shadowCandidates.Count);
        for (int i = 0; i < _shadowCount; i++) _shadowData[i] = _shadowCandidates[i].S;
    }

    /// <summary>The casters (bits of the frame's caster list) whose shadow can fall on anything inside
    /// <paramref name="bounds"/>. A caster darkens a point only beyond it along the light (more than 0.6 of its
    /// radius) and within its radius plus a tenth of that distance of the light's axis through it; a box's
    /// points are at most its half diagonal from its centre, which bounds both.</summary>
    int ShadowsReaching(Bounds bounds) => ShadowsReaching(_shadowData.AsSpan(0, _shadowCount), _light.LightDir, bounds);

    internal static int ShadowsReaching(ReadOnlySpan<Vector4> casters, Vector3 lightDir, Bounds bounds)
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

    void DrawSky(Camera cam, Matrix4x4 viewProj, Vector3 lightDir, EColor lightColor)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        Raylib.SetShaderValueMatrix(_sky, _sInvViewProj, Matrix4x4.Transpose(inv));
        SetColor3(_sky, _sHorizon, cam.backgroundColor);
        SetColor3(_sky, _sZenith, cam.skyColor);
        SetVec3(_sky, _sSunDir, lightDir);
        SetColor3(_sky, _sSunColor, lightColor);
        // A quad in clip space at the far plane: the depth test (less or equal) keeps it behind everything drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, 1, 0); Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
        Triangles += 2;
    }

    /// <summary>The particles, every <paramref name="stride"/>th of each system (1: all of them).</summary>
    void DrawParticles(RenderRegistry reg, Matrix4x4 view, Vector3 camPos, Camera cam, int stride)
    {
        // Camera right and up in world space (rows of the view matrix's rotation).
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var fog = cam.backgroundColor;
        float f0 = cam.fogStart, f1 = MathF.Max(cam.fogEnd, cam.fogStart + 0.01f);
        foreach (var ps in reg.ParticleSystems)
        {
            if (ps.ParticleCount == 0) continue;
            var tint = ps.Material?.Color ?? EColor.White;
            if (ps.RenderMode == ParticleRenderMode.Mesh && ps.Mesh is not null)
            {
                Rlgl.EnableDepthMask();
                var gpu = _cache.Mesh(ps.Mesh);
                var mat = ps.Material ?? DefaultParticleMaterial;
                int m = 0;
                foreach (ref readonly var p in ps.Particles)
                {
                    if (m++ % stride != 0) continue;
                    var c = ps.ColorOf(p) * tint;
                    var axis = Vector3.Normalize(new Vector3(MathF.Sin(p.Random * 40f), 1f, MathF.Cos(p.Random * 40f)));
                    var world = Matrix4x4.CreateScale(ps.SizeOf(p)) * Matrix4x4.CreateFromAxisAngle(axis, p.Rotation * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(p.Position);
                    _boundMaterial = null;
                    var saved = mat.Color;
                    mat.Color = c;
                    float reach = ps.SizeOf(p) * (ps.Mesh.Bounds.Center.Length() + ps.Mesh.Bounds.Extents.Length());
                    Draw(gpu, mat, world, new Bounds(p.Position, new Vector3(reach)));
                    mat.Color = saved;
                }
                _boundMaterial = null;
                Rlgl.DisableDepthMask();
                continue;
            }
            var texture = ps.Material?.Texture is { } t ? _cache.Texture(t) : _dot;
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            int n = 0;
            foreach (ref readonly var p in ps.Particles)
            {
                if (n++ % stride != 0) continue;
                var c = ps.ColorOf(p) * tint;
                float d = Vector3.Distance(camPos, p.Position);
                float fogT = Math.Clamp((d - f0) / (f1 - f0), 0f, 1f);
                c = EColor.Lerp(c, fog.WithAlpha(c.A), fogT);
                float s = ps.SizeOf(p) * 0.5f;
                float rot = p.Rotation * Mathf.Deg2Rad;
                float cs = MathF.Cos(rot) * s, sn = MathF.Sin(rot) * s;
                var ax = right * cs + up * sn;
                var ay = -right * sn + up * cs;
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Quad(p.Position, ax, ay);
                Triangles += 2;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            DrawCalls++;
        }
    }

    static readonly EMaterial DefaultParticleMaterial = new("Particle") { Specular = 0.4f };

    static void Quad(Vector3 c, Vector3 ax, Vector3 ay)
    {
        Rlgl.TexCoord2f(0, 0); V(c - ax + ay);
        Rlgl.TexCoord2f(0, 1); V(c - ax - ay);
        Rlgl.TexCoord2f(1, 1); V(c + ax - ay);
        Rlgl.TexCoord2f(1, 0); V(c + ax + ay);
    }

    static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    static byte[] SoftDot(int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }

    public static RlColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    static float MaxChannel(EColor a, EColor b) => MathF.Max(MathF.Max(MathF.Max(a.R, a.G), a.B), MathF.Max(MathF.Max(b.R, b.G), b.B));

    /// <summary>The fog's 0..1 ramp over distance d is d * x + y, clamped.</summary>
    internal static Vector2 FogTerms(float start, float end)
    {
        float inv = 1f / MathF.Max(MathF.Max(end, start + 0.01f) - start, 0.001f);
        return new Vector2(inv, -start * inv);
    }

    static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    static void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    static void SetColor3(Shader s, int loc, EColor c) => SetVec3(s, loc, new Vector3(c.R, c.G, c.B));

    public void Dispose()
    {
        foreach (var s in _static) s.Gpu.Dispose();
        _static.Clear();
        _cache.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_dot);
        _material.Shader = default;
        foreach (var v in _variants) if (v is not null) Raylib.UnloadShader(v.Shader);
        Raylib.UnloadShader(_sky);
    }
}
