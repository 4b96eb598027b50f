using Rollstar.Engine.UI;
using Rollstar.Game.Persist;
using Rollstar.Game.Platform;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The menu's rewarded-advert button and its outcome label, over an ads network that fills every
/// request at once and whose rewarded advert is watched to the end (or skipped) when shown.</summary>
public class AdvertButtonTests
{
    sealed class InstantAds(bool watched) : IAdsSdk
    {
        readonly OfflineAdsSdk _offline = new();
        public int RewardedShown;
        public void Initialize(Action onComplete) => onComplete();
        public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => _offline.CreateBanner(adUnitId, size, position);
        public IInterstitialAd CreateInterstitial(string adUnitId) => _offline.CreateInterstitial(adUnitId);
        public IRewardedAd CreateRewardedAd(string adUnitId) => new Rewarded(this);
        public IRewardBasedVideoAd RewardBasedVideo => _offline.RewardBasedVideo;

        sealed class Rewarded(InstantAds network) : IRewardedAd
        {
            bool _loaded;
            public event EventHandler<AdReward>? OnUserEarnedReward;
            public event EventHandler<EventArgs>? OnAdClosed;
            public void LoadAd(AdRequest request) => _loaded = true;
            public bool IsLoaded() => _loaded;

            public void Show()
            {
                if (!_loaded) return;
                _loaded = false;
                network.RewardedShown++;
                if (network.Watched) OnUserEarnedReward?.Invoke(this, new AdReward("coins", 20));
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            }
        }

        public bool Watched => watched;
    }

    [Theory]
    [InlineData(true, 20, "GG! You Earned a good Reward")]
    [InlineData(false, 0, "You have no idea what you missed!")]
    public void The_advert_button_shows_a_rewarded_advert_and_its_outcome(bool watched, int paid, string outcome)
    {
        var ads = new InstantAds(watched);
        using var menu = new MenuWorld(beforeMenu: w => MobileAds.Install(w, ads));
        menu.Click(N.WatchAdButton);
        menu.Run.Frame(2);

        Assert.Equal(1, ads.RewardedShown);
        Assert.Equal(paid, menu.Save.money);
        Assert.Equal(outcome, menu.Get<Label>(N.AdResultText).Text);
        Assert.Equal(paid + "$", menu.Get<Label>(N.MoneyText).Text);
        Assert.Equal(watched, File.Exists(Path.Combine(menu.DataFolder, PlayerSaveFile.FileName)));

        // The outcome is news for a few seconds: still there after four, gone (and faded out first) after seven.
        var line = menu.Get<Label>(N.AdResultText);
        menu.Run.RunFor(4f);
        Assert.Equal(outcome, line.Text);
        Assert.Equal(1f, line.Color.A);
        menu.Run.RunFor(1.5f);
        Assert.InRange(line.Color.A, 0.01f, 0.99f);
        menu.Run.RunFor(1.5f);
        Assert.Equal("", line.Text);

        // Another advert shows its outcome again.
        menu.Click(N.WatchAdButton);
        menu.Run.Frame(2);
        Assert.Equal(2, ads.RewardedShown);
        Assert.Equal(outcome, line.Text);
        Assert.Equal(1f, line.Color.A);
    }
}
