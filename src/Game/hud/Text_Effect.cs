using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Counts a picked-up coin on the HUD and pops a short-lived "+1" above the middle of the screen:
/// it swells, drifts up and to the left, shrinks and is gone after about half a second.
/// </summary>
public sealed class Text_Effect : MonoBehaviour
{
    public static Text_Effect? _instance;

    /// <summary>The canvas that receives the floating texts.</summary>
    public GameObject? GameCanvas;
    /// <summary>The floating text's template.</summary>
    public Prefab? MainText;
    /// <summary>The most recent floating text.</summary>
    public GameObject? ClonedText;

    public const float Lifetime = 0.55f;
    static readonly Vector3 Spawn = new(0f, 110f, 0f);
    /// <summary>How far the text drifts up: it stops short of the bonus levels' banner under the clock.</summary>
    public const float Rise = 80f;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>One coin was picked up.</summary>
    public void Instantaite_Obj()
    {
        var gm = GameManager._instance;
        if (!gm.Alive() || gm.m_GameState != e_GameState.GamePlay) return;

        var ui = UIHandler._instance;
        if (ui.Alive()) ui.UpdateCollectedCoins();

        if (MainText == null || GameCanvas == null) return;
        var copy = MainText.Instantiate(Spawn, Quaternion.Identity);
        ClonedText = copy;
        copy.transform.SetParent(GameCanvas.transform, false);
        copy.transform.localPosition = Spawn;
        copy.SetActive(true);

        Tween.ScaleTo(copy, new TweenArgs { x = 0.8f, y = 0.8f, time = 0.8f, delay = 0.07f, ease = Ease.EaseOutElastic, isLocal = true });
        Tween.MoveTo(copy, new TweenArgs { x = -30f, y = Spawn.Y + Rise, time = 0.5f, delay = 0.01f, ease = Ease.EaseInOutSine, isLocal = true });
        Tween.ScaleTo(copy, new TweenArgs { x = 0.1f, y = 0.1f, time = 0.1f, delay = 0.5f, ease = Ease.EaseOutElastic, isLocal = true });
        Destroy(copy, Lifetime);
    }
}
