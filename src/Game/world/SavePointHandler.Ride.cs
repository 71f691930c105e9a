using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The scripted carrier ride of the save-point handler: the bike is handed to the carrier's
/// animation (a parachute drop), which carries it and ends with an event that gives it back
/// (<see cref="SetBikeDefaults.DisableParachute"/>).
/// </summary>
public partial class SavePointHandler
{
    /// <summary>The carrier's animation; disabled until the ride starts.</summary>
    public Animator? m_Animator;

    public const float StartDelay = 1f;

    /// <summary>The ride has started and the carrier has not yet handed the bike back.</summary>
    public bool RideActive => _riding != null && _riding.Alive() && _riding.transform.parent != null
                              && m_Animator != null && _riding.transform.IsChildOf(m_Animator.transform);

    GameObject? _riding;

    public void EnableAnimator()
    {
        if (m_Animator == null) return;
        var gm = GameManager._instance.Alive() ? GameManager._instance : null;
        if (gm?._mainCam != null) gm._mainCam.enabled = false;
        var carrier = m_Animator.transform;
        if (carrier.childCount > 3) carrier.GetChild(3).gameObject.SetActive(true);

        var bike = gm?.scr_BikeControl;
        if (bike.Alive())
        {
            bike.activeControl = false;
            // A body left to the simulation would fall off the carrier; it rides kinematic and the
            // carrier's release event hands it back to physics.
            var rb = bike.myRigidbody;
            if (rb != null) { rb.velocity = System.Numerics.Vector3.Zero; rb.isKinematic = true; }
            bike.transform.SetParent(carrier, true);
            _riding = bike.gameObject;
        }
        Invoke(nameof(StartMove), StartDelay);
    }

    public void StartMove()
    {
        if (m_Animator != null) m_Animator.enabled = true;
    }
}

/// <summary>
/// On the carrier, next to <see cref="SetBikeDefaults"/>. Its animation calls <see cref="GrabBike"/>
/// as the ride starts (the harness, lines and canopy line up over wherever the bike stopped, and the
/// bike hangs level) and <see cref="ReleaseBike"/> at the end, just before the bike is handed back,
/// so it drops onto the track as a physics body again.
/// </summary>
public class CarrierRelease : MonoBehaviour
{
    /// <summary>Where the harness holds the bike's origin, in the carrier's frame.</summary>
    public System.Numerics.Vector3 hook = new(0f, 0f, -0.6f);
    /// <summary>How many of the first children (canopy, lines, harness) hang over the bike.</summary>
    public int rigParts = 3;

    public void GrabBike()
    {
        var bike = GetComponentInChildren<BikeControl>(true);
        if (bike == null) return;
        var local = transform.InverseTransformPoint(bike.transform.position);
        var shift = new System.Numerics.Vector3(local.X - hook.X, 0f, local.Z - hook.Z);
        hook += shift;
        for (int i = 0; i < rigParts && i < transform.childCount; i++) transform.GetChild(i).localPosition += shift;
        bike.transform.rotation = VecUtil.Euler(0f, bike.transform.eulerAngles.Y, 0f);
    }

    public void ReleaseBike()
    {
        var gm = GameManager._instance;
        var bike = gm.Alive() ? gm.scr_BikeControl : GetComponentInChildren<BikeControl>(true);
        var rb = bike.Alive() ? bike.myRigidbody : null;
        if (rb != null) rb.isKinematic = false;
    }
}
