using System.Diagnostics;
using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Platform;

/// <summary>
/// The ads network of the desktop build: a stand-in that behaves like a real one without a connection.
/// <list type="bullet">
/// <item>Adverts load after a random delay and some loads fail (no fill), as <see cref="DesktopAdNetworkOptions"/>
/// says; with a seed the delays and failures repeat from run to run. An advert without a unit id never loads.</item>
/// <item>Every event is raised on the network's own thread (<see cref="EventThreadId"/>), one at a time, in the
/// order things happened: a reward always comes before the closed event of its advert.</item>
/// <item>Interstitials are paced as a real network caps them (<see cref="DesktopAdNetworkOptions.InterstitialMinutes"/>):
/// none loads before that long after the network started, nor sooner than that after the last one closed, and one
/// placement always goes by without an interstitial after each that was shown (the first <c>IsLoaded</c> asked after
/// a showing answers false), so two runs in a row never both end on one. An interstitial comes up
/// <see cref="DesktopAdNetworkOptions.ShowDelaySeconds"/> after the show call, as a network takes a moment to
/// present it, and writes "Interstitial shown" to the log.</item>
/// <item>An interstitial covers the window until its close button is pressed. A rewarded advert plays for
/// <see cref="DesktopAdNetworkOptions.RewardedSeconds"/> of the network's time and grants its reward only when it has
/// played to the end; closed earlier it grants nothing. Loaded banners sit at the top or bottom edge; a press on
/// one opens the advertiser's page, which also covers the window, and closing it raises the banner's closed event.</item>
/// </list>
/// <para>Time is real time unless the network is given a <see cref="ManualAdClock"/>: then its thread runs
/// work only when <see cref="Pump"/> is called, everything due at the clock's time, and the call returns
/// when that is done. A test advances the clock by a frame and pumps before each frame of the headless runner,
/// so every load, countdown and event lands on the same frame in every run.</para>
/// The host draws <see cref="GetPresentation"/>, hands presses to <see cref="Press"/> and asks
/// <see cref="BeforeFrame"/> whether to step the game. While a full-screen advert covers the window the game is
/// held the way a phone holds an app behind another activity: it loses focus, no frame of it runs (no ticks, no
/// input, no game time, no routines, nothing drained from its main-thread queue), and when the advert has gone it
/// gets focus back and carries on. The game's own time scale is never touched, so pause menus and the runner's
/// end-of-run freeze keep the values they set.
/// </summary>
public sealed class DesktopAdsSdk : IAdsSdk, IDisposable
{
    /// <summary>Side of the square close button of a full-screen advert, and its distance from the top-right corner.</summary>
    public const float CloseButtonSize = 44, CloseButtonMargin = 16;

    readonly object _gate = new();
    readonly DesktopAdNetworkOptions _options;
    readonly Random _random;
    readonly Stopwatch _realClock = Stopwatch.StartNew();
    readonly ManualAdClock? _manualClock;
    readonly PriorityQueue<Action, (long Due, long Seq)> _work = new();
    readonly List<Banner> _banners = new();
    readonly Action<Exception>? _handlerFailed;
    readonly Action<string>? _note;
    readonly Thread _thread;
    long _seq;
    long _pumpsAsked, _pumpsDone;
    bool _running;
    bool _disposed;
    FullScreen? _showing;
    FullScreen? _presenting;      // asked to show, coming up after the show delay
    TimeSpan _interstitialsFrom;  // no interstitial loads before this
    bool _placementPassed = true; // a placement went by without an interstitial since the last one shown
    bool _gameHeld; // main thread only
    AdPresentation? _presented;

