using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>
/// A ball that lands on a deck made of boxes laid end to end (a fall from a little above it, a jump, a
/// drop from a step) comes back up flush with the surface within a few ticks, and then rolls over every
/// later join without being lifted and without losing the ground.
/// </summary>
public class LandingTests
{
    const float Radius = 0.4f;
    const float PieceLength = 5f;
    const int Pieces = 12;

    static void Deck(World w)
    {
        for (int i = 0; i < Pieces; i++)
            Scene.Box(w, "deck " + i, new Vector3(0, -0.25f, i * PieceLength), new Vector3(2.06f, 0.5f, PieceLength));
    }

    /// <summary>Drop height of the ball's bottom above the deck, the speed it rolls along at.</summary>
    public static TheoryData<float, float> Cases() => new()
    {
        { 0.05f, 0f }, { 0.05f, 2f }, { 0.05f, 7f },       // the spawn: a few centimetres above the deck
        { 0.74f, 2f }, { 0.74f, 7f },                       // a jump landing at about 3.8 m/s
        { 2.2f, 2f }, { 2.2f, 7f }, { 2.2f, 10f },          // the drop of a whole step
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_landing_ball_is_flush_with_the_deck_within_a_few_ticks_and_rolls_smoothly_over_the_joins(float drop, float speed)
    {
        Rigidbody ball = null!;
        var contacts = new List<bool>();
        var (world, run) = TestWorld.WithScene(w =>
        {
            Deck(w);
            var go = Scene.Ball(w, "ball", new Vector3(0, Radius + drop, -1.5f), Radius, mass: 1.2f);
            ball = go.GetComponent<Rigidbody>()!;
            ball.MaxAngularVelocity = 1000f;
            ball.AngularDrag = 0f;
            ball.NeverSleep = true;
            ball.Velocity = new Vector3(0, 0, speed);
            ball.AngularVelocity = new Vector3(speed / Radius, 0, 0);
        });
        var log = world.FindByName("ball")!.AddComponent<ContactLog>();

        // Fall until the first touch, then count the ticks until it rides flush (within 1 mm).
        int ticks = 0;
        while (log.Count("enter") == 0 && ticks++ < 500) run.Ticks(1);
        int touched = ticks, flushAt = -1;
        float deepest = 0f;
        while (ticks++ < touched + 50)
        {
            run.Ticks(1);
            float depth = Radius - ball.Position.Y;
            deepest = MathF.Max(deepest, depth);
            if (MathF.Abs(depth) <= 0.001f) { flushAt = ticks - touched; break; }
        }

        Assert.True(flushAt is > 0 and <= 6, $"drop {drop} m at {speed} m/s: {(flushAt < 0 ? "never flush" : $"flush after {flushAt} ticks")}, deepest {deepest * 1000:0.0} mm, now {(Radius - ball.Position.Y) * 1000:0.0} mm");
        if (speed == 0f) return;

        // From here on over the joins: no lift, always touching, always flush.
        float maxUp = 0f, worst = 0f;
        int lost = 0, start = log.Events.Count;
        float end = (Pieces - 1) * PieceLength;
        while (ball.Position.Z < end && ticks++ < 3000)
        {
            int before = log.Events.Count;
            run.Ticks(1);
            if (!log.Events.Skip(before).Any(e => e.Kind is "enter" or "stay")) lost++;
            maxUp = MathF.Max(maxUp, ball.Velocity.Y);
            worst = MathF.Max(worst, MathF.Abs(Radius - ball.Position.Y));
        }

        _ = start;
        Assert.True(ball.Position.Z >= end, $"the ball stopped at z = {ball.Position.Z}");
        Assert.True(maxUp < 0.05f && lost == 0 && worst <= 0.001f,
            $"drop {drop} m at {speed} m/s: up {maxUp:0.000} m/s, {lost} ticks without the ground, off the surface by up to {worst * 1000:0.0} mm");
    }
}
