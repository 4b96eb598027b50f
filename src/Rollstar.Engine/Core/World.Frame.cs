namespace Rollstar.Engine;

public sealed partial class World
{
    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame. <paramref name="realDeltaSeconds"/> is the real time since the last frame.</summary>
    public void Step(float realDeltaSeconds, InputFrame? input = null)
    {
        var previous = _current;
        _current = this;
        try { StepCore(realDeltaSeconds, input); }
        finally { _current = previous; }
    }

    void StepCore(float realDelta, InputFrame? input)
    {
        if (realDelta < 0 || !float.IsFinite(realDelta)) realDelta = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.FrameDeltaTime = MathF.Min(realDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.RealTimeSinceStartup += realDelta;
        t.GameTime += t.FrameDeltaTime;
        t.FixedStepsThisFrame = 0;

        // 1. Work handed over from other threads.
        MainThread.Drain(this);
        // 2. Input snapshot, then UI pointer events.
        Input.BeginFrame(input, realDelta);
        foreach (var s in _systemsSnapshot) s.CallFrameStart(this);
        // 3. Asynchronous scene preparation.
        Scenes.AdvanceAsync();

        // 4. Physics ticks: 0..n per frame, each 0.02 s of game time.
        _accumulator += t.FrameDeltaTime;
        double fixedDt = t.FixedDeltaTime;
        while (_accumulator >= fixedDt - 1e-9)
        {
            _accumulator -= fixedDt;
            t.InFixedStep = true;
            FlushStarts();
            Tick(_fixedUpdaters, Phase.Fixed);
            foreach (var s in _systemsSnapshot) s.OnFixedStep((float)fixedDt);
            t.FixedStepCount++;
            t.FixedStepsThisFrame++;
            t.FixedTime += fixedDt;
            Routines.RunFixedPhase();
            t.InFixedStep = false;
        }

        // 5. Frame ticks, 6. routines and delayed calls, 7. late ticks.
        FlushStarts();
        Tick(_updaters, Phase.Update);
        Routines.RunFramePhase();
        FlushStarts();
        Tick(_lateUpdaters, Phase.Late);
        foreach (var s in _systemsSnapshot) s.CallFrameEnd(this);

        // 8. End of frame: destruction, then a requested scene switch.
        ProcessDestroyQueue();
        Scenes.EndOfFrame();
        if (_tickListsDirty) CompactTickLists();
    }

    enum Phase { Update, Fixed, Late }

    void Tick(List<Component> list, Phase phase)
    {
        int n = list.Count; // components added during the phase wait for the next one
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.Live || !c.Started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.CallUpdate(); break;
                    case Phase.Fixed: c.CallFixedUpdate(); break;
                    default: c.CallLateUpdate(); break;
                }
            }
            catch (Exception ex) when (!RethrowExceptions)
            {
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed in {phase}: {ex}", c);
            }
        }
    }

    void FlushStarts()
    {
        // Start may create more objects whose Start must also run before their first tick.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.QueuedStart = false;
            if (c.Started || c.IsDestroyed || !c.Live) continue;
            c.Started = true;
            Call(c, Lifecycle.Start);
        }
        _startQueue.Clear();
    }

    /// <summary>Runs a component callback; an exception is logged (or rethrown in tests) without stopping the frame.</summary>
    internal void Guard(Component? c, Action action)
    {
        try { action(); }
        catch (Exception ex) when (!RethrowExceptions) { ReportFailure(c, ex); }
    }

    internal enum Lifecycle { Awake, OnEnable, Start, OnDisable, OnDestroy }

    /// <summary>A creation or destruction call, guarded as <see cref="Guard"/> does but without a delegate:
    /// objects are made and destroyed during play, and that should make no garbage of the engine's own.</summary>
    void Call(Component c, Lifecycle what)
    {
        try
        {
            switch (what)
            {
                case Lifecycle.Awake: c.CallAwake(); break;
                case Lifecycle.OnEnable: c.CallOnEnable(); break;
                case Lifecycle.Start: c.CallStart(); break;
                case Lifecycle.OnDisable: c.CallOnDisable(); break;
                default: c.CallOnDestroy(); break;
            }
        }
        catch (Exception ex) when (!RethrowExceptions) { ReportFailure(c, ex); }
    }

    /// <summary>Logs an exception a component callback threw, as <see cref="Guard"/> does.</summary>
    internal void ReportFailure(Component? c, Exception ex)
    {
        var who = c is null ? "engine" : $"{c.GetType().Name} on '{c.GameObject.Name}'";
        Log.Error($"{who} failed: {ex}", c);
    }

    // ---------------------------------------------------------------- focus

    internal void BroadcastFocus(bool focused)
    {
        foreach (var go in AllObjects().ToArray())
            foreach (var c in go.Components.ToArray())
                if (c.Live && TickInfo.Of(c.GetType()).Focus) Guard(c, () => c.CallOnApplicationFocus(focused));
    }

    /// <summary>Which lifecycle methods a component type overrides (cached per type).</summary>
    internal sealed class TickInfo
    {
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TickInfo> Cache = new();
        public bool Update, Fixed, Late, Focus;

        public static TickInfo Of(Type t) => Cache.GetOrAdd(t, static type => new TickInfo
        {
            Update = ComponentHooks.Overrides(type, "Update"),
            Fixed = ComponentHooks.Overrides(type, "FixedUpdate"),
            Late = ComponentHooks.Overrides(type, "LateUpdate"),
            Focus = ComponentHooks.Overrides(type, "OnApplicationFocus", typeof(bool)),
        });
    }
}
