using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollstar.Engine.Tests;

/// <summary>The engine reaches a few members of the physics library that are not public, all listed in
/// <see cref="JitterReach"/>. A new library version may have renamed, retyped or dropped any of them: these fail
/// first, and name the member (ENGINE.md, "Upgrading Jitter2", says what to do then).</summary>
public class JitterReachTests
{
    static readonly Assembly Library = typeof(Jitter2.World).Assembly;
    const BindingFlags Everything = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public static TheoryData<string> Reached => new(JitterReach.Members.Select(m => m.Owner + "." + m.Name));

    static JitterReach.Member Listed(string key) => JitterReach.Members.Single(m => m.Owner + "." + m.Name == key);

    [Fact]
    public void The_library_is_the_version_every_reached_member_was_checked_against()
    {
        string? loaded = Library.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        string plain = loaded is null ? "(no version)" : loaded.Split('+')[0];
        Assert.True(plain == JitterReach.CheckedVersion,
            $"Jitter2 {plain} is loaded, but the members the engine reaches were checked against {JitterReach.CheckedVersion}: "
            + "go through JitterReach's list (ENGINE.md, Upgrading Jitter2), then set its CheckedVersion");
    }

    [Theory]
    [MemberData(nameof(Reached))]
    public void Each_reached_member_is_in_the_library_as_the_list_says(string key)
    {
        var m = Listed(key);
        Assert.False(string.IsNullOrWhiteSpace(m.Why), key + " says why it is reached");
        var owner = Library.GetType(m.Owner);
        Assert.True(owner is not null, $"the physics library has no type {m.Owner} any more ({key})");
        if (m.Use == JitterReach.Use.Call)
        {
            var methods = owner!.GetMethods(Everything).Where(x => x.Name == m.Name).Select(x => x.ToString()).ToArray();
            Assert.True(methods.Contains(m.Type), $"{key}: the library has {(methods.Length == 0 ? "no such method" : string.Join(", ", methods))}, the engine calls {m.Type}");
            return;
        }

        var field = owner!.GetField(m.Name, Everything);
        Assert.True(field is not null, $"the physics library has no field {key} any more");
        Assert.True(field!.FieldType.ToString() == m.Type, $"{key} is a {field.FieldType} now, the engine takes it for a {m.Type}");
        Assert.False(field.IsStatic, key + " is a field of each object");
        Assert.False(field.IsLiteral, key + " is a constant now");
    }

    [Fact]
    public void Every_accessor_of_the_engine_is_in_the_one_file_and_the_list()
    {
        var listed = JitterReach.Members.Select(m => m.Name).ToHashSet();
        var accessors = typeof(World).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(Everything | BindingFlags.DeclaredOnly))
            .Select(x => (Method: x, Attribute: x.GetCustomAttribute<UnsafeAccessorAttribute>()))
            .Where(x => x.Attribute is not null)
            .ToArray();
        Assert.NotEmpty(accessors);
        Assert.All(accessors, a =>
        {
            Assert.True(a.Method.DeclaringType == typeof(JitterReach), $"{a.Method.DeclaringType}.{a.Method.Name} reaches the library outside JitterReach");
            Assert.True(listed.Contains(a.Attribute!.Name!), $"{a.Method.Name} reaches {a.Attribute!.Name}, which JitterReach.Members does not list");
        });
        // What the engine itself reaches is reached somewhere: nothing listed is left over from an older version.
        var reachedByName = accessors.Select(a => a.Attribute!.Name!).ToHashSet();
        string[] byReflection = ["arbiters", "dictionaries", "potentialPairs", "Slots", "Contains", "ID"];
        Assert.All(JitterReach.Members, m => Assert.True(reachedByName.Contains(m.Name) || byReflection.Contains(m.Name), m.Name + " is listed but nothing reaches it"));
    }

    [Fact]
    public void The_reached_members_are_the_library_s_live_ones_in_a_world_set_up_for_the_engine()
    {
        var (sim, pairs) = JitterReach.NewWorld();
        sim.Gravity = new JVector(0, -9.81f, 0);

        // The pair tests are taken over: the library's own test is no longer the one its step calls.
        Assert.NotEqual("Detect", JitterReach.PairTest(sim).Method.Name);
        // The pair table is the small one, resized by the library.
        Assert.Equal(PairTable.Slots, sim.DynamicTree.HashSetInfo.TotalSize);
        Assert.Equal(PairTable.Slots, JitterReach.SlotsOf(JitterReach.PairsOf(sim.DynamicTree)).Length);
        Assert.NotEmpty(JitterReach.ContactTablesOf(sim));

        // A shape's id can be given; the library keeps it.
        var floor = sim.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        var box = new BoxShape(10, 1, 10);
        ulong given = box.ShapeId + 1_000_000;
        JitterReach.ShapeId(box) = given;
        floor.AddShape(box);
        Assert.Equal(given, box.ShapeId);

        var ball = sim.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.Position = new JVector(0, 0.99f, 0);
        for (int i = 0; i < 3; i++)
        {
            sim.Step(0.02f, false);
            pairs.Keep();
        }

        // The ball rests on the floor: one pair in the small table, found by the library's own look-up.
        Assert.Single(ball.Contacts);
        var ids = pairs.PairIds();
        Assert.Single(ids);
        Assert.True(pairs.Contains(ids[0]));
        Assert.False(pairs.Contains(ids[0] + 1));
        Assert.Single(JitterReach.ContactSet(ball));
        Assert.Equal(1, JitterReach.ContactTablesOf(sim).Sum(t => t.Count));
    }

    sealed class CountingFilter : Jitter2.Collision.INarrowPhaseFilter
    {
        public int Tests;

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float pen)
        {
            Tests++;
            return true;
        }
    }

    [Fact]
    public void The_step_s_pairs_are_tested_before_any_other_handler_of_the_step_begins()
    {
        // A handler subscribed after the world is set up runs after the step's pair tests: in every step of a
        // ball resting on the floor, their pair has been tested when the handler runs.
        var (sim, _) = JitterReach.NewWorld();
        var filter = new CountingFilter();
        sim.NarrowPhaseFilter = filter;
        var floor = sim.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(10, 1, 10));
        var ball = sim.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.Position = new JVector(0, 0.99f, 0);
        var seen = new List<int>();
        sim.PreStep += _ => seen.Add(filter.Tests);
        var after = new List<int>();
        for (int step = 0; step < 5; step++)
        {
            sim.Step(0.02f, false);
            after.Add(filter.Tests);
        }

        // Each step tests the one pair before the handler runs, and nothing after it.
        Assert.Equal([1, 2, 3, 4, 5], after);
        Assert.Equal(after, seen);
    }
}
