using Xunit.Abstractions;

namespace Rollstar.Content.Tests.Play;

/// <summary>How the ball answers the keys and a pad on a flat straight (see <see cref="FeelMeter"/>; the test
/// output prints the table).</summary>
public class ControlFeelTests(ITestOutputHelper output)
{
    [Fact]
    public void The_keys_place_the_ball_in_small_sure_steps_and_a_pad_answers_as_it_always_has()
    {
        var keys = FeelMeter.Measure(FeelMeter.Hands.Keys);
        var pad = FeelMeter.Measure(FeelMeter.Hands.Pad);
        output.WriteLine(FeelMeter.Table(keys, pad));

        // A longer tap moves the ball further, and leaves it there within a few centimetres: a hand's breadth
        // takes a few taps, not a guess.
        Assert.True(0.002f < keys.Tap1 && keys.Tap1 < keys.Tap3 && keys.Tap3 < keys.Tap6 && keys.Tap6 < 0.08f, $"taps of 1, 3, 6 frames: {keys.Tap1}, {keys.Tap3}, {keys.Tap6} m");
        // Letting go eases the ball off: under 1 m/s within 12 m from top speed; S still stops it within 4 m.
        Assert.True(keys.CoastMetres < 12f, $"let go at top speed: {keys.CoastMetres} m to 1 m/s");
        Assert.True(keys.StopMetres < 4f, $"S from top speed: {keys.StopMetres} m");
        // The keys still reach the ball's top speed, about as quickly as a pad.
        Assert.Equal(pad.TopSpeed, keys.TopSpeed, 2);
        Assert.True(keys.TimeToTop < pad.TimeToTop + 0.2f, $"{keys.TimeToTop} s to top speed on the keys, {pad.TimeToTop} s on a pad");

        // The pad, as measured on the game before the keyboard had its own response.
        Assert.Equal(new[] { 6.97f, 1.45f, 0.97f, 3.11f, 0.076f, 0.230f, 0.382f, 5.22f, 16.0f },
            new[] { pad.TopSpeed, pad.TimeToTop, pad.StopSeconds, pad.StopMetres, pad.Tap1, pad.Tap3, pad.Tap6, pad.CoastSeconds, pad.CoastMetres }
                .Select((v, i) => MathF.Round(v, i is 4 or 5 or 6 ? 3 : i == 8 ? 1 : 2)).ToArray());
    }
}
