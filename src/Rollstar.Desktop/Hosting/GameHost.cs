using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollstar.Content;
using Rollstar.Desktop.Audio;
using Rollstar.Desktop.Input;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Persist;
using Rollstar.Game.Platform;
using RlColor = Raylib_cs.Color;

namespace Rollstar.Desktop.Hosting;

/// <summary>Something drawn over the game's UI each frame (a full-screen advert, a banner). It gets the window
/// size and a painter in screen pixels, y up.</summary>
internal interface IScreenOverlay
{
    void Draw(World world, OverlayPainter painter);
}

/// <summary>Drawing helpers an overlay may use.</summary>
internal sealed class OverlayPainter
{
    readonly UiRenderer _ui;
    internal OverlayPainter(UiRenderer ui, int width, int height) { _ui = ui; Width = width; Height = height; }
    public int Width { get; }
    public int Height { get; }
    public void Panel(Engine.UI.Rect r, Engine.Color color, float cornerRadius = 12) => _ui.FillRounded(r, color, cornerRadius);
    public void Sprite(Engine.UI.Sprite sprite, Engine.UI.Rect r, Engine.Color tint) => _ui.DrawSprite(sprite, r, tint);
    public void Text(string text, Engine.UI.Rect r, float pixelSize, Engine.Color color, Engine.UI.TextAnchor alignment = Engine.UI.TextAnchor.MiddleCenter, bool bold = false)
        => _ui.DrawText(_ui.OverlayText(text, color, pixelSize, bold), r, 1f, alignment, true, 1.2f, Engine.Color.White);
}

/// <summary>Runs the game: makes the world and its content, then steps it headless or in a window with the
/// renderer, the UI, sound and input devices.</summary>
internal sealed class GameHost
{
    readonly Options _o;
    readonly TextWriter _out;
    readonly TextWriter _err;

    public GameHost(Options options, TextWriter output, TextWriter error)
    {
        _o = options;
        _out = output;
        _err = error;
    }

    /// <summary>Called with the world at the end of a run, before it is disposed (tests look at the outcome).</summary>
    public Action<World>? RunFinished { get; set; }

    /// <summary>Overlays drawn over the UI, in order (adverts hook in here).</summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    /// <summary>Builds the world, registers the content and loads the first scene; null (with the reason
    /// printed) when the command line names something that does not exist.</summary>
    public World? CreateWorld(out ScriptPlayer? script, Action<World>? beforeFirstScene = null)
    {
        script = null;
        InputScript? parsed = null;
        if (_o.Script is not null)
        {
            // A regular file of at most a script's size: a FIFO, a device or a huge file is one line, not a hang.
            var (text, read) = BoundedFile.ReadText(_o.Script, InputScript.MaxFileBytes);
            if (text is null)
            {
                string why = read.Failure == FileReadFailure.Missing ? $"Could not find file '{Path.GetFullPath(_o.Script)}'." : read.Reason!;
                _err.WriteLine($"cannot read script {_o.Script}: {why}");
                return null;
            }

            var errors = new List<string>();
            parsed = InputScript.Parse(text, _o.Script, errors);
            if (parsed is null)
            {
                foreach (var e in errors) _err.WriteLine(e);
                return null;
            }
        }

        Game.Replays.Replay? replay = null;
        if (_o.Replay is not null)
        {
            try { replay = Game.Replays.ReplayCodec.ReadFile(_o.Replay); }
            catch (Game.Replays.ReplayFormatException ex)
            {
                _err.WriteLine($"cannot read replay {_o.Replay}: {ex.Message}");
                return null;
            }
        }

        if (DataPaths.HomeNote(Product.Name, _o.DataDir) is { } home) _err.WriteLine("warning: " + home);
        string dataDir = DataPaths.Resolve(Product.Name, _o.DataDir);
        if (!TakeDataFolder(dataDir)) return null;
        var world = new World(new WorldOptions
        {
            DataDirectory = dataDir,
            ProductName = Product.Name,
            LogToFile = true,
            Console = _err,
            ConsoleLevel = _o.Verbose ? LogLevel.Info : LogLevel.Warning,
        });
        if (world.App.DataFolderProblem is { } problem)
        {
            _err.WriteLine(DataFolderMessage(world.App.PersistentDataPath, problem));
            // Without a window nobody would see that nothing is kept: a headless run stops here.
            if (_o.Headless)
            {
                world.Dispose();
                return null;
            }
        }
        StartTrace.Mark("world made");
        GameContent.Register(world);
        StartTrace.Mark("content registered");
        Rollstar.Content.Track.LevelChoice.Open(world, _o.Levels, _o.Watch);

        string? scene = _o.Scene;
        if (replay is not null)
        {
            Game.Replays.ReplayWatch.Prepare(world, replay, Game.Replays.WatchReturn.MainMenu);
            scene = GameContent.PlayScene;
        }
        if (_o.Level is { } level)
        {
            // A level the file does not have would build nothing, and the ball would fall for ever.
            if (Rollstar.Content.Track.LevelChoice.Missing(world, level) is { } missing)
            {
                _err.WriteLine($"--level {level}: {missing}");
                world.Dispose();
                return null;
            }

            world.Prefs.SetInt(PreferenceKeys.ClickedLevel, level);
            scene ??= GameContent.PlayScene;
        }
        scene ??= world.Scenes.Find(GameContent.FirstScene) is not null ? GameContent.FirstScene : world.Scenes.Scenes.FirstOrDefault()?.Name;
        if (scene is null || world.Scenes.Find(scene) is null)
        {
            _err.WriteLine($"there is no scene named '{scene}'; scenes: {string.Join(", ", world.Scenes.Scenes.Select(s => '"' + s.Name + '"'))}");
            world.Dispose();
            return null;
        }
        beforeFirstScene?.Invoke(world);
        StartTrace.Mark("levels open");
        world.Scenes.LoadImmediately(scene);
        StartTrace.Mark("first scene loaded");
        if (parsed is not null) script = new ScriptPlayer(parsed, world);
        return world;
    }

