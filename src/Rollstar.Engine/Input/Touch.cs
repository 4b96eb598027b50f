using System.Numerics;

namespace Rollstar.Engine;

/// <summary>Where a touch is in its life. The numbers are fixed: game code stores and compares them.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began = 0,
    /// <summary>The finger moved since the last frame.</summary>
    Moved = 1,
    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary = 2,
    /// <summary>The finger lifted in this frame; the touch is gone next frame.</summary>
    Ended = 3,
    /// <summary>The system took the touch away in this frame; it is gone next frame.</summary>
    Canceled = 4,
}

/// <summary>One entry of the frame's touch list. <see cref="FingerId"/> stays the same for the life of a
/// touch. Positions are pixels, x right, y up. The empty record (<c>default</c>) has every field zero.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>True for Began, Moved and Stationary: the finger is on the screen.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
