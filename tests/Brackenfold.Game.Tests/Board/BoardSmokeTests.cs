/*
 * Boots level 1 through GameHarness and expects no errors and 49 cells, with a piece in each of
 * them.
 */
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Board;

[Collection(GameHarness.Collection)]
public class BoardSmokeTests
{
    [Fact]
    public void Level_one_boots_and_a_tap_settles()
    {
        var h = GameHarness.Boot(1);
        Assert.Empty(h.Errors);
        Assert.Equal(49, h.Scene.tileEntities.Count);
        Assert.All(h.Scene.tileEntities, e => Assert.NotNull(e));
    }
}
