using System.Globalization;
using System.Text.Json;
using RampRider.Engine;

namespace RampRider.Platform;

/// <summary>Shows a reminder on the desktop (the session's notification service, or nothing).</summary>
public interface IDesktopNotifier
{
    void Show(string title, string message);
}

/// <summary>
/// The local-notification service of this build. Pending reminders are kept in the progress store
/// with their due time ("notify.pending"), so they outlive the run. While the game runs, a timer
/// hands reminders that fall due to the desktop notifier; reminders that fell due while the game was
/// closed are handed over once at the next start (<see cref="TakeMissed"/>) for the game to show.
/// The store is written on the main thread only.
/// </summary>
public sealed class LocalNotificationCenter : ILocalNotifications, IMissedReminders, IDisposable
{
    public const string PendingKey = "notify.pending";
    const int MaxPending = 16;

    readonly object _gate = new();
    readonly List<LocalReminder> _pending;
    readonly IDesktopNotifier _notifier;
    readonly Func<DateTime> _clock;
    readonly Timer? _timer;
    List<LocalReminder>? _missed;

    /// <param name="pollMs">how often the timer looks for due reminders; 0 for no timer (tests call <see cref="DeliverDue"/>)</param>
    public LocalNotificationCenter(IDesktopNotifier notifier, Func<DateTime>? utcClock = null, int pollMs = 1000)
    {
        _notifier = notifier;
        _clock = utcClock ?? (() => DateTime.UtcNow);
        _pending = Load();
        var now = _clock();
        _missed = _pending.Where(r => r.DueUtc <= now).ToList();
        if (_missed.Count > 0)
        {
            _pending.RemoveAll(r => r.DueUtc <= now);
            Save();
        }
        if (pollMs > 0) _timer = new Timer(_ => DeliverDue(), null, pollMs, pollMs);
    }

    public IReadOnlyList<LocalReminder> Pending { get { lock (_gate) return _pending.ToArray(); } }

    /// <summary>Reminders that fell due while the game was closed; handed out once.</summary>
    public IReadOnlyList<LocalReminder> TakeMissed()
    {
        var m = _missed ?? new List<LocalReminder>();
        _missed = null;
        return m;
    }

    public void CancelAll()
    {
        lock (_gate) _pending.Clear();
        Save();
    }

    public void Schedule(LocalReminder reminder)
    {
        ArgumentNullException.ThrowIfNull(reminder);
        lock (_gate)
        {
            _pending.RemoveAll(r => r.Id == reminder.Id);
            _pending.Add(reminder);
            // A runaway caller cannot grow the stored list without end.
            if (_pending.Count > MaxPending) _pending.RemoveAt(0);
        }
        Save();
        Log.Info($"---- reminder {reminder.Id} scheduled for {reminder.DueUtc.ToLocalTime():yyyy-MM-dd HH:mm}");
    }

    /// <summary>Shows what is due now on the desktop; runs on the timer's thread.</summary>
    public int DeliverDue()
    {
        List<LocalReminder> due;
        var now = _clock();
        lock (_gate)
        {
            due = _pending.Where(r => r.DueUtc <= now).ToList();
            if (due.Count == 0) return 0;
            _pending.RemoveAll(r => r.DueUtc <= now);
        }
        foreach (var r in due)
        {
            try { _notifier.Show(r.Title, r.Message); }
            catch (Exception e) { Log.Warning($"---- reminder {r.Id} could not be shown: {e.Message}"); }
        }
        // The store belongs to the main thread.
        Runtime.Post(Save);
        return due.Count;
    }

    void Save()
    {
        LocalReminder[] copy;
        lock (_gate) copy = _pending.ToArray();
        var list = copy.Select(r => new Stored(r.Id, r.DueUtc.ToString("o", CultureInfo.InvariantCulture), r.Title, r.Message)).ToArray();
        Prefs.SetString(PendingKey, JsonSerializer.Serialize(list, StoredJson.Default.StoredArray));
    }

    static List<LocalReminder> Load()
    {
        string text = Prefs.GetString(PendingKey, "");
        if (text.Length == 0) return new List<LocalReminder>();
        try
        {
            var list = JsonSerializer.Deserialize(text, StoredJson.Default.StoredArray) ?? Array.Empty<Stored>();
            var result = new List<LocalReminder>(list.Length);
            foreach (var s in list)
            {
                if (s == null || !DateTime.TryParse(s.Due, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var due))
                {
                    Log.Warning($"---- a stored reminder in '{PendingKey}' has no readable due time; it is dropped");
                    continue;
                }
                result.Add(new LocalReminder { Id = s.Id, DueUtc = due.ToUniversalTime(), Title = s.Title ?? "", Message = s.Message ?? "" });
            }
            return result;
        }
        catch (JsonException)
        {
            Log.Warning($"---- the stored reminders in '{PendingKey}' are not readable; they are dropped");
            return new List<LocalReminder>();
        }
    }

    /// <summary>Stops the timer and stores the list once more (on the main thread, before the store closes),
    /// so a reminder shown in the run's last moments is not shown again at the next start.</summary>
    public void Dispose()
    {
        _timer?.Dispose();
        Save();
    }

    internal sealed record Stored(int Id, string Due, string? Title, string? Message);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(LocalNotificationCenter.Stored[]))]
internal sealed partial class StoredJson : System.Text.Json.Serialization.JsonSerializerContext
{
}

/// <summary>Keeps what it was asked to show (headless runs and tests).</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    readonly List<(string title, string message)> _shown = new();
    public IReadOnlyList<(string title, string message)> Shown { get { lock (_shown) return _shown.ToArray(); } }
    public void Show(string title, string message)
    {
        lock (_shown) _shown.Add((title, message));
        Log.Info($"---- reminder shown: {title}:{message}");
    }
}
