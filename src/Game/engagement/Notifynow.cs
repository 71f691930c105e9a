using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Reminder notifications: each time the game goes to the background the pending reminder is
/// replaced by the next of a fixed sequence (3 h, 24 h, 48 h, 72 h, 120 h); once the sequence is
/// used up no reminder is scheduled again.
/// </summary>
public sealed class Notifynow : MonoBehaviour
{
    public static Notifynow? Instance;

    public string[] Allnotificaiontexts = Array.Empty<string>();
    public int[] AllTimervalueinhrs = { 3, 24, 48, 72, 120 };
    public string content = "Open now and play game!";
    public int Timervalueinhrs = 10;
    public int Notificationindexvalue;

    /// <summary>Where "now" comes from (tests pin it).</summary>
    public Func<DateTime> UtcClock = () => DateTime.UtcNow;

    protected override void Awake()
    {
        Instance = this;
        AppLifecycle.PauseChanged += OnApplicationPause;
        ShowMissedReminders();
        if (Prefs.HasKey("Stopnotification") && Prefs.GetString("Stopnotification", "false") != "false") return;
        using (Prefs.Batch())
        {
            if (!Prefs.HasKey("Notificationtimerindex")) Prefs.SetInt("Notificationtimerindex", 0);
            if (!Prefs.HasKey("Stopnotification")) Prefs.SetString("Stopnotification", "false");
        }
        ReadSequencePosition();
    }

    /// <summary>Takes the text and delay of the stored position (the starting values when it is past the texts).</summary>
    public void ReadSequencePosition()
    {
        Notificationindexvalue = Prefs.GetInt("Notificationtimerindex", 0);
        if (Notificationindexvalue >= 0 && Notificationindexvalue < Allnotificaiontexts.Length && Notificationindexvalue < AllTimervalueinhrs.Length)
        {
            Timervalueinhrs = AllTimervalueinhrs[Notificationindexvalue];
            content = Allnotificaiontexts[Notificationindexvalue];
        }
    }

    protected override void OnDestroy()
    {
        AppLifecycle.PauseChanged -= OnApplicationPause;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Reminders that fell due while the game was closed are shown as toasts now.</summary>
    void ShowMissedReminders()
    {
        if (Services.Notifications.Current is not IMissedReminders missed) return;
        foreach (var r in missed.TakeMissed())
        {
            Log.Info("---- a reminder came due while the game was closed: " + r.Message.Trim());
            Toast.Show(r.Message.Trim());
        }
    }

    /// <summary>True when the game went to the background, false when it came back.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus) return;
        if (Prefs.GetString("Stopnotification", "false") != "false") return;
        var service = Services.Notifications.Current;
        service.CancelAll();
        service.Schedule(new LocalReminder
        {
            Id = Rand.Range(0, int.MaxValue),
            DueUtc = UtcClock().AddHours(Timervalueinhrs),
            Title = Application.productName,
            Message = " " + content,
        });
        int next = Prefs.GetInt("Notificationtimerindex", 0) + 1;
        using (Prefs.Batch())
        {
            Prefs.SetInt("Notificationtimerindex", next);
            if (next >= Allnotificaiontexts.Length) Prefs.SetString("Stopnotification", "true");
        }
    }
}
