using Brackenfold.Core;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Tests.Goals;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.MapRewards;

public class WinsStreakPlayTests
{
    private static readonly string[] RedPair = ["1 1 2 3", "4 5 6 6", "2 3 4 5"];

    [Theory]
    // The frontier won: the step in force is stored again for the map to raise.
    [InlineData(true, true, 2)]
    // The frontier lost (out of moves): the streak is broken.
    [InlineData(true, false, 0)]
    // A replay, won: the stored step was never touched.
    [InlineData(false, true, 2)]
    public void The_step_survives_only_a_win_of_the_next_level(bool frontier, bool win, int stored)
    {
        const int id = 30;
        var goals = win ? GoalBoards.Collect("Block1", 2) : GoalBoards.Unreachable();
        var level = GoalBoards.Level(RedPair, goals, limit: 1, edit: l => l["id"] = id);
        var h = GameHarness.BootLevel(level, id, beforeStart: h =>
        {
            h.Preferences.SetInt(StoredKeys.NextLevel, frontier ? id : id + 5);
            h.Preferences.SetInt(StoredKeys.NumWinsStreakCombo, 2);
        });
        Assert.Equal(frontier ? 0 : 2, h.Preferences.GetInt(StoredKeys.NumWinsStreakCombo));
        Assert.Equal(frontier ? 2 : 0, h.Scene.numWinsStreakComboSave);
        h.Host.RunSeconds(3);
        h.TapCell(0);
        if (win) Assert.True(EndPopupKit.WaitFor<WinPopup>(h));
        else Assert.True(EndPopupKit.WaitFor<NoMovesOrTimePopup>(h));
        Assert.Equal(stored, h.Preferences.GetInt(StoredKeys.NumWinsStreakCombo));
    }
}
