namespace RampRider.Desktop.Rendering;

/// <summary>
/// The software profile's last resort: when drawn frames keep missing the budget, the 3D view is
/// drawn smaller and stretched (1 → 0.75 → 0.5 of the window); when they are well inside it again
/// the size comes back a step at a time. Each change is held a while so it does not flicker.
/// </summary>
internal sealed class ViewScaler
{
    public const double Budget = 1.0 / 60.0;
    static readonly float[] Steps = { 1f, 0.75f, 0.5f };
    const int Window = 30;          // drawn frames averaged
    const double Hold = 2.0;        // seconds between changes

    readonly double[] _recent = new double[Window];
    int _count, _next, _step;
    double _lastChange = double.NegativeInfinity;

    public float Scale => Steps[_step];

    /// <summary>Takes the work time of a drawn frame; true when the scale changed.</summary>
    public bool Add(double seconds, double now)
    {
        _recent[_next] = seconds;
        _next = (_next + 1) % Window;
        if (_count < Window) { _count++; return false; }
        if (now - _lastChange < Hold) return false;
        double sum = 0;
        for (int i = 0; i < Window; i++) sum += _recent[i];
        double mean = sum / Window;
        int step = _step;
        if (mean > Budget * 0.9 && _step < Steps.Length - 1) step++;
        else if (mean < Budget * 0.4 && _step > 0) step--;
        if (step == _step) return false;
        _step = step;
        _lastChange = now;
        _count = 0;   // judge the new size on its own frames
        return true;
    }
}
