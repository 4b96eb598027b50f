using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Ads;
using Rollstar.Game.Persist;
using Rollstar.Game.Platform;
using Rollstar.Game.Shop;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Game.Tests.Ads;

/// <summary>Notes the focus changes the game is told about, and counts its frame ticks.</summary>
public sealed class FocusProbe : Component
{
    public readonly List<bool> Focus = new();
    public int Updates;
    protected override void OnApplicationFocus(bool hasFocus) => Focus.Add(hasFocus);
    protected override void Update() => Updates++;
}

/// <summary>The desktop network itself, seeded, on its own thread, driven the way the host drives it. Its clock
/// is a manual one moved a frame at a time and pumped before each frame, so every run goes the same way.</summary>
public sealed class DesktopAdsSdkTests : IDisposable
{
    static readonly Vector2 Screen = new(1280, 720);
    static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);
    /// <summary>The most frames a test waits for something before it fails: a minute of the network's time.</summary>
    const int PatienceFrames = 3600;
    static readonly DesktopAdNetworkOptions Quick = new() { MinLoadSeconds = 0.01, MaxLoadSeconds = 0.05, FailRate = 0, RewardedSeconds = 0.3, Seed = 11 };

    readonly List<IDisposable> _owned = new();
    readonly ManualAdClock _clock = new();

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    /// <summary>A network on the test's clock; several networks made by one test share it.</summary>
    DesktopAdsSdk Network(DesktopAdNetworkOptions options)
    {
        var sdk = new DesktopAdsSdk(options, ex => throw new InvalidOperationException("handler failed", ex), _clock);
        _owned.Add(sdk);
        return sdk;
    }

    /// <summary>One frame of the network's time: the clock moves on and every network is pumped.</summary>
    void Tick()
    {
        _clock.Advance(FrameTime);
        foreach (var sdk in _owned.OfType<DesktopAdsSdk>()) sdk.Pump();
    }

    /// <summary>Ticks until the condition holds, failing after <see cref="PatienceFrames"/>.</summary>
    void WaitFor(Func<bool> condition, string what)
    {
        for (int frame = 0; !condition(); frame++)
        {
            Assert.True(frame < PatienceFrames, "never happened: " + what);
            Tick();
        }
    }

    /// <summary>The host's loop on the headless runner: the network's time moves on a frame and the network is
    /// pumped, then the game steps unless an advert covers it.</summary>
    sealed class Host(DesktopAdsSdk sdk, ManualAdClock clock, HeadlessRunner run)
    {
        public int Stepped;

        public void Frame()
        {
            clock.Advance(TimeSpan.FromSeconds(run.FrameStep));
            sdk.Pump();
            if (sdk.BeforeFrame(run.World))
            {
                run.Frame();
                Stepped++;
            }
        }

        public void RunUntil(Func<bool> condition, string what)
        {
            for (int frame = 0; !condition(); frame++)
            {
                Assert.True(frame < PatienceFrames, "never happened: " + what);
                Frame();
            }
        }
    }

    [Fact]
    public void Loads_finish_on_the_network_thread_and_a_seed_repeats_which_ones_fail()
    {
        var options = Quick with { FailRate = 0.5, Seed = 1234 };
        bool[] Outcomes(DesktopAdsSdk sdk, List<int> threads)
        {
            var ads = Enumerable.Range(0, 24).Select(_ => sdk.CreateInterstitial("unit/interstitial")).ToArray();
            foreach (var ad in ads)
            {
                ad.OnAdLoaded += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
                ad.LoadAd(new AdRequest.Builder().Build());
            }
            WaitFor(() => sdk.IsIdle, "every load to finish");
            return ads.Select(a => a.IsLoaded()).ToArray();
        }

        var threadsA = new List<int>();
        var threadsB = new List<int>();
        var a = Network(options);
        var b = Network(options);
        var first = Outcomes(a, threadsA);
        var second = Outcomes(b, threadsB);

        Assert.Equal(first, second);
        Assert.Contains(true, first);
        Assert.Contains(false, first);
        Assert.Equal(first.Count(x => x), threadsA.Count);
        Assert.All(threadsA, id => Assert.Equal(a.EventThreadId, id));
        Assert.NotEqual(Environment.CurrentManagedThreadId, a.EventThreadId);
    }

    [Fact]
    public void On_a_manual_clock_work_runs_only_in_a_pump_and_only_once_it_is_due()
    {
        var sdk = Network(Quick with { MinLoadSeconds = 0.5, MaxLoadSeconds = 0.5 });
        var ad = sdk.CreateInterstitial("unit/interstitial");
        int loadedOn = 0;
        ad.OnAdLoaded += (_, _) => loadedOn = Environment.CurrentManagedThreadId;
        ad.LoadAd(new AdRequest.Builder().Build());

        _clock.Advance(TimeSpan.FromSeconds(0.6));
        Assert.False(ad.IsLoaded()); // due, but not pumped yet
        Assert.Throws<ArgumentOutOfRangeException>(() => _clock.Advance(TimeSpan.FromSeconds(-1)));

        // A second network on the same clock, its load asked for now: due at 1.1 s.
        var other = Network(Quick with { MinLoadSeconds = 0.5, MaxLoadSeconds = 0.5 });
        var dueLater = other.CreateInterstitial("unit/interstitial");
        dueLater.LoadAd(new AdRequest.Builder().Build());
        sdk.Pump();
        other.Pump();
        Assert.True(ad.IsLoaded());
        Assert.Equal(sdk.EventThreadId, loadedOn); // raised on the network's thread, before the pump returned
        Assert.False(dueLater.IsLoaded());
        _clock.Advance(TimeSpan.FromSeconds(0.5));
        other.Pump();
        Assert.True(dueLater.IsLoaded());
    }

    [Fact]
    public void On_real_time_the_network_runs_by_itself()
    {
        // The game's own set-up: no manual clock, so nothing is pumped; the load finishes on the network's thread.
        using var sdk = new DesktopAdsSdk(Quick with { MinLoadSeconds = 0, MaxLoadSeconds = 0 });
        var ad = sdk.CreateInterstitial("unit/interstitial");
        using var loaded = new ManualResetEventSlim();
        int loadedOn = 0;
        ad.OnAdLoaded += (_, _) => { loadedOn = Environment.CurrentManagedThreadId; loaded.Set(); };
        ad.LoadAd(new AdRequest.Builder().Build());
        sdk.Pump(); // does nothing on real time
        // A generous bound, only so that a network that never runs fails instead of hanging the run.
        Assert.True(loaded.Wait(TimeSpan.FromMinutes(1)), "the load never finished");
        Assert.Equal(sdk.EventThreadId, loadedOn);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void An_advert_without_a_unit_id_or_on_a_network_that_never_fills_does_not_load()
    {
        var sdk = Network(Quick);
        var noId = sdk.CreateInterstitial("");
        noId.LoadAd(new AdRequest.Builder().Build());
        var dry = Network(Quick with { FailRate = 1 });
        var unfilled = dry.CreateRewardedAd("unit/rewarded");
        unfilled.LoadAd(new AdRequest.Builder().Build());
        WaitFor(() => sdk.IsIdle && dry.IsIdle, "both loads to finish");

        Assert.False(noId.IsLoaded());
        Assert.False(unfilled.IsLoaded());
        unfilled.Show();
        Assert.False(dry.CoversScreen);
    }

    [Fact]
    public void A_rewarded_advert_pays_only_when_watched_to_the_end_and_always_before_it_closes()
    {
        var sdk = Network(Quick with { RewardedSeconds = 1 });
        IRewardedAd Loaded(List<string> events)
        {
            var ad = sdk.CreateRewardedAd("unit/rewarded");
            ad.OnUserEarnedReward += (_, _) => { lock (events) events.Add("reward"); };
            ad.OnAdClosed += (_, _) => { lock (events) events.Add("closed"); };
            ad.LoadAd(new AdRequest.Builder().Build());
            WaitFor(ad.IsLoaded, "the rewarded advert to load");
            return ad;
        }

        var early = new List<string>();
        var ad1 = Loaded(early);
        ad1.Show();
        var shown = sdk.GetPresentation(Screen);
        Assert.Equal(AdOverlay.Rewarded, shown.Overlay);
        Assert.InRange(shown.CountdownSeconds, 0.001f, 1f);
        Assert.False(shown.RewardEarned);
        Assert.True(sdk.PressClose());
        WaitFor(() => { lock (early) return early.Count == 1; }, "the closed event");
        WaitFor(() => sdk.IsIdle, "the end of the countdown"); // the advert's timer has run out: still nothing more
        Assert.Equal(["closed"], early);
        Assert.False(ad1.IsLoaded());

        var watched = new List<string>();
        var ad2 = Loaded(watched);
        ad2.Show();
        WaitFor(() => sdk.GetPresentation(Screen).RewardEarned, "the end of the countdown");
        Assert.Equal(0f, sdk.GetPresentation(Screen).CountdownSeconds);
        Assert.True(sdk.CoversScreen); // watched, still on screen until closed
        sdk.PressClose();
        WaitFor(() => { lock (watched) return watched.Count == 2; }, "the reward and the closed event");
        Assert.Equal(["reward", "closed"], watched);

        // Closed at the very moment it ends, before the network's thread has had its turn: watched, so it pays, first.
        var atTheEnd = new List<string>();
        var ad3 = Loaded(atTheEnd);
        ad3.Show();
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(sdk.GetPresentation(Screen).RewardEarned);
        Assert.True(sdk.PressClose());
        WaitFor(() => { lock (atTheEnd) return atTheEnd.Count == 2; }, "the reward and the closed event");
        Assert.Equal(["reward", "closed"], atTheEnd);
    }

    [Fact]
    public void A_full_screen_advert_holds_the_game_with_focus_lost_until_its_close_button_is_pressed()
    {
        var sdk = Network(Quick);
        using var game = new AdsWorld(null, (SceneNames.Level_2, w =>
        {
            new GameObject(w, "Admob").AddComponent<Admob>();
            new GameObject(w, "Probe").AddComponent<FocusProbe>();
        }));
        using var scope = new AdsScope(game.World, sdk);
        game.World.Scenes.LoadImmediately(SceneNames.Level_2);
        var host = new Host(sdk, _clock, game.Run);
        var probe = game.World.FindFirst<FocusProbe>()!;
        var admob = game.World.FindFirst<Admob>()!;
        host.RunUntil(() => game.Log.Contains("Innt") && sdk.GetPresentation(Screen).Banners.Count == 1, "the interstitial and the banner to load");

        var banner = Assert.Single(sdk.GetPresentation(Screen).Banners);
        Assert.Equal(new AdBannerSlot("unit/banner", AdPosition.Bottom, new AdRect(480, 0, 320, 50)), banner);

        for (int round = 1; round <= 2; round++)
        {
            admob.ShowInterstitialAd();
            var covered = sdk.GetPresentation(Screen);
            Assert.Equal(AdOverlay.Interstitial, covered.Overlay);
            Assert.Equal(new AdRect(1220, 660, 44, 44), covered.CloseButton);

            int updates = probe.Updates, stepped = host.Stepped;
            for (int i = 0; i < 10; i++) host.Frame();
            Assert.Equal(stepped, host.Stepped);
            Assert.Equal(updates, probe.Updates);
            Assert.False(probe.Focus[^1]);
            Assert.False(game.World.App.HasFocus);

            Assert.True(sdk.Press(new Vector2(640, 360), Screen)); // the advert takes every press ...
            Assert.True(sdk.CoversScreen);                          // ... but only its close button closes it
            Assert.True(sdk.Press(new Vector2(1240, 680), Screen));
            host.Frame();
            Assert.Equal(stepped + 1, host.Stepped);
            Assert.Equal([false, true], probe.Focus.Skip(2 * (round - 1)));

            // The closed handler destroys the shown interstitial and a fresh one loads.
            host.RunUntil(() => game.Log.Count(l => l == "Innt") == round + 1, "the next interstitial to load");
        }
        Assert.Equal(2, game.Log.Count(l => l == "Rewarded"));
    }

    [Theory]
    [InlineData(true, 20, "GG! You Earned a good Reward")]
    [InlineData(false, 0, "You have no idea what you missed!")]
    public void In_the_menu_a_rewarded_advert_pays_20_only_when_watched_to_the_end(bool watch, int paid, string label)
    {
        using var data = new TempFolder();
        var sdk = Network(Quick with { RewardedSeconds = watch ? 0.2 : 30 });
        using var game = new AdsWorld(data.Path, (SceneNames.MainMenu, w =>
        {
            new GameObject(w, "SaveManager").AddComponent<SaveManager>();
            var canvas = Ui.Canvas(w, "Canvas");
            new GameObject(w, "Ads").AddComponent<AdmobScript>().debugText = Ui.Label(canvas, "DebugText", "");
        }));
        using var scope = new AdsScope(game.World, sdk);
        CarSelection.PlayerNumber = 2;
        game.World.Scenes.LoadImmediately(SceneNames.MainMenu);
        var host = new Host(sdk, _clock, game.Run);
        var admob = game.World.FindFirst<AdmobScript>()!;
        var text = game.World.FindFirst<Label>()!;
        host.Frame();
        int before = SaveManager.instance!.money;

        host.RunUntil(() => { admob.ShowRewardedAd(); return sdk.CoversScreen; }, "the rewarded advert to load and show");
        Assert.Equal(AdOverlay.Rewarded, sdk.GetPresentation(Screen).Overlay);
        if (watch) host.RunUntil(() => sdk.GetPresentation(Screen).RewardEarned, "the end of the countdown");
        host.Frame();
        Assert.Equal("", text.Text); // the game is held: nothing is handled yet
        var close = sdk.GetPresentation(Screen).CloseButton;
        Assert.True(sdk.Press(new Vector2(close.X + 1, close.Y + 1), Screen));

        host.RunUntil(() => text.Text.Length > 0 && game.World.MainThread.Pending == 0, "the outcome on the label");
        host.Frame();
        Assert.Equal(label, text.Text);
        Assert.Equal(before + paid, SaveManager.instance!.money);
        var saved = PlayerSaveFile.Load(data.Path + "/" + PlayerSaveFile.FileName).Data;
        Assert.Equal(watch ? before + 20 : null, saved?.money);
    }

    [Fact]
    public void Installed_at_start_up_the_network_follows_the_settings_and_survives_a_failing_handler()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File(AdSettings.FileName), """{ "interstitialId": "from/data", "desktop": { "minLoadSeconds": 0.01, "maxLoadSeconds": 0.02, "failRate": 0, "interstitialMinutes": 0 } }""");
        using var game = new AdsWorld(data.Path);

        var sdk = DesktopAdsSdk.InstallFor(game.World, _clock);
        _owned.Add(sdk);

        Assert.Same(sdk, MobileAds.Sdk);
        Assert.Equal("from/data", AdSettings.Current.InterstitialId);
        var failing = sdk.CreateInterstitial(AdSettings.Current.InterstitialId);
        failing.OnAdLoaded += (_, _) => throw new InvalidOperationException("boom");
        var fine = sdk.CreateInterstitial(AdSettings.Current.InterstitialId);
        failing.LoadAd(new AdRequest.Builder().Build());
        fine.LoadAd(new AdRequest.Builder().Build());
        WaitFor(() => sdk.IsIdle, "both loads");

        Assert.True(failing.IsLoaded());
        Assert.True(fine.IsLoaded());
        Assert.Contains(game.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void A_press_on_a_banner_opens_its_page_and_closing_that_is_the_banners_closed_event()
    {
        var sdk = Network(Quick);
        using var game = new AdsWorld(null, (SceneNames.Level_2, w => new GameObject(w, "Admob").AddComponent<Admob>()));
        using var scope = new AdsScope(game.World, sdk);
        game.World.Scenes.LoadImmediately(SceneNames.Level_2);
        var host = new Host(sdk, _clock, game.Run);
        host.RunUntil(() => sdk.GetPresentation(Screen).Banners.Count == 1, "the banner to load");

        Assert.False(sdk.Press(new Vector2(100, 100), Screen)); // not on the banner: the game's press
        Assert.True(sdk.Press(new Vector2(640, 25), Screen));
        Assert.Equal(AdOverlay.BannerPage, sdk.GetPresentation(Screen).Overlay);
        host.Frame();
        Assert.False(game.World.App.HasFocus);
        sdk.PressClose();
        host.Frame();
        Assert.True(game.World.App.HasFocus);

        // The runner's controller drops the banner for the rest of the scene and loads a new interstitial.
        host.RunUntil(() => sdk.GetPresentation(Screen).Banners.Count == 0, "the banner to go");
        host.RunUntil(() => game.Log.Count(l => l == "Innt") == 2, "the second interstitial");
    }

    [Fact]
    public void Banners_are_320_by_50_centred_on_the_top_or_bottom_edge_and_gone_once_destroyed()
    {
        var sdk = Network(Quick);
        var top = sdk.CreateBanner("unit/top", AdSize.Banner, AdPosition.Top);
        var bottom = sdk.CreateBanner("unit/bottom", AdSize.Banner, AdPosition.Bottom);
        Assert.Empty(sdk.GetPresentation(Screen).Banners); // nothing before a load
        top.LoadAd(new AdRequest.Builder().Build());
        bottom.LoadAd(new AdRequest.Builder().Build());
        WaitFor(() => sdk.GetPresentation(Screen).Banners.Count == 2, "both banners");

        var small = new Vector2(400, 300);
        Assert.Equal(
            [new AdBannerSlot("unit/top", AdPosition.Top, new AdRect(40, 250, 320, 50)), new AdBannerSlot("unit/bottom", AdPosition.Bottom, new AdRect(40, 0, 320, 50))],
            sdk.GetPresentation(small).Banners);

        top.Destroy();
        Assert.Equal("unit/bottom", Assert.Single(sdk.GetPresentation(small).Banners).AdUnitId);
    }

    /// <summary>One run after another, <paramref name="runSeconds"/> of the network's time each, as the play scene
    /// goes: each run's controller asks for an interstitial as it starts and, when the run ends, shows it if the
    /// network says it is loaded; a shown one is closed <paramref name="watchSeconds"/> later. Returns the network
    /// time (seconds) at which each shown one came up, and the runs that ended on one.</summary>
    (List<double> At, List<int> Runs) PlayRuns(DesktopAdsSdk sdk, int runs, double runSeconds, double watchSeconds)
    {
        var at = new List<double>();
        var withAdvert = new List<int>();
        for (int run = 1; run <= runs; run++)
        {
            var ad = sdk.CreateInterstitial("unit/interstitial");
            ad.LoadAd(new AdRequest.Builder().Build());
            for (double t = 0; t < runSeconds; t += FrameTime.TotalSeconds) Tick();
            if (!ad.IsLoaded())
            {
                ad.Destroy();
                continue;
            }

            ad.Show();
            WaitFor(() => sdk.CoversScreen, "the interstitial to come up");
            at.Add(_clock.Now.TotalSeconds);
            withAdvert.Add(run);
            for (double t = 0; t < watchSeconds; t += FrameTime.TotalSeconds) Tick();
            Assert.True(sdk.PressClose());
            Tick();
            ad.Destroy();
        }

        return (at, withAdvert);
    }

    [Fact]
    public void Four_minutes_of_short_runs_end_on_exactly_one_interstitial_shown_no_sooner_than_three_minutes_in()
    {
        var notes = new List<string>();
        var sdk = new DesktopAdsSdk(Quick with { InterstitialMinutes = 3 }, ex => throw new InvalidOperationException("handler failed", ex), _clock,
            line => { lock (notes) notes.Add(line); });
        _owned.Add(sdk);

        // A death every few seconds: 48 runs of 5 s, and each interstitial watched for 4 s.
        var (at, runs) = PlayRuns(sdk, runs: 48, runSeconds: 5, watchSeconds: 4);

        var shown = Assert.Single(at);
        Assert.InRange(shown, 180, 186);
        lock (notes) Assert.Equal([DesktopAdsSdk.InterstitialShownLine], notes);

        // The next one comes three minutes after that one closed, and not a moment before.
        var (later, _) = PlayRuns(sdk, runs: 35, runSeconds: 5, watchSeconds: 4);
        var next = Assert.Single(later);
        Assert.InRange(next - shown, 180 + 4, 180 + 4 + 6);
        Assert.Equal(2, notes.Count);
    }

    [Fact]
    public void Runs_longer_than_the_cap_never_end_on_an_interstitial_two_in_a_row()
    {
        var sdk = Network(Quick with { InterstitialMinutes = 3 });

        var (_, runs) = PlayRuns(sdk, runs: 6, runSeconds: 200, watchSeconds: 2);

        Assert.Equal([1, 3, 5], runs);
    }

    [Fact]
    public void Without_a_cap_every_placement_may_have_an_interstitial()
    {
        var sdk = Network(Quick);

        var (_, runs) = PlayRuns(sdk, runs: 4, runSeconds: 1, watchSeconds: 1);

        Assert.Equal([1, 2, 3, 4], runs);
    }

    [Fact]
    public void An_interstitial_comes_up_a_moment_after_the_show_call_and_the_game_steps_until_it_does()
    {
        var notes = new List<string>();
        var sdk = new DesktopAdsSdk(Quick with { ShowDelaySeconds = 1 }, ex => throw new InvalidOperationException("handler failed", ex), _clock,
            line => { lock (notes) notes.Add(line); });
        _owned.Add(sdk);
        using var game = new AdsWorld(null, (SceneNames.Level_2, w => new GameObject(w, "Probe").AddComponent<FocusProbe>()));
        using var scope = new AdsScope(game.World, sdk);
        game.World.Scenes.LoadImmediately(SceneNames.Level_2);
        var host = new Host(sdk, _clock, game.Run);
        var probe = game.World.FindFirst<FocusProbe>()!;
        var ad = sdk.CreateInterstitial("unit/interstitial");
        ad.LoadAd(new AdRequest.Builder().Build());
        host.RunUntil(ad.IsLoaded, "the interstitial to load");

        ad.Show();
        int stepped = host.Stepped;
        for (int frame = 0; frame < 57; frame++) host.Frame();
        Assert.False(sdk.CoversScreen);
        Assert.Equal(stepped + 57, host.Stepped); // the game goes on under the coming advert
        Assert.Empty(notes);
        Assert.DoesNotContain(false, probe.Focus);
        host.RunUntil(() => sdk.CoversScreen, "the interstitial to come up");
        Assert.InRange(host.Stepped - stepped, 59, 61);
        host.Frame();
        Assert.False(game.World.App.HasFocus);
        lock (notes) Assert.Equal([DesktopAdsSdk.InterstitialShownLine], notes);
        Assert.True(sdk.PressClose());

        // Destroyed on its way up (its scene went): it never comes up.
        var gone = sdk.CreateInterstitial("unit/interstitial");
        gone.LoadAd(new AdRequest.Builder().Build());
        host.RunUntil(gone.IsLoaded, "the second interstitial to load");
        gone.Show();
        host.Frame();
        gone.Destroy();
        for (int frame = 0; frame < 120; frame++) host.Frame();
        Assert.False(sdk.CoversScreen);
        Assert.Single(notes);
    }
}
