/*
 * Each test boots a small board, fixes the corner colour bomb on red, taps it beside its partner
 * boosters and steps the host until the conversion, and then the whole combo, is over. The cells
 * of the red cubes are listed before the tap, because once converted they can be found only by
 * position. Refills bring no red cubes, so the listed cells stay the full set to check.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Boosters;

/// <summary>A colour bomb with a dynamite or a line bomb turns its colour's cubes into boosters and sets them off, for free.</summary>
public class ColorBombComboTests
{
    [Fact]
    public void WithDynamiteAndALineBombEveryRedCubeBecomesDynamiteAndNoMoveIsUsed()
    {
        // The colour bomb touches a dynamite and a line bomb: the dynamite wins.
        var h = BoosterBoards.Boot("C D g r g / H g r g r / g r g r g / r g r g r");
        ((ColorBomb)h.Scene.tileEntities[0]!).GetColorOfBomb(h.Scene, 0);
        // Eight cells here: one red cube in the top row, then two, two and three.
        var reds = RedCells(h);
        var moves = h.Scene.currentLimit;

        h.TapCell(0, 0);
        Assert.Equal(ComboBoosterType.ColorBombDynamite, ((Booster)h.Scene.tileEntities[0]!).typeOfCombo);
        // Caught between conversion and the end of the combo: no red cube is left, each listed
        // cell holds dynamite, and the combo flag is still up.
        Assert.True(h.Host.RunUntil(() => RedCells(h).Count == 0 && reds.All(i => h.Scene.tileEntities[i] is Dynamite), 200));
        Assert.True(h.Scene.isComboBoosterActivate);

        Assert.True(h.Host.RunUntil(() => !h.Scene.isComboBoosterActivate, 600));
        Assert.False(h.Scene.currentlyAwardingBoosters);
        Assert.False(h.Scene.isComboBoosterColorBomb);
        Assert.Equal(moves, h.Scene.currentLimit);
        // One award sound for each converted cube, so eight on this board.
        Assert.Equal(reds.Count, h.Sounds.Played.Count(s => s == "BoosterAward"));
        h.Settle();
        Assert.Empty(h.Errors);
        Assert.DoesNotContain(h.Scene.tileEntities, e => e is Booster);
    }

    [Fact]
    public void WithALineBombTheRedCubesBecomeLineBombsTakingTurnsFromHorizontal()
    {
        var h = BoosterBoards.Boot("C V g r / g r g g / r g r g");
        ((ColorBomb)h.Scene.tileEntities[0]!).GetColorOfBomb(h.Scene, 0);
        // Cells 3, 5, 8 and 10 in ascending order, which is the order the directions alternate in
        // below.
        var reds = RedCells(h);

        h.TapCell(0, 0);
        Assert.True(h.Host.RunUntil(() => reds.All(i => h.Scene.tileEntities[i] is Bomb), 200));

        var directions = reds.Select(i => ((Bomb)h.Scene.tileEntities[i]!).direction).ToArray();
        Assert.Equal(new[] { BombDirection.Horizontal, BombDirection.Vertical, BombDirection.Horizontal, BombDirection.Vertical }, directions);
        Assert.True(h.Host.RunUntil(() => !h.Scene.isComboBoosterActivate, 600));
        h.Settle();
        Assert.Empty(h.Errors);
    }

    private static List<int> RedCells(GameHarness h) =>
        Enumerable.Range(0, h.Scene.tileEntities.Count).Where(i => h.Scene.tileEntities[i] is Block { type: BlockType.Block1 }).ToList();
}
