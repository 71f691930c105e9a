using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// What the self-building stretches share: their pieces are the trigger object's children, taken
/// out of place at the start and slid back one after another, each on the same short linear tween.
/// </summary>
public static class TrackSlide
{
    /// <summary>How far below its place a piece waits when it rises into it.</summary>
    public const float Drop = 5f;
    public const float MoveTime = 0.5f;
    public const float FirstDelay = 0.1f;
    public const float DelayStep = 0.2f;

    /// <summary>
    /// Seconds after the trigger until piece <paramref name="index"/> of a stretch is in its place,
    /// when the stretch waits <paramref name="startDelay"/> before it starts and its pieces follow
    /// each other <paramref name="step"/> apart.
    /// </summary>
    public static float InPlaceAfter(int index, float startDelay, float step) => startDelay + FirstDelay + index * step + MoveTime;

    /// <summary>Lists the children of <paramref name="root"/> in <paramref name="pieces"/> and moves each to where <paramref name="outOfPlace"/> puts it.</summary>
    public static void TakeOut(Transform root, List<GameObject> pieces, Func<Vector3, Vector3> outOfPlace)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var piece = root.GetChild(i);
            pieces.Add(piece.gameObject);
            piece.localPosition = outOfPlace(piece.localPosition);
        }
    }

    /// <summary>Slides a piece along the given local axes, starting after <paramref name="delay"/>.</summary>
    public static void Slide(GameObject piece, float delay, float? x = null, float? y = null, float? z = null)
        => Tween.MoveTo(piece, new TweenArgs { x = x, y = y, z = z, time = MoveTime, delay = delay, ease = Ease.Linear, loop = LoopType.None, isLocal = true });

    /// <summary>Once the stretch has been called, its trigger is spent.</summary>
    public static void Spend(Component trigger)
    {
        var c = trigger.GetComponent<Collider>();
        if (c != null) c.enabled = false;
    }
}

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
    /// <summary>Seconds the stretch waits after the trigger before its first piece moves.</summary>
    public float startDelay;

    public const float Drop = TrackSlide.Drop;
    public const float StepDown = 0.005f;

    protected override void Start()
    {
        if (transform.childCount == 0)
        {
            Log.Warning($"---- TrackArrange '{name}' has no pieces");
            return;
        }
        _fOriginalVal = transform.GetChild(0).localPosition.Y;
        TrackSlide.TakeOut(transform, mlist_Tracks, p => p with { Y = p.Y - Drop });
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.M) && Settings.GetBool(UIHandler.DeveloperKeysSetting, false)) Call_Tracks();
    }

    public void Call_Tracks()
    {
        _fDelay = TrackSlide.FirstDelay + startDelay;
        foreach (var piece in mlist_Tracks)
        {
            if (piece.Alive()) TrackSlide.Slide(piece, _fDelay, y: _fOriginalVal);
            _fOriginalVal -= StepDown;
            _fDelay += TrackSlide.DelayStep;
        }
        TrackSlide.Spend(this);
    }
}
