namespace RampRider.Game;

/// <summary>
/// A tiny additive synthesiser: the game ships no sound files, so every sound is rendered into
/// float samples when the game starts. Notes are rendered one by one into a shared buffer, which
/// keeps the cost at a few milliseconds for a whole music loop.
/// </summary>
public static class SoundSynth
{
    /// <summary>Plenty for chiptune-style music and blips, and half the work of CD rate.</summary>
    public const int SampleRate = 22050;

    public enum Wave { Sine, Square, Pulse25, Triangle, Saw, Noise }

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Sample count of a duration in seconds.</summary>
    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    /// <summary>
    /// Adds one note into <paramref name="buf"/> at <paramref name="start"/> seconds. The envelope is
    /// attack / decay to <paramref name="sustain"/> / release, so notes never click on or off.
    /// <paramref name="slideTo"/> glides the pitch (in Hz) over the note, for kicks and sweeps.
    /// </summary>
    public static void Note(float[] buf, float start, float length, float freq, Wave wave, float volume,
        float attack = 0.005f, float decay = 0.08f, float sustain = 0.6f, float release = 0.05f, float slideTo = 0f, uint seed = 1)
    {
        int s0 = (int)(start * SampleRate);
        int n = Samples(length + release);
        int hold = Samples(length);
        double phase = 0;
        uint rng = seed * 2654435761u + 1u;
        float noiseHeld = 0f;
        int noiseEvery = Math.Max(1, (int)(SampleRate / Math.Max(50f, freq)));
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx < 0) continue;
            if (idx >= buf.Length) break;
            float t = i / (float)SampleRate;
            float env;
            if (t < attack) env = t / attack;
            else if (t < attack + decay) env = 1f - (1f - sustain) * ((t - attack) / decay);
            else env = sustain;
            if (i >= hold) env *= 1f - (i - hold) / (float)Math.Max(1, n - hold);

