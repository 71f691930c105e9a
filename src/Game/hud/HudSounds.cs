using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The jingles the level's result screens ask for ("Sound_LeveFail", "Sound_Levelcomplete"). The
/// sound manager plays them when it exists; a level opened without one (started directly, headless)
/// falls back to the HUD's own sources, bound by the scene set-up.
/// </summary>
public static class HudSounds
{
    public const string LevelFail = "Sound_LeveFail";
    public const string LevelComplete = "Sound_Levelcomplete";

    static readonly Dictionary<string, AudioSource> Sources = new(StringComparer.Ordinal);

    /// <summary>Raised with the cue's name after every other sound was asked to stop.</summary>
    public static event Action<string>? Requested;

    /// <summary>Raised when a cue wants every other sound stopped first.</summary>
    public static event Action? StopAllRequested;

    /// <summary>The scene set-up gives a cue a source to play it with.</summary>
    public static void Bind(string cue, AudioSource source) => Sources[cue] = source;

    /// <summary>Stops every sound, then plays <paramref name="cue"/>.</summary>
    public static void StopAllAndPlay(string cue)
    {
        var manager = Sound_Manager.Live;
        if (manager != null) manager.Stop_AllSounds();
        foreach (var s in Sources.Values)
            if (s.Alive()) s.Stop();
        StopAllRequested?.Invoke();
        var src = SourceOf(cue);
        if (src != null) src.Play();
        Requested?.Invoke(cue);
    }

    /// <summary>True while the source that plays the cue is playing.</summary>
    public static bool IsPlaying(string cue) => SourceOf(cue)?.isPlaying == true;

    static AudioSource? SourceOf(string cue)
    {
        var manager = Sound_Manager.Live;
        if (manager != null)
        {
            var s = cue switch
            {
                LevelFail => manager.Sound_LeveFail,
                LevelComplete => manager.Sound_Levelcomplete,
                _ => null,
            };
            if (s.Alive()) return s;
        }
        return Sources.TryGetValue(cue, out var own) && own.Alive() ? own : null;
    }

    public static void Reset()
    {
        Sources.Clear();
        Requested = null;
        StopAllRequested = null;
    }
}
