using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>
/// analytics.jsonl in the data folder: one JSON object per event (time, service, name, parameters).
/// The caller only formats the line and queues it; a worker thread does the file work, so an event
/// costs the frame next to nothing. A file above <see cref="MaxBytes"/> is started afresh.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long MaxBytes = 1024 * 1024;

    readonly ConcurrentQueue<string> _pending = new();
    readonly SemaphoreSlim _signal = new(0);
    readonly Thread _worker;
    readonly object _flushGate = new();
    volatile bool _stopping;
    long _queued, _written;
    bool _warned;

    public AnalyticsLog(string dataDir)
    {
        FilePath = Path.Combine(dataDir, FileName);
        _worker = new Thread(Run) { IsBackground = true, Name = "analytics writer" };
        _worker.Start();
    }

    public string FilePath { get; }

    /// <summary>Lets tests and the benchmark pin the clock.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Queues one event; safe from any thread.</summary>
    public void Append(string service, string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (_stopping) return;
        _pending.Enqueue(Format(Clock(), service, name, parameters));
        Interlocked.Increment(ref _queued);
        _signal.Release();
    }

    public static string Format(DateTime time, string service, string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            if (parameters != null)
                foreach (var p in parameters) w.WriteString(p.Name, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Waits until everything queued so far is on disk (tests, the end of a run).</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Interlocked.Read(ref _queued);
        var until = DateTime.UtcNow + timeout;
        lock (_flushGate)
        {
            while (Interlocked.Read(ref _written) < target)
            {
                if (!_worker.IsAlive) return false;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_flushGate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
        return true;
    }

    void Run()
    {
        var batch = new StringBuilder();
        while (true)
        {
            _signal.Wait();
            int count = 0;
            batch.Clear();
            while (_pending.TryDequeue(out var line)) { batch.Append(line).Append('\n'); count++; }
            if (count > 0) Write(batch.ToString());
            Interlocked.Add(ref _written, count);
            lock (_flushGate) Monitor.PulseAll(_flushGate);
            if (_stopping && _pending.IsEmpty) return;
        }
    }

    void Write(string text)
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Never through a link (one here is removed, with a log line); the size is the open file's own.
            using var fs = SafeFile.OpenWrite(FilePath, FileMode.Append);
            // An old, large log is not worth keeping: the file starts again rather than growing without end.
            if (fs.Length > MaxBytes) fs.SetLength(0);
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics are not worth a crash or a flood of lines: one warning per run.
            if (_warned) return;
            _warned = true;
            Log.Warning($"---- analytics could not be written to {FilePath}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _signal.Release();
        _worker.Join(TimeSpan.FromSeconds(2));
    }
}
