using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Moves its object along world axes by <see cref="distance"/> with one tween per axis, started
/// once: x first, then z or else y. Ping-pong swings for ever between the start and the end.
/// </summary>
public class MovingObjects : MonoBehaviour
{
    public bool xDir, yDir, zDir;
    public float distance;
    public float time = 1f;
    public Ease effectType = Ease.Linear;
    public LoopType loopType = LoopType.PingPong;
    public float _val;

    protected override void Start()
    {
        var p = transform.position;
        if (xDir)
        {
            _val = p.X;
            Tween.MoveTo(gameObject, Args(x: _val + distance));
        }
        if (zDir)
        {
            _val = p.Z;
            Tween.MoveTo(gameObject, Args(z: _val + distance));
        }
        else if (yDir)
        {
            _val = p.Y;
            Tween.MoveTo(gameObject, Args(y: _val + distance));
        }
    }

    TweenArgs Args(float? x = null, float? y = null, float? z = null)
        => new() { x = x, y = y, z = z, time = time, delay = 0f, ease = effectType, loop = loopType, isLocal = false };
}
