namespace Rollstar.Engine;

/// <summary>A subsystem that takes part in the frame (physics, UI events). See ENGINE.md for the order.</summary>
public abstract class WorldSystem
{
    /// <summary>The world the system belongs to, set when it is added.</summary>
    public World World { get; internal set; } = null!;
    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;
    /// <summary>After the input snapshot, before physics: UI pointer events (ENGINE.md, One frame, step 3).</summary>
    protected internal virtual void OnFrameStart() { }
    /// <summary>One physics step of <paramref name="dt"/> seconds, right after the components' physics ticks (ENGINE.md, One frame, step 5).</summary>
    protected internal virtual void OnFixedStep(float dt) { }
    /// <summary>After the late ticks, before destruction and scene switches (ENGINE.md, One frame, step 8).</summary>
    protected internal virtual void OnFrameEnd() { }
    /// <summary>After a scene switch has built the new scene (ENGINE.md, One frame, step 9), or by an immediate load.</summary>
    protected internal virtual void OnSceneLoaded() { }

    // Called without a delegate so the frame allocates nothing.
    internal void CallFrameStart(World w)
    {
        try { OnFrameStart(); }
        catch (Exception ex) when (!w.RethrowExceptions) { w.Log.Error($"{GetType().Name} failed: {ex}"); }
    }

    internal void CallFixedStep(World w, float dt)
    {
        try { OnFixedStep(dt); }
        catch (Exception ex) when (!w.RethrowExceptions) { w.Log.Error($"{GetType().Name} failed: {ex}"); }
    }

    internal void CallFrameEnd(World w)
    {
        try { OnFrameEnd(); }
        catch (Exception ex) when (!w.RethrowExceptions) { w.Log.Error($"{GetType().Name} failed: {ex}"); }
    }
}
