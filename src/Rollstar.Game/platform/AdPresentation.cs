using System.Numerics;

namespace Rollstar.Game.Platform;

/// <summary>Which full-screen advert covers the window.</summary>
public enum AdOverlay
{
    /// <summary>Nothing covers the window: the game is played.</summary>
    None,
    /// <summary>An interstitial, until its close button is pressed.</summary>
    Interstitial,
    /// <summary>A rewarded advert, counting down to its reward.</summary>
    Rewarded,
    /// <summary>The shared rewarded video.</summary>
    RewardedVideo,
    /// <summary>The advertiser's page a press on a banner opened.</summary>
    BannerPage,
}

/// <summary>A screen rectangle in pixels, in the game's screen convention: x to the right, y upward, the
/// origin at the bottom-left corner of the window.</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    /// <summary>The x just past the right edge.</summary>
    public float Right => X + Width;
    /// <summary>The y just past the top edge.</summary>
    public float Top => Y + Height;
    /// <summary>Whether the point (pixels, y up) lies inside: the left and bottom edges count, the right and top do not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Top;
}

/// <summary>A banner that is on screen.</summary>
public readonly record struct AdBannerSlot(string AdUnitId, AdPosition Position, AdRect Rect);

/// <summary>What the ads layer puts over the game this frame, for the renderer to draw: the banners, and the
/// full-screen advert (if any) with its close button and, for rewarded adverts, the time left to watch.</summary>
public sealed record AdPresentation(
    AdOverlay Overlay,
    string OverlayAdUnitId,
    AdRect CloseButton,
    float CountdownSeconds,
    bool RewardEarned,
    IReadOnlyList<AdBannerSlot> Banners)
{
    /// <summary>Whether a full-screen advert covers the window (the game is held meanwhile).</summary>
    public bool CoversScreen => Overlay != AdOverlay.None;
}
