using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using RampRider.Tests.Ads;
using RampRider.Tests.Session;

namespace RampRider.Tests.Tracks;

/// <summary>
/// A level started the way the game starts it, with helpers that bring the level's own triggers
/// (or fresh probes) to the bike and step the real physics until the contact is reported.
/// </summary>
internal sealed class TrackRig : IDisposable
{
    public const float Frame = LevelFixture.Frame;

    public GameManager Gm { get; }
    public BikeControl Bike { get; }
    public Rigidbody Body => Bike.myRigidbody!;
    public UIHandler Ui => UIHandler._instance!;
    public CollisionHandler Handler => Bike.GetComponent<CollisionHandler>()!;
    public LevelRuntime Level => LevelRuntime.Current!;
    readonly LogCapture _log = new();

    /// <summary>What was logged since the level had started.</summary>
    public IReadOnlyList<string> LogLines => _log.All;

    TrackRig(GameManager gm)
    {
        Gm = gm;
        Bike = gm.scr_BikeControl!;
    }

    /// <summary><paramref name="setup"/> runs after the reset and before the level opens (a level folder, a data folder).</summary>
    public static TrackRig Start(int level, Action? setup = null, int? bike = null)
    {
        LevelFixture.FreshProfile(() =>
        {
            Prefs.SetInt("SelectedLevelA", level);
            if (bike.HasValue) Prefs.SetInt("SelectedSharkA", bike.Value);
            Prefs.SetInt("HelpDone", 1);
            setup?.Invoke();
        });
        AdsTestKit.Fresh();
        AdsTestKit.BuildWithoutStartup();
        var gm = LevelFixture.OpenLevelScene();
        Runtime.RethrowExceptions = true;
        var rig = new TrackRig(gm);
        rig.Step(30);   // the bike settles on the deck
        return rig;
    }

    public void Dispose()
    {
        _log.Dispose();
        Runtime.RethrowExceptions = false;
    }

    public void Step(int frames = 2) => Runtime.Step(frames, Frame);

    public void Run(float seconds) => Runtime.RunFor(seconds, Frame);

    public Vector3 BikeCentre => Bike.transform.position + new Vector3(0f, 0.9f, 0f);

    /// <summary>A trigger box around the bike with this tag and name (and whatever <paramref name="setup"/> adds), after the step that reports it.</summary>
    public GameObject Probe(string tag, string name = "Probe", Action<GameObject>? setup = null)
    {
        var go = new GameObject(name) { tag = tag };
        setup?.Invoke(go);
        go.transform.position = BikeCentre;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 4f, 5f);
        Step();
        return go;
    }

    /// <summary>Moves one of the level's triggers onto the bike and steps until the contact is in.</summary>
    public void Bring(GameObject trigger)
    {
        trigger.transform.position = BikeCentre;
        Step();
    }

    /// <summary>Moves a trigger far from the bike (the exit is reported).</summary>
    public void Remove(GameObject trigger)
    {
        trigger.transform.position = BikeCentre + new Vector3(0f, 60f, 0f);
        Step();
    }

    /// <summary>Puts the bike somewhere else at once and at rest.</summary>
    public void Teleport(Vector3 position, float yaw = 0f)
    {
        Bike.transform.SetPositionAndRotation(position, VecUtil.Euler(0f, yaw, 0f));
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
        Step();
    }

    public T[] InLevel<T>(bool includeInactive = true) where T : class
        => Level.gameObject.GetComponentsInChildren<T>(includeInactive);

    public int Count(string logLine) => _log.All.Count(l => l == logLine);
}
