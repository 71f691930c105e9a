using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The rider's body language, worked out every frame instead of played from clips: the upper body
/// leans into turns with "right", tucks down as "speed" rises, and the hips lift off the seat when
/// "grounded" goes false. Hands and feet then go to their IK goals where the rider code pinned
/// them, and otherwise to where this pose puts them (a foot down at a standstill, the right hand on
/// the thigh while looking back to reverse).
/// </summary>
public sealed class RiderPose : MonoBehaviour
{
    public Transform? bike;
    public Transform? hips, spine, head;
    public Transform? upperArmL, lowerArmL, handL, upperArmR, lowerArmR, handR;
    public Transform? upperLegL, lowerLegL, footL, upperLegR, lowerLegR, footR;
    public Transform? gripL, gripR, pegL, pegR;

    /// <summary>Tuck and lean as they are now (0..1, −1..1), smoothed.</summary>
    public float tuck, lean, air;

    Quaternion _spineRest = Quaternion.Identity, _headRest = Quaternion.Identity;
    Vector3 _hipsRest;
    bool _ready;
    // Current hand and foot places in the bike's frame, so free limbs ease between poses.
    Vector3 _handL, _handR, _footL, _footR;
    bool _placed;

    const float AnkleAbovePeg = 0.07f;
    static readonly Vector3 FootDownL = new(-0.36f, 0.07f, 0.02f);
    static readonly Vector3 FootDownR = new(0.36f, 0.07f, 0.02f);

    /// <summary>Finds the bones under <paramref name="rider"/> and the grip points on <paramref name="bikeRoot"/>.</summary>
    public void Bind(Transform rider, Transform bikeRoot)
    {
        bike = bikeRoot;
        hips = rider.FindDeep("Hips"); spine = rider.FindDeep("Spine"); head = rider.FindDeep("Head");
        upperArmL = rider.FindDeep("UpperArmL"); lowerArmL = rider.FindDeep("LowerArmL"); handL = rider.FindDeep("HandL");
        upperArmR = rider.FindDeep("UpperArmR"); lowerArmR = rider.FindDeep("LowerArmR"); handR = rider.FindDeep("HandR");
        upperLegL = rider.FindDeep("UpperLegL"); lowerLegL = rider.FindDeep("LowerLegL"); footL = rider.FindDeep("FootL");
        upperLegR = rider.FindDeep("UpperLegR"); lowerLegR = rider.FindDeep("LowerLegR"); footR = rider.FindDeep("FootR");
        gripL = bikeRoot.FindDeep("GripL"); gripR = bikeRoot.FindDeep("GripR");
        pegL = bikeRoot.FindDeep("PegL"); pegR = bikeRoot.FindDeep("PegR");
        if (spine != null) _spineRest = spine.localRotation;
        if (head != null) _headRest = head.localRotation;
        if (hips != null) _hipsRest = hips.localPosition;
        _ready = hips != null && spine != null;
    }

    /// <summary>The trunk: lean, tuck and the lift off the seat.</summary>
    public void ApplyBody(float speedValue, float right, bool isGrounded, float dt)
    {
        if (!_ready) return;
        air = Mathf.MoveTowards(air, isGrounded ? 0f : 1f, dt * 5f);
        tuck = Mathf.MoveTowards(tuck, Mathf.Clamp01((MathF.Abs(speedValue) - 25f) / 125f), dt * 1.5f);
        lean = Mathf.MoveTowards(lean, Mathf.Clamp(right, -1f, 1f), dt * 6f);
        ApplyBodyPose(tuck, lean, air);
    }

    /// <summary>Poses the trunk for given tuck, lean and air (a recorded rider is played back through here).</summary>
    public void ApplyBodyPose(float tuck, float lean, float air)
    {
        if (!_ready) return;
        this.tuck = tuck; this.lean = lean; this.air = air;

        // Hips slide toward the inside of the turn and rise (standing on the pegs) in the air.
        hips!.localPosition = _hipsRest + new Vector3(lean * 0.07f, air * 0.16f, -tuck * 0.06f - air * 0.03f);
        hips.localRotation = VecUtil.Euler(-air * 6f, 0f, -lean * 9f);
        float bow = tuck * 16f - air * 14f;
        spine!.localRotation = _spineRest * VecUtil.Euler(bow, 0f, -lean * 8f);
        // The head keeps the eyes on the track.
        if (head != null) head.localRotation = _headRest * VecUtil.Euler(-bow * 0.8f, 0f, lean * 14f);
    }

