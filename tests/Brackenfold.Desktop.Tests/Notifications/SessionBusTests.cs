/*
 * Runs the reminders over real D-Bus traffic on a bus private to each test. PrivateSessionBus
 * starts a daemon and publishes its address, RecordingNotificationService connects there under the
 * notification service's name, and SessionBusSink is given the same address, so what the sink
 * sends ends up in the recorder's queues. Bus-backed tests use SessionBusFact and are skipped
 * without the daemon; the last class needs none because it tests a missing bus. The bus must start
 * first, and using declarations dispose it last.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Desktop.Notifications;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Tmds.DBus.Protocol;

namespace Brackenfold.Desktop.Tests.Notifications;

/// <summary>A test needing a private session bus; skipped, saying why, where dbus-daemon is not installed.</summary>
public sealed class SessionBusFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the attribute's constructor keeps the test body, and with it the bus
    /// constructor, from running at all.
    /// </summary>
    public SessionBusFactAttribute()
    {
        if (PrivateSessionBus.Daemon == null) Skip = "dbus-daemon is not installed (Debian package dbus-daemon), so no private session bus can be started";
    }
}

/// <summary>A session bus of the test's own (dbus-daemon on a socket in a temporary folder), stopped at the end.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    /// <summary>
    /// Looked up once, in two fixed places and not through PATH; null when neither file exists.
    /// </summary>
    public static string? Daemon { get; } = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    private readonly string _folder = Directory.CreateTempSubdirectory("plumtide-bus-").FullName;
    private readonly Process _daemon;

    /// <summary>
    /// Returns only once the daemon has printed its address, so callers can connect straight away.
    /// </summary>
    public PrivateSessionBus()
    {
        var config = Path.Combine(_folder, "bus.conf");
        // The socket sits in the temporary folder, and the open policy lets any connection own a
        // name and send to any other, which both the recorder and the sink need.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(_folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // Output can only be redirected with UseShellExecute off, and the address is read from
        // standard output.
        var start = new ProcessStartInfo(Daemon!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --print-address=1 writes the address to file descriptor 1, standard output. --nofork
        // keeps the daemon in the process started here, so Kill in Dispose reaches it.
        foreach (var a in (string[])["--config-file=" + config, "--print-address=1", "--nofork", "--nopidfile"]) start.ArgumentList.Add(a);
        _daemon = Process.Start(start)!;
        var line = _daemon.StandardOutput.ReadLineAsync();
        // The wait is bounded. A daemon that exits early gives a null line, which fails here with
        // its error output in the message.
        if (!line.Wait(SessionBusTests.Patience) || string.IsNullOrWhiteSpace(line.Result))
            throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        Address = line.Result.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        // The daemon is given time to exit before the folder holding its socket and configuration
        // is deleted.
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A stand-in for the desktop's notification service, on the private bus: it answers Notify and
/// CloseNotification as a notification daemon does and records every call.
/// </summary>
public sealed class RecordingNotificationService : IPathMethodHandler, IDisposable
{
    public sealed record Shown(uint Id, string App, string Icon, string Title, string Text);

    private readonly DBusConnection _bus;
    /// <summary>
    /// Incremented before use, so the first id handed out is 1.
    /// </summary>
    private uint _next;

    private RecordingNotificationService(DBusConnection bus) => _bus = bus;

    /// <summary>
    /// The handler is added before the name is requested: whoever finds the service by name also
    /// finds it ready to answer. Both waits are limited by Patience and throw instead of hanging
    /// the suite.
    /// </summary>
    public static RecordingNotificationService Start(string address)
    {
        var bus = new DBusConnection(address);
        if (!bus.ConnectAsync().AsTask().Wait(SessionBusTests.Patience))
            throw new TimeoutException("The recording service could not connect to the private bus.");
        var service = new RecordingNotificationService(bus);
        bus.AddMethodHandler(service);
        if (!bus.RequestNameAsync(SessionBusSink.Service, RequestNameOptions.Default).Wait(SessionBusTests.Patience))
            throw new TimeoutException("The recording service could not take its name on the private bus.");
        return service;
    }

    /// <summary>
    /// The queues are filled while the connection handles messages and read from the test's thread,
    /// so they must be concurrent.
    /// </summary>
    public ConcurrentQueue<Shown> Notified { get; } = new();
    public ConcurrentQueue<uint> Closed { get; } = new();

    public string Path => SessionBusSink.ObjectPath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Calls to other interfaces get an error reply, so the caller is not left waiting for an
        // answer.
        if (request.InterfaceAsString != SessionBusSink.Service)
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The body has to be read in wire order. The arguments after the text (actions,
                // hints and timeout) are not needed and stay unread.
                var app = reader.ReadString();
                // The id of a notification to replace is read only to move past it; each Notify
                // gets a new id.
                reader.ReadUInt32();
                var icon = reader.ReadString();
                var title = reader.ReadString();
                var text = reader.ReadString();
                var id = Interlocked.Increment(ref _next);
                Notified.Enqueue(new Shown(id, app, icon, title, text));
                // "u" is the D-Bus signature for one unsigned 32-bit integer, the id that the
                // sender later passes to CloseNotification.
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                Closed.Enqueue(reader.ReadUInt32());
                // No signature: the reply is empty, but it still tells the caller that the call is
                // finished.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => _bus.Dispose();
}

/// <summary>The reminders seen through a real notification service on a private session bus.</summary>
public sealed class SessionBusTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _dir = Directory.CreateTempSubdirectory("plumtide-reminders-").FullName;
    private readonly List<string> _log = new();

    /// <summary>
    /// How long the bus, the service and the closing worker may take. A player's calls wait five
    /// seconds; here the whole suite shares the machine, so a slow answer is not a missing one.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Polls every 10 ms until Patience runs out. The last evaluation catches a condition that came
    /// true during the final sleep.
    /// </summary>
    private static bool Eventually(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        while (!condition() && Environment.TickCount64 < deadline) Thread.Sleep(10);
        return condition();
    }

    [SessionBusFact]
    public void Leaving_with_lives_missing_pops_the_one_life_reminder_at_its_time_and_coming_back_closes_it()
    {
        using var bus = new PrivateSessionBus();
        using var service = RecordingNotificationService.Start(bus.Address);
        var clock = new ManualClock(Now);
        var store = new MemoryPreferences();
        // Two lives with the next due in ten minutes is the state that should produce the one-life
        // reminder at 12:10.
        store.SetInt(StoredKeys.NumberLives, 2);
        store.SetEndUtc(StoredKeys.NextLifeTime, Now.AddMinutes(10));
        var world = new World(new WorldOptions { Preferences = store, Log = new MemoryLog(), Clock = clock });
        var texts = new LocalizationText();
        texts.Fill("en");
        world.Services.Set(texts);
        using var desktop = new DesktopNotifications(_dir, clock, new SessionBusSink(_log.Add, bus.Address, Patience), _log.Add);
        // Registered before the component is added and the first frame runs, so the service is
        // there for NotificationSystem from the start.
        world.Services.Set<ILocalNotifications>(desktop);
        var host = new HeadlessHost(world);
        new GameObject(world, "NotificationSystem").AddComponent<NotificationSystem>();
        host.RunFrame();

        // The window is minimised: the absence's reminders are scheduled, none is due yet.
        world.NotifyFocus(false);
        // Focus loss schedules without showing; at 12:00 the check finds nothing due.
        desktop.Check();
        Assert.Empty(service.Notified);

        clock.Advance(TimeSpan.FromMinutes(10));
        desktop.Check();
        var shown = Assert.Single(service.Notified);
        // The emoji are written as escapes and compared after the trip over the bus, so this also
        // checks that the text's encoding survives. The recorded icon is the plain LifeIcon name.
        Assert.Equal(("Plumtide", NotificationSystem.LifeIcon, "You get one more live!\u2764\uFE0F\U0001F60D", "Blast Now! \U0001F3AF"),
            (shown.App, shown.Icon, shown.Title, shown.Text));
        desktop.Check();
        Assert.Single(service.Notified);

        // Restoring the window removes it from the desktop and clears what was left of the schedule.
        world.NotifyFocus(true);
        // Closing happens on a worker, so it is polled for, whereas the schedule can be checked
        // directly afterwards.
        Assert.True(Eventually(() => service.Closed.Contains(shown.Id)));
        Assert.Empty(desktop.Scheduled);
        // The sink and the schedule share this log; an empty one means neither reported a problem
        // on the way.
        Assert.Empty(_log);
    }

    [SessionBusFact]
    public void A_bus_without_a_notification_service_keeps_the_schedule_and_says_so_once()
    {
        // Only the bus runs at first. Connecting succeeds but nobody owns the notification name,
        // unlike the case where no bus listens.
        using var bus = new PrivateSessionBus();
        var clock = new ManualClock(Now);
        var log = new ConcurrentQueue<string>();
        using var desktop = new DesktopNotifications(_dir, clock, new SessionBusSink(log.Enqueue, bus.Address, Patience), log.Enqueue);
        desktop.Send(new LocalNotification("NotifDay1", "title", "text", "icon_appicon_large", Now.AddMinutes(1), "primary_notifications"));
        clock.Advance(TimeSpan.FromMinutes(2));
        desktop.Check();
        desktop.Check();
        // The reminder is a minute overdue and two checks have failed to deliver it, yet it stays
        // scheduled.
        Assert.Single(desktop.Scheduled);
        Assert.Contains(log, l => l.Contains("No desktop notification service answered", StringComparison.Ordinal));

        // The service comes up later: the kept reminder shows at the next check.
        using var service = RecordingNotificationService.Start(bus.Address);
        // The same sink is used again, so an earlier failure must not stop it from trying once a
        // service exists.
        desktop.Check();
        Assert.Equal("title", Assert.Single(service.Notified).Title);
        // Delivery, not the passing of the fire time, is what takes a reminder off the schedule.
        Assert.Empty(desktop.Scheduled);
    }
}

/// <summary>No bus at all: one line, the schedule kept, the game goes on.</summary>
public sealed class NoSessionBusTests
{
    [Fact]
    public void An_address_where_no_bus_listens_is_said_once_and_nothing_is_shown()
    {
        var log = new List<string>();
        // The random name ensures that no socket exists at this path, so connecting fails. No
        // daemon is needed, which is why this is a plain Fact.
        using var sink = new SessionBusSink(log.Add, "unix:path=" + Path.Combine(Path.GetTempPath(), "no-bus-" + Guid.NewGuid().ToString("N")));
        var n = new LocalNotification("NotifDay1", "title", "text", "icon_appicon_large", DateTime.UtcNow, "primary_notifications");
        sink.Show(n);
        sink.Show(n);
        sink.Close(7);
        // Two shows and a close share one message, and none of them throws; closing an id that was
        // never shown, such as 7, is harmless too.
        Assert.Single(log, l => l.StartsWith("No session bus for reminders", StringComparison.Ordinal));
    }
}
