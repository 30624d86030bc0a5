using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Boosters;

/// <summary>
/// Every combo can be played on the shipped levels: the boosters the level files place, plus at
/// most one bought from the booster bar onto the cube beside them.
/// </summary>
public class ShippedLevelTests
{
    [Theory]
    // Level 5 starts with a colour bomb, a dynamite and two line bombs in one square.
    [InlineData(5, null, 0, 0, 3, 3, ComboBoosterType.ColorBombDynamite)]
    [InlineData(5, BoosterType.ColorBomb, 2, 3, 3, 3, ComboBoosterType.ColorBombDouble)]
    // Level 3 starts with one dynamite in the middle.
    [InlineData(3, BoosterType.Dynamite, 4, 3, 3, 3, ComboBoosterType.DynamiteDouble)]
    [InlineData(3, BoosterType.HorizontalBomb, 4, 3, 3, 3, ComboBoosterType.DynamiteBomb)]
    // Level 18 starts with a horizontal bomb in row 2 and a vertical one lower left.
    [InlineData(18, BoosterType.VerticalBomb, 5, 2, 4, 2, ComboBoosterType.BombDouble)]
    [InlineData(18, BoosterType.ColorBomb, 5, 2, 4, 2, ComboBoosterType.ColorBombRandomBomb)]
    public void EachComboIsPlayableOnAShippedLevel(int levelNumber, BoosterType? bought, int bx, int by, int tx, int ty, ComboBoosterType combo)
    {
        var h = GameHarness.Boot(levelNumber);
        var scene = h.Scene;
        if (bought is { } type) BuyOnto(scene, type, bx + by * scene.level.width);
        var tapped = Assert.IsAssignableFrom<Booster>(scene.tileEntities[tx + ty * scene.level.width]);

        h.TapCell(tx, ty);

        Assert.Equal(combo, tapped.typeOfCombo);
        Assert.True(scene.isComboBoosterActivate);
        Assert.True(h.Host.RunUntil(() => !scene.isComboBoosterActivate, 900));
        h.Settle();
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void OnLevelTwoTheVerticalBombSetsOffTheHorizontalOneAbove()
    {
        var h = GameHarness.Boot(2);

        h.TapCell(3, 5);

        Assert.Equal(2, h.Sounds.Played.Count(s => s == "Bomb"));
        Assert.All(Enumerable.Range(0, 7), x => Assert.Null(h.Scene.tileEntities[x + 3 * 7]));
    }

    /// <summary>What the booster bar does with the cube it is dropped on.</summary>
    private static void BuyOnto(GameScene scene, BoosterType type, int index)
    {
        var cube = scene.tileEntities[index];
        Assert.True(GameScene.IsColorBlock(cube) && scene.blockers[index] == null, "the bar needs a bare cube at " + index);
        scene.TypeBlockChangeBooster(index);
        scene.ClearCell(index);
        GameScene.ReturnToPool(cube!);
        scene.CreateBoosterFromBoosterBar(type, index);
    }
}
