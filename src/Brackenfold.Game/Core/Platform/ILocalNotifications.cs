namespace Brackenfold.Core.Platform;

/// <summary>A notification channel: where the device files the game's reminders.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>One reminder handed to the device: shown at <see cref="FireTimeUtc"/>, unless the game cancels it first.</summary>
/// <param name="Name">Handed back to the game when the player opens the reminder.</param>
public sealed record LocalNotification(string Name, string Title, string Text, string Icon, DateTime FireTimeUtc, string ChannelId);

/// <summary>The device's local-notification service: a channel, scheduled reminders, cancel all.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);
    void Send(LocalNotification notification);
    void CancelAllScheduled();
    void CancelAllDisplayed();
}

/// <summary>
/// Keeps the schedule in memory and shows nothing: the service of runs without a desktop (tests,
/// the level tool), and what a test reads to see what the game asked for.
/// </summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    private readonly object _gate = new();
    private readonly List<LocalNotification> _scheduled = new();
    private readonly List<NotificationChannel> _channels = new();

    public IReadOnlyList<LocalNotification> Scheduled { get { lock (_gate) return _scheduled.ToArray(); } }
    public IReadOnlyList<NotificationChannel> Channels { get { lock (_gate) return _channels.ToArray(); } }
    public int DisplayedCancels { get; private set; }

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_gate)
        {
            _channels.RemoveAll(c => c.Id == channel.Id);
            _channels.Add(channel);
        }
    }

    public void Send(LocalNotification notification)
    {
        lock (_gate) _scheduled.Add(notification);
    }

    public void CancelAllScheduled()
    {
        lock (_gate) _scheduled.Clear();
    }

    public void CancelAllDisplayed() => DisplayedCancels++;
}
