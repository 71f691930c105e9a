using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Driving-control press feedback: the face drops to the centre while held and springs back on release.</summary>
public sealed class ControlBtnAnim : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The resting local position, remembered on the first frame.</summary>
    public Vector3 _vPos;

    protected override void Start() => _vPos = transform.localPosition;

    public void OnPointerDown(PointerEventData e)
        => Tween.MoveTo(gameObject, new TweenArgs { x = 0f, y = 0f, time = 0.05f, delay = 0f, ease = Ease.Spring, isLocal = true });

    public void OnPointerUp(PointerEventData e)
        => Tween.MoveTo(gameObject, new TweenArgs { x = _vPos.X, y = _vPos.Y, z = _vPos.Z, time = 0.05f, delay = 0f, ease = Ease.EaseOutBounce, isLocal = true });
}
