using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// A soft round shadow straight under a moving thing (the bike and rider, a swinging hammer, a
/// sliding block), lying on whatever is below it: deck, ground or water. It grows fainter and wider
/// with the height, so the height of a jump, or where a pendulum will pass, reads at a glance.
/// Two discs make it: a dark core and a lighter rim. Costs one ray a frame.
/// </summary>
public sealed class GroundShadow : MonoBehaviour
{
    /// <summary>Settings key: false leaves every shadow out.</summary>
    public const string SettingKey = "graphics.shadows";
    /// <summary>Core darkness right on the ground (alpha of black).</summary>
    public const float ContactAlpha = 0.42f;

    /// <summary>What casts it. The shadow lives at the scene's root and goes when its caster goes.</summary>
    public Transform? target;
    /// <summary>Half-width of the core when the caster touches the ground, metres.</summary>
    public float radius = 0.8f;
    /// <summary>Length over width, along the caster's heading (a bike's shadow is long and narrow).</summary>
    public float length = 1f;
    /// <summary>Above this height nothing shows.</summary>
    public float maxHeight = 24f;
    /// <summary>How far below the caster's position the ray starts (past its own colliders), metres.</summary>
    public float startBelow;
    /// <summary>Layers the ray looks at.</summary>
    public int mask = Physics.DefaultRaycastLayers;

    /// <summary>Height of the caster over the surface below (metres), or −1 when none is within reach.</summary>
    public float Height { get; private set; } = -1f;
    /// <summary>0..1: how dark it is drawn now.</summary>
    public float Strength { get; private set; }
    public bool Showing => _disc != null && _disc.gameObject.activeSelf;

    MeshRenderer? _core, _rim;
    Transform? _disc;

    static bool? _enabled;
    /// <summary>Whether shadows are on for this run (read once from the settings).</summary>
    public static bool Enabled => _enabled ??= Settings.GetBool(SettingKey, true);
    internal static void ResetProcess() => _enabled = null;

    /// <summary>Puts a shadow on <paramref name="caster"/>; null when shadows are off.</summary>
    public static GroundShadow? Under(Transform caster, float radius, float startBelow = 0f, int mask = Physics.DefaultRaycastLayers, float length = 1f)
    {
        if (!Enabled) return null;
        var go = new GameObject("GroundShadow_" + caster.gameObject.name);
        var s = go.AddComponent<GroundShadow>();
        s.target = caster;
        s.radius = radius;
        s.length = length;
        s.startBelow = startBelow;
        s.mask = mask;
        return s;
    }

    protected override void Awake()
    {
        _disc = new GameObject("Disc", transform).transform;
        _core = Disc("Core", 1f);
        _rim = Disc("Rim", 1.45f);
        Hide();
    }

    MeshRenderer Disc(string name, float size)
    {
        var go = new GameObject(name, _disc);
        go.transform.localScale = new Vector3(size, 1f, size);
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = ShapeKind.Cylinder;
        mr.unlit = true;
        mr.castShadow = false;
        mr.color = new Color(0f, 0f, 0f, 0f);
        return mr;
    }

    protected override void LateUpdate()
    {
        var caster = target;
        if (caster == null || !caster.gameObject.Alive()) { Destroy(gameObject); return; }
        if (!caster.gameObject.activeInHierarchy) { Hide(); return; }
        var from = caster.position - Vector3.UnitY * startBelow;
        // Starts a little above its foot so a caster resting on a surface still finds it.
        const float lift = 0.3f;
        if (!Physics.Raycast(from + Vector3.UnitY * lift, -Vector3.UnitY, out var hit, maxHeight + lift, mask, QueryTriggerInteraction.Ignore))
        {
            Hide();
            return;
        }
        float h = MathF.Max(0f, hit.distance - lift);
        float fade = 1f - h / maxHeight;
        Height = h;
        Strength = fade * fade;
        if (Strength < 0.02f) { Hide(); return; }

        var n = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
        var disc = _disc!;
        disc.gameObject.SetActive(true);
        // Just off the surface, so it never flickers into it.
        disc.position = hit.point + n * 0.03f;
        disc.rotation = Lying(n, caster.forward);
        float d = 2f * radius * (1f + h * 0.06f);
        disc.localScale = new Vector3(d, 0.004f, d * (length + (1f - length) * MathF.Min(1f, h * 0.08f)));
        _core!.color = new Color(0f, 0f, 0f, ContactAlpha * Strength);
        _rim!.color = new Color(0f, 0f, 0f, ContactAlpha * 0.4f * Strength);
    }

    void Hide()
    {
        Height = -1f;
        Strength = 0f;
        if (_disc != null && _disc.gameObject.activeSelf) _disc.gameObject.SetActive(false);
    }

    /// <summary>Lying on a surface of normal <paramref name="up"/>, its length along <paramref name="heading"/>.</summary>
    static Quaternion Lying(Vector3 up, Vector3 heading)
    {
        var f = heading - up * Vector3.Dot(heading, up);
        if (f.LengthSquared() < 1e-6f) f = MathF.Abs(up.Z) < 0.9f ? Vector3.Cross(Vector3.UnitX, up) : Vector3.Cross(up, Vector3.UnitY);
        f = Vector3.Normalize(f);
        var right = Vector3.Cross(up, f);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
