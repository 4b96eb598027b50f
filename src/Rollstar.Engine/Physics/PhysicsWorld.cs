using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>The rigid-body simulation of one world, stepped once per physics tick (single-threaded and
/// deterministic). Added to a world by the first collider or rigid body that wakes up; reach it with
/// <c>world.Physics()</c>.</summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    internal readonly JWorld Sim;
    internal readonly PairTable Pairs;
    readonly List<PhysicsBody> _movers = new();       // dynamic, kinematic and controller bodies, in creation order
    readonly List<PhysicsBody> _moved = new();        // bodies whose transform changed since the last sync
    readonly List<PhysicsBody> _dirtyShapes = new();
    // Colliders and rigid bodies that came alive while a scene was being built, in the order they did:
    // they join the simulation together when the build ends (or at the first query before that).
    readonly List<Component> _pending = new();
    readonly ShapeBuilder _builder = new();
    // Every simulated shape by its id: contact pairs name their shapes by id.
    readonly Dictionary<ulong, ShapeInfo> _shapeInfos = new();
    // The shared static bodies, by the root of the hierarchy whose static colliders they hold.
    readonly Dictionary<Transform, StaticHost> _hosts = new();
    readonly List<StaticHost> _hostsChanged = new();
    readonly uint[] _layerCollides = new uint[32];
    int _nextBodyId, _nextShapeIndex, _nextColliderId;
    int _tick;
    Vector3 _gravity = new(0f, -9.81f, 0f);

    /// <summary>An empty physics world with default gravity; a world makes its own through <see cref="Of"/>.</summary>
    public PhysicsWorld()
    {
        // The library's world with the engine's changes to its workings in place (pair order, room, pair table).
        (Sim, Pairs) = JitterReach.NewWorld();
        // Gravity is applied here, not by the library, which would apply it one step late like its forces.
        Sim.Gravity = JVector.Zero;
        Sim.NarrowPhaseFilter = new ContactFilter(this);
        Sim.PreSubStep += RecoverOverlaps;
        _combineMaterials = CombineMaterials;
        Array.Fill(_layerCollides, ~0u);
        InitQueries();
    }

    /// <summary>The physics world of <paramref name="world"/>, made on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Global gravity. Default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            foreach (var b in _movers) if (!b.IsKinematic) b.J.SetActivationState(true);
        }
    }

    /// <summary>Ticks simulated so far.</summary>
    public int StepCount => _tick;

    /// <summary>Contacts of a sphere against the edge of a static box are turned into contacts with the box
    /// face when the normal is within <see cref="SeamSnapAngle"/> degrees of it and another solid piece
    /// continues the surface there, so balls roll smoothly over pieces laid end to end. Default on.</summary>
    public bool SmoothSeams { get; set; } = true;

    /// <summary>Degrees; see <see cref="SmoothSeams"/>. Default 40: a ball that runs into a wall at speed sinks
    /// into it for a tick, deep enough to reach the end of the next box of the wall more than 25 degrees off
    /// the face, which would knock it back along the wall. Whether the surface goes on under the ball (not
    /// the angle) is what tells a seam from a true edge.</summary>
    public float SeamSnapAngle
    {
        get => _seamAngle;
        set { _seamAngle = Math.Clamp(value, 0f, 89f); SeamSnapCos = MathF.Cos(_seamAngle * Mathf.Deg2Rad); }
    }
    float _seamAngle = 40f;
    internal float SeamSnapCos = MathF.Cos(40f * Mathf.Deg2Rad);

    /// <summary>Stops (or restores) contacts and trigger reports between two layers. Queries are unaffected.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        if (ignore) { _layerCollides[layerA] &= ~(1u << layerB); _layerCollides[layerB] &= ~(1u << layerA); }
        else { _layerCollides[layerA] |= 1u << layerB; _layerCollides[layerB] |= 1u << layerA; }
        foreach (var b in _movers) b.J.SetActivationState(true);
    }

    /// <summary>Whether contacts between <paramref name="layerA"/> and <paramref name="layerB"/> are switched off.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (_layerCollides[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int CollisionMaskOf(int layer) { CheckLayer(layer); return (int)_layerCollides[layer]; }

    internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    static void CheckLayer(int l)
    {
        if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(l), "Layers are 0 to 31.");
    }

    internal int NextShapeIndex() => ++_nextShapeIndex;

    internal void NoteShape(ulong id, ShapeInfo info) => _shapeInfos[id] = info;

    void ForgetShapes(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes) _shapeInfos.Remove(s.ShapeId);
    }

    /// <summary>The shape of <paramref name="body"/> among the two of a pair (the key holds both shapes' ids).</summary>
    ShapeInfo? InfoOn(JBody body, ulong key1, ulong key2)
    {
        if (_shapeInfos.TryGetValue(key1, out var info) && info.Body.J == body) return info;
        if (_shapeInfos.TryGetValue(key2, out info) && info.Body.J == body) return info;
        return null;
    }

    readonly Action<Arbiter> _combineMaterials;

    /// <summary>Touching surfaces combine the friction and bounciness of their materials (by default the
    /// average); a box with a material of its own uses it over its body's.</summary>
    void CombineMaterials(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!_shapeInfos.TryGetValue(cd.Key.Key1, out var a) || !_shapeInfos.TryGetValue(cd.Key.Key2, out var b)) return;
        var ma = a.Material ?? a.Body.Material;
        var mb = b.Material ?? b.Body.Material;
        cd.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
    }

    // ------------------------------------------------------------------ the physics tick

    /// <summary>Steps the simulation by <paramref name="dt"/> seconds on the main thread, then writes back transforms and sends the tick's contact reports.</summary>
    protected internal override void OnFixedStep(float dt)
    {
        if (!(dt > 0)) return;
        _tick++;
        BeforeStep(dt);
        Sim.Step(dt, false);
        Pairs.Keep();
        AfterStep(dt);
        DetectKinematicTriggers();
        Report();
    }

    /// <summary>A freshly built scene joins the simulation in one go, and gets its shapes at once rather than
    /// at the first tick.</summary>
    protected internal override void OnSceneLoaded()
    {
        ForgetPairsOfUnloadedObjects();
        Flush(0f);
        Pairs.Keep();
    }

    /// <summary>Colliders and rigid bodies that come alive while a scene is being built join the simulation
    /// together when the build ends (or at the first query before that), in the order they came alive, so
    /// the simulation is the same as with one registration at a time. Default on.</summary>
    public bool BulkRegistration { get; set; } = true;

    /// <summary>True while registrations wait for the end of a scene build.</summary>
    internal bool HasPendingRegistrations => _pending.Count > 0;

    /// <summary>Registers what waited for the end of the build, in the order it came alive, exactly as it
    /// would have been registered one by one; what was switched off or destroyed meanwhile is left out.</summary>
    void RegisterPending()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.Live || c.IsDestroyed) continue;
            if (c is Rigidbody rb) AddRigidbodyNow(rb);
            else AddColliderNow((Collider)c);
        }
        _pending.Clear();
    }

    /// <summary>During a scene build registration waits, so a level of thousands of pieces joins the
    /// simulation in one pass when the build ends.</summary>
    bool Defer(Component c)
    {
        if (!BulkRegistration || !World.BuildingScene) return false;
        _pending.Add(c);
        return true;
    }

    /// <summary>Brings bodies up to date with changed colliders and moved transforms. Runs before every step
    /// and before every query; call it yourself only to make a query see a change made in the same frame
    /// to a kinematic body.</summary>
    public void SyncTransforms() => Flush(0f);

    void BeforeStep(float dt)
    {
        Flush(dt);
        WakeAroundMovers(dt);
        foreach (var b in _movers)
        {
            if (b.IsKinematic) { FollowTransform(b, dt); continue; }
            var rb = b.Rigidbody!;
            if (rb.DampingForDt != dt)
            {
                rb.DampingForDt = dt;
                b.J.Damping = (DampingOf(rb.Drag, dt), DampingOf(rb.AngularDrag, dt));
            }
            if (rb.UseGravity && b.J.IsActive && _gravity != Vector3.Zero)
            {
                // Straight into the body data: the property setter would restart the body's sleep timer.
                ref var data = ref b.J.Data;
                data.Velocity = (Vector3)data.Velocity + _gravity * dt;
            }
            if (rb.HasPending)
            {
                // Forces act in the step they were added in (the library would apply them one step late).
                var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
                if (dv != Vector3.Zero) b.J.Velocity = (Vector3)b.J.Velocity + dv;
                if (rb.PendingTorque != Vector3.Zero) b.J.AngularVelocity = (Vector3)b.J.AngularVelocity + ApplyInverseInertia(rb, rb.PendingTorque) * dt;
                rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = Vector3.Zero;
                rb.HasPending = false;
                b.J.SetActivationState(true);
            }
        }
    }

    // v *= 1 / (1 + drag·dt) is v *= (1 - d) with d = drag·dt / (1 + drag·dt).
    static float DampingOf(float drag, float dt) => drag * dt / (1f + drag * dt);

    /// <summary>Rebuilds changed shapes, moves static bodies after their transforms and teleports dynamic
    /// bodies whose transforms were moved by the game. Kinematic bodies are driven in the step itself.</summary>
    void Flush(float dt)
    {
        RegisterPending();
        if (_dirtyShapes.Count > 0)
        {
            for (int i = 0; i < _dirtyShapes.Count; i++)
            {
                var b = _dirtyShapes[i];
                b.InDirtyList = false;
                if (b.Removed || !b.ShapesDirty) continue;
                Undormant(b);   // filed again with what it is now
                if (!TryMakeDormant(b)) RebuildShapes(b);
            }
            _dirtyShapes.Clear();
            WakeIfFew();
        }
        FlushHosts();
        if (_moved.Count == 0) return;
        for (int i = 0; i < _moved.Count; i++)
        {
            var b = _moved[i];
            b.Moved = false;
            b.Transform.WatcherNotified = false;
            if (b.Removed) continue;
            var p = b.Transform.Position;   // reading the placement re-arms the watcher
            var r = b.Transform.Rotation;
            if (b.IsKinematic && b.Kind != BodyKind.Static) continue;
            if (p == b.WrittenPosition && r == b.WrittenRotation && b.Transform.LossyScale == b.BuiltScale) continue;
            if (b.Host is not null) { Undormant(b); LeaveHost(b); continue; }
            if (b.Transform.LossyScale != b.BuiltScale) { RebuildShapes(b); continue; }
            WakeTouching(b);
            b.J.Position = p;
            b.J.Orientation = r;
            b.WrittenPosition = p;
            b.WrittenRotation = r;
            if (b.Kind == BodyKind.Dynamic) b.J.SetActivationState(true);
        }
        _moved.Clear();
    }

    /// <summary>A kinematic body moves to its transform over the step with the velocity that gets it there,
    /// so the solver pushes what it runs into (and reports the contact) instead of the body teleporting
    /// through it. After the step it is put exactly on its target.</summary>
    void FollowTransform(PhysicsBody b, float dt)
    {
        var target = b.Transform.Position;
        var targetRot = b.Transform.Rotation;
        b.Transform.WatcherNotified = false;
        var pos = (Vector3)b.J.Position;
        var rot = (Quaternion)b.J.Orientation;
        var velocity = (target - pos) / dt;
        var angular = AngularVelocityBetween(rot, targetRot, dt);
        b.J.Velocity = velocity;
        b.J.AngularVelocity = angular;
        if (velocity != Vector3.Zero || angular != Vector3.Zero)
        {
            b.J.SetActivationState(true);
            WakeTouching(b);
        }
        var m = b.Motion!;
        m.KinematicTarget = target;
        m.KinematicTargetRotation = targetRot;
        m.HasKinematicTarget = true;
    }

    /// <summary>The world-space angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in dt.</summary>
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);   // the short way round
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return axis / sinHalf * (angle / dt);
    }

    void AfterStep(float dt)
    {
        foreach (var b in _movers)
        {
            if (b.IsKinematic)
            {
                var m = b.Motion!;
                if (m.HasKinematicTarget)
                {
                    m.HasKinematicTarget = false;
                    b.J.Position = m.KinematicTarget;
                    b.J.Orientation = m.KinematicTargetRotation;
                }
                continue;
            }
            var rb = b.Rigidbody!;
            var w = (Vector3)b.J.AngularVelocity;
            float max = rb.MaxAngularVelocity;
            float sq = w.LengthSquared();
            if (sq > max * max) b.J.AngularVelocity = w * (max / MathF.Sqrt(sq));
            if (!b.J.IsActive)
            {
                // Fell asleep: the gravity added before the step was never solved away.
                ref var data = ref b.J.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                continue;
            }
            var p = (Vector3)b.J.Position;
            var r = (Quaternion)b.J.Orientation;
            var t = b.Transform;
            t.SetPositionAndRotation(p, r);
            b.WrittenPosition = t.Position;
            b.WrittenRotation = t.Rotation;
        }
    }

    // ------------------------------------------------------------------ registration

    internal void OnBodyMoved(PhysicsBody b)
    {
        if (b.Moved) return;
        b.Moved = true;
        _moved.Add(b);
    }

    internal void MarkShapesDirty(PhysicsBody b)
    {
        b.ShapesDirty = true;
        if (b.InDirtyList) return;
        b.InDirtyList = true;
        _dirtyShapes.Add(b);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Body is not null) return;
        c.PhysicsSystem = this;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        if (!Defer(c)) AddColliderNow(c);
    }

    void AddColliderNow(Collider c)
    {
        if (c.Body is not null) return;
        PhysicsBody body;
        if (c is CharacterController cc)
        {
            body = NewBody(c.Transform, BodyKind.Controller);
            body.Controller = cc;
        }
        else
        {
            var rb = FindRigidbody(c.Transform);
            body = rb?.Body ?? FindOrMakeStatic(c.Transform, c.MovesInPlay);
        }
        Attach(body, c);
    }

    void Attach(PhysicsBody body, Collider c)
    {
        // Keep the body's colliders in creation order so shapes are always built the same way.
        int i = body.Colliders.Count;
        while (i > 0 && body.Colliders[i - 1].Id > c.Id) i--;
        body.Colliders.Insert(i, c);
        c.Body = body;
        MarkShapesDirty(body);
    }

    internal void RemoveCollider(Collider c)
    {
        var body = c.Body;
        if (body is null) return;
        c.Body = null;
        body.Colliders.Remove(c);
        if (body.Kind != BodyKind.Dynamic && body.Colliders.Count == 0) RemoveBody(body);
        else MarkShapesDirty(body);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        rb.PhysicsSystem = this;
        if (!Defer(rb)) AddRigidbodyNow(rb);
    }

    void AddRigidbodyNow(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        var body = NewBody(rb.Transform, BodyKind.Dynamic);
        body.Rigidbody = rb;
        rb.Body = body;
        body.J.Velocity = rb.StoredVelocity;
        body.J.AngularVelocity = rb.StoredAngularVelocity;
        body.J.AffectedByGravity = false;
        ApplyMotionType(body);
        ApplySleep(body);
        rb.DampingForDt = float.NaN;
        // Take over the colliders below this object whose nearest rigid body is now this one.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.Body is null || c is CharacterController || c.Body == body) continue;
            if (FindRigidbody(c.Transform) != rb) continue;
            var old = c.Body;
            RemoveCollider(c);
            c.PhysicsSystem = this;
            Attach(body, c);
            _ = old;
        }
        MarkShapesDirty(body);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.KeepVelocities();
        var colliders = body.Colliders.ToArray();
        rb.Body = null;
        body.Rigidbody = null;
        RemoveBody(body);
        // Colliders that stay in the scene fall back to a parent body or become static.
        foreach (var c in colliders)
        {
            c.Body = null;
            if (IsLeaving(c)) continue;
            AddCollider(c);
        }
    }

    static bool IsLeaving(Component c)
    {
        if (c.IsDestroyed || c.IsPendingDestroy || !c.Enabled || !c.IsActiveAndEnabled) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.IsDestroyed || t.GameObject.IsPendingDestroy) return true;
        return !c.GameObject.ActiveInHierarchy;
    }

    static Rigidbody? FindRigidbody(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Body is not null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    PhysicsBody FindOrMakeStatic(Transform t, bool moves)
    {
        for (var b = t.Watcher as PhysicsBody; b is not null; b = b.NextOnTransform)
            if (b.Kind == BodyKind.Static && !b.Removed) return b;
        return NewBody(t, BodyKind.Static, ownBody: moves);
    }

    PhysicsBody NewBody(Transform t, BodyKind kind, bool ownBody = false)
    {
        PhysicsBody body;
        var p = t.Position;
        var r = t.Rotation;
        if (kind == BodyKind.Static && ShareStaticBodies && !ownBody)
        {
            var host = HostOf(t.Root);
            host.Live++;
            body = new PhysicsBody(this, host.J, t, kind, ++_nextBodyId, host);
        }
        else
        {
            var j = Sim.CreateRigidBody();
            if (kind == BodyKind.Static) j.MotionType = MotionType.Static;
            else if (kind == BodyKind.Controller) j.MotionType = MotionType.Kinematic;
            BodyRoom.Make(j, kind != BodyKind.Static);
            body = new PhysicsBody(this, j, t, kind, ++_nextBodyId);
            j.Position = p;
            j.Orientation = r;
        }
        body.WrittenPosition = p;
        body.WrittenRotation = r;
        body.BuiltScale = t.LossyScale;
        // Chain onto the transform's watcher list (usually one body per transform).
        body.NextOnTransform = t.Watcher as PhysicsBody;
        t.Watcher = body;
        t.WatcherNotified = false;
        if (kind != BodyKind.Static)
        {
            _movers.Add(body);
            body.Motion = new MoverState();
            body.J.BeginCollide += _combineMaterials;
        }
        return body;
    }

    /// <summary>Static colliders of one hierarchy share one static body (see <see cref="StaticHost"/>); one
    /// that moves gets a body of its own. Default on.</summary>
    public bool ShareStaticBodies { get; set; } = true;

    StaticHost HostOf(Transform root)
    {
        if (_hosts.TryGetValue(root, out var host)) return host;
        var j = Sim.CreateRigidBody();
        j.MotionType = MotionType.Static;
        BodyRoom.Make(j, moves: false);
        // Pairs take their friction and bounciness from the shapes' own materials (see the contact filter).
        j.Friction = 0f;
        j.Restitution = 0f;
        host = new StaticHost(this, j, root);
        _hosts.Add(root, host);
        return host;
    }

    void QueueHost(StaticHost host)
    {
        if (host.Queued) return;
        host.Queued = true;
        _hostsChanged.Add(host);
    }

    /// <summary>Takes the shapes of static bodies that went off their shared bodies together; a shared body
    /// left with none goes as a whole (a level unloading).</summary>
    void FlushHosts()
    {
        if (_hostsChanged.Count == 0) return;
        foreach (var host in _hostsChanged)
        {
            host.Queued = false;
            if (host.Live == 0)
            {
                if (_hosts.TryGetValue(host.Root, out var h) && h == host) _hosts.Remove(host.Root);
                Sim.Remove(host.J);
            }
            else if (host.Leaving.Count > 0) BodyRoom.RemoveShapes(host.J, host.Leaving);
            host.Leaving.Clear();
        }
        _hostsChanged.Clear();
    }

    /// <summary>A static collider that moves leaves its shared body for one of its own, which then follows its
    /// transform as any static body does.</summary>
    void LeaveHost(PhysicsBody b)
    {
        var host = b.Host!;
        WakeTouching(b);
        if (b.Shapes.Count > 0) BodyRoom.RemoveShapes(host.J, b.Shapes);
        ForgetShapes(b.Shapes);
        b.ClearShapes();
        b.Host = null;
        host.Live--;
        if (host.Live == 0) QueueHost(host);
        var j = Sim.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.Tag = b;
        b.J = j;
        RebuildShapes(b);
        FlushHosts();
    }

    void RemoveBody(PhysicsBody body)
    {
        if (body.Removed) return;
        body.Removed = true;
        Undormant(body);
        WakeTouching(body);
        // Unchain from the transform.
        var t = body.Transform;
        if (t.Watcher == body) t.Watcher = body.NextOnTransform;
        else
            for (var b = t.Watcher as PhysicsBody; b is not null; b = b.NextOnTransform)
                if (b.NextOnTransform == body) { b.NextOnTransform = body.NextOnTransform; break; }
        if (t.Watcher is null) t.WatcherNotified = false;
        if (body.IsMover) _movers.Remove(body);
        foreach (var c in body.Colliders) if (c.Body == body) c.Body = null;
        body.Colliders.Clear();
        ForgetShapes(body.Shapes);
        if (body.Host is { } host)
        {
            // Off the shared body at the next sync, with the others that go meanwhile. The last body of a shared
            // one takes it all at once: no list of its shapes to fill (destroying an object in play makes no
            // garbage), and a static collider made under the same root before that sync gets a fresh shared body.
            host.Live--;
            if (host.Live > 0) host.Leaving.AddRange(body.Shapes);
            else if (_hosts.TryGetValue(host.Root, out var current) && current == host) _hosts.Remove(host.Root);
            body.ClearShapes();
            QueueHost(host);
            return;
        }
        Sim.Remove(body.J);
    }

    void WakeTouching(PhysicsBody b)
    {
        foreach (var arb in b.J.Contacts)
        {
            if (b.Host is not null)
            {
                // Only what touches this body's own shapes on the shared one.
                ref var key = ref arb.Handle.Data.Key;
                if (!OwnShape(b, key.Key1) && !OwnShape(b, key.Key2)) continue;
            }
            var other = arb.Body1 == b.J ? arb.Body2 : arb.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    bool OwnShape(PhysicsBody b, ulong id) => _shapeInfos.TryGetValue(id, out var info) && info.Body == b;

    void RebuildShapes(PhysicsBody b)
    {
        b.ShapesDirty = false;
        // What rests on a shared body's shapes would not notice them go: wake it.
        if (b.Host is not null && b.Shapes.Count > 0) WakeTouching(b);
        if (b.Shapes.Count > 0) BodyRoom.RemoveShapes(b.J, b.Shapes);
        ForgetShapes(b.Shapes);
        b.ClearShapes();
        var pos = b.Transform.Position;
        var rot = b.Transform.Rotation;
        b.Transform.WatcherNotified = b.Moved;
        bool hosted = b.Host is not null;
        foreach (var c in b.Colliders)
        {
            // On a shared body the shapes are placed in world space.
            if (hosted) _builder.Begin(this, b, c, Vector3.Zero, Quaternion.Identity);
            else _builder.Begin(this, b, c, pos, rot);
            c.ShapeStart = b.Shapes.Count;
            c.DescribeShapes(_builder);
            c.ShapeCount = b.Shapes.Count - c.ShapeStart;
        }
        _builder.End();
        b.BuiltScale = b.Transform.LossyScale;
        if (hosted)
        {
            b.WrittenPosition = pos;
            b.WrittenRotation = rot;
        }
        else if (b.Kind == BodyKind.Static)
        {
            b.J.Position = pos;
            b.J.Orientation = rot;
            b.WrittenPosition = pos;
            b.WrittenRotation = rot;
        }
        if (b.Shapes.Count > 0) b.J.AddShapes(b.Shapes, MassInertiaUpdateMode.Preserve);
        var material = PhysicsMaterial.Default;
        foreach (var c in b.Colliders) if (c.Material is not null) { material = c.Material; break; }
        b.Material = material;
        if (!hosted)
        {
            b.J.Friction = material.Friction;
            b.J.Restitution = material.Bounciness;
        }
        if (b.Kind == BodyKind.Dynamic) ApplyMass(b);
        WakeTouching(b);
        if (b.IsMover) b.J.SetActivationState(true);
    }

    internal void ApplyMass(PhysicsBody b)
    {
        var rb = b.Rigidbody;
        if (rb is null) return;
        bool solid = false;
        foreach (var s in b.Shapes) if (!((IColliderShape)s).Info.IsTrigger) { solid = true; break; }
        if (solid) b.J.SetMassInertia(rb.Mass);
        else
        {
            // No solid shape: a unit sphere's inertia, scaled to the mass.
            var inertia = JMatrix.Identity * (0.4f * rb.Mass * 0.25f);
            b.J.SetMassInertia(JSymmetricMatrixFrom(inertia), rb.Mass);
        }
    }

    static JSymmetricMatrix JSymmetricMatrixFrom(JMatrix m) => new(m.M11, m.M21, m.M31, m.M22, m.M32, m.M33);

    internal void ApplyMotionType(PhysicsBody b)
    {
        var rb = b.Rigidbody;
        if (rb is null) return;
        if (rb.IsKinematic)
        {
            b.J.MotionType = MotionType.Kinematic;
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.J.MotionType = MotionType.Dynamic;
            ApplyMass(b);
            b.J.SetActivationState(true);
        }
    }

    internal void ApplySleep(PhysicsBody b)
    {
        var rb = b.Rigidbody;
        if (rb is null) return;
        b.J.DeactivationTime = rb.NeverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        if (rb.NeverSleep) b.J.SetActivationState(true);
    }

    internal Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 torque)
    {
        if (rb.Body is null) return torque / rb.Mass;
        ref var data = ref rb.Body.J.Data;
        return JVector.Transform(torque, data.InverseInertiaWorld);
    }
}
