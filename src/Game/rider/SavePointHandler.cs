using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The level's save points. <see cref="mg_CurrentSavepoint"/> is the last one the bike passed; a
/// revive puts the bike back there. The track code fills it in as the bike passes save points
/// (this part of the class only holds what the rider's reset needs).
/// </summary>
public partial class SavePointHandler : MonoBehaviour
{
    public static SavePointHandler? _instance;

    /// <summary>The last save point passed; keeps its set-up value (none) until the first one is passed.</summary>
    public GameObject? mg_CurrentSavepoint;

    protected override void Awake()
    {
        _instance = this;
        OnAwake();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>More waking-up work for the rest of the class.</summary>
    partial void OnAwake();
}
