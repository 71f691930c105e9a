using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// A spin whose per-frame increment eases toward <see cref="RotateOffset"/> once its delay (counted
/// from creation) has passed. It only runs while enabled; an obstacle controller enables it.
/// </summary>
public class RotateObject : MonoBehaviour
{
    /// <summary>Target rotation per frame, degrees.</summary>
    public Vector3 RotateOffset;
    /// <summary>Current rotation per frame, degrees.</summary>
    public Vector3 RotateMulti;
    public float m_delay;
    public float m_Time;

    protected override void Awake() => m_Time = Time.time;

    protected override void Update()
    {
        if (Time.time < m_Time + m_delay) return;
        RotateMulti = Vector3.Lerp(RotateMulti, RotateOffset, Mathf.Clamp01(Time.deltaTime));
        transform.Rotate(RotateMulti);
    }
}
