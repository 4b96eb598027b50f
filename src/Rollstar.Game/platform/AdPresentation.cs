using System.Numerics;

namespace Rollstar.Game.Platform;

/// <summary>Which full-screen advert covers the window.</summary>
public enum AdOverlay
{
    None,
    Interstitial,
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
    public float Right => X + Width;
    public float Top => Y + Height;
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
    public bool CoversScreen => Overlay != AdOverlay.None;
}
