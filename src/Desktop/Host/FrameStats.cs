using System.Diagnostics;
using RampRider.Engine;

namespace RampRider.Desktop.Host;

/// <summary>
/// Frame figures of a window run: frames per second, the work of a frame (input, update, drawing
/// and the buffer swap, without the wait for the next frame) and how many frames were drawn. The
/// start (first loads, code warming up) is left out so the figures show the steady state; the
/// summary is logged when the run ends (the window benchmark reads it).
/// </summary>
internal sealed class FrameStats
{
    public const double WarmupSeconds = 3.0;
    const int MaxSamples = 60 * 60 * 60;   // an hour of frames; later ones are not kept

    readonly List<float> _work = new(60 * 60);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _firstFrame = -1, _begin, _steadyStart = -1, _steadyEnd;
    int _frames, _drawn;

    public double Now => _clock.Elapsed.TotalSeconds;

    public void BeginFrame() => _begin = Now;

    /// <summary>The work time of the frame that ended last, in seconds.</summary>
    public double LastWork { get; private set; }

    /// <summary>Call when the frame's work is done (drawn or kept), before waiting for the next one.</summary>
    public void EndFrame(bool drawn)
    {
        double now = Now;
        LastWork = now - _begin;
        if (_firstFrame < 0) { _firstFrame = now; return; }
        if (now - _firstFrame < WarmupSeconds) return;
        if (_steadyStart < 0) _steadyStart = _begin;
        if (_work.Count < MaxSamples) _work.Add((float)(now - _begin));
        _frames++;
        if (drawn) _drawn++;
        _steadyEnd = now;
    }

    /// <summary>The summary line, or null when the run was too short to have a steady part.</summary>
    public string? Summary()
    {
        if (_work.Count < 2 || _steadyStart < 0) return null;
        double span = _steadyEnd - _steadyStart;
        var sorted = _work.ToArray();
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
