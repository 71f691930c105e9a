using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// A stretch of track that builds itself: its pieces (the trigger object's children) wait 5 units
/// below their places and rise into them one after another when the bike enters the trigger.
/// Each piece ends a little lower than the one before, so the joins never stand proud.
/// </summary>
public class TrackArrange : MonoBehaviour
{
    public List<GameObject> mlist_Tracks = new();
    public float _fOriginalVal;
    public float _fDelay;

    public const float Drop = 5f;
    public const float MoveTime = 0.5f;
    public const float FirstDelay = 0.1f;
    public const float DelayStep = 0.2f;
    public const float StepDown = 0.005f;

    protected override void Start()
    {
        if (transform.childCount == 0)
        {
            Log.Warning($"---- TrackArrange '{name}' has no pieces");
            return;
        }
        _fOriginalVal = transform.GetChild(0).localPosition.Y;
        for (int i = 0; i < transform.childCount; i++)
        {
            var piece = transform.GetChild(i);
            mlist_Tracks.Add(piece.gameObject);
            piece.localPosition = piece.localPosition with { Y = piece.localPosition.Y - Drop };
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.M) && Settings.GetBool(UIHandler.DeveloperKeysSetting, false)) Call_Tracks();
    }

    public void Call_Tracks()
    {
        _fDelay = FirstDelay;
        foreach (var piece in mlist_Tracks)
        {
            if (piece.Alive())
                Tween.MoveTo(piece, new TweenArgs { y = _fOriginalVal, time = MoveTime, delay = _fDelay, ease = Ease.Linear, loop = LoopType.None, isLocal = true });
            _fOriginalVal -= StepDown;
            _fDelay += DelayStep;
        }
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = false;
    }
}
