namespace RampRider.Desktop.Rendering;

/// <summary>
/// The software profile's 3D view size: when drawn frames keep missing the budget, the view is
/// drawn smaller and stretched (1 → 0.75 → 0.5 of the window); when they are far inside it the
/// size comes back a step at a time. Each change is held a while so it does not flicker, and a size
/// that missed the budget is not tried again for a good while.
/// </summary>
internal sealed class ViewScaler
{
    public const double Budget = 1.0 / 60.0;
    static readonly float[] Steps = { 1f, 0.75f, 0.5f };
    const int Window = 30;          // drawn frames averaged
    const double Hold = 2.0;        // seconds between changes
    const double GrowBelow = 0.25;  // share of the budget under which the view grows a step
    const double Recall = 20.0;     // seconds a size that missed the budget is left alone

    readonly double[] _recent = new double[Window];
    readonly double[] _missed = { double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity };
    int _count, _next, _step;
    double _lastChange = double.NegativeInfinity;

    /// <param name="smallest">
    /// Start at the smallest size: a software renderer is known to miss the budget riding at the
    /// larger ones, and from there the view grows only where frames have room to spare.
    /// </param>
    public ViewScaler(bool smallest = false)
    {
        if (smallest) _step = Steps.Length - 1;
    }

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
        // The view drawn a frame ahead is rasterised outside the frame's work: a frame that looks
        // quick may still keep the software renderer's threads busy, so the view only grows when
        // frames are very quick, and not back into a size that was too slow a moment ago.
        if (mean > Budget * 0.9 && _step < Steps.Length - 1) { _missed[_step] = now; step++; }
        else if (mean < Budget * GrowBelow && _step > 0 && now - _missed[_step - 1] >= Recall) step--;
        if (step == _step) return false;
        _step = step;
        _lastChange = now;
        _count = 0;   // judge the new size on its own frames
        return true;
    }
}
