using Rollstar.Engine;
using Rollstar.Game.Platform;

namespace Rollstar.Game.Ads;

/// <summary>
/// The advert controller of the runner scene: a banner at the bottom, an interstitial shown when a run ends
/// (<see cref="ShowInterstitialAd"/>, through <see cref="Instance"/>) and the network's shared rewarded video,
/// which grants nothing. Destroyed with its scene, it releases its banner and interstitial and lets go of the
/// shared video.
/// <para>The advert handlers run on the network's thread. They touch only this controller's advert handles, the
/// network and the log, under one lock shared with the main thread's operations, and they do nothing once the
/// controller has been destroyed, so a close that races a scene reload cannot leave a live advert behind.</para>
/// </summary>
public class Admob : Component
{
    IBannerView? adBanner;
    IInterstitialAd? adInterstitial;
    IRewardBasedVideoAd? adReward;
    string idBanner = "";
    string idInterstitial = "";
    string idReward = "";
    /// <summary>The cached controller of one world (<see cref="ClassWide"/>).</summary>
    sealed class Cached { public Admob? Controller; }

    readonly object _gate = new();
    bool _released;
    // Pairs of rewarded-video handlers this controller has attached and not yet detached.
    int _rewardPairs;
    // Copies of the closed handler still to be called for the close being handled (see HandleOnRewardedAdClosed).
    int _closeCopiesLeft;

    // The world's advert network (the one installed for this controller's world), kept so that a handler running on
    // the network's thread, where no world is current, asks the same network for the next advert.
    IAdsSdk? _network;
    IAdsSdk Network => _network ??= MobileAds.SdkOf(World);

    /// <summary>The runner scene's controller: the cached one while it exists, else the first active one in the
    /// loaded scenes (null when there is none).</summary>
    public static Admob? Instance
    {
        get
        {
            var world = World.Current;
            if (world is null) return null;
            var cached = world.Local<Cached>();
            if (!cached.Controller.Exists() || cached.Controller.World != world)
                cached.Controller = world.FindFirst<Admob>();
            return cached.Controller;
        }
    }

    /// <summary>When the runner scene starts: logs "AdmobStat=rt", reads the unit ids from the advert settings, takes
    /// the network's shared rewarded video, starts the network, then puts up the bottom banner and loads an
    /// interstitial.</summary>
    protected override void Start()
    {
        Log.Info("AdmobStat=rt");
        var settings = AdSettings.Current;
        idBanner = settings.BannerId;
        idInterstitial = settings.InterstitialId;
        idReward = settings.RewardedId;
        var sdk = Network;
        adReward = sdk.RewardBasedVideo;
        sdk.Initialize(() => { });
        RequestBannerAd();
        RequestInterstitialAd();
    }

    /// <summary>Puts up a fresh banner at the bottom of the screen and loads it; its closed event brings an
    /// interstitial. Does nothing once the controller is destroyed.</summary>
    public void RequestBannerAd()
    {
        Log.Info("RequestBannerAd");
        lock (_gate)
        {
            if (_released) return;
            adBanner = Network.CreateBanner(idBanner, AdSize.Banner, AdPosition.Bottom);
            adBanner.LoadAd(AdRequestBuild());
            adBanner.OnAdClosed += HandleBannerOnAdClosed;
        }
    }

    /// <summary>Removes the banner from the screen, if there is one.</summary>
    public void DestroyBannerAd()
    {
        lock (_gate) adBanner?.Destroy();
    }

    /// <summary>The banner's page was closed (on the network's thread): the banner goes and an interstitial is
    /// requested in its place.</summary>
    public void HandleBannerOnAdClosed(object? sender, EventArgs args)
    {
        lock (_gate)
        {
            if (_released) return;
            adBanner?.Destroy();
            RequestInterstitialAd();
        }
    }

    /// <summary>Makes and loads a fresh interstitial, with the loaded, opening and closed handlers attached. Does
    /// nothing once the controller is destroyed.</summary>
    public void RequestInterstitialAd()
    {
        lock (_gate)
        {
            if (_released) return;
            adInterstitial = Network.CreateInterstitial(idInterstitial);
            adInterstitial.LoadAd(new AdRequest.Builder().Build());
            adInterstitial.OnAdLoaded += HandleOnAdLoaded;
            adInterstitial.OnAdOpening += HandleOnAdOpening;
            adInterstitial.OnAdClosed += HandleOnAdClosed;
        }
    }

