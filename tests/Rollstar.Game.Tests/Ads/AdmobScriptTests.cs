using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Ads;
using Rollstar.Game.Persist;
using Rollstar.Game.Shop;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Game.Tests.Ads;

/// <summary>The track mode's advert controller in the menu and play scenes, over the scripted network, with the
/// real save manager writing to a real data folder.</summary>
public sealed class AdmobScriptTests : IDisposable
{
    const string Won = "GG! You Earned a good Reward";
    const string Missed = "You have no idea what you missed!";

    readonly TempFolder _data = new();
    readonly ScriptedAdsSdk _sdk = new();
    readonly AdsScope _scope;
    readonly AdsWorld _game;

    public AdmobScriptTests()
    {
        _game = new AdsWorld(_data.Path, (SceneNames.MainMenu, Scene(withSaveManager: true)), (SceneNames.Level1, Scene(withSaveManager: false)));
        _scope = new AdsScope(_game.World, _sdk);
        CarSelection.PlayerNumber = 3;
    }

    public void Dispose()
    {
        _game.Dispose();
        _scope.Dispose();
        _data.Dispose();
    }

    static Action<World> Scene(bool withSaveManager) => w =>
    {
        if (withSaveManager) new GameObject(w, "SaveManager").AddComponent<SaveManager>();
        var canvas = Ui.Canvas(w, "Canvas");
        var label = Ui.Label(canvas, "DebugText", "", size: new Vector2(600, 40));
        new GameObject(w, "Ads").AddComponent<AdmobScript>().debugText = label;
    };

    string Label => _game.World.FindByName("DebugText")!.GetComponent<Label>()!.Text;
    int Money => SaveManager.instance!.money;
    string SavePath => _data.Path + "/" + PlayerSaveFile.FileName;
    int? SavedMoney => File.Exists(SavePath) ? PlayerSaveFile.Load(SavePath).Data!.money : null;
    ScriptedAdsSdk.FakeRewarded Rewarded => _sdk.Rewardeds[^1];
    ScriptedAdsSdk.FakeInterstitial Interstitial => _sdk.Interstitials[^1];

    /// <summary>The menu with a rewarded advert that has loaded and is on screen.</summary>
    void MenuWithRewardedShown()
    {
        _game.Open(SceneNames.MainMenu);
        Rewarded.FinishLoad();
        AdmobScript.Instance!.ShowRewardedAd();
        Assert.Equal(1, Rewarded.Shows);
    }

    [Theory]
    [InlineData(SceneNames.Level1, new[] { "Initialize", "CreateInterstitial#1 unit/interstitial", "LoadInterstitial#1", "CreateBanner#1 unit/banner 320x50 Top", "LoadBanner#1" })]
    [InlineData(SceneNames.MainMenu, new[] { "Initialize", "CreateInterstitial#1 unit/interstitial", "LoadInterstitial#1", "CreateRewarded#1 unit/rewarded", "LoadRewarded#1", "CreateBanner#1 unit/banner 320x50 Top", "LoadBanner#1" })]
    public void Starting_requests_the_scenes_adverts_and_logs_the_scene_name(string scene, string[] calls)
    {
        _game.Open(scene);

        Assert.Equal(calls, _sdk.Journal);
        Assert.Contains("name" + scene, _game.Log);
        AdmobScript.Instance!.ShowRewardedAd(); // not loaded (or, in the play scene, none at all): nothing is shown
        Assert.All(_sdk.Rewardeds, r => Assert.Equal(0, r.Shows));
    }

