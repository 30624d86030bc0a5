/*
 * Checks which tutorial each level opens, how tutorials hand over to the board, and what the goals
 * popup and score display show around them. Most tutorial tests start through
 * StartWithoutSkipping, which turns off the harness's own skipping before the scene starts. A
 * tutorial hides boardRoot while it is up, so the tests wait for the board to become active again
 * as the sign that it has ended. The score tests use small boards from GoalBoards with a goal out
 * of reach, so the level stays open while they look.
 */
using Brackenfold.Core;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>Which tutorial a level opens with, and that each one leads to the board.</summary>
public class TutorialTests
{
    private static GameHarness StartWithoutSkipping(int level, Action<GameHarness>? before = null)
    {
        var h = GameHarness.Boot(level, beforeStart: h =>
        {
            // This must be set before the scene starts; otherwise the harness would skip the
            // tutorial under test. The caller's own preparation runs at the same point, so stored
            // keys are in place when the level reads them.
            h.SkipTutorials = false;
            before?.Invoke(h);
        });
        h.Host.RunFrames(2);
        return h;
    }

    [Theory]
    [InlineData(1, "TutorialLvl1")]
    [InlineData(2, "TutorialLvl2")]
    [InlineData(4, "TutorialLvl9")]
    [InlineData(5, "TutorialLvl4")]
    [InlineData(6, "TutorialLvl13")]
    [InlineData(7, "TutorialLvl5")]
    [InlineData(8, "TutorialLvl6")]
    [InlineData(9, "TutorialLvl11")]
    [InlineData(10, "TutorialLvl17")]
    [InlineData(12, "BubbleTutor")]
    [InlineData(17, "JellyTutor")]
    [InlineData(19, null)]
    public void Each_level_opens_its_tutorial_in_place_of_the_board(int level, string? tutorial)
    {
        var h = StartWithoutSkipping(level);
        var scene = h.Scene;
        Assert.Equal(tutorial, scene.Tutorials.shownTutorial);
        var analytics = (RecordingAnalytics)scene.analytics;
        // The event is looked for in both directions: a level with a tutorial must log it with its
        // own number, and level 19, which has none, must not log it.
        var opened = analytics.Events.Any(e => e.Name == nameof(IAnalytics.LogCustomEvent) && e.Values[1] == "OpenTutorial" && e.Values[2] == level.ToString());
        Assert.Equal(tutorial != null, opened);
        if (tutorial == null) return;
        Assert.False(scene.boardRoot!.activeSelf);
        // SkipTutorial can refuse while the tutorial is still opening, so a first refusal is
        // followed by up to 30 frames of retries.
        Assert.True(scene.Tutorials.SkipTutorial() || h.Host.RunUntil(() => scene.Tutorials.SkipTutorial(), 30));
        Assert.True(h.Host.RunUntil(() => scene.boardRoot.activeSelf, 60 * 3), "the board never came back");
    }

    [Fact]
    public void The_first_tutorial_has_darro_point_and_a_tap_ends_it()
    {
        var h = StartWithoutSkipping(1);
        var scene = h.Scene;
        Assert.Equal("DarroTutorial1P1", scene.darro!.currentState);
        h.Host.RunSeconds(0.5f); // the goals popup's panel fades away first
        Assert.True(h.Host.TapUi("TutorialLvl1"));
        Assert.True(h.Host.RunUntil(() => scene.boardRoot!.activeSelf, 60 * 3));
        Assert.True(scene.AcceptsTaps);
    }

    [Fact]
    public void The_booster_tutorial_asks_for_a_cube_only_once_the_board_shows_and_the_tap_places_the_rocket()
    {
        var h = StartWithoutSkipping(3);
        var scene = h.Scene;
        Assert.True(h.Host.RunUntil(() => scene.TutorialLvl3 is { activeSelf: true }, 60 * 5));
        // Whatever lies over the button (the goals popup's fading panel) goes first.
        var rt = scene.buyBooster1Button!.GetComponent<Brackenfold.Engine.UI.RectTransform>()!;
        // Holds the name of the last object hit at the button's centre. Arguments are evaluated
        // left to right, so by the time it is passed as the failure message, RunUntil has already
        // filled it in.
        string? over = null;
        Assert.True(h.Host.RunUntil(() =>
        {
            var hit = h.World.UI.Raycast(rt.canvas!.CanvasToScreen(rt.canvasRect.center));
            over = hit?.name;
            // The hit may be a child of the button, such as its picture, so the walk goes up the
            // parents until it meets the button. With no hit the loop is skipped and the wait goes
            // on.
            for (var t = hit?.transform; t != null; t = t.parent)
                if (t == rt.transform) return true;
            return false;
        }, 60 * 5), over);
        Assert.True(h.Host.TapUi(scene.buyBooster1Button!.gameObject.name));
        Assert.True(h.Host.RunUntil(() => h.World.Find("BuyButton") is { activeInHierarchy: true }, 60 * 3));
        h.Host.RunSeconds(0.5f);
        Assert.True(h.Host.TapUi("BuyButton"));

        // The board is there, the rocket armed, and the hand points at a cube a tap can take.
        Assert.True(h.Host.RunUntil(() => scene.boardRoot!.activeSelf && scene.TutorialLvl3P2 is { activeInHierarchy: true }, 60 * 3));
        Assert.True(scene.boosterMode);
        h.Settle();
        // Takes the first colour cube with no blocker on it, so that the tap reaches a cube the
        // rocket can replace.
        var cube = Enumerable.Range(0, scene.tileEntities.Count).First(i => Brackenfold.Game.Scenes.GameScene.IsColorBlock(scene.tileEntities[i]) && scene.blockers[i] == null);
        h.TapCell(cube);
        // The booster takes the cube's own cell, so the same index now holds it.
        Assert.IsAssignableFrom<Brackenfold.Game.Common.Pieces.Booster>(scene.tileEntities[cube]);
        Assert.False(scene.TutorialLvl3!.activeSelf);
        Assert.False(scene.boosterMode);
    }

