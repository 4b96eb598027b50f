using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>Colliders that come alive while a scene is built join the simulation when the build ends; a
/// query made during the build still sees those that came before it, and what is switched off before the
/// end stays out.</summary>
public class BulkRegistrationTests
{
    /// <summary>Casts a ray straight down at its object's place when it wakes, during the scene's build.</summary>
    sealed class ProbeOnAwake : Component
    {
        public bool Hit;
        protected override void Awake() => Hit = Physics.Raycast(World, Transform.Position, Vector3.UnitY * -1f, 10f, out _);
    }

    [Theory]
    [InlineData("kept", true)]
    [InlineData("collider disabled", false)]
    [InlineData("object deactivated", false)]
    [InlineData("disabled and enabled again", true)]
    public void A_box_made_in_the_build_is_in_the_simulation_after_it_unless_switched_off(string change, bool solid)
    {
        ProbeOnAwake probe = null!;
        var (world, _) = TestWorld.WithScene(w =>
        {
            var box = Scene.Box(w, "box", Vector3.Zero, new Vector3(2, 1, 2));
            var collider = box.GetComponent<BoxCollider>()!;
            switch (change)
            {
                case "collider disabled": collider.Enabled = false; break;
                case "object deactivated": box.SetActive(false); break;
                case "disabled and enabled again": collider.Enabled = false; collider.Enabled = true; break;
            }

            var p = new GameObject(w, "probe");
            p.Transform.Position = new Vector3(0, 3, 0);
            probe = p.AddComponent<ProbeOnAwake>();
        });

        Assert.Equal(solid, probe.Hit);
        Assert.Equal(solid, Physics.Raycast(world, new Vector3(0.5f, 3, 0.5f), -Vector3.UnitY, 10f, out _));
        Assert.False(PhysicsWorld.Of(world).HasPendingRegistrations);
    }

    [Fact]
    public void Colliders_wait_while_the_scene_builds_and_join_when_it_ends()
    {
        BoxCollider? seenInBuild = null;
        bool inSimulationDuringBuild = true;
        var (world, _) = TestWorld.WithScene(w =>
        {
            seenInBuild = Scene.Box(w, "box", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>();
            new GameObject(w, "watcher").AddComponent<Watcher>().Seen = () => inSimulationDuringBuild = seenInBuild!.IsInSimulation;
        });

        Assert.False(inSimulationDuringBuild);
        Assert.True(seenInBuild!.IsInSimulation);
        Assert.False(PhysicsWorld.Of(world).HasPendingRegistrations);
    }

    sealed class Watcher : Component
    {
        public Action? Seen;
        protected override void OnEnable() => Seen?.Invoke();
    }
}
