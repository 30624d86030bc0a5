/*
 * Puts a freshly booted board into one state at a time in which a press must not count, then taps
 * a cell that would blast in normal play. The states are set straight on the scene, except for the
 * popup and the cover, which are really laid over the board.
 */
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Board.BoardFixture;

namespace Brackenfold.Game.Tests.Board;

/// <summary>A press reaches the board only while the level is being played and nothing lies over it.</summary>
public class TapGuardTests
{
    [Theory]
    [InlineData("finished")]
    [InlineData("awarding")]
    [InlineData("combo")]
    [InlineData("not started")]
    [InlineData("popup")]
    [InlineData("ui over the board")]
    public void A_press_does_nothing_when_the_board_is_not_in_play(string state)
    {
        var h = Boot(["1 1 2", "3 4 H"]);
        var s = h.Scene;
        switch (state)
        {
            case "finished": s.gameFinished = true; break;
            case "awarding": s.currentlyAwardingBoosters = true; break;
            case "combo": s.isComboBoosterActivate = true; break;
            case "not started": s.gameStarted = false; break;
            case "popup": s.OpenPopup<Brackenfold.Game.Popups.RegenLevelPopup>("RegenLevelPopup", darkenBackground: false); h.Host.RunFrame(); break;
            case "ui over the board":
                var cover = new GameObject(h.World, "Cover", s.canvas!.transform);
                cover.AddComponent<RectTransform>().Stretch();
                // The cover is fully clear and still has to take the press: lying over the board
                // counts, not being visible.
                cover.AddComponent(new Image { color = Color.Clear });
                break;
        }
        // Cells 0 and 1 hold a pair, so a press that got through would empty cell 0 and score 20.
        var piece = s.tileEntities[0];
        h.TapCell(0);
        Assert.Same(piece, s.tileEntities[0]);
        Assert.Equal(0, s.gameState.score);
    }
}
