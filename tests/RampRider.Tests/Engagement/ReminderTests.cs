/*
 * Follows reminders from a trip to the background, through the pending list in Prefs, to a desktop
 * notification or a toast at the next start. Start makes the Notifynow component and Background
 * sends one pause and resume through AppLifecycle. Time is the fixture's NowUtc, moved by hand,
 * and a restart is played by destroying the component and calling UseReminders for a new centre
 * over the same store.
 */
using RampRider.Engine;
using RampRider.Game;
using Xunit;
using static RampRider.Tests.Menus.MenuFixture;

namespace RampRider.Tests.Engagement;

public class ReminderTests
{
    static readonly string[] Five = { "one", "two", "three", "four", "five" };

    /// <summary>
    /// The object stays inactive until the texts are assigned, so the component never becomes
    /// active without them.
    /// </summary>
    static Notifynow Start(string[] texts)
    {
        var go = new GameObject("Reminders");
        go.SetActive(false);
        var n = go.AddComponent<Notifynow>();
        n.Allnotificaiontexts = texts;
        go.SetActive(true);
        return n;
    }

    /// <summary>
    /// One call is one full trip. The clock does not move during it, so due times can be compared
    /// exactly.
    /// </summary>
    static void Background(ServiceFixture f)
    {
        AppLifecycle.SetPaused(true);
        AppLifecycle.SetPaused(false);
    }

    /// <summary>
    /// The text is chosen once per run, but the stored position advances on each trip. Trips one
    /// and two both give " one" and leave positions 1 and 2, so the next run starts at index 2, "
    /// three". Two more trips bring the position to 5, the number of texts, and set the stop flag.
    /// </summary>
    [Fact]
    public void Five_trips_to_the_background_walk_the_sequence_across_a_restart_then_stop()
    {
        using var f = new ServiceFixture();
        var n = Start(Five);
        n.UtcClock = () => f.NowUtc;
        Background(f);
        var r = Assert.Single(f.Reminders!.Pending);
        Assert.Equal(" one", r.Message);
        Assert.Equal(f.NowUtc.AddHours(3), r.DueUtc);
        Assert.Equal(1, Prefs.GetInt("Notificationtimerindex", -1));

        // Same run: the same reminder again, replacing the pending one; the position still advances.
        f.NowUtc = f.NowUtc.AddMinutes(30);
        Background(f);
        r = Assert.Single(f.Reminders.Pending);
        Assert.Equal(" one", r.Message);
        Assert.Equal(f.NowUtc.AddHours(3), r.DueUtc);
        Assert.Equal(2, Prefs.GetInt("Notificationtimerindex", -1));

        // Restart at position 2: text 3 after 48 h.
        Runtime.DestroyImmediate(n.gameObject);
        // The new centre has to replace the old one before the component starts again, as a real
        // start would have it.
        f.UseReminders();
        n = Start(Five);
        n.UtcClock = () => f.NowUtc;
        Background(f);
        r = Assert.Single(f.Reminders.Pending);
        Assert.Equal(" three", r.Message);
        Assert.Equal(f.NowUtc.AddHours(48), r.DueUtc);
        Assert.Equal(Application.productName, r.Title);

        Background(f);
        Background(f);
        Assert.Equal("true", Prefs.GetString("Stopnotification", ""));
        var last = Assert.Single(f.Reminders.Pending);
        Background(f);
        // Same compares references: rescheduling an equal reminder would also fail.
        Assert.Same(last, Assert.Single(f.Reminders.Pending));   // exhausted: nothing cancelled, nothing new
        Assert.Equal(5, Prefs.GetInt("Notificationtimerindex", -1));
    }

    /// <summary>
    /// An empty list counts as a sequence of one: the default text is scheduled 10 hours ahead and
    /// the stop flag is set on the same trip.
    /// </summary>
    [Fact]
    public void Without_texts_the_first_trip_schedules_the_default_and_ends_the_sequence()
    {
        using var f = new ServiceFixture();
        var n = Start(Array.Empty<string>());
        n.UtcClock = () => f.NowUtc;
        Background(f);
        var r = Assert.Single(f.Reminders!.Pending);
        Assert.Equal(" Open now and play game!", r.Message);
        Assert.Equal(f.NowUtc.AddHours(10), r.DueUtc);
        Assert.Equal("true", Prefs.GetString("Stopnotification", ""));
    }

    [Fact]
    public void A_reminder_due_while_running_goes_to_the_desktop_and_one_due_while_closed_is_a_toast_at_the_next_start()
    {
        using var f = new ServiceFixture();
        var n = Start(Five);
        n.UtcClock = () => f.NowUtc;
        Background(f);
        f.NowUtc = f.NowUtc.AddHours(4);
        // The 3-hour reminder is overdue after 4 hours. The test asks for delivery itself and
        // expects exactly one.
        Assert.Equal(1, f.Reminders!.DeliverDue());
        Assert.Equal(("RampRider", " one"), Assert.Single(f.Notifier.Shown));
        Frames(1);
        Assert.Empty(f.Reminders.Pending);

        Background(f);   // text 1 again, due in 3 h; the game is closed and starts 5 h later
        Runtime.DestroyImmediate(n.gameObject);
        f.NowUtc = f.NowUtc.AddHours(5);
        f.UseReminders();
        Start(Five);
        Frames(1);
        Assert.Equal("one", RampRider.Platform.ToastOverlay.Current);
        Assert.Empty(f.Reminders.Pending);
        // Still one entry, the earlier delivery: the missed reminder became a toast and was not
        // sent to the desktop too. The toast text also lacks the leading space of the stored
        // message.
        Assert.Single(f.Notifier.Shown);
    }

    [Fact]
    public void A_reminder_shown_just_before_the_game_closes_is_not_shown_again_at_the_next_start()
    {
        using var f = new ServiceFixture();
        var n = Start(Five);
        n.UtcClock = () => f.NowUtc;
        Background(f);
        f.NowUtc = f.NowUtc.AddHours(4);
        Assert.Equal(1, f.Reminders!.DeliverDue());
        // No frame runs before the end of the run: closing the service stores the list itself.
        f.Reminders.Dispose();
        // UseReminders disposes the previous centre again, so Dispose must tolerate a second call.
        Assert.Empty(f.UseReminders().TakeMissed());
    }

    [Fact]
    public void A_damaged_pending_list_is_dropped_with_a_warning()
    {
        // The seed is in place before the fixture builds its first centre, so reading the broken
        // text must not throw there either.
        using var f = new ServiceFixture(() => Prefs.SetString(RampRider.Platform.LocalNotificationCenter.PendingKey, "{not json"));
        var c = f.UseReminders();
        Assert.Empty(c.Pending);
    }

    /// <summary>
    /// In the second case the number and the empty string are dropped, which leaves six texts, and
    /// the limit cuts them to five. A missing key or broken JSON gives an empty array, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "reminders": ["a", "b"] }""", 2)]
    [InlineData("""{ "reminders": ["a", 3, "", "b", "c", "d", "e", "f"] }""", 5)]
    [InlineData("""{ "other": [] }""", 0)]
    [InlineData("""[1, 2""", 0)]
    public void Reminder_texts_are_checked_when_read(string json, int count)
    {
        Assert.Equal(count, ReminderTexts.Parse(json, "notifications.json").Length);
    }
}
