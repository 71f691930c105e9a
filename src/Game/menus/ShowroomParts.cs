using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The showroom's turntable: turns slowly so the bike on show is seen from every side.</summary>
public sealed class ShowroomTurntable : MonoBehaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 12f;

    protected override void Update()
    {
        if (speed != 0f) transform.Rotate(0f, speed * Time.deltaTime, 0f);
    }
}

/// <summary>
/// Keeps the showroom camera's sideways view in a window narrower than 16:9: the vertical angle
/// widens so the bike fits across, instead of overflowing the sides of a tall window.
/// </summary>
public sealed class ShowroomLens : MonoBehaviour
{
    /// <summary>Vertical field of view at 16:9 and wider, degrees.</summary>
    public float baseFieldOfView = 36f;
    const float ReferenceAspect = 16f / 9f;

    public static float FieldOfViewFor(float baseFov, float aspect)
    {
        if (!(aspect > 0f) || aspect >= ReferenceAspect) return baseFov;
        float halfWidth = MathF.Tan(baseFov * 0.5f * Mathf.Deg2Rad) * ReferenceAspect;
        return Math.Min(120f, 2f * MathF.Atan(halfWidth / aspect) * Mathf.Rad2Deg);
    }

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam != null && Screen.height > 0) cam.fieldOfView = FieldOfViewFor(baseFieldOfView, (float)Screen.width / Screen.height);
    }
}

/// <summary>
/// The bike page's stat sheet: speed, acceleration, grip and boost of the bike on show as bars,
/// scaled against the best bike of the catalogue.
/// </summary>
public sealed class BikeStatsPanel : MonoBehaviour
{
    public Image?[] bars = new Image?[4];
    public Text?[] values = new Text?[4];
    public IReadOnlyList<BikeInfo> bikes = Array.Empty<BikeInfo>();

    int _shown = -1;

    protected override void OnEnable() => _shown = -1;

    protected override void LateUpdate()
    {
        var up = UpgradeManager._instance;
        if (!up.Alive() || bikes.Count == 0) return;
        int id = Math.Clamp(up.mi_UpgradeID, 1, bikes.Count);
        if (id == _shown) return;
        _shown = id;
        var b = bikes[id - 1];
        float maxSpeed = bikes.Max(x => x.TopSpeed), maxAcc = bikes.Max(x => x.Acceleration);
        float maxGrip = bikes.Max(x => x.Grip), maxBoost = bikes.Max(x => x.Boost);
        Set(0, b.TopSpeed / maxSpeed, Inv($"{b.TopSpeed:0} km/h"));
        Set(1, b.Acceleration / maxAcc, Inv($"{b.Acceleration:0.0} m/s²"));
        Set(2, b.Grip / maxGrip, Inv($"{b.Grip * 100f:0} %"));
        Set(3, b.Boost / maxBoost, Inv($"x{b.Boost:0.00}"));
    }

    static string Inv(FormattableString f) => FormattableString.Invariant(f);

    void Set(int i, float fraction, string text)
    {
        if (i < bars.Length && bars[i] != null)
        {
            var img = bars[i]!;
            Tween.Stop(img.gameObject);
            float from = img.fillAmount;
            float to = Mathf.Clamp01(fraction);
            Tween.ValueTo(img.gameObject, from, to, new TweenArgs { time = 0.35f, ease = Ease.EaseOutCubic, onUpdateFloat = v => img.fillAmount = v });
        }
        if (i < values.Length && values[i] != null) values[i]!.text = text;
    }
}

/// <summary>Shows the level the bike page will start ("LEVEL 4 · DESERT").</summary>
public sealed class ChosenLevelLabel : MonoBehaviour
{
    protected override void OnEnable()
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        int level = StaticVariables.mi_CurrentLevel;
        int env = StaticVariables.EnvironmentOf(level);
        t.text = env >= 0 ? $"LEVEL {level} · {Environments.Looks[env].CardLabel}" : $"LEVEL {level}";
    }
}
