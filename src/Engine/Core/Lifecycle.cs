/*
 * Moves behaviours through Awake, OnEnable, OnDisable and OnDestroy, and finds methods by name
 * through reflection. The Awoken and EnabledCalled flags on the behaviour hold its state, so a
 * repeated request does nothing. Inside a construction scope, waking only adds the object to a
 * shared pending list; closing the outermost scope activates the topmost pending objects. Teardown
 * disables a whole tree, destroys it from the leaves up and then unhooks its top. Callbacks and
 * methods called by name go through Safe, which logs what they throw.
 */
using System.Reflection;

namespace RampRider.Engine;

/// <summary>
/// Runs the life-cycle callbacks. While a scene or prefab is being built (<see cref="Construction"/>),
/// Awake/OnEnable wait until the whole tree exists, so components can find each other in Awake.
/// </summary>
internal static class Lifecycle
{
    static int _constructionDepth;
    static readonly List<GameObject> _pendingRoots = new();

    internal static bool Constructing => _constructionDepth > 0;

    /// <summary>Defers Awake/OnEnable of everything created inside until the scope ends.</summary>
    internal readonly struct ConstructionScope : IDisposable
    {
        /// <summary>
        /// The argument is ignored but needed: a parameterless new on this struct would skip the
        /// count, while Dispose would still lower it.
        /// </summary>
        public ConstructionScope(bool _) { _constructionDepth++; }
        public void Dispose()
        {
            if (--_constructionDepth > 0) return;
            // The depth is already zero, so Activate below runs callbacks instead of deferring
            // again. Copying and clearing come first because an Awake may open a scope of its own
            // and refill the list.
            var pending = _pendingRoots.ToArray();
            _pendingRoots.Clear();
            // Wake each built tree from its topmost pending object, so parents come before children.
            var set = new HashSet<GameObject>(pending);
            var tops = new List<GameObject>();
            var seen = new HashSet<GameObject>();
            foreach (var go in pending)
            {
                var top = go;
                // The climb goes on to the root, past ancestors that are not pending, so the last
                // match is the highest. With A, its child B and grandchild C pending, all three
                // give A, which is activated once.
                for (var t = go.transform.parent; t != null; t = t.parent)
                    if (set.Contains(t.gameObject)) top = t.gameObject;
                if (seen.Add(top)) tops.Add(top);
            }
            foreach (var go in tops)
                if (!go.IsDestroyed && go.activeInHierarchy) Activate(go);
        }
    }

    internal static ConstructionScope Construction() => new(true);

    internal static void DeferRoot(GameObject go) => _pendingRoots.Add(go);

