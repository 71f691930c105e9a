using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// A bike and rider that only look the part: the model of a bike with its rider, no physics, no
/// controller, posed from recorded samples. The ghost is a translucent one; the replay an opaque one.
/// </summary>
public sealed class BikePuppet : MonoBehaviour
{
    public BikeRig? Rig;
    public RiderPose? Pose;
    public Animator? RiderAnimator;
    public Transform? Rider;
    public List<Transform> Viewpoints = new();

    Vector3 _frontRest, _rearRest;
    Quaternion _frontRot = Quaternion.Identity, _rearRot = Quaternion.Identity, _forkRot = Quaternion.Identity;
    Vector3 _lastPos;
    bool _hasLast;
    float _speed;

    /// <summary>Builds bike <paramref name="bike"/> with its rider under a new object; <paramref name="alpha"/> below 1 makes it see-through.</summary>
    public static BikePuppet Build(string name, int bike, float alpha, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var info = BikeCatalog.Get(Math.Clamp(bike, 1, BikeCatalog.Count));
        BikeModels.Build(go, info);
        var rig = go.GetComponent<BikeRig>();
        var body = rig?.Body ?? go.transform;
        var rider = BikeModels.BuildRider(go);
        rider.transform.SetParent(body, true);
        var anim = rider.AddComponent<Animator>();
        var pose = rider.AddComponent<RiderPose>();
        pose.Bind(rider.transform, go.transform);

        var p = go.AddComponent<BikePuppet>();
        p.Rig = rig;
        p.Pose = pose;
        p.RiderAnimator = anim;
        p.Rider = rider.transform;
        var vps = rig?.Viewpoints;
        if (vps != null) for (int i = 0; i < vps.childCount; i++) p.Viewpoints.Add(vps.GetChild(i));
        if (rig?.WheelFront != null) { p._frontRest = rig.WheelFront.localPosition; p._frontRot = rig.WheelFront.localRotation; }
        if (rig?.WheelRear != null) { p._rearRest = rig.WheelRear.localPosition; p._rearRot = rig.WheelRear.localRotation; }
        if (rig?.Fork != null) p._forkRot = rig.Fork.localRotation;
        if (alpha < 1f) MakeTranslucent(go, alpha);
        return p;
    }

    /// <summary>Every mesh of the object see-through at <paramref name="alpha"/>, casting no shadow.</summary>
    public static void MakeTranslucent(GameObject root, float alpha)
    {
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var c = mr.color;
            mr.color = new Color(c.r, c.g, c.b, c.a * alpha);
            mr.castShadow = false;
        }
    }

    /// <summary>Every mesh of the object moved <paramref name="share"/> of the way to <paramref name="tint"/>, its alpha kept.</summary>
    public static void Tint(GameObject root, Color tint, float share)
    {
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var c = mr.color;
            mr.color = new Color(c.r + (tint.r - c.r) * share, c.g + (tint.g - c.g) * share, c.b + (tint.b - c.b) * share, c.a);
        }
    }

    /// <summary>Puts bike and rider in the recorded pose.</summary>
    public void Apply(in RunPose p, float dt)
    {
        var t = transform;
        if (_hasLast && dt > 0f) _speed = Vector3.Distance(_lastPos, p.Position) / dt * BikeControl.SpeedFactor;
        _lastPos = p.Position;
        _hasLast = true;
        t.SetPositionAndRotation(p.Position, p.Rotation);
        var rig = Rig;
        if (rig != null)
        {
            if (rig.Fork != null) rig.Fork.localRotation = _forkRot * VecUtil.Euler(0f, p.Steer, 0f);
            if (rig.WheelFront != null)
            {
                rig.WheelFront.localPosition = _frontRest + Vector3.UnitY * p.SuspFront;
                rig.WheelFront.localRotation = _frontRot * VecUtil.Euler(p.SpinFront, 0f, 0f);
            }
            if (rig.WheelRear != null)
            {
                rig.WheelRear.localPosition = _rearRest + Vector3.UnitY * p.SuspRear;
                rig.WheelRear.localRotation = _rearRot * VecUtil.Euler(p.SpinRear, 0f, 0f);
            }
        }
        if (Pose != null)
        {
            Pose.ApplyBodyPose(p.Tuck, p.Lean, p.Air);
            if (RiderAnimator != null) Pose.ApplyLimbs(RiderAnimator, false, false, false, false, _speed, Math.Max(dt, 1f / 60f));
        }
    }

    /// <summary>Forget the last place (after a jump in time, the speed would be nonsense).</summary>
    public void Jumped() => _hasLast = false;
}
