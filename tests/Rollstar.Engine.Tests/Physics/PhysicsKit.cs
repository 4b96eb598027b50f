using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>Records every contact and trigger report it receives, tagged with the physics tick.</summary>
public sealed class ContactLog : Component
{
    public readonly List<(string Kind, int Tick, string Other, Collision? Collision)> Events = new();
    int TickNow => World.Physics().StepCount;
    protected override void OnCollisionEnter(Collision c) => Events.Add(("enter", TickNow, c.GameObject.Name, Keep(c)));
    protected override void OnCollisionStay(Collision c) => Events.Add(("stay", TickNow, c.GameObject.Name, Keep(c)));
    protected override void OnCollisionExit(Collision c) => Events.Add(("exit", TickNow, c.GameObject.Name, Keep(c)));
    // A report is good for its callback only: the log keeps a copy.
    static Collision Keep(Collision c) => new(c.Collider, c.Contacts);
    protected override void OnTriggerEnter(Collider o) => Events.Add(("tenter", TickNow, o.GameObject.Name, null));
    protected override void OnTriggerStay(Collider o) => Events.Add(("tstay", TickNow, o.GameObject.Name, null));
    protected override void OnTriggerExit(Collider o) => Events.Add(("texit", TickNow, o.GameObject.Name, null));
    public int Count(string kind) => Events.Count(e => e.Kind == kind);
    public int Count(string kind, string other) => Events.Count(e => e.Kind == kind && e.Other == other);
}

/// <summary>Runs an action in every physics tick (before the physics step of that tick).</summary>
public sealed class FixedProbe : Component
{
    public Action<FixedProbe>? OnFixed;
    protected override void FixedUpdate() => OnFixed?.Invoke(this);
}

public static class Scene
{
    public static GameObject Box(World w, string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(w, name);
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static GameObject Ball(World w, string name, Vector3 center, float radius = 0.5f, float mass = 1f)
    {
        var go = new GameObject(w, name);
        go.Transform.Position = center;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return go;
    }

    /// <summary>Steps physics ticks directly, one frame of exactly one tick each.</summary>
    public static void Ticks(this HeadlessRunner run, int ticks)
    {
        run.FrameStep = run.World.Time.FixedDeltaTime;
        run.Frame(ticks);
    }
}
