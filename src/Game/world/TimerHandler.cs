using System.Globalization;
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
    /// <summary>Hundredths of a second of the displayed time.</summary>
    public int MilliSec;
    public bool TimerCanRun;

    // The text only changes when what it shows does; it is written from a reused buffer.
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
        // Past the finish line the race clock holds the time the run is credited with, so the HUD
        // and the result page that opens a moment later read the same.
        var gm = GameManager._instance;
        if (gm.Alive() && gm.m_GameState == e_GameState.LC) return;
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

    /// <summary>Minutes, seconds and hundredths of a time, each rounded up as the clock shows it.</summary>
    public void ComputeParts(float t)
    {
        _ms = ToMs(t);
        int cs = (_ms + 9) / 10;
        min = cs / 6000;
        Sec = cs / 100 % 60;
        MilliSec = cs % 100;
    }

    /// <summary>A clock time in seconds as whole milliseconds, never below zero.</summary>
    public static int ToMs(float seconds) =>
        seconds > 0f ? (int)MathF.Min(MathF.Round(seconds * 1000f), int.MaxValue / 2) : 0;

    // Reused every frame so the running clock never makes a string.
    readonly char[] _textBuffer = new char[48];
    int _ms;
    int _shownKey = -1;

    /// <summary>Writes the time into the text in the current format (other format values leave it).</summary>
    public void RefreshText()
    {
        if (Text_Timer == null) return;
        bool fraction = m_TimeFormat is e_TimeFormat.SS_MS or e_TimeFormat.MM_SS_MS or e_TimeFormat.Auto;
        int key = fraction ? (_ms + 9) / 10 : (_ms + 999) / 1000;
        if (key == _shownKey && m_TimeFormat == _shownFormat) return;
        if (!TryFormatTime(_ms, _textBuffer, out int written, m_TimeFormat)) return;
        _shownKey = key; _shownFormat = m_TimeFormat;
        Text_Timer.SetText(_textBuffer.AsSpan(0, written));
    }

    /// <summary>
    /// The one way the game writes a time (<paramref name="ms"/> milliseconds): the HUD clock, the
    /// result page, the level cards, the replay, the ghost gap and the medal times. Each form rounds
    /// up at the precision it shows, so a countdown reads zero only once it has run out:
    /// SS "06", SS_MS "5.43", MM_SS "1:06", MM_SS_MS "1:05.43", Auto the MM_SS_MS form from a
    /// minute on and the SS_MS form below ("59.99", "1:00.00"). Seconds after minutes and the
    /// hundredths always have two digits. A negative time is written as zero unless
    /// <paramref name="signed"/>, which writes "+" or "-" before the size of it (a gap).
    /// "--" for a format value we don't know.
    /// </summary>
    public static string FormatTime(int ms, e_TimeFormat format = e_TimeFormat.Auto, bool signed = false)
    {
        Span<char> buffer = stackalloc char[32];
        return TryFormatTime(ms, buffer, out int written, format, signed) ? new string(buffer[..written]) : "--";
    }

    /// <summary>
    /// <see cref="FormatTime"/> into <paramref name="dest"/>, without allocating (the running clock).
    /// False for a format value we don't know, or when it doesn't fit.
    /// </summary>
    internal static bool TryFormatTime(int ms, Span<char> dest, out int written, e_TimeFormat format = e_TimeFormat.Auto, bool signed = false)
    {
        written = 0;
        if (format is < e_TimeFormat.SS or > e_TimeFormat.Auto) return false;
        int n = 0;
        bool negative = ms < 0;
        long size = Math.Abs((long)ms);
        if (signed && !Append(dest, ref n, negative ? '-' : '+')) return false;
        if (negative && !signed) size = 0;

        bool withMs = format is e_TimeFormat.SS_MS or e_TimeFormat.MM_SS_MS or e_TimeFormat.Auto;
        long cs = withMs ? (size + 9) / 10 : (size + 999) / 1000 * 100;
        long min = cs / 6000, sec = cs / 100 % 60, frac = cs % 100;
        if (format == e_TimeFormat.Auto) format = min > 0 ? e_TimeFormat.MM_SS_MS : e_TimeFormat.SS_MS;
        bool withMin = format is e_TimeFormat.MM_SS or e_TimeFormat.MM_SS_MS;

        if (withMin)
        {
            if (!min.TryFormat(dest[n..], out int m, default, CultureInfo.InvariantCulture)) return false;
            n += m;
            if (!Append(dest, ref n, ':')) return false;
        }
        // Two digits after the minutes and in the seconds-only form; a leading seconds field as is.
        string secPattern = withMin || format == e_TimeFormat.SS ? "00" : "0";
        if (!sec.TryFormat(dest[n..], out int s, secPattern, CultureInfo.InvariantCulture)) return false;
        n += s;
        if (withMs)
        {
            if (!Append(dest, ref n, '.')) return false;
            if (!frac.TryFormat(dest[n..], out int f, "00", CultureInfo.InvariantCulture)) return false;
            n += f;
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
