/*
 * Checks which local reminders NotificationSystem schedules when the game is paused and what it
 * clears when the game resumes. Each scheduling test builds a Rig, which saves preferences, starts
 * the component and runs one frame; Leave then pauses the world and returns the reminders as names
 * with minutes from Now. The clock is a manual one set to Now, so those minutes can be compared
 * exactly. The last test needs no Rig and compares reminder texts from LocalizationText.
 */
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Tests.Notifications;

/// <summary>The reminders of an absence: scheduled on leaving, in the game's order, all cancelled on return.</summary>
public class NotificationSystemTests
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Holds one world with in-memory storage, log and notification service, so a test can prepare
    /// the saved state and read back what the component did.
    /// </summary>
    private sealed class Rig
    {
        public readonly MemoryPreferences Store = new();
        public readonly RecordingNotifications Service = new();
        public readonly MemoryLog Log = new();
        public readonly World World;
        public readonly HeadlessHost Host;

        public Rig(Action<MemoryPreferences>? saved = null)
        {
            World = new World(new WorldOptions { Preferences = Store, Log = Log, Clock = new ManualClock(Now) });
            World.Services.Set<ILocalNotifications>(Service);
            // Saved values must be in the store before the component is added, so that its first
            // frame already sees them.
            saved?.Invoke(Store);
            Host = new HeadlessHost(World);
            new GameObject(World, "NotificationSystem").AddComponent<NotificationSystem>();
            // This frame lets the component start, which registers the channel and makes the first
            // cancel.
            Host.RunFrame();
        }

        public IEnumerable<(string Name, double Minutes)> Leave()
        {
            // Pausing the world stands for the player leaving the game, and scheduling happens
            // inside this call.
            World.NotifyPause(true);
            return Service.Scheduled.Select(n => (n.Name, (n.FireTimeUtc - Now).TotalMinutes));
        }
    }

    /// <summary>
    /// Builds a save with the given number of lives and the next life due in the given minutes; it
    /// returns an action so that it can be passed to Rig or called within a larger setup.
    /// </summary>
    private static Action<MemoryPreferences> Lives(int lives, int nextInMinutes) => store =>
    {
        store.SetInt(StoredKeys.NumberLives, lives);
        store.SetEndUtc(StoredKeys.NextLifeTime, Now.AddMinutes(nextInMinutes));
    };

    /// <summary>
    /// These three are expected after any absence with reminders on, at 1440, 4320 and 10080
    /// minutes.
    /// </summary>
    private static readonly (string, double)[] Days = [("NotifDay1", 24 * 60), ("NotifDay3", 3 * 24 * 60), ("NotifDay7", 7 * 24 * 60)];

    [Fact]
    public void Two_of_five_lives_remind_of_the_next_life_and_of_all_of_them()
    {
        var rig = new Rig(Lives(2, 10));
        // Three lives are missing: the next comes in 10 minutes and the other two take 30 minutes
        // each, so all are back at 10 + 2 * 30 = 70.
        Assert.Equal([("NotifOneLiveRestored", 10), ("NotifAllLiveRestored", 70), .. Days], rig.Leave());
        Assert.All(rig.Service.Scheduled, n => Assert.Equal(NotificationSystem.ChannelId, n.ChannelId));
        Assert.Equal(NotificationSystem.LifeIcon, rig.Service.Scheduled[0].Icon);
    }

    /// <summary>
    /// With 4 lives the next life is also the last, so only one reminder is due. With 0 lives the
    /// full set is back at 10 + 4 * 30 = 130 minutes. With 5 nothing is missing, and the stored
    /// time is ignored.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "NotifOneLiveRestored" }, new[] { 10.0 })]
    [InlineData(0, new[] { "NotifOneLiveRestored", "NotifAllLiveRestored" }, new[] { 10.0, 130.0 })]
    [InlineData(5, new string[0], new double[0])]
    public void The_lives_reminders_follow_the_missing_lives(int lives, string[] names, double[] minutes)
    {
        var rig = new Rig(Lives(lives, 10));
        // Only the two life reminders have Live in their names, so this filter drops the day
        // reminders.
        var lifeReminders = rig.Leave().Where(n => n.Name.Contains("Live", StringComparison.Ordinal)).ToList();
        Assert.Equal(names.Zip(minutes), lifeReminders);
    }

    [Fact]
    public void A_ready_free_spin_is_not_announced_and_a_waiting_one_is()
    {
        var ready = new Rig(s =>
        {
            s.SetEndUtc(StoredKeys.TimeToFreeWheelOfFortune, Now.AddHours(2));
            // The flag says the spin is already available, and it outweighs the stored time even
            // though that lies two hours ahead.
            s.SetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled, 1);
        });
        Assert.DoesNotContain(ready.Leave(), n => n.Name == "NotifWheelOfFortune");

        var waiting = new Rig(s => s.SetEndUtc(StoredKeys.TimeToFreeWheelOfFortune, Now.AddHours(2)));
        Assert.Contains(("NotifWheelOfFortune", 120.0), waiting.Leave());
    }

    [Fact]
    public void A_damaged_time_skips_its_own_reminder_only()
    {
        var rig = new Rig(s =>
        {
            s.SetInt(StoredKeys.NumberLives, 2);
            s.SetString(StoredKeys.NextLifeTime, "not a time");
            s.SetString(StoredKeys.NumDailyGiftGetTime, "garbage");
        });
        // Neither unreadable time may stop the rest: the day reminders still go out, and the log
        // names each bad key.
        Assert.Equal(Days, rig.Leave());
        Assert.True(rig.Log.Contains("next_life_time"));
        Assert.True(rig.Log.Contains("num_daily_gift_get_time"));
    }

    [Fact]
    public void Returning_clears_everything_and_reminders_off_schedule_nothing()
    {
        var rig = new Rig(Lives(2, 10));
        Assert.NotEmpty(rig.Leave());
        // The count is read after leaving because starting the component has already cancelled
        // once; only a further cancel proves the return did it.
        var cancelsBefore = rig.Service.DisplayedCancels;
        rig.World.NotifyPause(false);
        Assert.Empty(rig.Service.Scheduled);
        Assert.True(rig.Service.DisplayedCancels > cancelsBefore);

        // The same lives that gave reminders above are used here, so the empty result comes from
        // the setting alone.
        var off = new Rig(s => { Lives(2, 10)(s); s.SetInt(StoredKeys.NotificationsEnabled, 0); });
        Assert.Empty(off.Leave());
    }

    [Fact]
    public void The_first_frame_registers_the_channel_and_cancels_what_an_earlier_run_left()
    {
        var rig = new Rig();
        Assert.Equal([NotificationSystem.Channel], rig.Service.Channels);
        // One cancel has happened although nobody left or returned, so it comes from the start
        // itself.
        Assert.Equal(1, rig.Service.DisplayedCancels);
        // The channel values are written out as literals so that a change to the constants fails
        // here.
        Assert.Equal(("primary_notifications", "Default Channel", "Main notifications", 4),
            (NotificationSystem.Channel.Id, NotificationSystem.Channel.Name, NotificationSystem.Channel.Description, NotificationSystem.Channel.Importance));
    }

    [Theory]
    [InlineData("en", "titleNotifOneLiveRestored", "You get one more live!\u2764\uFE0F\U0001F60D")]
    [InlineData("en", "contentNotifDay1", "It\u2019s time to play Plumtide! \U0001F60F")]
    [InlineData("en", "titleNotifNewFeaturesRewarded", "Don't forget to collect your rubies! \U0001F48E")]
    [InlineData("en", "titleNotifWheelOfFortune", "Your FREE spin is ready! \u2B50\uFE0F")]
    [InlineData("ru", "contentNotifDay3", "Желейки соскучились \u2764\uFE0F")]
    [InlineData("ru", "contentNotifNewFeaturesRewarded", "Дарро скучает по вам \U0001F494\U0001F494\U0001F494")]
    public void The_reminder_texts_are_as_written(string language, string key, string expected)
    {
        // The texts are filled directly for one language, without a world or a saved choice.
        var texts = new LocalizationText();
        texts.Fill(language);
        Assert.Equal(expected, texts.Text(key));
    }
}