    /// <summary>The console line for a data folder the game cannot use.</summary>
    public static string DataFolderMessage(string folder, string problem) => $"cannot use the data folder {folder}: {problem}";

    // This run's hold on its data folder, from just before the world is made until after it is gone.
    DataFolderLock? _owner;

    /// <summary>Makes this run the one owner of the data folder <paramref name="dir"/>. False, with the line
    /// printed, when another game process has it: this one then makes no world, so neither overwrites what the
    /// other keeps. A folder that cannot be used at all is left to the world to report.</summary>
    bool TakeDataFolder(string dir)
    {
        if (DataPaths.Prepare(dir) is not null) return true;
        _owner = DataFolderLock.TryTake(dir, Product.Name);
        if (_owner is not null) return true;
        _err.WriteLine(DataFolderMessage(dir, DataFolderLock.InUse(Product.Name)));
        return false;
    }

    void ReleaseDataFolder()
    {
        _owner?.Dispose();
        _owner = null;
    }

    // ------------------------------------------------------------------ headless

    public int RunHeadless()
    {
        try { return Headless(); }
        finally { ReleaseDataFolder(); }
    }

    int Headless()
    {
        using var world = CreateWorld(out var script);
        if (world is null) return ExitCodes.Usage;
        var state = _o.PrintState ? new StateReport(world) : null;
        var run = new HeadlessRunner(world, 1f / 60f);
        run.Input.ScreenSize = new Vector2(_o.Width, _o.Height);
        int limit = _o.Frames ?? (script is not null ? script.LastFrame : int.MaxValue);
        bool warnedShot = false;
        for (int frame = 1; frame <= limit; frame++)
        {
            if (script is not null)
            {
                var shots = script.BeforeFrame(frame, run.Input);
                if (shots.Count > 0 && !warnedShot)
                {
                    world.Log.Warning("script screenshots are skipped in a headless run (there is no window to draw)");
                    warnedShot = true;
                }
                if (script.Errors.Count > 0) break;
            }
            run.Frame();
            if (world.App.QuitRequested || script?.QuitRequested == true) break;
        }
        if (state is not null) _out.WriteLine(state.Line());
        RunFinished?.Invoke(world);
        return Finish(script);
    }