    /// <param name="options">Delays, failure rate, rewarded length and seed; the defaults when null.</param>
    /// <param name="handlerFailed">Told about an exception thrown by an event handler (on the network's thread).
    /// The network itself carries on either way.</param>
    /// <param name="clock">The network's time. Null for real time, with work run as soon as it is due; with a
    /// manual clock, work runs only in <see cref="Pump"/>.</param>
    /// <param name="note">Told one line for each interstitial that comes up ("Interstitial shown"), on whichever
    /// thread brings it up.</param>
    public DesktopAdsSdk(DesktopAdNetworkOptions? options = null, Action<Exception>? handlerFailed = null, ManualAdClock? clock = null,
        Action<string>? note = null)
    {
        _options = options ?? new DesktopAdNetworkOptions();
        _manualClock = clock;
        _random = _options.Seed is int seed ? new Random(seed) : new Random();
        _handlerFailed = handlerFailed;
        _note = note;
        _interstitialsFrom = Now + InterstitialGap;
        RewardBasedVideo = new Video(this);
        _thread = new Thread(Run) { IsBackground = true, Name = "Ads network" };
        _thread.Start();
        EventThreadId = _thread.ManagedThreadId;
    }

    /// <summary>Start-up of the desktop build: reads the advert settings (shipped file and data-folder override),
    /// makes the network they describe and installs it as the world's <see cref="MobileAds.Sdk"/>. An exception thrown by an
    /// advert handler goes to the world's log. The game runs it on real time; a test may give it a manual clock.</summary>
    public static DesktopAdsSdk InstallFor(World world, ManualAdClock? clock = null)
    {
        var settings = AdSettings.LoadForApp(world);
        var log = world.Log;
        var sdk = new DesktopAdsSdk(settings.Desktop, ex => log.Error("An advert event handler failed: " + ex), clock, line => log.Info(line));
        MobileAds.Install(world, sdk);
        return sdk;
    }

    /// <summary>The managed thread id on which every event is raised.</summary>
    public int EventThreadId { get; }

