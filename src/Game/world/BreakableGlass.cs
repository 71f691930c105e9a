using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// A glass pane across the track. Touching it shatters it: the shards fly, the pane vanishes and
/// the breaking sound plays. The collider stays, so touching it again shatters it again.
/// </summary>
public class BreakableGlass : MonoBehaviour
{
    /// <summary>The shatter effect (its object holds the shard emitters).</summary>
    public ParticleEmitter? _effect;
    /// <summary>The pane's visible mesh.</summary>
    public MeshRenderer? _renderer;
    public AudioSource? Sound_GlassBreak;

    /// <summary>How many times the pane has been broken.</summary>
    public int BreakCount { get; private set; }

    protected override void Awake()
    {
        if (_effect != null) _effect.gameObject.SetActive(false);
    }

    public void Call_BreakEffect()
    {
        BreakCount++;
        if (_effect != null)
        {
            _effect.gameObject.SetActive(true);
            // Every emitter under the effect bursts again from its own spot.
            foreach (var e in _effect.gameObject.GetComponentsInChildren<ParticleEmitter>()) e.Emit();
        }
        if (_renderer != null) _renderer.enabled = false;
        if (Sound_GlassBreak != null) Sound_GlassBreak.Play();
    }
}
