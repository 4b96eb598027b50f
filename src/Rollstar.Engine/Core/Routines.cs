using System.Collections;
using System.Reflection;

namespace Rollstar.Engine;

/// <summary>Yield this from a routine to wait for seconds of game time (held while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>How long to wait, in game seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait for seconds of real time (runs on while paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>How long to wait, in real seconds.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume right after the next physics tick.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>The one instance; yield it rather than making new ones.</summary>
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Anything a routine can wait on until it is done (scene loads, custom conditions).</summary>
public interface IWaitCondition
{
    /// <summary>Checked once a frame while a routine waits on it; the routine resumes once it is false.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Yield this from a routine to wait until <paramref name="condition"/> is true, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    /// <summary>True while the condition is still false.</summary>
    public bool KeepWaiting => !condition();
}

/// <summary>A running resumable routine owned by a component.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Routine(Component owner) { Owner = owner; }

    /// <summary>The component that started the routine; the routine stops with it.</summary>
    public Component Owner { get; }
    /// <summary>False once the routine has finished or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal WaitKind Kind;
    internal double Until;
    internal int AfterFrame;
    internal int AfterFixedStep;
    internal object? Awaited;

    internal enum WaitKind { Frame, GameTime, RealTime, FixedStep, Condition, Routine }
}

/// <summary>Runs the routines and delayed calls of one world.</summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<Routine> _routines = new();
    readonly List<DelayedCall> _invokes = new();
    // Shared by every world in the process, so worlds stepping on two threads may fill it at once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal RoutineScheduler(World world) { _world = world; }

    /// <summary>How many routines are running in the world.</summary>
    public int Count => _routines.Count;

    /// <summary>Starts <paramref name="body"/> for <paramref name="owner"/>, running its first step at once; an owner that is destroyed or inactive gets a routine that has already stopped.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        if (!OwnerAlive(owner)) { r.IsRunning = false; return r; }
        r.Stack.Push(body);
        Advance(r);
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    /// <summary>Stops <paramref name="r"/> (null is ignored); it takes no further steps.</summary>
    public void Stop(Routine? r)
    {
        if (r is null) return;
        r.IsRunning = false;
        r.Stack.Clear();
    }

    /// <summary>Stops every routine <paramref name="owner"/> started.</summary>
    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) Stop(r);
    }

    /// <summary>Calls <paramref name="owner"/>'s parameterless method <paramref name="methodName"/> (public or not) after <paramref name="delay"/> seconds of game time; an unknown name logs an error.</summary>
    public void Invoke(Component owner, string methodName, float delay)
    {
        var key = (owner.GetType(), methodName);
        if (!MethodCache.TryGetValue(key, out var method))
        {
            for (var t = owner.GetType(); t is not null && method is null; t = t.BaseType)
                method = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[key] = method;
        }
        if (method is null)
        {
            _world.Log.Error($"Invoke: {owner.GetType().Name} has no method '{methodName}'.", owner);
            return;
        }
        _invokes.Add(new DelayedCall(owner, method, _world.Time.GameTime + delay));
    }

    /// <summary>Cancels every pending delayed call of <paramref name="owner"/>.</summary>
    public void CancelInvokes(Component owner) => _invokes.RemoveAll(i => i.Owner == owner);

    static bool OwnerAlive(Component c) => !c.IsDestroyed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy;

    /// <summary>Resumes every routine whose wait is over (once per frame, after the frame ticks).</summary>
    internal void RunFramePhase()
    {
        var t = _world.Time;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!OwnerAlive(r.Owner)) { Stop(r); continue; }
            bool ready = r.Kind switch
            {
                Routine.WaitKind.Frame => t.FrameCount > r.AfterFrame,
                Routine.WaitKind.GameTime => t.GameTime >= r.Until,
                Routine.WaitKind.RealTime => t.RealTimeSinceStartup >= r.Until,
                Routine.WaitKind.Condition => !((IWaitCondition)r.Awaited!).KeepWaiting,
                Routine.WaitKind.Routine => !((Routine)r.Awaited!).IsRunning,
                _ => false,
            };
            if (ready) Advance(r);
        }
        RunInvokes();
        Compact();
    }

    /// <summary>Resumes routines that wait for the physics tick that just ran.</summary>
    internal void RunFixedPhase()
    {
        int n = _routines.Count;
        int step = _world.Time.FixedStepCount;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Kind != Routine.WaitKind.FixedStep || step <= r.AfterFixedStep) continue;
            if (!OwnerAlive(r.Owner)) { Stop(r); continue; }
            Advance(r);
        }
    }

    void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        double now = _world.Time.GameTime;
        for (int i = 0; i < _invokes.Count; i++)
        {
            var call = _invokes[i];
            if (call.Due > now) continue;
            _invokes.RemoveAt(i--);
            if (call.Owner.IsDestroyed || call.Owner.GameObject.IsDestroyed) continue;
            RunInvoke(call);
        }
    }

    // Apart from the loop above, so that a call still waiting costs no closure.
    void RunInvoke(DelayedCall call) => _world.Guard(call.Owner, () => call.Method.Invoke(call.Owner, null));

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].IsRunning) _routines[w++] = _routines[i];
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    /// <summary>Stops the routines and drops the delayed calls of a component that goes (no garbage: objects
    /// are destroyed during play).</summary>
    internal void Clear(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) Stop(r);
        int kept = 0;
        for (int i = 0; i < _invokes.Count; i++)
            if (_invokes[i].Owner != owner) _invokes[kept++] = _invokes[i];
        if (kept < _invokes.Count) _invokes.RemoveRange(kept, _invokes.Count - kept);
    }

    void Advance(Routine r)
    {
        var t = _world.Time;
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool moved = false;
            // Without a delegate, so a routine's step costs no garbage.
            try { moved = top.MoveNext(); }
            catch (Exception ex) when (!_world.RethrowExceptions) { _world.ReportFailure(r.Owner, ex); }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame; r.AfterFrame = t.FrameCount; return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.GameTime; r.Until = t.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealTime; r.Until = t.RealTimeSinceStartup + w.Seconds; return;
                case WaitForFixedUpdate:
                    r.Kind = Routine.WaitKind.FixedStep; r.AfterFixedStep = t.FixedStepCount; return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Kind = Routine.WaitKind.Routine; r.Awaited = other; return;
                case IWaitCondition cond:
                    if (!cond.KeepWaiting) continue;
                    r.Kind = Routine.WaitKind.Condition; r.Awaited = cond; return;
                default:
                    r.Kind = Routine.WaitKind.Frame; r.AfterFrame = t.FrameCount; return;
            }
        }
    }

    readonly record struct DelayedCall(Component Owner, MethodInfo Method, double Due);
}
