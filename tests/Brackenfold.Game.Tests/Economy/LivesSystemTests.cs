/*
 * Checks how lives are spent, won back by elapsed wall time, refilled for coins and held full,
 * first on a bare lives system and then in the whole game. The first class seeds the stored lives
 * and their due moment, calls Load so that the lives system catches up on them, and then moves a
 * manual clock, which running frames leaves where it is. Results are read from the live object and
 * from the store, because a restart sees just the store. The second class boots the full game and
 * drives it through quit notices and scene flags.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>Lives spent, won back on the wall clock, held full by unlimited lives and subscriptions.</summary>
public class LivesSystemTests
{
    /// <summary>
    /// The first life is due at the stored moment and one more for each full 1800 s after it. With
    /// 1 life and 4000 s past due that makes 1 + 2 = 3 more, so 4 lives; the 400 s left over are
    /// already waited, so 1400 s remain. With 2 lives the same 3 reach the cap of 5 and the
    /// countdown ends.
    /// </summary>
    [Theory]
    // lives, next life due in (s; negative = past), lives after, seconds left (-1 = no countdown)
    [InlineData(2, -4000, 5, -1)]
    [InlineData(1, -4000, 4, 1400)]
    [InlineData(3, -1, 4, 1799)]
    [InlineData(3, 600, 3, 600)]
    [InlineData(3, 5000, 3, 1800)]   // the clock was set back: never more than one interval
    public void Loading_the_profile_counts_the_lives_that_came_back_while_the_game_was_closed(int lives, int dueIn, int livesAfter, int secondsLeft)
    {
        var f = new LivesFixture();
        f.SetStoredLives(lives);
        f.SetNextLifeIn(dueIn);
        f.Load();

        Assert.Equal(livesAfter, f.Lives.Lives);
        Assert.Equal(livesAfter, f.StoredLives);
        if (secondsLeft < 0)
        {
            // At the cap the stored moment has to go as well, since a date left behind could later
            // be read as lives already due.
            Assert.False(f.Lives.runningCountdown);
            Assert.False(f.Preferences.HasKey(StoredKeys.NextLifeTime));
        }
        else
        {
            Assert.True(f.Lives.runningCountdown);
            // The store and the live countdown have to agree, because the next start knows just
            // the stored end.
            Assert.Equal(secondsLeft, f.StoredNextLifeLeft.TotalSeconds, 0.01);
            Assert.Equal(secondsLeft, f.Lives.timeSpan.TotalSeconds, 0.01);
        }
    }

    /// <summary>
    /// The null case leaves the key unwritten, the other writes text that is no date. In both the
    /// wait starts anew at 1800 s, since there is no due moment from which lives could be counted.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData(null)]
    public void Below_the_cap_without_a_readable_next_life_a_fresh_wait_starts_and_no_life_is_given(string? stored)
    {
        var f = new LivesFixture();
        f.SetStoredLives(2);
        if (stored != null) f.Preferences.SetString(StoredKeys.NextLifeTime, stored);
        f.Load();
        Assert.Equal(2, f.Lives.Lives);
        Assert.Equal(1800, f.StoredNextLifeLeft.TotalSeconds, 0.01);
        // The log line is expected for text that was there and failed to parse; a missing key is a
        // normal state.
        Assert.Equal(stored != null, f.Log.Lines.Any(l => l.Contains("could not be read")));
    }

    /// <summary>
    /// Catching up must also move the stored end forward, or the same past moment would pay again
    /// on resume. Here 1 life and 4000 s past due give 4 lives with 1400 s to go, and the pause and
    /// restore add none.
    /// </summary>
    [Fact]
    public void A_restart_after_several_due_moments_then_minimise_and_restore_counts_each_life_once()
    {
        var store = new MemoryPreferences();
        var first = new LivesFixture(store);
        first.SetStoredLives(1);
        first.SetNextLifeIn(-4000);
        first.Load();
        Assert.Equal(4, first.Lives.Lives);

        first.World.NotifyPause(true);
        first.World.NotifyPause(false);
        first.Host.RunFrames(3);
        Assert.Equal(4, first.Lives.Lives);

        // Sharing the store and nothing else makes this a restart. Its time is taken from the
        // first clock, which the frames have not moved, so 1400 s less 10 leaves 1390.
        var restarted = new LivesFixture(store, first.Clock.UtcNow.AddSeconds(10)).Load();
        Assert.Equal(4, restarted.Lives.Lives);
        Assert.Equal(1390, restarted.StoredNextLifeLeft.TotalSeconds, 0.01);
    }

    [Fact]
    public void A_lost_life_comes_back_on_the_wall_clock_whatever_the_frame_rate_or_time_scale()
    {
        var f = new LivesFixture().Load();
        var ticks = new List<(TimeSpan Left, int Lives)>();
        var finished = new List<int>();
        f.Lives.Subscribe((t, l) => ticks.Add((t, l)), finished.Add);
        // Subscribing at full lives calls the finished callback at once; that answer is cleared so
        // that the list ends up with just the one from the regained life.
        finished.Clear();

        f.Lives.RemoveLife();
        Assert.Equal(4, f.StoredLives);
        // The loss itself sends a tick with the whole interval, before a frame has run.
        Assert.Equal((TimeSpan.FromSeconds(1800), 4), ticks[^1]);

        // Three times the game speed and a minute of frames: only the wall clock counts.
        f.World.Time.timeScale = 3;
        f.Host.RunSeconds(60);
        Assert.Equal(4, f.Lives.Lives);
        Assert.Equal(1800, ticks[^1].Left.TotalSeconds, 0.01);

        // Of the 1800 s, 1000 pass here and 800 remain. The next 800 reach the due moment exactly,
        // and that already counts as due.
        f.Pass(1000);
        Assert.Equal(800, ticks[^1].Left.TotalSeconds, 0.01);
        f.Pass(800);
        Assert.Equal(5, f.Lives.Lives);
        Assert.Equal(5, f.StoredLives);     // saved at once: a kill now keeps the life
        Assert.False(f.Preferences.HasKey(StoredKeys.NextLifeTime));
        Assert.Equal([5], finished);
    }

    /// <summary>
    /// The count has a floor of 0, and a loss there must not restart the wait: 700 s stay 700 s and
    /// do not become 1800.
    /// </summary>
    [Fact]
    public void Losing_at_no_lives_keeps_zero_and_the_countdown_that_runs()
    {
        var f = new LivesFixture();
        f.SetStoredLives(0);
        f.SetNextLifeIn(700);
        f.Load();
        f.Lives.RemoveLife();
        Assert.Equal(0, f.Lives.Lives);
        Assert.Equal(700, f.StoredNextLifeLeft.TotalSeconds, 0.01);
        Assert.False(f.Lives.CanStartLevel);
    }

    [Fact]
    public void Adding_lives_up_to_the_cap_stops_the_countdown_and_a_refill_costs_its_coins()
    {
        var f = new LivesFixture();
        f.SetStoredLives(3);
        // No due moment was seeded, so loading 3 lives starts a wait. The step to 4 leaves it
        // running; the step to 5 ends it and removes its key.
        f.Load();
        f.Lives.AddLife();
        Assert.Equal(4, f.StoredLives);
        Assert.True(f.Lives.runningCountdown);
        f.Lives.AddLife();
        Assert.Equal(5, f.StoredLives);
        Assert.False(f.Lives.runningCountdown);
        Assert.False(f.Preferences.HasKey(StoredKeys.NextLifeTime));

        // Two losses bring 5 down to 3. The refill goes back to 5 for 300 coins, so the 500 in the
        // fixture's profile become 200.
        f.Lives.RemoveLife();
        f.Lives.RemoveLife();
        f.Lives.RefillLives();
        Assert.Equal(5, f.StoredLives);
        Assert.Equal(200, f.Preferences.GetInt(StoredKeys.NumberCoins));
        Assert.False(f.Lives.runningCountdown);
    }

    [Fact]
    public void Unlimited_grants_add_up_and_hold_the_lives_full_until_their_end()
    {
        var f = new LivesFixture();
        f.SetStoredLives(2);
        f.Load();
        // The grant lifts the lives from 2 to 5 and stops the countdown. The second grant extends
        // the running end instead of replacing it: 30 minutes less the 10 passed plus 30 gives 50.
        f.Lives.StartCountdownUnlimitedLives(30);
        f.Pass(600);
        f.Lives.StartCountdownUnlimitedLives(30);
        Assert.Equal(TimeSpan.FromMinutes(50), f.Lives.UnlimitedTimeLeft);  // 60 minutes after the first grant
        Assert.False(f.Lives.runningCountdown);

        f.Lives.RemoveLife();
        Assert.Equal(5, f.StoredLives);

        // This lands exactly on the end, which already counts as over: the flag goes to 0 and a
        // loss costs a life again, 5 to 4.
        f.Pass(50 * 60);
        Assert.False(f.Lives.IsUnlimited);
        Assert.Equal(0, f.Preferences.GetInt(StoredKeys.RunningUnlimitedLivesCountdown));
        f.Lives.RemoveLife();
        Assert.Equal(4, f.StoredLives);
    }

    [Fact]
    public void A_loss_after_the_unlimited_end_costs_a_life_even_when_nothing_noticed_the_end()
    {
        var f = new LivesFixture().Load();
        f.Lives.StartCountdownUnlimitedLives(30);
        // The game was closed past the end: no tick ever saw it.
        f.Clock.Advance(TimeSpan.FromMinutes(31));
        // No frame runs after the jump, so RemoveLife itself has to compare the end with the clock
        // and clear the flag; going by the flag alone would make this loss free.
        f.Lives.RemoveLife();
        Assert.Equal(4, f.StoredLives);
        Assert.Equal(0, f.Preferences.GetInt(StoredKeys.RunningUnlimitedLivesCountdown));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void An_unreadable_unlimited_end_means_the_period_has_ended(string stored)
    {
        var f = new LivesFixture().Load();
        // The flag says the period is running while its end can't be read. Taking that as over
        // keeps a damaged save from giving unlimited lives without end.
        f.Preferences.SetInt(StoredKeys.RunningUnlimitedLivesCountdown, 1);
        // Despite its name, this key holds the end of the unlimited lives.
        f.Preferences.SetString(StoredKeys.RemainTimeToGiveWeapons, stored);
        Assert.False(f.Lives.IsUnlimited);
        f.Lives.RemoveLife();
        Assert.Equal(4, f.StoredLives);
    }

    [Fact]
    public void The_unlimited_end_is_read_again_whenever_its_stored_text_changes()
    {
        var f = new LivesFixture().Load();
        // No frame runs between the writes below, so each read has to follow the stored text; an
        // end kept from an earlier parse would still answer 30 minutes.
        f.Lives.StartCountdownUnlimitedLives(30);
        Assert.Equal(TimeSpan.FromMinutes(30), f.Lives.UnlimitedTimeLeft);
        // Written behind the system's back (a synced or hand-edited save): damaged, then an earlier end, then gone.
        f.Preferences.SetString(StoredKeys.RemainTimeToGiveWeapons, "garbage");
        Assert.False(f.Lives.IsUnlimited);
        f.Preferences.SetEndUtc(StoredKeys.RemainTimeToGiveWeapons, f.Clock.UtcNow.AddMinutes(10));
        Assert.Equal(TimeSpan.FromMinutes(10), f.Lives.UnlimitedTimeLeft);
        f.Preferences.DeleteKey(StoredKeys.RemainTimeToGiveWeapons);
        Assert.False(f.Lives.IsUnlimited);
        // With the old end gone there is nothing to extend, so the grant counts from now: 5
        // minutes, not 15.
        f.Lives.StartCountdownUnlimitedLives(5);
        Assert.Equal(TimeSpan.FromMinutes(5), f.Lives.UnlimitedTimeLeft);
    }

    [Fact]
    public void The_unlimited_period_never_runs_past_its_length_when_the_clock_is_set_back()
    {
        var f = new LivesFixture().Load();
        f.Lives.StartCountdownUnlimitedLives(30);
        // The end is stored as a moment, so a clock set back 5 hours would leave 5 h 30 min. The
        // time left is capped at the 30 minutes granted.
        f.Clock.Advance(TimeSpan.FromHours(-5));
        Assert.Equal(TimeSpan.FromMinutes(30), f.Lives.UnlimitedTimeLeft);
    }

    [Theory]
    [InlineData(StoredKeys.SubFull)]
    [InlineData(StoredKeys.SubLives)]
    public void A_subscriber_keeps_full_lives_when_losing(string flag)
    {
        var f = new LivesFixture().Load();
        // Either flag is enough on its own, and it is set after loading, so a subscription that
        // begins in mid-run has to count at the very next loss.
        f.Preferences.SetInt(flag, 1);
        f.Lives.RemoveLife();
        Assert.Equal(5, f.StoredLives);
        Assert.False(f.Lives.runningCountdown);
    }

    [Fact]
    public void Subscribing_answers_at_once_and_each_listener_is_kept_once_until_it_or_its_owner_goes()
    {
        var f = new LivesFixture().Load();
        var full = 0;
        var updates = 0;
        void Finished(int _) => full++;
        void Updated(TimeSpan _, int __) => updates++;
        // The same pair is passed twice on purpose. At full lives the answer comes through
        // Finished and not through Updated, hence 0 updates.
        f.Lives.Subscribe(Updated, Finished);
        f.Lives.Subscribe(Updated, Finished);
        Assert.Equal((1, 0), (f.Lives.SubscriberCount, updates));
        Assert.Equal(2, full);   // each call answers, the pair is held once

        var owner = new GameObject(f.World, "Bar").AddComponent<Probe>();
        var ownedUpdates = 0;
        // A callback tied to an owner needs no Unsubscribe: once the owner is destroyed and a
        // frame has run, the count is back to the one pair.
        f.Lives.Subscribe((_, _) => ownedUpdates++, null, owner);
        f.Lives.RemoveLife();
        Assert.Equal((1, 1), (updates, ownedUpdates));
        f.World.Destroy(owner.gameObject);
        f.Host.RunFrame();
        Assert.Equal(1, f.Lives.SubscriberCount);

        // Only the named callback leaves.
        f.Lives.Unsubscribe(Updated, null);
        // This reaches the cap, 4 to 5, so Finished is called a third time while updates stays at
        // 1. The entry still counts as a subscriber until its second callback has gone too.
        f.Lives.AddLife();
        Assert.Equal(1, updates);
        Assert.Equal(3, full);
        f.Lives.Unsubscribe(null, Finished);
        Assert.Equal(0, f.Lives.SubscriberCount);
    }

    /// <summary>
    /// An interval of 0 or less can't say how many lives the elapsed time holds, so none come back
    /// even with the due moment far in the past. Losses still count: 2 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Without_a_usable_interval_the_lives_stay_as_they_are_and_the_log_says_why(int interval)
    {
        var f = new LivesFixture(timeToNextLife: interval);
        f.SetStoredLives(2);
        f.SetNextLifeIn(-99999);
        f.Load();
        Assert.Equal(2, f.Lives.Lives);
        f.Lives.RemoveLife();
        Assert.Equal(1, f.Lives.Lives);
        Assert.Contains(f.Log.Lines, l => l.Contains("timeToNextLife"));
    }

    /// <summary>
    /// Hours are a running total, so 26 h does not wrap to 02. Part seconds round up: 1799.4 s
    /// shows as 1800, which is 30:00, and 0.2 s still shows 00:01, so a wait never looks finished
    /// too early. Negative time shows as zero.
    /// </summary>
    [Fact]
    public void Countdown_captions_count_total_hours_and_round_seconds_up()
    {
        Assert.Equal("26:00:00", TimeSpan.FromHours(26).CountdownText(withHours: true));
        Assert.Equal("30:00", TimeSpan.FromSeconds(1799.4).CountdownText(withHours: false));
        Assert.Equal("00:01", TimeSpan.FromSeconds(0.2).CountdownText(withHours: false));
        Assert.Equal("00:00", TimeSpan.FromSeconds(-3).CountdownText(withHours: false));
    }

    /// <summary>
    /// DateTime equality compares ticks and ignores the kind, so the local value in the store must
    /// be turned back to UTC before it is compared with the clock. The chosen moment lies half an
    /// hour after the European change at 01:00 UTC.
    /// </summary>
    [Fact]
    public void End_moments_are_kept_as_local_binary_dates_and_compared_in_utc()
    {
        var store = new MemoryPreferences();
        var end = new DateTime(2026, 3, 29, 1, 30, 0, DateTimeKind.Utc);   // the night clocks go forward in Europe
        store.SetEndUtc("k", end);
        Assert.True(store.GetString("k").TryToDateTime(out var raw));
        Assert.Equal(DateTimeKind.Local, raw.Kind);
        Assert.True(store.TryGetEndUtc("k", out var back));
        Assert.Equal(end, back);
    }

    /// <summary>
    /// Has no behaviour; it is an owner whose destruction should end a subscription.
    /// </summary>
    private sealed class Probe : Component;
}

/// <summary>Lives in the whole game: the one-time gift, a loss, quitting in and out of a level.</summary>
public class LivesInPlayTests
{
    private static readonly string[] Board = ["1 1 2 3", "4 5 6 6", "2 3 4 5"];

    /// <summary>
    /// The optional action edits the preferences before the game starts, so start-up meets them as
    /// an existing save.
    /// </summary>
    private static Support.GameHarness Boot(Action<Support.GameHarness>? before = null) =>
        Goals.GoalBoards.Boot(Board, Goals.GoalBoards.Unreachable(), limit: 1, beforeStart: before);

    [Fact]
    public void A_save_that_beat_a_level_without_the_gift_gets_thirty_minutes_of_unlimited_lives_once()
    {
        var h = Goals.GoalBoards.Boot(Board, Goals.GoalBoards.Unreachable(), limit: 1, beforeStart: h =>
        {
            h.Preferences.SetInt(StoredKeys.First30MinLives, 1);
            h.Preferences.DeleteKey(StoredKeys.First30MinLivesGiven);
            h.Preferences.SetInt(StoredKeys.NextLevel, 4);
        });
        var lives = Common.LivesSystem.In(h.World)!;
        Assert.True(h.Host.RunUntil(() => lives.IsUnlimited, 60));
        Assert.Equal(TimeSpan.FromMinutes(30), lives.UnlimitedTimeLeft);
        Assert.Equal(1, h.Preferences.GetInt(StoredKeys.First30MinLivesGiven));
        // Seeding again meets the mark set to 1 and returns false, so a later start can't repeat
        // the gift.
        Assert.False(StoredKeys.SeedStartUpKeys(h.Preferences));
    }

    [Fact]
    public void Quitting_in_a_level_costs_a_life_once_and_quitting_after_the_loss_costs_nothing_more()
    {
        var h = Boot();
        var manager = Common.PuzzleMatchManager.InstanceIn(h.World)!;
        Assert.True(h.Host.RunUntil(() => manager.SetUpDone, 600));
        Assert.Equal(5, h.Preferences.GetInt(StoredKeys.NumberLives));
        // Leaving a level in play counts as a loss, 5 to 4. The life and the next due moment must
        // be stored by the time the notice returns, as a real quit has no later frame to save
        // them.
        h.World.NotifyQuit();
        Assert.Equal(4, h.Preferences.GetInt(StoredKeys.NumberLives));
        Assert.True(h.Preferences.HasKey(StoredKeys.NextLifeTime));
        // The attempt is already paid for, so neither the popup nor the second quit takes another
        // life.
        h.Scene.OpenLosePopup();
        h.World.NotifyQuit();
        Assert.Equal(4, h.Preferences.GetInt(StoredKeys.NumberLives));
    }

    [Fact]
    public void Quitting_after_a_win_or_before_play_began_costs_nothing()
    {
        var h = Boot();
        h.Scene.levelWon = true;
        h.World.NotifyQuit();
        // levelWon is reset so that the second quit is held back by gameStarted alone; each
        // condition has to be enough by itself.
        h.Scene.levelWon = false;
        h.Scene.gameStarted = false;
        h.World.NotifyQuit();
        Assert.Equal(5, h.Preferences.GetInt(StoredKeys.NumberLives));
    }
}
