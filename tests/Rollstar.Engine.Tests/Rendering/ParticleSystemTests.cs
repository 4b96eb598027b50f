using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    static (World, HeadlessRunner, ParticleSystem) Scene(Action<ParticleSystem> setup, bool active = true)
    {
        ParticleSystem ps = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            var go = new GameObject(w, "Explosion");
            go.Transform.Position = new Vector3(0, 5, 0);
            ps = go.AddComponent<ParticleSystem>();
            setup(ps);
            go.SetActive(active);
        });
        return (world, run, ps);
    }

    [Fact]
    public void Burst_plays_on_enable_falls_fades_and_ends()
    {
        var (world, run, ps) = Scene(p =>
        {
            p.BurstCount = 30;
            p.StartLifetime = 1f;
            p.Randomness = 0f;
            p.Gravity = new Vector3(0, -10, 0);
            p.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0));
            p.SizeOverLifetime = Curve.Linear(1, 0);
        }, active: false);
        run.Frame();
        Assert.False(ps.IsPlaying);
        ps.GameObject.SetActive(true);
        run.Frame();
        Assert.True(ps.IsPlaying);
        Assert.Equal(30, ps.ParticleCount);
        run.RunFor(0.5f);
        var p0 = ps.Particles[0];
        Assert.InRange(ps.ColorOf(p0).A, 0.4f, 0.6f);
        Assert.InRange(ps.SizeOf(p0), 0.1f, 0.15f);
        float meanY = 0;
        foreach (var p in ps.Particles) meanY += p.Position.Y;
        Assert.True(meanY / ps.ParticleCount < 5f - 0.5f, "gravity pulls the cloud down");
        run.RunFor(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Looping_stream_keeps_emitting_until_stopped_and_stop_lets_particles_finish()
    {
        var (world, run, ps) = Scene(p =>
        {
            p.Loop = true;
            p.Duration = 0.5f;
            p.BurstCount = 0;
            p.EmissionRate = 60;
            p.StartLifetime = 0.4f;
            p.Randomness = 0;
        });
        run.RunFor(2f);
        Assert.True(ps.IsEmitting);
        Assert.InRange(ps.ParticleCount, 20, 28);
        ps.Stop();
        Assert.True(ps.IsPlaying);
        run.RunFor(0.5f);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Simulation_is_the_same_on_every_run()
    {
        Vector3[] Run()
        {
            var (_, run, ps) = Scene(p => { p.BurstCount = 12; p.Gravity = new Vector3(0, -9.81f, 0); p.Drag = 0.5f; p.Seed = 42; });
            run.Frame(20);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Settings_made_right_after_adding_at_runtime_apply_to_the_first_play()
    {
        var (world, run) = TestWorld.WithScene(_ => { });
        run.Frame();
        var go = new GameObject(world, "Sparkle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.BurstCount = 3;
        go.Transform.Position = new Vector3(7, 0, 0);
        ps.StartSpeed = 0;
        run.Frame();
        Assert.Equal(3, ps.ParticleCount);
        Assert.Equal(new Vector3(7, 0, 0), ps.Particles[0].Position);
    }
}
