using System.Globalization;
using System.Numerics;
using System.Text;
using Rollstar.Engine;

namespace Rollstar.Desktop.Hosting;

/// <summary>The one line <c>--print-state</c> prints at the end of a run: the frame and physics tick reached, the
/// scene and the frame and tick it came in after, and the ball (the object tagged "Player"): its position and
/// velocity, each float written readably and as its bits in hex, so that two runs can be compared exactly.</summary>
internal sealed class StateReport
{
    readonly World _world;
    int _enteredFrame, _enteredTick;

    /// <summary>Starts watching the world's scene switches (a scene loaded before the first frame came in
    /// after frame 0, tick 0).</summary>
    public StateReport(World world)
    {
        _world = world;
        world.Scenes.SceneLoaded += _ =>
        {
            _enteredFrame = world.Time.FrameCount;
            _enteredTick = world.Time.FixedStepCount;
        };
    }

    public string Line()
    {
        var world = _world;
        var sb = new StringBuilder("state frame ");
        sb.Append(world.Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        sb.Append(" tick ").Append(world.Time.FixedStepCount.ToString(CultureInfo.InvariantCulture));
        sb.Append(" scene \"").Append(world.Scenes.ActiveSceneName).Append('"');
        sb.Append(" after frame ").Append(_enteredFrame.ToString(CultureInfo.InvariantCulture));
        sb.Append(" tick ").Append(_enteredTick.ToString(CultureInfo.InvariantCulture));
        var ball = world.FindWithTag("Player");
        if (ball is null) return sb.Append(" ball none").ToString();
        var body = ball.GetComponent<Rigidbody>();
        Vector(sb, " position", body?.Position ?? ball.Transform.Position);
        if (body is not null) Vector(sb, " velocity", body.Velocity);
        return sb.ToString();
    }

    static void Vector(StringBuilder sb, string name, Vector3 v)
    {
        sb.Append(name);
        foreach (float f in new[] { v.X, v.Y, v.Z }) sb.Append(' ').Append(f.ToString("R", CultureInfo.InvariantCulture));
        sb.Append(" [");
        sb.Append(Hex(v.X)).Append(' ').Append(Hex(v.Y)).Append(' ').Append(Hex(v.Z));
        sb.Append(']');
    }

    public static string Hex(float f) => BitConverter.SingleToUInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture);
}
