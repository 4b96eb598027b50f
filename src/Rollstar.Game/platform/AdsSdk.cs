using Rollstar.Engine;

namespace Rollstar.Game.Platform;

/// <summary>Where a banner sits: centred along the top or the bottom edge of the screen.</summary>
public enum AdPosition
{
    /// <summary>Centred along the top edge.</summary>
    Top,
    /// <summary>Centred along the bottom edge.</summary>
    Bottom,
}

/// <summary>An advert size in density-independent pixels (one pixel on the desktop).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 by 50.</summary>
    public static AdSize Banner => new(320, 50);
}

/// <summary>One request for an advert. The game asks for untargeted adverts, so a request carries no options.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    /// <summary>Builds requests; <c>new AdRequest.Builder().Build()</c> is an empty one.</summary>
    public sealed class Builder
    {
        /// <summary>The request, with nothing to target.</summary>
        public AdRequest Build() => new();
    }
}

/// <summary>The reward a rewarded advert grants when it has been watched to the end.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    /// <summary>What the reward is, as the network names it ("coins").</summary>
    public string Type { get; } = type;
    /// <summary>How much of it; the game pays its own fixed amount whatever this says.</summary>
    public double Amount { get; } = amount;
}

/// <summary>
/// The mobile ads network as the game sees it. Every event may be raised on a thread of the network's own,
/// never on the game's main thread; handlers that touch game state must hand their work to the main thread.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Starts the network; <paramref name="onComplete"/> runs (on the network's thread) when it is ready.
    /// Requests may be made at once, without waiting.</summary>
    void Initialize(Action onComplete);

    /// <summary>A banner of <paramref name="size"/> for the unit <paramref name="adUnitId"/>, at
    /// <paramref name="position"/>; it shows once loaded (<see cref="IBannerView.LoadAd"/>).</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    /// <summary>An interstitial for the unit <paramref name="adUnitId"/>, not loaded yet.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
    /// <summary>A rewarded advert for the unit <paramref name="adUnitId"/>, not loaded yet.</summary>
    IRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>The network's one shared rewarded video (the older rewarded format). It is the same object on
    /// every call for as long as the network lives, so it outlives every scene and controller that uses it.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

/// <summary>A banner. Once loaded it stays on screen at its position until destroyed.</summary>
public interface IBannerView
{
    /// <summary>The player has come back from the page a press on the banner opened.</summary>
    event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>Asks for the banner's advert; it shows once it has loaded, and a failed load shows nothing.</summary>
    void LoadAd(AdRequest request);
    /// <summary>Removes the banner from the screen and releases it. Later calls do nothing.</summary>
    void Destroy();
}

/// <summary>A full-screen advert that covers the game until the player closes it. Shown at most once.</summary>
public interface IInterstitialAd
{
    /// <summary>The advert has loaded and can be shown.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;
    /// <summary>The advert is about to cover the screen.</summary>
    event EventHandler<EventArgs>? OnAdOpening;
    /// <summary>The player closed the advert.</summary>
    event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>Starts loading the advert (raises <see cref="OnAdLoaded"/> when it has; a failed load raises nothing).</summary>
    void LoadAd(AdRequest request);
    /// <summary>True only while the advert can be shown now.</summary>
    bool IsLoaded();
    /// <summary>Covers the screen with the advert if it has loaded and was not shown before; otherwise does nothing.</summary>
    void Show();
    /// <summary>Releases the advert (taking it off the screen if it is up). Later calls do nothing.</summary>
    void Destroy();
}

/// <summary>A full-screen advert that grants a reward when watched to the end; the reward event, if any,
/// comes before the closed event. Shown at most once.</summary>
public interface IRewardedAd
{
    /// <summary>The player watched the advert to the end: the reward is earned (raised before the closed event).</summary>
    event EventHandler<AdReward>? OnUserEarnedReward;
    /// <summary>The player closed the advert, watched or not.</summary>
    event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>Starts loading the advert.</summary>
    void LoadAd(AdRequest request);
    /// <summary>True only while the advert can be shown now.</summary>
    bool IsLoaded();
    /// <summary>Covers the screen with the advert if it has loaded and was not shown before; otherwise does nothing.</summary>
    void Show();
}

/// <summary>The shared rewarded video of the older format: loaded again and again with a unit id per load.</summary>
public interface IRewardBasedVideoAd
{
    /// <summary>A video has loaded and can be shown.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;
    /// <summary>The player closed the video.</summary>
    event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>Starts loading a video for the unit <paramref name="adUnitId"/>.</summary>
    void LoadAd(AdRequest request, string adUnitId);
    /// <summary>True only while a video can be shown now.</summary>
    bool IsLoaded();
    /// <summary>Shows the loaded video; without one does nothing.</summary>
    void Show();
}

/// <summary>The ads network of this run. The host installs the one it wants at start-up, for its world; until then,
/// and in every world it installs none in (tools, headless runs, a replay check), the game talks to an offline
/// network that never fills a request. Each world has its own (<see cref="ClassWide"/>), so a check of a replay
/// in a world of its own never touches the network of a game running beside it.</summary>
public static class MobileAds
{
    // What a read finds with no world current: the network a world without one installed gets.
    static readonly IAdsSdk Offline = new OfflineAdsSdk();

    /// <summary>The network installed for one world; an offline one of its own until the host installs another.</summary>
    sealed class Installed { public IAdsSdk Sdk = new OfflineAdsSdk(); }

    /// <summary>The current world's network (<see cref="World.Current"/>), or an offline one when no world is
    /// current. Setting it installs a network for the current world; there must be one.</summary>
    public static IAdsSdk Sdk
    {
        get => World.Current is { } world ? SdkOf(world) : Offline;
        set => ClassWide.Of<Installed>().Sdk = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The network of <paramref name="world"/>: the one installed for it, else its offline one.</summary>
    public static IAdsSdk SdkOf(World world) => world.Local<Installed>().Sdk;

    /// <summary>Installs <paramref name="sdk"/> as the network of <paramref name="world"/>, from any thread that
    /// holds the world (the start worker of a window that builds it, before the window's thread takes it).</summary>
    public static void Install(World world, IAdsSdk sdk)
        => world.Local<Installed>().Sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
}
