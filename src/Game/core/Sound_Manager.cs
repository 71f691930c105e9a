using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Owner of the music and interface sounds: one audio source per sound, as children of its object,
/// kept for the whole run. The sound setting drives the master volume, never single sources.
/// </summary>
public sealed class Sound_Manager : MonoBehaviour
{
    public static Sound_Manager? _instance;

    public AudioSource? Sound_Menu;
    public AudioSource? Sound_PlayBG;
    public AudioSource? Sound_LeveFail;
    public AudioSource? Sound_Levelcomplete;
    public AudioSource? Sound_Button;
    public AudioSource? Sound_BikeSelButton;
    public AudioSource? Sound_PopupEffect;
    public AudioSource? Sound_LoadingIn;

    /// <summary>Every source <see cref="Stop_AllSounds"/> silences: the audio sources of the direct children.</summary>
    public List<AudioSource> mlist_Sounds = new();

    /// <summary>The registered manager, or null (callers skip their sound then).</summary>
    public static Sound_Manager? Live => _instance.Alive() ? _instance : null;

    protected override void Awake()
    {
        if (!_instance.Alive()) _instance = this;
        // Every copy survives loads, registered or not; the start-up scene is entered once, so there is one.
        DontDestroyOnLoad(gameObject);
        mlist_Sounds.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            var src = transform.GetChild(i).gameObject.GetComponent<AudioSource>();
            if (src != null) mlist_Sounds.Add(src);
        }
        GameManager.LevelStarted += OnLevelStarted;
    }

    protected override void OnEnable()
    {
        if (!_instance.Alive()) _instance = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnDestroy()
    {
        GameManager.LevelStarted -= OnLevelStarted;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Stops every source of <see cref="mlist_Sounds"/>, in list order.</summary>
    public void Stop_AllSounds()
    {
        foreach (var s in mlist_Sounds)
            if (s.Alive()) s.Stop();
    }

    /// <summary>Flips the sound setting between 1 and 0 and applies it as the master volume.</summary>
    public void ChangeSoundState()
    {
        StaticVariables._iSoundStatus = StaticVariables.SafeSoundStatus() == 1 ? 0 : 1;
        AudioListener.volume = StaticVariables.SafeSoundStatus();
    }

    /// <summary>Plays a source of the registered manager, if there is one (the usual caller pattern).</summary>
    public static void Play(Func<Sound_Manager, AudioSource?> pick)
    {
        var m = Live;
        if (m == null) return;
        var s = pick(m);
        if (s.Alive()) s.Play();
    }

    // The level's music starts once the level is built: everything else is silenced first.
    void OnLevelStarted(GameManager _)
    {
        if (!ReferenceEquals(_instance, this)) return;
        Stop_AllSounds();
        if (Sound_PlayBG.Alive()) Sound_PlayBG.Play();
    }
}
