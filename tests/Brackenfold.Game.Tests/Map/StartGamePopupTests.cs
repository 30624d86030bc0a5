/*
 * Checks the popup that stands between the map and a level: its prebooster slots, its level
 * details and its Play button. Each test writes a save, opens the popup through the map with
 * OpenPopup, then presses its handlers and compares three places that must agree: the popup's
 * objects, the manager's PreBoosterChecked flags and the stored preferences. Slots are numbered 0
 * to 2, while the handlers and stored keys use booster types 4 to 6, so type 5 is slot 1.
 */
using Brackenfold.Core;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Tests.Map;

public class StartGamePopupTests
{
    /// <summary>
    /// The save callback runs as part of opening the map, so the popup already reads the prepared
    /// values. The map has to settle first, or its entry steps could still be running when the
    /// level is opened. The level asked for is separate from next, the level the save has reached.
    /// </summary>
    private static (MapFixture f, StartGamePopup popup) OpenPopup(int level, Action<Support.GameHarness>? save = null, int next = 30)
    {
        var f = MapFixture.Open(next, save);
        f.RunUntilSettled();
        f.Map.OpenLevel(level);
        Assert.True(f.WaitForPopup<StartGamePopup>());
        return (f, f.Popup<StartGamePopup>()!);
    }

    [Fact]
    public void Before_level_seven_every_slot_is_locked_and_starts_nothing_whatever_was_chosen()
    {
        // The choice is planted twice, in the preferences and in the manager's flag, and
        // CheckPreboosters then runs again. The lock must win over both, clearing the flag as well
        // as hiding the picture.
        var (f, popup) = OpenPopup(6, h => h.Preferences.SetInt(StoredKeys.PreboosterSelected(4), 1));
        f.Manager.PreBoosterChecked[0] = true;
        popup.CheckPreboosters();
        for (var i = 0; i < 3; i++)
        {
            Assert.False(popup.BoosterImage[i]!.gameObject.activeSelf);
            Assert.True(popup.PreBoosterLockGO[i]!.activeSelf);
            Assert.False(popup.PreBoosterGo[i]!.button!.interactable);
        }
        Assert.All(f.Manager.PreBoosterChecked, Assert.False);
        popup.ChangeButtonPreboosters(4);
        Assert.All(f.Manager.PreBoosterChecked, Assert.False);
    }

    /// <summary>
    /// With 3 in stock the line bomb in slot 0 is switched on and saved as 1. With 0 it shows the
    /// buy badge and the saved choice stays 0.
    /// </summary>
    [Theory]
    [InlineData(3, true, false, 1)]
    [InlineData(0, false, true, 0)]
    public void Level_seven_shows_the_tutorial_once_and_switches_the_line_bomb_on_unless_there_is_none(int stock, bool selected, bool buyBadge, int savedChoice)
    {
        var (f, popup) = OpenPopup(7, h => h.Preferences.SetInt(StoredKeys.NumBoosters(4), stock));
        Assert.True(popup.preboostersTutorial!.activeSelf);
        Assert.Equal(selected, popup.PreBoosterSelectedGO[0]!.activeSelf);
        Assert.Equal(buyBadge, popup.PreBoosterBuyGO[0]!.activeSelf);
        Assert.Equal(selected, f.Manager.PreBoosterChecked[0]);
        Assert.Equal(savedChoice, f.H.Preferences.GetInt(StoredKeys.PreboosterSelected(4)));

        popup.CloseTutorialBlockWithDelay();
        // The tutorial block goes away only after a delay, so the check has to wait for it.
        f.H.Host.RunSeconds(0.6f);
        Assert.False(popup.preboostersTutorial.activeSelf);
        popup.OnCloseButtonPressed();
        f.H.Host.RunSeconds(0.5f);
        f.Map.OpenLevel(7);
        Assert.True(f.WaitForPopup<StartGamePopup>());
        Assert.False(f.Popup<StartGamePopup>()!.preboostersTutorial!.activeSelf);
    }

