using System.Collections;
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Where the rider's hands and feet hold on to the bike. Any of them may be left empty.</summary>
public sealed class IKPointsClass
{
    public Transform? rightHand, leftHand, rightFoot, leftFoot;
}

/// <summary>
/// Keeps the rider seated and animated: every frame it re-seats the rider, feeds the rider's
/// animator with speed, steering and ground contact, and pins hands and feet to the grips and pegs
/// in the animator's IK pass. It rights a crashed bike and puts the bike back at the current save
/// point after a revive.
/// </summary>
public class BikeAnimation : MonoBehaviour
{
    public static BikeAnimation? _instance;
    /// <summary>Same as <see cref="_instance"/>.</summary>
    public static BikeAnimation? Instance { get => _instance; set => _instance = value; }

    public Transform? myBike;
    public Transform? player;
    public bool ikActive = true;
    public IKPointsClass IKPoints = new();
    public Animator? animator;
    public BikeControl? BikeScript;
    public Rigidbody? bikeRigidbody;
    public Vector3 myPosition;
    public Quaternion myRotation = Quaternion.Identity;
    public float steer;
    /// <summary>How far the rider's trunk leans into the steering (−1..1).</summary>
    public float bodyLean;
    /// <summary>Above this speed (the controller's unit) the rider leans with the steering.</summary>
    public const float BodyLeanSpeed = 10f;
    public float speed;
    public bool grounded = true;
    public float groundedTime;

    /// <summary>The procedural stand-in for the rider's animation (trunk pose, free limbs).</summary>
    public RiderPose? riderPose;

    /// <summary>How long the bike stays frozen at the save point after a reset, seconds of game time.</summary>
    public const float ResetHold = 0.5f;

    Rigidbody[] _ragdollBodies = Array.Empty<Rigidbody>();
    Collider[] _ragdollColliders = Array.Empty<Collider>();
    // Which goals the IK pass placed this frame (a goal with weight but no place keeps the animated limb).
    readonly bool[] _placed = new bool[4];
    Animator? _hooked;
    Action<Animator>? _onPose;

    protected override void Awake()
    {
        _instance = this;
        BikeScript = myBike != null ? myBike.GetComponent<BikeControl>() : null;
        animator = player != null ? player.GetComponent<Animator>() : null;
        if (player != null)
        {
            myPosition = player.localPosition;
            myRotation = player.localRotation;
            _ragdollBodies = player.GetComponentsInChildren<Rigidbody>(true);
            _ragdollColliders = player.GetComponentsInChildren<Collider>(true);
            riderPose ??= player.GetComponent<RiderPose>();
        }
        DisableRagdoll(true);
        bikeRigidbody = myBike != null ? myBike.GetComponent<Rigidbody>() : null;
        Hook();
    }

