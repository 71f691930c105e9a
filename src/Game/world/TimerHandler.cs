using RampRider.Engine;

namespace RampRider.Game;

public enum e_TimeType { Increment = 0, Decrement = 1 }

public enum e_TimeFormat { SS = 0, SS_MS = 1, MM_SS = 2, MM_SS_MS = 3, Auto = 4 }

/// <summary>
/// The level's clock: counts up in normal levels and down from 80 s in the bonus levels, where
/// reaching zero completes the level. Runs on scaled frame time, so pause holds it.
/// </summary>
public sealed class TimerHandler : MonoBehaviour
{
    public static TimerHandler? _instance;

    public Text? Text_Timer;
    public float TimeInSec;
    public e_TimeType m_TimeType = e_TimeType.Increment;
    public e_TimeFormat m_TimeFormat = e_TimeFormat.Auto;
    public int min;
    public int Sec;
    public int MilliSec;
    public bool TimerCanRun;

    // The text only changes when a displayed part does; this keeps the clock allocation-free.
    int _shownMin = -1, _shownSec = -1, _shownMs = -1;
    e_TimeFormat _shownFormat = (e_TimeFormat)(-1);

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Update()
    {
        if (m_TimeType == e_TimeType.Decrement) CountDown();
        else if (m_TimeType == e_TimeType.Increment) CountUp();
    }

    void CountUp()
    {
        if (!TimerCanRun) return;
        TimeInSec += Time.deltaTime;
        ComputeParts(TimeInSec);
        RefreshText();
    }

    void CountDown()
    {
        if (!TimerCanRun) return;
        if (TimeInSec > 0f)
        {
            // Never below zero: the last frame shows 00, not a negative fraction.
            TimeInSec = MathF.Max(0f, TimeInSec - Time.deltaTime);
            ComputeParts(TimeInSec);
            RefreshText();
            return;
        }
        // Expired: stop first, so this happens once.
        TimerCanRun = false;
        var gm = GameManager._instance;
        if (gm.Alive() && gm.m_GameState == e_GameState.GamePlay)
        {
            gm.m_GameState = e_GameState.LC;
            var ui = UIHandler._instance;
            if (ui.Alive()) ui.Invoke(nameof(UIHandler.Call_LC), 1f);
        }
    }

    /// <summary>Minutes, seconds and the two-digit fraction of a time, rounded up as the HUD shows it.</summary>
    public void ComputeParts(float t)
    {
        t = MathF.Max(0f, t);
        int whole = (int)MathF.Ceiling(t);
        min = whole / 60;
        Sec = whole % 60;
        MilliSec = (int)(MathF.Ceiling(t * 1000f) % 100f);
    }

    // Reused every frame so the running clock never makes a string.
    readonly char[] _textBuffer = new char[48];

    /// <summary>Writes the time into the text in the current format (other format values leave it).</summary>
    public void RefreshText()
    {
        if (Text_Timer == null) return;
        if (min == _shownMin && Sec == _shownSec && MilliSec == _shownMs && m_TimeFormat == _shownFormat) return;
        if (!TryFormat(m_TimeFormat, min, Sec, MilliSec, _textBuffer, out int written)) return;
        _shownMin = min; _shownSec = Sec; _shownMs = MilliSec; _shownFormat = m_TimeFormat;
        Text_Timer.SetText(_textBuffer.AsSpan(0, written));
    }

    public static string? Format(e_TimeFormat format, int min, int sec, int milliSec)
    {
        Span<char> buffer = stackalloc char[48];
        return TryFormat(format, min, sec, milliSec, buffer, out int written) ? new string(buffer[..written]) : null;
    }

    /// <summary>
    /// Writes the time as the HUD shows it: two digits for minutes and seconds, the fraction as is,
    /// "s" after a fraction. False for a format value we don't know, or when it doesn't fit.
    /// </summary>
    public static bool TryFormat(e_TimeFormat format, int min, int sec, int milliSec, Span<char> dest, out int written)
    {
        written = 0;
        if (format == e_TimeFormat.Auto) format = min > 0 ? e_TimeFormat.MM_SS_MS : e_TimeFormat.SS_MS;
        bool withMin = format is e_TimeFormat.MM_SS or e_TimeFormat.MM_SS_MS;
        bool withMs = format is e_TimeFormat.SS_MS or e_TimeFormat.MM_SS_MS;
        if (!withMin && !withMs && format != e_TimeFormat.SS) return false;
        int n = 0;
        if (withMin)
        {
            if (!min.TryFormat(dest, out int m, "00")) return false;
            n = m;
            if (!Append(dest, ref n, ':')) return false;
        }
        if (!sec.TryFormat(dest[n..], out int s, "00")) return false;
        n += s;
        if (withMs)
        {
            if (!Append(dest, ref n, ':')) return false;
            if (!milliSec.TryFormat(dest[n..], out int f, "0")) return false;
            n += f;
            if (!Append(dest, ref n, 's')) return false;
        }
        written = n;
        return true;
    }

    static bool Append(Span<char> dest, ref int n, char c)
    {
        if (n >= dest.Length) return false;
        dest[n++] = c;
        return true;
    }
}
