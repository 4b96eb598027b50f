using Rollstar.Game.Persist;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Flow;

namespace Rollstar.Game.Tests.Play;

/// <summary>The menu glide, the quality switch and the placeholder stripper.</summary>
public class MenuHelperTests
{
    [Fact]
    public void The_menu_object_covers_a_tenth_of_the_way_each_frame_and_changes_course_smoothly()
    {
        var (world, run) = SceneKit.Load(w =>
        {
            var a = new GameObject(w, "Mount A");
            a.Transform.Position = new Vector3(10, 0, 0);
            a.Transform.Rotation = Rotation.Euler(0, 90, 0);
            var b = new GameObject(w, "Mount B");
            b.Transform.Position = new Vector3(0, 0, 10);
            var model = new GameObject(w, "Model").AddComponent<MenuScript>();
            model.currentMount = a.Transform;
        });
        using var _ = world;
        var model = world.FindFirst<MenuScript>()!;
        run.Frame();
        SceneKit.AssertNear(new Vector3(1, 0, 0), model.Transform.Position);
        SceneKit.AssertNear(9f, SceneKit.Yaw(model.Transform), 1e-3f);
        run.Frame();
        SceneKit.AssertNear(new Vector3(1.9f, 0, 0), model.Transform.Position);

        model.SetMount(world.FindByName("Mount B")!.Transform);
        var from = model.Transform.Position;
        run.Frame();
        SceneKit.AssertNear(from + (new Vector3(0, 0, 10) - from) * 0.1f, model.Transform.Position);
        run.Frame(200);
        SceneKit.AssertNear(new Vector3(0, 0, 10), model.Transform.Position, 1e-3f);
    }

    [Fact]
    public void The_quality_switch_picks_a_level_and_stores_it_for_the_next_start()
    {
        var (world, _) = SceneKit.Load(w => new GameObject(w, "Settings").AddComponent<SettingsScript>());
        using var __ = world;
        world.FindFirst<SettingsScript>()!.SetQuality(0);
        Assert.Equal(0, world.App.QualityLevel);
        Assert.Equal(0, world.Prefs.GetInt(PreferenceKeys.QualityLevel, -1));
        world.FindFirst<SettingsScript>()!.SetQuality(1);
        Assert.Equal(1, world.App.QualityLevel);
        Assert.Equal(1, world.Prefs.GetInt(PreferenceKeys.QualityLevel, -1));
        // A level past the list is the last one, stored as such.
        world.FindFirst<SettingsScript>()!.SetQuality(7);
        Assert.Equal(2, world.Prefs.GetInt(PreferenceKeys.QualityLevel, -1));
        Assert.Equal([PreferenceKeys.QualityLevel], world.Prefs.Keys);
    }

    [Fact]
    public void A_placeholder_loses_its_drawing_and_keeps_its_collider()
    {
        var (world, run) = SceneKit.Load(w =>
        {
            var go = new GameObject(w, "Placeholder");
            MeshRenderer.AddTo(go, MeshBuilder.Cube(1f), new Material("Grey", Color.White));
            go.AddComponent<BoxCollider>();
            go.AddComponent<Proxies>();
        });
        using var _ = world;
        var go = world.FindByName("Placeholder")!;
        Assert.False(go.GetComponent<MeshRenderer>()?.Enabled ?? false);
        run.Frame();
        Assert.Null(go.GetComponent<MeshRenderer>());
        Assert.Null(go.GetComponent<Proxies>());
        Assert.NotNull(go.GetComponent<BoxCollider>());
    }
}