    int Finish(ScriptPlayer? script)
    {
        if (script is { Errors.Count: > 0 })
        {
            foreach (var e in script.Errors) _err.WriteLine($"script {_o.Script}: {e}");
            return ExitCodes.Failed;
        }
        return ExitCodes.Ok;
    }

    // ------------------------------------------------------------------ windowed

    public static bool HasDisplay()
        => !OperatingSystem.IsLinux()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplayMessage = "Rollstar needs a display and none was found (DISPLAY is not set or cannot be opened). On a machine without one, run it in a virtual display: xvfb-run -a Rollstar, or use --headless.";

    public int RunWindowed()
    {
        if (!HasDisplay() || !DisplayProbe.CanReachX11())
        {
            _err.WriteLine(NoDisplayMessage);
            return ExitCodes.NoWindow;
        }

        // Another game on the folder: say so before any window opens (the world's start takes the folder for good).
        string dataDir = DataPaths.Resolve(Product.Name, _o.DataDir);
        if (DataFolderLock.IsTaken(dataDir, Product.Name))
        {
            _err.WriteLine(DataFolderMessage(dataDir, DataFolderLock.InUse(Product.Name)));
            return ExitCodes.Usage;
        }

        // Quiet while opening the window: without a display raylib prints several warnings of its own.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // The world is built on a worker meanwhile; the window's thread takes it over before the first frame.
        // The window as the player left it (size, full screen, vsync, frame cap), unless the command line says otherwise.
        var window = WindowSettings.Opening(_o);
        var start = WorldStart.Begin(this, window.Width, window.Height, _o.Mute);
        Raylib.SetConfigFlags(window.Flags);
        StartTrace.Mark("window opening");
        Raylib.InitWindow(window.Width, window.Height, Product.Name);
        StartTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            start.Discard();
            start.DiscardAudio();
            ReleaseDataFolder();
            _err.WriteLine(NoDisplayMessage);
            return ExitCodes.NoWindow;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        WindowIcon.Apply();
        try { return RunWindow(start, window); }
        finally
        {
            StartTrace.Mark("run done");
            start.Discard();
            start.DiscardAudio();
            ReleaseDataFolder();
            Raylib.CloseWindow();
            StartTrace.Mark("window closed");
        }
    }

