/*
 * Checks the countdowns behind the timed rewards, both the fixed ones in TimerSystem and the named
 * ones in TimerController. A restart is played by writing to a preferences store, or running one
 * fixture on it, and then building another fixture on the same store at a chosen time. Ends are
 * stored as moments, so elapsed time is found from the clock and not from frames. Frames are still
 * needed for a running timer to notice its end and set the reward.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Storage;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>The reward countdowns: they survive restarts, end on the wall clock and set their rewards ready.</summary>
public class TimerTests
{
    /// <summary>
    /// The action gets the store and the time at which the fixture's clock will start, so ends can
    /// be written relative to it. It runs before the fixture exists, so Load meets the values as an
    /// old save.
    /// </summary>
    private static LivesFixture Restarted(Action<MemoryPreferences, DateTime> before)
    {
        var store = new MemoryPreferences();
        before(store, LivesFixture.Start);
        return new LivesFixture(store).Load();
    }

    [Fact]
    public void A_full_coin_video_allowance_is_not_counted_down_even_with_an_old_end_stored()
    {
        var f = Restarted((s, now) =>
        {
            // 3 is the full allowance, so there is nothing to wait for. The stored end lies 3
            // hours ahead and would start a countdown if the end alone decided.
            s.SetInt(StoredKeys.RemainsCoinsAdRewardedVideos, 3);
            s.SetEndUtc(StoredKeys.TimeToShowCoinsAdRewardedVideos, now.AddHours(3));
        });
        Assert.False(f.Timers.IsRunningCountdownCoinsAdRewardedVideos());
    }

    [Fact]
    public void A_spent_coin_allowance_comes_back_when_its_twelve_hours_are_over_across_a_restart()
    {
        var store = new MemoryPreferences();
        var first = new LivesFixture(store).Load();
        // Stands for one watched video, 3 to 2. The timer is then started by hand, which stores an
        // end twelve hours after the start time.
        store.SetInt(StoredKeys.RemainsCoinsAdRewardedVideos, 2);
        first.Timers.StartTimerCoinsAdRewardedVideos();

        var later = new LivesFixture(store, LivesFixture.Start.AddHours(11)).Load();
        Assert.True(later.Timers.IsRunningCountdownCoinsAdRewardedVideos());
        Assert.Equal(TimeSpan.FromHours(1), later.Timers.CoinVideosTimeLeft);
        // Eleven hours passed between the two fixtures, so this hour lands exactly on the end,
        // which counts as over and restores the allowance to 3.
        later.Pass(3600);
        Assert.Equal(3, store.GetInt(StoredKeys.RemainsCoinsAdRewardedVideos));
        Assert.False(later.Timers.IsRunningCountdownCoinsAdRewardedVideos());
    }

    [Fact]
    public void A_wheel_spin_taken_a_minute_short_of_a_day_before_a_restart_is_ready_a_minute_after_it()
    {
        var f = Restarted((s, now) =>
        {
            s.SetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled, 0);
            s.SetEndUtc(StoredKeys.TimeToFreeWheelOfFortune, now.AddMinutes(1));
        });
        Assert.True(f.Timers.IsRunningCountdownFreeWheelOfFortune());
        // The two passes straddle the end: 59 s is one short of the minute and leaves the spin
        // locked, 61 s in all is past it.
        f.Pass(59);
        Assert.Equal(0, f.Preferences.GetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled));
        f.Pass(2);
        Assert.Equal(1, f.Preferences.GetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled));
    }

    /// <summary>
    /// The end lies 5 minutes in the past, so a wait that is resumed finishes at once and sets the
    /// allowance to its full 5. With 3 left the old end is ignored and the 3 stay. The coin wait
    /// differs: it already runs after the first video.
    /// </summary>
    [Theory]
    // videos left, whether the stored end is the running wait
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]
    public void The_life_video_wait_resumes_only_once_the_allowance_is_down_to_one(int left, bool resumed)
    {
        var f = Restarted((s, now) =>
        {
            s.SetInt(StoredKeys.RemainsLivesAdRewardedVideos, left);
            s.SetEndUtc(StoredKeys.TimeToShowLivesAdRewardedVideos, now.AddMinutes(-5));
        });
        Assert.Equal(resumed ? 5 : left, f.Preferences.GetInt(StoredKeys.RemainsLivesAdRewardedVideos));
    }

    [Fact]
    public void A_clock_set_back_never_stretches_a_countdown_past_its_own_length_and_an_unreadable_end_ends_it()
    {
        var f = Restarted((s, now) =>
        {
            s.SetInt(StoredKeys.IsAdWheelInShopAvailable, 0);
            // Nine days ahead can't come from a wait of one day, so the time left is cut to a day
            // while loading, before the frames below run.
            s.SetEndUtc(StoredKeys.RemainTimeWheelInShopAd, now.AddDays(9));
            s.SetInt(StoredKeys.RemainsCoinsAdRewardedVideos, 0);
            // An end that can't be read counts as reached. The allowance comes back to 3;
            // otherwise the player could wait for a moment that never arrives.
            s.SetString(StoredKeys.TimeToShowCoinsAdRewardedVideos, "garbage");
        });
        Assert.Equal(TimeSpan.FromDays(1), f.Timers.remainTimeWheelInShopAdTimeSpan);
        f.Host.RunFrames(40);
        Assert.Equal(3, f.Preferences.GetInt(StoredKeys.RemainsCoinsAdRewardedVideos));
    }

    [Fact]
    public void The_subscription_boosters_come_up_once_a_day()
    {
        var f = new LivesFixture().Load();
        f.Timers.CheckRemainsTimeToGiveSubcriptionWeapons();   // never given: due at once
        Assert.Equal(1, f.Preferences.GetInt(StoredKeys.AvailableSubscriptionWeapons));
        // Plays the boosters being collected. A check 23 hours later is an hour short of the day
        // and must leave the 0 alone.
        f.Preferences.SetInt(StoredKeys.AvailableSubscriptionWeapons, 0);
        f.Clock.Advance(TimeSpan.FromHours(23));
        f.Timers.CheckRemainsTimeToGiveSubcriptionWeapons();
        Assert.Equal(0, f.Preferences.GetInt(StoredKeys.AvailableSubscriptionWeapons));
    }

    /// <summary>
    /// The controller is attached without calling Load, so tests run a frame themselves where a
    /// named timer has to start up first.
    /// </summary>
    private static (LivesFixture f, TimerController c) Controller(MemoryPreferences? store = null, DateTime? now = null)
    {
        var f = new LivesFixture(store, now);
        var c = f.Lives.gameObject.AddComponent<TimerController>();
        return (f, c);
    }

    [Fact]
    public void Named_timers_are_found_by_name_added_once_and_an_unknown_name_gives_minus_one()
    {
        var (_, c) = Controller();
        // The daily gift is there from the start and holds position 0, so the first timer added
        // gets 1.
        Assert.Equal(0, c.GetItemNum(TimerController.DailyGift));
        Assert.Equal(-1, c.GetItemNum("noSuchTimer"));
        var offer = c.Add(new TimerItem { nameTimer = "offer1", nameInStorage = "offer1_num", hours = 2 });
        // The name alone decides: the existing item is returned, and the other storage key and
        // hours of the second one are dropped.
        Assert.Same(offer, c.Add(new TimerItem { nameTimer = "offer1", nameInStorage = "other", hours = 9 }));
        Assert.Equal(1, c.GetItemNum("offer1"));
    }

    [Fact]
    public void A_named_timer_that_ran_out_while_the_game_was_closed_stops_on_its_first_frame_and_keeps_its_end()
    {
        var store = new MemoryPreferences();
        var (f, c) = Controller(store);
        f.Host.RunFrame();
        var gift = c.Get(TimerController.DailyGift)!;
        gift.StartTimer();
        Assert.True(gift.IsTimerActivated());

        // A day and 5 seconds later the gift's time has run out with no frame to see it. The stop
        // is noticed in the first frame of this run, so the listener has to be added before that
        // frame.
        var (later, c2) = Controller(store, LivesFixture.Start.AddDays(1).AddSeconds(5));
        var stopped = 0;
        c2.Get(TimerController.DailyGift)!.SubscribeTimerStoped(() => stopped++);
        later.Host.RunFrame();
        Assert.Equal(1, stopped);
        Assert.Equal(0, store.GetInt(StoredKeys.NumDailyGiftGet));
        // The stored number falls to 0, but the end is kept, so its key alone does not mean that
        // the timer is running.
        Assert.True(store.HasKey(StoredKeys.NumDailyGiftGetTime));
    }

    [Fact]
    public void A_named_timer_tells_its_listeners_each_second_and_drops_only_the_one_that_leaves_or_whose_owner_goes()
    {
        var (f, c) = Controller();
        var item = c.Add(new TimerItem { nameTimer = "button", nameInStorage = "button_num", minutes = 10 });
        f.Host.RunFrame();
        var a = new List<TimeSpan>();
        var b = new List<TimeSpan>();
        void A(TimeSpan t) => a.Add(t);
        // Nothing is sent yet, as the timer has not started. The same callback is kept once, so
        // StartTimer below sends it a single 10 minutes and not two.
        item.SubscribeCountdownTimer(A);
        item.SubscribeCountdownTimer(A);
        var owner = new GameObject(f.World, "Owner").AddComponent<Probe>();
        item.SubscribeCountdownTimer(b.Add, owner);

        item.StartTimer();
        Assert.Equal([TimeSpan.FromMinutes(10)], a);
        f.Pass(60);
        Assert.Equal(TimeSpan.FromMinutes(9), a[^1]);

        // The two listeners leave in different ways, one with its owner and one by its own call.
        // Both counts must then stand still although the timer itself runs on.
        f.World.Destroy(owner.gameObject);
        item.UnsubscribeCountdownTimer(A);
        var (na, nb) = (a.Count, b.Count);
        f.Pass(5);
        Assert.Equal((na, nb), (a.Count, b.Count));
        Assert.True(item.isRunningCountdown);
    }

    /// <summary>
    /// Has no behaviour; destroying its object is what ends the subscription it owns.
    /// </summary>
    private sealed class Probe : Component;
}
