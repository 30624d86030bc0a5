/*
 * Opens the level map at chosen points of progress and checks its size, button states, fog,
 * avatar, entry sequence and scrolling. Each test builds a MapFixture with seeded preferences and
 * manager flags, then either looks at the map as it first appears or lets the entry sequence
 * finish before touching it. The moment matters: during the entry after a win the map is locked
 * and the avatar and fog still stand at their old places. Layout checks compare canvas rectangles,
 * where y grows downwards, so a larger y is lower on the screen.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Map;

public class LevelMapTests
{
    /// <summary>
    /// A part holds 100 levels and is 16000 units high, so 100 still fits one part and 101 needs a
    /// second, 32000 in all. A stored 0 counts as level 1. The first part's decorations are active
    /// only while it is the only part.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 16000, true)]
    [InlineData(1, 1, 16000, true)]
    [InlineData(100, 1, 16000, true)]
    [InlineData(101, 2, 32000, false)]
    [InlineData(200, 2, 32000, false)]
    [InlineData(201, 3, 48000, false)]
    public void The_map_has_a_part_per_hundred_levels_passed_numbered_along_the_path(int next, int parts, float height, bool decorations)
    {
        var f = MapFixture.Open(next);
        var map = f.Map;
        Assert.Equal(parts, map.parts.Count);
        Assert.Equal(height, map.ContentHeight);
        Assert.Equal(decorations, map.parts[0].animationGroup!.activeSelf);
        Assert.Equal(Math.Max(1, next), map.nextLevel);
        // Comparing the sorted numbers with the full range catches gaps and duplicates at once;
        // three parts must give exactly 1 to 300.
        var numbers = map.parts.SelectMany(p => p.buttons).Select(b => b.numLevel).Order().ToList();
        Assert.Equal(Enumerable.Range(1, parts * 100), numbers);
        Assert.NotNull(map.FindButton(Math.Max(1, next)));
        // Each added part sits one part higher than the last and is drawn under it.
        for (var k = 1; k < parts; k++)
        {
            // Part k starts after level 100 * k. As y grows downwards, higher up means more
            // negative: part 2 follows level 200 and sits at -32000.
            var part = map.parts[k];
            Assert.Equal(100 * k, part.numOfStartLevels);
            Assert.Equal(new Vector2(0, -16000 * k), part.GetComponent<RectTransform>()!.anchoredPosition);
        }
    }

    [Fact]
    public void A_damaged_next_level_builds_a_bounded_map()
    {
        // At 100 levels a part this value would ask for 20 million parts, so the count has to stop
        // at MaxParts.
        var f = MapFixture.Open(2_000_000_000);
        Assert.Equal(LevelScene.MaxParts, f.Map.parts.Count);
        Assert.False(f.Map.scrollRect!.locked);
    }

    [Fact]
    public void Buttons_show_the_current_level_played_levels_with_their_stars_and_locked_ones()
    {
        var f = MapFixture.Open(8, save: h =>
        {
            h.Preferences.SetInt(StoredKeys.LevelStars(1), 1);
            h.Preferences.SetInt(StoredKeys.LevelStars(2), 2);
            h.Preferences.SetInt(StoredKeys.LevelStars(3), 3);
            // 4: never written; 5, 6: damaged; 7: won without a star.
            h.Preferences.SetInt(StoredKeys.LevelStars(5), 9);
            h.Preferences.SetInt(StoredKeys.LevelStars(6), -4);
            h.Preferences.SetInt(StoredKeys.LevelStars(7), 0);
        });
        // Only 1, 2 and 3 are shown as stored. A missing value, 9, -4 and 0 all come out as three
        // stars.
        int[] expected = [1, 2, 3, 3, 3, 3, 3];
        for (var level = 1; level <= 7; level++)
        {
            var b = f.Map.FindButton(level)!;
            Assert.Equal(LevelButtonState.Played, b.State);
            Assert.Equal(expected[level - 1], b.ShownStars);
            // The second star must be yellow exactly when two or more are shown: not for level 1,
            // but for level 2 and onwards.
            Assert.Equal(expected[level - 1] >= 2, ReferenceEquals(b.star2!.GetComponent<Image>()!.sprite, b.yellowStarSprite));
        }
        var current = f.Map.FindButton(8)!;
        Assert.Equal(LevelButtonState.Current, current.State);
        Assert.False(current.star1!.activeSelf);
        Assert.True(current.shineAnimation!.activeSelf);
        Assert.Equal("8", current.numLevelText!.text);
        var locked = f.Map.FindButton(9)!;
        Assert.Equal(LevelButtonState.Locked, locked.State);
        Assert.True(locked.IsLocked);
        Assert.False(locked.star3!.activeSelf);
    }

    [Fact]
    public void A_tap_on_a_level_opens_its_start_popup_locked_levels_ignore_taps()
    {
        var f = MapFixture.Open(14);
        f.RunUntilSettled();
        // The locked level is tapped first, while no popup is open, so that any popup found
        // afterwards can only come from this tap.
        f.Tap(f.Map.FindButton(15)!.GetComponent<RectTransform>()!);
        f.H.Host.RunFrames(5);
        Assert.False(f.Map.HasOpenPopup);

        // Level 12 lies behind the current level 14, so this covers a replay. The popup, its title
        // and the analytics event must all name the tapped level, not the current one.
        f.Tap(f.Map.FindButton(12)!.GetComponent<RectTransform>()!);
        Assert.True(f.WaitForPopup<StartGamePopup>());
        Assert.Equal(12, f.Popup<StartGamePopup>()!.numLevel);
        Assert.Equal("Level 12", f.Popup<StartGamePopup>()!.levelText!.text);
        Assert.Contains(f.Analytics.Events, e => e.Values.SequenceEqual(["AnalyticUserLife", "ClickOnLevel", "12"]));
    }

    [Fact]
    public void Without_lives_a_tap_sells_lives_and_past_the_last_level_the_map_says_all_are_done()
    {
        // The first level number without content: the map still builds a button for it, but there
        // is no level to start.
        const int Past = Levels.ShippedContentTests.ShippedLevels + 1;
        var f = MapFixture.Open(Past, save: h => h.Preferences.SetInt(StoredKeys.NumberLives, 0));
        f.RunUntilSettled();
        // Lives are set to 0 again in the live profile, so the press starts from none whatever
        // happened on the way in.
        f.World.Services.Get<Core.Profile>()!.ChangeValue(StoredKeys.NumberLives, 0);
        // With no lives the missing level goes unmentioned and the shop opens, so the lives are
        // checked before the level. The same button with 3 lives below leads to the alert.
        f.Map.FindButton(Past)!.OnButtonPressed();
        Assert.True(f.WaitForPopup<Popup>());
        Assert.IsType<Brackenfold.Game.Shop.BuyLivesPopup>(f.Map.currentPopups[^1]);
        f.Map.currentPopups[^1].Close();
        f.H.Host.RunSeconds(0.5f);

        f.World.Services.Get<Core.Profile>()!.ChangeValue(StoredKeys.NumberLives, 3);
        f.Map.FindButton(Past)!.OnButtonPressed();
        f.H.Host.RunFrames(3);
        // The alert is looked up in the whole world, not in the map's list of popups.
        var alert = f.World.FindObjectOfType<AlertPopup>();
        Assert.NotNull(alert);
        Assert.StartsWith("You've completed all levels!", alert!.bodyText!.text);
        Assert.Contains(f.Analytics.Events, e => e.Values.SequenceEqual(["ErrorEvents", "LevelNotExist", Past.ToString()]));
    }

    /// <summary>
    /// The fog covers whole blocks of ten levels, 1600 units each. At 20 it starts at level 21 with
    /// its bottom at 3200; at 21 it starts at 31 with its bottom at 4800. After winning level 20
    /// the sign already says 31, but the fog still stands at 3200, waiting to be lifted.
    /// </summary>
    [Theory]
    [InlineData(1, false, "Level\n<size=40>11 - 1000</size>", 1600f, false)]
    [InlineData(20, false, "Level\n<size=40>21 - 1000</size>", 3200f, false)]
    [InlineData(21, false, "Level\n<size=40>31 - 1000</size>", 4800f, false)]
    [InlineData(21, true, "Level\n<size=40>31 - 1000</size>", 3200f, true)]
    public void The_fog_names_the_hidden_levels_and_after_a_finished_block_starts_one_block_lower(int next, bool won, string text, float bottom, bool readyToMove)
    {
        var f = MapFixture.Open(next, flags: m => m.unlockedNextLevel = won);
        var fog = f.Map.shadowOfWar!;
        // The sign's last number is the game's last level, never more than there are.
        Assert.Equal(Levels.ShippedContentTests.ShippedLevels, Brackenfold.Game.Common.Levels.LevelLoader.LastLevel(f.World, 1));
        Assert.Equal(text, fog.levelsCloudText!.text);
        Assert.Equal(bottom, fog.Bottom);
        // The entry sequence may already have reached the fog by now, so either the waiting flag
        // or the recorded step counts as ready.
        Assert.Equal(readyToMove, f.Manager.isShadowOfWarReadyToMove || f.Map.entrySteps.Contains("ShadowOfWar"));
        if (!readyToMove) return;
        f.RunUntilSettledClaiming();
        // The lift gets its full duration after the sequence ends, before the position is
        // measured: 3200 + 1600 = 4800.
        f.H.Host.RunSeconds(ShadowOfWar.LiftSeconds);
        Assert.Equal(bottom + 1600, fog.Bottom, 0.5f);
        Assert.False(f.Manager.isShadowOfWarReadyToMove);
        Assert.Null(f.Manager.shadowOfWarToMove);
    }

    /// <summary>
    /// Levels 10 and 30 end their blocks, so the fog begins right above the current button and its
    /// sign has the least room. The sign must fit between the bar's lower edge and the button's
    /// upper edge.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    public void At_a_blocks_last_level_the_fogs_sign_shows_whole_below_the_top_bar(int next)
    {
        var f = MapFixture.Open(next);
        f.RunUntilSettled();
        var bar = f.Map.topBar!.canvasRect;
        var sign = f.Map.shadowOfWar!.transform.Find("Sign")!;
        var top = sign.Find("Lock")!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        Assert.True(top.y >= bar.yMax, $"the fog's sign (lock from {top.y}) is under the top bar (to {bar.yMax})");
        Assert.True(sign.gameObject.GetComponent<RectTransform>()!.canvasRect.yMax <= f.Map.FindButton(next)!.GetComponent<RectTransform>()!.canvasRect.y);
    }

    [Fact]
    public void After_a_win_the_entry_sequence_runs_its_steps_in_order_and_the_avatar_walks_on()
    {
        var f = MapFixture.Open(21, flags: m => m.unlockedNextLevel = true);
        var map = f.Map;
        // Until the sequence is over, the blocking panel and the scroll lock keep the player from
        // interfering. Both are checked again at the end, when they must be released.
        Assert.True(map._blockPanel!.activeSelf);
        Assert.True(map.scrollRect!.locked);
        // The avatar has to start beside level 20, the one just won, although the next level is
        // already 21; otherwise there would be no walk to show.
        var start = LevelScene.ContentPoint(map.avatar!);
        Assert.Equal(MapLayout.LevelPosition(20) + MapLayout.AvatarOffset(20), start);
        f.RunUntilSettledClaiming();
        // The whole list is compared, so a missing, extra or swapped step fails.
        Assert.Equal(
            ["WaitForPopups", "TutorStarChest", "AnimateRuby", "AnimateStars", "UpdateWinsStreak", "LevelChest", "ShadowOfWar",
             "AnimationAvatar", "CheckWheelOfFortune", "CheckDailyPrize", "ShowApplicationReview"],
            map.entrySteps);
        Assert.Equal(map.targetPos, LevelScene.ContentPoint(map.avatar!));
        Assert.False(map._blockPanel.activeSelf);
        Assert.False(map.scrollRect.locked);
        Assert.Equal(1f, f.World.Time.timeScale);
    }

    [Fact]
    public void After_a_first_win_the_paid_rubies_fly_in_and_the_counter_counts_up_from_the_amount_before_it()
    {
        // The save holds 170 rubies and the manager remembers 100 from before the win, so 70 are
        // to be shown as paid.
        var f = MapFixture.Open(24, save: h => h.Preferences.SetInt(StoredKeys.NumberRubies, 170), flags: m =>
        {
            m.unlockedNextLevel = true;
            m.rubiesNumBeforeWin = 100;
        });
        var counter = f.Map.topBar!.gameObject.GetComponentsInChildren<RubiesBar>().Single();
        var fly = f.Map.rubyAnimationTopGO!.GetComponent<RubyAnimationToStore>()!;
        Assert.Equal(100, counter.Shown);
        // The counter must still read 100 when the rubies take off, and may count up only
        // afterwards. Catching this moment needs a wait on the flying object, not on the end of
        // the sequence.
        Assert.True(f.H.Host.RunUntil(() => fly.gameObject.activeSelf, 120), "the rubies never flew");
        Assert.Equal("+70", fly.rubiesCountText!.text);
        Assert.Equal(100, counter.Shown);
        f.RunUntilSettledClaiming();
        // Counting up takes its own time and may outlast the entry sequence, hence the extra wait.
        f.H.Host.RunSeconds(CurrencyBar.CountUpSeconds + 0.1f);
        Assert.Equal(170, counter.Shown);
    }

    /// <summary>
    /// The offsets give the last level and the one before it, 1000 and 999. The next block of fog
    /// would begin at 1001, past the end of the game, so the fog must be inactive.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void At_the_last_levels_the_current_button_and_the_avatar_show_below_the_top_bar_and_no_fog_hides_anything(int fromLast)
    {
        var next = Levels.ShippedContentTests.ShippedLevels + fromLast;
        var f = MapFixture.Open(next);
        var bar = f.Map.topBar!.canvasRect;
        var button = f.Map.FindButton(next)!.GetComponent<RectTransform>()!.canvasRect;
        var face = f.Map.avatar!.transform.Find("Body")!.Find("Face")!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        Assert.True(button.y >= bar.yMax, $"level {next}'s button (from {button.y}) is under the top bar (to {bar.yMax})");
        Assert.True(face.y >= bar.yMax, $"the avatar (from {face.y}) is under the top bar (to {bar.yMax})");
        Assert.False(f.Map.shadowOfWar!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_levels_show_above_the_bottom_bar_clear_of_darro_and_level_one_can_be_replayed(int next)
    {
        var f = MapFixture.Open(next);
        f.RunUntilSettled();
        // The first levels open the next level's start popup by themselves; the player closes it.
        Assert.True(f.WaitForPopup<StartGamePopup>());
        // The popup is closed and the list checked for emptiness before measuring, so that the
        // later tap on level 1 reaches the map and the single popup found then is its own.
        f.Popup<StartGamePopup>()!.CloseWithoutOpenPopup();
        Assert.True(f.H.Host.RunUntil(() => f.Map.currentPopups.Count == 0, 60 * 2));
        f.H.Host.RunSeconds(1);
        var bar = f.Map.canvas!.transform.Find("BottomBar")!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        var darro = f.Map.animationGroup!.transform.Find("Darro")!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        for (var level = 1; level <= next; level++)
        {
            var button = f.Map.FindButton(level)!.transform.Find("Face")!.gameObject.GetComponent<RectTransform>()!.canvasRect;
            Assert.True(button.yMax <= bar.y, $"level {level}'s button (to {button.yMax}) is under the bottom bar (from {bar.y})");
            // Two rectangles are apart when one lies wholly to the left, right, above or below the
            // other; edges that touch count as apart.
            var apart = button.xMax <= darro.x || darro.xMax <= button.x || button.yMax <= darro.y || darro.yMax <= button.y;
            Assert.True(apart, $"Darro ({darro}) covers level {level}'s button ({button})");
        }
        // A drag down rests there, it does not spring back under the bar.
        Assert.Equal(f.Map.MinScrollOffset, f.Map.ScrollOffset, 1);

        f.Tap(f.Map.FindButton(1)!.transform.Find("Face")!.gameObject.GetComponent<RectTransform>()!);
        Assert.True(f.WaitForPopup<StartGamePopup>());
        Assert.Single(f.Map.currentPopups);
        Assert.Equal(1, f.Popup<StartGamePopup>()!.numLevel);
    }

    [Theory]
    [InlineData(3)]   // the path's far right
    [InlineData(15)]  // the path's far left
    [InlineData(16)]
    [InlineData(31)]
    public void The_avatar_by_a_level_at_the_edge_of_the_path_stays_clear_of_the_button_columns(int next)
    {
        var f = MapFixture.Open(next);
        var face = f.Map.avatar!.transform.Find("Body")!.Find("Face")!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        var left = f.Map.leftColumn!.canvasRect;
        var right = f.Map.rightColumn!.canvasRect;
        Assert.True(face.x >= left.xMax, $"the avatar's face ({face.x}..{face.xMax}) is under the left column (to {left.xMax})");
        Assert.True(face.xMax <= right.x, $"the avatar's face ({face.x}..{face.xMax}) is under the right column (from {right.x})");
        // The opened map shows the avatar at one level only, so the layout formula is also asked
        // directly for each level from 1 to 1000.
        for (var level = 1; level <= 1000; level++)
            Assert.True(MapLayout.AvatarFits(level, MapLayout.LevelPosition(level) + MapLayout.AvatarOffset(level)), $"level {level}");
    }

    [Theory]
    [InlineData(7)]   // the path's far left
    [InlineData(15)]
    [InlineData(19)]  // the path's far right
    [InlineData(43)]
    public void The_current_level_at_the_far_ends_of_the_path_is_clear_of_the_button_columns(int next)
    {
        var f = MapFixture.Open(next);
        var button = f.Map.FindButton(next)!.GetComponent<RectTransform>()!.canvasRect;
        var left = f.Map.leftColumn!.canvasRect;
        var right = f.Map.rightColumn!.canvasRect;
        Assert.True(button.x >= left.xMax, $"level {next}'s button ({button.x}..{button.xMax}) is under the left column (to {left.xMax})");
        Assert.True(button.xMax <= right.x, $"level {next}'s button ({button.x}..{button.xMax}) is under the right column (from {right.x})");
        for (var level = 1; level <= 1000; level++)
        {
            // The position is the button's centre, so it must keep half a button's width plus the
            // column's reach from either side of the map.
            var x = MapLayout.LevelPosition(level).X;
            Assert.InRange(x, MapLayout.ColumnReach + MapLayout.CurrentButtonSize / 2, MapLayout.Width - MapLayout.ColumnReach - MapLayout.CurrentButtonSize / 2);
        }
        // Away from its ends the path runs where it always did.
        Assert.Equal(540 + 40 * MathF.Sin(4 * 0.37f), MapLayout.LevelPosition(5).X, 0.01f);
    }

    [Fact]
    public void On_the_first_levels_the_avatar_walks_and_the_next_start_popup_opens_by_itself()
    {
        var f = MapFixture.Open(3, flags: m => m.unlockedNextLevel = true);
        f.RunUntilSettled();
        // This early in the game the sequence has just these two steps. Comparing the full list
        // shows that chests, fog and prizes are left out.
        Assert.Equal(["AnimationAvatar", "OpenLevelPopup"], f.Map.entrySteps);
        Assert.True(f.WaitForPopup<StartGamePopup>());
        Assert.Equal(3, f.Popup<StartGamePopup>()!.numLevel);
    }

    [Fact]
    public void A_replay_asked_for_opens_first_and_the_map_waits_for_it_then_plays_on()
    {
        var f = MapFixture.Open(14, flags: m =>
        {
            // Level 13 has just been won and is asked for again while the next level is 14, so the
            // popup's number shows which of the two was used.
            m.unlockedNextLevel = true;
            m.isRepeatLevelActivate = true;
            m.numberRepeatLevel = 13;
        });
        Assert.True(f.WaitForPopup<StartGamePopup>());
        var popup = f.Popup<StartGamePopup>()!;
        Assert.Equal(13, popup.numLevel);
        // The request is used up on opening; left set, it would open the same popup on the next
        // visit.
        Assert.False(f.Manager.isRepeatLevelActivate);
        // Two seconds with the popup open must not move the sequence past its first step. Closing
        // the popup lets it go on to the avatar's walk.
        f.H.Host.RunSeconds(2);
        Assert.Equal(["WaitForPopups"], f.Map.entrySteps);
        popup.OnCloseButtonPressed();
        f.RunUntilSettled();
        Assert.Contains("AnimationAvatar", f.Map.entrySteps);
    }

    [Fact]
    public void Without_a_replay_flag_no_start_popup_opens_on_the_way_in()
    {
        var f = MapFixture.Open(14);
        f.RunUntilSettled();
        // Level 14 is past the first levels, where the next start popup opens by itself, so
        // nothing should be open here.
        Assert.False(f.Map.HasOpenPopup);
    }

    [Fact]
    public void Objects_of_an_earlier_visit_left_in_the_flags_are_skipped_and_cleared()
    {
        var f = MapFixture.Open(14, flags: m =>
        {
            // Both flags claim that work is waiting while their objects are already destroyed. The
            // map has to drop the flag and the reference together, without logging an error.
            m.isShadowOfWarReadyToMove = true;
            m.shadowOfWarToMove = MakeDestroyed(m.World);
            m.isLevelChestReadyToOpen = true;
            m.levelChestToOpen = MakeDestroyed(m.World);
        });
        f.RunUntilSettled();
        Assert.False(f.Manager.isShadowOfWarReadyToMove);
        Assert.Null(f.Manager.shadowOfWarToMove);
        Assert.False(f.Manager.isLevelChestReadyToOpen);
        Assert.Null(f.Manager.levelChestToOpen);
        Assert.Empty(f.H.Errors);
    }

    // Gone by the time the map looks at it, like an object of the map's previous visit.
    private static Brackenfold.Engine.GameObject MakeDestroyed(Brackenfold.Engine.World world)
    {
        var go = new Brackenfold.Engine.GameObject(world, "left over");
        world.Destroy(go);
        return go;
    }

    [Fact]
    public void Leaving_the_map_while_its_fog_waits_forgets_the_fog()
    {
        // The win makes the fog ready to lift, while the requested replay holds the sequence at
        // its first step. The fog is thus still waiting when Play leaves the map.
        var f = MapFixture.Open(21, flags: m =>
        {
            m.unlockedNextLevel = true;
            m.isRepeatLevelActivate = true;
            m.numberRepeatLevel = 20;
        });
        Assert.True(f.WaitForPopup<StartGamePopup>());
        Assert.True(f.Manager.isShadowOfWarReadyToMove);
        f.Popup<StartGamePopup>()!.OnPlayButtonPressed();
        Assert.True(f.H.Host.RunUntil(() => f.World.FindObjectOfType<GameScene>() != null, 60 * 5));
        // The flag and the reference must not outlive the map, as the fog object belongs to the
        // scene being left.
        Assert.False(f.Manager.isShadowOfWarReadyToMove);
        Assert.Null(f.Manager.shadowOfWarToMove);
        Assert.Equal(20, f.Manager.lastSelectedLevel);
    }

    /// <summary>
    /// The rows fit asking when next - 1 is a multiple of the interval: with 5, next levels 6 and
    /// 11 ask, since 5 and 10 are multiples, while 5 and 7 do not. An interval of 1 or 0 never
    /// asks, even though 5 is a multiple of 1.
    /// </summary>
    [Theory]
    [InlineData(5, 6, true)]
    [InlineData(5, 11, true)]
    [InlineData(5, 5, false)]
    [InlineData(5, 7, false)]
    [InlineData(1, 6, false)]
    [InlineData(0, 6, false)]
    public void The_review_is_asked_for_every_so_many_levels(int every, int next, bool asked)
    {
        var f = MapFixture.Open(next, save: h => h.Preferences.SetInt(StoredKeys.NumDailyGiftGet, 1));
        var review = new Brackenfold.Engine.GameObject(f.World, "Review").AddComponent<FakeReview>();
        // The interval is put into the live profile before the sequence runs, replacing only the
        // game settings of the default remote configuration.
        f.World.Services.Get<Core.Profile>()!.ChangeValue(StoredKeys.RemoteGameSettings, RemoteGameSettings.Default with
        {
            gameSettings = new GameSettings { showAppReviewLevel = every },
        });
        f.RunUntilSettled();
        // The step is called directly so that it runs whatever the entry sequence did. It may
        // therefore run twice, which is why the check asks for at least one request and not
        // exactly one.
        f.Map.ShowApplicationReview();
        Assert.Equal(asked, review.requests > 0);
    }

    /// <summary>
    /// Counts requests in place of a platform review dialog. It is a component so that it can be
    /// attached to an object in the test's world.
    /// </summary>
    private sealed class FakeReview : Brackenfold.Engine.Component, IApplicationReview
    {
        public int requests;
        public void RequestReview() => requests++;
    }

    [Fact]
    public void Dragging_the_wheel_and_a_flick_scroll_the_map_which_stops_short_of_the_deep_fog()
    {
        var f = MapFixture.Open(45);
        f.RunUntilSettled();
        var map = f.Map;
        var host = f.H.Host;
        var start = map.ScrollOffset;
        var centre = new Vector2(540, 960);
        // The window is the 1080×1920 reference in the headless host, so screen pixels are canvas units.
        host.PointerDown(centre);
        // Six moves of 60 make 360 units, of which the first may go into starting the drag,
        // leaving 300. The accepted range covers both results.
        for (var i = 1; i <= 6; i++) host.PointerMove(centre + new Vector2(0, 60 * i));
        // The first step only turns the press into a drag.
        Assert.InRange(map.ScrollOffset, start + 290, start + 370);
        host.PointerUp();
        var released = map.ScrollOffset;
        host.RunSeconds(0.3f);
        Assert.True(map.ScrollOffset > released + 20, "no glide after the flick");

        // The glide has to die out first, or it would add to the distance measured for the wheel.
        host.RunSeconds(2);
        var before = map.ScrollOffset;
        host.Wheel(centre, -2);
        Assert.Equal(before - 2 * map.scrollRect!.scrollSensitivity, map.ScrollOffset, 1f);

        // Far more wheel turns than the map is high, so the offset must come to rest at the upper
        // limit.
        for (var i = 0; i < 60; i++) host.Wheel(centre, 5);
        host.RunSeconds(2);
        Assert.InRange(map.ScrollOffset, map.MaxScrollOffset - 1, map.MaxScrollOffset + 1);
        // ContentHeight - 1920 would bring the top of the content to the top of the view. The
        // limit must lie below that, which keeps the deepest fog out of reach.
        Assert.True(map.MaxScrollOffset < map.ContentHeight - 1920);
    }

    [Fact]
    public void Only_the_sections_near_the_view_are_shown()
    {
        var f = MapFixture.Open(150);
        f.RunUntilSettled();
        var shown = f.Map.sections.Where(s => s.gameObject.activeSelf).Select(s => s.GlobalIndex).ToList();
        Assert.InRange(shown.Count, 2, 4);
        // Counted from zero in tens, level 150 falls in section (150 - 1) / 10 = 14, which must be
        // visible; only its near neighbours may be active with it.
        Assert.Contains(14, shown);
        Assert.All(shown, i => Assert.InRange(i, 12, 15));
    }
}