    protected override void OnDestroy()
    {
        Unhook();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    void Hook()
    {
        if (animator == null || ReferenceEquals(_hooked, animator)) return;
        Unhook();
        _onPose ??= OnPoseUpdated;
        animator.PoseUpdated += _onPose;
        _hooked = animator;
    }

    void Unhook()
    {
        if (_hooked != null && _onPose != null) _hooked.PoseUpdated -= _onPose;
        _hooked = null;
    }

    /// <summary>True turns the rider's ragdoll physics on (dynamic bodies, colliders on); false turns it off.</summary>
    public void DisableRagdoll(bool active)
    {
        foreach (var rb in _ragdollBodies) if (rb.Alive() && rb.isKinematic == active) rb.isKinematic = !active;
        foreach (var c in _ragdollColliders) if (c.Alive() && c.enabled != active) c.enabled = active;
    }

    protected override void Update()
    {
        var bike = BikeScript;
        float dt = Time.deltaTime;

        // 1. Back into the seat.
        if (animator != null) animator.enabled = true;
        DisableRagdoll(false);
        var seat = bike?.bikeSetting.MainBody;
        if (player != null)
        {
            if (seat != null && player.parent != seat) player.SetParent(seat, false);
            player.localPosition = myPosition;
            player.localRotation = myRotation;
        }

        // 2. Crash recovery: a push up and back onto the wheels, facing the way the bike faced.
        if (bike != null && bike.crash)
        {
            if (bikeRigidbody != null)
            {
                bikeRigidbody.AddForce(Vector3.UnitY * 10000f);
                bikeRigidbody.MoveRotation(VecUtil.Euler(0f, transform.eulerAngles.Y, 0f));
            }
            bike.crash = false;
        }

        // 3. Feed the animator.
        if (animator == null || !animator.enabled || bike == null) return;
        if (bike.speed > 50f && grounded) steer = bike.steer;
        else steer = Mathf.MoveTowards(steer, 0f, 10f * dt);
        // The rider's body leans into the steering at any riding pace, as the bike does.
        if (bike.speed > BodyLeanSpeed && bike.grounded) bodyLean = bike.steer;
        else bodyLean = Mathf.MoveTowards(bodyLean, 0f, 10f * dt);

        if (bike.grounded)
        {
            grounded = true;
            groundedTime = 2f;
        }
        else
        {
            groundedTime = Mathf.MoveTowards(groundedTime, 0f, 10f * dt);
            if (groundedTime == 0f) grounded = false;
        }

        speed = bike.currentGear <= 0 && bike.Backward ? -bike.speed : bike.speed;

        animator.SetFloat("speed", speed);
        animator.SetFloat("right", steer);
        animator.SetBool("grounded", grounded);
    }

    void OnPoseUpdated(Animator a)
    {
        if (!ReferenceEquals(a, animator)) return;
        float dt = Time.deltaTime;
        riderPose?.ApplyBody(speed, bodyLean, grounded, dt);
        OnAnimatorIK(0);
        riderPose?.ApplyLimbs(a, IsPinned(AvatarIKGoal.LeftHand), IsPinned(AvatarIKGoal.RightHand),
            IsPinned(AvatarIKGoal.LeftFoot), IsPinned(AvatarIKGoal.RightFoot), speed, dt);
    }

    /// <summary>Whether the last IK pass held this hand or foot on its grip point.</summary>
    public bool IsPinned(AvatarIKGoal goal)
        => _placed[(int)goal] && animator != null && animator.GetIKPositionWeight(goal) > 0f;

    /// <summary>The animator's hand and foot pass: pins to the grip points by speed and direction.</summary>
    public void OnAnimatorIK(int layerIndex)
    {
        Array.Clear(_placed);
        var a = animator;
        if (a == null || !a.enabled) return;
        if (!ikActive)
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            return;
        }
        for (int g = 0; g < 4; g++)
        {
            a.SetIKPositionWeight((AvatarIKGoal)g, 1f);
            a.SetIKRotationWeight((AvatarIKGoal)g, 1f);
        }
        Pin(a, AvatarIKGoal.LeftHand, IKPoints.leftHand);
        if (speed <= -1f) return;
        Pin(a, AvatarIKGoal.RightHand, IKPoints.rightHand);
        Pin(a, AvatarIKGoal.RightFoot, IKPoints.rightFoot);
        if (BikeScript != null && BikeScript.speed > 30f) Pin(a, AvatarIKGoal.LeftFoot, IKPoints.leftFoot);
    }

    void Pin(Animator a, AvatarIKGoal goal, Transform? point)
    {
        if (point == null) return;
        a.SetIKPosition(goal, point.position);
        a.SetIKRotation(goal, point.rotation);
        _placed[(int)goal] = true;
    }

    // ---- reset ----

    /// <summary>Puts the bike back at the current save point, frozen for half a second, then lets it go with no speed, gear 0 and no throttle.</summary>
    public void Reset_Bike() => ResetToSavePoint();

    /// <summary>The same as <see cref="Reset_Bike"/>, for a button.</summary>
    public void ResetSuccessfromButton() => ResetToSavePoint();

    void ResetToSavePoint()
    {
        var bike = BikeScript;
        var rb = bike?.myRigidbody;
        if (rb != null) rb.velocity = Vector3.Zero;
        if (bikeRigidbody != null) bikeRigidbody.isKinematic = false;
        if (animator != null) animator.enabled = true;
        DisableRagdoll(false);
        if (bike != null)
        {
            bike.accelFwd = 0f;
            bike.currentGear = 0;
            bike.speed = 0f;
            bike.forwardSpeed = 0f;
        }
        if (rb != null) rb.isKinematic = true;
        var seat = bike?.bikeSetting.MainBody;
        if (player != null && seat != null) player.SetParent(seat, false);

        if (myBike != null)
        {
            var save = SavePointHandler._instance.Alive() ? SavePointHandler._instance.mg_CurrentSavepoint : null;
            if (save.Alive())
            {
                myBike.localPosition = save.transform.position;
                myBike.localRotation = save.transform.rotation;
            }
            else
            {
                // No save point passed yet (or none in this level): back to the start of the level,
                // placed the way the level start places the bike.
                var start = GameManager._instance.Alive() ? GameManager._instance._tPlayerPos : null;
                if (start.Alive())
                {
                    Log.Info("---- no save point yet; the bike goes back to the start");
                    myBike.localPosition = start.localPosition;
                    myBike.localRotation = start.localRotation;
                }
                else Log.Warning("---- no save point and no start pose; the bike is reset where it is");
            }
        }
        StartCoroutine(ReleaseAfterHold());
    }

    IEnumerator ReleaseAfterHold()
    {
        yield return new WaitForSeconds(ResetHold);
        var rb = BikeScript?.myRigidbody;
        if (rb.Alive()) rb.isKinematic = false;
    }
}
