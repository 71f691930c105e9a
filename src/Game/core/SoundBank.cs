using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The game's eight interface and music sounds, synthesised once per process on first use (the
/// start-up scene asks for them, so the cost is paid before the menu appears).
/// </summary>
public static class SoundBank
{
    public sealed record Bank(
        AudioClip MenuMusic, AudioClip LevelMusic, AudioClip LevelFail, AudioClip LevelComplete,
        AudioClip Click, AudioClip BikeClick, AudioClip Popup, AudioClip LoadingIn);

    static Bank? _bank;
    static readonly object Gate = new();

    public static Bank Get()
    {
        lock (Gate) return _bank ??= Make();
    }

    /// <summary>
    /// Starts the synthesis on a worker thread, so it is done by the time the start-up scene asks
    /// (the window opens meanwhile); <see cref="Get"/> waits for it if it is not.
    /// </summary>
    public static void Prepare()
    {
        lock (Gate) if (_bank != null) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Get(), null);
    }

    static Bank Make()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The two music loops are most of the work: render them on worker threads meanwhile.
        var menu = Task.Run(MenuMusic);
        var level = Task.Run(LevelMusic);
        var fail = SoundSynth.Arpeggio(new[] { 67, 66, 65, 63 }, 0.24f, 0.7f, SoundSynth.Wave.Square, 0.35f);
        var complete = SoundSynth.Arpeggio(new[] { 72, 76, 79, 84, 79, 84, 88 }, 0.1f, 0.7f, SoundSynth.Wave.Pulse25, 0.38f);
        var click = SoundSynth.Blip(1800f, 900f, 0.04f, SoundSynth.Wave.Square);
        var bikeClick = SoundSynth.Blip(700f, 1300f, 0.06f, SoundSynth.Wave.Pulse25);
        var popup = SoundSynth.Sweep(300f, 1300f, 0.22f);
        var loadingIn = LoadingIn();
        var bank = new Bank(
            Clip("MenuMusic", menu.GetAwaiter().GetResult()),
            Clip("LevelMusic", level.GetAwaiter().GetResult()),
            Clip("LevelFail", fail),
            Clip("LevelComplete", complete),
            Clip("Click", click),
            Clip("BikeClick", bikeClick),
            Clip("Popup", popup),
            Clip("LoadingIn", loadingIn));
        Log.Info($"---- sounds synthesised in {sw.ElapsedMilliseconds} ms");
        return bank;
    }

    static AudioClip Clip(string name, float[] samples) => new(name, samples, SoundSynth.SampleRate);

    // C minor, relaxed: the garage before the ride.
    static float[] MenuMusic()
    {
        int[] lead =
        {
            72, -2, 75, -2, 79, -2, -1, 77, 75, -2, 72, -2, 70, -2, 72, -2,
            72, -2, -2, -2, 75, -2, 77, -2, 79, -2, -2, -1, 80, -2, 79, -2,
            82, -2, 79, -2, 75, -2, 79, -2, 82, -2, 84, -2, 82, -2, 79, -2,
            77, -2, -2, -2, 74, -2, 77, -2, 79, -2, -2, -2, -1, -1, -1, -1,
        };
        return SoundSynth.Song(118f, new[] { 48, 44, 51, 46, 48, 44, 51, 46 }, lead, "k.h.s.h.k.k.s.hh",
            SoundSynth.Wave.Pulse25, SoundSynth.Wave.Triangle, leadVolume: 0.18f, bassVolume: 0.34f, pad: new[] { 0, 3, 7 });
    }

    // E minor, driving: the ride itself.
    static float[] LevelMusic()
    {
        int[] lead =
        {
            76, -1, 76, 79, -1, 81, -1, 79, 76, -1, 74, -1, 76, -2, -2, -1,
            76, -1, 76, 79, -1, 81, -1, 83, 86, -2, 83, -2, 81, -2, 79, -2,
            84, -2, -2, 83, 81, -2, 79, -2, 76, -2, 79, -2, 81, -2, -2, -1,
            86, -2, 83, -2, 81, -2, 79, -2, 78, -2, -2, -2, -1, -1, -1, -1,
        };
        return SoundSynth.Song(140f, new[] { 40, 40, 48, 50, 40, 40, 45, 47 }, lead, "k.h.s.hkk.h.s.h.",
            SoundSynth.Wave.Square, SoundSynth.Wave.Saw, leadVolume: 0.16f, bassVolume: 0.3f);
    }

    // A rising rev and a bright hit: the bike leaves the showroom.
    static float[] LoadingIn()
    {
        var buf = new float[SoundSynth.Samples(0.9f)];
        SoundSynth.Note(buf, 0f, 0.55f, 70f, SoundSynth.Wave.Saw, 0.35f, 0.05f, 0.3f, 0.8f, 0.1f, slideTo: 220f);
        SoundSynth.Note(buf, 0f, 0.55f, 140f, SoundSynth.Wave.Square, 0.12f, 0.05f, 0.3f, 0.8f, 0.1f, slideTo: 440f);
        SoundSynth.Note(buf, 0.55f, 0.15f, SoundSynth.Hz(84), SoundSynth.Wave.Pulse25, 0.3f, 0.002f, 0.1f, 0.4f, 0.15f);
        SoundSynth.Kick(buf, 0.55f, 0.7f);
        return SoundSynth.Finish(buf, 0.7f);
    }
}
