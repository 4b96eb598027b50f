using Rollstar.Content.Scenes;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Persist;

namespace Rollstar.Content.Tests.Play;

/// <summary>The colour-blind-safe look of a level: every hazard's box wears the striped cover and every star its
/// ring, the ghost is dotted; only looks are added (no collider), and without the setting nothing is.</summary>
public class SafeLookTests
{
    [Theory]
    [InlineData(4, true)]
    [InlineData(12, true)]
    [InlineData(4, false)]
    public void Every_hazard_and_star_wears_its_pattern_only_with_the_setting(int level, bool on)
    {
        using var game = new PlayWorld(level, before: w => w.Prefs.SetInt(PreferenceKeys.ColourSafe, on ? 1 : 0));
        game.Run.Frame(2);
        var w = game.World;
        int boxes = w.FindAllWithTag(Tags.GameOver).Where(h => h.Name == "Hazard").Sum(h => h.GetComponent<CompoundBoxCollider>()!.Boxes.Count);
        int stars = w.FindAll<Hover>().Length;
        Assert.True(boxes > 0 && stars > 0, $"level {level} has {boxes} hazard boxes and {stars} stars");

        var covers = w.AllObjects().Where(o => o.Name == SafeLook.StripesName).ToArray();
        var rings = w.AllObjects().Where(o => o.Name == SafeLook.RingName).ToArray();
        Assert.Equal(on ? boxes : 0, covers.Length);
        Assert.Equal(on ? stars : 0, rings.Length);
        Assert.All(covers.Concat(rings), o => Assert.Null(o.GetComponent<Collider>()));
        Assert.All(covers, o => Assert.True(o.GetComponent<MeshRenderer>()!.IsStatic));
        var ghost = w.FindByName("Ghost", includeInactive: true)!.GetComponent<MeshRenderer>()!;
        Assert.Equal(on, ghost.Material!.Texture is not null);
    }
}
