using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The older press feedback: shrink to 90 % on press, bounce to full size on release.</summary>
public sealed class UIButtonClickAnimation_Old : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e)
        => Tween.ScaleTo(gameObject, new TweenArgs { x = 0.9f, y = 0.9f, z = 0.9f, time = 0.1f, delay = 0f, ease = Ease.Linear });

    public void OnPointerUp(PointerEventData e)
        => Tween.ScaleTo(gameObject, new TweenArgs { x = 1f, y = 1f, z = 1f, time = 0.25f, delay = 0f, ease = Ease.EaseOutBounce });
}
