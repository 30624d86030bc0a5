/*
 * Boots a small board written as text rows, taps one cell, lets three seconds of game time pass
 * and counts how often the named sound reached the harness's list of played sounds.
 */
using Brackenfold.Game.Tests.Goals;

namespace Brackenfold.Game.Tests.Sound;

/// <summary>The board's moments that have a sound of their own play it.</summary>
public class BoardSoundTests
{
    [Theory]
    [InlineData(new[] { "1/I 1 2 3", "4 5 6 2" }, 1, "IceBreak", 1)]
    [InlineData(new[] { "1/U 1 2 3", "4 5 6 2" }, 1, "Bubble", 1)]
    [InlineData(new[] { "DY DY 2 3", "4 1 6 1" }, 0, "BoosterCombo", 1)]
    [InlineData(new[] { "DY DY 2 3", "4 1 6 1" }, 0, "DynamiteDouble", 1)]
    [InlineData(new[] { "H V 2 3", "4 1 6 1" }, 0, "BombDouble", 1)]
    [InlineData(new[] { "1 1 2 3", "4 5 6 2" }, 0, "GoalAchieved", 1)]
    public void A_board_moment_plays_its_sound(string[] board, int tap, string sound, int times)
    {
        var h = GoalBoards.Boot(board, GoalBoards.Collect("Block1", 2), limit: 10);
        h.TapCell(tap);
        h.Host.RunSeconds(3);
        // The count is exact, so a sound played twice fails just as a missing one does.
        Assert.Equal(times, h.Sounds.Played.Count(s => s == sound));
    }
}
