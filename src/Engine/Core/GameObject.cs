/*
 * Keeps one scene node's component list and answers type lookups over the node, its ancestors, its
 * descendants or the loaded scenes. Construction makes the transform, then hangs the object under
 * a parent or registers it as a scene root; later components pass through Attach, which reports
 * them to Lifecycle. Activity has two levels, the object's own flag and the state derived by
 * walking up the transforms, and Lifecycle is told only when the derived state flips. Removal ends
 * in RemoveComponent, which Runtime.DestroyImmediate calls after the teardown.
 */
namespace RampRider.Engine;

/// <summary>A scene object: a transform plus components, with a name, tag, layer and active flag.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new(4);
    bool _activeSelf = true;

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    /// <summary>What the renderer may do with this subtree (merge it, leave it out).</summary>
    public RenderHints renderHints { get; set; }
    public Transform transform { get; }
    public Scene? scene { get; internal set; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        // Added directly instead of through Attach, so the transform sits first in the list and no
        // ComponentAdded call is made for it here.
        _components.Add(transform);
        if (parent != null) transform.SetParentInternal(parent, worldPositionStays: false);
        else SceneManager.AddRoot(this);
        if (Lifecycle.Constructing) Lifecycle.DeferRoot(this);
    }

    /// <summary>Creates an object, adds the components and returns it.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        // Array order matters: each component is reported to Lifecycle before the next one is in
        // the list.
        foreach (var t in components) AddComponent(t);
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // The walk starts at the object itself, so one switched-off ancestor makes the result
            // false even where activeSelf is true.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Read before and after the flag changes, because ancestors decide too. Under an inactive
        // parent, switching a child on gives false both times: the flag is stored, but Lifecycle
        // is not called.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // A transform is refused because the constructor has already made this object's one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not an addable component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        // Owner, name and list entry are set before Lifecycle hears of the component, so code run
        // from there can already reach its object and siblings.
        c.gameObject = this;
        c.name = name;
        _components.Add(c);
        Lifecycle.ComponentAdded(c);
    }

    /// <summary>
    /// Only drops the list entry; the caller does the teardown first.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // First match in list order. T may be an interface, and disabled components count as
        // matches.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, so an inactive child's whole branch is
        // skipped.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go._components) if (c is T t && !c.IsDestroyed) into.Add(t);
        // Parents come before children, depth first: A with children B and C, and D under B, gives
        // A, B, D, C.
        for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Begins with this object and ignores activity, so components on inactive ancestors are
        // found too.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Calls a public or private parameterless (or one-argument) method by name on every behaviour.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        bool any = false;
        // Iterates a copy, since a called method may add or remove components, which would break a
        // loop over the live list. The non-short-circuiting |= lets every behaviour get the call
        // even after one has answered.
        foreach (var c in _components.ToArray())
            if (c is Behaviour b && !b.IsDestroyed) any |= MethodCache.TryCall(b, method, arg);
        if (!any) Log.WarningOnce($"---- SendMessage '{method}': nothing on '{name}' has that method");
    }

    // ---- finding ----

    /// <summary>First active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => SceneManager.FindObject(go => go.name == name && go.activeInHierarchy);

    public static GameObject? FindWithTag(string tag) => SceneManager.FindObject(go => go.tag == tag && go.activeInHierarchy);

    public static GameObject[] FindGameObjectsWithTag(string tag)
        => SceneManager.AllObjects().Where(go => go.tag == tag && go.activeInHierarchy).ToArray();

    public static new T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            // The enabled test applies to behaviours alone; other components have only their
            // object's activity to pass.
            if (c != null && (includeInactive || c is not Behaviour b || b.enabled)) return c;
        }
        return null;
    }

    public static new T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            // Enabled is not tested here, so disabled behaviours on active objects are included.
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    // ---- prefabs ----

    /// <summary>Builds a new object tree from a prefab; Awake and OnEnable run once the whole tree exists.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => prefab.Instantiate(position, rotation, parent);
}
