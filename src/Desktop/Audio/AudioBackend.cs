using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Audio;

/// <summary>
/// Plays the audio model through raylib: one sound per clip (its samples converted to 16-bit once),
/// an alias of it per playing source and a few per clip for one-shots. Without an audio device
/// (CI, Xvfb, no sound card) everything runs silently.
/// </summary>
internal sealed unsafe class AudioBackend : IDisposable
{
    sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int PlayVersion = -1;
        public bool Playing;
        public float Volume = -1f, Pitch = -1f;
    }

    sealed class ShotPool
    {
        public readonly Sound[] Voices = new Sound[ShotVoicesPerClip];
        public int Next;
        public long LastUsed;
    }

    const int ShotVoicesPerClip = 4;
    const int MaxClips = 256;

    readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, ShotPool> _shots = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> _gone = new();
    readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public bool Enabled { get; }

    public AudioBackend()
    {
        try
        {
            QuietAlsa();
            // A missing device is reported by the line below; the library's own warning would land on stdout.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Enabled = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Enabled = false;
        }
        Log.Info(Enabled ? "---- audio device ready" : "---- no audio device; the game runs silently");
    }

    /// <summary>
    /// Without a sound card ALSA prints dozens of lines while the audio library probes for a device;
    /// the outcome is already logged in one line, so its messages are dropped.
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsa);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(nint file, int line, nint function, int err, nint fmt) { }

    /// <summary>Brings the voices in line with the sources; call once per frame after the runtime's frame.</summary>
    public void Update()
    {
        _frame++;
        if (!Enabled)
        {
            while (AudioSystem.TryTakeOneShot(out _, out _)) { }
            return;
        }
        // An ad on screen holds the sound: silent until it closes.
        float master = AudioListener.pause ? 0f : AudioListener.volume;
        var sources = AudioSystem.Sources;
        _seen.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.IsDestroyed) continue;
            _seen.Add(src);
            _voices.TryGetValue(src, out var voice);
            if (!src.isPlaying || src.clip == null)
            {
                if (voice != null && voice.Playing) { Raylib.StopSound(voice.Sound); voice.Playing = false; }
                continue;
            }
            if (voice == null) { voice = new Voice(); _voices[src] = voice; }
            if (!ReferenceEquals(voice.Clip, src.clip))
            {
                Release(voice);
                if (!TryClipSound(src.clip, out var baseSound)) continue;
                voice.Sound = Raylib.LoadSoundAlias(baseSound);
                voice.Clip = src.clip;
                voice.PlayVersion = -1;
                voice.Volume = voice.Pitch = -1f;
            }
            float vol = src.mute ? 0f : src.volume * master;
            if (vol != voice.Volume) { Raylib.SetSoundVolume(voice.Sound, vol); voice.Volume = vol; }
            if (src.pitch != voice.Pitch) { Raylib.SetSoundPitch(voice.Sound, src.pitch); voice.Pitch = src.pitch; }
            bool restart = voice.PlayVersion != src.PlayVersion;
            // A looping clip starts over when the sound reaches its end.
            if (!restart && src.loop && !Raylib.IsSoundPlaying(voice.Sound)) restart = true;
            if (restart)
            {
                Raylib.PlaySound(voice.Sound);
                voice.PlayVersion = src.PlayVersion;
                voice.Playing = true;
            }
        }

        // Sources that were destroyed or dropped from the list lose their voices.
        foreach (var kv in _voices)
            if (!_seen.Contains(kv.Key) || kv.Key.IsDestroyed) _gone.Add(kv.Key);
        foreach (var s in _gone)
        {
            Release(_voices[s]);
            _voices.Remove(s);
        }
        _gone.Clear();

        while (AudioSystem.TryTakeOneShot(out var clip, out var volume))
        {
            if (clip == null || !TryClipSound(clip, out var baseSound)) continue;
            if (!_shots.TryGetValue(clip, out var pool))
            {
                pool = new ShotPool();
                for (int k = 0; k < pool.Voices.Length; k++) pool.Voices[k] = Raylib.LoadSoundAlias(baseSound);
                _shots[clip] = pool;
            }
            pool.LastUsed = _frame;
            var snd = pool.Voices[pool.Next];
            pool.Next = (pool.Next + 1) % pool.Voices.Length;
            Raylib.SetSoundVolume(snd, Math.Clamp(volume, 0f, 1f) * master);
            Raylib.PlaySound(snd);
        }
    }

    void Release(Voice v)
    {
        if (v.Clip == null) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        v.Clip = null;
        v.Playing = false;
    }

    bool TryClipSound(AudioClip clip, out Sound sound)
    {
        if (_clips.TryGetValue(clip, out sound)) return sound.FrameCount > 0;
        if (_clips.Count >= MaxClips) EvictClips();
        sound = Convert(clip);
        _clips[clip] = sound;
        return sound.FrameCount > 0;
    }

    static Sound Convert(AudioClip clip)
    {
        var samples = clip.samples;
        if (samples == null || samples.Length == 0) return default;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0f;
            pcm[i] = (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
        }
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    void EvictClips()
    {
        // Clips in use by a voice stay; the rest are loaded again when next played.
        var inUse = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        foreach (var v in _voices.Values) if (v.Clip != null) inUse.Add(v.Clip);
        foreach (var clip in _clips.Keys.ToArray())
        {
            if (inUse.Contains(clip)) continue;
            if (_shots.TryGetValue(clip, out var pool))
            {
                foreach (var s in pool.Voices) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
                _shots.Remove(clip);
            }
            var snd = _clips[clip];
            if (snd.FrameCount > 0) Raylib.UnloadSound(snd);
            _clips.Remove(clip);
        }
    }

    public void Dispose()
    {
        if (!Enabled) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var pool in _shots.Values)
            foreach (var s in pool.Voices) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        _shots.Clear();
        foreach (var s in _clips.Values) if (s.FrameCount > 0) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
