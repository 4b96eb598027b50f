using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>How the engine tells which hooks a component type fills in (the frame loop and the contact
/// reports skip the others).</summary>
public class ComponentHooksTests
{
    public class Ticks : Component
    {
        public int Ticked;
        protected override void Update() => Ticked++;
    }

    public class InheritsTicks : Ticks { }

    public class HidesUpdate : Component
    {
        public int Ticked;
        protected new void Update() => Ticked++;
    }

    public class Overloads : Component
    {
        protected void Update(int frames) { }
        protected void OnCollisionEnter(Collider other) { }
    }

    public class Touches : Component
    {
        protected override void OnCollisionEnter(Collision collision) { }
        protected override void OnTriggerExit(Collider other) { }
        protected override void OnApplicationFocus(bool hasFocus) { }
    }

    public static TheoryData<Type, string, Type[], bool> Cases() => new()
    {
        { typeof(Ticks), "Update", [], true },
        { typeof(Ticks), "FixedUpdate", [], false },
        { typeof(InheritsTicks), "Update", [], true },                    // an override in a base class counts
        { typeof(HidesUpdate), "Update", [], false },                     // hiding the hook is not filling it in
        { typeof(Overloads), "Update", [], false },                       // the same name with other parameters
        { typeof(Overloads), "OnCollisionEnter", [typeof(Collision)], false },
        { typeof(Touches), "OnCollisionEnter", [typeof(Collision)], true },
        { typeof(Touches), "OnCollisionEnter", [typeof(Collider)], false },
        { typeof(Touches), "OnTriggerExit", [typeof(Collider)], true },
        { typeof(Touches), "OnApplicationFocus", [typeof(bool)], true },
        { typeof(Component), "Update", [], false },                       // the engine's own empty hooks do not count
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_type_overrides_a_hook_when_it_or_a_base_below_component_fills_it_in(Type type, string hook, Type[] parameters, bool expected)
        => Assert.Equal(expected, ComponentHooks.Overrides(type, hook, parameters));

    [Fact]
    public void The_frame_loop_and_the_contact_reports_go_by_the_same_answer()
    {
        InheritsTicks inherits = null!;
        HidesUpdate hides = null!;
        Touches touches = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            inherits = new GameObject(w, "inherits").AddComponent<InheritsTicks>();
            hides = new GameObject(w, "hides").AddComponent<HidesUpdate>();
            touches = new GameObject(w, "touches").AddComponent<Touches>();
        });
        using (world)
        {
            run.Frame(3);
            Assert.Equal(3, inherits.Ticked);
            Assert.Equal(0, hides.Ticked);
            Assert.Equal(ContactHooks.CollisionMask | ContactHooks.TriggerMask, ContactHooks.Of(touches));
            Assert.Equal(0, ContactHooks.Of(inherits));
            Assert.True(World.TickInfo.Of(typeof(Touches)).Focus);
            Assert.False(World.TickInfo.Of(typeof(Touches)).Update);
        }
    }
}
