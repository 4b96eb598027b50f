using Rollstar.Content.Scenes;

namespace Rollstar.Desktop.Tests;

/// <summary>Opening the audio device from the real game in a real window.</summary>
[Collection(RunsAlone.Name)]
public class AudioDeviceTests
{
    /// <summary>On a machine without a sound card (and no sound server to reach), the only thing printed about
    /// audio is the game's own line: the audio libraries' complaints while they look for a device stay off
    /// the console. Where a device does open, nothing at all is printed.</summary>
    [XvfbFact]
    public void Without_a_sound_card_the_console_shows_the_one_line_of_the_game()
    {
        using var tmp = new TempDir();
        // Point the sound-server client at a socket that is not there, so a server running for someone else
        // on this machine is not found and the device search goes down to the sound card.
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + tmp.File("no-server"), ["XDG_RUNTIME_DIR"] = tmp.Path };
        var r = GameProcess.Run(new[] { "--scene", TestScene.Name, "--frames", "3", "--data-dir", tmp.File("data") }, xvfb: true, env: env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var lines = r.AllLines;
        var noDevice = lines.Where(l => l.Contains("No audio device")).ToArray();
        Assert.True(lines.Length == noDevice.Length && noDevice.Length <= 1, "expected at most the one audio line, got:\n" + string.Join("\n", lines));
    }
}