    [Fact]
    public void An_interstitial_is_shown_only_once_loaded_and_requested_again_after_each_close()
    {
        _game.Open(SceneNames.Level1);
        AdmobScript.Instance!.ShowInterstitial();
        Assert.Equal(0, Interstitial.Shows);

        for (int round = 1; round <= 3; round++)
        {
            var shown = Interstitial;
            ScriptedAdsSdk.OnOtherThread(shown.FinishLoad);
            AdmobScript.Instance!.ShowInterstitial();
            Assert.Equal(1, shown.Shows);

            ScriptedAdsSdk.OnOtherThread(shown.RaiseClosed);
            Assert.Same(shown, Interstitial); // handled on the main thread, at the next frame
            _game.Run.Frame();

            Assert.True(shown.Destroyed);
            Assert.Equal(round + 1, _sdk.Interstitials.Count);
            Assert.Equal(1, Interstitial.Loads);
            AdmobScript.Instance!.ShowInterstitial(); // not loaded yet
            Assert.Equal(0, Interstitial.Shows);
        }
    }

    [Fact]
    public void A_reward_at_the_largest_amount_of_money_keeps_it_there()
    {
        MenuWithRewardedShown();
        SaveManager.instance!.money = int.MaxValue - 5;

        ScriptedAdsSdk.OnOtherThread(Rewarded.RaiseReward);
        _game.Run.Frame();

        Assert.Equal(int.MaxValue, Money);
        Assert.Equal(int.MaxValue, SavedMoney);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_reward_pays_exactly_20_once_and_saves()
    {
        MenuWithRewardedShown();
        int before = Money;

        ScriptedAdsSdk.OnOtherThread(Rewarded.RaiseReward);
        ScriptedAdsSdk.OnOtherThread(Rewarded.RaiseClosed);
        Assert.Equal(before, Money); // nothing is touched off the main thread
        Assert.Equal("", Label);
        _game.Run.Frame();

        Assert.Equal(before + 20, Money);
        Assert.Equal(before + 20, SavedMoney);
        Assert.Equal(Won, Label); // the close that followed left it
        Assert.Equal(2, _sdk.Rewardeds.Count);
        Assert.Equal(1, Rewarded.Loads);

        _game.Run.Frame(5);
        Assert.Equal(before + 20, Money);
    }

    [Fact]
    public void A_rewarded_advert_closed_early_pays_nothing_writes_nothing_and_loads_the_next()
    {
        MenuWithRewardedShown();
        int before = Money;

        ScriptedAdsSdk.OnOtherThread(Rewarded.RaiseClosed);
        _game.Run.Frame();

        Assert.Equal(Missed, Label);
        Assert.Equal(before, Money);
        Assert.Null(SavedMoney);
        Assert.Equal(2, _sdk.Rewardeds.Count);

        // The flag is clear for the next advert: a watched one after an early close pays.
        Rewarded.FinishLoad();
        AdmobScript.Instance!.ShowRewardedAd();
        ScriptedAdsSdk.OnOtherThread(Rewarded.RaiseReward);
        ScriptedAdsSdk.OnOtherThread(Rewarded.RaiseClosed);
        _game.Run.Frame();
        Assert.Equal(Won, Label);
        Assert.Equal(before + 20, SavedMoney);
    }

    [Fact]
    public void Events_from_other_threads_are_handled_on_the_main_thread_in_the_order_they_arrived()
    {
        MenuWithRewardedShown();
        var firstRewarded = Rewarded;
        var firstInterstitial = Interstitial;
        int before = Money;
        int mark = _sdk.Journal.Count;

        // Four events from four threads, one after another: the early close of the first rewarded advert, the reward
        // of the second, the close of the interstitial, the close of the second rewarded advert.
        var threads = new List<int> { ScriptedAdsSdk.OnOtherThread(firstRewarded.RaiseClosed) };
        Assert.Single(_sdk.Rewardeds); // not handled yet
        // The second rewarded advert exists only once the first close has been handled, so raise its events from
        // inside the frame's queue, right behind the first close.
        _game.World.MainThread.Enqueue(() =>
        {
            var second = Rewarded;
            second.FinishLoad();
            AdmobScript.Instance!.ShowRewardedAd();
            threads.Add(ScriptedAdsSdk.OnOtherThread(second.RaiseReward));
            threads.Add(ScriptedAdsSdk.OnOtherThread(firstInterstitial.RaiseClosed));
            threads.Add(ScriptedAdsSdk.OnOtherThread(second.RaiseClosed));
        });
        _game.Run.Frame(); // the first close, then the test's work that raises the other three
        Assert.Equal(Missed, Label);
        _game.Run.Frame(); // the other three, in their order

        Assert.Equal(
            ["CreateRewarded#2 unit/rewarded", "LoadRewarded#2", "ShowRewarded#2",
             "DestroyInterstitial#1", "CreateInterstitial#2 unit/interstitial", "LoadInterstitial#2",
             "CreateRewarded#3 unit/rewarded", "LoadRewarded#3"],
            _sdk.Journal.Skip(mark));
        Assert.All(_sdk.Calls.Skip(mark), c => Assert.Equal(Environment.CurrentManagedThreadId, c.Thread));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.Equal(4, threads.Distinct().Count());
        Assert.Equal(Won, Label);
        Assert.Equal(before + 20, Money);
    }

    [Fact]
    public void Show_banner_twice_leaves_one_banner_at_the_top_and_close_banner_none()
    {
        _game.Open(SceneNames.MainMenu);
        AdmobScript.Instance!.ShowBanner();
        AdmobScript.Instance!.ShowBanner();

        var live = Assert.Single(_sdk.Banners, b => !b.Destroyed);
        Assert.Equal(Rollstar.Game.Platform.AdPosition.Top, live.Position);
        Assert.Equal(3, _sdk.Banners.Count);
        Assert.All(_sdk.Banners, b => Assert.Equal(1, b.Loads));

        AdmobScript.Instance!.CloseBanner();
        Assert.DoesNotContain(_sdk.Banners, b => !b.Destroyed);
    }

    [Fact]
    public void After_a_scene_load_instance_is_the_new_scenes_controller_and_the_old_adverts_are_gone()
    {
        _game.Open(SceneNames.MainMenu);
        var menu = AdmobScript.Instance;
        Assert.Same(menu, AdmobScript.Instance);

        _game.Reload(SceneNames.Level1);

        var play = AdmobScript.Instance;
        Assert.NotNull(play);
        Assert.NotSame(menu, play);
        Assert.True(menu!.IsDestroyed);
        Assert.True(_sdk.Banners[0].Destroyed);
        Assert.True(_sdk.Interstitials[0].Destroyed);
        Assert.Single(_sdk.Banners, b => !b.Destroyed);
        Assert.Contains("nameLevel1", _game.Log);
    }

    [Fact]
    public void Events_that_reach_a_controller_after_its_scene_went_pay_the_reward_but_make_no_adverts()
    {
        MenuWithRewardedShown();
        var shown = Rewarded;
        int before = Money;
        _game.World.Scenes.Load(SceneNames.Level1);
        _game.Run.Frame(); // switched at the end of this frame; the new controller starts in the next one

        ScriptedAdsSdk.OnOtherThread(shown.RaiseReward);
        ScriptedAdsSdk.OnOtherThread(shown.RaiseClosed);
        _game.Run.Frame();

        Assert.Equal(before + 20, Money);
        Assert.Equal(before + 20, SavedMoney);
        Assert.Single(_sdk.Rewardeds); // the play scene requests none, and the gone controller made none
        Assert.Equal(2, _sdk.Interstitials.Count);
    }

    [Fact]
    public void A_reward_with_no_save_manager_is_logged_and_claims_nothing_on_the_label()
    {
        _game.World.Scenes.Register("Menu without save", Scene(withSaveManager: false));
        _game.Open("Menu without save");
        Rewarded.FinishLoad();
        AdmobScript.Instance!.ShowRewardedAd();

        ScriptedAdsSdk.OnOtherThread(Rewarded.RaiseReward);
        ScriptedAdsSdk.OnOtherThread(Rewarded.RaiseClosed);
        _game.Run.Frame();

        Assert.Equal("", Label);
        Assert.Contains(_game.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("could not pay"));
        Assert.Null(SavedMoney);
        Assert.Equal(2, _sdk.Rewardeds.Count);
    }
}
