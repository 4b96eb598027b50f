using BenchmarkDotNet.Attributes;
using Rollstar.Engine;

namespace Rollstar.Bench;

/// <summary>One frame of the loop with 1,000 objects each carrying a frame-ticking component.
/// Goal: no allocation in steady state, under 50 microseconds a frame.</summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    World _world = null!;

    sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime * 90f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Register("Bench", w =>
        {
            for (int i = 0; i < 1000; i++) new GameObject(w, "Spinner " + i).AddComponent<Spinner>();
        });
        _world.Scenes.LoadImmediately("Bench");
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
