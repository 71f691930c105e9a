using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Pops a reward panel in when it appears and brings its claim button in on demand.</summary>
public sealed class UI_Animation : MonoBehaviour
{
    public GameObject? _gPanel;
    public GameObject? _gClaimBtn;

    protected override void OnEnable()
    {
        if (_gPanel == null) { Log.Warning($"---- UI_Animation on '{name}' has no panel to animate"); return; }
        Tween.ScaleFrom(_gPanel, new TweenArgs { x = 0f, y = 0f, z = 0f, time = 0.5f, delay = 0f, ease = Ease.Spring });
    }

    /// <summary>Brings the claim button in (grows its width to full).</summary>
    public void EnableClaimBtn()
    {
        if (_gClaimBtn == null) { Log.Warning($"---- UI_Animation on '{name}' has no claim button to animate"); return; }
        Tween.ScaleTo(_gClaimBtn, new TweenArgs { x = 1f, time = 0.5f, delay = 0.1f, ease = Ease.Spring });
    }
}
