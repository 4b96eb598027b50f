using System.Globalization;
using System.Numerics;
using System.Text;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Content.Tests.Play;

/// <summary>
/// Measures how the ball answers the keys and a pad on a long flat straight of railed track (the real
/// play scene, its real ball and camera, stepped at 60 frames a second), with nothing but key state or pad
/// axes fed through the input layer:
/// <list type="bullet">
/// <item>time to top speed: W (the stick fully up) held from rest until the ball rolls at 95% of the speed
/// it reaches after 6 s;</item>
/// <item>stop with S: from top speed, W let go and S held until the ball no longer rolls forward;</item>
/// <item>a tap of D (the stick fully right) of 1, 3 or 6 frames at top speed with W held: how far the ball
/// has moved sideways 1 s after the key went down;</item>
/// <item>letting go at top speed: time and distance until the ball rolls slower than 1 m/s.</item>
/// </list>
/// Every figure is game time and world distance along the straight; each comes from a fresh level.
/// </summary>
public static class FeelMeter
{
    public enum Hands { Keys, Pad }

    public const float FrameStep = 1f / 60f;

    /// <summary>Forty-one railed straights after the start: 205 m of flat track along +z.</summary>
    public static readonly string Straight = "total levels 1\nlevel 1\n26 " + string.Join(" ", Enumerable.Repeat("1", 41)) + " 25\nend\n";

    public sealed record Figures(float TopSpeed, float TimeToTop, float StopSeconds, float StopMetres,
        float Tap1, float Tap3, float Tap6, float CoastSeconds, float CoastMetres);

    /// <summary>Opens the straight with the controls card already seen.</summary>
    public static PlayWorld Open()
    {
        string file = Path.Combine(Path.GetTempPath(), "rollstar-feel-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, Straight);
        try
        {
            return new PlayWorld(1, before: w =>
            {
                w.Prefs.SetInt(PreferenceKeys.ControlsCardShown, 1);
                LevelChoice.Open(w, file, watch: false);
            }, frameStep: FrameStep);
        }
        finally
        {
            File.Delete(file);
        }
    }

    static Vector3 Velocity(PlayWorld g) => g.Ball.GetComponent<Rigidbody>()!.Velocity;

    static void Forward(PlayWorld g, Hands hands, int sign)
    {
        var input = g.Run.Input;
        input.KeysDown.Remove(Key.W);
        input.KeysDown.Remove(Key.S);
        input.GamepadAxes[(int)GamepadAxis.LeftY] = 0f;
        if (sign == 0) return;
        if (hands == Hands.Keys) input.KeysDown.Add(sign > 0 ? Key.W : Key.S);
        else
        {
            input.GamepadConnected = true;
            input.GamepadAxes[(int)GamepadAxis.LeftY] = sign;
        }
    }

    static void Right(PlayWorld g, Hands hands, bool on)
    {
        var input = g.Run.Input;
        if (hands == Hands.Keys)
        {
            if (on) input.KeysDown.Add(Key.D);
            else input.KeysDown.Remove(Key.D);
        }
        else
        {
            input.GamepadConnected = true;
            input.GamepadAxes[(int)GamepadAxis.LeftX] = on ? 1f : 0f;
        }
    }

    /// <summary>Holds forward from rest for 6 s and returns the opened level at top speed.</summary>
    static PlayWorld AtTopSpeed(Hands hands, out float top, out float timeToTop)
    {
        var g = Open();
        g.Run.Frame(30); // the ball settles on the deck
        var speeds = new List<float>();
        Forward(g, hands, +1);
        for (int i = 0; i < 360; i++)
        {
            g.Run.Frame();
            speeds.Add(Velocity(g).Z);
        }

        top = speeds[^1];
        float t = top;
        timeToTop = (speeds.FindIndex(s => s >= 0.95f * t) + 1) * FrameStep;
        return g;
    }

    public static Figures Measure(Hands hands)
    {
        float top, timeToTop;
        using (AtTopSpeed(hands, out top, out timeToTop)) { }

        float stopSeconds, stopMetres;
        using (var g = AtTopSpeed(hands, out _, out _))
        {
            float z0 = g.Ball.Transform.Position.Z;
            Forward(g, hands, -1);
            int frames = 0;
            while (Velocity(g).Z > 0f && frames < 600)
            {
                g.Run.Frame();
                frames++;
            }

            stopSeconds = frames * FrameStep;
            stopMetres = g.Ball.Transform.Position.Z - z0;
        }

        var taps = new float[3];
        int[] lengths = [1, 3, 6];
        for (int k = 0; k < lengths.Length; k++)
        {
            using var g = AtTopSpeed(hands, out _, out _);
            float x0 = g.Ball.Transform.Position.X;
            Right(g, hands, true);
            g.Run.Frame(lengths[k]);
            Right(g, hands, false);
            g.Run.Frame(60 - lengths[k]);
            taps[k] = g.Ball.Transform.Position.X - x0;
        }

        float coastSeconds, coastMetres;
        using (var g = AtTopSpeed(hands, out _, out _))
        {
            float z0 = g.Ball.Transform.Position.Z;
            Forward(g, hands, 0);
            int frames = 0;
            while (new Vector2(Velocity(g).X, Velocity(g).Z).Length() >= 1f && frames < 1800)
            {
                g.Run.Frame();
                frames++;
            }

            coastSeconds = frames * FrameStep;
            coastMetres = g.Ball.Transform.Position.Z - z0;
        }

        return new Figures(top, timeToTop, stopSeconds, stopMetres, taps[0], taps[1], taps[2], coastSeconds, coastMetres);
    }

    /// <summary>The table of both devices, one row a figure.</summary>
    public static string Table(Figures keys, Figures pad)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| flat straight, 60 fps | keys | pad |");
        sb.AppendLine("|---|---|---|");
        void Row(string what, Func<Figures, string> f) => sb.AppendLine($"| {what} | {f(keys)} | {f(pad)} |");
        string N(float v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
        Row("top speed", f => N(f.TopSpeed, "0.00") + " m/s");
        Row("time to top speed (95%)", f => N(f.TimeToTop, "0.00") + " s");
        Row("stop with S from top speed", f => N(f.StopSeconds, "0.00") + " s, " + N(f.StopMetres, "0.00") + " m");
        Row("sideways 1 s after a 1-frame tap", f => N(f.Tap1 * 100f, "0.0") + " cm");
        Row("sideways 1 s after a 3-frame tap", f => N(f.Tap3 * 100f, "0.0") + " cm");
        Row("sideways 1 s after a 6-frame tap", f => N(f.Tap6 * 100f, "0.0") + " cm");
        Row("let go at top speed, to 1 m/s", f => N(f.CoastSeconds, "0.00") + " s, " + N(f.CoastMetres, "0.0") + " m");
        return sb.ToString();
    }
}
