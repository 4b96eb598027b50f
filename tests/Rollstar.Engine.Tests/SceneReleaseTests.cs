using System.Numerics;
using System.Runtime.CompilerServices;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>
/// A scene that was switched away from leaves nothing behind that keeps it alive: after the switch and a full
/// collection, none of its objects is still reachable, whatever it held (sounds, bodies in contact, a subtree
/// switched off just before) and whatever the next scene does (here: nothing at all).
/// <para>The scene is built, stepped and left inside methods that are not inlined, so the test's own frame
/// (in a debug build, every local lives to the end of the method) holds only weak references.</para>
/// </summary>
public class SceneReleaseTests
{
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    static readonly AudioClip Music = Clip("music", 2f);
    static readonly AudioClip Chime = Clip("chime", 0.2f);

    /// <summary>What the first scene holds, and what happens in its last frame.</summary>
    public static TheoryData<string> Cases => new()
    {
        "music and a one-shot",
        "a one-shot in the frame of the switch",
        "a one-shot on a source destroyed before the switch",
        "a ball resting on a floor and in a trigger",
        "a ball resting on a floor, left while the time scale is 0",
        "a subtree switched off in the frame of the switch",
        "renderers, static and moving",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_switched_away_from_is_collectable(string what)
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Scenes.Register("A", w => BuildFirst(w, what));
        world.Scenes.Register("B", _ => { });
        var run = new HeadlessRunner(world, 1f / 50f);

        var left = PlayAndLeave(world, run, what);

        Collect();
        var alive = left.Where(r => r.Ref.IsAlive).Select(r => r.Name).ToArray();
        Assert.True(alive.Length == 0, $"{what}: still reachable after the switch: {string.Join(", ", alive)}");
    }

    static void BuildFirst(World w, string what)
    {
        if (what.Contains("one-shot"))
        {
            var speaker = new GameObject(w, "Speaker").AddComponent<AudioSource>();
            speaker.clip = Music;
            speaker.loop = true;
        }
        if (what.Contains("ball"))
        {
            var floor = new GameObject(w, "Floor");
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            var ball = new GameObject(w, "Ball");
            ball.Transform.Position = new Vector3(0, 0.9f, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.4f;
            ball.AddComponent<Rigidbody>();
            var zone = new GameObject(w, "Zone");
            zone.Transform.Position = new Vector3(0, 1, 0);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(3, 3, 3);
            trigger.IsTrigger = true;
        }
        if (what.Contains("subtree"))
        {
            var group = new GameObject(w, "Group");
            group.AddChild("Child").AddComponent<Recorder>();
        }
        if (what.Contains("renderers"))
        {
            var mesh = MeshBuilder.Cube(1f);
            var stone = new Material("Stone", Color.White);
            for (int i = 0; i < 100; i++)
                MeshRenderer.AddTo(new GameObject(w, "Block " + i), mesh, stone, isStatic: i % 2 == 0);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(string Name, WeakReference Ref)> PlayAndLeave(World world, HeadlessRunner run, string what)
    {
        world.Scenes.LoadImmediately("A");
        run.Frame(30);
        var speaker = world.FindByName("Speaker")?.GetComponent<AudioSource>();
        speaker?.PlayOneShot(Chime);
        run.Frame(10);
        var left = world.Roots.Select(r => (r.Name, new WeakReference(r))).ToList();

        if (what.Contains("one-shot in the frame")) speaker!.PlayOneShot(Chime);
        if (what.Contains("destroyed before"))
        {
            speaker!.PlayOneShot(Chime);
            world.Destroy(speaker.GameObject);
            run.Frame();
        }
        if (what.Contains("time scale is 0"))
        {
            world.Time.TimeScale = 0f;
            run.Frame(3);
        }
        if (what.Contains("subtree")) world.FindByName("Group")!.SetActive(false);

        world.Scenes.Load("B");
        run.Frame(3);
        return left;
    }

    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void A_one_shot_whose_source_goes_in_the_same_frame_still_reaches_the_backend_and_is_then_let_go()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Scenes.Register("A", w => new GameObject(w, "Star").AddComponent<AudioSource>());
        world.Scenes.Register("B", _ => { });
        world.Scenes.LoadImmediately("A");
        var run = new HeadlessRunner(world);
        run.Frame();
        var audio = world.Audio();

        var source = PickUpAndVanish(world, run);

        // The backend takes the queue after the frame in which the star went: the chime is in it.
        Assert.Equal(["chime"], TakeClipNames(audio));
        Assert.Contains(audio.History, r => r.Clip == Chime);

        // With nobody taking the queue, a frame later neither the queue nor the history holds the star.
        var again = PickUpAndVanish(world, run);
        run.Frame();
        Assert.Empty(TakeClipNames(audio));
        Assert.DoesNotContain(audio.History, r => r.Source.IsDestroyed);
        Collect();
        Assert.False(again.IsAlive, "the second star is still reachable");
        Assert.False(source.IsAlive, "the first star is still reachable");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static string[] TakeClipNames(AudioSystem audio) => audio.TakeRequests().Select(r => r.Clip!.Name).ToArray();

    /// <summary>A star plays its chime and destroys itself in the same frame, as a pickup does.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference PickUpAndVanish(World world, HeadlessRunner run)
    {
        var star = world.FindByName("Star") ?? new GameObject(world, "Star");
        var source = star.GetComponent<AudioSource>() ?? star.AddComponent<AudioSource>();
        source.PlayOneShot(Chime);
        world.Destroy(star);
        run.Frame();
        return new WeakReference(star);
    }

    [Fact]
    public void The_render_registry_keeps_no_slots_for_unloaded_scenes_when_nothing_reads_it()
    {
        var mesh = MeshBuilder.Cube(1f);
        var stone = new Material("Stone", Color.White);
        var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Scenes.Register("Blocks", w =>
        {
            for (int i = 0; i < 500; i++) MeshRenderer.AddTo(new GameObject(w, "Block " + i), mesh, stone, isStatic: i % 3 == 0);
        });
        var run = new HeadlessRunner(world);
        for (int load = 0; load < 40; load++)
        {
            world.Scenes.Load("Blocks");
            run.Frame();
        }

        var registry = world.Rendering();
        Assert.InRange(registry.SlotCount, 500, 1000);
        var renderers = registry.Renderers;
        Assert.Equal(500, renderers.Count);
        Assert.Equal(Enumerable.Range(0, 500).Select(i => "Block " + i), renderers.Select(r => r.GameObject.Name));
        Assert.All(renderers, r => Assert.False(r.IsDestroyed));
    }
}
