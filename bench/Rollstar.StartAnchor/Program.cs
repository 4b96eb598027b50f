using Raylib_cs;

// Opens the window the game opens (1280x720, resizable, vsync hint), draws one frame and closes it: the
// least a Raylib-cs program does to show something. The start-up benchmark times this process beside the game.
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Rollstar");
if (!Raylib.IsWindowReady()) return 3;
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(28, 36, 52, 255));
Raylib.DrawText("Rollstar", 560, 340, 40, Color.White);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
