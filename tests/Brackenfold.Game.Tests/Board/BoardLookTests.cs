using System.Numerics;
using Brackenfold.Engine.Rendering;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Board.BoardFixture;

namespace Brackenfold.Game.Tests.Board;

/// <summary>The board's dressing: the clip its pieces are cut to, its frame and its chequered cells.</summary>
public class BoardLookTests
{
    [Fact]
    public void Pieces_are_cut_to_the_cells_edge_the_frame_encloses_them_and_the_cells_alternate()
    {
        var h = Boot(["1 2 3 4", "2 3 4 1", "E 4 1 2"]);
        var s = h.Scene;
        var clip = s.boardRoot!.GetComponent<SpriteClip>();
        Assert.NotNull(clip);
        Assert.Equal(SortingLayers.Pieces, clip.sortingLayer);

        var cell = new Vector2(s.blockWidth + s.horizontalSpacing, s.blockHeight + s.verticalSpacing);
        var origin = new Vector2(s.boardRoot.transform.position.X, s.boardRoot.transform.position.Y);
        var min = clip.min + origin;
        var max = clip.max + origin;
        Assert.Equal(4 * cell.X, max.X - min.X, 3);
        Assert.Equal(3 * cell.Y, max.Y - min.Y, 3);
        // Every cell is inside, a piece waiting one row above the top is not.
        foreach (var p in s.tilePositions)
            Assert.True(p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y, $"cell at {p} is cut away");
        Assert.True(s.tilePositions[0].Y + cell.Y - s.blockHeight / 2 >= max.Y - 0.001f);

        var frame = s.boardRoot.transform.Find("BoardFrame")!.gameObject;
        var frameRenderer = frame.GetComponent<SpriteRenderer>()!;
        var frameSize = frameRenderer.size!.Value * frame.transform.localScale.X;
        Assert.Equal(max.X - min.X + 2 * GameScene.BoardFramePadding, frameSize.X, 3);
        Assert.Equal((min + max) / 2, new Vector2(frame.transform.position.X, frame.transform.position.Y));

        // The empty corner gets no cell; the rest alternate light and dark like a chequer board.
        Assert.Equal(11, s.backgroundTiles.Count);
        var sprites = s.backgroundTiles.Select(t => t.GetComponent<SpriteRenderer>()!.sprite!.name).ToList();
        Assert.Equal(GameScene.LightCellSprite, sprites[0]);
        Assert.Equal(GameScene.DarkCellSprite, sprites[1]);
        Assert.Equal(GameScene.DarkCellSprite, sprites[4]);
    }
}
