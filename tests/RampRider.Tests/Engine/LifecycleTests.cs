/*
 * Checks the order in which the engine calls a behaviour's life-cycle methods, and how scene loads
 * and destruction fit into a frame. Probe components write each callback as "id.callback" into one
 * static journal, and the tests compare that list with the expected order. A test builds objects
 * directly, through a scene builder or through a prefab, then advances the engine by hand with
 * Runtime.Frame, Step or RunFor. The journal outlives a test, so the constructor empties it, and
 * several tests clear it again to leave setup calls out of the comparison.
 */
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Engine;

/// <summary>Records every life-cycle call into a shared journal.</summary>
public sealed class Probe : MonoBehaviour
{
    /// <summary>
    /// Static, so probes on different objects write into one list and their relative order can be
    /// compared.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Id = "";
    void Note(string what) => Journal.Add($"{Id}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The three per-frame callbacks are noted only once until the journal is cleared, so a list
    /// stays short however many frames or fixed steps run. The other callbacks are noted on every
    /// call, which lets a repeated Awake or Start show up as a duplicate.
    /// </summary>
    protected override void FixedUpdate() { if (!Journal.Contains($"{Id}.FixedUpdate")) Note("FixedUpdate"); }
    protected override void Update() { if (!Journal.Contains($"{Id}.Update")) Note("Update"); }
    protected override void LateUpdate() { if (!Journal.Contains($"{Id}.LateUpdate")) Note("LateUpdate"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them.
    /// </summary>
    public LifecycleTests()
    {
        TestWorld.Fresh();
        // Scenes of this test's own; none of the game's builders.
        SceneManager.ClearBuilders();
        Probe.Journal.Clear();
    }

    /// <summary>
    /// The id is set only after AddComponent returns, so a callback run inside that call would be
    /// noted without it. Tests that compare wake entries therefore add probes in a builder, in a
    /// prefab or on an inactive object, where waking comes later.
    /// </summary>
    static Probe Add(GameObject go, string id) { var p = go.AddComponent<Probe>(); p.Id = id; return p; }

    [Fact]
    public void Scene_objects_wake_together_then_start_before_their_first_update()
    {
        SceneManager.RegisterBuilder("0_Menu", _ =>
        {
            var a = new GameObject("a"); Add(a, "a");
            // b is built after a, yet a's Awake can already find b, because waking waits for the whole scene.
            var b = new GameObject("b", a.transform); Add(b, "b");
        });
        SceneManager.LoadSceneNow("0_Menu");
        // Awake and OnEnable come as a pair for each object, parent a before child b, rather than
        // Awake for the whole scene first.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Journal);

        Runtime.Frame(0.02f);
        // The journal was not cleared, so the wake entries still lead. From Start on, each phase
        // runs over both objects before the next phase begins.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_disables_on_deactivate()
    {
        var go = new GameObject("late");
        // Switched off before the probe is added, so even Awake has to wait for the activation.
        go.SetActive(false);
        Add(go, "x");
        Runtime.Frame(1f / 60f);
        Assert.Empty(Probe.Journal);

        go.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Probe.Journal);
        Runtime.Frame(1f / 60f);
        Assert.Contains("x.Start", Probe.Journal);

        // Clearing also rearms the once-only phase notes, so Update and LateUpdate can appear
        // again below.
        Probe.Journal.Clear();
        go.SetActive(false);
        go.SetActive(true);
        Runtime.Frame(1f / 60f);
        // Awake and Start run once in an object's life.
        Assert.Equal(new[] { "x.OnDisable", "x.OnEnable", "x.Update", "x.LateUpdate" }, Probe.Journal.Where(s => !s.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Switched_off_and_on_before_its_first_frame_a_behaviour_starts_once_then_runs_every_phase()
    {
        var go = new GameObject("toggled");
        var p = Add(go, "t");
        p.enabled = false; p.enabled = true;
        go.SetActive(false); go.SetActive(true);
        // Drops whatever the toggling noted, so the list holds only what the two frames add.
        Probe.Journal.Clear();

        // Start is noted on every call, so if the toggles had queued it twice, a second "t.Start"
        // would appear in one of these frames.
        Runtime.Frame(0.02f);
        Runtime.Frame(0.02f);
        Assert.Equal(new[] { "t.Start", "t.FixedUpdate", "t.Update", "t.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Prefab_instance_wakes_after_its_whole_tree_exists()
    {
        // Starts false, so the later check fails both when something woke too early and when the
        // builder did not run at all.
        var seenChild = false;
        var prefab = new Prefab("P", root =>
        {
            Add(root, "root");
            var child = new GameObject("child", root.transform);
            Add(child, "child");
            seenChild = Probe.Journal.Count == 0; // nothing woke while building
        });
        var inst = prefab.Instantiate(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.True(seenChild);
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, Probe.Journal);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), inst.transform.position);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_children_first()
    {
        var parent = new GameObject("p"); Add(parent, "p");
        var child = new GameObject("c", parent.transform); Add(child, "c");
        Runtime.Frame(1f / 60f);
        Probe.Journal.Clear();

        // Destroy only schedules the removal: IsDestroyed stays false until the next frame has
        // run.
        EngineObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Runtime.Frame(1f / 60f);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Skips the ordinary phase entries of the last frame. From the first OnDisable on, the
        // list must match exactly.
        var tail = Probe.Journal.SkipWhile(s => !s.EndsWith("OnDisable")).ToArray();
        // Disabling goes from parent to child, destruction from child to parent.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "c.OnDestroy", "p.OnDestroy" }, tail);
        Assert.Null(GameObject.Find("p"));
    }

    [Fact]
    public void Timed_destroy_counts_game_time()
    {
        var go = new GameObject("bomb");
        EngineObject.Destroy(go, 1f);
        // With the time scale at zero, 120 frames add nothing to the delay. The full second is
        // still left afterwards: 0.95 s is too short, 0.95 + 0.1 = 1.05 s is enough.
        Time.timeScale = 0f;
        Runtime.Step(120);
        Assert.False(go.IsDestroyed);
        Time.timeScale = 1f;
        Runtime.RunFor(0.95f);
        Assert.False(go.IsDestroyed);
        Runtime.RunFor(0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_scene_objects_do_not()
    {
        SceneManager.RegisterBuilder("0_Menu", _ => Add(new GameObject("menuThing"), "m"));
        SceneManager.RegisterBuilder("LoadingScene", _ => { });
        var keeper = new GameObject("keeper");
        Add(keeper, "k");
        // Marked before the first load, so the keeper has to survive two scene changes.
        EngineObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadSceneNow("0_Menu");
        Runtime.Frame(1f / 60f);
        Probe.Journal.Clear();

        // Unlike LoadSceneNow above, this request is followed by a frame before the new scene is
        // checked.
        SceneManager.LoadScene("LoadingScene");
        Runtime.Frame(1f / 60f);
        Assert.Equal("LoadingScene", SceneManager.GetActiveScene().name);
        Assert.Contains("m.OnDestroy", Probe.Journal);
        Assert.DoesNotContain("k.OnDestroy", Probe.Journal);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(GameObject.Find("keeper"));
    }

    [Fact]
    public void Background_load_reports_progress_and_switches_when_done()
    {
        SceneManager.RegisterBuilder("InGame_Final", _ => new GameObject("level"));
        var op = SceneManager.LoadSceneAsync("InGame_Final");
        var seen = new List<float>();
        // The cap of 20 frames turns a load that never finishes into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 20 && !op.isDone; i++) { Runtime.Frame(1f / 60f); seen.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.True(seen.Count > 2, "progress should move over several frames");
        // Pairs each sample with the next one. Equal neighbours pass, so progress may pause but
        // not go back.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal("InGame_Final", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("level"));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_ignored()
    {
        // Captures the log across both the request and the next frame, so the error may come from
        // either.
        using var log = new LogCapture();
        SceneManager.LoadScene("NoSuchScene");
        Runtime.Frame(1f / 60f);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchScene"));
    }
}
