using Rollstar.Bench;
using Rollstar.Game;

namespace Rollstar.Desktop.Tests;

/// <summary>Long levels in the real game, in a real window: drawn frame after frame while the camera turns round,
/// the parts of the track coming into view merged as they come.</summary>
[Collection(RunsAlone.Name)]
public class LongLevelWindowTests
{
    [XvfbFact]
    public void A_level_of_ten_thousand_codes_is_drawn_whole_frame_after_frame_while_the_camera_turns_round()
    {
        foreach (var (name, text) in new[] { ("level 15 laid over itself", BigLevel.Repeated15(10_000)), ("a spiral", BigLevel.Spiral(10_000)) })
        {
            using var tmp = new TempDir();
            File.WriteAllText(tmp.File("long.txt"), text);
            Directory.CreateDirectory(tmp.File("data"));
            // No advert comes up over the level while it is looked at.
            File.WriteAllText(tmp.File("data/ads.json"), """{ "desktop": { "minLoadSeconds": 600, "maxLoadSeconds": 600 } }""");
            string[] shots = [tmp.File("a.png"), tmp.File("b.png"), tmp.File("c.png")];
            File.WriteAllText(tmp.File("turn.txt"), $"""
                at 2 key E down
                at 60 screenshot {shots[0]}
                at 150 screenshot {shots[1]}
                at 240 key E up
                at 241 key I down
                at 300 screenshot {shots[2]}
                at 301 quit
                """);
            var r = GameProcess.Run(new[] { "--levels", tmp.File("long.txt"), "--scene", SceneNames.Level1, "--level", "1", "--script", tmp.File("turn.txt"), "--data-dir", tmp.File("data"), "--mute" }, xvfb: true);
            Assert.True(r.ExitCode == 0, $"{name}: exit {r.ExitCode}: {r.Stderr}");
            Assert.DoesNotContain("error", r.Stderr, StringComparison.OrdinalIgnoreCase);
            var seen = new List<uint[]>();
            foreach (var shot in shots)
            {
                var pixels = WindowTests.ReadPng(shot, out int width, out int height);
                Assert.Equal((1280, 720), (width, height));
                // A lit, fogged track in view has a great many distinct colours; an empty sky and floor a few hundred.
                int distinct = new HashSet<uint>(pixels).Count;
                Assert.True(distinct > 3000, $"{name}, {Path.GetFileName(shot)}: only {distinct} distinct colours");
                seen.Add(pixels);
            }
            // The camera turned: each picture is another view.
            for (int i = 1; i < seen.Count; i++)
            {
                int changed = seen[i].Zip(seen[i - 1]).Count(p => p.First != p.Second);
                Assert.True(changed > seen[i].Length / 4, $"{name}: picture {i + 1} is much the same as picture {i} ({changed} pixels changed)");
            }
        }
    }
}
