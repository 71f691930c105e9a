using RampRider.Engine;

namespace RampRider.Game;

/// <summary>The track's sounds, made from numbers at start (fixed noise seeds, so every run sounds the same).</summary>
public static class WorldSounds
{
    public const int Rate = SoundSynth.SampleRate;

    static AudioClip? _glass, _boom;

    /// <summary>Breaking glass: a sharp crack, then a shower of bright pings that die away.</summary>
    public static AudioClip GlassBreak => _glass ??= new AudioClip("GlassBreak", GlassSamples(), Rate);

    /// <summary>A bomb going off: a deep thump under a roar of noise that rolls off.</summary>
    public static AudioClip Explosion => _boom ??= new AudioClip("Explosion", ExplosionSamples(), Rate);

    public static float[] GlassSamples()
    {
        int n = (int)(Rate * 0.9f);
        var s = new float[n];
        var rng = new Random(11);
        float hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            // High-passed noise burst for the crack.
            hp = 0.85f * (hp + noise - prev);
            prev = noise;
            s[i] += hp * MathF.Exp(-t * 28f) * 0.9f;
        }
        // Tinkling fragments: short decaying high sines at random moments.
        for (int k = 0; k < 26; k++)
        {
            float start = (float)(rng.NextDouble() * 0.6);
            float freq = 2200f + (float)rng.NextDouble() * 4200f;
            float vol = 0.12f + (float)rng.NextDouble() * 0.18f;
            int i0 = (int)(start * Rate);
            int len = (int)(0.12f * Rate);
            for (int j = 0; j < len && i0 + j < n; j++)
            {
                float tt = j / (float)Rate;
                s[i0 + j] += MathF.Sin(2f * MathF.PI * freq * tt) * MathF.Exp(-tt * 40f) * vol * MathF.Exp(-start * 3f);
            }
        }
        return SoundSynth.Finish(s, 0.8f);
    }

    public static float[] ExplosionSamples()
    {
        int n = (int)(Rate * 1.4f);
        var s = new float[n];
        var rng = new Random(5);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            // The roar: noise through a low-pass that closes as it fades.
            float k = 0.25f * MathF.Exp(-t * 2.5f) + 0.02f;
            lp += (noise - lp) * k;
            float roar = lp * MathF.Exp(-t * 2.2f) * 2.2f;
            float f = 35f + 80f * MathF.Exp(-t * 9f);
            phase += 2f * MathF.PI * f / Rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 5f);
            s[i] = roar + thump * 0.9f;
        }
        return SoundSynth.Finish(s, 0.9f);
    }
}
