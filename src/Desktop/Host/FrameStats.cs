using System.Diagnostics;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// Frame pacing figures of a window run: the time between frames and how many were drawn. The
/// start (first loads, code warming up) is left out so the figures show the steady state; the
/// summary is logged when the run ends (the window benchmark reads it).
/// </summary>
internal sealed class FrameStats
{
    public const double WarmupSeconds = 3.0;
    const int MaxSamples = 60 * 60 * 60;   // an hour of frames; later ones are not kept

    readonly List<float> _intervals = new(60 * 60);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _firstFrame = -1, _last, _steadyStart = -1;
    int _frames, _drawn;

    /// <summary>Call once per loop pass, after the frame (drawn or kept).</summary>
    public void FrameDone(bool drawn)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_firstFrame < 0) { _firstFrame = _last = now; return; }
        if (now - _firstFrame >= WarmupSeconds)
        {
            if (_steadyStart < 0) _steadyStart = _last;
            if (_intervals.Count < MaxSamples) _intervals.Add((float)(now - _last));
            _frames++;
            if (drawn) _drawn++;
        }
        _last = now;
    }

    /// <summary>The summary line, or null when the run was too short to have a steady part.</summary>
    public string? Summary()
    {
        if (_intervals.Count < 2 || _steadyStart < 0) return null;
        double span = _last - _steadyStart;
        var sorted = _intervals.ToArray();
        Array.Sort(sorted);
        return FormattableString.Invariant(
            $"---- frame times after the first {WarmupSeconds:0} s: {_frames} frames in {span:0.00} s ({_frames / span:0.0} fps), median {Percentile(sorted, 0.5) * 1000:0.00} ms, p99 {Percentile(sorted, 0.99) * 1000:0.00} ms, {_drawn} drawn");
    }

    static float Percentile(float[] sorted, double p)
    {
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public void LogSummary()
    {
        var s = Summary();
        if (s != null) Log.Info(s);
    }
}
