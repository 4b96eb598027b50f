using System.Collections;
using System.Numerics;

namespace Rollstar.Engine;

/// <summary>A behaviour attached to a scene object. Override the lifecycle methods you need; the world
/// calls only the ones a type overrides. See ENGINE.md for when each one runs.</summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // OnEnable has run and OnDisable has not
    internal bool QueuedStart;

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

    public bool IsActiveAndEnabled => Live && !IsDestroyed;

    // ---- lifecycle ----
    /// <summary>Right after the component joins its object, before any creation call.</summary>
    internal virtual void Attached() { }
    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    // ---- contacts (delivered by the physics world after each step) ----
    protected virtual void OnCollisionEnter(Collision collision) { }
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    protected virtual void OnCollisionStay(Collision collision) { }
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    protected virtual void OnCollisionExit(Collision collision) { }
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    protected virtual void OnTriggerEnter(Collider other) { }
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    protected virtual void OnTriggerStay(Collider other) { }
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    protected virtual void OnTriggerExit(Collider other) { }
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    // ---- conveniences that route to the world ----
    public Time Time => World.Time;
    public EngineLog Log => World.Log;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Instantiate(template, position, rotation, parent);
    public GameObject Instantiate(Prefab template, Transform? parent = null) => World.Instantiate(template, parent);
    public void Destroy(EngineObject target) => World.Destroy(target);
    public void DontDestroyOnLoad(GameObject target) => World.DontDestroyOnLoad(target);
    public T? FindFirst<T>() where T : class => World.FindFirst<T>();
    public GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>Starts a routine; its first step runs at once, up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls this component's own parameterless method by name after a delay in game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => World.Routines.Invoke(this, methodName, delaySeconds);
    public void CancelInvoke() => World.Routines.CancelInvokes(this);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
