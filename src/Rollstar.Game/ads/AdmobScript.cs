using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;
using Rollstar.Game.Platform;

namespace Rollstar.Game.Ads;

/// <summary>
/// The advert controller of the track mode, one in the menu scene and one in the play scene. When it starts it
/// requests an interstitial, a rewarded advert (outside "Level1") and a banner at the top. A run that ends calls
/// <see cref="ShowInterstitial"/> through <see cref="Instance"/>; buttons call <see cref="ShowRewardedAd"/>,
/// <see cref="ShowBanner"/> and <see cref="CloseBanner"/>. A rewarded advert watched to the end pays 20 money
/// into the save manager and saves.
/// <para>The ads network raises its events on a thread of its own, and the handlers change a label, the money
/// and the save file, so every event is handed to the main thread and handled there in arrival order, at the
/// start of the next frame.</para>
/// <para>When its scene goes, the controller takes its banner and interstitial with it, so the next scene's
/// controller puts up the only banner. A closed event that reaches a controller whose scene has gone makes no
/// new advert; a reward that does is still paid.</para>
/// </summary>
public class AdmobScript : Component
{
    /// <summary>Shows the outcome of a rewarded advert.</summary>
    public Label? debugText;
    string BannerID;
    string InterstitialID;
    string RewardedID;
    IBannerView? Banner;
    IInterstitialAd? Interstitial;
    IRewardedAd? Rewarded;
    bool isRewardEarned;
    /// <summary>The cached controller of one world (<see cref="ClassWide"/>).</summary>
    sealed class Cached { public AdmobScript? Controller; }
    SceneDefinition? name;
    /// <summary>Not used by any operation.</summary>
    public Canvas? LevelComplete;
    /// <summary>Not used by any operation.</summary>
    public GameObject? LevelCompletePanel;

    /// <summary>The world whose main thread handles the advert events.</summary>
    World? _mainThread;

    /// <summary>Takes the banner, interstitial and rewarded unit ids from the advert settings in force
    /// (AdSettings.Current).</summary>
    public AdmobScript()
    {
        var units = AdSettings.Current;
        BannerID = units.BannerId;
        InterstitialID = units.InterstitialId;
        RewardedID = units.RewardedId;
    }

    /// <summary>The scene's controller: the cached one while it exists, else the first active one in the loaded
    /// scenes (null when there is none).</summary>
    public static AdmobScript? Instance
    {
        get
        {
            var world = World.Current;
            if (world is null) return null;
            var cached = world.Local<Cached>();
            if (!cached.Controller.Exists() || cached.Controller.World != world)
                cached.Controller = world.FindFirst<AdmobScript>();
            return cached.Controller;
        }
    }

    /// <summary>When the scene starts: remembers its world for the advert events, starts the network, requests an
    /// interstitial, a rewarded advert (outside "Level1") and a banner at the top, and logs the scene's name.</summary>
    protected override void Start()
    {
        _mainThread = World;
        MobileAds.Sdk.Initialize(() => { });
        RequestInterstitial();
        name = World.Scenes.ActiveScene;
        check();
        RequestBanner();
        Log.Info("name" + name?.Name);
    }

    void check()
    {
        if (name?.Name != SceneNames.Level1) RequestRewardedAd();
    }

    /// <summary>Shows the interstitial if it has finished loading; otherwise does nothing.</summary>
    public void ShowInterstitial()
    {
        if (Interstitial is not null && Interstitial.IsLoaded()) Interstitial.Show();
    }

    /// <summary>Shows the rewarded advert if there is one and it has finished loading; otherwise does nothing.</summary>
    public void ShowRewardedAd()
    {
        if (Rewarded is not null && Rewarded.IsLoaded()) Rewarded.Show();
    }

    /// <summary>Replaces the banner with a freshly requested one.</summary>
    public void ShowBanner() => RequestBanner();

    /// <summary>Removes the banner from the screen and forgets it; ShowBanner puts up a new one.</summary>
    public void CloseBanner()
    {
        Banner?.Destroy();
        Banner = null;
    }

    /// <summary>Makes and loads a fresh rewarded advert; its reward and closed events are handled on the main
    /// thread.</summary>
    public void RequestRewardedAd()
    {
        Rewarded = MobileAds.Sdk.CreateRewardedAd(RewardedID);
        Rewarded.OnUserEarnedReward += OnMainThread<AdReward>(Rewarded_OnUserEarnedReward);
        Rewarded.OnAdClosed += OnMainThread<EventArgs>(Rewarded_OnAdClosed);
        Rewarded.LoadAd(new AdRequest.Builder().Build());
    }

    void RequestBanner()
    {
        Banner?.Destroy();
        Banner = MobileAds.Sdk.CreateBanner(BannerID, AdSize.Banner, AdPosition.Top);
        Banner.LoadAd(new AdRequest.Builder().Build());
    }

    void RequestInterstitial()
    {
        Interstitial?.Destroy();
        Interstitial = MobileAds.Sdk.CreateInterstitial(InterstitialID);
        Interstitial.OnAdClosed += OnMainThread<EventArgs>(Interstitial_OnAdClosed);
        Interstitial.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>A handler for the network's thread that queues the real handler for the main thread.</summary>
    EventHandler<T> OnMainThread<T>(Action<object?, T> handler)
    {
        var world = _mainThread ?? World;
        return (sender, args) => world.MainThread.Enqueue(() => handler(sender, args));
    }

    void Rewarded_OnUserEarnedReward(object? sender, AdReward reward)
    {
        isRewardEarned = true;
        var save = SaveManager.instance;
        if (!save.Exists() || save.World != World)
        {
            // The label promises money; with nowhere to put it, leave the label alone.
            Log.Error("A watched rewarded advert could not pay: there is no save manager.", this);
            return;
        }
        if (debugText.Exists()) debugText.Text = "GG! You Earned a good Reward";
        save.AddMoney(20);
        save.Save();
    }

    void Rewarded_OnAdClosed(object? sender, EventArgs args)
    {
        if (!this.Exists()) return;
        if (!isRewardEarned && debugText.Exists()) debugText.Text = "You have no idea what you missed!";
        RequestRewardedAd();
        isRewardEarned = false;
    }

    void Interstitial_OnAdClosed(object? sender, EventArgs args)
    {
        if (!this.Exists()) return;
        RequestInterstitial();
    }

    /// <summary>When the scene goes: the banner and the interstitial go with it, so the next scene's controller puts up
    /// the only banner.</summary>
    protected override void OnDestroy()
    {
        Banner?.Destroy();
        Banner = null;
        Interstitial?.Destroy();
    }
}
