using Rollstar.Engine;
using Rollstar.Game.Runner;

namespace Rollstar.Content.Runner;

/// <summary>Fires the confetti under the finish arch once the level is completed. The game is frozen by then,
/// so the confetti runs in real time.</summary>
public sealed class FinishCelebration : Component
{
    bool _fired;

    protected override void Update()
    {
        if (_fired || !GameManager.levelCompleted) return;
        _fired = true;
        foreach (var confetti in GetComponentsInChildren<ParticleSystem>()) confetti.Play();
    }

    /// <summary>A burst of confetti of one colour, shot upward from a point of the arch.</summary>
    public static void AddConfetti(GameObject arch, string name, System.Numerics.Vector3 at, Color color, int seed)
    {
        var go = arch.AddChild(name);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.UseUnscaledTime = true;
        ps.Loop = false;
        ps.Duration = 2.5f;
        ps.BurstCount = 45;
        ps.Seed = seed;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 35f;
        ps.StartSpeed = 8f;
        ps.StartLifetime = 2.4f;
        ps.StartSize = 0.22f;
        ps.Randomness = 0.5f;
        ps.Gravity = new System.Numerics.Vector3(0f, -7f, 0f);
        ps.Drag = 0.6f;
        ps.ColorOverLifetime = Gradient.Between(color, color.WithAlpha(0f));
    }
}
