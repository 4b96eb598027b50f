using System.Diagnostics;
using Rollstar.Game.Online;

namespace Rollstar.Desktop.Tests;

/// <summary>The settings' online page in a real window under Xvfb, typed into with the real keyboard through xdotool:
/// the characters come through the window's own text input, the name is kept, and the money keys typed in it (E adds
/// money in the menu, F takes it away) do nothing.</summary>
[Collection(WindowLanes.Lane5)]
public class OnlineWindowTests
{
    [XdotoolTheory]
    [InlineData("Eve Fox")]
    public void A_name_typed_with_the_real_keyboard_is_kept_and_its_keys_reach_nothing_else(string name)
    {
        using var tmp = new TempDir();
        string script = tmp.File("type.sh");
        File.WriteAllText(script, """
            #!/bin/bash
            start_game --frames 1200 --data-dir "$DATA" --mute
            wait_for "Main Menu"
            sleep 1
            click 1073 119     # SETTINGS
            click 897 158      # ONLINE (the last of seven page buttons)
            click 745 392      # the name field
            xdotool type --window "$wid" --delay 120 "$NAME"
            sleep 0.5
            xdotool keydown --window "$wid" Return; sleep 0.2; xdotool keyup --window "$wid" Return
            sleep 1
            kill $game; wait $game
            """.Replace("\r", ""));
        var ran = GameProcess.RunWindowScript(script, "1280x720", new Dictionary<string, string> { ["DATA"] = tmp.File("data"), ["NAME"] = name }, timeoutSeconds: 120);

        string settings = OnlineSettings.PathIn(tmp.File("data"));
        Assert.True(File.Exists(settings), "no name was kept\n" + ran.Stderr);
        Assert.Contains($"\"name\": \"{name}\"", File.ReadAllText(settings));
        // A money key that got through is saved at once: no save, or one with no money.
        string saveFile = Path.Combine(tmp.File("data"), Game.Persist.PlayerSaveFile.FileName);
        if (File.Exists(saveFile)) Assert.Contains("money=0 ", GameProcess.Run(["save", "show", saveFile]).Stdout);
    }
}
