using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Pops an element in each time it is shown, on real time: the pause page opens with the game
/// clock stopped, so a game-time entrance would never play.
/// </summary>
public sealed class PopInRealtime : MonoBehaviour
{
    public float fromScale = 0.8f;
    public float time = 0.25f;
    public Ease ease = Ease.EaseOutBack;

    protected override void OnEnable()
    {
        Tween.Stop(gameObject);
        transform.localScale = Vector3.One;
        Tween.ScaleFrom(gameObject, new TweenArgs { x = fromScale, y = fromScale, time = time, ease = ease, ignoreTimeScale = true });
    }
}

/// <summary>The parachute prompt: a click or Space / Enter opens the parachute and lets time run again.</summary>
public sealed class ParachutePrompt : MonoBehaviour, IPointerClickHandler
{
    long _shownFrame;

    protected override void OnEnable() => _shownFrame = Time.frameCount;

    public void OnPointerClick(PointerEventData e) => Open();

    protected override void Update()
    {
        if (Time.frameCount > _shownFrame && (ControlBindings.Pressed(DriveAction.HandBrake) || Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A))) Open();
    }

    void Open()
    {
        var ui = UIHandler._instance;
        if (ui.Alive()) ui.Call_ParachutePopup(false);
        else gameObject.SetActive(false);
    }
}

/// <summary>Whatever shows the bike-unlock popup also brings up its showcase.</summary>
public sealed class UnlockPopupHook : MonoBehaviour
{
    protected override void OnEnable()
    {
        var ui = UIHandler._instance;
        if (ui.Alive()) ui.Call_WatchVideotoUnlockPopup();
    }
}

/// <summary>Turns the showcase slowly on real time.</summary>
public sealed class ShowcaseSpin : MonoBehaviour
{
    public float degreesPerSecond = 35f;
    float _angle;

    protected override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        transform.localEulerAngles = new Vector3(0f, _angle, 0f);
    }
}
