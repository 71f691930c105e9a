using RampRider.Engine;

namespace RampRider.Tests;

/// <summary>
/// Collects what is logged while it lives; the one way tests look at the log. A capture opened
/// before a fixture's reset (<see cref="TestWorld.Fresh"/>) keeps listening through it, so a test
/// can capture a whole level start.
/// </summary>
public sealed class LogCapture : IDisposable
{
    static readonly List<LogCapture> Live = new();
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        lock (Live) Live.Add(this);
        Log.Written += OnWritten;
    }

    void OnWritten(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    /// <summary>Every line, whatever its level.</summary>
    public IReadOnlyList<string> All { get { lock (_lines) return _lines.Select(l => l.Text).ToList(); } }

    public IReadOnlyList<string> Of(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    /// <summary>True when a line of at least <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Has(string text, LogLevel level = LogLevel.Info)
    {
        lock (_lines) return _lines.Any(l => l.Level >= level && l.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    /// <summary>After the process-wide reset dropped every listener: the live captures listen again.</summary>
    internal static void Resubscribe()
    {
        lock (Live)
            foreach (var c in Live)
            {
                Log.Written -= c.OnWritten;
                Log.Written += c.OnWritten;
            }
    }

    public void Dispose()
    {
        lock (Live) Live.Remove(this);
        Log.Written -= OnWritten;
    }
}
