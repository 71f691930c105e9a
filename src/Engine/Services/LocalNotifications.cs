namespace RampRider.Engine;

/// <summary>One reminder handed to the local-notification service.</summary>
public sealed record LocalReminder
{
    public int Id { get; init; }
    public DateTime DueUtc { get; init; }
    public string Title { get; init; } = "";
    public string Message { get; init; } = "";
    public bool Sound { get; init; } = true;
    public bool Vibrate { get; init; } = true;
    public bool Lights { get; init; } = true;
    public string SmallIcon { get; init; } = "heart";
    public Color SmallIconColour { get; init; } = new(0f, 0.5f, 0f, 1f);
    public string Ticker { get; init; } = "Ticker";
    public string LargeIcon { get; init; } = "app_icon";
}

/// <summary>The device's local-notification service.</summary>
public interface ILocalNotifications
{
    /// <summary>Cancels every reminder of this app that has not been shown yet.</summary>
    void CancelAll();
    void Schedule(LocalReminder reminder);
}

/// <summary>No service: reminders are only logged.</summary>
public sealed class NoNotifications : ILocalNotifications
{
    public static readonly NoNotifications Instance = new();
    public void CancelAll() { }
    public void Schedule(LocalReminder reminder) => Log.Info($"---- reminder not scheduled (no notification service): due {reminder.DueUtc:u}");
}

/// <summary>
/// The app's trips to the background and back. On the desktop the window host reports a lost focus,
/// a minimised window and the quit as "paused"; listeners hear each change once.
/// </summary>
public static class AppLifecycle
{
    public static bool IsPaused { get; private set; }

    /// <summary>True when the app went to the background, false when it came back.</summary>
    public static event Action<bool>? PauseChanged;

    public static void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Forgets the state (not the listeners: they unsubscribe themselves).</summary>
    public static void Reset() => IsPaused = false;
}

/// <summary>A notification service that can tell which reminders fell due while the app was not running.</summary>
public interface IMissedReminders
{
    /// <summary>Handed out once per run; later calls return nothing.</summary>
    IReadOnlyList<LocalReminder> TakeMissed();
}
