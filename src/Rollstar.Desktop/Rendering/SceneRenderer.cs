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
/// colour. It keeps the frame's order and does the drawing; the parts it draws with each have their own type:
/// <see cref="FrameLight"/> is the frame's light, <see cref="ShadowPlan"/> says which shadow casters each draw
/// takes, <see cref="LitVariants"/> holds the lit program's compiled variants, <see cref="OpaqueOrder"/> orders
/// the moving opaque draws, <see cref="StaticBatches"/> merges the static geometry and <see cref="GpuCache"/>
/// keeps the GPU copies.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Static geometry is merged per cell of this size (metres), so a batch's shadow casters are the ones
    /// near it.</summary>
    const float StaticCellSize = 24f;

    readonly LitVariants _variants = new();
    readonly ShadowPlan _shadows = new();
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
    /// <summary>Second draws that added shadows inside a rectangle, in the last frame.</summary>
    public int ShadowPasses { get; private set; }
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

        _shadows.Begin(reg, _light, quality.ShadowCasters);
        RefreshStatic(world, reg, camPos, cam);

        // Opaque: static batches, then moving renderers grouped by material.
        int fbW = Rlgl.GetFramebufferWidth(), fbH = Rlgl.GetFramebufferHeight();
        foreach (var (batch, gpu, bounds) in _store.Batches)
        {
            if (batch.Material.Transparent || !frustum.Intersects(bounds)) continue;
            DrawStaticOpaque(gpu, batch, bounds, frustum, fbW, fbH);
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
        foreach (var (r, _, _) in _opaque) Draw(_cache.Mesh(r.Mesh!), r.Material!, r.Transform.LocalToWorldMatrix, r.WorldBounds);

        // The sky goes where no opaque geometry is, before anything is blended over it (at LOW the clear colour is it).
        if (quality.GradientSky) DrawSky(cam, viewProj);

        // Transparent: static ones, then moving ones farthest first, without writing depth.
        Rlgl.DisableDepthMask();
        foreach (var (batch, gpu, bounds) in _store.Batches)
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

    /// <summary>Draws a mesh lit by the casters whose shadows can reach it.</summary>
    void Draw(GpuMesh gpu, EMaterial m, Matrix4x4 world, Bounds bounds)
    {
        Bind(m, m.Unlit ? 0 : _shadows.Reaching(bounds));
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += gpu.Mesh.TriangleCount;
    }

    /// <summary>Draws an opaque static batch as its shadow plan says (see <see cref="ShadowPlan.PlanBatch"/>):
    /// only the parts in view, each with the casters whose shadows can be seen on it.</summary>
    void DrawStaticOpaque(GpuMesh gpu, StaticBatch batch, Bounds bounds, in Frustum frustum, int fbW, int fbH)
    {
        var m = batch.Material;
        var parts = batch.Parts;
        switch (_shadows.PlanBatch(batch, bounds, frustum, _viewProj, fbW, fbH))
        {
            case BatchShadows.None:
                DrawParts(gpu, m, 0, parts, PartsInView);
                return;
            case BatchShadows.ShadowedParts:
                int reached = _shadows.ReachedMask;
                DrawParts(gpu, m, 0, parts, PartsInLight);
                DrawParts(gpu, m, reached, parts, reached);
                return;
        }
        DrawParts(gpu, m, 0, parts, PartsInView);
        var scissors = _shadows.Scissors;
        if (scissors.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        for (int i = 0; i < scissors.Count; i++)
        {
            var (r, subset) = scissors[i];
            Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
            DrawParts(gpu, m, subset, parts, subset);
            ShadowPasses++;
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>Which parts <see cref="DrawParts"/> draws: those of these casters (a mask above zero), or:</summary>
    const int PartsInView = -1, PartsInLight = -2;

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
        var partMasks = _shadows.PartMasks;
        for (int i = 0; i < parts.Length; i++)
        {
            int pm = partMasks[i];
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

    /// <summary>Picks the variant for the material and the casters of <paramref name="mask"/>, and brings its
    /// uniforms and the material's colour and texture up to date.</summary>
    void Bind(EMaterial m, int mask)
    {
        var p = _variants.For(m, System.Numerics.BitOperations.PopCount((uint)mask));
        p.UseFrame(_light, _frame);
        p.UseCasters(mask, _shadows);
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

    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    static void SetColor3(Shader s, int loc, EColor c) => SetVec3(s, loc, new Vector3(c.R, c.G, c.B));

    public void Dispose()
    {
        _store.Dispose();
        _cache.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_dot);
        _material.Shader = default;
        _variants.Dispose();
        Raylib.UnloadShader(_sky);
    }
}
