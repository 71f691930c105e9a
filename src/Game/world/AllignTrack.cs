using System.Numerics;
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
    /// <summary>Seconds the stretch waits after the trigger before its first piece moves.</summary>
    public float startDelay;

    public const float SideShift = 10f;
    public const float FrontDelayStep = 0.35f;

    protected override void Start()
    {
        if (transform.childCount == 0)
        {
            Log.Warning($"---- AllignTrack '{name}' has no pieces");
            return;
        }
        var first = transform.GetChild(0).localPosition;
        float shift = m_ComeFrom == e_ComeFrom.Right ? SideShift : -SideShift;
        // Front: stacked on the first piece (each remembers its own z); down: below; right or left: beside.
        Func<Vector3, Vector3> outOfPlace = m_ComeFrom switch
        {
            e_ComeFrom.MoveFront => p => { Z_Values.Add(p.Z); return first; },
            e_ComeFrom.Down => p => p with { Y = p.Y - TrackSlide.Drop },
            _ => p => p with { X = p.X + shift },
        };
        if (m_ComeFrom == e_ComeFrom.Down) _fOriginalVal = first.Y;
        else if (m_ComeFrom != e_ComeFrom.MoveFront) _fOriginalVal = first.X;
        TrackSlide.TakeOut(transform, mlist_Tracks, outOfPlace);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.O) && Settings.GetBool(UIHandler.DeveloperKeysSetting, false)) Allign_Tracks();
    }

    public void Allign_Tracks()
    {
        _fDelay = TrackSlide.FirstDelay + startDelay;
        if (m_ComeFrom == e_ComeFrom.MoveFront) Log.Error("---- FRONT");
        for (int i = 0; i < mlist_Tracks.Count; i++)
        {
            var piece = mlist_Tracks[i];
            if (piece.Alive())
            {
                if (m_ComeFrom == e_ComeFrom.MoveFront) { if (i < Z_Values.Count) TrackSlide.Slide(piece, _fDelay, z: Z_Values[i]); }
                else if (m_ComeFrom == e_ComeFrom.Down) TrackSlide.Slide(piece, _fDelay, y: _fOriginalVal);
                else TrackSlide.Slide(piece, _fDelay, x: _fOriginalVal);
            }
            _fDelay += m_ComeFrom == e_ComeFrom.MoveFront ? FrontDelayStep : TrackSlide.DelayStep;
        }
        TrackSlide.Spend(this);
    }
}
