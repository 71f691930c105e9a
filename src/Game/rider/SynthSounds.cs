using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The bike's sounds, made from numbers at start so the repository carries no audio files.
/// Every generator is deterministic (fixed noise seed), so the same clip comes out every run.
/// </summary>
public static class SynthSounds
{
    public const int Rate = 22050;

    static AudioClip? _lowCrash, _engine, _boost, _skid;

    /// <summary>A dull thump with a metallic rattle: the bike hitting something.</summary>
    public static AudioClip LowCrash => _lowCrash ??= new AudioClip("LowCrash", LowCrashSamples(), Rate);

    /// <summary>One second of engine hum, seamless when looped; pitch it with the revs.</summary>
    public static AudioClip EngineLoop => _engine ??= new AudioClip("EngineLoop", EngineSamples(), Rate);

    /// <summary>A rising whoosh for the power-shift boost.</summary>
    public static AudioClip Boost => _boost ??= new AudioClip("Boost", BoostSamples(), Rate);

    /// <summary>Tyre squeal for the hand brake, loopable.</summary>
    public static AudioClip Skid => _skid ??= new AudioClip("Skid", SkidSamples(), Rate);

    /// <summary>0.45 s: a low sine thud falling from 90 Hz to 40 Hz under filtered noise, plus two short clanks.</summary>
    public static float[] LowCrashSamples()
    {
        int n = (int)(Rate * 0.45f);
        var s = new float[n];
        var rng = new Random(7);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 40f + 50f * MathF.Exp(-t * 12f);
            phase += 2f * MathF.PI * f / Rate;
            float thud = MathF.Sin(phase) * MathF.Exp(-t * 9f);
            // Low-passed noise gives the body of the impact.
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            lp += (noise - lp) * 0.08f;
            float crunch = lp * 2.2f * MathF.Exp(-t * 14f);
            float clank = Clank(t, 0.012f, 610f) + 0.6f * Clank(t, 0.09f, 840f);
            s[i] = Soft(0.9f * thud + 0.6f * crunch + 0.25f * clank);
        }
        return s;
    }

    static float Clank(float t, float start, float freq)
    {
        float u = t - start;
        if (u < 0f) return 0f;
        return MathF.Sin(2f * MathF.PI * freq * u) * MathF.Sin(2f * MathF.PI * freq * 1.47f * u) * MathF.Exp(-u * 40f);
    }

    /// <summary>
    /// One second loop: a 60 Hz firing pulse with harmonics and a little rasp. Every partial is a
    /// whole number of cycles per second, so the loop has no click at the seam.
    /// </summary>
    public static float[] EngineSamples()
    {
        int n = Rate;
        var s = new float[n];
        var rng = new Random(11);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * t;
            float pulse = 0.55f * MathF.Sin(w * 60f) + 0.3f * MathF.Sin(w * 120f + 0.4f)
                        + 0.18f * MathF.Sin(w * 180f + 1.1f) + 0.1f * MathF.Sin(w * 30f);
            // Amplitude wobble at 15 Hz: the cylinder beat.
            float beat = 0.8f + 0.2f * MathF.Sin(w * 15f);
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            lp += (noise - lp) * 0.2f;
            s[i] = Soft(0.5f * (pulse * beat + 0.15f * lp));
        }
        // Noise is not periodic: cross-fade the last few milliseconds into the start.
        int fade = Rate / 100;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[n - fade + i] = s[n - fade + i] * (1f - k) + s[i] * k;
        }
        return s;
    }

    /// <summary>0.6 s band of noise whose pitch rises, fading in and out.</summary>
    public static float[] BoostSamples()
    {
        int n = (int)(Rate * 0.6f);
        var s = new float[n];
        var rng = new Random(23);
        float lp = 0f, bp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float k = 0.02f + 0.25f * t;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            lp += (noise - lp) * k;
            bp += (lp - bp) * 0.5f;
            float env = MathF.Sin(MathF.PI * t);
            s[i] = Soft((lp - bp) * 3f * env);
        }
        return s;
    }

    /// <summary>0.5 s of a wavering 1.6 kHz squeal with grit.</summary>
    public static float[] SkidSamples()
    {
        int n = Rate / 2;
        var s = new float[n];
        var rng = new Random(31);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // 4 Hz wobble: a whole number of cycles in 0.5 s, so the loop is seamless.
            float f = 1600f + 120f * MathF.Sin(2f * MathF.PI * 4f * t);
            phase += 2f * MathF.PI * f / Rate;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            s[i] = Soft(0.35f * MathF.Sin(phase) + 0.12f * noise);
        }
        return s;
    }

    // Gentle saturation keeps sums inside −1..1 without a hard clip.
    static float Soft(float x) => MathF.Tanh(x);
}
