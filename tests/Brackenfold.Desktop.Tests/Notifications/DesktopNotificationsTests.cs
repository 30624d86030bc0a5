/*
 * Drives the reminder service with a hand-moved clock and a fake sink, so no real time or desktop
 * is involved. Reminders go in through Send, Check hands the due ones to the sink, and the file in
 * the temporary folder carries state from one service instance to the next. Building a second
 * instance on the same folder stands for restarting the game.
 */
using Brackenfold.Core.Platform;
using Brackenfold.Desktop.Notifications;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Desktop.Tests.Notifications;

/// <summary>The desktop's reminders: a schedule on disk, due ones shown while away, closed on return.</summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Only a name is made here; the folder appears when the service or a test creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plumtide-notify-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(Now);
    private readonly List<string> _log = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also ends quietly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class FakeSink(bool available) : INotificationSink
    {
        public readonly List<string> Shown = new();
        /// <summary>
        /// Concurrent because the service closes reminders from a worker while the test thread
        /// watches the count.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<uint> Closed = new();
        public bool Available = available;

        public uint? Show(LocalNotification n)
        {
            // Null tells the service that nothing was shown, so the reminder has to stay
            // scheduled.
            if (!Available) return null;
            Shown.Add(n.Name);
            // Ids count from 1 in the order shown, which is why the first reminder is later
            // expected to close as 1.
            return (uint)Shown.Count;
        }

        public void Close(uint id) => Closed.Enqueue(id);
    }

    private static LocalNotification At(string name, DateTime fire) => new(name, "title " + name, "text", "icon_life_large", fire, "primary_notifications");

    [Fact]
    public void A_due_reminder_pops_once_and_the_next_start_closes_it_and_clears_the_schedule()
    {
        var sink = new FakeSink(true);
        using (var service = new DesktopNotifications(_dir, _clock, sink, _log.Add))
        {
            service.Send(At("NotifOneLiveRestored", Now.AddMinutes(10)));
            service.Send(At("NotifDay1", Now.AddDays(1)));
            // Send writes the schedule at once, without waiting for Dispose, so it is already on
            // disk if the game ends abruptly.
            Assert.True(File.Exists(Path.Combine(_dir, DesktopNotifications.FileName)));
            service.Check();
            Assert.Empty(sink.Shown);

            // The clock lands exactly on the fire time, so a reminder is due at that instant and
            // not only after it.
            _clock.Advance(TimeSpan.FromMinutes(10));
            service.Check();
            service.Check();
            Assert.Equal(["NotifOneLiveRestored"], sink.Shown);
        }

        // The game was closed while the reminder showed; the next start finds both in the file.
        using var again = new DesktopNotifications(_dir, _clock, sink, _log.Add);
        // The shown reminder has left the schedule, but its id is still remembered for closing.
        Assert.Equal(["NotifDay1"], again.Scheduled.Select(n => n.Name));
        again.CancelAllScheduled();
        again.CancelAllDisplayed();
        // Closing runs off the main thread, so the frame never waits for the bus; on a machine busy
        // with the rest of the suite that worker may start late, and only never closing is a fault.
        var deadline = Environment.TickCount64 + (long)SessionBusTests.Patience.TotalMilliseconds;
        while (sink.Closed.Count == 0 && Environment.TickCount64 < deadline) Thread.Sleep(5);
        // This instance never showed anything, so id 1 can only have come from the file.
        Assert.Equal([1u], sink.Closed);
        // A third instance reads the file again, proving that the cancellation was saved and not
        // just applied in memory.
        Assert.Empty(new DesktopNotifications(_dir, _clock, sink, _log.Add).Scheduled);
    }

    [Fact]
    public void Without_a_notification_service_the_schedule_is_kept_and_said_once()
    {
        var sink = new FakeSink(false);
        using var service = new DesktopNotifications(_dir, _clock, sink, _log.Add);
        service.Send(At("NotifOneLiveRestored", Now.AddMinutes(1)));
        _clock.Advance(TimeSpan.FromMinutes(2));
        service.Check();
        service.Check();
        Assert.Single(_log);
        Assert.Single(service.Scheduled);

        sink.Available = true;
        // The reminder is overdue by now, yet it is still shown as soon as the sink accepts it.
        service.Check();
        Assert.Equal(["NotifOneLiveRestored"], sink.Shown);
    }

    [Fact]
    public void A_reminder_already_past_is_dropped_and_a_damaged_file_starts_empty()
    {
        var sink = new FakeSink(true);
        using (var service = new DesktopNotifications(_dir, _clock, sink, _log.Add))
        {
            service.Send(At("NotifWheelOfFortune", Now.AddMinutes(-5)));
            Assert.Empty(service.Scheduled);
        }
        // The dropped reminder may have left no folder behind; the call does nothing if there is
        // one.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, DesktopNotifications.FileName), "{ not json");
        using var damaged = new DesktopNotifications(_dir, _clock, sink, _log.Add);
        Assert.Empty(damaged.Scheduled);
        Assert.Contains(_log, l => l.Contains("unreadable", StringComparison.Ordinal));
    }
}