    /// <summary>
    /// A choice lives in two places, the manager's flags and the stored key. Pressing a slot moves
    /// both together, while closing the popup clears only the flags.
    /// </summary>
    [Fact]
    public void A_slot_switches_on_and_off_and_closing_the_popup_starts_no_booster_later()
    {
        var (f, popup) = OpenPopup(12);
        Assert.True(popup.PreBoosterAmountGO[1]!.activeSelf);
        Assert.Equal("3", popup.PreBoosterAmountText[1]!.text);
        popup.ChangeButtonPreboosters(5);
        Assert.True(popup.PreBoosterSelectedGO[1]!.activeSelf);
        Assert.True(f.Manager.PreBoosterChecked[1]);
        Assert.Equal(1, f.H.Preferences.GetInt(StoredKeys.PreboosterSelected(5)));
        popup.ChangeButtonPreboosters(5);
        Assert.False(f.Manager.PreBoosterChecked[1]);
        Assert.Equal(0, f.H.Preferences.GetInt(StoredKeys.PreboosterSelected(5)));

        popup.ChangeButtonPreboosters(6);
        popup.OnCloseButtonPressed();
        Assert.All(f.Manager.PreBoosterChecked, Assert.False);
        // The choice itself stays for the next popup.
        Assert.Equal(1, f.H.Preferences.GetInt(StoredKeys.PreboosterSelected(6)));
    }

    [Fact]
    public void A_slot_without_stock_opens_the_booster_shop_for_it()
    {
        var (f, popup) = OpenPopup(12, h => h.Preferences.SetInt(StoredKeys.NumBoosters(6), 0));
        Assert.True(popup.PreBoosterBuyGO[2]!.activeSelf);
        popup.ChangeButtonPreboosters(6);
        Assert.True(f.H.Host.RunUntil(() => f.Map.currentPopups.OfType<Brackenfold.Game.Shop.BuyBoostersPopup>().Any(), 30));
        // The shop must offer the type of the pressed slot: type 6, slot 2, is the color bomb.
        Assert.Equal(BoosterType.PreColorBomb, f.Map.currentPopups.OfType<Brackenfold.Game.Shop.BuyBoostersPopup>().Single().buyButton!.boosterType);
    }

    [Fact]
    public void The_popup_names_the_level_its_stars_goals_and_limit_and_Play_starts_it()
    {
        var (f, popup) = OpenPopup(5, h => h.Preferences.SetInt(StoredKeys.LevelStars(5), 2));
        Assert.Equal("Level 5", popup.levelText!.text);
        Assert.Same(popup.enabledStarSprite, popup.star2Image!.sprite);
        Assert.NotSame(popup.enabledStarSprite, popup.star3Image!.sprite);
        var level = popup.level!;
        // The expected count is read from the level itself, so a change to its goals does not
        // break the test. Only collect goals get an entry in the group.
        var collect = level.goals.Count(g => g is CollectBlockGoal or CollectBlockerGoal);
        Assert.Equal(collect, popup.goalGroup!.transform.childCount);
        var timed = level.limitType == LimitType.Time;
        Assert.Equal(timed, popup.badge15SecObj!.activeSelf);
        Assert.Equal(!timed, popup.badge3MovesObj!.activeSelf);
        Assert.False(popup.btnRewardedWatch?.activeSelf ?? false);

        f.H.Host.RunSeconds(0.4f);
        Assert.True(f.H.Host.TapUi("StartLevelButton"));
        f.H.Host.RunSeconds(0.2f);
        // A second press while the screen fades starts nothing more.
        popup.OnPlayButtonPressed();
        Assert.Equal(5, f.Manager.lastSelectedLevel);
        // The scene object can exist before its level is ready, so the wait asks for both.
        Assert.True(f.H.Host.RunUntil(() => f.World.FindObjectOfType<GameScene>() is { LevelLoaded: true }, 60 * 10));
        Assert.Equal(5, f.World.FindObjectOfType<GameScene>()!.lastSelectedLevel);
    }

    [Fact]
    public void A_score_goal_shows_its_target_instead_of_the_collect_caption()
    {
        // Level 108 lies beyond the default next of 30, so the save is moved on to 120.
        var (_, popup) = OpenPopup(108, next: 120);
        var score = popup.level!.goals.OfType<ReachScoreGoal>().First().score;
        Assert.False(popup.goalText!.gameObject.activeSelf);
        Assert.True(popup.scoreGoalTitleText!.gameObject.activeSelf);
        // The invariant culture gives plain digits without group separators, whatever the
        // machine's settings.
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.scoreGoalAmountText!.text);
    }
}
