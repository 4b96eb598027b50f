using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Tests;

/// <summary>Mouse presses fed through the headless runner, as a player's would arrive.</summary>
public static class PointerTaps
{
    /// <summary>Holds or releases the left mouse button where it is.</summary>
    public static void Hold(this HeadlessRunner run, bool held) => run.Input.MouseButtons[0] = held;

    /// <summary>A press and release at a screen point, each held for a frame.</summary>
    public static void TapAt(this HeadlessRunner run, Vector2 screenPoint)
    {
        run.Input.MousePosition = screenPoint;
        run.Hold(false);
        run.Frame();
        run.Hold(true);
        run.Frame();
        run.Hold(false);
        run.Frame();
    }
}
