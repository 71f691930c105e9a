namespace RampRider.Desktop.Rendering;

/// <summary>
/// The software profile's 3D view size: when drawn frames keep missing the budget, the view is
/// drawn smaller and stretched (1 → 0.75 → 0.5 of the window); when they are far inside it the
/// size comes back a step at a time. Each change is held a while so it does not flicker, and a size
/// that missed the budget is not tried again for a good while.
/// A stretched view is drawn a frame ahead and rasterised outside the frame's work, so quick work
/// alone does not show room to spare: before growing, a probe frame waits for its view to be
/// finished, and its whole time must be quick too. Nor does the view grow while the game already
/// keeps more than a core busy: a software renderer is spread over several threads, and frames on
/// time can still cost the player's machine a lot.
/// </summary>
internal sealed class ViewScaler
{
    public const double Budget = 1.0 / 60.0;
    static readonly float[] Steps = { 1f, 0.75f, 0.5f };
    const int Window = 30;          // drawn frames averaged
    const double Hold = 2.0;        // seconds between changes
    const double GrowBelow = 0.4;   // share of the budget under which the view grows a step
    const double Recall = 20.0;     // seconds a size that missed the budget is left alone
    const double GrowCores = 1.0;   // the view grows only while the process uses less CPU than this

    readonly double[] _recent = new double[Window];
    readonly double[] _times = new double[Window], _cpu = new double[Window];
    readonly double[] _missed = { double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity };
    int _count, _next, _step;
    double _lastChange = double.NegativeInfinity, _lastProbe = double.NegativeInfinity, _probe = double.PositiveInfinity;

    /// <param name="smallest">
    /// Start at the smallest size: a software renderer is known to miss the budget riding at the
    /// larger ones, and from there the view grows only where frames have room to spare.
    /// </param>
    public ViewScaler(bool smallest = false)
    {
        if (smallest) _step = Steps.Length - 1;
    }

    public float Scale => Steps[_step];

    /// <summary>Settings key: "auto" (the default) or one of the sizes (1, 0.75, 0.5) to hold the view at, for measuring.</summary>
    public const string SettingKey = "graphics.viewScale";
    /// <summary>Held at one size whatever the frames take.</summary>
    public bool Pinned { get; private set; }

    /// <summary>A scaler that keeps the view at <paramref name="scale"/>, which must be one of the sizes.</summary>
    public static ViewScaler PinnedAt(float scale)
    {
        int step = Array.IndexOf(Steps, scale);
        if (step < 0) throw new ArgumentOutOfRangeException(nameof(scale), scale, "not a view size");
        return new ViewScaler { _step = step, Pinned = true };
    }

    /// <summary>The size a setting pins the view at, or null for auto; a value that is none of the sizes is auto, with a reason.</summary>
    public static float? PinFrom(string setting, out string? why)
    {
        why = null;
        var text = setting.Trim();
        if (text.Length == 0 || text.Equals("auto", StringComparison.OrdinalIgnoreCase)) return null;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v))
            foreach (float s in Steps)
                if (MathF.Abs(v - s) < 1e-3f) return s;
        why = $"'{setting}' is not auto, 1, 0.75 or 0.5";
        return null;
    }

    /// <summary>Whether the next drawn frame should be a probe: the view could grow if its whole time allows.</summary>
    public bool ProbeDue(double now)
        => !Pinned && _count >= Window && RoomToGrow(now) && now - _lastProbe >= Hold && now - _lastChange >= Hold;

    /// <summary>A larger size exists, the frames' work and the process's CPU leave room, and that size did not just miss the budget.</summary>
    bool RoomToGrow(double now)
        => _step > 0 && Mean() < Budget * GrowBelow && Cores() < GrowCores && now - _missed[_step - 1] >= Recall;

    /// <summary>Cores the process used over the frames averaged (0 when not told).</summary>
    double Cores()
    {
        int newest = (_next + Window - 1) % Window, oldest = _next;
        double span = _times[newest] - _times[oldest];
        return span > 0 ? (_cpu[newest] - _cpu[oldest]) / span : 0;
    }

    double Mean()
    {
        double sum = 0;
        for (int i = 0; i < Window; i++) sum += _recent[i];
        return sum / Window;
    }

    /// <summary>
    /// Takes the work time of a drawn frame (for a <paramref name="probe"/>, with its view finished)
    /// and the process's CPU time so far (seconds, all threads); true when the scale changed.
    /// </summary>
    public bool Add(double seconds, double now, bool probe = false, double cpu = 0)
    {
        if (Pinned) return false;
        if (probe) { _probe = seconds; _lastProbe = now; }
        _recent[_next] = seconds;
        _times[_next] = now;
        _cpu[_next] = cpu;
        _next = (_next + 1) % Window;
        if (_count < Window) { _count++; return false; }
        if (now - _lastChange < Hold) return false;
        int step = _step;
        if (Mean() > Budget * 0.9 && _step < Steps.Length - 1) { _missed[_step] = now; step++; }
        else if (_probe < Budget * GrowBelow && RoomToGrow(now)) step--;
        if (step == _step) return false;
        _step = step;
        _lastChange = now;
        _probe = double.PositiveInfinity;
        _count = 0;   // judge the new size on its own frames
        return true;
    }
}
