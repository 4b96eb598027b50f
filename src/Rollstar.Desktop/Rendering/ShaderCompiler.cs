using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Rollstar.Desktop.Rendering;

/// <summary>Builds GLSL programs through raylib and tells one that was built from one that was not. Main thread
/// only (the window's OpenGL context lives there).</summary>
internal static unsafe class ShaderCompiler
{
    /// <summary>The level raylib's own messages run at in the game and its tools: errors only.</summary>
    public const TraceLogLevel GameLogLevel = TraceLogLevel.Error;

    /// <summary>Whether <paramref name="shader"/> is a program of its own. raylib gives id 0 for a program
    /// that does not compile, and its own default program for one that does not link, which it counts as valid
    /// all the same: drawing with it would show flat, unlit colours instead of failing.</summary>
    public static bool Built(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(shader);

    /// <summary>raylib's own program (flat colour times texture), which draws in place of one that was not built:
    /// the surfaces show without light instead of the game stopping.</summary>
    public static Shader StandIn => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    /// <summary>Builds a program. When the driver does not build it, it is built once more with raylib's
    /// messages caught, and <paramref name="log"/> is what the compiler and the linker said; otherwise it is
    /// empty (a build that works costs no more than raylib's own).</summary>
    public static Shader Load(string vertex, string fragment, out string log)
    {
        log = "";
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Built(shader)) return shader;
        Raylib.UnloadShader(shader);
        _caught.Clear();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Catch);
        try { shader = Raylib.LoadShaderFromMemory(vertex, fragment); }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            Raylib.SetTraceLogLevel(GameLogLevel);
        }
        log = _caught.ToString().TrimEnd();
        _caught.Clear();
        return shader;
    }

    static readonly StringBuilder _caught = new();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Catch(int level, sbyte* text, sbyte* args)
    {
        // An exception must not leave a callback from native code.
        try { _caught.AppendLine(Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd()); }
        catch (Exception ex) { _caught.AppendLine($"(a message could not be read: {ex.Message})"); }
    }
}
