using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level's finish. When the bike crosses it the finish camera jumps to one of the candidate
/// spots and keeps the bike in view. Key G does the same at any time (developer key).
/// </summary>
public class FinishPoint : MonoBehaviour
{
    public static FinishPoint? _instance;

    /// <summary>Candidate spots for the finish camera.</summary>
    public Transform[] _tPos = Array.Empty<Transform>();
    public int _rand;
    public bool _bLook;

    protected override void OnEnable() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void Set_Cam()
    {
        var gm = GameManager._instance.Alive() ? GameManager._instance : null;
        var cam = gm?._gLCCam;
        if (_tPos.Length == 0)
        {
            Log.Warning($"---- FinishPoint '{name}' has no camera spots; the finish camera stays where it is");
            _rand = 0;
        }
        else _rand = Rand.Range(0, _tPos.Length);
        cam?.SetActive(true);
        _bLook = true;
        if (cam != null && _tPos.Length > 0 && _tPos[_rand] != null) cam.transform.position = _tPos[_rand].position;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.G) && Settings.GetBool(UIHandler.DeveloperKeysSetting, false)) Set_Cam();
        if (!_bLook) return;
        var gm = GameManager._instance;
        if (!gm.Alive() || gm._gLCCam == null || !gm._gPlayer.Alive()) return;
        gm._gLCCam.transform.LookAt(gm._gPlayer.transform);
    }
}
