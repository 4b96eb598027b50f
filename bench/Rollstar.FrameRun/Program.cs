using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollstar.Content;
using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
using EMesh = Rollstar.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Rollstar.FrameRun;

/// <summary>The frame race: level 15 played through by a recorded run (the tests' autopilot script, from the
/// main menu to the goal) in the game's own window loop, against a raw raylib program drawing the same level's
/// triangles from the same camera. Each side is a process with a window of its own; the game's side is the real
/// host (its loop, renderer, HUD, adverts, sound update and the script's input), and nothing of the game's
/// renderer is used by the raw side. Each side times its frames from inside its own loop, by the wall clock: a
/// frame is everything from the moment the loop goes on after the previous frame (the previous frame's buffer
/// swap, which waits for the rasteriser to finish it, then the next step and every draw) to the end of its
/// drawing.
/// <para>By default the two go in lock step: at the end of each of its frames the game hands its camera to the
/// raw side, which draws that frame while the game waits, so the two alternate frame by frame and see the same
/// machine load (this machine is shared). With <c>--free</c> each side plays the whole level alone instead (the
/// camera path is written down by the game's run and replayed by the raw one), the two alternating run by run:
/// no process waits for another, but a busy machine then sways the figures far more.</para>
/// <para>The two windows lie side by side on a screen twice as wide, so neither covers the other.</para>
/// <para>Run: <c>xvfb-run -a -s "-screen 0 2560x720x24" dotnet bench/Rollstar.FrameRun/bin/Release/net10.0/Rollstar.FrameRun.dll race [--rounds N] [--segment FRAMES] [--free]</c>.
/// Tiered compilation as the game ships; the figures come from the level's frames after its first 300, well
/// into steady play (the first frames of a level build its programs and upload it).</para>
/// <para>Measured here (Xvfb, Mesa llvmpipe, 15 shared cores), two rounds in lock step: the whole level 1.38 and
/// 1.37 times the raw program's frame (game 4.77 and 4.57 ms, raw 3.46 and 3.34 ms; medians of the pairs' ratios
/// 1.36 and 1.35), its stretches of 600 frames 1.30 to 1.41, load average 4 to 6; the render bench
/// (<c>-- render</c>) run just before it gave 1.39 (pairs 1.39). Each side alone (<c>--free</c>) swings far more
/// with the load: on a busy machine it is no measure.</para></summary>
public static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "race" => Race(args[1..]),
        "game" when args.Length >= 3 => GameSide(args[1], args[2], IntArg(args, "--until", 0), lockstep: !args.Contains("--free")),
        "raw" when args.Length >= 3 => RawSide(args[1], args[2]),
        "raw-lockstep" => RawSide(null, null),
        _ => Usage(),
    };

    static int Usage()
    {
        Console.Error.WriteLine("usage: race [--rounds N] [--segment FRAMES] [--until FRAME] [--free]");
        return 2;
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // ------------------------------------------------------------------ one frame

    /// <summary>One frame of the game's run: whether the level was on screen, the camera and light it was drawn
    /// with, and the time the frame took on each side.</summary>
    struct FrameRecord
    {
        public bool InLevel;
        public Matrix4x4 View, Proj;
        public Vector3 CamPos, Fog, LightDir, LightColor, Ambient;
        public Vector2 FogRange;
        public double GameMs, RawMs;

        public readonly void Write(BinaryWriter w)
        {
            w.Write(InLevel);
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) w.Write(View[i, j]);
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) w.Write(Proj[i, j]);
            foreach (var v in new[] { CamPos, Fog, LightDir, LightColor, Ambient }) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            w.Write(FogRange.X); w.Write(FogRange.Y);
            w.Write(GameMs); w.Write(RawMs);
        }

        public static FrameRecord Read(BinaryReader r)
        {
            var f = new FrameRecord { InLevel = r.ReadBoolean() };
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) f.View[i, j] = r.ReadSingle();
            for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) f.Proj[i, j] = r.ReadSingle();
            f.CamPos = V(r); f.Fog = V(r); f.LightDir = V(r); f.LightColor = V(r); f.Ambient = V(r);
            f.FogRange = new Vector2(r.ReadSingle(), r.ReadSingle());
            f.GameMs = r.ReadDouble(); f.RawMs = r.ReadDouble();
            return f;

            static Vector3 V(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }
    }

    static void WriteAll(string path, List<FrameRecord> frames)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(frames.Count);
        foreach (var f in frames) f.Write(w);
    }

    static List<FrameRecord> ReadAll(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        int n = r.ReadInt32();
        var frames = new List<FrameRecord>(n);
        for (int k = 0; k < n; k++) frames.Add(FrameRecord.Read(r));
        return frames;
    }

    // ------------------------------------------------------------------ the game's side

    /// <summary>Drawn in each of the game's frames after its HUD: notes the time and the camera, draws nothing,
    /// and in lock step has the raw side draw the same frame before the game goes on.</summary>
    sealed class Recorder : IScreenOverlay, IDisposable
    {
        public readonly List<FrameRecord> Frames = new(8192);
        readonly Stopwatch _clock = Stopwatch.StartNew();
        readonly Process? _raw;
        readonly BinaryWriter? _toRaw;
        readonly BinaryReader? _fromRaw;
        long _resumed;

        public Recorder(bool lockstep)
        {
            if (!lockstep) return;
            _raw = Child(redirect: true, "raw-lockstep");
            _toRaw = new BinaryWriter(_raw.StandardInput.BaseStream);
            _fromRaw = new BinaryReader(_raw.StandardOutput.BaseStream);
            // The raw side answers once its window is open and the level is uploaded.
            _fromRaw.ReadDouble();
        }

        bool _placed;

        public void Draw(World world, OverlayPainter painter)
        {
            // The game's window at the screen's left, the raw one beside it: neither covers the other, so each
            // side pays for putting its whole frame on the screen (a window the other covers copies almost nothing).
            if (!_placed) { _placed = true; Raylib.SetWindowPosition(0, 0); }
            long now = _clock.ElapsedTicks;
            var f = new FrameRecord { GameMs = Ms(now - _resumed) };
            var cam = Camera.MainIn(world);
            f.InLevel = world.Scenes.ActiveSceneName == GameContent.PlayScene && cam is not null;
            if (f.InLevel)
            {
                var sun = world.Rendering().Sun;
                f.View = cam!.ViewMatrix;
                f.Proj = Camera.Perspective(cam.fieldOfView, cam.aspect, cam.nearClipPlane, cam.farClipPlane);
                f.CamPos = cam.Transform.Position;
                f.Fog = new Vector3(cam.backgroundColor.R, cam.backgroundColor.G, cam.backgroundColor.B);
                f.FogRange = new Vector2(cam.fogStart, MathF.Max(cam.fogEnd, cam.fogStart + 0.01f));
                f.LightDir = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f)) : Vector3.Normalize(sun.Direction);
                var lc = sun is null ? new Engine.Color(0.8f, 0.77f, 0.7f) : sun.Color * sun.Intensity;
                var amb = sun is null ? new Engine.Color(0.45f, 0.45f, 0.47f) : sun.AmbientSkyColor * sun.AmbientIntensity;
                f.LightColor = new Vector3(lc.R, lc.G, lc.B);
                f.Ambient = new Vector3(amb.R, amb.G, amb.B);
            }
            if (_toRaw is not null)
            {
                f.Write(_toRaw);
                _toRaw.Flush();
                f.RawMs = _fromRaw!.ReadDouble();
            }
            Frames.Add(f);
            _resumed = _clock.ElapsedTicks;
        }

        public void Dispose()
        {
            if (_raw is null) return;
            _toRaw!.Close();
            _raw.WaitForExit();
            _raw.Dispose();
        }
    }

    /// <summary>Plays the script in the game's real window loop (fixed 60 Hz steps, no vsync, as every scripted
    /// run) with levels 1 to 15 open, and writes each frame's record to <paramref name="output"/>.</summary>
    static int GameSide(string script, string output, int until, bool lockstep)
    {
        var data = Directory.CreateTempSubdirectory("rollstar-frame-run-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), """{ "UnlockLevel": { "int": 15 } }""");
            // Adverts as a player sees them (a banner loads), the same in every round.
            File.WriteAllText(Path.Combine(data.FullName, "ads.json"), """{ "desktop": { "seed": 42 } }""");
            // A windowed script run goes on after the script's last line; this one ends there.
            int last = File.ReadLines(script).Select(l => l.Split(' ')).Where(t => t.Length > 1 && t[0] == "at").Max(t => int.Parse(t[1]));
            var options = new Options { Script = script, DataDir = data.FullName, Mute = true, Frames = until > 0 ? until : last };
            using var recorder = new Recorder(lockstep);
            var host = new GameHost(options, TextWriter.Null, Console.Error);
            host.Overlays.Add(recorder);
            int code = host.RunWindowed();
            if (code != 0) return code;
            WriteAll(output, recorder.Frames);
            return 0;
        }
        finally { data.Delete(recursive: true); }
    }

    // ------------------------------------------------------------------ the raw side

    const string RawVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string RawFragment = """
        #version 330
        in vec3 fragPosition;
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

    /// <summary>Opens the window the game opens and draws the frames of the game's run: where the level was on
    /// screen, all of level 15's triangles (every renderer of the level as built, merged into meshes of at most
    /// 65,535 vertices with the material colours baked in) through that frame's camera with one plain lit program
    /// (ambient, diffuse, fog); elsewhere a cleared screen. The frames come from the recorded path
    /// (<paramref name="pathFile"/>), or, in lock step, one at a time from the game's side on the standard input,
    /// each answered with its time on the standard output.</summary>
    static unsafe int RawSide(string? pathFile, string? output)
    {
        var path = pathFile is null ? null : ReadAll(pathFile);
        // In lock step the standard output carries the answers: raylib prints nothing there.
        Raylib.SetTraceLogLevel(path is null ? TraceLogLevel.None : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Rollstar raw");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no display"); return 3; }
        if (Raylib.GetMonitorWidth(0) < 2 * 1280)
        {
            Console.Error.WriteLine("the screen must hold both windows side by side: run under xvfb-run -a -s \"-screen 0 2560x720x24\"");
            Raylib.CloseWindow();
            return 2;
        }
        Raylib.SetWindowPosition(1280, 0);
        var data = Directory.CreateTempSubdirectory("rollstar-frame-raw-");
        var chunks = new List<Raylib_cs.Mesh>();
        try
        {
            using (var world = new World(new WorldOptions { DataDirectory = data.FullName, Console = TextWriter.Null }))
            {
                GameContent.Register(world);
                world.Prefs.SetInt("ClickedLevel", 15);
                world.Scenes.LoadImmediately(GameContent.PlayScene);
                var b = new MeshBuilder();
                foreach (var r in world.Rendering().Renderers)
                {
                    if (r.Mesh is null || r.Material is null || r.Mesh.VertexCount == 0) continue;
                    if (b.VertexCount + r.Mesh.VertexCount > EMesh.MaxVertices16) { chunks.Add(Upload(b.Build("raw"))); b = new MeshBuilder(); }
                    b.Add(r.Mesh, r.Transform.LocalToWorldMatrix, r.Material.Color);
                }
                if (b.VertexCount > 0) chunks.Add(Upload(b.Build("raw")));
            }
            var shader = Raylib.LoadShaderFromMemory(RawVertex, RawFragment);
            RlMaterial plain = Raylib.LoadMaterialDefault();
            plain.Shader = shader;
            int uLight = Raylib.GetShaderLocation(shader, "lightDir"), uLightColor = Raylib.GetShaderLocation(shader, "lightColor"),
                uAmbient = Raylib.GetShaderLocation(shader, "ambient"), uView = Raylib.GetShaderLocation(shader, "viewPos"),
                uFog = Raylib.GetShaderLocation(shader, "fogColor"), uFogRange = Raylib.GetShaderLocation(shader, "fogRange");

            var clock = Stopwatch.StartNew();
            var times = new List<FrameRecord>();
            BinaryReader? input = null;
            BinaryWriter? answer = null;
            if (path is null)
            {
                input = new BinaryReader(Console.OpenStandardInput());
                answer = new BinaryWriter(Console.OpenStandardOutput());
                answer.Write(0.0);
                answer.Flush();
            }
            bool drawing = false;
            long resumed = 0;
            for (int k = 0; ; k++)
            {
                FrameRecord f;
                if (path is not null)
                {
                    if (k == path.Count) break;
                    f = path[k];
                }
                else
                {
                    try { f = FrameRecord.Read(input!); }
                    catch (EndOfStreamException) { break; }
                    resumed = clock.ElapsedTicks;
                }
                if (drawing) Raylib.EndDrawing();
                Raylib.BeginDrawing();
                drawing = true;
                Raylib.ClearBackground(new Raylib_cs.Color((byte)(f.Fog.X * 255), (byte)(f.Fog.Y * 255), (byte)(f.Fog.Z * 255), (byte)255));
                if (f.InLevel)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(f.Proj));
                    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(f.View));
                    Rlgl.EnableDepthTest();
                    Rlgl.EnableBackfaceCulling();
                    Raylib.SetShaderValue(shader, uLight, f.LightDir, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, uLightColor, f.LightColor, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, uAmbient, f.Ambient, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, uView, f.CamPos, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, uFog, f.Fog, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, uFogRange, f.FogRange, ShaderUniformDataType.Vec2);
                    foreach (var c in chunks) Raylib.DrawMesh(c, plain, Matrix4x4.Identity);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthTest();
                }
                long now = clock.ElapsedTicks;
                double ms = Ms(now - resumed);
                if (answer is not null)
                {
                    answer.Write(ms);
                    answer.Flush();
                }
                else
                {
                    times.Add(new FrameRecord { InLevel = f.InLevel, RawMs = ms });
                    resumed = now;
                }
            }
            if (drawing) Raylib.EndDrawing();
            foreach (var c in chunks) Raylib.UnloadMesh(c);
            plain.Shader = default;
            Raylib.UnloadShader(shader);
            if (output is not null) WriteAll(output, times);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
            data.Delete(recursive: true);
        }
    }

    static unsafe Raylib_cs.Mesh Upload(EMesh source)
    {
        int n = source.VertexCount;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = source.TriangleCount };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Triangles.Count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = source.Vertices[i]; var q = source.Normals[i];
            var c = source.Colors is null ? Engine.Color.White : source.Colors[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
        }
        for (int i = 0; i < source.Triangles.Count; i++) m.Indices[i] = (ushort)source.Triangles[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    // ------------------------------------------------------------------ the race

    /// <summary>Runs the game's side with the raw side, <c>--rounds</c> times, and prints, for each stretch of
    /// <c>--segment</c> frames of the level and for the whole of it, each side's median frame, the ratio of the
    /// medians and the median of the frame pairs' ratios, round by round.</summary>
    static int Race(string[] args)
    {
        int rounds = IntArg(args, "--rounds", 3), segment = IntArg(args, "--segment", 600), until = IntArg(args, "--until", 0);
        bool free = args.Contains("--free");
        string script = Path.Combine(AppContext.BaseDirectory, "Scripts", "level15-from-menu.txt");
        var dir = Directory.CreateTempSubdirectory("rollstar-frame-race-");
        try
        {
            var runs = new List<List<FrameRecord>>();
            for (int round = 0; round < rounds; round++)
            {
                string g = Path.Combine(dir.FullName, $"game-{round}.bin"), r = Path.Combine(dir.FullName, $"raw-{round}.bin");
                var gameArgs = new List<string> { "game", script, g, "--until", until.ToString() };
                if (free) gameArgs.Add("--free");
                if (Run(gameArgs.ToArray()) != 0) return 1;
                var game = ReadAll(g);
                if (free)
                {
                    if (Run("raw", Path.Combine(dir.FullName, "game-0.bin"), r) != 0) return 1;
                    var raw = ReadAll(r);
                    for (int k = 0; k < game.Count; k++) game[k] = game[k] with { RawMs = raw[k].RawMs };
                }
                var first = runs.Count > 0 ? runs[0] : game;
                for (int k = 0; k < Math.Min(first.Count, game.Count); k++)
                    if (first[k].InLevel != game[k].InLevel || first[k].View != game[k].View)
                    {
                        Console.Error.WriteLine($"round {round + 1}: the game's camera departs from the first round's at frame {k + 1}");
                        return 1;
                    }
                runs.Add(game);
                Console.WriteLine($"round {round + 1} done ({Load()})");
            }

            var path = runs[0];
            int start = path.FindIndex(f => f.InLevel);
            if (start < 0) { Console.Error.WriteLine("the run never reached the level"); return 1; }
            int end = path.FindLastIndex(f => f.InLevel) + 1;
            int from = start + 300;
            Console.WriteLine($"{(free ? "each side alone, run by run" : "in lock step, frame by frame")}; the level is on screen from frame {start + 1} to {end}, measured from frame {from + 1}");
            Console.WriteLine($"{"frames",-16} {"game ms by round",-22} {"raw ms by round",-22} {"ratio of medians",-24} {"median of pair ratios",-24}");
            var stretches = new List<(int A, int B)>();
            for (int a = from; a < end; a += segment) stretches.Add((a, Math.Min(end, a + segment)));
            stretches.Add((from, end));
            foreach (var (a, b) in stretches)
            {
                var gm = runs.Select(x => Median(Frames(x, a, b).Select(f => f.GameMs))).ToList();
                var rm = runs.Select(x => Median(Frames(x, a, b).Select(f => f.RawMs))).ToList();
                var ratio = gm.Zip(rm, (x, y) => x / y).ToList();
                var pairs = runs.Select(x => Median(Frames(x, a, b).Select(f => f.GameMs / f.RawMs))).ToList();
                string label = (a, b) == (from, end) ? $"{a + 1}-{b} all" : $"{a + 1}-{b}";
                Console.WriteLine($"{label,-16} {Join(gm, "0.00"),-22} {Join(rm, "0.00"),-22} {Join(ratio, "0.000"),-24} {Join(pairs, "0.000"),-24}");
            }
            return 0;
        }
        finally { dir.Delete(recursive: true); }
    }

    static string Join(IEnumerable<double> xs, string format) => string.Join(" ", xs.Select(x => x.ToString(format)));

    /// <summary>The frames of [a, b) that were in the level, as was the frame before each.</summary>
    static IEnumerable<FrameRecord> Frames(List<FrameRecord> frames, int a, int b)
    {
        for (int k = Math.Max(1, a); k < Math.Min(b, frames.Count); k++)
            if (frames[k].InLevel && frames[k - 1].InLevel) yield return frames[k];
    }

    static double Median(IEnumerable<double> xs)
    {
        var s = xs.Order().ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>Starts this program again with the arguments given (through the same host).</summary>
    static Process Child(bool redirect, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardInput = redirect, RedirectStandardOutput = redirect };
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static int Run(params string[] args)
    {
        using var p = Child(redirect: false, args);
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"{string.Join(' ', args)} exited with {p.ExitCode}");
        return p.ExitCode;
    }

    static string Load()
    {
        try { return "load " + File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "load ?"; }
    }
}
