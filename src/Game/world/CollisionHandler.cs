using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Sits on the bike and turns every trigger the bike enters into its effect, by the trigger's tag
/// or name. The tests run in a fixed order and the first match wins, so the order settles tags
/// that contain more than one keyword ("LF" is seen before "LC", "LookUp" before "Coin").
/// A solid object tagged "LF" schedules the revive offer.
/// </summary>
public class CollisionHandler : MonoBehaviour
{
    /// <summary>The changer of the last "ChangeCam" trigger that had one; every later "CamExit" ends its shot.</summary>
    public CamChanger? _camChanger;

    public const float ReviveDelay = 0.65f;
    public const float FinishDelay = 2f;
    public const float PickupLifetime = 0.1f;
    public const float CinematicTimeScale = 0.35f;
    /// <summary>Speed a pad adds, m/s: a push sized by the body's mass, so a heavy bike feels it as much as a light one.</summary>
    public const float SpeedPadBoost = 6f;

    /// <summary>
    /// One physics step's force along the pad's own direction (the track's direction where it lies,
    /// so return legs push forwards too), sized to add <see cref="SpeedPadBoost"/> to the body.
    /// </summary>
    void SpeedPush(Transform pad)
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        var f = pad.forward;
        var along = new Vector3(f.X, 0f, f.Z);
        along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitZ;
        rb.AddForce(along * (SpeedPadBoost * rb.mass / Time.fixedDeltaTime));
        var boost = GetComponent<BikeControl>()?.boostSound;
        if (boost != null && boost.clip != null) boost.Play();
    }

    /// <summary>How many of the bike's colliders are inside each trigger right now.</summary>
    /// <remarks>
    /// The bike touches a trigger with each of its colliders (frame and rider); a trigger fires when
    /// the first of them enters, so a boost pushes once and a camera preset is not started twice.
    /// </remarks>
    readonly Dictionary<Collider, int> _inside = new();
    readonly List<Collider> _stale = new();

    /// <summary>Triggers dispatched so far (diagnostics and tests).</summary>
    public int DispatchCount { get; private set; }

    static UIHandler? Ui => UIHandler._instance.Alive() ? UIHandler._instance : null;
    static GameManager? Gm => GameManager._instance.Alive() ? GameManager._instance : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.IsDestroyed) return;
        PruneStale();
        _inside.TryGetValue(other, out int n);
        _inside[other] = n + 1;
        if (n > 0) return;
        DispatchCount++;
        Dispatch(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !_inside.TryGetValue(other, out int n)) return;
        if (n <= 1) _inside.Remove(other);
        else _inside[other] = n - 1;
    }

    /// <summary>A trigger switched off or hidden while the bike was in it never reports the exit.</summary>
    void PruneStale()
    {
        if (_inside.Count == 0) return;
        _stale.Clear();
        foreach (var c in _inside.Keys)
            if (c.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy) _stale.Add(c);
        foreach (var c in _stale) _inside.Remove(c);
        _stale.Clear();
    }

    /// <summary>The dispatch table, in its order; the first match wins.</summary>
    void Dispatch(Collider other)
    {
        var go = other.gameObject;
        string tag = go.tag ?? "";
        string objName = go.name ?? "";

        if (tag.Contains("LookDown")) { CameraPreset(30f, 4f, 2.5f); return; }
        if (tag.Contains("LookUp")) { CameraPreset(-20f, 5f, 2f); return; }
        if (tag.Contains("NormalLook")) { CameraPreset(8f, 3.5f, 1.5f); return; }
        if (tag.Contains("Bomb"))
        {
            Log.Info("---- Bomb");
            FindInParents<SeaMine>(go)?.CallBlast();
            Ui?.Invoke(nameof(UIHandler.Call_Revive), ReviveDelay);
            return;
        }
        if (tag.Contains("LF")) { Ui?.Call_Revive(); return; }
        if (tag.Contains("LC")) { Finish(); return; }
        if (tag.Contains("ChangeCam")) { ChangeCam(go); return; }
        if (tag.Contains("CamExit")) { CamExit(); return; }
        if (objName == "SpeedTrigger")
        {
            Log.Error("SpeedTrigger ");
            SpeedPush(go.transform);
            return;
        }
        if (tag.Contains("TrackArrange")) { go.GetComponent<TrackArrange>()?.Call_Tracks(); return; }
        if (tag.Contains("AllignTrack")) { go.GetComponent<AllignTrack>()?.Allign_Tracks(); return; }
        if (tag.Contains("Coin"))
        {
            var fx = Text_Effect._instance;
            if (fx.Alive()) fx.Instantaite_Obj();
            other.enabled = false;
            Destroy(go, PickupLifetime);
            return;
        }
        if (tag.Contains("Star"))
        {
            var gm = Gm;
            if (gm != null) gm._iStarCount += 1;
            Ui?.Call_StarAnim();
            Destroy(go, PickupLifetime);
            other.enabled = false;
            return;
        }
        if (objName.Contains("StaticBike"))
        {
            Ui?._gFadeObj?.SetActive(true);
            go.SetActive(false);
            var sp = SavePointHandler._instance;
            if (sp.Alive()) sp.EnableAnimator();
            return;
        }
        if (objName.Contains("ParachuteOpen"))
        {
            go.SetActive(false);
            Ui?.Call_ParachutePopup(true);
            return;
        }
        if (tag.Contains("Glass")) { go.GetComponent<BreakableGlass>()?.Call_BreakEffect(); return; }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var tag = collision.gameObject.tag ?? "";
        if (tag.Contains("LF")) Ui?.Invoke(nameof(UIHandler.Call_Revive), ReviveDelay);
    }

    static void CameraPreset(float angle, float distance, float height)
    {
        var cam = BikeCamera._instance;
        if (!cam.Alive()) return;
        cam.UpdateCameraAngleVal(angle);
        cam.UpdateCameraDistVal(distance);
        cam.UpdateCameraHeightVal(height);
    }

    static void Finish()
    {
        var gm = Gm;
        if (gm == null || gm.m_GameState != e_GameState.GamePlay) return;
        gm.m_GameState = e_GameState.LC;
        Log.Info("<color=yellow> ---- LC </color>");
        var fp = FinishPoint._instance;
        if (fp.Alive()) fp.Set_Cam();
        Ui?.Invoke(nameof(UIHandler.Call_LC), FinishDelay);
    }

    void ChangeCam(GameObject trigger)
    {
        Time.timeScale = CinematicTimeScale;
        var changer = trigger.GetComponent<CamChanger>();
        if (changer != null)
        {
            changer.Set_CinematicCam(true);
            _camChanger = changer;
            return;
        }
        // The level's own shots are set about the place where it begins.
        Gm?.Call_CinematicCam(true, trigger.transform);
        GetComponent<BikeControl>()?.Set_Char(true);
    }

    void CamExit()
    {
        Time.timeScale = 1f;
        if (_camChanger != null)
        {
            // Once a zone with its own camera points was passed, every exit ends that changer's shot.
            if (_camChanger.Alive()) _camChanger.Set_CinematicCam(false);
            return;
        }
        Gm?.Call_CinematicCam(false);
        GetComponent<BikeControl>()?.Set_Char(false);
    }

    /// <summary>The component on the object itself or on its nearest ancestor that has one.</summary>
    static T? FindInParents<T>(GameObject go) where T : class => go.GetComponentInParent<T>();
}
