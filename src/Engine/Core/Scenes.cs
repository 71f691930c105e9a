namespace RampRider.Engine;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    public IReadOnlyList<GameObject> GetRootGameObjects() => Roots.ToArray();
    public int rootCount => Roots.Count;
    public override string ToString() => $"Scene({name})";
}

/// <summary>A background scene load: progress 0…0.9 while loading, 1 once the scene is active.</summary>
public sealed class AsyncOperation
{
    internal readonly string SceneName;
    internal int FramesLoaded;
    internal bool Switched;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal AsyncOperation(string sceneName) { SceneName = sceneName; }
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>
/// The build list and scene switching. The game registers a builder per scene name; loading a
/// scene tears down the active one (except objects kept with DontDestroyOnLoad) and runs the
/// builder. Switches happen at the end of the frame.
/// </summary>
public static class SceneManager
{
    static string[] _buildList = Array.Empty<string>();

    /// <summary>Build order, index → scene name, as the game gave it with <see cref="SetBuildList"/>.</summary>
    public static IReadOnlyList<string> BuildList => _buildList;

    /// <summary>The game names its scenes in build order; only these can be loaded.</summary>
    public static void SetBuildList(params string[] names) => _buildList = names.ToArray();

    public const int DefaultBackgroundLoadFrames = 6;

    /// <summary>Frames a background load takes at the least, so progress is seen to move.</summary>
    public static int BackgroundLoadFrames { get; set; } = DefaultBackgroundLoadFrames;

    static readonly Dictionary<string, Action<Scene>> Builders = new();
    static Scene _active = new("Untitled", -1) { isLoaded = true };
    static readonly Scene Persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    static Scene? _building;
    static string? _pendingLoad;
    static readonly List<AsyncOperation> AsyncLoads = new();

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static void RegisterBuilder(string sceneName, Action<Scene> builder) => Builders[sceneName] = builder;
    public static bool HasBuilder(string sceneName) => Builders.ContainsKey(sceneName);

    public static Scene GetActiveScene() => _active;
    public static int sceneCountInBuildSettings => _buildList.Length;

    public static int IndexOf(string name) => Array.IndexOf(_buildList, name);

    public static string? NameOf(int buildIndex)
        => buildIndex >= 0 && buildIndex < _buildList.Length ? _buildList[buildIndex] : null;

    /// <summary>Loads a scene at the end of this frame. Unknown names are logged and ignored.</summary>
    public static void LoadScene(string name)
    {
        if (!Validate(name)) return;
        _pendingLoad = name;
    }

    public static void LoadScene(int buildIndex)
    {
        var name = NameOf(buildIndex);
        if (name == null) { Log.Error($"---- no scene at build index {buildIndex}"); return; }
        LoadScene(name);
    }

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation(name);
        if (!Validate(name)) { op.Complete(); return op; }
        AsyncLoads.Add(op);
        return op;
    }

    public static AsyncOperation LoadSceneAsync(int buildIndex)
        => LoadSceneAsync(NameOf(buildIndex) ?? $"#{buildIndex}");

    static bool Validate(string name)
    {
        if (string.IsNullOrEmpty(name) || IndexOf(name) < 0)
        {
            Log.Error($"---- scene '{name}' is not in the build list");
            return false;
        }
        return true;
    }

    /// <summary>Builds a scene immediately (tests and the host's first scene).</summary>
    public static void LoadSceneNow(string name)
    {
        if (!Validate(name)) return;
        Switch(name);
    }

    // ---- runtime hooks ----