    /// <summary>The network's one shared rewarded video, for the life of the network.</summary>
    public IRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>Calls <paramref name="onComplete"/> on the network's thread 50 ms of the network's time later.</summary>
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        lock (_gate) Schedule(TimeSpan.FromMilliseconds(50), onComplete);
    }

    /// <summary>A banner that takes its place at the top or bottom edge once loaded; a press on it opens its page.</summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new Banner(this, adUnitId ?? "", size, position);
        lock (_gate) _banners.Add(banner);
        return banner;
    }

    /// <summary>An interstitial that loads after a random delay (or fails to), and covers the window until closed.</summary>
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this, adUnitId ?? "");
    /// <summary>A rewarded advert that loads after a random delay (or fails to) and pays only when watched to the end.</summary>
    public IRewardedAd CreateRewardedAd(string adUnitId) => new Rewarded(this, adUnitId ?? "");

    // ------------------------------------------------------------------ host side (main thread)

    /// <summary>True while a full-screen advert covers the window.</summary>
    public bool CoversScreen { get { lock (_gate) return _showing is not null; } }

    /// <summary>
    /// Call once per frame on the main thread before stepping the world. Returns false while a full-screen
    /// advert covers the window: skip <see cref="World.Step"/> then (keep drawing the last picture and the
    /// overlay). The first frame an advert covers the window reports focus lost to the world; the first frame
    /// after it has gone reports focus gained, and the world steps again.
    /// </summary>
    public bool BeforeFrame(World world)
    {
        bool covered = CoversScreen;
        if (covered && !_gameHeld)
        {
            _gameHeld = true;
            world.App.SetFocus(false);
        }
        else if (!covered && _gameHeld)
        {
            _gameHeld = false;
            world.App.SetFocus(true);
        }
        return !_gameHeld;
    }

    /// <summary>A press (click or touch) at a screen point (pixels, x right, y up). While a full-screen advert is
    /// shown every press belongs to it and one on the close button closes it; otherwise a press on a banner opens
    /// its page. True when the ads took the press, so the host must not hand it to the game.</summary>
    public bool Press(Vector2 point, Vector2 screenSize)
    {
        lock (_gate)
        {
            if (_showing is not null)
            {
                if (CloseButtonRect(screenSize).Contains(point)) CloseShowing();
                return true;
            }
            for (int i = _banners.Count - 1; i >= 0; i--)
            {
                var b = _banners[i];
                if (b.Visible && BannerRect(b, screenSize).Contains(point))
                {
                    new BannerPage(this, b).ShowPage();
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Presses the close button of the full-screen advert, if one is shown (the Escape key, say).</summary>
    public bool PressClose()
    {
        lock (_gate)
        {
            if (_showing is null) return false;
            CloseShowing();
            return true;
        }
    }

    /// <summary>What to draw over the game for a window of <paramref name="screenSize"/> pixels.</summary>
    public AdPresentation GetPresentation(Vector2 screenSize)
    {
        lock (_gate)
        {
            // Asked for every frame: the last one is handed out again while nothing on it has changed.
            var last = _presented;
            bool same = last is not null;
            int shown = 0;
            foreach (var b in _banners)
            {
                if (!b.Visible) continue;
                same = same && shown < last!.Banners.Count && last.Banners[shown] == new AdBannerSlot(b.UnitId, b.Position, BannerRect(b, screenSize));
                shown++;
            }
            same = same && shown == last!.Banners.Count;
            if (_showing is null)
            {
                if (same && last!.Overlay == AdOverlay.None) return last;
            }
            else if (same && last!.Overlay == _showing.Kind && ReferenceEquals(last.OverlayAdUnitId, _showing.UnitId)
                && last.CloseButton == CloseButtonRect(screenSize) && last.CountdownSeconds == (float)_showing.SecondsLeft(Now)
                && last.RewardEarned == _showing.RewardGranted)
            {
                return last;
            }

            var banners = new List<AdBannerSlot>(shown);
            foreach (var b in _banners)
                if (b.Visible) banners.Add(new AdBannerSlot(b.UnitId, b.Position, BannerRect(b, screenSize)));
            _presented = _showing is null
                ? new AdPresentation(AdOverlay.None, "", default, 0, false, banners)
                : new AdPresentation(_showing.Kind, _showing.UnitId, CloseButtonRect(screenSize), (float)_showing.SecondsLeft(Now), _showing.RewardGranted, banners);
            return _presented;
        }
    }

    static AdRect CloseButtonRect(Vector2 screen)
        => new(screen.X - CloseButtonMargin - CloseButtonSize, screen.Y - CloseButtonMargin - CloseButtonSize, CloseButtonSize, CloseButtonSize);

    static AdRect BannerRect(Banner b, Vector2 screen)
    {
        float x = MathF.Round((screen.X - b.Size.Width) / 2f);
        float y = b.Position == AdPosition.Top ? screen.Y - b.Size.Height : 0;
        return new AdRect(x, y, b.Size.Width, b.Size.Height);
    }

    // ------------------------------------------------------------------ the network's thread

    TimeSpan Now => _manualClock?.Now ?? _realClock.Elapsed;

    /// <summary>The log line written when an interstitial comes up.</summary>
    public const string InterstitialShownLine = "Interstitial shown";

    TimeSpan InterstitialGap => TimeSpan.FromMinutes(_options.InterstitialMinutes);

    /// <summary>
    /// With a <see cref="ManualAdClock"/>: runs, on the network's thread, every piece of work due at the clock's
    /// time (loads that finish, countdowns that end, the events they raise, in order, and any work those events
    /// queue that is due at once), and returns when nothing due is left. Call it from another thread than the
    /// network's, between frames. Without a manual clock the network runs on its own and this does nothing.
    /// </summary>
    public void Pump()
    {
        if (_manualClock is null) return;
        if (Environment.CurrentManagedThreadId == EventThreadId)
            throw new InvalidOperationException("The ads network cannot be pumped from its own thread.");
        lock (_gate)
        {
            long ticket = ++_pumpsAsked;
            Monitor.PulseAll(_gate);
            while (_pumpsDone < ticket && !_disposed) Monitor.Wait(_gate);
        }
    }

    /// <summary>Queues work for the network's thread after a delay; work due at the same time runs in the order
    /// it was queued. Callers hold the gate.</summary>
    void Schedule(TimeSpan delay, Action work)
    {
        if (_disposed) return;
        _work.Enqueue(work, ((Now + delay).Ticks, ++_seq));
        Monitor.PulseAll(_gate);
    }

    /// <summary>Nothing queued and nothing running on the network's thread (every load so far has finished).</summary>
    internal bool IsIdle { get { lock (_gate) return _work.Count == 0 && !_running; } }

    void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                _running = false;
                while (true)
                {
                    if (_disposed) return;
                    // On a manual clock work runs only while a pump is asked for.
                    bool pumping = _manualClock is null || _pumpsDone < _pumpsAsked;
                    TimeSpan? wait = _work.TryPeek(out var next, out var key) ? TimeSpan.FromTicks(key.Due) - Now : null;
                    if (pumping && wait <= TimeSpan.Zero)
                    {
                        _work.Dequeue();
                        _running = true;
                        work = next!;
                        break;
                    }
                    if (_manualClock is not null)
                    {
                        // Nothing more is due: the pumps asked for so far are done.
                        if (_pumpsDone < _pumpsAsked) { _pumpsDone = _pumpsAsked; Monitor.PulseAll(_gate); }
                        Monitor.Wait(_gate);
                    }
                    else if (wait is { } w) Monitor.Wait(_gate, w);
                    else Monitor.Wait(_gate);
                }
            }
            // Handlers run without the gate held, so they may call back into the network.
            try { work(); }
            catch (Exception ex) { _handlerFailed?.Invoke(ex); }
        }
    }

    (TimeSpan delay, bool fails) DrawLoad(string adUnitId)
    {
        double t = _options.MinLoadSeconds + (_options.MaxLoadSeconds - _options.MinLoadSeconds) * _random.NextDouble();
        bool fails = _random.NextDouble() < _options.FailRate || adUnitId.Length == 0;
        return (TimeSpan.FromSeconds(t), fails);
    }

    void CloseShowing()
    {
        var ad = _showing!;
        _showing = null;
        ad.Closing();
    }

    /// <summary>Stops the network: nothing more loads or is raised, what covered the window goes, and the network's
    /// thread ends (waited for up to two seconds, unless called on that thread).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _showing = null;
            _presenting = null;
            _banners.Clear();
            Monitor.PulseAll(_gate); // the network's thread ends, and a pump waiting on it returns
        }
        if (Environment.CurrentManagedThreadId != EventThreadId) _thread.Join(TimeSpan.FromSeconds(2));
    }

    // ------------------------------------------------------------------ adverts

    enum AdState { Idle, Loading, Loaded, Failed, Presenting, Showing, Used, Destroyed }

    /// <summary>What every advert shares: its unit id and the load cycle. State is guarded by the network's gate.</summary>
    abstract class Advert(DesktopAdsSdk sdk, string adUnitId)
    {
        protected readonly DesktopAdsSdk Sdk = sdk;
        int _generation;

        public string UnitId { get; protected set; } = adUnitId;
        public AdState State { get; protected set; }
        protected object Gate => Sdk._gate;

        protected void BeginLoad()
        {
            lock (Gate)
            {
                if (State is AdState.Destroyed or AdState.Showing or AdState.Presenting) return;
                int generation = ++_generation; // a newer load supersedes one still running
                State = AdState.Loading;
                var (delay, fails) = Sdk.DrawLoad(UnitId);
                Sdk.Schedule(delay, () => FinishLoad(generation, fails));
            }
        }

        void FinishLoad(int generation, bool fails)
        {
            lock (Gate)
            {
                if (generation != _generation || State != AdState.Loading) return;
                if (!fails && HeldUntil() is { } until)
                {
                    // Capped: the load goes on until the network may fill it.
                    Sdk.Schedule(until - Sdk.Now, () => FinishLoad(generation, fails));
                    return;
                }

                State = fails ? AdState.Failed : AdState.Loaded;
            }
            if (!fails) RaiseLoaded();
        }

        /// <summary>When a finished load may only be filled later (the caller holds the gate), or null.</summary>
        protected virtual TimeSpan? HeldUntil() => null;

        protected virtual void RaiseLoaded() { }

        public virtual bool IsLoaded() { lock (Gate) return State == AdState.Loaded; }
    }

    /// <summary>An advert that covers the window while shown.</summary>
    abstract class FullScreen(DesktopAdsSdk sdk, string adUnitId) : Advert(sdk, adUnitId)
    {
        TimeSpan _endsAt;

        public abstract AdOverlay Kind { get; }
        /// <summary>How long the advert plays before it has been watched to the end; zero for a still advert.</summary>
        protected virtual double PlaySeconds => 0;
        public virtual bool RewardGranted => false;
        /// <summary>The state the advert goes to when closed.</summary>
        protected virtual AdState AfterClose => AdState.Used;

        public double SecondsLeft(TimeSpan now) => Math.Max(0, (_endsAt - now).TotalSeconds);
        protected bool PlayedToEnd(TimeSpan now) => now >= _endsAt;

        /// <summary>How long the advert takes to come up after the show call; zero: at once.</summary>
        protected virtual double ShowDelay => 0;

        public void Show()
        {
            lock (Gate)
            {
                if (State != AdState.Loaded || !MayShow() || Sdk._showing is not null || Sdk._presenting is not null || Sdk._disposed) return;
                if (ShowDelay <= 0)
                {
                    Open();
                    return;
                }

                State = AdState.Presenting;
                Sdk._presenting = this;
                Sdk.Schedule(TimeSpan.FromSeconds(ShowDelay), Present);
            }
        }

        /// <summary>Whether the network lets the advert be shown now (the caller holds the gate).</summary>
        protected virtual bool MayShow() => true;

        /// <summary>The show delay is over: up it comes, unless it was destroyed meanwhile.</summary>
        void Present()
        {
            lock (Gate)
            {
                if (Sdk._presenting == this) Sdk._presenting = null;
                if (State != AdState.Presenting || Sdk._disposed) return;
                if (Sdk._showing is not null)
                {
                    State = AdState.Loaded; // something else took the screen (a banner's page): not shown
                    return;
                }

                Open();
            }
        }

        protected void Open()
        {
            State = AdState.Showing;
            Sdk._showing = this;
            _endsAt = Sdk.Now + TimeSpan.FromSeconds(PlaySeconds);
            Opened();
            Sdk.Schedule(TimeSpan.Zero, RaiseOpening);
        }

        /// <summary>The close button was pressed; the network has taken the advert off the screen.</summary>
        public void Closing()
        {
            State = AfterClose;
            BeforeClosedEvent();
            Sdk.Schedule(TimeSpan.Zero, RaiseClosed);
        }

        /// <summary>Destroyed while on screen (or on its way there): taken off without events.</summary>
        protected void TakeOffScreen()
        {
            if (Sdk._showing == this) Sdk._showing = null;
            if (Sdk._presenting == this) Sdk._presenting = null;
        }

        protected virtual void Opened() { }
        protected virtual void BeforeClosedEvent() { }
        protected virtual void RaiseOpening() { }
        protected abstract void RaiseClosed();
    }

    sealed class Interstitial(DesktopAdsSdk sdk, string adUnitId) : FullScreen(sdk, adUnitId), IInterstitialAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;

        public override AdOverlay Kind => AdOverlay.Interstitial;
        protected override double ShowDelay => Sdk._options.ShowDelaySeconds;
        public void LoadAd(AdRequest request) => BeginLoad();

        protected override TimeSpan? HeldUntil() => Sdk.Now < Sdk._interstitialsFrom ? Sdk._interstitialsFrom : null;

        protected override bool MayShow() => (Sdk._placementPassed || Sdk._options.InterstitialMinutes <= 0) && HeldUntil() is null;

        /// <summary>Loaded, and the network's pacing lets it out now. Every answer of no is a placement that went
        /// by without an interstitial.</summary>
        public override bool IsLoaded()
        {
            lock (Gate)
            {
                if (State == AdState.Loaded && MayShow()) return true;
                Sdk._placementPassed = true;
                return false;
            }
        }

        protected override void Opened()
        {
            Sdk._placementPassed = false;
            Sdk._note?.Invoke(InterstitialShownLine);
        }

        protected override void BeforeClosedEvent() => Sdk._interstitialsFrom = Sdk.Now + Sdk.InterstitialGap;

        public void Destroy()
        {
            lock (Gate)
            {
                TakeOffScreen();
                State = AdState.Destroyed;
            }
        }

        protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        protected override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
        protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    sealed class Rewarded(DesktopAdsSdk sdk, string adUnitId) : FullScreen(sdk, adUnitId), IRewardedAd
    {
        bool _granted;

        public event EventHandler<AdReward>? OnUserEarnedReward;
        public event EventHandler<EventArgs>? OnAdClosed;

        public override AdOverlay Kind => AdOverlay.Rewarded;
        protected override double PlaySeconds => Sdk._options.RewardedSeconds;
        public override bool RewardGranted => _granted;
        public void LoadAd(AdRequest request) => BeginLoad();

        protected override void Opened()
        {
            _granted = false;
            Sdk.Schedule(TimeSpan.FromSeconds(PlaySeconds), GrantAtEnd);
        }

        void GrantAtEnd()
        {
            lock (Gate)
            {
                if (Sdk._showing != this || _granted) return;
                _granted = true;
            }
            RaiseReward();
        }

        protected override void BeforeClosedEvent()
        {
            // Closed at the very end, before the timer got its turn: it was watched, so it still pays, first.
            if (!_granted && PlayedToEnd(Sdk.Now))
            {
                _granted = true;
                Sdk.Schedule(TimeSpan.Zero, RaiseReward);
            }
        }

        void RaiseReward() => OnUserEarnedReward?.Invoke(this, new AdReward("Reward", 1));
        protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The shared rewarded video: one object, loaded again after each showing, with the unit id of each load.</summary>
    sealed class Video(DesktopAdsSdk sdk) : FullScreen(sdk, ""), IRewardBasedVideoAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<EventArgs>? OnAdClosed;

        public override AdOverlay Kind => AdOverlay.RewardedVideo;
        protected override double PlaySeconds => Sdk._options.RewardedSeconds;
        protected override AdState AfterClose => AdState.Idle;

        public void LoadAd(AdRequest request, string adUnitId)
        {
            lock (Gate)
            {
                if (State == AdState.Showing) return;
                UnitId = adUnitId ?? "";
                BeginLoad();
            }
        }

        protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    sealed class Banner(DesktopAdsSdk sdk, string adUnitId, AdSize size, AdPosition position) : Advert(sdk, adUnitId), IBannerView
    {
        public event EventHandler<EventArgs>? OnAdClosed;

        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        public bool Visible => State == AdState.Loaded;

        public void LoadAd(AdRequest request) => BeginLoad();

        public void Destroy()
        {
            lock (Gate)
            {
                State = AdState.Destroyed;
                Sdk._banners.Remove(this);
                if (Sdk._showing is BannerPage page && page.Owner == this) Sdk._showing = null;
            }
        }

        public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The advertiser's page behind a banner; closing it is the banner's closed event.</summary>
    sealed class BannerPage(DesktopAdsSdk sdk, Banner owner) : FullScreen(sdk, owner.UnitId)
    {
        public Banner Owner { get; } = owner;
        public override AdOverlay Kind => AdOverlay.BannerPage;

        /// <summary>Opens at once (the page needs no load). The caller holds the gate.</summary>
        public void ShowPage()
        {
            State = AdState.Loaded;
            Show();
        }

        protected override void RaiseClosed() => Owner.RaiseClosed();
    }
}
