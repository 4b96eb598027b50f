namespace Rollstar.Game.Platform;

/// <summary>A network with no connection: requests are accepted and never filled, so nothing is ever shown
/// and no advert event is ever raised. Used where no host has installed a network (tools, headless runs).</summary>
public sealed class OfflineAdsSdk : IAdsSdk
{
    /// <summary>A shared video that never loads.</summary>
    public IRewardBasedVideoAd RewardBasedVideo { get; } = new Video();

    /// <summary>Never completes: there is no network to start.</summary>
    public void Initialize(Action onComplete) { }
    /// <summary>A banner that never loads, so never shows.</summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner();
    /// <summary>An interstitial that never loads, so never shows.</summary>
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial();
    /// <summary>A rewarded advert that never loads, so never shows or pays.</summary>
    public IRewardedAd CreateRewardedAd(string adUnitId) => new Rewarded();

    // The events are part of the contract but are never raised here.
#pragma warning disable CS0067
    sealed class Banner : IBannerView
    {
        public event EventHandler<EventArgs>? OnAdClosed;
        public void LoadAd(AdRequest request) { }
        public void Destroy() { }
    }

    sealed class Interstitial : IInterstitialAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
    }

    sealed class Rewarded : IRewardedAd
    {
        public event EventHandler<AdReward>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }

    sealed class Video : IRewardBasedVideoAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public void LoadAd(AdRequest request, string adUnitId) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }
#pragma warning restore CS0067
}
