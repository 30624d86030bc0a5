using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfold.Core.Platform;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Desktop.Notifications;

/// <summary>Where a due reminder is shown; null from <see cref="Show"/> means no service took it.</summary>
public interface INotificationSink
{
    uint? Show(LocalNotification notification);
    void Close(uint id);
}

/// <summary>
/// The desktop's local-notification service. The schedule is kept in "notifications.json" in the
/// data folder (written whole, then renamed over the old one), so a reminder survives the game
/// being closed; while the player is away a once-a-second check hands due reminders to the
/// desktop's notification service. Coming back (or the next start) closes what was shown.
/// </summary>
public sealed partial class DesktopNotifications : ILocalNotifications, IDisposable
{
    public const string FileName = "notifications.json";



    private readonly object _gate = new();
    private readonly string _path;
    private readonly IClock _clock;
    private readonly INotificationSink _sink;
    private readonly Action<string> _log;
    private readonly List<LocalNotification> _scheduled = new();
    private readonly List<uint> _shown = new();
    private readonly Timer _timer;
    private bool _toldNoService;

    public DesktopNotifications(string dataDir, IClock clock, INotificationSink sink, Action<string> log)
    {
        _path = Path.Combine(dataDir, FileName);
        _clock = clock;
        _sink = sink;
        _log = log;
        _timer = new Timer(_ => Check(), null, Timeout.Infinite, Timeout.Infinite);
        Read();
    }

    public IReadOnlyList<LocalNotification> Scheduled { get { lock (_gate) return _scheduled.ToArray(); } }

    // Desktop notification services have no channels: the record only travels with each reminder.
    public void RegisterChannel(NotificationChannel channel) { }

    public void Send(LocalNotification notification)
    {
        lock (_gate)
        {
            // A reminder for a moment already past would only pop up the instant the player leaves.
            if (notification.FireTimeUtc <= _clock.UtcNow) return;
            _scheduled.Add(notification);
            Write();
        }
        _timer.Change(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public void CancelAllScheduled()
    {
        _timer.Change(Timeout.Infinite, Timeout.Infinite);
        lock (_gate)
        {
            _scheduled.Clear();
            Write();
        }
    }

    public void CancelAllDisplayed()
    {
        uint[] shown;
        lock (_gate)
        {
            shown = _shown.ToArray();
            _shown.Clear();
            Write();
        }
        if (shown.Length == 0) return;
        // Called on the main thread as the player comes back: the frame never waits for the bus.
        _ = Task.Run(() =>
        {
            foreach (var id in shown)
            {
                try { _sink.Close(id); }
                catch (Exception e) { _log("Could not close a reminder: " + e.Message); }
            }
        });
    }

    /// <summary>Shows every reminder that is due; the once-a-second check while the player is away.</summary>
    public void Check()
    {
        lock (_gate)
        {
            var now = _clock.UtcNow;
            var changed = false;
            for (var i = 0; i < _scheduled.Count; i++)
            {
                var due = _scheduled[i];
                if (due.FireTimeUtc > now) continue;
                uint? id;
                try { id = _sink.Show(due); }
                catch (Exception e) { id = null; _log("Showing a reminder failed: " + e.Message); }
                if (id is not { } shown)
                {
                    // No service to show it: say so once and keep the schedule for a later check.
                    if (!_toldNoService) _log("No desktop notification service answered; reminders stay scheduled.");
                    _toldNoService = true;
                    return;
                }
                _shown.Add(shown);
                _scheduled.RemoveAt(i--);
                changed = true;
            }
            if (changed) Write();
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        (_sink as IDisposable)?.Dispose();
    }

    private sealed record Schedule(List<LocalNotification> Scheduled, List<uint> Shown);

    // The schedule file's JSON, compiled with the game.
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Schedule))]
    private sealed partial class ScheduleJson : JsonSerializerContext;

    private void Read()
    {
        try
        {
            if (!File.Exists(_path)) return;
            var schedule = JsonSerializer.Deserialize(File.ReadAllText(_path), ScheduleJson.Default.Schedule);
            if (schedule == null) return;
            _scheduled.AddRange(schedule.Scheduled ?? []);
            _shown.AddRange(schedule.Shown ?? []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            _log($"The reminder schedule \"{_path}\" is unreadable ({e.Message}); starting without it.");
        }
    }

    private void Write()
    {
        try
        {
            var temp = _path + ".tmp";
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(file, new Schedule(_scheduled.ToList(), _shown.ToList()), ScheduleJson.Default.Schedule);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"The reminder schedule could not be written ({e.Message}).");
        }
    }
}