    /// <summary>
    /// Either reason is enough alone: the tutorial already seen with no booster owned, or one
    /// booster owned with the tutorial unseen.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Level_three_shows_no_tutorial_once_seen_or_with_a_booster_owned(bool seenBefore, int owned)
    {
        var h = StartWithoutSkipping(3, h =>
        {
            if (seenBefore) h.Preferences.SetInt(StoredKeys.OpenTutorLvl3, 1);
            h.Preferences.SetInt(StoredKeys.NumBoosters(2), owned);
        });
        Assert.Null(h.Scene.Tutorials.shownTutorial);
        Assert.False(h.Scene.RunBoosterTutorial);
        Assert.True(h.Scene.boardRoot!.activeSelf);
    }

    [Fact]
    public void A_score_only_level_shows_the_score_to_reach_and_no_goal_elements()
    {
        // The goal is a score of 1000000, which five moves on this board cannot reach, and there
        // is nothing to collect, so the row of goal elements stays empty.
        var h = GoalBoards.Boot(["1 1 2 3", "4 5 6 6"], GoalBoards.Unreachable(), limit: 5);
        var ui = h.Scene.gameUi!;
        Assert.True(ui.scoreGoalHeadline!.activeSelf);
        Assert.False(ui.goalHeadline!.activeSelf);
        Assert.Equal("1000000", ui.scoreGoalAmountText!.text);
        Assert.Empty(ui.goalUi!.Elements);
        Assert.Equal("5", ui.limitText!.text);
        Assert.Equal("0", ui.scoreText!.text);
        Assert.False(ui.progressBar!.star1Image!.IsOn, "a new level starts with its stars dark");
    }

    [Theory]
    // Level 5 asks for a score and red cubes, level 20 for a score and three kinds of blockers.
    [InlineData(5, 1)]
    [InlineData(20, 3)]
    public void The_goals_popup_shows_the_pictures_of_collect_goals_beside_a_score_to_reach(int level, int pictures)
    {
        var shown = -1;
        // The popup has come and gone by the time Boot returns, so it is inspected from a callback
        // after each frame. The first sighting is kept: -1 means the popup was never seen, while 0
        // means its picture row was hidden or empty.
        GameHarness.Boot(level, beforeStart: h => h.Host.AfterFrame += () =>
        {
            if (shown >= 0 || h.Scene?.currentPopups.OfType<Brackenfold.Game.Popups.LevelGoalsPopup>().FirstOrDefault() is not { goalGroup: { } row } popup) return;
            Assert.True(popup.scoreGoalHeadline!.gameObject.activeInHierarchy);
            shown = row.gameObject.activeInHierarchy ? row.children.Count : 0;
        });
        Assert.Equal(pictures, shown);
    }

    [Fact]
    public void The_settings_button_and_the_back_key_leave_the_goals_popup_to_start_the_level()
    {
        var pressed = 0;
        // Both presses are repeated on every frame the popup is open, and the count proves that
        // they were made. The level must start all the same.
        var h = GameHarness.Boot(19, beforeStart: h => h.Host.AfterFrame += () =>
        {
            if (h.Scene is not { } scene || !scene.currentPopups.OfType<Brackenfold.Game.Popups.LevelGoalsPopup>().Any()) return;
            scene.OnSettingsButtonPressed();
            scene.OnBackPressed();
            pressed++;
        });
        Assert.True(pressed > 0);
        Assert.True(h.Scene.gameStarted);
    }

    [Fact]
    public void A_text_tutorial_closed_by_the_back_key_still_brings_the_board()
    {
        var h = StartWithoutSkipping(12);
        // Level 12 shows its tutorial as a popup, so the back key can close it; the board must
        // return by that route as well as by a skip.
        Assert.True(h.Host.RunUntil(() => h.Scene.currentPopups.OfType<TextTutorialPopup>().Any(), 30));
        h.Scene.OnBackPressed();
        Assert.True(h.Host.RunUntil(() => h.Scene.boardRoot!.activeSelf, 60 * 3));
    }

    [Fact]
    public void A_blast_floats_its_points_up_and_the_text_goes_back_to_its_pool()
    {
        var h = GoalBoards.Boot(["1 1 2 3", "4 5 6 6"], GoalBoards.Unreachable(), limit: 5);
        var scene = h.Scene;
        // Cell 0 belongs to the pair of 1s at the start of the first row, so the tap blasts two
        // cubes.
        h.TapCell(0);
        var text = scene.canvas!.GetComponentInChildren<ScoreText>();
        Assert.NotNull(text);
        Assert.Equal("+" + scene.gameState.score, text.text!.text);
        var start = text.rect!.anchoredPosition.Y;
        h.Host.RunSeconds(0.5f);
        // A smaller Y lies higher on the screen here, so rising means that Y goes down.
        Assert.True(text.rect.anchoredPosition.Y < start, "the points rise");
        Assert.Equal(scene.gameState.score.ToString(), scene.gameUi!.scoreText!.text);
        h.Host.RunSeconds(0.7f);
        // After 1.2 seconds in all, the text is switched off and kept, not destroyed, which is why
        // it can still be read.
        Assert.False(text.gameObject.activeSelf);
    }
}
