using System.Collections;
using RampRider.Engine;

namespace RampRider.Game;

public enum obstacleType { spiker_1 = 0, rotator = 1, spiker_ground = 2, hammer = 3, rotatingPendulam = 4, pendulam = 5, none = 6 }

/// <summary>
/// Wakes an obstacle after a delay (its animator and its spinner), shows the crack marks its
/// animation asks for, and switches the obstacle's collider when the animation says so. The
/// animation's events call <see cref="MakeAlphaOne"/>, <see cref="DisableObstacleCollider"/> and
/// <see cref="EnableObstacleCollider"/>.
/// </summary>
public class ObstacleController : MonoBehaviour
{
    public Animator? anim;
    public float enableAfter;
    /// <summary>Crack marks on the surface the obstacle hits (thin decals standing in for sprites).</summary>
    public MeshRenderer[] cracks = Array.Empty<MeshRenderer>();
    public MeshCollider? obstacleCollider;
    public float animSpeed = 1f;
    public obstacleType obsType = obstacleType.none;
    public RotateObject? rotateObj;

    public static readonly Color CrackHidden = new(1f, 1f, 1f, 0f);
    public static readonly Color CrackShown = new(1f, 1f, 1f, 0.6f);

    bool UsesCracks => obsType is obstacleType.spiker_1 or obstacleType.hammer;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        if (anim != null) anim.enabled = false;
        if (UsesCracks)
            foreach (var c in cracks) if (c != null) c.color = CrackHidden;
        rotateObj = GetComponent<RotateObject>();
    }

    protected override void Start()
    {
        Invoke(nameof(EnableAnimator), enableAfter);
        obstacleCollider = GetComponentInChildren<MeshCollider>(true);
        if (anim != null) anim.speed = animSpeed;
    }

    public void EnableAnimator()
    {
        if (anim != null) anim.enabled = true;
        if (rotateObj != null) rotateObj.enabled = true;
    }

    public void MakeAlphaOne()
    {
        if (UsesCracks) StartCoroutine(ShowCracks());
    }

    IEnumerator ShowCracks()
    {
        foreach (var c in cracks)
        {
            yield return null;
            if (c != null) c.color = CrackShown;
        }
    }

    public void DisableObstacleCollider() { if (obstacleCollider != null) obstacleCollider.enabled = false; }
    public void EnableObstacleCollider() { if (obstacleCollider != null) obstacleCollider.enabled = true; }
}