            float f = slideTo > 0f ? freq + (slideTo - freq) * (i / (float)n) : freq;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Square => p < 0.5f ? 0.7f : -0.7f,
                Wave.Pulse25 => p < 0.25f ? 0.7f : -0.7f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => (2f * p - 1f) * 0.8f,
                _ => NextNoise(ref rng, ref noiseHeld, i, noiseEvery),
            };
            buf[idx] += v * env * volume;
        }
    }

    static float NextNoise(ref uint rng, ref float held, int i, int every)
    {
        if (i % every == 0)
        {
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            held = (rng & 0xFFFF) / 32767.5f - 1f;
        }
        return held;
    }

    /// <summary>A kick drum: a sine that drops quickly in pitch.</summary>
    public static void Kick(float[] buf, float start, float volume = 0.9f)
        => Note(buf, start, 0.12f, 150f, Wave.Sine, volume, 0.001f, 0.1f, 0.2f, 0.06f, slideTo: 40f);

    /// <summary>A snare: bright noise with a short body.</summary>
    public static void Snare(float[] buf, float start, float volume = 0.35f, uint seed = 7)
    {
        Note(buf, start, 0.05f, 6000f, Wave.Noise, volume, 0.001f, 0.06f, 0.15f, 0.08f, seed: seed);
        Note(buf, start, 0.04f, 190f, Wave.Triangle, volume * 0.6f, 0.001f, 0.05f, 0.1f, 0.03f);
    }

    /// <summary>A closed hi-hat: a tick of high noise.</summary>
    public static void Hat(float[] buf, float start, float volume = 0.12f, uint seed = 3)
        => Note(buf, start, 0.01f, 11000f, Wave.Noise, volume, 0.0005f, 0.02f, 0.1f, 0.03f, seed: seed);

    /// <summary>Soft-clips, then scales the loudest sample to <paramref name="peak"/>.</summary>
    public static float[] Finish(float[] buf, float peak = 0.8f)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float v = MathF.Tanh(buf[i] * 1.2f);
            buf[i] = v;
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        return buf;
    }

    /// <summary>
    /// A looping tune: <paramref name="bars"/> bars of 4/4 at <paramref name="bpm"/>, built from a
    /// chord root per bar (bass on eighths), a lead line of sixteenth-note steps (-1 = rest,
    /// held notes continue with -2) and a drum pattern of sixteenths ("k" kick, "s" snare, "h" hat).
    /// Notes are cut before the loop point so the loop is seamless.
    /// </summary>
    public static float[] Song(float bpm, int[] barRoots, int[] lead, string drums, Wave leadWave, Wave bassWave,
        float leadVolume = 0.22f, float bassVolume = 0.3f, int[]? pad = null)
    {
        float beat = 60f / bpm;
        float step = beat / 4f;
        int bars = barRoots.Length;
        float total = bars * 4 * beat;
        var buf = new float[Samples(total)];

        for (int bar = 0; bar < bars; bar++)
        {
            int root = barRoots[bar];
            for (int e = 0; e < 8; e++)
            {
                float t = bar * 4 * beat + e * beat / 2f;
                int note = e % 4 == 3 ? root + 7 : root;   // a little octave-fifth walk keeps it moving
                if (e == 6) note = root + 12;
                Note(buf, t, beat / 2f * 0.8f, Hz(note), bassWave, bassVolume, 0.004f, 0.05f, 0.7f, 0.03f);
            }
            if (pad != null)
            {
                float t = bar * 4 * beat;
                foreach (int iv in pad)
                    Note(buf, t, 4 * beat * 0.9f, Hz(root + 12 + iv), Wave.Triangle, 0.05f, 0.15f, 0.4f, 0.8f, 0.08f);
            }
        }

        int steps = bars * 16;
        for (int i = 0; i < steps && lead.Length > 0; i++)
        {
            int n = lead[i % lead.Length];
            if (n < 0) continue;
            int len = 1;
            while (len < 8 && (i + len) < steps && lead[(i + len) % lead.Length] == -2) len++;
            float t = i * step;
            float dur = Math.Min(len * step * 0.9f, total - t - 0.06f);
            if (dur <= 0f) continue;
            Note(buf, t, dur, Hz(n), leadWave, leadVolume, 0.006f, 0.07f, 0.55f, 0.05f);
        }

        for (int i = 0; i < steps && drums.Length > 0; i++)
        {
            char c = drums[i % drums.Length];
            float t = i * step;
            switch (c)
            {
                case 'k': Kick(buf, t); break;
                case 's': Snare(buf, t, seed: (uint)(i + 11)); break;
                case 'h': Hat(buf, t, seed: (uint)(i + 5)); break;
                case 'x': Kick(buf, t); Hat(buf, t, seed: (uint)(i + 5)); break;
            }
        }
        return Finish(buf, 0.7f);
    }

    /// <summary>An arpeggio of <paramref name="notes"/>, each <paramref name="noteLength"/> long, the last one held.</summary>
    public static float[] Arpeggio(int[] notes, float noteLength, float lastHold, Wave wave, float volume = 0.4f)
    {
        float total = notes.Length * noteLength + lastHold + 0.3f;
        var buf = new float[Samples(total)];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            float len = last ? lastHold : noteLength * 0.9f;
            Note(buf, i * noteLength, len, Hz(notes[i]), wave, volume, 0.004f, 0.06f, 0.6f, last ? 0.25f : 0.04f);
            // An octave-down shadow gives the jingle some body.
            Note(buf, i * noteLength, len, Hz(notes[i] - 12), Wave.Triangle, volume * 0.5f, 0.004f, 0.06f, 0.6f, last ? 0.25f : 0.04f);
        }
        return Finish(buf, 0.75f);
    }

    /// <summary>A short blip: a quick pitch drop with a sharp envelope.</summary>
    public static float[] Blip(float freq, float toFreq, float length, Wave wave, float volume = 0.5f)
    {
        var buf = new float[Samples(length + 0.03f)];
        Note(buf, 0f, length, freq, wave, volume, 0.001f, length * 0.6f, 0.3f, 0.02f, slideTo: toFreq);
        return Finish(buf, 0.6f);
    }

    /// <summary>A rising whoosh of filtered noise plus a sweep, for entrances and the start of a level.</summary>
    public static float[] Sweep(float fromFreq, float toFreq, float length, float volume = 0.4f)
    {
        var buf = new float[Samples(length + 0.1f)];
        Note(buf, 0f, length, fromFreq, Wave.Saw, volume * 0.5f, length * 0.4f, length * 0.4f, 0.5f, 0.1f, slideTo: toFreq);
        Note(buf, 0f, length, 3000f, Wave.Noise, volume * 0.35f, length * 0.5f, length * 0.3f, 0.3f, 0.1f, slideTo: 9000f, seed: 17);
        return Finish(buf, 0.6f);
    }
}
