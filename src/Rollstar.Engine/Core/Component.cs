using System.Collections;
using System.Numerics;

namespace Rollstar.Engine;

/// <summary>A behaviour attached to a scene object. Override the lifecycle methods you need; the world
/// calls only the ones a type overrides, on the main thread, in this order:
/// <list type="number">
/// <item><c>Awake</c>, once, when the component joins an active object (after the whole build for a scene or a
/// template), and <c>OnEnable</c> each time it becomes active and enabled;</item>
/// <item><c>Start</c>, once, before its first tick of any kind;</item>
/// <item>in each frame: <c>FixedUpdate</c> in every physics tick (0 to 17 a frame), then after each tick's
/// physics step the contact reports (<c>OnCollisionEnter/Stay/Exit</c>, <c>OnTriggerEnter/Stay/Exit</c>);
/// then <c>Update</c>; then the routines and delayed calls that are due; then <c>LateUpdate</c>;</item>
/// <item><c>OnDisable</c> each time it stops being active and enabled;</item>
/// <item><c>OnDestroy</c>, at the end of the frame in which it was destroyed (or when its scene unloads).</item>
/// </list>
/// <c>OnApplicationFocus</c> comes when the host reports focus lost or gained. A component that is disabled, or
/// whose object is inactive, gets no ticks. ENGINE.md ("One frame", "Component lifecycle") keeps the detail.</summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;

    /// <summary>The scene object this component is attached to, for its whole life.</summary>
    public GameObject GameObject { get; internal set; } = null!;
    /// <summary>The placement of this component's object.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>The world this component's object lives in.</summary>
    public World World => GameObject.World;
    /// <summary>The name of this component's object.</summary>
    public string Name => GameObject.Name;
    /// <summary>The tag of this component's object.</summary>
    public string Tag => GameObject.Tag;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // OnEnable has run and OnDisable has not
    internal bool QueuedStart;
    internal bool SkipsStart;    // its type has neither Start nor a tick (set when it joins its object)
    internal int ContactHookMask = -1;   // which contact callbacks its type has (ContactHooks), once asked

    /// <summary>A disabled component gets no ticks; switching it raises OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null) World.RefreshLive(this);
        }
    }

    /// <summary>True while the component is enabled, its object is active in the hierarchy, OnEnable has run and
    /// it has not been destroyed.</summary>
    public bool IsActiveAndEnabled => Live && !IsDestroyed;

    // ---- lifecycle (called only for types that override them; order and timing in ENGINE.md) ----
    /// <summary>Right after the component joins its object, before any creation call.</summary>
    internal virtual void Attached() { }

    /// <summary>Creation: once, when the component first belongs to an object active in the hierarchy (ENGINE.md, Component lifecycle).</summary>
    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    /// <summary>Each time the component becomes active and enabled (ENGINE.md, Component lifecycle).</summary>
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    /// <summary>Once, before the component's first tick of any kind (ENGINE.md, Component lifecycle).</summary>
    protected virtual void Start() { }
    internal void CallStart() => Start();
    /// <summary>Every frame tick, step 6 of the frame (ENGINE.md, One frame).</summary>
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    /// <summary>Every physics tick, before the physics step, step 5 of the frame (ENGINE.md, One frame).</summary>
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    /// <summary>Every late tick, step 8 of the frame (ENGINE.md, One frame).</summary>
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    /// <summary>Each time the component stops being active and enabled, destruction included (ENGINE.md, Component lifecycle).</summary>
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    /// <summary>Once, at the end of the frame in which it was destroyed or when its scene unloads (ENGINE.md, Component lifecycle).</summary>
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    /// <summary>When the host reports the game losing (<paramref name="hasFocus"/> false) or regaining focus (ENGINE.md, Component lifecycle).</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    // ---- contacts (delivered by the physics world after each step) ----
    /// <summary>After the physics step in which this object starts touching another (ENGINE.md, Physics: contact reports).</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    /// <summary>After every later physics step while the two objects still touch (ENGINE.md, Physics: contact reports).</summary>
    protected virtual void OnCollisionStay(Collision collision) { }
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    /// <summary>After the first physics step in which the two objects no longer touch (ENGINE.md, Physics: contact reports).</summary>
    protected virtual void OnCollisionExit(Collision collision) { }
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    /// <summary>After the physics step in which a trigger pair starts overlapping (ENGINE.md, Physics: contact reports).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    /// <summary>After every later physics step while the trigger pair still overlaps (ENGINE.md, Physics: contact reports).</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    /// <summary>After the first physics step in which the trigger pair no longer overlaps (ENGINE.md, Physics: contact reports).</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    // ---- conveniences that route to the world ----
    /// <summary>The world's clock.</summary>
    public Time Time => World.Time;
    /// <summary>The world's log.</summary>
    public EngineLog Log => World.Log;

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first; inactive objects only when <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth first; inactive objects only when <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Makes an instance of <paramref name="template"/> at a world placement under <paramref name="parent"/> (see <see cref="World.Instantiate(Prefab, Vector3, Quaternion, Transform?)"/>).</summary>
    public GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Instantiate(template, position, rotation, parent);
    /// <summary>Makes an instance of <paramref name="template"/> at its own placement under <paramref name="parent"/> (see <see cref="World.Instantiate(Prefab, Transform?)"/>).</summary>
    public GameObject Instantiate(Prefab template, Transform? parent = null) => World.Instantiate(template, parent);
    /// <summary>Destroys an object or component at the end of this frame.</summary>
    public void Destroy(EngineObject target) => World.Destroy(target);
    /// <summary>Lets the root of <paramref name="target"/> survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject target) => World.DontDestroyOnLoad(target);
    /// <summary>The first live <typeparamref name="T"/> in the world, in hierarchy order, or null.</summary>
    public T? FindFirst<T>() where T : class => World.FindFirst<T>();
    /// <summary>The first active object tagged <paramref name="tag"/>, in hierarchy order, or null.</summary>
    public GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>Starts a routine; its first step runs at once, up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    /// <summary>Stops <paramref name="routine"/>; it takes no further steps.</summary>
    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);
    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls this component's own parameterless method by name after a delay in game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => World.Routines.Invoke(this, methodName, delaySeconds);
    /// <summary>Cancels every pending <see cref="Invoke"/> of this component.</summary>
    public void CancelInvoke() => World.Routines.CancelInvokes(this);

    /// <summary>The component's type and its object's name, for logs.</summary>
    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
