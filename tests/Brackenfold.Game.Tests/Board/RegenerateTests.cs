using Brackenfold.Game.Popups;
using static Brackenfold.Game.Tests.Board.BoardFixture;

namespace Brackenfold.Game.Tests.Board;

/// <summary>A board without a move is dealt again, and the new deal has a move.</summary>
public class RegenerateTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_dealt_again_board_always_has_a_move(int seed)
    {
        // Two touching cubes of different colours among stones: a fresh deal of six colours
        // leaves them apart five times in six.
        var h = Boot(["1 2 S", "S S S"], colors: "123456", seed: seed);
        h.Host.RunFrames(90);
        var s = h.Scene;
        Assert.True(s.AnyMoveOnBoard(), string.Join(" / ", h.Rows()));
        Assert.DoesNotContain(s.currentPopups, p => p is RegenLevelPopup);
    }
}