    int RunWindow(WorldStart start, WindowSettings window)
    {
        using var scene = new SceneRenderer();
        if (!scene.ShaderReady)
        {
            _err.WriteLine("Rollstar needs OpenGL 3.3 and the window could not compile its shaders.");
            _err.WriteLine(scene.ShaderProblem);
            return ExitCodes.NoWindow;
        }
        StartTrace.Mark("renderer made");
        var (built, script, adsSdk, faces, merged) = start.Take();
        if (merged is not null) scene.UseMerged(merged);
        StartTrace.Mark("world taken");
        using var world = built;
        if (world is null) return ExitCodes.Usage;
        window.Opened(world);
        // A player's loads fill the frame's spare time, so the loading bar moves as fast as the machine allows.
        // Scripted and screenshot runs keep the engine's one preparation step a frame: they repeat exactly.
        if (!_o.FixedStep) world.Scenes.AsyncBudgetPerFrame = SceneManager.RealTimeAsyncBudget;
        using var adsLifetime = adsSdk;
        var state = _o.PrintState ? new StateReport(world) : null;
        var ads = adsSdk is null ? null : new AdsOverlay(adsSdk);
        if (ads is not null) Overlays.Add(ads);
        if (world.App.DataFolderProblem is { } problem)
            Overlays.Add(new NoticeOverlay(NoticeOverlay.NotSavingText(DataFolderMessage(world.App.PersistentDataPath, problem))));
        using var fonts = new FontCache(faces!);
        using var ui = new UiRenderer(fonts);
        StartTrace.Mark("fonts, ui");
        using var audio = start.TakeAudio();
        audio.Report(world.Log);
        StartTrace.Mark("fonts, ui, audio");
        var devices = new RaylibInput();
        var scriptInput = new InputFrame();
        var scriptSnapshot = new InputFrame();
        var overlay = new StatsOverlay(fonts);
        bool everFocused = false, focused = true;
        int limit = _o.Frames ?? (_o.Screenshot is not null ? 5 : int.MaxValue);
        var clock = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        for (int frame = 1; frame <= limit; frame++)
        {
            if (Raylib.WindowShouldClose()) break;
            long t0 = clock.ElapsedTicks;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

            // Focus: report changes once the window has had focus (a bare X server may never give it).
            bool f = Raylib.IsWindowFocused();
            if (f) everFocused = true;
            if (everFocused && f != focused) { focused = f; world.App.SetFocus(f); }

            window.Frame(world);
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;

            InputFrame input;
            List<ScriptAction>? shots = null;
            if (script is not null)
            {
                scriptInput.ScreenSize = new Vector2(w, h);
                shots = script.BeforeFrame(frame, scriptInput);
                if (script.Errors.Count > 0) break;
                scriptInput.CopyTo(scriptSnapshot);
                input = scriptSnapshot;
            }
            else input = devices.Read(w, h);

            bool step = ads?.BeforeFrame(world, input) ?? true;
            if (step) world.Step(_o.FixedStep ? 1f / 60f : Raylib.GetFrameTime(), input);
            audio.Update(world);
            long t1 = clock.ElapsedTicks;
            if (frame <= 3) StartTrace.Mark($"frame {frame} stepped");

            Raylib.BeginDrawing();
            scene.Render(world, w, h);
            if (frame <= 3) StartTrace.Mark($"frame {frame} scene drawn");
            ui.Render(world, w, h);
            if (frame <= 3) StartTrace.Mark($"frame {frame} ui drawn");
            if (Overlays.Count > 0)
            {
                var painter = new OverlayPainter(ui, w, h);
                foreach (var o in Overlays) o.Draw(world, painter);
            }
            overlay.Draw(w, h, scene, ui, world);
            Raylib.EndDrawing();
            if (frame <= 3) StartTrace.Mark($"frame {frame} shown");
            long t2 = clock.ElapsedTicks;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            overlay.Record((t1 - t0) * 1000.0 / Stopwatch.Frequency, (t2 - t1) * 1000.0 / Stopwatch.Frequency, Raylib.GetFrameTime() * 1000.0,
                allocated - allocatedBefore);
            allocatedBefore = allocated;

            if (shots is not null)
                foreach (var s in shots)
                    if (!SaveScreenshot(s.Name)) return ExitCodes.Failed;
            if (_o.Screenshot is not null && frame == limit && !SaveScreenshot(_o.Screenshot)) return ExitCodes.Failed;
            if (world.App.QuitRequested || script?.QuitRequested == true) break;
        }
        StartTrace.Mark("frames done");
        if (state is not null) _out.WriteLine(state.Line());
        RunFinished?.Invoke(world);
        return Finish(script);
    }

    bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"cannot write screenshot {path}: {ex.Message}");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) _err.WriteLine($"cannot write screenshot {path}");
        else _out.WriteLine($"screenshot {path}");
        return ok;
    }
}

/// <summary>The F3 panel: frame time (update, draw, whole frame), frames a second, draw calls and triangles,
/// bytes allocated on the game thread per frame (the whole loop, this panel included) and garbage
/// collections by generation. The text is made again twice a second, so the panel itself costs little. It goes
/// where it covers none of the game's own UI (the star counter, the title, the buttons): the first of a few
/// places round the edges that is clear, or the one least in the way.</summary>
internal sealed class StatsOverlay
{
    readonly FontCache _fonts;
    readonly double[] _frame = new double[60];
    readonly long[] _bytes = new long[60];
    readonly string[] _lines = new string[6];
    double _update, _draw;
    float _panelWidth;
    int _n, _shownAt = int.MinValue;

    public StatsOverlay(FontCache fonts) { _fonts = fonts; }

    public bool Visible { get; set; }

    public void Record(double updateMs, double drawMs, double frameMs, long bytesAllocated)
    {
        _update = _update * 0.9 + updateMs * 0.1;
        _draw = _draw * 0.9 + drawMs * 0.1;
        _bytes[_n % _bytes.Length] = bytesAllocated;
        _frame[_n++ % _frame.Length] = frameMs;
    }

