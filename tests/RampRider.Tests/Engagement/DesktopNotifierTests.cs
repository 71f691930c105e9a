/*
 * Checks DbusNotifier first where no bus answers, then against a real one. The first class gives
 * it an empty or dead address and counts the lines it logs through the shared Log.Written event,
 * so each test detaches its handler in the end. The second class starts a private dbus-daemon,
 * puts a FakeNotifications service on it under the desktop's notification name, and only then lets
 * the notifier call it. That order matters, because a reminder sent before the name is owned would
 * not reach the fake.
 */
using RampRider.Engine;
using RampRider.Platform;
using Xunit;

namespace RampRider.Tests.Engagement;

public class DesktopNotifierTests
{
    [Fact]
    public void Without_a_session_bus_nothing_is_shown_and_one_line_says_so()
    {
        var lines = new List<string>();
        // The list is locked here and at the assertion, so a line logged from another thread
        // cannot change it while it is being read.
        void OnLog(LogLevel l, string m) { lock (lines) lines.Add(m); }
        Log.Written += OnLog;
        try
        {
            using var n = new DbusNotifier("RampRider", address: "");
            n.Show("RampRider", " one");
            n.Show("RampRider", " two");
            // Two reminders but one line: Assert.Single fails on a repeated message as well as on
            // a missing one.
            lock (lines) Assert.Single(lines, l => l.Contains("reminders are not shown on the desktop"));
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    /// <summary>
    /// The first case has no address at all; the second is a well-formed one whose socket does not
    /// exist, so connecting fails. Each must log its own reason.
    /// </summary>
    [Theory]
    [InlineData("", "no session bus")]
    [InlineData("unix:path=/nonexistent/ramprider-test-bus", "could not be reached")]
    public void Without_a_reachable_bus_reminders_go_to_the_fallback_and_one_line_says_so(string address, string why)
    {
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) { lock (lines) lines.Add(m); }
        Log.Written += OnLog;
        try
        {
            var fallback = new RecordingNotifier();
            using var n = new DbusNotifier("RampRider", address, fallback);
            n.Show("RampRider", " one");
            n.Show("RampRider", " two");
            // The first reminder, which meets the failure, must reach the fallback too, and in
            // order. Nothing is awaited, so the hand-over has to be done when Show returns.
            Assert.Equal(new[] { ("RampRider", " one"), ("RampRider", " two") }, fallback.Shown);
            lock (lines) Assert.Single(lines, l => l.Contains(why) && l.Contains("reminders are shown in the game instead"));
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }
}

/// <summary>A private session bus with a notification service of the test's own: the reminder arrives as the desktop sees it.</summary>
[Trait("Category", "Slow")]
public class DesktopNotifierBusTests
{
    sealed class FakeNotifications : Tmds.DBus.Protocol.IPathMethodHandler
    {
        public readonly List<(string app, string summary, string body)> Calls = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(Tmds.DBus.Protocol.MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // Body values can only be read in the order Notify sends them, so the replaced id and
            // the icon are read and dropped to get to the summary and body. The arguments after
            // the body are left unread.
            var r = request.GetBodyReader();
            string app = r.ReadString();
            r.ReadUInt32();
            r.ReadString();
            string summary = r.ReadString();
            string body = r.ReadString();
            lock (Calls) Calls.Add((app, summary, body));
            // Notify answers with one uint32, the notification's id, so the signature "u" has to
            // match the single write below.
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(7);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task A_reminder_reaches_the_session_notification_service()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true };
        // Without forking, the process started here is the bus itself and Kill ends it; the
        // address goes to descriptor 1, the redirected output read below.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        System.Diagnostics.Process? bus;
        try { bus = System.Diagnostics.Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return; }   // no bus program on this machine
        Assert.NotNull(bus);
        try
        {
            string address = (await bus!.StandardOutput.ReadLineAsync())!.Trim();
            using var server = new Tmds.DBus.Protocol.DBusConnection(address);
            await server.ConnectAsync();
            var fake = new FakeNotifications();
            // The handler goes on before the name is requested, so no call to that name can find
            // the connection without it.
            server.AddMethodHandler(fake);
            await server.RequestNameAsync("org.freedesktop.Notifications");

            using var n = new DbusNotifier("RampRider", address);
            n.Show("RampRider", " Your bike is warmed up.");
            var until = DateTime.UtcNow.AddSeconds(5);
            // Stops at the first call or after five seconds; on a timeout the list is empty and
            // Assert.Single fails.
            while (DateTime.UtcNow < until) { lock (fake.Calls) if (fake.Calls.Count > 0) break; await Task.Delay(10); }
            lock (fake.Calls) Assert.Equal(("RampRider", "RampRider", " Your bike is warmed up."), Assert.Single(fake.Calls));
        }
        finally
        {
            // The notifier and the server connection are disposed on leaving the try block, so
            // both are closed before the bus is killed.
            if (!bus!.HasExited) bus.Kill();
            bus.WaitForExit();
            bus.Dispose();
        }
    }
}