    internal static void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var go = c.gameObject;
        if (Constructing) { DeferRoot(go); return; }
        // Awake waits as well: it runs when the object first becomes active.
        if (!go.activeInHierarchy) return;
        Wake(b);
        if (b.enabled && !b.IsDestroyed && go.activeInHierarchy) EnableBehaviour(b);
    }

    /// <summary>The object just became active in the hierarchy: wake and enable its tree, parents first.</summary>
    internal static void Activate(GameObject go)
    {
        if (Constructing) { DeferRoot(go); return; }
        // Awake for the whole newly active tree first, then OnEnable, per object in hierarchy order.
        var list = new List<GameObject>();
        CollectActive(go, list);
        // Each behaviour gets Awake and then OnEnable before the next is touched, so a parent's
        // OnEnable precedes its child's Awake. The states are tested again at each step because a
        // callback may destroy, disable or deactivate what is still in the list.
        foreach (var o in list)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (!o.activeInHierarchy) break;
                Wake(b);
                if (b.enabled && !b.IsDestroyed && o.activeInHierarchy) EnableBehaviour(b);
            }
        }
    }

    static void CollectActive(GameObject go, List<GameObject> into)
    {
        // An object switched off itself hides its whole subtree, which stays asleep until that
        // object is activated.
        if (!go.activeSelf || go.IsDestroyed) return;
        into.Add(go);
        for (int i = 0; i < go.transform.childCount; i++) CollectActive(go.transform.GetChild(i).gameObject, into);
    }

    internal static void Deactivate(GameObject go)
    {
        // Children first go inactive too; OnDisable for every enabled behaviour that had OnEnable.
        var list = new List<GameObject>();
        CollectAll(go, list);
        foreach (var o in list)
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b && b.EnabledCalled) DisableBehaviour(b, stopRoutines: true);
    }

    static void CollectAll(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (int i = 0; i < go.transform.childCount; i++) CollectAll(go.transform.GetChild(i).gameObject, into);
    }

    static void Wake(Behaviour b)
    {
        if (b.Awoken) return;
        // Set before the call, so an Awake that leads back here does not run twice, and one that
        // throws is not retried.
        b.Awoken = true;
        Safe(b, "Awake", b.CallAwake);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (Constructing) { DeferRoot(b.gameObject); return; }
        if (b.EnabledCalled || b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (!b.Awoken) { Wake(b); if (b.IsDestroyed || !b.enabled) return; }
        // Flag and registration come before the callback, so an OnEnable that sets enabled to
        // false is properly unregistered and gets its OnDisable.
        b.EnabledCalled = true;
        Runtime.Register(b);
        Safe(b, "OnEnable", b.CallOnEnable);
    }

    /// <summary>
    /// Clearing enabled leaves routines running; deactivation and teardown pass stopRoutines to end
    /// them.
    /// </summary>
    internal static void DisableBehaviour(Behaviour b, bool stopRoutines = false)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Runtime.Unregister(b);
        if (stopRoutines) Scheduler.StopAll(b);
        Safe(b, "OnDisable", b.CallOnDisable);
    }

    internal static void Teardown(GameObject go)
    {
        if (go.IsDestroyed) return;
        var list = new List<GameObject>();
        CollectAll(go, list);
        foreach (var o in list)
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b && b.EnabledCalled) DisableBehaviour(b, stopRoutines: true);
        // Children go before their parents.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // Parents precede children in the list, so walking it backwards turns P, A, A1, B into
            // B, A1, A, P.
            var o = list[i];
            foreach (var c in o.Components.ToArray()) TeardownComponent(c);
            o.IsDestroyed = true;
        }
        var t = go.transform;
        if (t.parent != null) t.parent.DetachChild(t);
        else SceneManager.RemoveRoot(go);
    }

    internal static void TeardownComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) DisableBehaviour(b, stopRoutines: true);
            // Needed even when already disabled, since routines and delayed calls can outlast
            // that. A behaviour that never woke gets no OnDestroy.
            Scheduler.StopAll(b);
            Scheduler.CancelInvoke(b, null);
            if (b.Awoken) Safe(b, "OnDestroy", b.CallOnDestroy);
        }
        // Listeners run while IsDestroyed is still false, so the component's lookups still find
        // it.
        Runtime.ComponentDestroyed?.Invoke(c);
        c.IsDestroyed = true;
    }

    /// <summary>A throwing component must not stop the frame: log it and carry on.</summary>
    internal static void Safe(Behaviour b, string what, Action call)
    {
        try { call(); }
        catch (Exception e) when (!Runtime.RethrowExceptions)
        {
            Log.Error($"---- {b.GetType().Name}.{what} on '{SafeName(b)}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    static string SafeName(Behaviour b) => b.GetOwnerOrNull()?.name ?? "?";
}

/// <summary>Finds methods by name for delayed calls, messages and tween callbacks.</summary>
internal static class MethodCache
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    internal static MethodInfo? Find(Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var m)) return m;
        m = null;
        // Each level is searched by itself because reflection does not return a base class's
        // private methods from a derived type.
        for (var t = type; t != null && m == null; t = t.BaseType)
        {
            foreach (var candidate in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name != name || candidate.GetParameters().Length > 1 || candidate.IsGenericMethod) continue;
                // Within one class Hit() wins over Hit(int), but a subclass's Hit(int) wins over a
                // base Hit(), as the climb stops at the first level with a match.
                if (m == null || candidate.GetParameters().Length == 0) m = candidate;
            }
        }
        // A miss is stored as null, so an unknown name is searched for once per type.
        Cache[(type, name)] = m;
        return m;
    }

    /// <summary>Calls <paramref name="name"/> with no argument or with <paramref name="arg"/>. False when there is no such method.</summary>
    internal static bool TryCall(Behaviour target, string name, object? arg)
    {
        var m = Find(target.GetType(), name);
        if (m == null) return false;
        var ps = m.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            var pt = ps[0].ParameterType;
            // A null argument becomes the default for a value type, such as 0 for an int
            // parameter.
            if (arg == null) args = new object?[] { pt.IsValueType ? Activator.CreateInstance(pt) : null };
            else if (pt.IsInstanceOfType(arg)) args = new[] { arg };
            else
            {
                // Lets an int 3 reach a float parameter as 3f; a failed conversion counts as not
                // called.
                try { args = new[] { Convert.ChangeType(arg, pt) }; }
                catch { Log.Warning($"---- {target.GetType().Name}.{name} does not take a {arg.GetType().Name}"); return false; }
            }
        }
        // A throw that Safe logs still counts as a call, so the result is true.
        Lifecycle.Safe(target, name, () => m.Invoke(target, args));
        return true;
    }
}
