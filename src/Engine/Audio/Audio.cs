namespace RampRider.Engine;

/// <summary>Mono float samples; sounds are synthesised at start, so there are no sound files.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public float length => samples.Length / (float)frequency;
    public AudioClip(string name, float[] samples, int frequency = 44100)
    { this.name = name; this.samples = samples; this.frequency = Math.Max(1, frequency); }
}

/// <summary>The master volume (the sound setting feeds it: 1 on, 0 off).</summary>
public static class AudioListener
{
    static float _volume = 1f;
    public static float volume { get => _volume; set => _volume = Mathf.Clamp01(float.IsFinite(value) ? value : 1f); }

    /// <summary>Holds every sound where it is (an ad on screen); the back end plays nothing meanwhile.</summary>
    public static bool pause { get; set; }
}

/// <summary>
/// Plays a clip. The back end does the sound; this keeps the play position so "is playing" is
/// right with or without an audio device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    float _volume = 1f, _pitch = 1f;
    public float volume { get => _volume; set => _volume = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); }
    public float pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f; }
    public bool mute;

    internal float Position;
    /// <summary>Bumped on every Play so the back end restarts its voice.</summary>
    public int PlayVersion { get; private set; }
    public bool isPlaying { get; private set; }
    public float time => Position;

    protected override void Awake() { if (playOnAwake) Play(); }

    public void Play()
    {
        if (clip == null) return;
        Position = 0f;
        isPlaying = true;
        PlayVersion++;
        AudioSystem.Track(this);
    }

    public void Stop() { isPlaying = false; Position = 0f; }
    public void Pause() => isPlaying = false;

    /// <summary>Fire-and-forget: a separate voice that does not stop this source's clip.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        AudioSystem.OneShot(oneShot, volume * volumeScale * (mute ? 0f : 1f));
    }

    protected override void OnDisable() => Stop();

    internal void Advance(float dt)
    {
        if (!isPlaying || clip == null) return;
        Position += dt * pitch;
        if (Position >= clip.length)
        {
            if (loop && clip.length > 0f) Position %= clip.length;
            else { isPlaying = false; Position = 0f; }
        }
    }
}

/// <summary>Bookkeeping of sources that play, and a queue of one-shots for the back end.</summary>
public static class AudioSystem
{
    static readonly List<AudioSource> Playing = new();
    static readonly Queue<(AudioClip clip, float volume)> Shots = new();

    public static IReadOnlyList<AudioSource> Sources => Playing;

    internal static void Track(AudioSource s) { if (!Playing.Contains(s)) Playing.Add(s); }

    internal static void OneShot(AudioClip clip, float volume)
    {
        if (Shots.Count < 32) Shots.Enqueue((clip, volume));
    }

    /// <summary>The back end takes the one-shots queued this frame.</summary>
    public static bool TryTakeOneShot(out AudioClip clip, out float volume)
    {
        if (Shots.TryDequeue(out var s)) { clip = s.clip; volume = s.volume; return true; }
        clip = null!; volume = 0f; return false;
    }

    internal static void Tick(float dt)
    {
        if (AudioListener.pause) dt = 0f;
        for (int i = Playing.Count - 1; i >= 0; i--)
        {
            var s = Playing[i];
            if (s.IsDestroyed) { Playing.RemoveAt(i); continue; }
            s.Advance(dt);
        }
        // Headless: nobody drains one-shots, keep the queue bounded.
        while (Shots.Count > 16) Shots.Dequeue();
    }

    internal static void Reset() { Playing.Clear(); Shots.Clear(); AudioListener.volume = 1f; AudioListener.pause = false; }
}