    /// <summary>Shows the interstitial if it has finished loading (the end of a run calls this); otherwise does
    /// nothing.</summary>
    public void ShowInterstitialAd()
    {
        Log.Info("Rewarded");
        lock (_gate)
        {
            if (adInterstitial is not null && adInterstitial.IsLoaded()) adInterstitial.Show();
        }
    }

    /// <summary>Releases the interstitial, if there is one.</summary>
    public void DestroyInterstitialAd()
    {
        lock (_gate) adInterstitial?.Destroy();
    }

    /// <summary>The interstitial has loaded (on the network's thread): logs "Innt".</summary>
    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log.Info("Innt");

    /// <summary>The interstitial is about to cover the screen (on the network's thread); nothing to do.</summary>
    public void HandleOnAdOpening(object? sender, EventArgs args) { }

    /// <summary>The interstitial was closed (on the network's thread): it is released and a fresh one is
    /// loaded.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        lock (_gate)
        {
            if (_released || adInterstitial is null) return;
            DetachInterstitialHandlers(adInterstitial);
            adInterstitial.Destroy();
            RequestInterstitialAd();
        }
    }

    /// <summary>Loads the shared rewarded video with the rewarded unit id and attaches one more pair of loaded and
    /// closed handlers to it (one close detaches one pair, see HandleOnRewardedAdClosed).</summary>
    public void RequestRewardAd()
    {
        var request = AdRequestBuild();
        lock (_gate)
        {
            if (_released || adReward is null) return;
            adReward.LoadAd(request, idReward);
            adReward.OnAdLoaded += HandleOnRewardedAdLoaded;
            adReward.OnAdClosed += HandleOnRewardedAdClosed;
            _rewardPairs++;
        }
    }

    /// <summary>Shows the shared rewarded video if it has loaded; otherwise does nothing. It grants nothing in the
    /// runner.</summary>
    public void ShowRewardAd()
    {
        lock (_gate)
        {
            if (adReward is not null && adReward.IsLoaded()) adReward.Show();
        }
    }

    /// <summary>The shared video has loaded (on the network's thread); nothing to do.</summary>
    public void HandleOnRewardedAdLoaded(object? sender, EventArgs args) { }

    /// <summary>One close of the shared video detaches one pair of handlers. With several pairs attached, one
    /// close calls this handler once per attached copy; the first call detaches a pair and the other copies of
    /// that same close are let through without detaching more.</summary>
    public void HandleOnRewardedAdClosed(object? sender, EventArgs args)
    {
        lock (_gate)
        {
            if (_closeCopiesLeft > 0)
            {
                _closeCopiesLeft--;
                return;
            }
            if (adReward is null || _rewardPairs == 0) return;
            _closeCopiesLeft = _rewardPairs - 1;
            adReward.OnAdLoaded -= HandleOnRewardedAdLoaded;
            adReward.OnAdClosed -= HandleOnRewardedAdClosed;
            _rewardPairs--;
        }
    }

    /// <summary>When the scene goes: the banner and the interstitial are released, and every pair of handlers still
    /// attached to the shared video (which outlives this controller) is detached; handlers that run later do
    /// nothing.</summary>
    protected override void OnDestroy()
    {
        lock (_gate)
        {
            _released = true;
            adBanner?.Destroy();
            if (adInterstitial is not null)
            {
                adInterstitial.Destroy();
                DetachInterstitialHandlers(adInterstitial);
            }
            // The shared video outlives this controller: every pair attached here goes, or the video would keep
            // calling a destroyed controller after each later close.
            if (adReward is not null)
            {
                for (; _rewardPairs > 0; _rewardPairs--)
                {
                    adReward.OnAdLoaded -= HandleOnRewardedAdLoaded;
                    adReward.OnAdClosed -= HandleOnRewardedAdClosed;
                }
            }
        }
    }

    void DetachInterstitialHandlers(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleOnAdLoaded;
        ad.OnAdOpening -= HandleOnAdOpening;
        ad.OnAdClosed -= HandleOnAdClosed;
    }

    AdRequest AdRequestBuild() => new AdRequest.Builder().Build();
}
