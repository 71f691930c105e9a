using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Plays the entrance or exit of every <see cref="TweenHandler"/> of a page with one call. The
/// handlers are collected once, when the page wakes: only those active at that moment take part.
/// </summary>
public sealed class PageAnimHandler : MonoBehaviour
{
    public TweenHandler[] Tween_Objs = Array.Empty<TweenHandler>();

    protected override void Awake() => Tween_Objs = GetComponentsInChildren<TweenHandler>();

    /// <summary>Entrance of every handler that still exists, in hierarchy order.</summary>
    public void Call_TweenIn()
    {
        foreach (var t in Tween_Objs)
            if (t.Alive()) t.Call_Anim();
    }

    /// <summary>Exit of every handler that still exists, in hierarchy order.</summary>
    public void Call_TweenOut()
    {
        foreach (var t in Tween_Objs)
            if (t.Alive()) t.Reverse_Anim();
    }
}
