using RampRider.Engine;

namespace RampRider.Game;

public enum Typee { Rotation = 0, Pendulum = 1 }
public enum RotationAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A constant spin about one local axis (per physics step), or a pendulum swing either side of the scene angle.</summary>
public class RotateObjectHandler : MonoBehaviour
{
    public Typee r_type = Typee.Rotation;
    public RotationAxis axis = RotationAxis.Z;
    public float pendulum_dist = 1f;
    public float pendumum_time = 1f;
    public float speed;

    // The step's turn, worked out again only when the speed or the axis changes.
    System.Numerics.Quaternion _step;
    float _stepSpeed = float.NaN;
    RotationAxis _stepAxis;

    protected override void Start()
    {
        if (r_type != Typee.Pendulum) return;
        var e = transform.localEulerAngles;
        float a = Get(e) - pendulum_dist;
        // Angles come back in 0..360; swing about the signed angle so 0 ± 30 is −30..30, not 330..390.
        if (a > 180f) a -= 360f;
        transform.localEulerAngles = Set(e, a);
        var args = new TweenArgs { time = pendumum_time, delay = 0f, ease = Ease.EaseInOutSine, loop = LoopType.PingPong, isLocal = true };
        float to = a + 2f * pendulum_dist;
        switch (axis)
        {
            case RotationAxis.X: args.x = to; break;
            case RotationAxis.Y: args.y = to; break;
            default: args.z = to; break;
        }
        Tween.RotateTo(gameObject, args);
    }

    protected override void FixedUpdate()
    {
        if (r_type != Typee.Rotation || speed == 0f) return;
        if (speed != _stepSpeed || axis != _stepAxis)
        {
            float step = speed / 3f;
            _step = VecUtil.Euler(axis switch { RotationAxis.X => new(step, 0f, 0f), RotationAxis.Y => new(0f, step, 0f), _ => new System.Numerics.Vector3(0f, 0f, step) });
            _stepSpeed = speed;
            _stepAxis = axis;
        }
        transform.Rotate(_step);
    }

    float Get(System.Numerics.Vector3 e) => axis switch { RotationAxis.X => e.X, RotationAxis.Y => e.Y, _ => e.Z };

    System.Numerics.Vector3 Set(System.Numerics.Vector3 e, float v) => axis switch
    {
        RotationAxis.X => e with { X = v },
        RotationAxis.Y => e with { Y = v },
        _ => e with { Z = v },
    };
}
