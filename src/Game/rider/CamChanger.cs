using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Cinematic camera points on a track trigger. While the bike is in the zone the level's cinematic
/// camera watches it from one of them.
/// </summary>
public class CamChanger : MonoBehaviour
{
    public List<Transform> mlist_Pos = new();
    public int _rand;
    public bool _bLook;

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++) mlist_Pos.Add(transform.GetChild(i));
    }

    public void Set_CinematicCam(bool status)
    {
        var gm = GameManager._instance;
        if (mlist_Pos.Count == 0)
        {
            Log.Warning($"---- CamChanger '{name}' has no camera points");
            return;
        }
        _rand = Rand.Range(0, mlist_Pos.Count);
        var cam = gm.Alive() ? gm._gLCCam : null;
        cam?.SetActive(status);
        _bLook = status;
        if (cam != null) cam.transform.position = mlist_Pos[_rand].position;
    }

    protected override void Update()
    {
        if (!_bLook) return;
        var gm = GameManager._instance;
        if (!gm.Alive() || gm._gLCCam == null || !gm._gPlayer.Alive()) return;
        Watch(gm._gLCCam, mlist_Pos.Count > 0 ? mlist_Pos[Math.Clamp(_rand, 0, mlist_Pos.Count - 1)] : null, gm._gPlayer!.transform);
    }

    /// <summary>
    /// Points the shot camera at the bike from its point: nearer as the bike rides away (so the
    /// bike still reads), in front of anything solid, and from where the chase view stands when the
    /// point cannot keep the bike at all.
    /// </summary>
    public static void Watch(GameObject shot, Transform? point, Transform bike)
    {
        var cam = shot.transform;
        if (point != null)
        {
            float fov = shot.GetComponent<Camera>()?.fieldOfView ?? 60f;
            if (!CameraSight.Frame(CameraSight.Aim(bike), point.position, fov, out var spot)
                && BikeCamera._instance is { } chase && chase.Alive() && chase.target != null)
                spot = chase.ChasePose().position;
            cam.position = spot;
        }
        cam.LookAt(bike);
    }
}
