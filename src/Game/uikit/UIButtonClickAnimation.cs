using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Press feedback: the button jumps to 75 % on press and bounces back to its size on release.</summary>
public sealed class UIButtonClickAnimation : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The button's own scale, remembered at each activation.</summary>
    public Vector3 scalevalues = Vector3.One;

    protected override void OnEnable() => scalevalues = transform.localScale;

    public void OnPointerDown(PointerEventData e)
    {
        // Grow back to the remembered size even when pressed again mid-bounce.
        transform.localScale = scalevalues;
        var from = scalevalues * 0.75f;
        Tween.ScaleFrom(gameObject, new TweenArgs { x = from.X, y = from.Y, z = from.Z, time = 0.1f, delay = 0f, ease = Ease.Linear });
    }

    public void OnPointerUp(PointerEventData e)
        => Tween.ScaleTo(gameObject, new TweenArgs { x = scalevalues.X, y = scalevalues.Y, z = scalevalues.Z, time = 0.1f, delay = 0.1f, ease = Ease.EaseOutBounce });

    protected override void OnDisable()
    {
        // A button hidden mid-press comes back at its normal size.
        if (Tween.AnyRunning) Tween.Stop(gameObject);
        transform.localScale = scalevalues;
    }
}
