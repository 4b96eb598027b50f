namespace Rollstar.Game.Platform;

/// <summary>Where a banner sits: centred along the top or the bottom edge of the screen.</summary>
public enum AdPosition { Top, Bottom }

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
        public AdRequest Build() => new();
    }
}

/// <summary>The reward a rewarded advert grants when it has been watched to the end.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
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

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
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
    void LoadAd(AdRequest request);
    /// <summary>Removes the banner from the screen and releases it. Later calls do nothing.</summary>
    void Destroy();
}

/// <summary>A full-screen advert that covers the game until the player closes it. Shown at most once.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    void LoadAd(AdRequest request);
    /// <summary>True only while the advert can be shown now.</summary>
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>A full-screen advert that grants a reward when watched to the end; the reward event, if any,
/// comes before the closed event. Shown at most once.</summary>
public interface IRewardedAd
{
    event EventHandler<AdReward>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>The shared rewarded video of the older format: loaded again and again with a unit id per load.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<EventArgs>? OnAdClosed;
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>The ads network of this run. The host installs the one it wants at start-up; until then the game
/// talks to an offline network that never fills a request.</summary>
public static class MobileAds
{
    static IAdsSdk _sdk = new OfflineAdsSdk();

    public static IAdsSdk Sdk
    {
        get => Volatile.Read(ref _sdk);
        set => Volatile.Write(ref _sdk, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
