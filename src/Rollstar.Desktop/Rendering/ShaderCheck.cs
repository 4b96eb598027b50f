using Raylib_cs;
using Rollstar.Desktop.Hosting;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Rendering;

/// <summary><c>Rollstar shaders check</c>: builds every program the renderer can draw with, the sky, each
/// variant of the lit program and the shadow program, in a hidden window, the way the game builds them, and prints one line for each:
/// "ok: NAME", or "not built: NAME" followed by what the compiler and the linker said. The game itself builds
/// only the programs it needs at start and the rest on first use, so this is how a driver's trouble with any of
/// them is found before a player meets it.</summary>
internal static class ShaderCheck
{
    public static int Run(TextWriter output, TextWriter error)
    {
        if (!GameHost.HasDisplay() || !DisplayProbe.CanReachX11())
        {
            error.WriteLine(GameHost.NoDisplayMessage);
            return ExitCodes.NoWindow;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, Product.Name);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine(GameHost.NoDisplayMessage);
            return ExitCodes.NoWindow;
        }
        Raylib.SetTraceLogLevel(ShaderCompiler.GameLogLevel);
        try
        {
            int count = 0, failed = 0;
            void Report(string name, bool built, string log)
            {
                count++;
                if (built)
                {
                    output.WriteLine($"ok: {name}");
                    return;
                }
                failed++;
                output.WriteLine($"not built: {name}");
                foreach (var line in (log.Length > 0 ? log : "(the driver said nothing)").Split('\n'))
                    output.WriteLine("    " + line.TrimEnd('\r'));
            }

            var sky = ShaderCompiler.Load(Shaders.SkyVertex, Shaders.SkyFragment, out var skyLog);
            Report("sky", ShaderCompiler.Built(sky), skyLog);
            Raylib.UnloadShader(sky);
            using (var variants = new LitVariants())
                foreach (var program in variants.BuildEvery())
                    Report(program.Name, program.Built, program.BuildLog);
            using (var shadow = new ShadowProgram())
                Report(ShadowProgram.Name, shadow.Built, shadow.BuildLog);

            output.WriteLine(failed == 0 ? $"all {count} programs built" : $"{failed} of {count} programs not built");
            return failed == 0 ? ExitCodes.Ok : ExitCodes.Failed;
        }
        finally { Raylib.CloseWindow(); }
    }
}
