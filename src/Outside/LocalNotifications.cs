namespace RampRider.Outside;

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

/// <summary>A notification service that can tell which reminders fell due while the app was not running.</summary>
public interface IMissedReminders
{
    /// <summary>Handed out once per run; later calls return nothing.</summary>
    IReadOnlyList<LocalReminder> TakeMissed();
}
