using Rollstar.Engine;
using Rollstar.Game.Ads;
using Rollstar.Game.Platform;

namespace Rollstar.Game.Tests.Ads;

/// <summary>The runner scene's advert controller over the scripted network.</summary>
public sealed class RunnerAdmobTests : IDisposable
{
    readonly ScriptedAdsSdk _sdk = new();
    readonly AdsScope _scope;
    readonly AdsWorld _game;

    public RunnerAdmobTests()
    {
        _game = new AdsWorld(null, (SceneNames.Level_2, w => new GameObject(w, "Admob").AddComponent<Admob>()));
        _scope = new AdsScope(_game.World, _sdk);
        _game.Open(SceneNames.Level_2);
    }

    public void Dispose()
    {
        _game.Dispose();
        _scope.Dispose();
    }

    ScriptedAdsSdk.FakeInterstitial LastInterstitial => _sdk.Interstitials[^1];

    [Fact]
    public void Starting_logs_then_puts_a_banner_at_the_bottom_and_loads_an_interstitial()
    {
        var log = _game.Log.ToList();
        Assert.True(log.IndexOf("AdmobStat=rt") >= 0 && log.IndexOf("AdmobStat=rt") < log.IndexOf("RequestBannerAd"), string.Join(" | ", log));
        Assert.Equal(
            ["Initialize", "CreateBanner#1 unit/banner 320x50 Bottom", "LoadBanner#1", "CreateInterstitial#1 unit/interstitial", "LoadInterstitial#1"],
            _sdk.Journal);
        Assert.Equal(1, _sdk.Banners[0].ClosedHandlers);
        Assert.Equal(3, LastInterstitial.Handlers);
    }

    [Fact]
    public void An_interstitial_is_shown_only_once_loaded_and_a_fresh_one_is_loading_after_each_close()
    {
        Admob.Instance!.ShowInterstitialAd();
        Assert.Equal(0, LastInterstitial.Shows);
        Assert.Equal(["AdmobStat=rt", "RequestBannerAd", "Rewarded"], _game.Log);

        for (int round = 1; round <= 3; round++)
        {
            var shown = LastInterstitial;
            ScriptedAdsSdk.OnOtherThread(shown.FinishLoad);
            Admob.Instance!.ShowInterstitialAd();
            Assert.Equal(1, shown.Shows);

            ScriptedAdsSdk.OnOtherThread(shown.RaiseClosed);
            Assert.True(shown.Destroyed);
            Assert.Equal(0, shown.Handlers);
            Assert.Equal(round + 1, _sdk.Interstitials.Count);
            Assert.Equal(1, LastInterstitial.Loads);
            Assert.Equal(3, LastInterstitial.Handlers);
        }
        Assert.Equal(3, _game.Log.Count(l => l == "Innt"));
        Assert.Equal(4, _game.Log.Count(l => l == "Rewarded"));
    }

    [Fact]
    public void Closing_the_banner_destroys_it_and_requests_an_interstitial_but_no_banner()
    {
        ScriptedAdsSdk.OnOtherThread(_sdk.Banners[0].RaiseClosed);

        Assert.True(_sdk.Banners[0].Destroyed);
        Assert.Single(_sdk.Banners);
        Assert.Equal(2, _sdk.Interstitials.Count);
    }

    [Fact]
    public void Destroy_operations_before_anything_exists_do_nothing()
    {
        var early = new AdsWorld(null, (SceneNames.Level_2, w => new GameObject(w, "Admob").AddComponent<Admob>()));
        early.World.Scenes.LoadImmediately(SceneNames.Level_2); // built, not started: no adverts yet
        var admob = early.World.FindFirst<Admob>()!;
        admob.DestroyInterstitialAd();
        admob.DestroyBannerAd();
        admob.ShowRewardAd();
        early.Dispose(); // the controller goes with its world's scene; nothing to release
    }

    [Fact]
    public void Reloading_the_scene_releases_the_old_adverts_before_the_new_controller_makes_its_own()
    {
        var first = Admob.Instance;
        _game.Reload(SceneNames.Level_2);

        var journal = _sdk.Journal.ToList();
        int newBanner = journal.IndexOf("CreateBanner#2 unit/banner 320x50 Bottom");
        Assert.True(newBanner > 0, string.Join(" | ", journal));
        Assert.InRange(journal.IndexOf("DestroyBanner#1"), 0, newBanner);
        Assert.InRange(journal.IndexOf("DestroyInterstitial#1"), 0, newBanner);
        Assert.Equal(0, _sdk.Interstitials[0].Handlers);

        var second = Admob.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(_sdk.Banners[1].Destroyed);
        Assert.Equal(3, _sdk.Interstitials[1].Handlers);
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 1)] // two requests, one close: one pair stays attached
    [InlineData(2, 2, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 3, 0)] // closes beyond the requests detach nothing more
    public void Each_reward_request_attaches_a_pair_of_handlers_and_each_close_detaches_one(int requests, int closes, int pairsLeft)
    {
        var admob = Admob.Instance!;
        for (int i = 0; i < requests; i++) admob.RequestRewardAd();
        for (int i = 0; i < closes; i++) ScriptedAdsSdk.OnOtherThread(_sdk.Video.RaiseClosed);

        Assert.Equal(pairsLeft, _sdk.Video.LoadedHandlers);
        Assert.Equal(pairsLeft, _sdk.Video.ClosedHandlers);
        Assert.Equal(Enumerable.Repeat("unit/rewarded", requests), _sdk.Video.LoadedWith);
    }

    [Fact]
    public void The_shared_video_keeps_no_handler_of_a_destroyed_controller()
    {
        Admob.Instance!.RequestRewardAd();
        Admob.Instance!.RequestRewardAd();
        _game.Reload(SceneNames.Level_2);

        Assert.Equal(0, _sdk.Video.LoadedHandlers);
        Assert.Equal(0, _sdk.Video.ClosedHandlers);
        Assert.Same(_sdk.RewardBasedVideo, _sdk.Video);
    }

    [Fact]
    public void The_shared_video_is_shown_only_once_loaded_and_pays_nothing()
    {
        var admob = Admob.Instance!;
        admob.ShowRewardAd();
        Assert.Equal(0, _sdk.Video.Shows);

        admob.RequestRewardAd();
        _sdk.Video.FinishLoad();
        admob.ShowRewardAd();
        Assert.Equal(1, _sdk.Video.Shows);
    }

    [Fact]
    public void A_close_handled_while_the_scene_is_torn_down_makes_no_new_interstitial()
    {
        var admob = Admob.Instance!;
        var shown = LastInterstitial;
        shown.FinishLoad();
        admob.ShowInterstitialAd();
        _game.World.Destroy(admob.GameObject);
        _game.Run.Frame();
        Assert.True(shown.Destroyed);
        Assert.Equal(0, shown.Handlers);
        int made = _sdk.Interstitials.Count;

        // The network had already taken its copy of the handlers when the controller went.
        ScriptedAdsSdk.OnOtherThread(() => admob.HandleOnAdClosed(shown, new EventArgs()));
        ScriptedAdsSdk.OnOtherThread(() => admob.HandleBannerOnAdClosed(_sdk.Banners[0], new EventArgs()));

        Assert.Equal(made, _sdk.Interstitials.Count);
        Assert.Null(Admob.Instance);
    }
}
