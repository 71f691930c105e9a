using RampRider.Engine;

namespace RampRider.Game;

/// <summary>A bomb on the track: the blast shows, the model goes, and the whole bomb is gone a second later.</summary>
public class SeaMine : MonoBehaviour
{
    public GameObject? mg_BlastEffect;
    public GameObject? mg_Bomb;

    public const float Lifetime = 1f;

    public bool Blasted { get; private set; }

    public void CallBlast()
    {
        Blasted = true;
        mg_BlastEffect?.SetActive(true);
        mg_Bomb?.SetActive(false);
        Destroy(gameObject, Lifetime);
    }
}

/// <summary>
/// On an explosion effect, next to its animator: the clip calls <see cref="Call_ExplosionForce"/>
/// at the moment of the bang, which shakes the level's camera.
/// </summary>
public class ExplosionEvents : MonoBehaviour
{
    /// <summary>The bang, played when the effect shows.</summary>
    public AudioSource? boom;

    protected override void OnEnable() { if (boom != null) boom.Play(); }

    public void Call_ExplosionForce()
    {
        var gm = GameManager._instance;
        if (gm.Alive()) gm.Call_ExplosionForce();
    }
}
