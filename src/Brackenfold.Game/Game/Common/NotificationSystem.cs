/*
 * Turns the world's pause and focus signals into local notifications that call the player back.
 * Awake makes one instance the world's notification system and subscribes it; Start copies the
 * texts, registers the channel and clears what an earlier run left. From then on SetAway drives
 * the work: it cancels first, and on leaving ScheduleAll reads the saved end times, timers and
 * lives and hands each reminder to the platform service through Send. Fire times are absolute UTC
 * moments worked out at departure, so nothing here has to run while the player is gone.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Map;

namespace Brackenfold.Game.Common;

/// <summary>
/// The reminders of an absence: everything is scheduled when the game goes to the background and
/// everything is cancelled when it starts or comes back, so only reminders for the current
/// absence ever exist.
/// </summary>
public sealed class NotificationSystem : Component
{
    public const string ChannelId = "primary_notifications";
    public static readonly NotificationChannel Channel = new(ChannelId, "Default Channel", "Main notifications", Importance: 4);

    public const string LifeIcon = "icon_life_large";
    public const string WheelIcon = "icon_wheel_large";
    public const string AppIcon = "icon_appicon_large";

    /// <summary>
    /// Empty until CopyTexts fills them; ScheduleAll takes an empty titleNotifDay1 as the sign that
    /// this has not happened yet.
    /// </summary>
    public string titleNotifAllLivesRestored = "", contentNotifAllLivesRestored = "";
    public string titleNotifOneLiveRestored = "", contentNotifOneLiveRestored = "";
    public string titleNotifDay1 = "", contentNotifDay1 = "";
    public string titleNotifDay3 = "", contentNotifDay3 = "";
    public string titleNotifDay7 = "", contentNotifDay7 = "";
    public string titleNotifDailyGift = "", contentNotifDailyGift = "";
    public string titleNotifWheelOfFortune = "", contentNotifWheelOfFortune = "";
    public string titleNotifNewFeaturesRewarded = "", contentNotifNewFeaturesRewarded = "";

    /// <summary>The timers whose readiness is announced, in the order they are looked for.</summary>
    public readonly string[] nameOfTimerFeaturesRewarded = ["collectable", "tournament", "island", "petshop", "darroshop", "rewardedAdOnMap"];

    /// <summary>
    /// Start registers this channel, while Send addresses ChannelId directly, so a replacement has
    /// to keep that id or reminders would name an unregistered channel.
    /// </summary>
    public NotificationChannel androidNotificationDefaultChannel = Channel;

    /// <summary>
    /// The state SetAway last applied; it starts as present, so the first leave signal schedules.
    /// </summary>
    private bool _away;

    /// <summary>The device's service: the one the program installed on the world, else an in-memory one.</summary>
    public ILocalNotifications Service =>
        World.Services.Get<ILocalNotifications>() ?? World.Services.GetOrAdd<ILocalNotifications>(static () => new RecordingNotifications());

    /// <summary>The notification system of this world, once start-up made it.</summary>
    public static NotificationSystem? In(World world) => world.Services.Get<NotificationSystem>();

    /// <summary>
    /// The first instance to register wins and outlives scene changes. A later one finds the slot
    /// taken, switches itself off and returns before subscribing, since two subscribers would
    /// schedule each reminder twice.
    /// </summary>
    protected override void Awake()
    {
        if (!World.Services.TryAdd(this))
        {
            enabled = false;
            return;
        }
        World.DontDestroyOnLoad(gameObject);
        World.ApplicationPause += OnPause;
        World.ApplicationFocus += OnFocus;
    }

    protected override void Start()
    {
        // A duplicate that Awake switched off stops here, before it can cancel the registered
        // instance's reminders.
        if (!enabled) return;
        CopyTexts();
        Service.RegisterChannel(androidNotificationDefaultChannel);
        CancelAll();
    }

    protected override void OnDestroy()
    {
        World.ApplicationPause -= OnPause;
        World.ApplicationFocus -= OnFocus;
        World.Services.Remove(this);
    }

    // On the desktop a minimised window pauses and an unfocused one only loses focus; the player is
    // away in both, so both schedule and either return cancels.
    private void OnPause(bool paused) => SetAway(paused);

    private void OnFocus(bool focused) => SetAway(!focused);

    /// <summary>
    /// One departure can raise both signals. With pause first and focus loss second, the second
    /// call returns early, so the reminders keep counting from the first. A repeated return is not
    /// skipped; it just cancels again.
    /// </summary>
    private void SetAway(bool away)
    {
        if (away == _away && away) return;
        _away = away;
        // Cancelling has to come before scheduling; the other way round it would wipe the
        // reminders just made.
        CancelAll();
        if (away) ScheduleAll();
    }

    public void CancelAll()
    {
        Service.CancelAllScheduled();
        Service.CancelAllDisplayed();
    }

    private void CopyTexts()
    {
        var texts = World.Services.Get<LocalizationText>();
        // A missing text service and an empty translation both fall back to the English text.
        string T(string key) => texts?.Text(key) is { Length: > 0 } text ? text : LocalizationText.EnglishText(key);
        titleNotifAllLivesRestored = T(nameof(LocalizationText.titleNotifAllLivesRestored));
        contentNotifAllLivesRestored = T(nameof(LocalizationText.contentNotifAllLivesRestored));
        titleNotifOneLiveRestored = T(nameof(LocalizationText.titleNotifOneLiveRestored));
        contentNotifOneLiveRestored = T(nameof(LocalizationText.contentNotifOneLiveRestored));
        titleNotifDay1 = T(nameof(LocalizationText.titleNotifDay1));
        contentNotifDay1 = T(nameof(LocalizationText.contentNotifDay1));
        titleNotifDay3 = T(nameof(LocalizationText.titleNotifDay3));
        contentNotifDay3 = T(nameof(LocalizationText.contentNotifDay3));
        titleNotifDay7 = T(nameof(LocalizationText.titleNotifDay7));
        contentNotifDay7 = T(nameof(LocalizationText.contentNotifDay7));
        titleNotifDailyGift = T(nameof(LocalizationText.titleNotifDailyGift));
        contentNotifDailyGift = T(nameof(LocalizationText.contentNotifDailyGift));
        titleNotifWheelOfFortune = T(nameof(LocalizationText.titleNotifWheelOfFortune));
        contentNotifWheelOfFortune = T(nameof(LocalizationText.contentNotifWheelOfFortune));
        titleNotifNewFeaturesRewarded = T(nameof(LocalizationText.titleNotifNewFeaturesRewarded));
        contentNotifNewFeaturesRewarded = T(nameof(LocalizationText.contentNotifNewFeaturesRewarded));
    }

    /// <summary>Schedules every reminder of an absence that starts now, in the game's order.</summary>
    public void ScheduleAll()
    {
        // A departure can come before Start has run, and the reminders would then go out without
        // words.
        if (titleNotifDay1.Length == 0) CopyTexts();
        // The player switched reminders off in the settings: nothing is scheduled (cancelling still ran).
        if (!NotificationsEnabled) return;
        var now = Clock.UtcNow;
        var saved = SavedGame.In(World);

        ScheduleFeatureReward(now);
        ScheduleLives();

        // A missing key passes silently; a key that is present but cannot be parsed is logged, and
        // the reminders after it are still scheduled.
        if (saved.Has(StoredKeys.NumDailyGiftGetTime))
        {
            if (saved.TryEndUtc(StoredKeys.NumDailyGiftGetTime, out var gift)) Send("NotifDailyGift", titleNotifDailyGift, contentNotifDailyGift, AppIcon, gift);
            else World.Log.Warning($"Notifications: \"{StoredKeys.NumDailyGiftGetTime}\" is unreadable; no daily-gift reminder");
        }

        // Needs a stored time and a flag of 0: while a free turn is already enabled there is
        // nothing to wait for.
        if (saved.Has(StoredKeys.TimeToFreeWheelOfFortune) && saved.Int(StoredKeys.IsFreeTurnWheelOfFortuneEnabled) == 0)
        {
            if (saved.TryEndUtc(StoredKeys.TimeToFreeWheelOfFortune, out var spin)) Send("NotifWheelOfFortune", titleNotifWheelOfFortune, contentNotifWheelOfFortune, WheelIcon, spin);
            else World.Log.Warning($"Notifications: \"{StoredKeys.TimeToFreeWheelOfFortune}\" is unreadable; no wheel reminder");
        }

        // These three depend on no saved state. Leaving on a Monday at 18:00 UTC gives Tuesday,
        // Thursday and the next Monday at 18:00.
        Send("NotifDay1", titleNotifDay1, contentNotifDay1, AppIcon, now.AddDays(1));
        Send("NotifDay3", titleNotifDay3, contentNotifDay3, AppIcon, now.AddDays(3));
        Send("NotifDay7", titleNotifDay7, contentNotifDay7, AppIcon, now.AddDays(7));
    }

    /// <summary>
    /// A loaded profile decides; until then the saved game does, where a missing entry counts as 1,
    /// so reminders are on by default.
    /// </summary>
    private bool NotificationsEnabled =>
        World.Services.Get<Profile>() is { IsLoaded: true } profile
            ? profile.Property(StoredKeys.NotificationsEnabled, true).Value
            : SavedGame.In(World).Int(StoredKeys.NotificationsEnabled, 1) != 0;

    /// <summary>
    /// Sends at most one reminder, for the first activated timer whose name is listed. The outer
    /// loop walks the timers, so when several qualify their order picks the winner, not the order
    /// of the names. It fires timer.hours after departure.
    /// </summary>
    private void ScheduleFeatureReward(DateTime now)
    {
        if (TimerController.In(World) is not { } timers) return;
        foreach (var timer in timers.timers)
        {
            foreach (var name in nameOfTimerFeaturesRewarded)
            {
                if (timer.nameTimer != name || !timer.IsTimerActivated()) continue;
                Send("NotifFeaturesRewarded", titleNotifNewFeaturesRewarded, contentNotifNewFeaturesRewarded, AppIcon, now.AddHours(timer.hours));
                return;
            }
        }
    }

    private void ScheduleLives()
    {
        var saved = SavedGame.In(World);
        if (!saved.Has(StoredKeys.NextLifeTime)) return;
        if (!saved.TryEndUtc(StoredKeys.NextLifeTime, out var next))
        {
            // One damaged time costs this reminder only; the others still go out.
            World.Log.Warning($"Notifications: \"{StoredKeys.NextLifeTime}\" is unreadable; no lives reminder");
            return;
        }
        var config = PuzzleMatchManager.InstanceIn(World)?.gameConfig;
        // A missing or non-positive setting falls back to MaxLivesClamp here, and to 1800 seconds
        // (30 minutes) per life below.
        var max = config?.maxLives is > 0 and var m ? m : StoredKeys.MaxLivesClamp;
        var perLife = TimeSpan.FromSeconds(config?.timeToNextLife is > 0 and var s ? s : 1800);
        var lives = World.Services.Get<Profile>() is { IsLoaded: true } profile
            ? profile.Property(StoredKeys.NumberLives, max).Value
            : saved.Int(StoredKeys.NumberLives, max);
        // With full lives nothing is restored, even if a next-life time is still stored.
        if (lives >= max) return;
        Send("NotifOneLiveRestored", titleNotifOneLiveRestored, contentNotifOneLiveRestored, LifeIcon, next);
        var t = next;
        // The life at next makes lives + 1, so counting resumes at lives + 2. With 2 of 5 lives,
        // next at 10:00 and 30 minutes per life, count 4 falls at 10:30 and count 5 at 11:00, when
        // the all-lives reminder fires. With 4 of 5 the loop does not run and the one-life
        // reminder stands alone.
        for (var count = lives + 2; count <= max; count++)
        {
            t += perLife;
            if (count == max) Send("NotifAllLiveRestored", titleNotifAllLivesRestored, contentNotifAllLivesRestored, LifeIcon, t);
        }
    }

    private void Send(string name, string title, string text, string icon, DateTime fireUtc) =>
        Service.Send(new LocalNotification(name, title, text, icon, fireUtc, ChannelId));
}
