using System.Diagnostics;

namespace Rollstar.Desktop.Hosting;

/// <summary>Marks on the way from process start to the first frames, printed on the error console as
/// milliseconds since the process started when the variable ROLLSTAR_TRACE_START is set (to anything), with the
/// collections so far and the methods compiled while running (not ahead of time) and the time that took. Off,
/// each mark is one test of a static flag.</summary>
internal static class StartTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("ROLLSTAR_TRACE_START") is { Length: > 0 };
    static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string what)
    {
        if (!On) return;
        Console.Error.WriteLine($"start {(DateTime.UtcNow - Started).TotalMilliseconds,8:0.0} ms  {what} (GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, jit {System.Runtime.JitInfo.GetCompiledMethodCount()} in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0.0} ms)");
    }
}