    public void Draw(int width, int height, SceneRenderer scene, UiRenderer ui, World world)
    {
        if (!Visible) return;
        const float size = 15, lineHeight = 19;
        var font = _fonts.Get(size, false);
        if (_lines[0] is null || _n - _shownAt >= 30 || _n < _shownAt)
        {
            Compose(width, height, scene, ui);
            _panelWidth = 0;
            foreach (var line in _lines) _panelWidth = Math.Max(_panelWidth, Raylib.MeasureTextEx(font, line, size, _fonts.Spacing(size)).X + 20);
            _at = Place(world, width, height, _panelWidth, _lines.Length * lineHeight + 12);
        }
        Raylib.DrawRectangleRounded(new Rectangle(_at.X, _at.Y, _panelWidth, _lines.Length * lineHeight + 12), 0.15f, 6, new RlColor(10, 14, 24, 190));
        for (int i = 0; i < _lines.Length; i++)
            Raylib.DrawTextEx(font, _lines[i], new Vector2(_at.X + 10, _at.Y + 6 + i * lineHeight), size, _fonts.Spacing(size), new RlColor(230, 240, 255, 255));
    }

    Vector2 _at = new(8, 8);
    readonly List<Engine.UI.Graphic> _graphics = new();
    readonly List<Engine.UI.Rect> _taken = new();

    /// <summary>Where the panel (window pixels, y down) covers the least of what the world's UI draws now: the first
    /// clear one of the corners, the middle of the left and right edges and the middle of the top and bottom.</summary>
    internal Vector2 Place(World world, int width, int height, float w, float h)
    {
        _taken.Clear();
        float screen = (float)width * height;
        foreach (var canvas in Engine.UI.Canvas.InDrawOrder(world))
        {
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            foreach (var g in _graphics)
            {
                if (g.DrawColor.A < 0.05f) continue;
                var r = g.RectTransform.ScreenRect;
                // Whole-screen shades and touch fields are not in the way; cards, chips and buttons are.
                if (r.Width * r.Height > 0.4f * screen || r.Width <= 0 || r.Height <= 0) continue;
                _taken.Add(new Engine.UI.Rect(r.X, height - r.YMax, r.Width, r.Height));
            }
        }

        const float m = 8;
        Span<Vector2> places =
        [
            new(m, m), new(m, height - h - m), new(width - w - m, m), new(width - w - m, height - h - m),
            new(m, (height - h) / 2), new(width - w - m, (height - h) / 2), new((width - w) / 2, m), new((width - w) / 2, height - h - m),
        ];
        var best = places[0];
        float least = float.MaxValue;
        foreach (var p in places)
        {
            float covered = 0;
            foreach (var t in _taken)
            {
                float ox = MathF.Min(p.X + w, t.XMax) - MathF.Max(p.X, t.X), oy = MathF.Min(p.Y + h, t.YMax) - MathF.Max(p.Y, t.Y);
                if (ox > 0 && oy > 0) covered += ox * oy;
            }
            if (covered == 0) return p;
            if (covered < least) { least = covered; best = p; }
        }
        return best;
    }

    void Compose(int width, int height, SceneRenderer scene, UiRenderer ui)
    {
        int count = Math.Min(_n, _frame.Length);
        double sum = 0, worst = 0, bytes = 0;
        for (int i = 0; i < count; i++)
        {
            sum += _frame[i];
            worst = Math.Max(worst, _frame[i]);
            bytes += _bytes[i];
        }
        double avg = count == 0 ? 0 : sum / count;
        double perFrame = count == 0 ? 0 : bytes / count;
        _lines[0] = GameText.Stats.Frame(avg, avg > 0 ? 1000 / avg : 0, worst);
        _lines[1] = GameText.Stats.Update(_update, _draw);
        _lines[2] = GameText.Stats.DrawCalls(scene.DrawCalls, scene.Triangles);
        _lines[3] = GameText.Stats.Batches(scene.StaticBatchCount, scene.ShadowPasses, ui.ElementsDrawn);
        _lines[4] = GameText.Stats.Allocated(perFrame, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _lines[5] = GameText.Stats.Window(width, height);
        _shownAt = _n;
    }
}
