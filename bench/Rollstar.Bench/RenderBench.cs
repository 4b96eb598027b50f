using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollstar.Content;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using EColor = Rollstar.Engine.Color;
using EMesh = Rollstar.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Rollstar.Bench;

/// <summary>The whole frame of level 15 against raw raylib, side by side in one 1280x720 window.
/// <para>The game's frame: the world stepped with the ball rolling under a held W, the 3D view drawn by the
/// game's renderer and the HUD by its UI renderer. The anchor: every triangle of the same scene (all its
/// renderers, merged by the benchmark into meshes of at most 65,535 vertices with the material colours baked in),
/// drawn with a plain lit shader (ambient, diffuse, fog) through the game camera's own matrices, taken afresh
/// each frame. The two frames alternate, so both see the same machine load; each is timed from the start of the
/// frame to the end of the buffer swap, and the figures are medians.</para>
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rollstar.Bench -- render [--frames N] [--level N]</c>.
/// Goal: the game's frame at most 1.15 times the anchor's. Measured here (Xvfb, Mesa llvmpipe, 15 shared cores),
/// 600 frames a run after 120 of warm-up, two runs right after a run of the renderer as it was before the face
/// light went per vertex and static batches were drawn part by part: the game's frame 1.32 and 1.40 times the
/// anchor's (medians 10.24 and 10.33 ms against 7.74 and 7.36 ms), processor time over all threads 1.55 and 1.74
/// times; before, 1.57 times (9.80 against 6.26 ms; processor time 1.97). The UI renderer allocates 0 B a frame
/// (median; before, 40 B). Not yet at the goal: left are the per-pixel highlight on the track and the hazard
/// floor, the shadows of the ball and the stars, the HUD (its full-screen vignette most) and the sky. Where the
/// rest goes, from a build of this renderer with switches added, each part left out in turn, in runs between
/// runs of the whole renderer (which measured 1.32 to 1.44 times the anchor): without any shadows 1.18 and 1.20
/// times, without those on static geometry 1.23, without their second draws inside rectangles 1.36; without the
/// HUD 1.23 and 1.27, without only its vignette 1.26; without the highlight 1.26, without it only where the
/// specular is at most 0.1 (the hazard floor) 1.31; without the sky 1.28; with shadows, HUD, highlight and sky
/// all left out 0.89 twice. The sky is already shaded only where no geometry is: cutting its quad to the top 200
/// rows changed nothing (1.32 and 1.34 against 1.32 and 1.35), nor did a one-colour sky program (1.34 and 1.37).</summary>
public static unsafe class RenderBench
{
    const string AnchorFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 col = base.rgb * (ambient + lightColor * max(dot(n, -lightDir), 0.0));
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, fog), base.a);
        }
        """;

    public static int Run(string[] args)
    {
        int frames = Arg(args, "--frames", 600), level = Arg(args, "--level", 15), warmup = Arg(args, "--warmup", 120);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Rollstar render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The render benchmark needs a display (run it under xvfb-run).");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var data = Directory.CreateTempSubdirectory("rollstar-render-bench-");
        try { return Measure(data.FullName, level, frames, warmup); }
        finally
        {
            Raylib.CloseWindow();
            data.Delete(recursive: true);
        }
    }

    static int Measure(string dataDir, int level, int frames, int warmup)
    {
        using var world = new World(new WorldOptions { DataDirectory = dataDir, Console = TextWriter.Null });
        GameContent.Register(world);
        world.Prefs.SetInt("ClickedLevel", level);
        world.Scenes.LoadImmediately(GameContent.PlayScene);
        var input = new InputFrame { ScreenSize = new Vector2(1280, 720) };
        input.KeysDown.Add(Key.W);

        using var scene = new SceneRenderer();
        using var fonts = new FontCache();
        using var ui = new UiRenderer(fonts);
        world.Step(1f / 60f, input);

        // The anchor's geometry: every renderer of the loaded level, merged.
        var reg = world.Rendering();
        var chunks = new List<GpuMesh>();
        var b = new MeshBuilder();
        int triangles = 0;
        foreach (var r in reg.Renderers)
        {
            if (r.Mesh is null || r.Material is null || r.Mesh.VertexCount == 0) continue;
            if (b.VertexCount + r.Mesh.VertexCount > EMesh.MaxVertices16) { chunks.Add(GpuMesh.Upload(b.Build("anchor"))); b = new MeshBuilder(); }
            b.Add(r.Mesh, r.Transform.LocalToWorldMatrix, r.Material.Color);
            triangles += r.Mesh.TriangleCount;
        }
        if (b.VertexCount > 0) chunks.Add(GpuMesh.Upload(b.Build("anchor")));

        var anchor = Raylib.LoadShaderFromMemory(Shaders.LitVertex, AnchorFragment);
        RlMaterial plain = Raylib.LoadMaterialDefault();
        plain.Shader = anchor;
        int uLight = Raylib.GetShaderLocation(anchor, "lightDir"), uLightColor = Raylib.GetShaderLocation(anchor, "lightColor"),
            uAmbient = Raylib.GetShaderLocation(anchor, "ambient"), uView = Raylib.GetShaderLocation(anchor, "viewPos"),
            uFog = Raylib.GetShaderLocation(anchor, "fogColor"), uFogRange = Raylib.GetShaderLocation(anchor, "fogRange");

        var game = new List<double>(); var raw = new List<double>();
        var step = new List<double>(); var draw3d = new List<double>(); var drawUi = new List<double>(); var swap = new List<double>(); var rawSubmit = new List<double>(); var uiBytes = new List<double>();
        int drawCalls = 0;
        var gameCpu = new List<double>(); var rawCpu = new List<double>();
        using var proc = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < warmup + frames; i++)
        {
            bool keep = i >= warmup;

            // The game's frame.
            var c0 = proc.TotalProcessorTime;
            long t0 = clock.ElapsedTicks;
            world.Step(1f / 60f, input);
            long t1 = clock.ElapsedTicks;
            Raylib.BeginDrawing();
            scene.Render(world, 1280, 720);
            Rlgl.DrawRenderBatchActive();
            long t2 = clock.ElapsedTicks;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            ui.Render(world, 1280, 720);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Rlgl.DrawRenderBatchActive();
            long tu = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long t3 = clock.ElapsedTicks;
            proc.Refresh();
            var c1 = proc.TotalProcessorTime;
            drawCalls = scene.DrawCalls;

            // The anchor's frame, through the camera the game just used.
            var cam = Engine.Camera.MainIn(world) ?? reg.Cameras[0];
            var proj = Engine.Camera.Perspective(cam.fieldOfView, cam.aspect, cam.nearClipPlane, cam.farClipPlane);
            var sun = reg.Sun;
            var lightDir = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f)) : Vector3.Normalize(sun.Direction);
            var lightColor = sun is null ? new EColor(0.8f, 0.77f, 0.7f) : sun.Color * sun.Intensity;
            var ambient = sun is null ? new EColor(0.45f, 0.45f, 0.47f) : sun.AmbientSkyColor * sun.AmbientIntensity;
            long t4 = clock.ElapsedTicks;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ToRl(cam.backgroundColor));
            Rlgl.DrawRenderBatchActive();
            var savedProj = Rlgl.GetMatrixProjection();
            var savedView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Raylib.SetShaderValue(anchor, uLight, lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(anchor, uLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(anchor, uAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(anchor, uView, cam.Transform.Position, ShaderUniformDataType.Vec3);
            var fogColor = cam.backgroundColor;
            Raylib.SetShaderValue(anchor, uFog, new Vector3(fogColor.R, fogColor.G, fogColor.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(anchor, uFogRange, new Vector2(cam.fogStart, MathF.Max(cam.fogEnd, cam.fogStart + 0.01f)), ShaderUniformDataType.Vec2);
            foreach (var c in chunks) Raylib.DrawMesh(c.Mesh, plain, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(savedProj);
            Rlgl.SetMatrixModelView(savedView);
            Rlgl.DisableDepthTest();
            long t4s = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long t5 = clock.ElapsedTicks;
            proc.Refresh();
            var c2 = proc.TotalProcessorTime;

            if (!keep) continue;
            game.Add(Ms(t3 - t0)); step.Add(Ms(t1 - t0)); draw3d.Add(Ms(t2 - t1)); drawUi.Add(Ms(tu - t2)); swap.Add(Ms(t3 - tu));
            raw.Add(Ms(t5 - t4)); rawSubmit.Add(Ms(t4s - t4));
            uiBytes.Add(b1 - b0);
            gameCpu.Add((c1 - c0).TotalMilliseconds); rawCpu.Add((c2 - c1).TotalMilliseconds);
        }

        foreach (var c in chunks) c.Dispose();
        plain.Shader = default;
        Raylib.UnloadShader(anchor);

        double g = Median(game), a = Median(raw);
        var ratios = game.Zip(raw, (x, y) => x / y).ToList();
        Console.WriteLine($"level {level}: {triangles:N0} triangles in {reg.Renderers.Count:N0} renderers; anchor {chunks.Count} merged meshes; game {drawCalls} draw calls");
        Console.WriteLine($"frames {frames} (after {warmup} warm-up), alternating game and anchor, medians:");
        Console.WriteLine($"  game frame   {g,7:0.00} ms  (world step {Median(step):0.00}, 3D submitted {Median(draw3d):0.00}, UI submitted {Median(drawUi):0.00}, raster and swap {Median(swap):0.00})");
        Console.WriteLine($"  raw raylib   {a,7:0.00} ms  (submitted {Median(rawSubmit):0.00}, raster and swap {Median(raw.Zip(rawSubmit, (x, y) => x - y).ToList()):0.00})");
        Console.WriteLine($"  UI renderer allocated {Median(uiBytes):0} B a frame (median; most {uiBytes.Max():0} B)");
        Console.WriteLine($"  slowest game frames: {string.Join(", ", game.OrderDescending().Take(5).Select(x => x.ToString("0.0")))} ms");
        Console.WriteLine($"  ratio        {g / a,7:0.00} x  (median of frame pairs {Median(ratios):0.00} x)");
        // Processor time over all threads (the rasteriser's included), summed over the run: the work each side
        // did, less swayed than wall time by other programs on the machine.
        Console.WriteLine($"  processor time {gameCpu.Sum() / frames:0.00} ms a game frame, {rawCpu.Sum() / frames:0.00} ms an anchor frame: {gameCpu.Sum() / Math.Max(1e-9, rawCpu.Sum()):0.00} x");
        return 0;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    internal static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
