using System.Text.RegularExpressions;
using Rollstar.Content.Runner;
using Rollstar.Content.Scenes;
using Rollstar.Content.Scenes.Playground;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The buttons of every screen speak alike: their captions are in capitals (a speed such as "2x" is a
/// figure, not a word; the controls page's key buttons show the keys as their caps name them).</summary>
public partial class ButtonCaptionTests
{
    public static TheoryData<string> Scenes => new() { MainMenuScene.Name, Level1Scene.Name, RunnerScene.Name, PlaygroundScene.Name };

    [GeneratedRegex("[a-z]")]
    private static partial Regex Lower();

    [GeneratedRegex(" (Key|Second Key|Pad Button)$")]
    private static partial Regex BindingSlot();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_caption_of_a_scene_is_in_capitals(string scene)
    {
        using var world = new World(new WorldOptions { RethrowExceptions = true });
        using var entered = world.Enter();
        GameContent.Register(world);
        world.Scenes.LoadImmediately(scene);
        new HeadlessRunner(world).Frame();

        int seen = 0;
        var lower = new List<string>();
        foreach (var go in world.AllObjects(includeInactive: true))
        {
            foreach (var button in go.GetComponents<Button>())
            {
                if (BindingSlot().IsMatch(button.Name)) continue;
                foreach (var label in button.GetComponentsInChildren<Label>(includeInactive: true))
                {
                    // Words only: a lone letter after a figure ("2x") is a unit.
                    string words = Regex.Replace(label.Text, @"(?<=\d)[a-z]\b", "");
                    seen++;
                    if (Lower().IsMatch(words)) lower.Add($"'{button.Name}': \"{label.Text}\"");
                }
            }
        }
        Assert.True(seen > 3, $"only {seen} captions in {scene}");
        Assert.True(lower.Count == 0, "not in capitals: " + string.Join(", ", lower));
    }
}
