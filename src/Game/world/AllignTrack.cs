using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Where the pieces of an <see cref="AllignTrack"/> wait before they slide into place.</summary>
public enum e_ComeFrom { MoveFront = 0, Right = 1, Left = 2, Down = 3 }

/// <summary>
/// A stretch of track whose pieces (the trigger object's children) wait out of place — stacked on
/// the first piece, to the right, to the left or below — and slide into line one after another
/// when the bike enters the trigger.
/// </summary>
public class AllignTrack : MonoBehaviour
{
    public e_ComeFrom m_ComeFrom = e_ComeFrom.MoveFront;
    public List<GameObject> mlist_Tracks = new();
    public List<float> Z_Values = new();
    public float _fOriginalVal;
    public float _fDelay;

    public const float SideShift = 10f;
    public const float Drop = 5f;
    public const float MoveTime = 0.5f;
    public const float FirstDelay = 0.1f;
    public const float DelayStep = 0.2f;
    public const float FrontDelayStep = 0.35f;

    protected override void Start()
    {
        if (transform.childCount == 0)
        {
            Log.Warning($"---- AllignTrack '{name}' has no pieces");
            return;
        }
        var first = transform.GetChild(0).localPosition;
        switch (m_ComeFrom)
        {
            case e_ComeFrom.MoveFront:
                for (int i = 0; i < transform.childCount; i++)
                {
                    var piece = transform.GetChild(i);
                    mlist_Tracks.Add(piece.gameObject);
                    Z_Values.Add(piece.localPosition.Z);
                    piece.localPosition = first;
                }
                break;
            case e_ComeFrom.Down:
                _fOriginalVal = first.Y;
                for (int i = 0; i < transform.childCount; i++)
                {
                    var piece = transform.GetChild(i);
                    mlist_Tracks.Add(piece.gameObject);
                    piece.localPosition = piece.localPosition with { Y = piece.localPosition.Y - Drop };
                }
                break;
            case e_ComeFrom.Right:
            case e_ComeFrom.Left:
                _fOriginalVal = first.X;
                float shift = m_ComeFrom == e_ComeFrom.Right ? SideShift : -SideShift;
                for (int i = 0; i < transform.childCount; i++)
                {
                    var piece = transform.GetChild(i);
                    mlist_Tracks.Add(piece.gameObject);
                    piece.localPosition = piece.localPosition with { X = piece.localPosition.X + shift };
                }
                break;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.O) && Settings.GetBool(UIHandler.DeveloperKeysSetting, false)) Allign_Tracks();
    }

    public void Allign_Tracks()
    {
        _fDelay = FirstDelay;
        switch (m_ComeFrom)
        {
            case e_ComeFrom.MoveFront:
                Log.Error("---- FRONT");
                for (int i = 0; i < mlist_Tracks.Count; i++)
                {
                    if (mlist_Tracks[i].Alive() && i < Z_Values.Count) Move(mlist_Tracks[i], z: Z_Values[i]);
                    _fDelay += FrontDelayStep;
                }
                break;
            case e_ComeFrom.Down:
                foreach (var piece in mlist_Tracks)
                {
                    if (piece.Alive()) Move(piece, y: _fOriginalVal);
                    _fDelay += DelayStep;
                }
                break;
            case e_ComeFrom.Right:
            case e_ComeFrom.Left:
                foreach (var piece in mlist_Tracks)
                {
                    if (piece.Alive()) Move(piece, x: _fOriginalVal);
                    _fDelay += DelayStep;
                }
                break;
        }
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = false;
    }

    void Move(GameObject piece, float? x = null, float? y = null, float? z = null)
        => Tween.MoveTo(piece, new TweenArgs { x = x, y = y, z = z, time = MoveTime, delay = _fDelay, ease = Ease.Linear, loop = LoopType.None, isLocal = true });
}
