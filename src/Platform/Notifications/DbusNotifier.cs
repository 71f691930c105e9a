/*
 * Sends each reminder as one method call over a bus connection that is opened on the first show
 * and then reused. Showing first asks for the connection, gives up quietly when there is none, and
 * otherwise writes the message and leaves without waiting for the reply. The connection and the
 * flag that rules out further attempts are shared under one lock.
 */
using RampRider.Engine;
using Tmds.DBus.Protocol;

namespace RampRider.Platform;

/// <summary>
/// Desktop notifications through the session bus's notification service. Without a session bus
/// (a plain console, CI) nothing is shown and one line says so.
/// </summary>
public sealed class DbusNotifier : IDesktopNotifier, IDisposable
{
    readonly string _appName;
    readonly string? _address;
    readonly object _gate = new();
    DBusConnection? _connection;
    /// <summary>
    /// Set once a connection attempt fails or no address exists, and not cleared again, so later
    /// reminders skip the wait and the log line is not repeated.
    /// </summary>
    bool _unavailable;

    /// <param name="address">the bus to use; null for the session bus of the desktop, empty for none</param>
    public DbusNotifier(string appName, string? address = null)
    {
        _appName = appName;
        _address = address;
    }

    public void Show(string title, string message)
    {
        var connection = Connect();
        if (connection == null) return;
        try
        {
            using var writer = connection.GetMessageWriter();
            // The writes below must follow this signature in order and type: s, u, s, s, s, as,
            // a{sv}, i.
            writer.WriteMethodCallHeader(
                destination: "org.freedesktop.Notifications",
                path: "/org/freedesktop/Notifications",
                @interface: "org.freedesktop.Notifications",
                signature: "susssasa{sv}i",
                member: "Notify");
            writer.WriteString(_appName);
            // Zero replaces no earlier notification, so reminders do not overwrite each other.
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(title);
            writer.WriteString(message);
            writer.WriteArray(Array.Empty<string>());
            writer.WriteDictionary(new Dictionary<string, VariantValue> { ["urgency"] = VariantValue.Byte(1) });
            // -1 leaves the display time to the notification server.
            writer.WriteInt32(-1);
            var call = connection.CallMethodAsync(writer.CreateMessage());
            // The catch below sees only failures while building or sending; a fault in the reply
            // surfaces here.
            call.ContinueWith(t => Log.Warning($"---- the desktop notification could not be shown: {t.Exception?.GetBaseException().Message}"),
                TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (Exception e)
        {
            Log.Warning($"---- the desktop notification could not be shown: {e.Message}");
        }
    }

    DBusConnection? Connect()
    {
        lock (_gate)
        {
            if (_connection != null || _unavailable) return _connection;
            string? address = _address ?? DBusAddress.Session;
            if (string.IsNullOrEmpty(address))
            {
                _unavailable = true;
                Log.Info("---- no session bus: reminders are not shown on the desktop");
                return null;
            }
            try
            {
                var c = new DBusConnection(address);
                // Blocks the caller, and others waiting on the lock, for at most 3 s.
                if (!c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(3)))
                {
                    c.Dispose();
                    throw new TimeoutException("no answer within 3 s");
                }
                _connection = c;
            }
            catch (Exception e)
            {
                _unavailable = true;
                Log.Info($"---- the session bus could not be reached ({e.GetBaseException().Message}): reminders are not shown on the desktop");
            }
            return _connection;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }
}
