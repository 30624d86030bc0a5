using Brackenfold.Core.Extensions;
using Brackenfold.Engine;

namespace Brackenfold.Map;

/// <summary>
/// One named timer: a use counter under <see cref="nameInStorage"/> (running while it is at
/// <see cref="numberOfMaxCount"/>, 0 once it ran out) and its end under <c>nameInStorage + "_time"</c>.
/// The end stays stored after the timer ran out, so offers and notifications can still read it.
/// </summary>
public sealed class TimerItem : Component
{
    public float accTime;
    /// <summary>The moment of the last check (UTC).</summary>
    public DateTime currentTime;
    /// <summary>The end moment (UTC).</summary>
    public DateTime remainTimeDateTime;
    public TimeSpan remainTimeTimeSpan;
    public bool isRunningCountdown;

    // Template settings.
    public string nameTimer = "";
    public string nameInStorage = "";
    public int numberOfMaxCount = 1;
    public int seconds;
    public int minutes;
    public int hours;
    public int days;
    /// <summary>Send the time left to the countdown listeners every second.</summary>
    public bool isCallbackActivate = true;

    private readonly List<(Action<TimeSpan> Callback, Component? Owner)> _onCountdown = new();
    private readonly List<(Action Callback, Component? Owner)> _onStopped = new();

    public TimeSpan Length => new TimeSpan(days, hours, minutes, seconds);

    private string TimeKey => Brackenfold.Core.StoredKeys.TimerTime(nameInStorage);

    protected override void Start() => CheckTimer();

    public void CheckTimer()
    {
        var saved = SavedGame.In(World);
        if (IsTimerActivated() && saved.Text(TimeKey).Length > 0)
        {
            // A damaged end reads as now: the timer runs out at once rather than never.
            remainTimeDateTime = saved.TryEndUtc(TimeKey, out var end) ? end : Clock.UtcNow;
            isRunningCountdown = true;
            accTime = 0;
            RunTimer();
        }
        else
        {
            isRunningCountdown = false;
        }
    }

    protected override void Update()
    {
        if (!isRunningCountdown) return;
        accTime += Time.unscaledDeltaTime;
        if (accTime < 1f) return;
        accTime = 0;
        RunTimer();
    }

    public void RunTimer()
    {
        currentTime = Clock.UtcNow;
        remainTimeTimeSpan = SavedGame.In(World).TimeLeftCapped(TimeKey, currentTime, Length, ref remainTimeDateTime);
        if (remainTimeTimeSpan <= TimeSpan.Zero)
        {
            remainTimeTimeSpan = TimeSpan.Zero;
            isRunningCountdown = false;
            SavedGame.In(World).SetInt(nameInStorage, 0);
            foreach (var (callback, _) in Live(_onStopped)) callback();
            return;
        }
        if (isCallbackActivate) TellCountdown();
    }

    public void StartTimer()
    {
        var saved = SavedGame.In(World);
        remainTimeDateTime = Clock.UtcNow + Length;
        saved.SetInt(nameInStorage, numberOfMaxCount);
        saved.SetEndUtc(TimeKey, remainTimeDateTime);
        CheckTimer();
        // Whoever started it shows the fresh countdown at once, ticking or not (a ticking one was just told).
        if (!isCallbackActivate) TellCountdown();
    }

    public void ClearTimer() => SavedGame.In(World).Delete(TimeKey);

    public bool IsTimerActivated()
    {
        var saved = SavedGame.In(World);
        return saved.Has(nameInStorage) && saved.Int(nameInStorage) >= numberOfMaxCount;
    }

    /// <summary>Time left while running, else zero.</summary>
    public TimeSpan TimeLeft => isRunningCountdown && remainTimeTimeSpan > TimeSpan.Zero ? remainTimeTimeSpan : TimeSpan.Zero;

    /// <summary>Adds a countdown listener once; with an owner it goes when the owner is destroyed.</summary>
    public void SubscribeCountdownTimer(Action<TimeSpan> callback, Component? owner = null)
    {
        if (_onCountdown.FindIndex(e => Equals(e.Callback, callback)) < 0) _onCountdown.Add((callback, owner));
    }

    public void SubscribeTimerStoped(Action callback, Component? owner = null)
    {
        if (_onStopped.FindIndex(e => Equals(e.Callback, callback)) < 0) _onStopped.Add((callback, owner));
    }

    /// <summary>Removes this listener only.</summary>
    public void UnsubscribeCountdownTimer(Action<TimeSpan> callback) => _onCountdown.RemoveAll(e => Equals(e.Callback, callback));

    public void UnsubscribeTimerStop(Action callback) => _onStopped.RemoveAll(e => Equals(e.Callback, callback));

    private void TellCountdown()
    {
        var left = remainTimeTimeSpan;
        foreach (var (callback, _) in Live(_onCountdown)) callback(left);
    }

    // Listeners of destroyed owners go; the rest hear this round from a copy, so one may leave meanwhile.
    private static (T Callback, Component? Owner)[] Live<T>(List<(T Callback, Component? Owner)> list)
    {
        list.RemoveAll(e => e.Owner != null && !e.Owner.Alive);
        return list.Count == 0 ? [] : list.ToArray();
    }
}
