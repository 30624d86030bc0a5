using System.Diagnostics;
using System.Globalization;
using Brackenfold.Core.Platform;
using Tmds.DBus.Protocol;

namespace Brackenfold.Desktop.Notifications;

/// <summary>
/// Shows reminders through the desktop's notification service on the session bus
/// (org.freedesktop.Notifications: Notify and CloseNotification), spoken directly over D-Bus.
/// Where no bus answers, notify-send is tried (it can show, not close). Every text goes as its
/// own value, never through a shell.
/// </summary>
public sealed class SessionBusSink : INotificationSink, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Plumtide";
    private static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(5);
    // A missing bus is asked again now and then, not at every once-a-second check.
    private static readonly TimeSpan RetryBusAfter = TimeSpan.FromSeconds(30);

    private readonly Action<string> _log;
    private readonly string? _address;
    private readonly TimeSpan _patience;
    private readonly object _gate = new();
    private readonly HashSet<string> _told = new();
    private DBusConnection? _bus;
    private long _noBusUntil;

    /// <param name="address">The bus address; null is the desktop's session bus (DBUS_SESSION_BUS_ADDRESS).</param>
    /// <param name="patience">How long a call waits for the bus; a test on a busy machine gives it more than a player's five seconds.</param>
    public SessionBusSink(Action<string> log, string? address = null, TimeSpan? patience = null)
    {
        _log = log;
        _address = address;
        _patience = patience ?? DefaultPatience;
    }

    public uint? Show(LocalNotification n)
    {
        if (Bus() is { } bus)
        {
            try
            {
                using var writer = bus.GetMessageWriter();
                writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
                writer.WriteString(AppName);
                writer.WriteUInt32(0);
                writer.WriteString(n.Icon);
                writer.WriteString(n.Title);
                writer.WriteString(n.Text);
                writer.WriteArray(Array.Empty<string>());
                writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
                writer.WriteInt32(-1);
                var call = bus.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
                if (call.Wait(_patience)) return call.Result;
                TellOnce("notify", "The desktop's notification service did not answer in time.");
            }
            catch (Exception e) when (IsBusFailure(e))
            {
                Drop(bus, e);
            }
        }
        var viaTool = Run("notify-send", ["-p", "-a", AppName, "-i", n.Icon, n.Title, n.Text]);
        return viaTool != null && uint.TryParse(viaTool.Trim(), CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    public void Close(uint id)
    {
        if (Bus() is not { } bus) return;
        try
        {
            using var writer = bus.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
            writer.WriteUInt32(id);
            bus.CallMethodAsync(writer.CreateMessage()).Wait(_patience);
        }
        // The service may already have let it go (the player clicked it away): nothing to close.
        catch (Exception e) when (IsBusFailure(e))
        {
            if (e.GetBaseException() is not DBusErrorReplyException) Drop(bus, e);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _bus?.Dispose();
            _bus = null;
        }
    }

    private DBusConnection? Bus()
    {
        lock (_gate)
        {
            if (_bus != null) return _bus;
            if (Environment.TickCount64 < _noBusUntil) return null;
            var address = _address ?? DBusAddress.Session;
            if (string.IsNullOrEmpty(address))
            {
                NoBus("no session bus address is set");
                return null;
            }
            var bus = new DBusConnection(address);
            try
            {
                var connect = bus.ConnectAsync().AsTask();
                if (!connect.Wait(_patience)) throw new TimeoutException("the session bus did not answer");
                _bus = bus;
                return bus;
            }
            catch (Exception e) when (IsBusFailure(e))
            {
                bus.Dispose();
                NoBus(e.GetBaseException().Message);
                return null;
            }
        }
    }

    private void NoBus(string why)
    {
        _noBusUntil = Environment.TickCount64 + (long)RetryBusAfter.TotalMilliseconds;
        TellOnce("bus", $"No session bus for reminders ({why}).");
    }

    private void Drop(DBusConnection bus, Exception e)
    {
        lock (_gate)
        {
            if (_bus == bus) _bus = null;
        }
        bus.Dispose();
        TellOnce("call", "The desktop's notification service failed: " + e.GetBaseException().Message);
    }

    private static bool IsBusFailure(Exception e) =>
        e is AggregateException or DBusExceptionBase or IOException or TimeoutException or InvalidOperationException
            or System.Net.Sockets.SocketException or ObjectDisposedException or ArgumentException;

    // Said once each: the check asks every second while the player is away.
    private void TellOnce(string what, string message)
    {
        bool first;
        lock (_gate) first = _told.Add(what);
        if (first) _log(message);
    }

    // The tool's output on success; null when it is missing, fails or hangs.
    private string? Run(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(_patience))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            TellOnce(tool, $"{tool} is not available ({e.Message}).");
            return null;
        }
    }
}
