using System.Collections;
using System.Numerics;

namespace RampRider.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    public GameObject gameObject
    {
        get => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
        internal set => _gameObject = value;
    }

    /// <summary>The object this is attached to, or null (no exception on the frame loop's path).</summary>
    internal GameObject? Owner => _gameObject;

    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;
}

/// <summary>
/// A component with a life cycle: Awake → OnEnable → Start → FixedUpdate / Update / LateUpdate →
/// OnDisable → OnDestroy, plus delayed calls by name and routines.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;      // OnEnable has run and OnDisable has not
    internal int RegistrySlot = -1;   // index in the runtime's per-frame list while live
    internal byte Phases;             // which of the frame's callbacks the type overrides, set when registered
    internal bool StartQueued;        // in the runtime's list of behaviours waiting for Start

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !_gameObjectAttached) return;
            if (value) Lifecycle.EnableBehaviour(this);
            else Lifecycle.DisableBehaviour(this);
        }
    }

    bool _gameObjectAttached => !ReferenceEquals(null, GetOwnerOrNull());
    internal GameObject? GetOwnerOrNull() { try { return gameObject; } catch (InvalidOperationException) { return null; } }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The runtime calls the life cycle through these, so game code overrides plain protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallCollisionExit(Collision c) => OnCollisionExit(c);

    // ---- delayed calls by name (game time) ----

    /// <summary>Calls the named method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Scheduler.AddInvoke(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Scheduler.AddInvoke(this, methodName, delay, Math.Max(0.0001f, repeatRate));

    public void CancelInvoke(string methodName) => Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => Scheduler.IsInvoking(this, null);

    // ---- routines ----

    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Scheduler.StopCoroutine(routine); }
    public void StopAllCoroutines() => Scheduler.StopAll(this);

    // ---- helpers game code leans on ----

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => prefab.Instantiate(position, rotation, parent);

    // physics callbacks (wired by the physics layer)
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
}

/// <summary>The usual base of game components.</summary>
public abstract class MonoBehaviour : Behaviour { }
