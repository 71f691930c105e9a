using RampRider.Engine;

namespace RampRider.Tests.Storage;

/// <summary>A temporary data folder, removed afterwards; closes the store so the next test starts clean.</summary>
public sealed class TempDataDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("ramprider-store-").FullName;

    public string DbPath => System.IO.Path.Combine(Path, Prefs.FileName);

    public void Dispose()
    {
        Prefs.Close();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects what is logged while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture() => Log.Written += OnWritten;

    void OnWritten(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public IReadOnlyList<string> Of(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public void Dispose() => Log.Written -= OnWritten;
}
