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
        gm._gLCCam.transform.LookAt(gm._gPlayer.transform);
    }
}
