using System.Numerics;
using Raylib_cs;
using Rollstar.Engine;
using EColor = Rollstar.Engine.Color;
using EMaterial = Rollstar.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Rollstar.Desktop.Rendering;

/// <summary>Draws a world's 3D view: the merged static geometry, every moving renderer, soft shadows under moving
/// bodies, the sky where nothing else is and the particles, lit by the sun and fogged toward the horizon colour.
/// It keeps the frame's order and does the drawing; the parts it draws with each have their own type:
/// <see cref="FrameLight"/> is the frame's light, <see cref="ShadowPlan"/> says where each caster's shadow falls,
/// <see cref="ShadowProgram"/> draws it there, <see cref="LitVariants"/> holds the lit program's compiled
/// variants, <see cref="OpaqueOrder"/> orders the moving opaque draws, <see cref="StaticBatches"/> merges the
/// static geometry and <see cref="GpuCache"/> keeps the GPU copies.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Static geometry is merged per cell of this size (metres), so a batch's shadow casters are the ones
    /// near it.</summary>
    const float StaticCellSize = 24f;

    readonly LitVariants _variants = new();
    readonly ShadowPlan _shadows = new();
    readonly ShadowProgram _shadowProgram = new();
    RlMaterial _shadowMaterial;
    bool _shadowProblemTold;
    /// <summary>The frame's shadow decals, drawn after the opaque geometry: a receiver drawn again with the shadow
    /// program for one caster inside a screen rectangle; a static one by runs of its batch's indices
    /// (<see cref="_shadowRuns"/> from RunStart), a moving one whole with its model matrix.</summary>
    readonly List<ShadowDraw> _shadowDraws = new();
    readonly List<(int First, int Count)> _shadowRuns = new();
    readonly OpaqueOrder _opaque = new();
    readonly Shader _sky;
    readonly string _skyLog;
    RlMaterial _material;
    readonly RlTexture _white;
    readonly RlTexture _dot;
    readonly GpuCache _cache = new();
    readonly StaticStore _store = new(StaticCellSize);
    readonly List<(MeshRenderer R, float D)> _transparent = new();
    World? _loadsWorld;
    int _loadsSeen = -1;
    readonly HashSet<Engine.Mesh> _liveMeshes = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Engine.Texture2D> _liveTextures = new(ReferenceEqualityComparer.Instance);
    EMaterial? _boundMaterial;
    long _frame;
    FrameLight _light;
    Matrix4x4 _viewProj;

    readonly int _sInvViewProj, _sHorizon, _sZenith, _sSunDir, _sSunColor;

    public SceneRenderer()
    {
        _sky = ShaderCompiler.Load(Shaders.SkyVertex, Shaders.SkyFragment, out _skyLog);
        _material = Raylib.LoadMaterialDefault();
        _shadowMaterial = Raylib.LoadMaterialDefault();
        if (_shadowProgram.Built) _shadowMaterial.Shader = _shadowProgram.Shader;
        _sInvViewProj = Loc(_sky, "invViewProj"); _sHorizon = Loc(_sky, "horizon");
        _sZenith = Loc(_sky, "zenith"); _sSunDir = Loc(_sky, "sunDir"); _sSunColor = Loc(_sky, "sunColor");

        byte[] white = Enumerable.Repeat((byte)255, 16).ToArray();
        _white = GpuCache.UploadRgba(white, 2, 2);
        _dot = GpuCache.UploadRgba(SoftDot(64), 64, 64);
        Raylib.SetTextureFilter(_dot, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>Whether the programs made at start (the sky and the lit variant with every part) were built.</summary>
    public bool ShaderReady => _variants.Full.Built && ShaderCompiler.Built(_sky);

    /// <summary>When <see cref="ShaderReady"/> is false: which program was not built and what the driver said.</summary>
    public string? ShaderProblem =>
        !ShaderCompiler.Built(_sky) ? $"the sky program could not be built; what the driver said:\n{_skyLog}"
        : !_variants.Full.Built ? _variants.Full.Problem
        : null;

    /// <summary>Draw calls in the last frame (meshes, the sky and particle batches).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame (meshes, the sky's two and two per particle).</summary>
    public long Triangles { get; private set; }
    /// <summary>Shadow decals drawn in the last frame (each a receiver drawn again for one caster).</summary>
    public int ShadowPasses { get; private set; }

    /// <summary>Whether moving bodies cast their round shadows (on by default; off, nothing of them is planned
    /// or drawn).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>When the shadow program was not built: what the driver said (the game then draws no shadows).</summary>
    public string? ShadowProblem => _shadowProgram.Built ? null : _shadowProgram.Problem;
    public int StaticBatchCount => _store.Batches.Count;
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
        _variants.Log = world.Log;
        // A variant the last frame asked for is built now, one a frame (see LitVariants).
        _variants.BuildPending();
        if (!_shadowProblemTold && !_shadowProgram.Built)
        {
            _shadowProblemTold = true;
            world.Log.Error(_shadowProgram.Problem);
        }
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
        _light = FrameLight.Of(reg.Sun, cam, camPos);

        Raylib.ClearBackground(ToRl(cam.backgroundColor));

        // 3D pass with the camera's own projection (raylib takes matrices transposed).
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        _shadowDraws.Clear();
        _shadowRuns.Clear();
        // The one place shadows are turned down: off, without a built program, or to the quality's count.
        bool shadows = Shadows && _shadowProgram.Built && quality.ShadowCasters > 0;
        if (shadows) _shadows.Begin(reg, _light, quality.ShadowCasters);
        RefreshStatic(world, reg, camPos, cam);
        if (_frame <= 2) Hosting.StartTrace.Mark("static up");

        // Opaque: static batches, then moving renderers grouped by material.
        int fbW = Rlgl.GetFramebufferWidth(), fbH = Rlgl.GetFramebufferHeight();
        foreach (var (batch, gpu, bounds) in _store.Batches)
        {
            if (batch.Material.Transparent || !frustum.Intersects(bounds)) continue;
            DrawStaticOpaque(gpu, batch, bounds, frustum, fbW, fbH, shadows);
        }
        _opaque.Clear();
        _transparent.Clear();
        // By index: a loop over the registry's list through its interface would take an enumerator from the heap.
        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsStatic || r.Mesh is null || r.Material is null) continue;
            if (!frustum.Intersects(r.WorldBounds)) continue;
            if (r.Material.Transparent) _transparent.Add((r, Vector3.DistanceSquared(camPos, r.Transform.Position)));
            else _opaque.Add(r);
        }
        _opaque.Sort();
        foreach (var (r, _, _) in _opaque)
        {
            var gpu = _cache.Mesh(r.Mesh!);
            var model = r.Transform.LocalToWorldMatrix;
            Draw(gpu, r.Material!, model);
            if (shadows && !r.Material!.Unlit) PlanMovingShadows(gpu, model, r, fbW, fbH);
        }

        // Shadows darken what the opaque draws left, before the sky and anything blended.
        if (shadows) DrawShadows();

        if (_frame <= 2) Hosting.StartTrace.Mark("opaque");
        // The sky goes where no opaque geometry is, before anything is blended over it (at LOW the clear colour is it).
        if (quality.GradientSky) DrawSky(cam, viewProj);
        if (_frame <= 2) Hosting.StartTrace.Mark("sky");

        // Transparent: static ones, then moving ones farthest first, without writing depth.
        Rlgl.DisableDepthMask();
        foreach (var (batch, gpu, bounds) in _store.Batches)
            if (batch.Material.Transparent && frustum.Intersects(bounds)) Draw(gpu, batch.Material, Matrix4x4.Identity);
        _transparent.Sort((a, b) => b.D.CompareTo(a.D));
        foreach (var (r, _) in _transparent) Draw(_cache.Mesh(r.Mesh!), r.Material!, r.Transform.LocalToWorldMatrix);

        if (_frame <= 2) Hosting.StartTrace.Mark("transparent");
        DrawParticles(reg, view, camPos, cam, quality.ParticleStride);
        Rlgl.DrawRenderBatchActive();
        if (_frame <= 2) Hosting.StartTrace.Mark("particles");
        Rlgl.EnableDepthMask();

        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        _cache.EndFrame();
    }

    /// <summary>Draws a mesh lit (shadows go over it afterwards).</summary>
    void Draw(GpuMesh gpu, EMaterial m, Matrix4x4 world)
    {
        Bind(m);
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += gpu.Mesh.TriangleCount;
    }

    /// <summary>Draws the parts in view of an opaque static batch, and plans the shadows that show on them (see
    /// <see cref="ShadowPlan.PlanBatch"/>): for each caster, the runs of the parts it darkens, inside the screen
    /// rectangle its shadow on them can cover.</summary>
    void DrawStaticOpaque(GpuMesh gpu, StaticBatch batch, Bounds bounds, in Frustum frustum, int fbW, int fbH, bool shadows)
    {
        var parts = batch.Parts;
        int reached = 0;
        if (shadows) reached = _shadows.PlanBatch(batch, bounds, frustum);
        else _shadows.PlanInView(batch, frustum);
        BuildRuns(parts, PartsInView, _runs);
        DrawRuns(gpu, batch.Material, _runs);
        for (int i = 0; reached != 0 && i < ShadowPlan.MaxCasters; i++)
        {
            if ((reached & (1 << i)) == 0) continue;
            var partMasks = _shadows.PartMasks;
            bool any = false;
            PixelRect rect = default;
            for (int k = 0; k < parts.Length; k++)
            {
                if (partMasks[k] <= 0 || (partMasks[k] & (1 << i)) == 0) continue;
                if (!_shadows.ShadowRect(i, parts[k].Bounds, _viewProj, fbW, fbH, out var r)) continue;
                rect = any ? rect.Union(r) : r;
                any = true;
            }
            if (!any) continue;
            int start = _shadowRuns.Count;
            BuildRuns(parts, 1 << i, _shadowRuns);
            _shadowDraws.Add(new ShadowDraw(gpu, i, rect, start, _shadowRuns.Count - start, Matrix4x4.Identity, batch.Material.Color));
        }
    }

    /// <summary>Plans the shadows that show on a moving opaque renderer: the whole mesh again for each caster
    /// that reaches it, inside the rectangle that caster's shadow on it can cover.</summary>
    void PlanMovingShadows(GpuMesh gpu, Matrix4x4 model, MeshRenderer r, int fbW, int fbH)
    {
        int mask = _shadows.Reaching(r);
        for (int i = 0; mask != 0 && i < ShadowPlan.MaxCasters; i++)
        {
            if ((mask & (1 << i)) == 0 || !_shadows.ShadowRect(i, r.WorldBounds, _viewProj, fbW, fbH, out var rect)) continue;
            _shadowDraws.Add(new ShadowDraw(gpu, i, rect, -1, 0, model, r.Material!.Color));
        }
    }

    /// <summary>One shadow decal: a receiver drawn again for caster <see cref="Caster"/> inside
    /// <see cref="Rect"/>; a static one by <see cref="RunCount"/> runs of indices from <see cref="RunStart"/> in
    /// the frame's shadow runs, a moving one (RunStart -1) whole with its model matrix; <see cref="Tint"/> is the
    /// receiver's material colour.</summary>
    readonly record struct ShadowDraw(GpuMesh Gpu, int Caster, PixelRect Rect, int RunStart, int RunCount, Matrix4x4 Model, EColor Tint);

    /// <summary>Draws the frame's shadow decals: each multiplies the pixels its receiver left by the light the
    /// caster's shadow leaves there, with the depth test keeping it to the receiver's visible pixels, caster by
    /// caster. This is the one place shadows are drawn.</summary>
    void DrawShadows()
    {
        if (_shadowDraws.Count == 0) return;
        _shadowDraws.Sort(static (a, b) => a.Caster.CompareTo(b.Caster));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Rlgl.EnableScissorTest();
        var program = _shadowProgram;
        program.UseFrame(_light);
        var casters = _shadows.Casters;
        int bound = -1;
        var shader = program.Shader;
        for (int d = 0; d < _shadowDraws.Count; d++)
        {
            var draw = _shadowDraws[d];
            if (draw.Caster != bound)
            {
                bound = draw.Caster;
                program.UseCaster(casters[bound]);
            }
            var r = draw.Rect;
            Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
            if (draw.RunStart < 0)
            {
                _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(draw.Tint);
                Raylib.DrawMesh(draw.Gpu.Mesh, _shadowMaterial, Matrix4x4.Transpose(draw.Model));
                Triangles += draw.Gpu.Mesh.TriangleCount;
                DrawCalls++;
            }
            else
            {
                Rlgl.EnableShader(shader.Id);
                SetMatrices(shader);
                SetTint(shader, ToRl(draw.Tint));
                Rlgl.EnableVertexArray(draw.Gpu.Mesh.VaoId);
                for (int k = draw.RunStart; k < draw.RunStart + draw.RunCount; k++)
                {
                    var (first, count) = _shadowRuns[k];
                    Rlgl.DrawVertexArrayElements(first, count, null);
                    Triangles += count / 3;
                }
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                DrawCalls += draw.RunCount;
            }
            ShadowPasses++;
        }
        Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Which parts <see cref="BuildRuns"/> takes: those a caster of this mask darkens (a mask above
    /// zero), or all in view:</summary>
    const int PartsInView = -1;

    /// <summary>Indices between two runs of parts drawn as one. The parts in such a gap are harmless to draw:
    /// one out of view is clipped, one lit by more casters than reach it looks the same, and one drawn in full
    /// light that has a shadow is drawn again with it afterwards.</summary>
    const int RunGap = 64 * 3;
    readonly List<(int First, int Count)> _runs = new();

    /// <summary>Puts the runs of indices of the parts chosen by <paramref name="which"/> (see
    /// <see cref="PartsInView"/>) into <paramref name="runs"/>, neighbouring parts joined into one run.</summary>
    void BuildRuns(StaticPart[] parts, int which, List<(int First, int Count)> runs)
    {
        if (runs == _runs) runs.Clear();
        int first = runs.Count;
        var partMasks = _shadows.PartMasks;
        for (int i = 0; i < parts.Length; i++)
        {
            int pm = partMasks[i];
            bool take = which == PartsInView ? pm >= 0 : pm > 0 && (pm & which) != 0;
            if (!take) continue;
            var p = parts[i];
            // A short gap is drawn along: a few triangles more cost less than another draw call.
            if (runs.Count > first && p.First - (runs[^1].First + runs[^1].Count) <= RunGap) runs[^1] = (runs[^1].First, p.First + p.Count - runs[^1].First);
            else runs.Add((p.First, p.Count));
        }
    }

    /// <summary>Sets a static draw's matrices on <paramref name="shader"/>: static batches are in world space,
    /// so the model matrix is the identity.</summary>
    void SetMatrices(Shader shader)
    {
        int* locs = shader.Locs;
        int loc;
        if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Identity);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Identity);
        if ((loc = locs[(int)ShaderLocationIndex.MatrixMvp]) != -1) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(_viewProj));
    }

    /// <summary>Sets the material colour a static draw is made with on <paramref name="shader"/>, as raylib's
    /// own draws do (from 0..255 to 0..1).</summary>
    static void SetTint(Shader shader, RlColor color)
    {
        int loc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc == -1) return;
        var c = new Vector4(color.R, color.G, color.B, color.A) / 255f;
        Rlgl.SetUniform(loc, &c, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Draws runs of a static batch's indices, lit.</summary>
    void DrawRuns(GpuMesh gpu, EMaterial m, List<(int First, int Count)> runs)
    {
        if (runs.Count == 0) return;
        int tris = 0;
        foreach (var run in runs) tris += run.Count / 3;
        var program = Bind(m);
        var shader = _material.Shader;
        int* locs = shader.Locs;
        var map = _material.Maps[(int)MaterialMapIndex.Albedo];
        Rlgl.EnableShader(shader.Id);
        SetTint(shader, map.Color);
        SetMatrices(shader);
        int loc;
        bool textured = program.Textured;
        if (textured && (loc = locs[(int)ShaderLocationIndex.MapAlbedo]) != -1)
        {
            int unit = 0;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(map.Texture.Id);
            Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(gpu.Mesh.VaoId);
        foreach (var (first, count) in runs) Rlgl.DrawVertexArrayElements(first, count, null);
        Rlgl.DisableVertexArray();
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        DrawCalls += runs.Count;
        Triangles += tris;
    }

    /// <summary>Picks the program for the material (see <see cref="LitVariants.For"/>) and brings its uniforms and
    /// the material's colour and texture (white when it has none) up to date.</summary>
    LitProgram Bind(EMaterial m)
    {
        var p = _variants.For(m, out bool asUnlit);
        p.UseFrame(_light, _frame, asUnlit);
        bool rebind = !ReferenceEquals(_boundMaterial, m);
        p.UseMaterial(m, again: rebind);
        if (rebind)
        {
            _boundMaterial = m;
            var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
            map->Color = ToRl(m.Color);
            map->Texture = m.Texture is not null ? _cache.Texture(m.Texture) : _white;
        }
        _material.Shader = p.Shader;
        return p;
    }

    /// <summary>A world's static geometry merged ahead of its first frame (on any thread that may use the world
    /// then), and the static set it was merged from.</summary>
    internal sealed record MergedStatic(StaticStore.Merged Merge);

    internal static MergedStatic MergeStatic(World world) => new(StaticStore.Merge(world, StaticCellSize));

    MergedStatic? _merged;

    /// <summary>Uses geometry merged by <see cref="MergeStatic"/> at the next frame, if the static set is still
    /// the one it was merged from (else it is merged again then, as always).</summary>
    internal void UseMerged(MergedStatic merged) => _merged = merged;

    /// <summary>The static batches of this frame: see <see cref="StaticStore"/> (only the groups that changed are
    /// merged again; a long track's cells are merged as the camera comes near them, up to the fog's end).</summary>
    void RefreshStatic(World world, RenderRegistry reg, Vector3 camPos, Camera cam)
    {
        var merged = _merged;
        _merged = null;
        _store.Update(world, reg, merged?.Merge, camPos, cam.fogEnd, cam.farClipPlane);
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

    void DrawSky(Camera cam, Matrix4x4 viewProj)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        Raylib.SetShaderValueMatrix(_sky, _sInvViewProj, Matrix4x4.Transpose(inv));
        SetColor3(_sky, _sHorizon, cam.backgroundColor);
        SetColor3(_sky, _sZenith, cam.skyColor);
        SetVec3(_sky, _sSunDir, _light.LightDir);
        SetColor3(_sky, _sSunColor, _light.LightColor);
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
        var systems = reg.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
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
                    Draw(gpu, mat, world);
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

    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    static void SetColor3(Shader s, int loc, EColor c) => SetVec3(s, loc, new Vector3(c.R, c.G, c.B));

    public void Dispose()
    {
        _store.Dispose();
        _cache.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_dot);
        _material.Shader = default;
        _shadowMaterial.Shader = default;
        _shadowProgram.Dispose();
        _variants.Dispose();
        Raylib.UnloadShader(_sky);
    }
}
