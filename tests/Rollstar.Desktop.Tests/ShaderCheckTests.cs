using Rollstar.Desktop.Hosting;
using Rollstar.Desktop.Rendering;

namespace Rollstar.Desktop.Tests;

/// <summary>Every program the renderer can draw with, built by the real driver in a real window (the game builds
/// only the sky and the fullest lit variant at start, and the rest when a draw first needs them).</summary>
[Collection(RunsAlone.Name)]
public class ShaderCheckTests
{
    [XvfbFact]
    public void Every_program_the_renderer_can_draw_with_compiles_and_links()
    {
        var r = GameProcess.Run(new[] { "shaders", "check" }, xvfb: true);
        // A program the driver refused is named in the output, with what the compiler or the linker said.
        var problems = r.Stdout.Split('\n').Where(l => !l.StartsWith("ok: "));
        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}:\n{string.Join("\n", problems)}{r.Stderr}");
        var expected = LitVariants.Every.Select(v => "ok: " + LitVariants.Name(v)).Prepend("ok: sky")
            .Append("ok: " + ShadowProgram.Name).Append($"all {LitVariants.Every.Count + 2} programs built");
        Assert.Equal(expected, r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Without_a_display_the_check_says_so_on_one_line()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":97", ["WAYLAND_DISPLAY"] = null };
        var r = GameProcess.Run(new[] { "shaders", "check" }, env: env);
        Assert.Equal(ExitCodes.NoWindow, r.ExitCode);
        Assert.Contains("needs a display", Assert.Single(r.AllLines));
    }

    [Fact]
    public void The_check_takes_no_arguments()
    {
        var e = new StringWriter();
        Assert.Equal(ExitCodes.Usage, Program.Run(["shaders", "check", "now"], new StringWriter(), e));
        Assert.Equal("usage: Rollstar shaders check", e.ToString().Trim());
    }
}
