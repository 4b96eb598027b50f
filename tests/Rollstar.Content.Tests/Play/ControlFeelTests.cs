using Xunit.Abstractions;

namespace Rollstar.Content.Tests.Play;

/// <summary>How the ball answers the keys and a pad on a flat straight (see <see cref="FeelMeter"/>).</summary>
public class ControlFeelTests(ITestOutputHelper output)
{
    [Fact]
    public void The_feel_table_of_keys_and_pad()
    {
        var keys = FeelMeter.Measure(FeelMeter.Hands.Keys);
        var pad = FeelMeter.Measure(FeelMeter.Hands.Pad);
        output.WriteLine(FeelMeter.Table(keys, pad));
    }
}
