namespace Rollstar.Engine;

public sealed partial class World
{
    // The frame: Step runs the steps of ENGINE.md's "One frame", numbered the same here; the tick
    // lists, the guarded calls into components and the focus broadcast.

    /// <summary>The most physics ticks one frame runs at time scale 1 with the 0.02 s step. Step 1 clamps a
    /// frame's game time to <see cref="Time.MaximumDeltaTime"/> (1/3 s) before the accumulator gets it: the
    /// time a longer frame took beyond that (a breakpoint, a window being dragged, a slow load) is dropped and
    /// the game runs slow for that frame instead of jumping. So the accumulator never holds more than one tick's
    /// remainder, the catch-up after a hitch is at most 1/3 s of ticks (17 with the remainder), and slow ticks
    /// cannot make ever longer frames that need ever more ticks. A faster time scale (a replay at 4x) runs
    /// that many times more ticks from the same clamped frame.</summary>
    internal const int MaxCatchUpTicks = 17;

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
        // 1. Time: the frame's game time is clamped (see MaxCatchUpTicks) and scaled.
        if (realDelta < 0 || !float.IsFinite(realDelta)) realDelta = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.FrameDeltaTime = MathF.Min(realDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.RealTimeSinceStartup += realDelta;
        t.GameTime += t.FrameDeltaTime;
        t.FixedStepsThisFrame = 0;

        // 2. Work handed over from other threads.
        MainThread.Drain(this);
        // 3. Input snapshot, then UI pointer events.
        Input.BeginFrame(input, realDelta);
        foreach (var s in _systemsSnapshot) s.CallFrameStart(this);
        // 4. Asynchronous scene preparation.
        Scenes.AdvanceAsync();

        // 5. Physics ticks, each FixedDeltaTime of game time: 0 to MaxCatchUpTicks a frame at time scale 1.
        _accumulator += t.FrameDeltaTime;
        double fixedDt = t.FixedDeltaTime;
        while (_accumulator >= fixedDt - 1e-9)
        {
            _accumulator -= fixedDt;
            t.InFixedStep = true;
            FlushStarts();
            Tick(_fixedUpdaters, Phase.Fixed);
            foreach (var s in _systemsSnapshot) s.CallFixedStep(this, (float)fixedDt);
            t.FixedStepCount++;
            t.FixedStepsThisFrame++;
            t.FixedTime += fixedDt;
            Routines.RunFixedPhase();
            t.InFixedStep = false;
        }

        // 6. Frame ticks.
        FlushStarts();
        Tick(_updaters, Phase.Update);
        // 7. Routines and delayed calls.
        Routines.RunFramePhase();
        // 8. Late ticks, then the systems' end of frame.
        FlushStarts();
        Tick(_lateUpdaters, Phase.Late);
        foreach (var s in _systemsSnapshot) s.CallFrameEnd(this);

        // 9. End of frame: destruction, then a requested scene switch.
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
        /// <summary>Whether the type has a Start or a tick to wait for its start: the others never need one.</summary>
        public bool Starts;

        public static TickInfo Of(Type t) => Cache.GetOrAdd(t, static type => new TickInfo
        {
            Update = ComponentHooks.Overrides(type, "Update"),
            Fixed = ComponentHooks.Overrides(type, "FixedUpdate"),
            Late = ComponentHooks.Overrides(type, "LateUpdate"),
            Focus = ComponentHooks.Overrides(type, "OnApplicationFocus", typeof(bool)),
            Starts = ComponentHooks.Overrides(type, "Start") || ComponentHooks.Overrides(type, "Update")
                || ComponentHooks.Overrides(type, "FixedUpdate") || ComponentHooks.Overrides(type, "LateUpdate"),
        });
    }
}