    internal static void Reset()
    {
        foreach (var go in Persistent.Roots.ToArray()) Lifecycle.Teardown(go);
        foreach (var go in _active.Roots.ToArray()) Lifecycle.Teardown(go);
        Persistent.Roots.Clear();
        _active = new Scene("Untitled", -1) { isLoaded = true };
        _building = null;
        _pendingLoad = null;
        AsyncLoads.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    internal static void ClearBuilders() => Builders.Clear();

    /// <summary>Advances background loads; called once per frame before the switch point.</summary>
    internal static void TickAsync()
    {
        for (int i = 0; i < AsyncLoads.Count; i++)
        {
            var op = AsyncLoads[i];
            op.FramesLoaded++;
            op.progress = Math.Min(0.9f, 0.9f * op.FramesLoaded / Math.Max(1, BackgroundLoadFrames));
        }
    }

    /// <summary>End of frame: performs at most one pending switch.</summary>
    internal static void ApplyPendingSwitch()
    {
        for (int i = 0; i < AsyncLoads.Count; i++)
        {
            var op = AsyncLoads[i];
            if (op.FramesLoaded >= BackgroundLoadFrames && op.allowSceneActivation)
            {
                AsyncLoads.RemoveAt(i);
                _pendingLoad = null;
                Switch(op.SceneName);
                op.Complete();
                return;
            }
        }
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            Switch(name);
        }
    }

    static void Switch(string name)
    {
        var old = _active;
        foreach (var go in old.Roots.ToArray()) Lifecycle.Teardown(go);
        old.Roots.Clear();
        old.isLoaded = false;
        sceneUnloaded?.Invoke(old);
        Runtime.OnSceneTornDown();

        var scene = new Scene(name, IndexOf(name));
        _active = scene;
        _building = scene;
        using (Lifecycle.Construction())
        {
            if (Builders.TryGetValue(name, out var build))
            {
                try { build(scene); }
                catch (Exception e) when (!Runtime.RethrowExceptions)
                {
                    Log.Error($"---- building scene '{name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
            else Log.Warning($"---- scene '{name}' has no builder; it opens empty");
            _building = null;
        }
        scene.isLoaded = true;
        Log.Info($"---- scene loaded: {name}");
        sceneLoaded?.Invoke(scene);
    }

    internal static void AddRoot(GameObject go)
    {
        var s = _building ?? _active;
        go.scene = s;
        s.Roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        if (go.scene?.Roots.Remove(go) != true)
        {
            if (!_active.Roots.Remove(go)) Persistent.Roots.Remove(go);
        }
    }

    internal static void MarkPersistent(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go == null) return;
        var root = go.transform.root.gameObject;
        if (root.scene == Persistent) return;
        RemoveRoot(root);
        root.scene = Persistent;
        Persistent.Roots.Add(root);
        SetSceneRecursive(root, Persistent);
    }

    static void SetSceneRecursive(GameObject go, Scene s)
    {
        go.scene = s;
        for (int i = 0; i < go.transform.childCount; i++) SetSceneRecursive(go.transform.GetChild(i).gameObject, s);
    }

    /// <summary>Every live object of the active and the persistent scene, depth first.</summary>
    public static IEnumerable<GameObject> AllObjects()
    {
        foreach (var s in new[] { _active, Persistent })
            foreach (var root in s.Roots.ToArray())
                foreach (var go in Walk(root)) yield return go;
    }

    /// <summary>Root objects in draw and search order: the active scene, then the persistent one.</summary>
    public static void CollectRoots(List<GameObject> into)
    {
        into.AddRange(_active.Roots);
        into.AddRange(Persistent.Roots);
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.IsDestroyed) yield break;
        yield return go;
        for (int i = 0; i < go.transform.childCount; i++)
            foreach (var c in Walk(go.transform.GetChild(i).gameObject)) yield return c;
    }

    internal static GameObject? FindObject(Func<GameObject, bool> match)
    {
        foreach (var go in AllObjects()) if (match(go)) return go;
        return null;
    }
}

/// <summary>A factory for an object tree; the scene set-up holds these where a template is needed.</summary>
public sealed class Prefab
{
    readonly Action<GameObject> _build;
    public string name { get; }

    public Prefab(string name, Action<GameObject> build) { this.name = name; _build = build; }

    public GameObject Instantiate(Transform? parent = null)
        => Build(parent, null, null);

    public GameObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Build(parent, position, rotation);

    GameObject Build(Transform? parent, System.Numerics.Vector3? pos, System.Numerics.Quaternion? rot)
    {
        using (Lifecycle.Construction())
        {
            var root = new GameObject(name);
            if (parent != null) root.transform.SetParent(parent, false);
            if (rot.HasValue) root.transform.rotation = rot.Value;
            if (pos.HasValue) root.transform.position = pos.Value;
            _build(root);
            return root;
        }
    }
}
