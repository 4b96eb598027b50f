using Rollstar.Game.Platform;

namespace Rollstar.Game.Tests.Ads;

/// <summary>
/// An ads network that does exactly what the test says: loads finish only when the test finishes them, and
/// events are raised by the test, from whatever thread it chooses (<see cref="OnOtherThread"/>). Every call the
/// game makes is written to <see cref="Journal"/> with the thread it came from.
/// </summary>
internal sealed class ScriptedAdsSdk : IAdsSdk
{
    readonly object _gate = new();
    readonly List<string> _journal = new();
    readonly List<(string Call, int Thread)> _calls = new();

    public ScriptedAdsSdk() { RewardBasedVideo = Video = new FakeVideo(this); }

    public List<FakeBanner> Banners { get; } = new();
    public List<FakeInterstitial> Interstitials { get; } = new();
    public List<FakeRewarded> Rewardeds { get; } = new();
    public FakeVideo Video { get; }
    public IRewardBasedVideoAd RewardBasedVideo { get; }
    public int Initializations { get; private set; }

    public IReadOnlyList<string> Journal { get { lock (_gate) return _journal.ToArray(); } }
    public IReadOnlyList<(string Call, int Thread)> Calls { get { lock (_gate) return _calls.ToArray(); } }

    internal void Note(string call)
    {
        lock (_gate)
        {
            _journal.Add(call);
            _calls.Add((call, Environment.CurrentManagedThreadId));
        }
    }

    public void Initialize(Action onComplete)
    {
        Initializations++;
        Note("Initialize");
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner(this, Banners.Count + 1, adUnitId, size, position);
        Banners.Add(b);
        Note($"CreateBanner#{b.Number} {adUnitId} {size.Width}x{size.Height} {position}");
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var i = new FakeInterstitial(this, Interstitials.Count + 1, adUnitId);
        Interstitials.Add(i);
        Note($"CreateInterstitial#{i.Number} {adUnitId}");
        return i;
    }

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        var r = new FakeRewarded(this, Rewardeds.Count + 1, adUnitId);
        Rewardeds.Add(r);
        Note($"CreateRewarded#{r.Number} {adUnitId}");
        return r;
    }

    /// <summary>Runs <paramref name="action"/> on a fresh thread and waits for it; returns that thread's id.</summary>
    public static int OnOtherThread(Action action)
    {
        Exception? failure = null;
        int id = 0;
        var t = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            try { action(); } catch (Exception ex) { failure = ex; }
        });
        t.Start();
        t.Join();
        if (failure is not null) throw new InvalidOperationException("raising the event failed", failure);
        return id;
    }

    static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    internal sealed class FakeBanner(ScriptedAdsSdk sdk, int number, string unitId, AdSize size, AdPosition position) : IBannerView
    {
        public int Number { get; } = number;
        public string UnitId { get; } = unitId;
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        public int Loads { get; private set; }
        public bool Destroyed { get; private set; }
        public event EventHandler<EventArgs>? OnAdClosed;
        public int ClosedHandlers => Count(OnAdClosed);

        public void LoadAd(AdRequest request) { Loads++; sdk.Note($"LoadBanner#{Number}"); }
        public void Destroy() { Destroyed = true; sdk.Note($"DestroyBanner#{Number}"); }
        public void RaiseClosed() => OnAdClosed?.Invoke(this, new EventArgs());
    }

    internal sealed class FakeInterstitial(ScriptedAdsSdk sdk, int number, string unitId) : IInterstitialAd
    {
        bool _loaded;
        public int Number { get; } = number;
        public string UnitId { get; } = unitId;
        public int Loads { get; private set; }
        public int Shows { get; private set; }
        public bool Destroyed { get; private set; }
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public int Handlers => Count(OnAdLoaded) + Count(OnAdOpening) + Count(OnAdClosed);

        public void LoadAd(AdRequest request) { Loads++; sdk.Note($"LoadInterstitial#{Number}"); }
        public bool IsLoaded() => _loaded && !Destroyed;
        public void Show()
        {
            sdk.Note($"ShowInterstitial#{Number}");
            if (!IsLoaded()) return;
            _loaded = false;
            Shows++;
        }
        public void Destroy() { Destroyed = true; sdk.Note($"DestroyInterstitial#{Number}"); }

        /// <summary>The network has the advert ready (raises the loaded event on the calling thread).</summary>
        public void FinishLoad() { _loaded = true; OnAdLoaded?.Invoke(this, new EventArgs()); }
        public void RaiseOpening() => OnAdOpening?.Invoke(this, new EventArgs());
        public void RaiseClosed() => OnAdClosed?.Invoke(this, new EventArgs());
    }

    internal sealed class FakeRewarded(ScriptedAdsSdk sdk, int number, string unitId) : IRewardedAd
    {
        bool _loaded;
        public int Number { get; } = number;
        public string UnitId { get; } = unitId;
        public int Loads { get; private set; }
        public int Shows { get; private set; }
        public event EventHandler<AdReward>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;
        public int Handlers => Count(OnUserEarnedReward) + Count(OnAdClosed);

        public void LoadAd(AdRequest request) { Loads++; sdk.Note($"LoadRewarded#{Number}"); }
        public bool IsLoaded() => _loaded;
        public void Show()
        {
            sdk.Note($"ShowRewarded#{Number}");
            if (!_loaded) return;
            _loaded = false;
            Shows++;
        }

        public void FinishLoad() => _loaded = true;
        public void RaiseReward() => OnUserEarnedReward?.Invoke(this, new AdReward("coins", 5));
        public void RaiseClosed() => OnAdClosed?.Invoke(this, new EventArgs());
    }

    internal sealed class FakeVideo(ScriptedAdsSdk sdk) : IRewardBasedVideoAd
    {
        bool _loaded;
        public List<string> LoadedWith { get; } = new();
        public int Shows { get; private set; }
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public int LoadedHandlers => Count(OnAdLoaded);
        public int ClosedHandlers => Count(OnAdClosed);

        public void LoadAd(AdRequest request, string adUnitId) { LoadedWith.Add(adUnitId); sdk.Note($"LoadVideo {adUnitId}"); }
        public bool IsLoaded() => _loaded;
        public void Show()
        {
            sdk.Note("ShowVideo");
            if (!_loaded) return;
            _loaded = false;
            Shows++;
        }

        public void FinishLoad() { _loaded = true; OnAdLoaded?.Invoke(this, new EventArgs()); }
        public void RaiseClosed() => OnAdClosed?.Invoke(this, new EventArgs());
    }
}
