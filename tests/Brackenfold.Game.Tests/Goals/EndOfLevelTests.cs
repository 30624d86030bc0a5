/*
 * Plays whole levels on small boards through the game harness and checks how each one ends: won,
 * out of moves or time, dead, or left through the settings. A typical test boots a board with
 * GoalBoards.Boot, taps the red pair at cell 0, then runs frames until the expected popup stands
 * in the scene's currentPopups list. The results are then read from the scene's fields, the
 * recorded analytics and sounds, and the stored preferences. Anything that the ending changes,
 * such as lives or coins, has to be set before the step that triggers it, because the checks
 * compare exact balances.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>How a level ends: the win, the award of the moves left, running out, continuing and giving up.</summary>
public class EndOfLevelTests
{
    // Two red cubes to blast and a purple pair that the refill keeps making, so the board never regenerates.
    private static readonly string[] RedPair = ["1 1 2 3", "4 5 6 6", "2 3 4 5"];

    /// <summary>
    /// Returns the first open popup of the type, or null when there is none, so it serves both to
    /// wait for a popup and to prove that one is absent.
    /// </summary>
    private static T? Popup<T>(GameHarness h) where T : Popup => h.Scene.currentPopups.OfType<T>().FirstOrDefault();

    /// <summary>
    /// Turns the seconds into a number of harness steps, cut down to a whole number, and returns
    /// false if the popup has not appeared within them. Callers assert the result, otherwise a
    /// timeout would pass unnoticed.
    /// </summary>
    private static bool WaitFor<T>(GameHarness h, float seconds = 10) where T : Popup =>
        h.Host.RunUntil(() => Popup<T>(h) != null, (int)(seconds / GameHarness.Step));

    [Fact]
    public void The_last_move_that_completes_the_goals_wins_although_no_move_is_left()
    {
        // With a limit of 1, the same tap collects both red cubes and spends the last move. The
        // goals and the empty limit arrive together, and the win has to take precedence.
        var h = GoalBoards.Boot(RedPair, GoalBoards.Collect("Block1", 2), limit: 1);
        h.TapCell(0);
        Assert.Equal(0, h.Scene.currentLimit);
        Assert.True(WaitFor<WinPopup>(h));
        Assert.Null(Popup<NoMovesOrTimePopup>(h));
        var analytics = (RecordingAnalytics)h.Scene.analytics;
        // The second recorded value is the level's name, built on GoalBoards.LevelId, so changing
        // that constant breaks this check.
        Assert.Contains(analytics.Events, e => e.Name == nameof(IAnalytics.LogCompleteLevelEvent) && e.Values[1] == "Level_902");
        Assert.DoesNotContain(analytics.Events, e => e.Name == nameof(IAnalytics.LogFailLevelEvent));
    }

    [Fact]
    public void Moves_left_on_a_win_become_boosters_that_fire_without_counting_moves()
    {
        // The tap uses one of the five moves, which leaves four to be turned into boosters; the
        // four award sounds counted below come from this.
        var h = GoalBoards.Boot(RedPair, GoalBoards.Collect("Block1", 2), limit: 5, award: true);
        h.TapCell(0);
        var scene = h.Scene;
        Assert.True(h.Host.RunUntil(() => scene.currentlyAwardingBoosters, 60 * 5), "the award never started");
        Assert.True(scene.SpeedEndBtn!.activeSelf);
        Assert.False(scene.barBottomGO!.activeSelf);
        var sawBooster = false;
        // The awarded boosters blow up again before the win popup shows, so looking at the board
        // at the end would miss them. The handler looks after each frame and remembers whether one
        // was there.
        h.Host.AfterFrame += () => sawBooster |= scene.tileEntities.Any(e => e is Booster);
        Assert.True(WaitFor<WinPopup>(h, 20));
        Assert.True(sawBooster);
        Assert.Equal(4, h.Sounds.Played.Count(s => s == "BoosterAward"));
        // The award takes the leftover moves down to 0, and that zero must not be taken for
        // running out: no continue popup and no fail event may follow.
        Assert.Equal(0, scene.currentLimit);
        Assert.Null(Popup<NoMovesOrTimePopup>(h));
        Assert.DoesNotContain(((RecordingAnalytics)scene.analytics).Events, e => e.Name == nameof(IAnalytics.LogFailLevelEvent));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Speeding_up_the_award_shortens_both_waits_and_hides_the_button()
    {
        var h = GoalBoards.Boot(RedPair, GoalBoards.Collect("Block1", 2), limit: 5, award: true);
        h.TapCell(0);
        // SpeedEnd is called only once the button is showing, which is while the award runs.
        Assert.True(h.Host.RunUntil(() => h.Scene.SpeedEndBtn!.activeSelf, 60 * 5));
        h.Scene.SpeedEnd();
        // Both waits are compared as exact floats, so new timings in SpeedEnd need new numbers
        // here.
        Assert.Equal((0.05f, 0.2f), (h.Scene.timeToCreateBooster, h.Scene.timeToBlowBooster));
        Assert.False(h.Scene.SpeedEndBtn!.activeSelf);
        Assert.True(WaitFor<WinPopup>(h, 20));
    }

    [Fact]
    public void Running_out_of_moves_offers_a_continue_and_giving_up_costs_a_life()
    {
        // One move and a goal out of reach: the first tap must end in the continue offer.
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 1);
        var profile = Brackenfold.Core.Profile.Instance!;
        profile.ChangeValue(StoredKeys.NumberLives, 5);
        // Read before the loss, so that the check below measures the increase by one and does not
        // depend on what was stored earlier.
        var diedBefore = h.Preferences.GetInt(StoredKeys.DiedNumsOffer);
        h.TapCell(0);
        Assert.True(WaitFor<NoMovesOrTimePopup>(h));
        // The fail event is already logged when the offer appears, before the player has chosen to
        // continue or give up.
        Assert.Contains(((RecordingAnalytics)h.Scene.analytics).Events, e => e.Name == nameof(IAnalytics.LogFailLevelEvent));

        // Declining the offer is what loses the level: the lose popup follows and the lives go
        // from 5 to 4.
        Popup<NoMovesOrTimePopup>(h)!.OnExitButtonPressed();
        Assert.True(WaitFor<LosePopup>(h));
        Assert.Equal(4, profile.Value<int>(StoredKeys.NumberLives));
        Assert.Equal(diedBefore + 1, h.Preferences.GetInt(StoredKeys.DiedNumsOffer));
        Assert.True(PuzzleMatchManager.InstanceIn(h.World)!.isLoseLastLevel);
    }

    [Fact]
    public void A_paid_continue_resumes_with_five_moves_and_the_next_one_costs_more()
    {
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 1);
        // A profile over the harness's own preferences and clock replaces the scene's before the
        // tap, so the continue is paid from the 250 coins set here.
        var profile = new Brackenfold.Core.Profile(h.Preferences, h.Clock);
        profile.ChangeValue(StoredKeys.NumberCoins, 250);
        h.Scene.profile = profile;
        h.TapCell(0);
        Assert.True(WaitFor<NoMovesOrTimePopup>(h));
        Popup<NoMovesOrTimePopup>(h)!.OnPlayButtonPressed();
        // The outcome is not asserted on this line because AcceptsTaps is checked with the other
        // results below.
        h.Host.RunUntil(() => h.Scene.AcceptsTaps, 60 * 5);

        var scene = h.Scene;
        // The first continue costs 100, so 250 coins become 150.
        Assert.Equal(150, profile.Value<int>(StoredKeys.NumberCoins));
        Assert.Equal(5, scene.currentLimit);
        Assert.Equal(2, scene.numberBuyMoves);
        Assert.False(scene.gameFinished);
        Assert.True(scene.AcceptsTaps);
        // The price rises by 100 with each purchase and stays at 400 from the fourth one on.
        Assert.Equal([100, 200, 300, 400, 400], new[] { 1, 2, 3, 4, 5 }.Select(NoMovesOrTimePopup.Price));
    }

    [Fact]
    public void Five_moves_left_worry_darro()
    {
        // Starting from 6, one tap brings the limit to exactly 5, the count at which the worried
        // state is expected.
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 6);
        h.TapCell(0);
        h.Settle();
        Assert.Equal(5, h.Scene.currentLimit);
        Assert.Equal("Darro5MovesToEnd", h.Scene.darro!.currentState);
    }

    [Fact]
    public void A_useless_tap_costs_the_penalty_in_moves()
    {
        // Cell 0 holds a 1 whose neighbours are a 2 and a 5, so the tap blasts nothing. The pair
        // of sixes in the middle row keeps a move possible, so the level does not end as a dead
        // board.
        var h = GoalBoards.Boot(["1 2 3 4", "5 6 6 5", "2 3 4 1"], GoalBoards.Unreachable(), limit: 10, penalty: 3);
        h.TapCell(0);
        Assert.True(h.Host.RunUntil(() => !h.Scene.applyingPenalty, 60 * 2));
        // 10 less the penalty of 3 is 7: the useless tap does not cost a move on top of the
        // penalty.
        Assert.Equal(7, h.Scene.currentLimit);
        Assert.True(h.Scene.AcceptsTaps);
    }

    [Fact]
    public void A_board_left_without_any_possible_move_ends_the_level_with_moves_to_spare()
    {
        // Boxes hold up the row below and survive one blast: after the pair, one lone cube is left for good.
        var h = GoalBoards.Boot(["X X X", "1 1 2"], GoalBoards.Unreachable(), limit: 20);
        // Column 0 of row 1 is the left cube of the only pair, just below the boxes.
        h.TapCell(0, 1);
        Assert.True(WaitFor<LosePopup>(h), "a dead board never ended: " + string.Join("|", h.Rows()));
        Assert.True(h.Scene.gameFinished);
        // One move of 20 was used, so the loss comes from the dead board and not from the limit.
        // That is also why no continue is offered: more moves would not help.
        Assert.Equal(19, h.Scene.currentLimit);
        Assert.Null(h.World.FindObjectOfType<NoMovesOrTimePopup>());
    }

    [Fact]
    public void A_last_blast_that_meets_the_goals_on_a_dead_board_still_wins()
    {
        // The board dies just as in the test above, but the same blast collects the two red cubes.
        // The goals must therefore be judged before the dead board is.
        var h = GoalBoards.Boot(["X X X", "1 1 2"], [Board.BoardFixture.CollectGoal("Block1", 2)], limit: 20);
        h.TapCell(0, 1);
        Assert.True(WaitFor<WinPopup>(h));
        Assert.Null(h.World.FindObjectOfType<LosePopup>());
    }

    [Fact]
    public void A_timed_level_counts_seconds_and_the_penalty_takes_exactly_its_seconds()
    {
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 80, limitType: "Time", penalty: 3);
        var scene = h.Scene;
        Assert.True(scene.CountdownRunning);
        // The limit is read here instead of assuming 80, so time that passed during the boot
        // cannot upset the difference.
        var before = scene.currentLimit;
        h.Host.RunSeconds(2);
        Assert.Equal(before - 2, scene.currentLimit);
        Assert.Equal(LimitDisplay.Format(LimitType.Time, scene.currentLimit), scene.gameUi!.limitText!.text);

        // The penalty is applied directly to a known limit. 10 less 3 is 7, and a countdown tick
        // slipping in during the penalty would leave 6.
        scene.currentLimit = 10;
        scene.ApplyPenalty();
        Assert.True(h.Host.RunUntil(() => !scene.applyingPenalty, 60 * 2));
        Assert.Equal(7, scene.currentLimit);
        Assert.True(scene.CountdownRunning);
    }

    [Fact]
    public void A_timed_level_clock_stands_still_while_the_settings_cover_the_board()
    {
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 80, limitType: "Time");
        var scene = h.Scene;
        var before = scene.currentLimit;
        scene.OnSettingsButtonPressed();
        h.Host.RunSeconds(4);
        Assert.NotEmpty(scene.currentPopups);
        Assert.Equal(before, scene.currentLimit);
        // The same button that opened the settings closes them again.
        scene.OnSettingsButtonPressed();
        Assert.True(h.Host.RunUntil(() => scene.currentPopups.Count == 0, 60));
        // A little over two seconds, so that the second tick falls inside the run. The four
        // seconds spent under the settings are not made up afterwards, or the limit would drop by
        // 6 and not by 2.
        h.Host.RunSeconds(2.05f);
        Assert.Equal(before - 2, scene.currentLimit);
    }

    [Fact]
    public void Level_12s_clock_does_not_move_while_its_tutorial_shows()
    {
        // Tutorials have to be switched on before the start for level 12 to show its own.
        var h = GameHarness.Boot(12, beforeStart: h => h.SkipTutorials = false);
        var scene = h.Scene;
        h.Host.RunSeconds(5);
        Assert.NotNull(scene.Tutorials.shownTutorial);
        Assert.Equal(scene.level.limit, scene.currentLimit);
        scene.Tutorials.SkipTutorial();
        Assert.True(h.Host.RunUntil(() => scene.PlayerCanPlay, 60 * 3));
        h.Host.RunSeconds(1.5f);
        // Two seconds are gone after a run of 1.5, so the first tick does not wait a full second
        // once play has opened.
        Assert.Equal(scene.level.limit - 2, scene.currentLimit);
    }

    [Fact]
    public void A_timed_level_that_runs_out_opens_the_continue_popup()
    {
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 60, limitType: "Time");
        // Cutting the limit to 2 lets the clock run out well inside the five seconds waited for
        // below.
        h.Scene.currentLimit = 2;
        Assert.True(WaitFor<NoMovesOrTimePopup>(h, 5));
        Assert.True(h.Scene.gameFinished);
        Assert.False(h.Scene.CountdownRunning);
        // No paid continue on a timed level, and no "+5 Moves" promised beside it.
        Assert.False(Popup<NoMovesOrTimePopup>(h)!.btnPlay!.activeSelf);
        Assert.False(Popup<NoMovesOrTimePopup>(h)!.offerLine!.activeSelf);
    }

    [Fact]
    public void A_first_win_moves_the_frontier_and_pays_rubies()
    {
        // Storing this level as the next one before the start makes it the player's frontier, so
        // the win counts as a first win and moves the value from 902 to 903.
        var h = GoalBoards.Boot(RedPair, GoalBoards.Collect("Block1", 2), limit: 3,
            beforeStart: h => h.Preferences.SetInt(StoredKeys.NextLevel, GoalBoards.LevelId));
        var profile = new Brackenfold.Core.Profile(h.Preferences, h.Clock);
        h.Scene.profile = profile;
        h.TapCell(0);
        Assert.True(WaitFor<WinPopup>(h));
        var win = Popup<WinPopup>(h)!;
        Assert.Equal(GoalBoards.LevelId + 1, h.Preferences.GetInt(StoredKeys.NextLevel));
        Assert.True(PuzzleMatchManager.InstanceIn(h.World)!.unlockedNextLevel);
        // The whole ruby balance is compared with the reward, which relies on the profile starting
        // without rubies.
        Assert.Equal(win.RewardedRubies(), profile.Value<int>(StoredKeys.NumberRubies));
        Assert.True(win.rewardedMoneyNum > 0);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 5)]
    public void Leaving_through_the_settings_costs_a_life_and_resuming_does_not(bool leave, int livesAfter)
    {
        var h = GoalBoards.Boot(RedPair, GoalBoards.Unreachable(), limit: 5);
        // Leaving ends in the map's LevelScene, so the map's templates are registered before the
        // player can get there.
        MapTemplates.Register(h.World);
        var profile = Brackenfold.Core.Profile.Instance!;
        profile.ChangeValue(StoredKeys.NumberLives, 5);
        var scene = h.Scene;

        Assert.True(h.Host.TapUi("SettingsButton"));
        Assert.True(WaitFor<InGameSettingsPopup>(h));
        Assert.Equal(GoalBoards.LevelId, Popup<InGameSettingsPopup>(h)!.levelId);
        // Exit in the settings does not leave yet; it opens the question whether to leave, and
        // only the answer there decides about the life.
        Popup<InGameSettingsPopup>(h)!.OnExitButtonPressed();
        Assert.True(WaitFor<ExitGamePopup>(h));
        var exit = Popup<ExitGamePopup>(h)!;
        if (leave) exit.OnExitButtonPressed();
        else exit.OnResumeButtonPressed();

        // No frame runs between the button and this check, so the life must be taken within the
        // press itself, not when the map appears.
        Assert.Equal(livesAfter, profile.Value<int>(StoredKeys.NumberLives));
        if (leave) Assert.True(h.Host.RunUntil(() => h.World.FindObjectOfType<LevelScene>() != null, 60 * 5));
        else Assert.True(h.Host.RunUntil(() => scene.AcceptsTaps, 60 * 2));
    }

    // The monkey found it: once the goals are met the level is won, even if the player leaves
    // through the settings before the award and the win popup have run.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_after_the_goals_are_met_keeps_the_win_and_costs_no_life(bool waitForTheWinPopup)
    {
        // Four moves are left after the tap, so an award lies between meeting the goals and the
        // win popup. Leaving during that stretch is the first case.
        var h = GoalBoards.Boot(RedPair, GoalBoards.Collect("Block1", 2), limit: 5, award: true);
        MapTemplates.Register(h.World);
        var profile = Brackenfold.Core.Profile.Instance!;
        profile.ChangeValue(StoredKeys.NumberLives, 5);
        h.TapCell(0);
        // gameFinished is the sign that the goals were met; from here on, leaving must count as a
        // win.
        Assert.True(h.Host.RunUntil(() => h.Scene.gameFinished, 60 * 5));
        if (waitForTheWinPopup)
        {
            // However the leave question is reached (the back key, a popup left open), the win popup being up changes nothing.
            Assert.True(WaitFor<WinPopup>(h, 30));
            h.Scene.OpenPopup<ExitGamePopup>(InGameSettingsPopup.ExitGamePopup);
        }
        else
        {
            Assert.True(h.Host.TapUi("SettingsButton"));
            Assert.True(WaitFor<InGameSettingsPopup>(h));
            Popup<InGameSettingsPopup>(h)!.OnExitButtonPressed();
        }
        Assert.True(WaitFor<ExitGamePopup>(h));
        Popup<ExitGamePopup>(h)!.OnExitButtonPressed();
        Assert.True(h.Host.RunUntil(() => h.World.FindObjectOfType<LevelScene>() != null, 60 * 5));

        Assert.Equal(5, profile.Value<int>(StoredKeys.NumberLives));
        Assert.Equal(GoalBoards.LevelId + 1, h.Preferences.GetInt(StoredKeys.NextLevel));
        // Only a lower bound is checked, because the two cases leave at different points of the
        // award.
        Assert.True(h.Preferences.GetInt(StoredKeys.LevelScore(GoalBoards.LevelId)) >= 20);
    }
}
