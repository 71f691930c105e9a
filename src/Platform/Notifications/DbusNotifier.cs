using RampRider.Engine;
using Tmds.DBus.Protocol;

namespace RampRider.Platform;

/// <summary>
/// Desktop notifications through the session bus's notification service. Without a session bus
/// (a plain console, CI) the reminder goes to the fallback (the game's own toast), or nowhere when
/// there is none, and one line says so.
/// </summary>
public sealed class DbusNotifier : IDesktopNotifier, IDisposable
{
    readonly string _appName;
    readonly string? _address;
    readonly IDesktopNotifier? _fallback;
    readonly object _gate = new();
    DBusConnection? _connection;
    /// <summary>
    /// Set once a connection attempt fails or no address exists, and not cleared again, so later
    /// reminders skip the wait and the log line is not repeated.
    /// </summary>
    bool _unavailable;

    /// <param name="address">the bus to use; null for the session bus of the desktop, empty for none</param>
    /// <param name="fallback">shows the reminders when there is no bus to send them to</param>
    public DbusNotifier(string appName, string? address = null, IDesktopNotifier? fallback = null)
    {
        _appName = appName;
        _address = address;
        _fallback = fallback;
    }

    public void Show(string title, string message)
    {
        var connection = Connect();
        if (connection == null)
        {
            _fallback?.Show(title, message);
            return;
        }
        try
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(
                destination: "org.freedesktop.Notifications",
                path: "/org/freedesktop/Notifications",
                @interface: "org.freedesktop.Notifications",
                signature: "susssasa{sv}i",
                member: "Notify");
            writer.WriteString(_appName);
            writer.WriteUInt32(0);
            writer.WriteString("");
            writer.WriteString(title);
            writer.WriteString(message);
            writer.WriteArray(Array.Empty<string>());
            writer.WriteDictionary(new Dictionary<string, VariantValue> { ["urgency"] = VariantValue.Byte(1) });
            writer.WriteInt32(-1);
            var call = connection.CallMethodAsync(writer.CreateMessage());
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
                Log.Info($"---- no session bus: reminders are {Elsewhere}");
                return null;
            }
            try
            {
                var c = new DBusConnection(address);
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
                Log.Info($"---- the session bus could not be reached ({e.GetBaseException().Message}): reminders are {Elsewhere}");
            }
            return _connection;
        }
    }

    string Elsewhere => _fallback != null ? "shown in the game instead" : "not shown on the desktop";

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }
}