    /// <summary>
    /// Puts hands and feet on their goals: a pinned goal (weight above 0, set this frame) wins,
    /// blended by its weight; a free limb eases toward this pose's own place for it.
    /// </summary>
    public void ApplyLimbs(Animator anim, bool pinLeftHand, bool pinRightHand, bool pinLeftFoot, bool pinRightFoot,
                           float speedValue, float dt)
    {
        if (!_ready || bike == null) return;
        bool reversing = speedValue <= -1f;
        bool standing = MathF.Abs(speedValue) < 8f;

        // Where the pose itself would put each limb, in the bike's frame.
        var freeHandL = gripL != null ? BikeLocal(gripL.position) : Vector3.Zero;
        var freeHandR = reversing || gripR == null ? BikeLocal(hips!.position) + new Vector3(0.17f, -0.07f, 0.24f) : BikeLocal(gripR.position);
        var freeFootL = standing || reversing || pegL == null ? FootDownL : BikeLocal(pegL.position) + new Vector3(0f, AnkleAbovePeg, 0f);
        var freeFootR = reversing || pegR == null ? FootDownR : BikeLocal(pegR.position) + new Vector3(0f, AnkleAbovePeg, 0f);

        if (!_placed) { _handL = freeHandL; _handR = freeHandR; _footL = freeFootL; _footR = freeFootR; _placed = true; }

        float step = 2.2f * dt;
        _handL = Place(anim, AvatarIKGoal.LeftHand, pinLeftHand, _handL, freeHandL, step, 0f);
        _handR = Place(anim, AvatarIKGoal.RightHand, pinRightHand, _handR, freeHandR, step, 0f);
        _footL = Place(anim, AvatarIKGoal.LeftFoot, pinLeftFoot, _footL, freeFootL, step, AnkleAbovePeg);
        _footR = Place(anim, AvatarIKGoal.RightFoot, pinRightFoot, _footR, freeFootR, step, AnkleAbovePeg);

        Reach(upperArmL, lowerArmL, handL, _handL, new Vector3(-1f, -0.6f, -0.3f));
        Reach(upperArmR, lowerArmR, handR, _handR, new Vector3(1f, -0.6f, -0.3f));
        Reach(upperLegL, lowerLegL, footL, _footL, new Vector3(-0.35f, 0.2f, 1f));
        Reach(upperLegR, lowerLegR, footR, _footR, new Vector3(0.35f, 0.2f, 1f));

        if (pinLeftHand && handL != null && anim.GetIKRotationWeight(AvatarIKGoal.LeftHand) > 0f)
            handL.rotation = VecUtil.Slerp(handL.rotation, anim.GetIKRotation(AvatarIKGoal.LeftHand), anim.GetIKRotationWeight(AvatarIKGoal.LeftHand));
        if (pinRightHand && handR != null && anim.GetIKRotationWeight(AvatarIKGoal.RightHand) > 0f)
            handR.rotation = VecUtil.Slerp(handR.rotation, anim.GetIKRotation(AvatarIKGoal.RightHand), anim.GetIKRotationWeight(AvatarIKGoal.RightHand));
        if (footL != null) footL.rotation = bike.rotation;
        if (footR != null) footR.rotation = bike.rotation;
    }

    Vector3 Place(Animator anim, AvatarIKGoal goal, bool pinned, Vector3 current, Vector3 free, float step, float lift)
    {
        if (pinned)
        {
            float w = anim.GetIKPositionWeight(goal);
            var pin = BikeLocal(anim.GetIKPosition(goal)) + new Vector3(0f, lift, 0f);
            return Vector3.Lerp(free, pin, w);
        }
        return VecUtil.MoveTowards(current, free, step);
    }

    Vector3 BikeLocal(Vector3 world) => Vector3.Transform(world - bike!.position, Quaternion.Inverse(bike.rotation));

    void Reach(Transform? upper, Transform? lower, Transform? end, Vector3 bikeLocalTarget, Vector3 bikeLocalPole)
    {
        if (upper == null || lower == null || end == null) return;
        var target = bike!.position + Vector3.Transform(bikeLocalTarget, bike.rotation);
        BikeModels.ReachLimb(upper, lower, end, target, Vector3.Transform(bikeLocalPole, bike.rotation));
    }
}
