using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollstar.Content;
using Rollstar.Desktop.Hosting;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game.Platform;
using EColor = Rollstar.Engine.Color;
using EMesh = Rollstar.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Rollstar.Bench;

/// <summary>The whole frame of level 15 against raw raylib, side by side in one 1280x720 window.
/// <para>The game's frame: the world stepped by the recorded run of level 15 from the main menu (the tests' own
/// autopilot script), the 3D view drawn by the game's renderer, the HUD by its UI renderer and the adverts' overlay. The anchor: every triangle of the same scene (all its
/// renderers, merged by the benchmark into meshes of at most 65,535 vertices with the material colours baked in),
/// drawn with a plain lit shader (ambient, diffuse, fog) through the game camera's own matrices, taken afresh
/// each frame. The two frames alternate, so both see the same machine load; each is timed from the start of the
/// frame to the end of the buffer swap, and the figures are medians.</para>
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rollstar.Bench -- render [--frames N] [--without shadows,hud,scene,vignette]</c>.
/// Goal: the game's frame at most 1.10 times the anchor's. Measured here (Xvfb, Mesa llvmpipe, 15 shared cores,
/// tiered compilation as the game ships, the figures from 300 frames into the level, the whole level played, runs
/// one after another, load average 2 to 6): the whole frame 1.39 times the anchor's (medians 4.74 against 3.41 ms;
/// median of the frame pairs' ratios 1.39; stretches of 600 frames 1.32 to 1.43; processor time 1.57 times), and
/// again 1.38. The frame race (bench/Rollstar.FrameRun: the real host and a raw program, each a process, in lock
/// step) measured just after the first: 1.38 and 1.37 in two rounds (pairs 1.36 and 1.35). Where the rest goes,
/// each part left out in a run of its own: <c>--without shadows</c> 1.17, <c>--without hud</c> 1.14,
/// <c>--without vignette</c> (the dark rim over the whole window, blended over more than half its pixels) 1.31.
/// The UI and overlays allocate 0 B in the median frame; the most in one frame was 712,928 B, once, when
/// something is made the first time.</summary>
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
        int frames = Arg(args, "--frames", 0), segment = Arg(args, "--segment", 600);
        // --without shadows,hud,scene,vignette: the game's frame with those parts left out (to find what a part costs).
        int w = Array.IndexOf(args, "--without");
        var without = w >= 0 && w + 1 < args.Length ? args[w + 1].Split(',') : Array.Empty<string>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Rollstar render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The render benchmark needs a display (run it under xvfb-run).");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var data = Directory.CreateTempSubdirectory("rollstar-render-bench-");
        try { return Measure(data.FullName, frames, segment, without); }
        finally
        {
            Raylib.CloseWindow();
            data.Delete(recursive: true);
        }
    }

    /// <summary>The recorded run of level 15 from the main menu to the goal (the tests' own autopilot script).</summary>
    static string Script => Path.Combine(AppContext.BaseDirectory, "Scripts", "level15-from-menu.txt");

    static int Measure(string dataDir, int frameLimit, int segment, string[] without)
    {
        // As a player's first run of level 15: levels 1 to 15 open, adverts from the desktop network (its banner
        // up from the start), the level played by the script's pointer, so the stick and the jump button show.
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), """{ "UnlockLevel": { "int": 15 } }""");
        File.WriteAllText(Path.Combine(dataDir, "ads.json"), """{ "desktop": { "seed": 42, "minLoadSeconds": 0, "maxLoadSeconds": 0, "failRate": 0 } }""");
        var host = new GameHost(new Options { Script = Script, DataDir = dataDir, Mute = true }, TextWriter.Null, Console.Error);
        DesktopAdsSdk? sdk = null;
        using var world = host.CreateWorld(out var script, w => sdk = DesktopAdsSdk.InstallFor(w));
        if (world is null || script is null) return 1;
        using var sdkLifetime = sdk;
        var ads = new AdsOverlay(sdk!);
        int last = frameLimit > 0 ? Math.Min(frameLimit, script.LastFrame) : script.LastFrame;

        using var scene = new SceneRenderer { Shadows = !without.Contains("shadows") };
        bool drawScene = !without.Contains("scene"), drawHud = !without.Contains("hud");
        using var fonts = new FontCache();
        using var ui = new UiRenderer(fonts) { LeaveOut = without.Contains("vignette") ? "Vignette" : null };
        var input = new InputFrame();
        var snapshot = new InputFrame();
        var painter = new OverlayPainter(ui, 1280, 720);

        List<GpuMesh>? chunks = null;
        int triangles = 0, renderers = 0;
        var anchor = Raylib.LoadShaderFromMemory(Shaders.LitVertex, AnchorFragment);
        RlMaterial plain = Raylib.LoadMaterialDefault();
        plain.Shader = anchor;
        int uLight = Raylib.GetShaderLocation(anchor, "lightDir"), uLightColor = Raylib.GetShaderLocation(anchor, "lightColor"),
            uAmbient = Raylib.GetShaderLocation(anchor, "ambient"), uView = Raylib.GetShaderLocation(anchor, "viewPos"),
            uFog = Raylib.GetShaderLocation(anchor, "fogColor"), uFogRange = Raylib.GetShaderLocation(anchor, "fogRange");

        var kept = new List<(int Frame, double Game, double Raw, double GameCpu, double RawCpu, long UiBytes)>();
        var parts = new List<(double Step, double Draw3d, double DrawUi, double Swap, double RawSubmit)>();
        int firstInLevel = -1, drawCalls = 0;
        using var proc = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        for (int frame = 1; frame <= last; frame++)
        {
            // The game's frame, as the window's loop makes it: the script's input, the adverts, the step, the
            // 3D view, the HUD and the overlays, the buffer swap.
            var c0 = proc.TotalProcessorTime;
            long t0 = clock.ElapsedTicks;
            input.ScreenSize = new Vector2(1280, 720);
            script.BeforeFrame(frame, input);
            input.CopyTo(snapshot);
            if (ads.BeforeFrame(world, snapshot)) world.Step(1f / 60f, snapshot);
            long t1 = clock.ElapsedTicks;
            Raylib.BeginDrawing();
            if (drawScene) scene.Render(world, 1280, 720);
            Rlgl.DrawRenderBatchActive();
            long t2 = clock.ElapsedTicks;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            if (drawHud)
            {
                ui.Render(world, 1280, 720);
                ads.Draw(world, painter);
            }
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Rlgl.DrawRenderBatchActive();
            long tu = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long t3 = clock.ElapsedTicks;
            proc.Refresh();
            var c1 = proc.TotalProcessorTime;

            bool inLevel = world.Scenes.ActiveSceneName == GameContent.PlayScene && Engine.Camera.MainIn(world) is not null;
            if (!inLevel) continue;
            if (firstInLevel < 0) firstInLevel = frame;
            drawCalls = scene.DrawCalls;
            var reg = world.Rendering();
            if (chunks is null)
            {
                // The anchor's geometry: every renderer of the level as it was built, merged.
                chunks = new List<GpuMesh>();
                var b = new MeshBuilder();
                foreach (var r in reg.Renderers)
                {
                    if (r.Mesh is null || r.Material is null || r.Mesh.VertexCount == 0) continue;
                    if (b.VertexCount + r.Mesh.VertexCount > EMesh.MaxVertices16) { chunks.Add(GpuMesh.Upload(b.Build("anchor"))); b = new MeshBuilder(); }
                    b.Add(r.Mesh, r.Transform.LocalToWorldMatrix, r.Material.Color);
                    triangles += r.Mesh.TriangleCount;
                    renderers++;
                }
                if (b.VertexCount > 0) chunks.Add(GpuMesh.Upload(b.Build("anchor")));
            }

            // The anchor's frame, through the camera the game just used.
            var cam = Engine.Camera.MainIn(world)!;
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

            kept.Add((frame, Ms(t3 - t0), Ms(t5 - t4), (c1 - c0).TotalMilliseconds, (c2 - c1).TotalMilliseconds, b1 - b0));
            parts.Add((Ms(t1 - t0), Ms(t2 - t1), Ms(tu - t2), Ms(t3 - tu), Ms(t4s - t4)));
        }

        if (chunks is not null) foreach (var c in chunks) c.Dispose();
        plain.Shader = default;
        Raylib.UnloadShader(anchor);
        if (firstInLevel < 0) { Console.Error.WriteLine("the script never reached the level"); return 1; }

        // The level's first frames build programs and upload the level: the figures start 300 frames in.
        int from = firstInLevel + 300;
        var measured = kept.Where(k => k.Frame >= from).ToList();
        var measuredParts = parts.Where((_, i) => kept[i].Frame >= from).ToList();
        if (without.Length > 0) Console.WriteLine($"the game's frame without {string.Join(", ", without)}");
        Console.WriteLine($"level 15: {triangles:N0} triangles in {renderers:N0} renderers; anchor {chunks!.Count} merged meshes; game {drawCalls} draw calls in the last frame");
        Console.WriteLine($"the level from frame {firstInLevel} (the script's run from the main menu); measured from frame {from} to {last}, game and anchor frames alternating:");
        Console.WriteLine($"  {"frames",-14} {"game ms",8} {"anchor ms",10} {"ratio",7} {"pairs",7}");
        for (int a = from; a <= last; a += segment) Line($"{a}-{Math.Min(last, a + segment - 1)}", measured.Where(k => k.Frame >= a && k.Frame < a + segment).ToList());
        Line("all", measured);
        double g = Median(measured.Select(k => k.Game).ToList());
        Console.WriteLine($"  game frame parts (medians): world step {Median(measuredParts.Select(p => p.Step).ToList()):0.00}, 3D submitted {Median(measuredParts.Select(p => p.Draw3d).ToList()):0.00}, UI submitted {Median(measuredParts.Select(p => p.DrawUi).ToList()):0.00}, raster and swap {Median(measuredParts.Select(p => p.Swap).ToList()):0.00} ms; anchor submitted {Median(measuredParts.Select(p => p.RawSubmit).ToList()):0.00} ms");
        Console.WriteLine($"  UI and overlays allocated {Median(measured.Select(k => (double)k.UiBytes).ToList()):0} B a frame (median; most {measured.Max(k => k.UiBytes)} B)");
        Console.WriteLine($"  slowest game frames: {string.Join(", ", measured.Select(k => k.Game).OrderDescending().Take(5).Select(x => x.ToString("0.0")))} ms");
        // Processor time over all threads (the rasteriser's included), summed over the run: the work each side
        // did, less swayed than wall time by other programs on the machine.
        double gc = measured.Sum(k => k.GameCpu), rc = measured.Sum(k => k.RawCpu);
        Console.WriteLine($"  processor time {gc / measured.Count:0.00} ms a game frame, {rc / measured.Count:0.00} ms an anchor frame: {gc / Math.Max(1e-9, rc):0.00} x");
        return 0;

        static void Line(string label, List<(int Frame, double Game, double Raw, double GameCpu, double RawCpu, long UiBytes)> xs)
        {
            if (xs.Count == 0) return;
            double g = Median(xs.Select(k => k.Game).ToList()), a = Median(xs.Select(k => k.Raw).ToList());
            Console.WriteLine($"  {label,-14} {g,8:0.00} {a,10:0.00} {g / a,7:0.000} {Median(xs.Select(k => k.Game / k.Raw).ToList()),7:0.000}");
        }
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
