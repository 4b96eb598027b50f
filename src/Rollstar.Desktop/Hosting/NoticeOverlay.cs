using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Desktop.Hosting;

/// <summary>A one-time note across the top of the window (the game cannot keep progress, say): shown for the
/// first seconds of the run, then it fades out for good.</summary>
internal sealed class NoticeOverlay : IScreenOverlay
{
    public static readonly Color Background = Color.FromHex("#3A2418").WithAlpha(0.92f);
    public static readonly Color Ink = Color.FromHex("#FFE2B8");

    /// <summary>Seconds of real time the note stays fully visible, then seconds it takes to fade.</summary>
    public const float ShowSeconds = 10f, FadeSeconds = 1f;

    public NoticeOverlay(string text) { Text = text; }

    public string Text { get; }

    public static string NotSavingText(string reason) => $"Your progress is not being saved: {reason}";

    /// <summary>How opaque the note is at <paramref name="seconds"/> of real time into the run: 1, then 0 after the fade.</summary>
    public static float Opacity(double seconds)
        => seconds <= ShowSeconds ? 1f : (float)Math.Clamp(1 - (seconds - ShowSeconds) / FadeSeconds, 0, 1);

    /// <summary>Where the note sits in a window of the given size (pixels, y up): centred at the top edge,
    /// between the menu's title and its money box.</summary>
    public static Rect Layout(int width, int height)
    {
        float w = MathF.Min(width * 0.5f, 720), h = 56;
        return new Rect((width - w) / 2, height - 10 - h, w, h);
    }

    public void Draw(World world, OverlayPainter p)
    {
        float a = Opacity(world.Time.RealTimeSinceStartup);
        if (a <= 0) return;
        var r = Layout(p.Width, p.Height);
        p.Panel(r, Background.WithAlpha(Background.A * a), 10);
        p.Text(Text, new Rect(r.X + 14, r.Y, r.Width - 28, r.Height), 17, Ink.WithAlpha(a));
    }
}
