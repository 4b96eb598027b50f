using System.Globalization;
using System.Text.RegularExpressions;
using Rollstar.Game;

namespace Rollstar.Desktop.Tests;

/// <summary>The same input gives the same game in every process: a level played from the main menu by a
/// script, in separate runs of the real game started side by side, one of them with the JIT compiling
/// everything fully optimised from the start (as a verifying run on another set-up might), ends on the same
/// frame, the same physics tick and the same ball, bit for bit.</summary>
public class CrossProcessRepeatTests
{
    static readonly string Script = Path.Combine(AppContext.BaseDirectory, "Scripts", "level15-from-menu.txt");

    // Settings a player's run and a checking run could differ in. None may change a single bit.
    public static readonly TheoryData<string, string?> Runtimes = new()
    {
        { "DOTNET_TieredCompilation", "0" },   // no tier-0 code: every method fully optimised at once
        { "DOTNET_TC_QuickJitForLoops", "0" }, // methods with loops skip tier 0
        { "DOTNET_ReadyToRun", "0" },          // the framework's precompiled code is compiled again here
        { "DOTNET_TieredPGO", "0" },           // tier-1 code without profile-guided choices
    };

    static readonly string JumpScript = Path.Combine(AppContext.BaseDirectory, "Scripts", "level15-keys-and-jumps.txt");

    static string[] RunSideBySide(IEnumerable<IDictionary<string, string?>> environments, params string[] start)
    {
        var runs = environments.Select(env => Task.Run(() =>
        {
            using var tmp = new TempDir();
            // Levels 1 to 15 open, so the script can pick level 15 on the second page.
            File.WriteAllText(tmp.File("prefs.json"), """{ "UnlockLevel": { "int": 15 } }""");
            string[] args = start.Length > 0 ? ["--headless", .. start, "--data-dir", tmp.Path, "--print-state"]
                : ["--headless", "--script", Script, "--data-dir", tmp.Path, "--print-state"];
            var r = GameProcess.Run(args, env: env, timeoutSeconds: 240);
            Assert.True(r.ExitCode == 0, r.Stderr);
            return Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => l.StartsWith("state ", StringComparison.Ordinal));
        })).ToArray();
        return Task.WhenAll(runs).GetAwaiter().GetResult();
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void A_scripted_level_ends_on_the_same_tick_and_ball_in_every_process(string variable, string? value)
    {
        var plain = new Dictionary<string, string?>();
        var states = RunSideBySide([plain, plain, new Dictionary<string, string?> { [variable] = value }]);

        Assert.Equal(states[0], states[1]);
        Assert.Equal(states[0], states[2]);
        var m = Regex.Match(states[0], @"^state frame (\d+) tick (\d+) scene ""Level1"" after frame (\d+) tick (\d+) position (\S+) (\S+) (\S+) \[(\w{8}) (\w{8}) (\w{8})\] velocity ");
        Assert.True(m.Success, states[0]);
        // The run went through the menu into the level and played there.
        Assert.True(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) > 40, states[0]);
        // The script is a recorded autopilot run: a change to the track or the ball's physics can end it early (a
        // fall, then a reload). Record it again then: ROLLSTAR_WRITE_MENU_SCRIPT, see the content tests' RecordedRunTests.
        Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) + 1000,
            "the script no longer plays the level through (record it again): " + states[0]);
        // The hex is the float's own bits.
        for (int i = 0; i < 3; i++)
        {
            float shown = float.Parse(m.Groups[5 + i].Value, CultureInfo.InvariantCulture);
            uint bits = uint.Parse(m.Groups[8 + i].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            Assert.Equal(BitConverter.SingleToUInt32Bits(shown), bits);
        }
    }

    /// <summary>Every process hashes differently. Where the ball lands on a joint between pieces, a step finds
    /// more than one pair of shapes newly touching, and the order their contacts are made and solved in must
    /// not come from those hashes. Eight runs side by side (each process hashing its own way) end the same.</summary>
    [Fact]
    public void Landings_on_joints_end_the_same_in_every_process()
    {
        var plain = new Dictionary<string, string?>();
        var states = RunSideBySide(Enumerable.Repeat(plain, 8), "--scene", SceneNames.Level1, "--level", "15", "--script", JumpScript);

        Assert.All(states, s => Assert.Equal(states[0], s));
        Assert.StartsWith("state frame 1500 tick 1250 scene \"Level1\"", states[0]);
    }
}
